/*
 * Stores a box as its centre and half size, and derives the full size and both corners from that
 * pair on each read. Corner writes and both growing methods go through SetMinMax, which turns two
 * corners back into the stored pair. The containment and overlap tests compare against the half
 * sizes directly, so they count on extents that are not negative.
 */
using System.Numerics;

namespace Stiltway.Engine.Collision;

/// <summary>An axis-aligned box in world space. Faces count as inside.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public Vector3 min
    {
        readonly get => center - extents;
        // The opposite corner stays put, so both centre and extents change.
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        extents = (max - min) * 0.5f;
        // Here min is the parameter, not the property, so the extents just written do not disturb
        // it.
        center = min + extents;
    }

    /// <summary>
    /// A default box is a point at the origin, which stays enclosed: adding (2, 0, 0) gives centre
    /// x 1, extent 1.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds other) => SetMinMax(Vector3.Min(min, other.min), Vector3.Max(max, other.max));

    public readonly bool Intersects(Bounds other)
    {
        Vector3 d = Vector3.Abs(center - other.center);
        Vector3 r = extents + other.extents;
        return d.X <= r.X && d.Y <= r.Y && d.Z <= r.Z;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (slab test).</summary>
    public readonly bool IntersectsSegment(Vector3 a, Vector3 b)
    {
        var d = b - a;
        // The part of the segment, as fractions of a to b, still inside the slabs tested so far.
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float o = a[i] - center[i], dir = d[i], e = extents[i];
            // Nearly parallel to this slab: dividing would blow up, so the start point alone
            // decides.
            if (MathF.Abs(dir) < 1e-6f)
            {
                if (MathF.Abs(o) > e) return false;
                continue;
            }
            // With centre 0, extent 1 and x running from -3 to 1, these are 0.5 and 1.
            float n0 = (-e - o) / dir, n1 = (e - o) / dir;
            if (n0 > n1) (n0, n1) = (n1, n0);
            t0 = MathF.Max(t0, n0);
            t1 = MathF.Min(t1, n1);
            if (t0 > t1) return false;
        }
        return true;
    }

    public readonly bool Contains(Vector3 point)
    {
        Vector3 d = Vector3.Abs(point - center);
        return d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
    }

    /// <summary>
    /// Exact comparison without tolerance, so rounding can make nearly identical boxes unequal.
    /// </summary>
    public readonly bool Equals(Bounds other) => center == other.center && extents == other.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
