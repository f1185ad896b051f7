/*
 * Compares DetMath's scalar functions, rotations and matrix operations with .NET's Math, MathF and
 * System.Numerics, which serve as the reference. The scalar tests share the Unary table, which
 * pairs a function with its library counterpart and a test range, and they judge closeness with
 * Ulps, the number of representable steps between two results. The test of known arguments needs
 * no library: it pins exact bit patterns, so a change that stays within tolerance can still fail
 * there. Random inputs come from fixed seeds, so a failure repeats with the same arguments.
 */
using System.Numerics;

namespace Stiltway.Engine.Tests;

public class DetMathTests
{
    /// <summary>
    /// The ranges keep results finite and arguments inside the domain: exp stops at 700 because a
    /// double overflows just past 709, and the logarithms start above zero.
    /// </summary>
    private static readonly Dictionary<string, (Func<double, double> ours, Func<double, double> library, double lo, double hi)> Unary = new()
    {
        ["sin"] = (DetMath.Sin, Math.Sin, -2000, 2000),
        ["cos"] = (DetMath.Cos, Math.Cos, -2000, 2000),
        ["tan"] = (DetMath.Tan, Math.Tan, -20, 20),
        ["asin"] = (DetMath.Asin, Math.Asin, -1, 1),
        ["acos"] = (DetMath.Acos, Math.Acos, -1, 1),
        ["atan"] = (DetMath.Atan, Math.Atan, -50, 50),
        ["exp"] = (DetMath.Exp, Math.Exp, -700, 700),
        ["exp2"] = (DetMath.Exp2, x => Math.Pow(2, x), -1000, 1000),
        ["log"] = (DetMath.Log, Math.Log, 1e-6, 1e6),
        ["log2"] = (DetMath.Log2, Math.Log2, 1e-6, 1e6),
    };

    public static TheoryData<string> UnaryNames() => new(Unary.Keys);

    /// <summary>
    /// Maps both bit patterns onto one integer line on which neighbouring doubles differ by 1, then
    /// takes the distance. Doubles are stored as sign and magnitude, so the raw bits of negative
    /// numbers run the wrong way and are mirrored: -0.0 becomes 0 and -double.Epsilon becomes -1, 2
    /// away from +double.Epsilon.
    /// </summary>
    private static long Ulps(double a, double b)
    {
        // 0.0 and -0.0 count as equal, so a caller that cares about the sign of zero must check it
        // separately.
        if (a == b) return 0;
        long x = BitConverter.DoubleToInt64Bits(a), y = BitConverter.DoubleToInt64Bits(b);
        if (x < 0) x = long.MinValue - x;
        if (y < 0) y = long.MinValue - y;
        return Math.Abs(x - y);
    }

    private static int Ulps(float a, float b)
    {
        if (a == b) return 0;
        int x = BitConverter.SingleToInt32Bits(a), y = BitConverter.SingleToInt32Bits(b);
        if (x < 0) x = int.MinValue - x;
        if (y < 0) y = int.MinValue - y;
        return Math.Abs(x - y);
    }

    /// <summary>
    /// Yields 2 * count + 1 values: an even grid that includes both ends, then random points
    /// between them. From -2000 to 2000 with a count of 20000 the grid step is 0.2.
    /// </summary>
    private static IEnumerable<double> Spread(double lo, double hi, int count)
    {
        var rng = new Random(37);
        for (int i = 0; i <= count; i++) yield return lo + (hi - lo) * i / count;
        for (int i = 0; i < count; i++) yield return lo + (hi - lo) * rng.NextDouble();
    }

    [Theory]
    [MemberData(nameof(UnaryNames))]
    public void Each_function_is_within_a_few_ulp_of_the_library_over_its_range(string name)
    {
        var (ours, library, lo, hi) = Unary[name];
        foreach (double x in Spread(lo, hi, 20000))
        {
            double want = library(x), got = ours(x);
            // Near a zero of the function the absolute error of the reduction is what counts.
            bool nearZero = Math.Abs(want) < 1e-6 && Math.Abs(got - want) < 1e-15 * Math.Max(1, Math.Abs(x));
            Assert.True(nearZero || Ulps(want, got) <= 4, $"{name}({x:R}) = {got:R}, library {want:R}");
            // The float check feeds the rounded argument to the double functions and rounds their
            // results. Two doubles a few ulp apart can fall on either side of a float rounding
            // boundary, hence the allowance of 1.
            float xf = (float)x;
            float gotF = (float)ours(xf), wantF = (float)library(xf);
            Assert.True(Ulps(wantF, gotF) <= 1 || Math.Abs(wantF) < 1e-6f, $"{name}({xf:R}f) = {gotF:R}, library {wantF:R}");
        }
    }

    [Fact]
    public void Atan2_and_pow_agree_with_the_library_including_their_edge_cases()
    {
        double[] values = [0.0, -0.0, 1, -1, 0.5, -0.5, 2, -2, 3, -3, 10, 1e-300, 1e300, double.Epsilon, double.PositiveInfinity, double.NegativeInfinity, double.NaN];
        var rng = new Random(5);
        var pairs = values.SelectMany(y => values.Select(x => (y, x)))
            .Concat(Enumerable.Range(0, 5000).Select(_ => ((rng.NextDouble() - 0.5) * 200, (rng.NextDouble() - 0.5) * 200)));
        foreach (var (y, x) in pairs)
        {
            double want = Math.Atan2(y, x), got = DetMath.Atan2(y, x);
            Assert.True(Ulps(want, got) <= 4 || (double.IsNaN(want) && double.IsNaN(got)), $"atan2({y:R}, {x:R}) = {got:R}, library {want:R}");
            // Ulps cannot tell 0.0 from -0.0, and atan2(-0.0, 1) has to be -0.0. IsNegative reads
            // the sign bit, so NaN results must agree in sign as well.
            Assert.Equal(double.IsNegative(want), double.IsNegative(got));

            // Shrinks large finite arguments: 1e300 as a base becomes 1e10, and an exponent of 90
            // becomes 9. Infinities and NaN come through the division unchanged.
            double bx = Math.Abs(x) < 1e10 ? x : x / 1e290, py = Math.Abs(y) < 20 ? y : y / 10;
            want = Math.Pow(bx, py);
            got = DetMath.Pow(bx, py);
            // The error grows with the size of the result's exponent: a few ulp for moderate results.
            bool close = Math.Abs(Math.Log2(Math.Abs(want))) < 64 ? Ulps(want, got) <= 64 : Math.Abs(got - want) <= 1e-12 * Math.Abs(want);
            // Equals accepts NaN against NaN and matching infinities, which the arithmetic in
            // close rejects. For a zero result the logarithm is minus infinity, so close takes the
            // relative branch with an allowance of 0.
            Assert.True(close || want.Equals(got), $"pow({bx:R}, {py:R}) = {got:R}, library {want:R}");
            Assert.True(want == 0 ? got == 0 && double.IsNegative(want) == double.IsNegative(got) : true, $"pow({bx:R}, {py:R}) = {got:R}");
            float wantF = MathF.Pow((float)bx, (float)py), gotF = DetMath.Pow((float)bx, (float)py);
            Assert.True(Ulps(wantF, gotF) <= 1 || wantF.Equals(gotF), $"powf({bx:R}, {py:R}) = {gotF:R}, library {wantF:R}");
        }
        // Whole powers of two are exact, as the ad retries' delays rely on.
        for (int n = -20; n <= 20; n++) Assert.Equal(Math.ScaleB(1.0, n), DetMath.Pow(2.0, n));
    }

    [Fact]
    public void Special_values_give_the_usual_answers()
    {
        foreach (var (name, (ours, library, _, _)) in Unary)
            foreach (double x in new[] { 0.0, -0.0, double.NaN, double.PositiveInfinity, double.NegativeInfinity, -1, 1, 1e-310, -1e-310 })
            {
                double want = library(x), got = ours(x);
                // NaN and zero must be matched by Equals, since Math.Abs(want) > 0 is false for
                // both; other results may be 4 ulp off.
                Assert.True(want.Equals(got) || (Math.Abs(want) > 0 && Ulps(want, got) <= 4), $"{name}({x:R}) = {got:R}, library {want:R}");
            }
    }

    // The bits every machine must produce; a difference here is the platform leaking into the simulation.
    [Theory]
    [InlineData("sin", 1.0, 0x3FEAED548F090CEEL)]
    [InlineData("sin", 1000.25, 0x3FEE1702343C0531L)]
    [InlineData("cos", 0.7853981633974483, 0x3FE6A09E667F3BCDL)]
    [InlineData("cos", -3.5, unchecked((long)0xBFEDF77403C11A5FUL))]
    [InlineData("tan", 1.2, 0x400493C43ACB164CL)]
    [InlineData("atan", 0.3, 0x3FD2A73A661EAF06L)]
    [InlineData("asin", 0.9, 0x3FF1EA93705FA172L)]
    [InlineData("acos", -0.25, 0x3FFD2CF5C7C70F0CL)]
    [InlineData("exp", -3.75, 0x3F981509354F0D29L)]
    [InlineData("log", 12.5, 0x400434B1382EFEB8L)]
    [InlineData("log2", 0.1, unchecked((long)0xC00A934F0979A371UL))]
    public void Known_arguments_give_exactly_these_bits(string name, double x, long bits) =>
        Assert.Equal(bits.ToString("X16"), BitConverter.DoubleToInt64Bits(Unary[name].ours(x)).ToString("X16"));

    [Fact]
    public void Rotations_and_slerp_match_the_library_closely_and_bit_for_bit_here()
    {
        var rng = new Random(9);
        for (int i = 0; i < 2000; i++)
        {
            var axis = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            float angle = (rng.NextSingle() - 0.5f) * 20f;
            var ours = DetMath.AxisAngle(axis, angle);
            var lib = Quaternion.CreateFromAxisAngle(axis, angle);
            // The dot product of equal unit quaternions is 1 and of opposite ones -1, so this also
            // requires the library's choice of sign.
            Assert.True(Quaternion.Dot(ours, lib) > 1f - 1e-6f, $"{axis} {angle}");

            var other = DetMath.AxisAngle(Vector3.UnitY, rng.NextSingle() * 6f);
            float t = rng.NextSingle();
            var s = DetMath.Slerp(ours, other, t);
            var l = Quaternion.Slerp(ours, other, t);
            Assert.True((s - l).Length() < 1e-5f, $"slerp {ours} {other} {t}: {s} vs {l}");
        }
        // Two nearly equal rotations blend instead of dividing by a vanishing sine.
        var q = DetMath.AxisAngle(Vector3.UnitX, 0.1f);
        Assert.Equal(q, DetMath.Slerp(q, q, 0.5f));
        // The shorter arc: q and -q are the same rotation.
        var half = DetMath.Slerp(Quaternion.Identity, -DetMath.AxisAngle(Vector3.UnitY, 1f), 0.5f);
        // The dot product of the identity and the negated rotation is about -0.88, so Slerp has to
        // flip one end to reach 0.5 radians at the middle. Without the flip the midpoint would be
        // half a turn away and this dot product about 0.
        Assert.True(Quaternion.Dot(Quaternion.Normalize(half), DetMath.AxisAngle(Vector3.UnitY, 0.5f)) > 0.99999f);
    }

    [Fact]
    public void Matrix_products_transforms_and_inverses_match_the_library_closely()
    {
        var rng = new Random(21);
        float F() => (rng.NextSingle() - 0.5f) * 8f;
        for (int i = 0; i < 2000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(F(), F(), F(), F()));
            var a = Matrix4x4.CreateScale(1f + rng.NextSingle()) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(F(), F(), F());
            var b = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(F(), F(), F(), F()))) * Matrix4x4.CreateTranslation(F(), F(), F());
            var v = new Vector3(F(), F(), F());
            Near(a * b, DetMath.Mul(a, b));
            Assert.True(Vector3.Distance(Vector3.Transform(v, a), DetMath.Transform(v, a)) < 1e-4f);
            Assert.True(Vector3.Distance(Vector3.TransformNormal(v, a), DetMath.TransformNormal(v, a)) < 1e-4f);
            // The single & runs both calls even if the first returns false, which also leaves want
            // and got assigned for the lines below.
            Assert.True(Matrix4x4.Invert(a, out var want) & DetMath.Invert(a, out var got));
            Near(want, got);
            Assert.True(Vector3.Distance(v, DetMath.Transform(DetMath.Transform(v, a), got)) < 1e-3f);
            var w = new Vector3(F(), F(), F());
            Assert.True(Vector3.Distance(Vector3.Lerp(v, w, 0.3f), DetMath.Lerp(v, w, 0.3f)) < 1e-5f);
        }
        // A scale of 0 on Y makes the matrix singular. The result is kept for the last assertion,
        // which expects NaN in it.
        Assert.False(DetMath.Invert(Matrix4x4.CreateScale(1f, 0f, 1f), out var none));
        // The quaternion's dot product and normalisation give exactly the library's bits, so runs stay as they were.
        for (int i = 0; i < 2000; i++)
        {
            var a = new Quaternion(F(), F(), F(), F());
            var b = new Quaternion(F(), F(), F(), F());
            Assert.Equal(BitConverter.SingleToInt32Bits(Quaternion.Dot(a, b)), BitConverter.SingleToInt32Bits(DetMath.Dot(a, b)));
            Assert.Equal(Quaternion.Normalize(a), DetMath.Normalize(a));
        }
        Assert.True(float.IsNaN(none.M11));
    }

    /// <summary>
    /// The tolerance is absolute for elements up to 1 and relative beyond: an element of 8 may
    /// differ by 8e-4.
    /// </summary>
    private static void Near(Matrix4x4 want, Matrix4x4 got)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(want[r, c] - got[r, c]) <= 1e-4f * MathF.Max(1f, MathF.Abs(want[r, c])), $"[{r},{c}] {want[r, c]} vs {got[r, c]}");
    }
}
