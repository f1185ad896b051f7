using System.Numerics;

namespace Stiltway.Engine;

/// <summary>
/// Rotations in the game's convention: y up, z forward, x right, degrees.
/// H(a) about y turns (0,0,1) into (sin a, 0, cos a); T(p) about x turns (0,0,1) into (0, -sin p, cos p);
/// Z(r) about z turns (1,0,0) into (cos r, sin r, 0). Euler (x, y, z) is H(y)·T(x)·Z(z).
/// </summary>
public static class Rot
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion H(float degrees) => DetMath.AxisAngle(Vector3.UnitY, degrees * Deg2Rad);
    public static Quaternion T(float degrees) => DetMath.AxisAngle(Vector3.UnitX, degrees * Deg2Rad);
    public static Quaternion Z(float degrees) => DetMath.AxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>Product applied right to left: (a·b)·v rotates by b first, then a.</summary>
    public static Quaternion Mul(Quaternion a, Quaternion b) => DetMath.Normalize(a * b);

    public static Quaternion Euler(float x, float y, float z) => Mul(H(y), Mul(T(x), Z(z)));
    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    public static Vector3 Apply(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Euler angles (x, y, z) of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        Vector3 f = Apply(q, Vector3.UnitZ);
        Vector3 r = Apply(q, Vector3.UnitX);
        Vector3 u = Apply(q, Vector3.UnitY);
        float x = DetMath.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float y, z;
        if (MathF.Abs(f.Y) < 0.9999f)
        {
            y = DetMath.Atan2(f.X, f.Z);
            z = DetMath.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down: fold the roll into the heading.
            z = 0f;
            y = DetMath.Atan2(-r.Z, r.X);
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f) d += 360f;
        if (d >= 360f - 1e-4f) d = 0f;
        return d;
    }

    /// <summary>Signed difference b - a folded into (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>A rotation whose forward axis points along dir, with up as the hint.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f) == Vector3.Zero ? Vector3.UnitX : Vector3.Cross(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        // Columns of the rotation matrix are the images of x, y, z; System.Numerics matrices are row-vector.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return DetMath.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return DetMath.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }
}

public static class Mathx
{
    public static float Lerp(float a, float b, float s) => a + (b - a) * Math.Clamp(s, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float s) => a + (b - a) * s;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float s) => a + (b - a) * Math.Clamp(s, 0f, 1f);
}
