using System.Numerics;

namespace Stiltway.Engine.Rendering;

/// <summary>
/// Procedural shapes. Each call returns a new mesh with flat-shaded normals (curved sides may ask for smooth
/// ones) and, when a colour is given, per-vertex colours. Triangles wind clockwise seen from outside.
/// </summary>
public static class MeshBuilder
{
    public static Mesh Box(Vector3 size, Vector3 center = default, Color? color = null)
    {
        var w = new Writer(24, 36);
        Vector3 h = size * 0.5f;
        Vector3 lo = center - h, hi = center + h;
        Vector3 P(float x, float y, float z) => new(x == 0 ? lo.X : hi.X, y == 0 ? lo.Y : hi.Y, z == 0 ? lo.Z : hi.Z);
        w.Quad(P(0, 1, 0), P(0, 1, 1), P(1, 1, 1), P(1, 1, 0), Vector3.UnitY);   // top
        w.Quad(P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1), -Vector3.UnitY);  // bottom
        w.Quad(P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1), Vector3.UnitZ);   // front
        w.Quad(P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), P(1, 0, 0), -Vector3.UnitZ);  // back
        w.Quad(P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1), Vector3.UnitX);   // right
        w.Quad(P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0), -Vector3.UnitX);  // left
        return w.ToMesh("Box", color);
    }

    /// <summary>A ramp: the top slopes up along +z from the bottom's rear edge to full height at the front.</summary>
    public static Mesh Wedge(Vector3 size, Vector3 center = default, Color? color = null)
    {
        var w = new Writer(18, 24);
        Vector3 h = size * 0.5f;
        Vector3 lo = center - h, hi = center + h;
        var bl0 = new Vector3(lo.X, lo.Y, lo.Z); var br0 = new Vector3(hi.X, lo.Y, lo.Z);
        var bl1 = new Vector3(lo.X, lo.Y, hi.Z); var br1 = new Vector3(hi.X, lo.Y, hi.Z);
        var tl1 = new Vector3(lo.X, hi.Y, hi.Z); var tr1 = new Vector3(hi.X, hi.Y, hi.Z);
        var slope = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        w.Quad(bl0, tl1, tr1, br0, slope);                                        // slope
        w.Quad(bl0, br0, br1, bl1, -Vector3.UnitY);                               // bottom
        w.Quad(bl1, br1, tr1, tl1, Vector3.UnitZ);                                // front face
        w.Tri(bl0, bl1, tl1, -Vector3.UnitX);                                     // sides
        w.Tri(br0, tr1, br1, Vector3.UnitX);
        return w.ToMesh("Wedge", color);
    }

    /// <summary>An upright cylinder (axis along y) centred on center.</summary>
    public static Mesh Cylinder(float radius, float height, int segments, Vector3 center = default, Color? color = null, bool smooth = false)
    {
        segments = Math.Max(3, segments);
        var w = new Writer(segments * 10, segments * 12);
        float y0 = center.Y - height * 0.5f, y1 = center.Y + height * 0.5f;
        var top = new Vector3(center.X, y1, center.Z);
        var bottom = new Vector3(center.X, y0, center.Z);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(DetMath.Sin(a0), 0, DetMath.Cos(a0));
            var d1 = new Vector3(DetMath.Sin(a1), 0, DetMath.Cos(a1));
            Vector3 p0 = center + d0 * radius, p1 = center + d1 * radius;
            Vector3 b0 = p0 with { Y = y0 }, b1 = p1 with { Y = y0 }, t0 = p0 with { Y = y1 }, t1 = p1 with { Y = y1 };
            if (smooth) w.QuadSmooth(b0, t0, t1, b1, d0, d0, d1, d1);
            else w.Quad(b0, t0, t1, b1, Vector3.Normalize(d0 + d1));
            w.Tri(top, t1, t0, Vector3.UnitY);
            w.Tri(bottom, b0, b1, -Vector3.UnitY);
        }
        return w.ToMesh("Cylinder", color);
    }

    /// <summary>A latitude-longitude sphere: segments around, half as many from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments, Vector3 center = default, Color? color = null, bool smooth = false)
    {
        segments = Math.Max(4, segments);
        int rings = Math.Max(2, segments / 2);
        var w = new Writer(segments * rings * 4, segments * rings * 6);
        Vector3 Dir(int ring, int seg)
        {
            float lat = MathF.PI * ring / rings;          // 0 at the top pole
            float lon = MathF.Tau * seg / segments;
            float s = DetMath.Sin(lat);
            return new Vector3(s * DetMath.Sin(lon), DetMath.Cos(lat), s * DetMath.Cos(lon));
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                Vector3 n00 = Dir(r, s), n01 = Dir(r, s + 1), n10 = Dir(r + 1, s), n11 = Dir(r + 1, s + 1);
                Vector3 p00 = center + n00 * radius, p01 = center + n01 * radius, p10 = center + n10 * radius, p11 = center + n11 * radius;
                if (smooth)
                {
                    if (r == 0) w.TriSmooth(p00, p11, p10, n00, n11, n10);
                    else if (r == rings - 1) w.TriSmooth(p00, p01, p10, n00, n01, n10);
                    else w.QuadSmooth(p00, p01, p11, p10, n00, n01, n11, n10);
                }
                else
                {
                    var n = Vector3.Normalize(n00 + n01 + n10 + n11);
                    if (r == 0) w.Tri(p00, p11, p10, n);
                    else if (r == rings - 1) w.Tri(p00, p01, p10, n);
                    else w.Quad(p00, p01, p11, p10, n);
                }
            }
        }
        return w.ToMesh("Sphere", color);
    }

    /// <summary>A flat rectangle facing up (+y): size.X across x, size.Y along z.</summary>
    public static Mesh Quad(Vector2 size, Vector3 center = default, Color? color = null)
    {
        var w = new Writer(4, 6);
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        w.Quad(center + new Vector3(-hx, 0, -hz), center + new Vector3(-hx, 0, hz), center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz), Vector3.UnitY);
        var m = w.ToMesh("Quad", color);
        m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        return m;
    }

    /// <summary>
    /// A box with its edges and corners rounded to radius, each quarter round cut into bevels faces (the radius is
    /// clamped to half the smallest side). Normals point out from the rounded core, so the rounds shade smoothly.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int bevels = 2, Vector3 center = default, Color? color = null)
    {
        Vector3 h = size * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        bevels = Math.Max(1, bevels);
        Vector3 core = h - new Vector3(radius);
        int n = bevels * 2 + 2;
        // Samples across the outer box along one axis: the round at each end, spaced so the bevels turn by equal
        // angles (an offset d past the core faces atan(d / radius) away from the face), the flat middle as one span.
        float[] Samples(float c)
        {
            var x = new float[n];
            for (int i = 0; i <= bevels; i++)
            {
                float d = radius * DetMath.Tan(MathF.PI / 4f * (bevels - i) / bevels);
                x[i] = -(c + d);
                x[n - 1 - i] = c + d;
            }
            return x;
        }
        var w = new Writer(6 * (n - 1) * (n - 1) * 4, 6 * (n - 1) * (n - 1) * 6);
        (Vector3 normal, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (normal, u, v) in faces)
        {
            float cn = Vector3.Dot(Vector3.Abs(normal), core), cu = Vector3.Dot(u, core), cv = Vector3.Dot(v, core);
            float[] su = Samples(cu), sv = Samples(cv);
            (Vector3 p, Vector3 n) Point(int i, int j)
            {
                float x = su[i], y = sv[j];
                float kx = Math.Clamp(x, -cu, cu), ky = Math.Clamp(y, -cv, cv);
                var dir = Vector3.Normalize(normal * radius + u * (x - kx) + v * (y - ky));
                if (radius <= 0f) dir = normal;
                return (center + normal * cn + u * kx + v * ky + dir * radius, dir);
            }
            for (int i = 0; i + 1 < n; i++)
                for (int j = 0; j + 1 < n; j++)
                {
                    var p00 = Point(i, j); var p10 = Point(i + 1, j); var p11 = Point(i + 1, j + 1); var p01 = Point(i, j + 1);
                    var area = Vector3.Cross(p10.p - p00.p, p11.p - p00.p) + Vector3.Cross(p11.p - p00.p, p01.p - p00.p);
                    if (area.LengthSquared() < 1e-14f) continue; // a flat span of zero width (a side all round)
                    w.QuadSmooth(p00.p, p10.p, p11.p, p01.p, p00.n, p10.n, p11.n, p01.n);
                }
        }
        return w.ToMesh("RoundedBox", color);
    }

    /// <summary>
    /// A side profile pushed across x: points (z, y) going round a convex outline, the solid spanning width across
    /// x, its sides leaning in by up to topInset at the top of the outline (a cab's sloping sides). Bodies, fins, wings.
    /// </summary>
    public static Mesh ExtrudeX(ReadOnlySpan<Vector2> profile, float width, float topInset = 0f, Vector3 center = default, Color? color = null)
    {
        int n = profile.Length;
        if (n < 3) return new Mesh("ExtrudeX");
        float minY = float.MaxValue, maxY = float.MinValue;
        Vector2 mid = Vector2.Zero;
        foreach (var q in profile) { minY = MathF.Min(minY, q.Y); maxY = MathF.Max(maxY, q.Y); mid += q; }
        mid /= n;
        float span = MathF.Max(maxY - minY, 1e-6f);
        var pts = new Vector3[n * 2];
        for (int i = 0; i < n; i++)
        {
            var q = profile[i];
            float half = MathF.Max(width * 0.5f - topInset * (q.Y - minY) / span, 0f);
            pts[i] = center + new Vector3(-half, q.Y, q.X);
            pts[n + i] = center + new Vector3(half, q.Y, q.X);
        }
        var w = new Writer(n * 10, n * 12);
        for (int i = 0; i < n; i++)
        {
            int k = (i + 1) % n;
            var e = profile[k] - profile[i];
            var o = new Vector2(e.Y, -e.X);
            if (Vector2.Dot(o, (profile[i] + profile[k]) * 0.5f - mid) < 0) o = -o;
            if (o.LengthSquared() > 0) w.Quad(pts[i], pts[k], pts[n + k], pts[n + i], Vector3.Normalize(new Vector3(0f, o.Y, o.X)));
            if (i > 0 && k > 0) // the two end caps as fans; the outline being convex keeps them inside it
            {
                w.Tri(pts[0], pts[i], pts[k], -Vector3.UnitX);
                w.Tri(pts[n], pts[n + i], pts[n + k], Vector3.UnitX);
            }
        }
        return w.ToMesh("ExtrudeX", color);
    }

    /// <summary>
    /// One mesh from several, each carried by its matrix (row vectors, as System.Numerics builds them) and
    /// tinted by its colour (times the part's own vertex colours). Mirroring matrices keep faces outward.
    /// </summary>
    public static Mesh Merge(params (Mesh mesh, Matrix4x4 transform, Color color)[] parts)
    {
        int vc = 0, tc = 0;
        foreach (var p in parts) { vc += p.mesh.vertexCount; tc += p.mesh.triangles.Length; }
        var verts = new Vector3[vc];
        var norms = new Vector3[vc];
        var cols = new Color[vc];
        var tris = new int[tc];
        MergeInto(parts, verts, norms, cols, tris, out _, out int to);
        if (to != tris.Length) Array.Resize(ref tris, to);
        var merged = new Mesh("Merged") { vertices = verts, normals = norms, colors = cols, triangles = tris };
        return merged;
    }

    /// <summary>
    /// <see cref="Merge"/> into buffers the caller keeps: the merged vertices fill the first
    /// <paramref name="vertexCount"/> places of the three vertex buffers and the indices the first
    /// <paramref name="indexCount"/> of <paramref name="tris"/>; the rest is left as it was.
    /// </summary>
    public static void MergeInto(ReadOnlySpan<(Mesh mesh, Matrix4x4 transform, Color color)> parts,
        Vector3[] verts, Vector3[] norms, Color[] cols, int[] tris, out int vertexCount, out int indexCount)
    {
        int vo = 0, to = 0;
        foreach (var (mesh, m, color) in parts)
        {
            DetMath.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = m.GetDeterminant() < 0;
            var v = mesh.vertices;
            var n = mesh.normals;
            var c = mesh.colors;
            for (int i = 0; i < v.Length; i++)
            {
                verts[vo + i] = DetMath.Transform(v[i], m);
                var nn = i < n.Length ? DetMath.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
                norms[vo + i] = nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.UnitY;
                cols[vo + i] = c != null && i < c.Length ? c[i] * color : color;
            }
            var t = mesh.triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                tris[to + i] = t[i] + vo;
                tris[to + i + 1] = (mirrored ? t[i + 2] : t[i + 1]) + vo;
                tris[to + i + 2] = (mirrored ? t[i + 1] : t[i + 2]) + vo;
            }
            vo += v.Length;
            to += t.Length - t.Length % 3;
        }
        vertexCount = vo;
        indexCount = to;
    }

    /// <summary>Accumulates unshared vertices, so each face keeps its own normal.</summary>
    private sealed class Writer(int vertexCapacity, int indexCapacity)
    {
        private readonly List<Vector3> _v = new(vertexCapacity);
        private readonly List<Vector3> _n = new(vertexCapacity);
        private readonly List<int> _t = new(indexCapacity);

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward) => TriSmooth(a, b, c, outward, outward, outward, orientBy: outward);

        public void TriSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector3? orientBy = null)
        {
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-14f) return;
            var want = orientBy ?? (na + nb + nc);
            int i = _v.Count;
            _v.Add(a); _n.Add(na);
            if (Vector3.Dot(face, want) >= 0) { _v.Add(b); _n.Add(nb); _v.Add(c); _n.Add(nc); }
            else { _v.Add(c); _n.Add(nc); _v.Add(b); _n.Add(nb); }
            _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        }

        /// <summary>Corners in order around the quad; flipped if needed so the face looks along outward.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) =>
            QuadSmooth(a, b, c, d, outward, outward, outward, outward);

        public void QuadSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
        {
            var want = na + nb + nc + nd;
            var face = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
            if (Vector3.Dot(face, want) < 0) { (b, d) = (d, b); (nb, nd) = (nd, nb); }
            int i = _v.Count;
            _v.Add(a); _v.Add(b); _v.Add(c); _v.Add(d);
            _n.Add(na); _n.Add(nb); _n.Add(nc); _n.Add(nd);
            _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
            _t.Add(i); _t.Add(i + 2); _t.Add(i + 3);
        }

        public Mesh ToMesh(string name, Color? color)
        {
            var mesh = new Mesh(name) { vertices = _v.ToArray(), normals = _n.ToArray(), triangles = _t.ToArray() };
            if (color is { } c)
            {
                var cols = new Color[_v.Count];
                Array.Fill(cols, c);
                mesh.colors = cols;
            }
            return mesh;
        }
    }
}
