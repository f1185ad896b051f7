namespace Stiltway.AssetGen.Raster;

/// <summary>Signed distance in pixels: negative inside, positive outside.</summary>
public delegate float Sdf(float x, float y);

/// <summary>Signed-distance primitives and combinators. Image coordinates: x right, y down.</summary>
public static class Shape
{
    public static Sdf Circle(float cx, float cy, float r) =>
        (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>Ellipse; the distance is approximate away from the edge but exact enough for coverage.</summary>
    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float px = (x - cx) / rx, py = (y - cy) / ry;
        float k0 = MathF.Sqrt(px * px + py * py);
        float qx = px / rx, qy = py / ry;
        float k1 = MathF.Sqrt(qx * qx + qy * qy);
        return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
    };

    /// <summary>Axis-aligned rounded rectangle given by its top-left corner and size.</summary>
    public static Sdf RoundRect(float x0, float y0, float w, float h, float r) =>
        Box(x0 + w * 0.5f, y0 + h * 0.5f, w * 0.5f, h * 0.5f, r);

    /// <summary>Rounded box by centre and half extents.</summary>
    public static Sdf Box(float cx, float cy, float hw, float hh, float r = 0f)
    {
        r = MathF.Min(r, MathF.Min(hw, hh));
        return (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
            float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        };
    }

    /// <summary>Box rotated by deg (clockwise on screen) about its centre.</summary>
    public static Sdf RotatedBox(float cx, float cy, float hw, float hh, float deg, float r = 0f) =>
        Rotate(Box(0f, 0f, hw, hh, r), cx, cy, deg);

    /// <summary>Segment with round caps.</summary>
    public static Sdf Capsule(float ax, float ay, float bx, float by, float r) =>
        (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - r;

    /// <summary>Open polyline of thickness 2r with round joins and caps.</summary>
    public static Sdf Polyline(IReadOnlyList<(float X, float Y)> pts, float r)
    {
        var p = pts.ToArray();
        return (x, y) =>
        {
            float best = float.MaxValue;
            for (int i = 0; i + 1 < p.Length; i++)
                best = MathF.Min(best, SegmentDistance2(x, y, p[i].X, p[i].Y, p[i + 1].X, p[i + 1].Y));
            return MathF.Sqrt(best) - r;
        };
    }

    /// <summary>Points along a circular arc; angles in degrees, counter-clockwise on screen (y up), from a0 to a1.</summary>
    public static List<(float X, float Y)> ArcPoints(float cx, float cy, float radius, float a0, float a1, int steps = 48)
    {
        var pts = new List<(float, float)>(steps + 1);
        for (int i = 0; i <= steps; i++)
        {
            float a = (a0 + (a1 - a0) * i / steps) * MathF.PI / 180f;
            pts.Add((cx + radius * MathF.Cos(a), cy - radius * MathF.Sin(a)));
        }
        return pts;
    }

    /// <summary>Round-capped arc stroke of thickness 2r.</summary>
    public static Sdf Arc(float cx, float cy, float radius, float a0, float a1, float r) =>
        Polyline(ArcPoints(cx, cy, radius, a0, a1), r);

    /// <summary>Exact distance to a simple polygon (either winding).</summary>
    public static Sdf Polygon(IReadOnlyList<(float X, float Y)> pts)
    {
        var p = pts.ToArray();
        return (x, y) =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            {
                d = MathF.Min(d, SegmentDistance2(x, y, p[j].X, p[j].Y, p[i].X, p[i].Y));
                if ((p[i].Y > y) != (p[j].Y > y) &&
                    x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                    inside = !inside;
            }
            float dist = MathF.Sqrt(d);
            return inside ? -dist : dist;
        };
    }

    /// <summary>Regular star with n points; the first point straight up.</summary>
    public static List<(float X, float Y)> StarPoints(float cx, float cy, float outer, float inner, int n = 5)
    {
        var pts = new List<(float, float)>(n * 2);
        for (int i = 0; i < n * 2; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / n;
            float r = (i & 1) == 0 ? outer : inner;
            pts.Add((cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return pts;
    }

    /// <summary>Pie slice between two angles (degrees, counter-clockwise on screen, y up), unbounded radius.</summary>
    public static Sdf Wedge(float cx, float cy, float a0, float a1)
    {
        // Intersection of two half-planes through the centre; valid for spans under 180 degrees.
        float r0 = a0 * MathF.PI / 180f, r1 = a1 * MathF.PI / 180f;
        float n0x = -MathF.Sin(r0), n0y = -MathF.Cos(r0);  // inward normal of the edge at a0
        float n1x = MathF.Sin(r1), n1y = MathF.Cos(r1);    // inward normal of the edge at a1
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float d0 = -(dx * n0x + dy * n0y);
            float d1 = -(dx * n1x + dy * n1y);
            return MathF.Max(d0, d1);
        };
    }

    public static Sdf Union(params Sdf[] parts) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var s in parts)
            d = MathF.Min(d, s(x, y));
        return d;
    };

    /// <summary>Union with a fillet of radius k where the two shapes meet.</summary>
    public static Sdf SmoothUnion(Sdf a, Sdf b, float k) => (x, y) =>
    {
        float da = a(x, y), db = b(x, y);
        float h = Math.Clamp(0.5f + 0.5f * (db - da) / k, 0f, 1f);
        return db + (da - db) * h - k * h * (1f - h);
    };

    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>Grows (positive r) or shrinks (negative r) a shape; growing also rounds its corners.</summary>
    public static Sdf Grow(Sdf a, float r) => (x, y) => a(x, y) - r;

    /// <summary>A band of the given width centred on the shape's edge.</summary>
    public static Sdf Outline(Sdf a, float width) => (x, y) => MathF.Abs(a(x, y)) - width * 0.5f;

    public static Sdf Move(Sdf a, float dx, float dy) => (x, y) => a(x - dx, y - dy);

    /// <summary>Rotates a shape defined around the origin by deg (clockwise on screen) and places it at (cx, cy).</summary>
    public static Sdf Rotate(Sdf a, float cx, float cy, float deg)
    {
        float r = -deg * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return a(dx * c - dy * s, dx * s + dy * c);
        };
    }

    /// <summary>Rotates a shape about a pivot, keeping it where it is otherwise.</summary>
    public static Sdf RotateAbout(Sdf a, float cx, float cy, float deg) => Rotate(Move(a, -cx, -cy), cx, cy, deg);

    public static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by) =>
        MathF.Sqrt(SegmentDistance2(x, y, ax, ay, bx, by));

    static float SegmentDistance2(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, vx = bx - ax, vy = by - ay;
        float len2 = vx * vx + vy * vy;
        float t = len2 > 0f ? Math.Clamp((px * vx + py * vy) / len2, 0f, 1f) : 0f;
        float dx = px - vx * t, dy = py - vy * t;
        return dx * dx + dy * dy;
    }
}
