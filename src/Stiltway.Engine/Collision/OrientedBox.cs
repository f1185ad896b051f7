using System.Numerics;

namespace Stiltway.Engine.Collision;

/// <summary>A box in world space: centre, unit axes and half extents along them.</summary>
internal struct OrientedBox
{
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;

    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        Rotation = rotation;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        Half = half;
    }

    /// <summary>
    /// The box of a local centre and size under a transform, along the transform's rotation. Its half extents are
    /// the lengths of the local axes in world space, so a box turned under a parent scaled unevenly keeps the size
    /// it is drawn at (exact while the scale does not shear it).
    /// </summary>
    public static OrientedBox FromTransform(Transform t, Vector3 localCenter, Vector3 size)
    {
        Matrix4x4 m = t.localToWorldMatrix;
        var scale = new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
        return new OrientedBox(DetMath.Transform(localCenter, m), t.rotation, Vector3.Abs(size) * scale * 0.5f);
    }

    /// <summary>Half size of the axis-aligned box around this one.</summary>
    public readonly Vector3 AabbExtents => new(
        MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisY.X) * Half.Y + MathF.Abs(AxisZ.X) * Half.Z,
        MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisY.Y) * Half.Y + MathF.Abs(AxisZ.Y) * Half.Z,
        MathF.Abs(AxisX.Z) * Half.X + MathF.Abs(AxisY.Z) * Half.Y + MathF.Abs(AxisZ.Z) * Half.Z);

    /// <summary>
    /// Slab test of a ray with a unit direction. A ray whose origin lies inside the box (faces included,
    /// unless it points into the box from a face) does not hit it: it would have to leave through a face it never entered.
    /// </summary>
    public readonly bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        Vector3 p = origin - Center;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        if (!Slab(AxisX, Half.X, p, dir, ref tEnter, ref tExit, ref normal)) return false;
        if (!Slab(AxisY, Half.Y, p, dir, ref tEnter, ref tExit, ref normal)) return false;
        if (!Slab(AxisZ, Half.Z, p, dir, ref tEnter, ref tExit, ref normal)) return false;
        if (tEnter < 0f || tEnter > maxDistance) return false;
        distance = tEnter;
        return true;
    }

    private static bool Slab(Vector3 axis, float half, Vector3 p, Vector3 dir, ref float tEnter, ref float tExit, ref Vector3 normal)
    {
        float e = Vector3.Dot(axis, p);
        float f = Vector3.Dot(axis, dir);
        if (MathF.Abs(f) < 1e-9f) return e >= -half && e <= half;
        float inv = 1f / f;
        float tNear = (-half - e) * inv, tFar = (half - e) * inv;
        // Entering through the face the ray points against.
        Vector3 n = f > 0f ? -axis : axis;
        if (tNear > tFar) (tNear, tFar) = (tFar, tNear);
        if (tNear > tEnter) { tEnter = tNear; normal = n; }
        if (tFar < tExit) tExit = tFar;
        return tEnter <= tExit;
    }

    /// <summary>
    /// When box <paramref name="a"/>, moved by <paramref name="delta"/> without turning, overlaps the static box
    /// <paramref name="b"/>: the part [enter, exit] of the move's fraction 0..1. Separating axes with the overlap
    /// interval of each axis; exact for a pure translation.
    /// </summary>
    public static bool Sweep(in OrientedBox a, Vector3 delta, in OrientedBox b, out float enter, out float exit)
    {
        enter = 0f;
        exit = 1f;
        Vector3 rel = b.Center - a.Center;
        if (!Axis(a.AxisX, a, b, rel, delta, ref enter, ref exit)) return false;
        if (!Axis(a.AxisY, a, b, rel, delta, ref enter, ref exit)) return false;
        if (!Axis(a.AxisZ, a, b, rel, delta, ref enter, ref exit)) return false;
        if (!Axis(b.AxisX, a, b, rel, delta, ref enter, ref exit)) return false;
        if (!Axis(b.AxisY, a, b, rel, delta, ref enter, ref exit)) return false;
        if (!Axis(b.AxisZ, a, b, rel, delta, ref enter, ref exit)) return false;
        if (!Cross(a.AxisX, a, b, rel, delta, ref enter, ref exit)) return false;
        if (!Cross(a.AxisY, a, b, rel, delta, ref enter, ref exit)) return false;
        if (!Cross(a.AxisZ, a, b, rel, delta, ref enter, ref exit)) return false;
        return true;
    }

    private static bool Cross(Vector3 edgeA, in OrientedBox a, in OrientedBox b, Vector3 rel, Vector3 delta, ref float enter, ref float exit)
    {
        // Parallel edges give no axis; the face axes already decide those cases.
        Vector3 l = Vector3.Cross(edgeA, b.AxisX);
        if (l.LengthSquared() > 1e-8f && !Axis(l, a, b, rel, delta, ref enter, ref exit)) return false;
        l = Vector3.Cross(edgeA, b.AxisY);
        if (l.LengthSquared() > 1e-8f && !Axis(l, a, b, rel, delta, ref enter, ref exit)) return false;
        l = Vector3.Cross(edgeA, b.AxisZ);
        if (l.LengthSquared() > 1e-8f && !Axis(l, a, b, rel, delta, ref enter, ref exit)) return false;
        return true;
    }

    private static bool Axis(Vector3 l, in OrientedBox a, in OrientedBox b, Vector3 rel, Vector3 delta, ref float enter, ref float exit)
    {
        float r = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, l)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, l)) + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, l))
                + b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, l)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, l)) + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, l));
        // Along l the gap is s - t·v for t in 0..1; the boxes overlap on this axis while |gap| <= r.
        float s = Vector3.Dot(rel, l);
        float v = Vector3.Dot(delta, l);
        if (MathF.Abs(v) < 1e-12f) return MathF.Abs(s) <= r;
        float t0 = (s - r) / v, t1 = (s + r) / v;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }
}
