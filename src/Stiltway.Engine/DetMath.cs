using System.Numerics;

namespace Stiltway.Engine;

/// <summary>
/// Trigonometry, exponentials, powers and the few vector and matrix operations that give the same bits on every
/// machine and runtime. The library's versions call the system's maths library, whose last bits differ between
/// systems, or fuse multiplies and adds where the processor can, and a replay recorded on one machine must drive the
/// same run on another. Everything here is plain arithmetic (each operation exactly rounded, never fused): range
/// reduction, then a series. Double results are good to a few ulp for the arguments the game uses (angles within a
/// million radians, powers of moderate size); the float overloads round those to float.
/// </summary>
public static class DetMath
{
    private const double Pi = 3.141592653589793;
    private const double PiLo = 1.2246467991473532e-16;
    private const double HalfPi = 1.5707963267948966;
    private const double HalfPiLo = 6.123233995736766e-17;
    private const double TwoOverPi = 0.6366197723675814;
    // π/2 in three parts; the first two have 33 significant bits, so k·part is exact while |k| < 2^20.
    private const double HalfPi1 = 1.5707963267341256;
    private const double HalfPi2 = 6.077100506303966e-11;
    private const double HalfPi3 = 2.0222662487959506e-21;
    // ln 2 in two parts; the first has 32 significant bits, so k·part is exact for every exponent.
    private const double Ln2Hi = 0.6931471803691238;
    private const double Ln2Lo = 1.9082149292705877e-10;
    private const double Ln2 = 0.6931471805599453;
    private const double InvLn2 = 1.4426950408889634;
    private const double Sqrt2 = 1.4142135623730951;

    public static double Sin(double x)
    {
        double r = Reduce(x, out int q);
        return (q & 1) == 0 ? Flip(SinPoly(r), q & 2) : Flip(CosPoly(r), q & 2);
    }

    public static double Cos(double x)
    {
        double r = Reduce(x, out int q);
        return (q & 1) == 0 ? Flip(CosPoly(r), (q + 1) & 2) : Flip(SinPoly(r), (q + 1) & 2);
    }

    public static double Tan(double x)
    {
        double r = Reduce(x, out int q);
        double s = SinPoly(r), c = CosPoly(r);
        return (q & 1) == 0 ? s / c : -c / s;
    }

    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return x;
        double a = Math.Abs(x);
        double r;
        if (a > 1.0) r = HalfPi - AtanSmall(1.0 / a) + HalfPiLo;
        else r = AtanSmall(a);
        return x < 0 ? -r : r;
    }

    /// <summary>The angle of (x, y) in (-π, π], with the usual answers for zeros and infinities.</summary>
    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        bool negY = double.IsNegative(y);
        double r;
        if (y == 0.0) r = double.IsNegative(x) ? Pi : 0.0;
        else if (x == 0.0) r = HalfPi;
        else if (double.IsInfinity(x))
        {
            if (double.IsInfinity(y)) r = x > 0 ? Pi / 4 : 3 * Pi / 4;
            else r = x > 0 ? 0.0 : Pi;
        }
        else if (double.IsInfinity(y)) r = HalfPi;
        else
        {
            double a = Atan(Math.Abs(y / x));
            r = x > 0 ? a : Pi - a + PiLo;
        }
        return negY ? -r : r;
    }

    public static double Asin(double x)
    {
        if (!(Math.Abs(x) <= 1.0)) return double.NaN;
        return Atan2(x, Math.Sqrt((1.0 - x) * (1.0 + x)));
    }

    public static double Acos(double x)
    {
        if (!(Math.Abs(x) <= 1.0)) return double.NaN;
        return Atan2(Math.Sqrt((1.0 - x) * (1.0 + x)), x);
    }

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x > 709.8) return double.PositiveInfinity;
        if (x < -745.2) return 0.0;
        double k = Math.Round(x * InvLn2);
        double r = x - k * Ln2Hi - k * Ln2Lo;
        return Math.ScaleB(ExpPoly(r), (int)k);
    }

    public static double Exp2(double x)
    {
        if (double.IsNaN(x)) return x;
        if (x >= 1024.0) return double.PositiveInfinity;
        if (x < -1075.0) return 0.0;
        double k = Math.Round(x);
        return Math.ScaleB(ExpPoly((x - k) * Ln2), (int)k);
    }

    public static double Log(double x)
    {
        if (!LogArgument(x, out double special)) return special;
        int e = Split(x, out double m);
        return e * Ln2Hi + (LnPoly(m) + e * Ln2Lo);
    }

    public static double Log2(double x)
    {
        if (!LogArgument(x, out double special)) return special;
        int e = Split(x, out double m);
        return e + LnPoly(m) * InvLn2;
    }

    /// <summary>x to the power y, with the usual answers for zeros, infinities, negative bases and NaN.</summary>
    public static double Pow(double x, double y)
    {
        if (y == 0.0 || x == 1.0) return 1.0;
        if (y == 1.0) return x;
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        bool yInteger = Math.Floor(y) == y;
        bool yOdd = yInteger && Math.Abs(y) < 9007199254740992.0 && ((long)y & 1) != 0;
        if (double.IsInfinity(y))
        {
            double ax = Math.Abs(x);
            if (ax == 1.0) return 1.0;
            return (ax > 1.0) == (y > 0) ? double.PositiveInfinity : 0.0;
        }
        if (x == 0.0 || double.IsInfinity(x))
        {
            bool big = (x == 0.0) == (y < 0);
            double mag = big ? double.PositiveInfinity : 0.0;
            return double.IsNegative(x) && yOdd ? -mag : mag;
        }
        if (x < 0)
        {
            if (!yInteger) return double.NaN;
            double p = Exp2(y * Log2(-x));
            return yOdd ? -p : p;
        }
        return Exp2(y * Log2(x));
    }

    public static float Sin(float x) => (float)Sin((double)x);
    public static float Cos(float x) => (float)Cos((double)x);
    public static float Tan(float x) => (float)Tan((double)x);
    public static float Asin(float x) => (float)Asin((double)x);
    public static float Acos(float x) => (float)Acos((double)x);
    public static float Atan(float x) => (float)Atan((double)x);
    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);
    public static float Exp(float x) => (float)Exp((double)x);
    public static float Log(float x) => (float)Log((double)x);
    public static float Log2(float x) => (float)Log2((double)x);
    public static float Pow(float x, float y) => (float)Pow((double)x, (double)y);

    /// <summary>The rotation by <paramref name="radians"/> about a unit axis (the library's, with our sine and cosine).</summary>
    public static Quaternion AxisAngle(Vector3 axis, float radians)
    {
        double half = radians * 0.5;
        float s = (float)Sin(half), c = (float)Cos(half);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>
    /// Spherical interpolation from a to b along the shorter arc, as the library's: unnormalised, and a plain
    /// blend where the two are too close for the arc to be measured.
    /// </summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float cos = Dot(a, b);
        bool flip = cos < 0f;
        if (flip) cos = -cos;
        float s1, s2;
        if (cos > 1f - 1e-6f)
        {
            s1 = 1f - t;
            s2 = flip ? -t : t;
        }
        else
        {
            double omega = Acos((double)cos);
            double inv = 1.0 / Sin(omega);
            s1 = (float)(Sin((1.0 - t) * omega) * inv);
            s2 = (float)(Sin(t * omega) * inv);
            if (flip) s2 = -s2;
        }
        return new Quaternion(s1 * a.X + s2 * b.X, s1 * a.Y + s2 * b.Y, s1 * a.Z + s2 * b.Z, s1 * a.W + s2 * b.W);
    }

    /// <summary>
    /// The four-term dot product added in pairs, (x + y) + (z + w), in plain arithmetic whatever the machine's vector
    /// width: the order the library's vector code adds in here, so results stay as they were.
    /// </summary>
    public static float Dot(Quaternion a, Quaternion b) => (a.X * b.X + a.Y * b.Y) + (a.Z * b.Z + a.W * b.W);

    /// <summary>q divided by its length.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float len = MathF.Sqrt(Dot(q, q));
        return new Quaternion(q.X / len, q.Y / len, q.Z / len, q.W / len);
    }

    // The library's matrix products, transforms, inverse and blends fuse their multiplies and adds where the
    // processor can, so their last bits depend on the machine; these add each product on its own, left to right.

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>The product a·b of row-vector matrices: a applies first.</summary>
    public static Matrix4x4 Mul(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    public static Matrix4x4 Mul(in Matrix4x4 a, in Matrix4x4 b, in Matrix4x4 c) => Mul(Mul(a, b), c);

    /// <summary>The point v moved by m (row vector, w = 1).</summary>
    public static Vector3 Transform(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    /// <summary>The direction v turned and scaled by m, without its translation.</summary>
    public static Vector3 TransformNormal(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    public static Vector4 Transform(Vector4 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + v.W * m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + v.W * m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + v.W * m.M43,
        v.X * m.M14 + v.Y * m.M24 + v.Z * m.M34 + v.W * m.M44);

    /// <summary>The inverse by cofactors; false, with a matrix of NaN, when m has none.</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        float a = m.M11, b = m.M12, c = m.M13, d = m.M14;
        float e = m.M21, f = m.M22, g = m.M23, h = m.M24;
        float i = m.M31, j = m.M32, k = m.M33, l = m.M34;
        float mm = m.M41, n = m.M42, o = m.M43, p = m.M44;

        float kp_lo = k * p - l * o, jp_ln = j * p - l * n, jo_kn = j * o - k * n;
        float ip_lm = i * p - l * mm, io_km = i * o - k * mm, in_jm = i * n - j * mm;
        float a11 = f * kp_lo - g * jp_ln + h * jo_kn;
        float a12 = -(e * kp_lo - g * ip_lm + h * io_km);
        float a13 = e * jp_ln - f * ip_lm + h * in_jm;
        float a14 = -(e * jo_kn - f * io_km + g * in_jm);
        float det = a * a11 + b * a12 + c * a13 + d * a14;
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float inv = 1f / det;

        float gp_ho = g * p - h * o, fp_hn = f * p - h * n, fo_gn = f * o - g * n;
        float ep_hm = e * p - h * mm, eo_gm = e * o - g * mm, en_fm = e * n - f * mm;
        float gl_hk = g * l - h * k, fl_hj = f * l - h * j, fk_gj = f * k - g * j;
        float el_hi = e * l - h * i, ek_gi = e * k - g * i, ej_fi = e * j - f * i;

        result = new Matrix4x4(
            a11 * inv,
            -(b * kp_lo - c * jp_ln + d * jo_kn) * inv,
            (b * gp_ho - c * fp_hn + d * fo_gn) * inv,
            -(b * gl_hk - c * fl_hj + d * fk_gj) * inv,
            a12 * inv,
            (a * kp_lo - c * ip_lm + d * io_km) * inv,
            -(a * gp_ho - c * ep_hm + d * eo_gm) * inv,
            (a * gl_hk - c * el_hi + d * ek_gi) * inv,
            a13 * inv,
            -(a * jp_ln - b * ip_lm + d * in_jm) * inv,
            (a * fp_hn - b * ep_hm + d * en_fm) * inv,
            -(a * fl_hj - b * el_hi + d * ej_fi) * inv,
            a14 * inv,
            (a * jo_kn - b * io_km + c * in_jm) * inv,
            -(a * fo_gn - b * eo_gm + c * en_fm) * inv,
            (a * fk_gj - b * ek_gi + c * ej_fi) * inv);
        return true;
    }

    // x = r + q·π/2 with |r| ≤ π/4 (a little more past 2^20·π/2, where only the sameness of the bits still holds).
    private static double Reduce(double x, out int q)
    {
        if (!double.IsFinite(x)) { q = 0; return double.NaN; }
        if (Math.Abs(x) <= Pi / 4) { q = 0; return x; }
        double k = Math.Round(x * TwoOverPi);
        double r = x - k * HalfPi1 - k * HalfPi2 - k * HalfPi3;
        q = (int)((long)k & 3);
        return r;
    }

    private static double Flip(double v, int sign) => sign != 0 ? -v : v;

    // Taylor series on |r| ≤ π/4: the first term left out is below 2^-60 of the result.
    private static double SinPoly(double r)
    {
        double z = r * r;
        double p = 1.0 / 355687428096000.0;
        p = p * z - 1.0 / 1307674368000.0;
        p = p * z + 1.0 / 6227020800.0;
        p = p * z - 1.0 / 39916800.0;
        p = p * z + 1.0 / 362880.0;
        p = p * z - 1.0 / 5040.0;
        p = p * z + 1.0 / 120.0;
        p = p * z - 1.0 / 6.0;
        return r + r * z * p;
    }

    private static double CosPoly(double r)
    {
        double z = r * r;
        double p = 1.0 / 20922789888000.0;
        p = p * z - 1.0 / 87178291200.0;
        p = p * z + 1.0 / 479001600.0;
        p = p * z - 1.0 / 3628800.0;
        p = p * z + 1.0 / 40320.0;
        p = p * z - 1.0 / 720.0;
        p = p * z + 1.0 / 24.0;
        p = p * z - 0.5;
        return 1.0 + z * p;
    }

    // atan for 0 ≤ a ≤ 1: past tan(π/8) halve the angle once (tan(θ/2) = t / (1 + √(1 + t²))), then the series.
    private static double AtanSmall(double a)
    {
        double scale = 1.0;
        if (a > 0.41421356237309503)
        {
            a /= 1.0 + Math.Sqrt(1.0 + a * a);
            scale = 2.0;
        }
        double z = a * a;
        double p = 1.0 / 51.0;
        for (int n = 49; n >= 3; n -= 2) p = p * -z + 1.0 / n;
        return scale * (a - a * z * p);
    }

    // e^r for |r| ≤ ln2/2: the series to r^14, nested as 1 + r(1 + r/2(1 + r/3(…))).
    private static double ExpPoly(double r)
    {
        double p = 1.0;
        for (int n = 14; n >= 1; n--) p = 1.0 + p * r / n;
        return p;
    }

    private static bool LogArgument(double x, out double special)
    {
        special = x < 0 || double.IsNaN(x) ? double.NaN
            : x == 0 ? double.NegativeInfinity
            : double.IsPositiveInfinity(x) ? x : 0.0;
        return x > 0 && double.IsFinite(x);
    }

    // x = m·2^e with m in [√2/2, √2).
    private static int Split(double x, out double m)
    {
        int bias = 0;
        if (x < 2.2250738585072014e-308) { x *= 18014398509481984.0; bias = -54; }  // subnormal: scale by 2^54
        long bits = BitConverter.DoubleToInt64Bits(x);
        int e = (int)((bits >> 52) & 0x7FF) - 1023;
        m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > Sqrt2) { m *= 0.5; e++; }
        return e + bias;
    }

    // ln m = 2·atanh(s), s = (m - 1) / (m + 1), |s| ≤ 0.172.
    private static double LnPoly(double m)
    {
        double f = m - 1.0;
        double s = f / (m + 1.0);
        double z = s * s;
        double p = 1.0 / 25.0;
        for (int n = 23; n >= 3; n -= 2) p = p * z + 1.0 / n;
        return 2.0 * s + 2.0 * s * z * p;
    }
}
