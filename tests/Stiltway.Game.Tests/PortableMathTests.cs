using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Stiltway.AdSdk;

namespace Stiltway.Game.Tests;

/// <summary>
/// A run must drive the same on every machine, so the code a headless run executes (the engine, the game, the ad
/// network) calls none of the library's maths whose last bits the system or the processor decide. The window's
/// own drawing (Stiltway.Desktop) may. A failure names each method and what it calls.
/// </summary>
public class PortableMathTests
{
    private static readonly HashSet<string> Transcendental =
    [
        "Sin", "Cos", "Tan", "Asin", "Acos", "Atan", "Atan2", "SinCos", "SinPi", "CosPi", "TanPi", "SinCosPi",
        "AsinPi", "AcosPi", "AtanPi", "Atan2Pi", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh",
        "Exp", "Exp2", "Exp10", "ExpM1", "Exp2M1", "Exp10M1", "Log", "Log2", "Log10", "LogP1", "Log2P1", "Log10P1",
        "Pow", "Cbrt", "Hypot", "RootN", "ReciprocalEstimate", "ReciprocalSqrtEstimate", "MultiplyAddEstimate",
    ];

    // Members of System.Numerics built on the library's trigonometry, or that fuse multiplies and adds where the
    // processor has the instruction (their bits differ between machines).
    private static readonly HashSet<string> NumericsMembers =
    [
        "Lerp", "Slerp", "CreateFromAxisAngle", "CreateFromYawPitchRoll", "CreateRotationX", "CreateRotationY",
        "CreateRotationZ", "CreateRotation", "CreatePerspective", "CreatePerspectiveFieldOfView",
        "CreatePerspectiveOffCenter", "CreateLookAt", "CreateLookTo", "CreateBillboard", "CreateConstrainedBillboard",
        "CreateWorld", "CreateShadow", "CreateReflection", "Invert", "Decompose", "MultiplyAddEstimate",
    ];

    private static bool Forbidden(MethodBase m)
    {
        Type? t = m.DeclaringType;
        if (t == null) return false;
        if (t == typeof(Math) || t == typeof(MathF) || t == typeof(double) || t == typeof(float) || t == typeof(Half))
            return Transcendental.Contains(m.Name);
        if (t.Namespace == "System.Runtime.Intrinsics" || t.Namespace?.StartsWith("System.Runtime.Intrinsics.", StringComparison.Ordinal) == true)
            // Vector width and instructions differ by machine; cache hints and the queries that guard them change no result.
            return !m.Name.StartsWith("Prefetch", StringComparison.Ordinal) && m.Name != "get_IsSupported";
        if (t.Namespace != "System.Numerics") return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Vector<>) || t == typeof(Vector)) return true;
        if (NumericsMembers.Contains(m.Name)) return true;
        // Four lanes summed in an order the vector width could decide; DetMath sums them in plain arithmetic.
        if (t == typeof(Quaternion) && m.Name is "Dot" or "Normalize") return true;
        bool matrixArgument = m.GetParameters().Any(p => IsMatrix(p.ParameterType));
        if (m.Name is "Transform" or "TransformNormal") return matrixArgument;
        if (m.Name is "op_Multiply" or "Multiply") return IsMatrix(t) && m.GetParameters().All(p => IsMatrix(p.ParameterType));
        return false;
    }

    private static bool IsMatrix(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        return t == typeof(Matrix4x4) || t == typeof(Matrix3x2);
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Every call, delegate or construction in the assembly's method bodies that reaches a forbidden member.</summary>
    private static List<string> ForbiddenCalls(Assembly assembly)
    {
        var found = new List<string>();
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        foreach (Type type in assembly.GetTypes())
        {
            var methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
            foreach (MethodBase method in methods)
            {
                byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
                if (il == null) continue;
                foreach (int token in MethodTokens(il))
                {
                    MethodBase? callee = method.Module.ResolveMethod(token,
                        type.IsGenericType ? type.GetGenericArguments() : null,
                        method.IsGenericMethod ? method.GetGenericArguments() : null);
                    if (callee != null && Forbidden(callee))
                        found.Add($"{type.FullName}.{method.Name} calls {callee.DeclaringType!.Name}.{callee.Name}({string.Join(", ", callee.GetParameters().Select(p => p.ParameterType.Name))})");
                }
            }
        }
        return found;
    }

    private static IEnumerable<int> MethodTokens(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            OpCode op = OpCodesByValue[value];
            i += op.Size;
            if (op.OperandType == OperandType.InlineMethod) yield return BitConverter.ToInt32(il, i);
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }

    [Fact]
    public void The_simulation_calls_no_platform_dependent_maths()
    {
        var found = new[] { typeof(Engine.World).Assembly, typeof(GameRunner).Assembly, typeof(AdNetwork).Assembly }
            .SelectMany(ForbiddenCalls).ToList();
        Assert.True(found.Count == 0, "Use DetMath instead:\n" + string.Join("\n", found));
    }

    // What the scan must catch: calls, a delegate made of a library function, an operator and an overload.
    private static class Offender
    {
        public static float Calls(float x) => MathF.Sin(x) + (float)Math.Pow(x, 2);
        public static Func<double, double> Delegate() => Math.Exp;
        public static Matrix4x4 Product(Matrix4x4 a) => a * a;
        public static Vector3 ByMatrix(Vector3 v, Matrix4x4 m) => Vector3.Transform(v, m);
        public static Vector3 ByRotation(Vector3 v, Quaternion q) => Vector3.Transform(v, q);
        public static float Exact(float x) => MathF.Sqrt(MathF.Abs(x)) + MathF.Floor(x);
    }

    [Fact]
    public void The_scan_finds_each_kind_of_forbidden_call_and_passes_exact_ones()
    {
        var found = ForbiddenCalls(typeof(PortableMathTests).Assembly).Where(l => l.Contains("+Offender.", StringComparison.Ordinal)).ToList();
        Assert.Contains(found, l => l.Contains("Offender.Calls calls MathF.Sin(Single)", StringComparison.Ordinal));
        Assert.Contains(found, l => l.Contains("Offender.Calls calls Math.Pow(Double, Double)", StringComparison.Ordinal));
        Assert.Contains(found, l => l.Contains("Offender.Delegate calls Math.Exp", StringComparison.Ordinal));
        Assert.Contains(found, l => l.Contains("Offender.Product calls Matrix4x4.op_Multiply", StringComparison.Ordinal));
        Assert.Contains(found, l => l.Contains("Offender.ByMatrix calls Vector3.Transform(Vector3, Matrix4x4)", StringComparison.Ordinal));
        Assert.DoesNotContain(found, l => l.Contains("Offender.ByRotation", StringComparison.Ordinal) || l.Contains("Offender.Exact", StringComparison.Ordinal));
    }
}
