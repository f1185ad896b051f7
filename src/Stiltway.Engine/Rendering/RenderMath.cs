using System.Numerics;

namespace Stiltway.Engine.Rendering;

/// <summary>
/// View and projection matrices in System.Numerics' row-vector form, for a GL-style clip space (z in −w..w).
/// The world is left-handed (x right, y up, z forward) while GL's view space is right-handed, so the view
/// matrix flips z. Front faces stay clockwise on screen: the renderer culls counter-clockwise ones.
/// </summary>
public static class CameraMath
{
    public static Matrix4x4 View(Vector3 eye, Quaternion rotation)
    {
        Vector3 r = Rot.Apply(rotation, Vector3.UnitX);
        Vector3 u = Rot.Apply(rotation, Vector3.UnitY);
        Vector3 f = Rot.Apply(rotation, Vector3.UnitZ);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(r, eye), -Vector3.Dot(u, eye), Vector3.Dot(f, eye), 1);
    }

    /// <summary>A camera at eye looking at target, with world up as the hint.</summary>
    public static Matrix4x4 LookAt(Vector3 eye, Vector3 target) => View(eye, Rot.LookRotation(target - eye, Vector3.UnitY));

    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / DetMath.Tan(Math.Clamp(verticalFovDegrees, 1f, 179f) * Rot.Deg2Rad * 0.5f);
        if (aspect <= 0) aspect = 1;
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }
}

public static class BoundsMath
{
    /// <summary>The world box around a local box carried by a matrix (rotation and scale included).</summary>
    public static Bounds Transform(Bounds local, Matrix4x4 m)
    {
        Vector3 c = DetMath.Transform(local.center, m);
        Vector3 e = local.extents;
        // Each world extent is the sum of the absolute matrix terms times the local extents.
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { center = c, extents = ext };
    }
}

/// <summary>The six planes of a view volume, normals pointing inside.</summary>
public struct Frustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>Planes of view × projection (row vectors), e.g. camera.viewMatrix * camera.ProjectionMatrix(aspect).</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = Normalize(c4 + c1), _right = Normalize(c4 - c1),
            _bottom = Normalize(c4 + c2), _top = Normalize(c4 - c2),
            _near = Normalize(c4 + c3), _far = Normalize(c4 - c3),
        };
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    /// <summary>False only when the box lies wholly outside one of the planes (a conservative test).</summary>
    public readonly bool Intersects(in Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    public readonly bool Contains(Vector3 p) =>
        Dist(_left, p) >= 0 && Dist(_right, p) >= 0 && Dist(_bottom, p) >= 0 && Dist(_top, p) >= 0 && Dist(_near, p) >= 0 && Dist(_far, p) >= 0;

    private static float Dist(Vector4 pl, Vector3 p) => pl.X * p.X + pl.Y * p.Y + pl.Z * p.Z + pl.W;

    private static bool Inside(Vector4 pl, in Bounds b)
    {
        // Distance of the centre against the box's projected radius along the plane normal.
        float r = MathF.Abs(pl.X) * b.extents.X + MathF.Abs(pl.Y) * b.extents.Y + MathF.Abs(pl.Z) * b.extents.Z;
        return Dist(pl, b.center) >= -r;
    }
}
