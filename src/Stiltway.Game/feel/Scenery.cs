using System.Globalization;
using System.Numerics;

namespace Stiltway.Game.Feel;

/// <summary>
/// The world around the track: a sea far below, a ring of hazy mountains, floating islands and clouds that slide
/// past, and stilts that carry the road down to the water. Everything is built once from a fixed seed and merged
/// into a handful of meshes; the far layers follow the camera, the near ones tile the plane around it.
/// </summary>
internal static class Scenery
{
    public const float SeaLevel = -42f;
    /// <summary>Side of one tile of islands and clouds; the tiles repeat in a grid of TileCount × TileCount.</summary>
    public const float TileSize = 110f;
    public const int TileCount = 5;
    private const int TileVariants = 4;
    private const float SeaCell = 32f;
    private const int SeaCells = 22;       // 704 units across: past the far clip in every direction
    private const int SeaPattern = 4;      // the facet colours repeat every 4 cells, so the sea may snap by 128

    public static readonly Color SeaDeep = Color.Hex("#2A8FB8");
    public static readonly Color SeaLight = Color.Hex("#4DB8D2");
    public static readonly Color Grass = Color.Hex("#7BCB5A");
    public static readonly Color GrassDark = Color.Hex("#5DAE48");
    public static readonly Color Rock = Color.Hex("#B9876A");
    public static readonly Color RockDark = Color.Hex("#8E6454");
    public static readonly Color Pine = Color.Hex("#3F9A5A");
    public static readonly Color Trunk = Color.Hex("#7A5240");
    public static readonly Color Cloud = Color.Hex("#FFFFFF");
    public static readonly Color Mountain = Color.Hex("#8C8FC4");
    public static readonly Color MountainSnow = Color.Hex("#F4F1FF");
    public static readonly Color Stilt = Color.Hex("#C9CEDD");
    public static readonly Color StiltDark = Color.Hex("#9AA1B8");

    public static GameObject Build()
    {
        var root = new GameObject("Scenery");
        var rng = new Random(20240611);

        var far = new GameObject("Far", root.transform);
        var follow = far.AddComponent<SceneryFollow>();
        follow.snap = SeaCell * SeaPattern;
        Visual("Sea", far, SeaMesh(rng), new Material { color = Color.White }, new Vector3(0, SeaLevel, 0));
        var ring = new GameObject("Mountains", far.transform);
        ring.AddComponent<SceneryFollow>().snap = 0f; // no parallax at all: they read as the horizon
        Visual("Ring", ring, MountainRing(rng), new Material { color = Color.White }, new Vector3(0, SeaLevel, 0));

        var variants = new Mesh[TileVariants];
        for (int i = 0; i < variants.Length; i++) variants[i] = TileMesh(rng);
        var tiles = new GameObject("Tiles", root.transform).AddComponent<SceneryTiles>();
        tiles.Init(variants, new Material { color = Color.White, emission = Color.Hex("#1A1410") }, TileSize, TileCount);

        var stilts = new GameObject("Stilts", root.transform).AddComponent<SceneryStilts>();
        stilts.Init(new Material { color = Color.White });
        return root;
    }

    private static GameObject Visual(string name, GameObject parent, Mesh mesh, Material material, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = localPosition;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.material = material;
        r.castShadows = false;
        return go;
    }

    // ------------------------------------------------------------------ meshes

    /// <summary>Flat facets of two blues, a few light ripples; the pattern repeats every SeaPattern cells.</summary>
    private static Mesh SeaMesh(Random rng)
    {
        var shade = new Color[SeaPattern * SeaPattern * 2];
        for (int i = 0; i < shade.Length; i++)
            shade[i] = Color.Lerp(SeaDeep, SeaLight, (float)rng.NextDouble() * 0.45f + (i % 7 == 0 ? 0.4f : 0f));
        int quads = SeaCells * SeaCells;
        var v = new Vector3[quads * 6];
        var c = new Color[v.Length];
        var t = new int[v.Length];
        float half = SeaCells * SeaCell * 0.5f;
        int k = 0;
        for (int z = 0; z < SeaCells; z++)
        {
            for (int x = 0; x < SeaCells; x++)
            {
                float x0 = x * SeaCell - half, z0 = z * SeaCell - half;
                var a = new Vector3(x0, 0, z0);
                var b = new Vector3(x0, 0, z0 + SeaCell);
                var d = new Vector3(x0 + SeaCell, 0, z0 + SeaCell);
                var e = new Vector3(x0 + SeaCell, 0, z0);
                int p = ((z % SeaPattern) * SeaPattern + x % SeaPattern) * 2;
                Tri(v, c, t, ref k, a, b, d, shade[p]);
                Tri(v, c, t, ref k, a, d, e, shade[p + 1]);
            }
        }
        var mesh = new Mesh("Sea") { vertices = v, colors = c, triangles = t };
        mesh.normals = Up(v.Length);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vector3[] Up(int n)
    {
        var a = new Vector3[n];
        Array.Fill(a, Vector3.UnitY);
        return a;
    }

    private static void Tri(Vector3[] v, Color[] c, int[] t, ref int k, Vector3 a, Vector3 b, Vector3 d, Color color)
    {
        v[k] = a; v[k + 1] = b; v[k + 2] = d;
        c[k] = c[k + 1] = c[k + 2] = color;
        t[k] = k; t[k + 1] = k + 1; t[k + 2] = k + 2;
        k += 3;
    }

    /// <summary>Peaks all round the horizon, far enough to sit in the haze; some wear snow.</summary>
    private static Mesh MountainRing(Random rng)
    {
        var parts = new MeshParts();
        const int count = 34;
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * (i + (float)rng.NextDouble() * 0.6f) / count;
            float r = 190f + (float)rng.NextDouble() * 50f;
            float h = 30f + (float)rng.NextDouble() * 40f;
            float w = 55f + (float)rng.NextDouble() * 45f;
            var at = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            var turn = Rot.H((float)rng.NextDouble() * 360f);
            parts.Add(Peak(rng, 7), at, new Vector3(w, h, w * 0.8f), turn, Mountain);
            if (h > 52f) parts.Add(Peak(rng, 7), at + new Vector3(0, h * 0.72f, 0), new Vector3(w * 0.3f, h * 0.3f, w * 0.24f), turn, MountainSnow);
        }
        return parts.Build("Mountains");
    }

    /// <summary>One tile: floating islands at several heights under the road, clouds below and above it.</summary>
    private static Mesh TileMesh(Random rng)
    {
        var parts = new MeshParts();
        int islands = 2 + rng.Next(3);
        for (int i = 0; i < islands; i++)
        {
            // Well below the road, so none reads as a ledge beside it; the higher, the smaller.
            float depth = (float)rng.NextDouble();
            Island(parts, rng, InTile(rng, -17f - depth * 18f), 3.5f + depth * 6f);
        }
        // A big island low over the water, and rocks standing in it.
        Island(parts, rng, InTile(rng, SeaLevel + 6f), 12f + (float)rng.NextDouble() * 8f);
        for (int i = 0; i < 3; i++)
        {
            var at = InTile(rng, SeaLevel);
            float h = 10f + (float)rng.NextDouble() * 14f;
            parts.Add(Peak(rng, 6), at, new Vector3(6f, h, 5f) * (0.7f + (float)rng.NextDouble() * 0.6f), Rot.H(rng.Next(360)), RockDark);
        }
        int clouds = 3 + rng.Next(3);
        for (int i = 0; i < clouds; i++)
        {
            // Most clouds drift below the road, where they slide past fastest; a few float high.
            float y = rng.Next(4) == 0 ? 24f + (float)rng.NextDouble() * 14f : -9f - (float)rng.NextDouble() * 10f;
            CloudPuff(parts, rng, InTile(rng, y), 3f + (float)rng.NextDouble() * 4f);
        }
        return parts.Build("SceneryTile");
    }

    private static Vector3 InTile(Random rng, float y) =>
        new(((float)rng.NextDouble() - 0.5f) * TileSize, y, ((float)rng.NextDouble() - 0.5f) * TileSize);

    private static void Island(MeshParts parts, Random rng, Vector3 at, float radius)
    {
        var turn = Rot.H(rng.Next(360));
        parts.Add(s_disc, at, new Vector3(radius * 2f, radius * 0.22f, radius * 1.7f), turn, Grass);
        parts.Add(Spike(rng, 8), at - new Vector3(0, radius * 0.11f, 0), new Vector3(radius * 2f, radius * 1.6f, radius * 1.7f), turn, Rock);
        int trees = rng.Next(4);
        for (int i = 0; i < trees; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, d = (float)rng.NextDouble() * radius * 0.55f;
            var foot = at + new Vector3(MathF.Sin(a) * d, radius * 0.11f, MathF.Cos(a) * d);
            float h = radius * (0.35f + (float)rng.NextDouble() * 0.3f);
            parts.Add(s_disc, foot + new Vector3(0, h * 0.15f, 0), new Vector3(h * 0.12f, h * 0.3f, h * 0.12f), Quaternion.Identity, Trunk);
            parts.Add(Peak(rng, 6), foot + new Vector3(0, h * 0.25f, 0), new Vector3(h * 0.5f, h, h * 0.5f), Quaternion.Identity, i % 2 == 0 ? Pine : GrassDark);
        }
    }

    private static void CloudPuff(MeshParts parts, Random rng, Vector3 at, float size)
    {
        int n = 3 + rng.Next(3);
        for (int i = 0; i < n; i++)
        {
            float s = size * (0.6f + (float)rng.NextDouble() * 0.6f);
            var off = new Vector3(((float)i - n * 0.5f) * size * 0.8f, (float)rng.NextDouble() * size * 0.3f, ((float)rng.NextDouble() - 0.5f) * size);
            parts.Add(s_puff, at + off, new Vector3(s * 1.4f, s * 0.8f, s * 1.1f), Quaternion.Identity, Cloud);
        }
    }

    // Unit pieces: a short cylinder (island top, trunk), a coarse ball (cloud puff).
    private static readonly Mesh s_disc = MeshBuilder.Cylinder(0.5f, 1f, 9);
    private static readonly Mesh s_puff = MeshBuilder.Sphere(0.5f, 8);

    /// <summary>A jagged cone: base ring of radius 0.5 at y = 0, a kinked waist, apex at y = 1.</summary>
    private static Mesh Peak(Random rng, int segments) => Cone(rng, segments, 1f);

    /// <summary>The same shape hanging down: the rocky underside of a floating island, apex at y = −1.</summary>
    private static Mesh Spike(Random rng, int segments) => Cone(rng, segments, -1f);

    private static Mesh Cone(Random rng, int segments, float apexY)
    {
        var ring = new Vector3[segments];
        var waist = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float r = 0.5f * (0.8f + (float)rng.NextDouble() * 0.2f);
            ring[i] = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            float w = 0.3f * (0.7f + (float)rng.NextDouble() * 0.5f);
            waist[i] = new Vector3(MathF.Sin(a + 0.3f) * w, apexY * (0.4f + (float)rng.NextDouble() * 0.15f), MathF.Cos(a + 0.3f) * w);
        }
        var apex = new Vector3(((float)rng.NextDouble() - 0.5f) * 0.1f, apexY, ((float)rng.NextDouble() - 0.5f) * 0.1f);
        var v = new List<Vector3>(segments * 12);
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            Face(v, ring[i], waist[i], ring[j], apexY);
            Face(v, ring[j], waist[i], waist[j], apexY);
            Face(v, waist[i], apex, waist[j], apexY);
            Face(v, Vector3.Zero, ring[i], ring[j], -apexY); // the base, facing away from the apex
        }
        var tris = new int[v.Count];
        for (int i = 0; i < tris.Length; i++) tris[i] = i;
        var mesh = new Mesh("Cone") { vertices = v.ToArray(), triangles = tris };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Adds a triangle wound clockwise as seen from outside (outside = away from the axis, or along sign·y).</summary>
    private static void Face(List<Vector3> v, Vector3 a, Vector3 b, Vector3 c, float sign)
    {
        var n = Vector3.Cross(b - a, c - a);
        var centre = (a + b + c) / 3f;
        var outward = centre.X * centre.X + centre.Z * centre.Z < 1e-6f ? new Vector3(0, sign, 0) : new Vector3(centre.X, 0, centre.Z);
        // Clockwise seen from outside means the cross product of the edges points inward.
        if (Vector3.Dot(n, outward) > 0) (b, c) = (c, b);
        v.Add(a); v.Add(b); v.Add(c);
    }
}

/// <summary>Keeps its object under the main camera on x and z (snapped to a step, so a repeating pattern stays put).</summary>
[ExecutionOrder(FrameOrder.Scenery)]
public sealed class SceneryFollow : Component
{
    public float snap;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.transform.position;
        float x = snap > 0 ? MathF.Round(p.X / snap) * snap : p.X;
        float z = snap > 0 ? MathF.Round(p.Z / snap) * snap : p.Z;
        var at = transform.position;
        if (at.X != x || at.Z != z) transform.position = new Vector3(x, at.Y, z);
    }
}

/// <summary>
/// A grid of scenery tiles that wraps around the camera: a tile that falls behind is moved to the far side, and the
/// cell it lands on picks which of the prebuilt variants it shows. No allocation after the first frame.
/// </summary>
[ExecutionOrder(FrameOrder.Scenery)]
public sealed class SceneryTiles : Component
{
    private GameObject[] _tiles = Array.Empty<GameObject>();
    private MeshFilter[] _filters = Array.Empty<MeshFilter>();
    private int[] _cellX = Array.Empty<int>(), _cellZ = Array.Empty<int>();
    private Mesh[] _variants = Array.Empty<Mesh>();
    private float _size;
    private int _count;

    internal void Init(Mesh[] variants, Material material, float size, int count)
    {
        _variants = variants;
        _size = size;
        _count = count;
        int n = count * count;
        _tiles = new GameObject[n];
        _filters = new MeshFilter[n];
        _cellX = new int[n];
        _cellZ = new int[n];
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("Tile" + i, transform);
            _filters[i] = go.AddComponent<MeshFilter>();
            var r = go.AddComponent<MeshRenderer>();
            r.material = material;
            r.castShadows = false;
            _tiles[i] = go;
            _cellX[i] = _cellZ[i] = int.MinValue;
        }
        Place(Vector3.Zero);
    }

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam != null) Place(cam.transform.position);
    }

    private void Place(Vector3 eye)
    {
        // The window of cells centred on the eye; tile (i, j) takes the cell in it congruent to (i, j).
        int baseX = (int)MathF.Floor(eye.X / _size - _count * 0.5f + 1f);
        int baseZ = (int)MathF.Floor(eye.Z / _size - _count * 0.5f + 1f);
        for (int j = 0; j < _count; j++)
        {
            for (int i = 0; i < _count; i++)
            {
                int k = j * _count + i;
                int cx = baseX + Mod(i - baseX, _count);
                int cz = baseZ + Mod(j - baseZ, _count);
                if (cx == _cellX[k] && cz == _cellZ[k]) continue;
                _cellX[k] = cx;
                _cellZ[k] = cz;
                _tiles[k].transform.position = new Vector3(cx * _size, 0, cz * _size);
                _filters[k].sharedMesh = _variants[Mod(cx * 7 + cz * 13, _variants.Length)];
            }
        }
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;
}

/// <summary>
/// Stilts under the road, from below the deck down into the sea, every few units along the track. The road's pieces
/// are read again only when the set of pieces changes. The stilts are merged in chunks of a few feet, each a mesh of
/// its own with its own bounds: a change rebuilds only the chunks whose feet moved, so adding pieces at the end of a
/// track touches the last chunk alone. A chunk's buffers hold a full chunk; the feet it lacks are folded into its
/// first vertex, so no change of the track allocates once the chunks exist.
/// </summary>
[ExecutionOrder(FrameOrder.Scenery)]
public sealed class SceneryStilts : Component
{
    /// <summary>Feet merged into one mesh.</summary>
    internal const int ChunkFeet = 16;

    public float spacing = 12f;
    private Transform? _road;
    private Material _material = null!;
    private int _count = -1, _firstId, _lastId;
    private readonly List<Vector3> _feet = new();
    private readonly List<Chunk> _chunks = new();
    private readonly (Mesh, Matrix4x4, Color)[] _parts = new (Mesh, Matrix4x4, Color)[ChunkFeet * 2];
    private static readonly Mesh s_column = MeshBuilder.Cylinder(0.5f, 1f, 8, new Vector3(0, -0.5f, 0));
    private static readonly Mesh s_cap = MeshBuilder.Box(Vector3.One, new Vector3(0, -0.5f, 0));

    private sealed class Chunk
    {
        public readonly GameObject Object;
        public readonly Mesh Mesh;
        public readonly Vector3[] Feet = new Vector3[ChunkFeet];
        public int Count;
        public readonly Vector3[] Vertices, Normals;
        public readonly Color[] Colors;
        public readonly int[] Triangles;

        public Chunk(GameObject obj, Mesh mesh)
        {
            Object = obj;
            Mesh = mesh;
            int v = ChunkFeet * (s_column.vertexCount + s_cap.vertexCount);
            int t = ChunkFeet * (s_column.triangles.Length + s_cap.triangles.Length);
            Vertices = new Vector3[v];
            Normals = new Vector3[v];
            Colors = new Color[v];
            Triangles = new int[t];
        }
    }

    internal void Init(Material material) => _material = material;

    /// <summary>The chunks' objects in track order; those past the track's end are inactive.</summary>
    internal int ChunkCount => _chunks.Count;
    internal GameObject ChunkObject(int i) => _chunks[i].Object;

    protected override void LateUpdate()
    {
        _road ??= GameObject.FindWithTag(Tags.RoadRoot)?.transform;
        if (_road == null) return;
        int n = _road.childCount;
        int first = n > 0 ? _road.GetChild(0).gameObject.InstanceId : 0;
        int last = n > 0 ? _road.GetChild(n - 1).gameObject.InstanceId : 0;
        if (n == _count && first == _firstId && last == _lastId) return;
        _count = n;
        _firstId = first;
        _lastId = last;
        Rebuild();
    }

    private void Rebuild()
    {
        _feet.Clear();
        var road = _road!;
        float run = spacing; // the first piece gets one
        Vector3 prev = default;
        bool havePrev = false;
        for (int i = 0; i < road.childCount; i++)
        {
            var piece = road.GetChild(i);
            if (!piece.gameObject.activeSelf || !piece.gameObject.name.StartsWith("Road_", StringComparison.Ordinal)) continue;
            var p = piece.position;
            if (havePrev) run += Vector3.Distance(prev, p);
            prev = p;
            havePrev = true;
            if (run < spacing) continue;
            run = 0f;
            // Under the middle of the piece's first units, where the deck is level across.
            _feet.Add(p + piece.forward * 1.5f);
        }

        int used = (_feet.Count + ChunkFeet - 1) / ChunkFeet;
        for (int k = 0; k < used; k++)
        {
            if (k == _chunks.Count) _chunks.Add(NewChunk(k));
            var chunk = _chunks[k];
            int from = k * ChunkFeet, count = Math.Min(ChunkFeet, _feet.Count - from);
            if (!chunk.Object.activeSelf) chunk.Object.SetActive(true);
            else if (Same(chunk, from, count)) continue;
            for (int i = 0; i < count; i++) chunk.Feet[i] = _feet[from + i];
            chunk.Count = count;
            Fill(chunk);
        }
        for (int k = used; k < _chunks.Count; k++)
        {
            var chunk = _chunks[k];
            chunk.Count = 0;
            if (chunk.Object.activeSelf) chunk.Object.SetActive(false);
        }
    }

    private bool Same(Chunk chunk, int from, int count)
    {
        if (chunk.Count != count) return false;
        for (int i = 0; i < count; i++)
            if (chunk.Feet[i] != _feet[from + i]) return false;
        return true;
    }

    private Chunk NewChunk(int k)
    {
        var go = new GameObject("Stilts_" + k.ToString(CultureInfo.InvariantCulture), transform);
        var mesh = new Mesh(go.name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.material = _material;
        r.castShadows = false;
        return new Chunk(go, mesh);
    }

    private void Fill(Chunk chunk)
    {
        for (int i = 0; i < chunk.Count; i++)
        {
            var top = chunk.Feet[i] - new Vector3(0, 0.55f, 0);
            float length = MathF.Max(1f, top.Y - Scenery.SeaLevel);
            _parts[i * 2] = (s_column, Matrix4x4.CreateScale(1.1f, length, 1.1f) * Matrix4x4.CreateTranslation(top), Scenery.StiltDark);
            _parts[i * 2 + 1] = (s_cap, Matrix4x4.CreateScale(2.2f, 0.5f, 1.6f) * Matrix4x4.CreateTranslation(top), Scenery.Stilt);
        }
        MeshBuilder.MergeInto(_parts.AsSpan(0, chunk.Count * 2), chunk.Vertices, chunk.Normals, chunk.Colors, chunk.Triangles, out int vc, out int tc);
        // The feet a chunk lacks: every vertex on the first one, every triangle a point.
        Array.Fill(chunk.Vertices, chunk.Vertices[0], vc, chunk.Vertices.Length - vc);
        Array.Fill(chunk.Normals, Vector3.UnitY, vc, chunk.Normals.Length - vc);
        Array.Fill(chunk.Colors, Scenery.Stilt, vc, chunk.Colors.Length - vc);
        Array.Clear(chunk.Triangles, tc, chunk.Triangles.Length - tc);
        var mesh = chunk.Mesh;
        mesh.vertices = chunk.Vertices;
        mesh.normals = chunk.Normals;
        mesh.colors = chunk.Colors;
        mesh.triangles = chunk.Triangles;
    }
}
