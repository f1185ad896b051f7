using System.Globalization;
using System.Numerics;

namespace Stiltway.Game.Feel;

/// <summary>
/// The world around the track: a floor far below (sea, sand, ice, a city's grid, lava), a ring of hazy ridges,
/// floating islands with their props and clouds that slide past, and stilts that carry the road down. Each world's
/// set is built from a fixed seed the first time the world is shown and kept, merged into a handful of meshes; the
/// far layers follow the camera, the near ones tile the plane around it.
/// </summary>
internal static class Scenery
{
    public const float SeaLevel = -42f;
    /// <summary>Side of one tile of islands and clouds; the tiles repeat in a grid of TileCount × TileCount.</summary>
    public const float TileSize = 110f;
    public const int TileCount = 5;
    internal const int TileVariants = 4;
    private const float SeaCell = 32f;
    private const int SeaCells = 22;       // 704 units across: past the far clip in every direction
    private const int SeaPattern = 4;      // the facet colours repeat every 4 cells, so the sea may snap by 128

    public static GameObject Build()
    {
        var root = new GameObject("Scenery");
        var far = new GameObject("Far", root.transform);
        var follow = far.AddComponent<SceneryFollow>();
        follow.snap = SeaCell * SeaPattern;
        var sea = Visual("Sea", far, new Vector3(0, SeaLevel, 0));
        var ring = new GameObject("Mountains", far.transform);
        ring.AddComponent<SceneryFollow>().snap = 0f; // no parallax at all: they read as the horizon
        var ridges = Visual("Ring", ring, new Vector3(0, SeaLevel, 0));

        var tiles = new GameObject("Tiles", root.transform).AddComponent<SceneryTiles>();
        var stilts = new GameObject("Stilts", root.transform).AddComponent<SceneryStilts>();
        var worlds = root.AddComponent<SceneryWorlds>();
        worlds.Init(sea, ridges, tiles, stilts);
        return root;
    }

    private static MeshRenderer Visual(string name, GameObject parent, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = localPosition;
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.material = new Material { color = Color.White };
        r.castShadows = false;
        return r;
    }

    /// <summary>One world's meshes: floor, ridge ring, tile variants and the glowing parts of each tile (or none).</summary>
    internal sealed record Set(Mesh Floor, Mesh Ridges, Mesh[] Tiles, Mesh?[] TileGlows);

    /// <summary>Every world's scenery comes from the same seed, offset by the world, so a world looks the same each time.</summary>
    internal static Set BuildSet(StageWorld w)
    {
        var rng = new Random(20240611 + w.Index * 7919);
        var floor = SeaMesh(rng, w);
        var ridges = MountainRing(rng, w);
        var tiles = new Mesh[TileVariants];
        var glows = new Mesh?[TileVariants];
        for (int i = 0; i < tiles.Length; i++)
        {
            var glow = new MeshParts();
            tiles[i] = TileMesh(rng, w, glow, out bool glowing);
            glows[i] = glowing ? glow.Build("SceneryGlow") : null;
        }
        return new Set(floor, ridges, tiles, glows);
    }

    // ------------------------------------------------------------------ meshes

    /// <summary>Flat facets of two shades and a few light ripples; the pattern repeats every SeaPattern cells.</summary>
    private static Mesh SeaMesh(Random rng, StageWorld w)
    {
        var shade = new Color[SeaPattern * SeaPattern * 2];
        for (int i = 0; i < shade.Length; i++)
            shade[i] = Color.Lerp(w.FloorDeep, w.FloorLight, (float)rng.NextDouble() * 0.45f + (i % 7 == 0 ? 0.4f : 0f));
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

    /// <summary>Ridges all round the horizon, far enough to sit in the haze; peaks wear caps, mesas are cut flat.</summary>
    private static Mesh MountainRing(Random rng, StageWorld w)
    {
        var parts = new MeshParts();
        const int count = 34;
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * (i + (float)rng.NextDouble() * 0.6f) / count;
            float r = 190f + (float)rng.NextDouble() * 50f;
            float h = 30f + (float)rng.NextDouble() * 40f;
            float wide = 55f + (float)rng.NextDouble() * 45f;
            var at = new Vector3(DetMath.Sin(a) * r, 0, DetMath.Cos(a) * r);
            var turn = Rot.H((float)rng.NextDouble() * 360f);
            if (w.FlatRidges)
            {
                // A butte: steep sides, a flat top in a lighter band.
                float top = h * 0.75f;
                parts.Taper(at + new Vector3(0, top * 0.5f, 0), new Vector3(wide * 0.8f, top, wide * 0.6f), 0.7f, 0.7f, 0f, w.Ridge, turn);
                parts.Taper(at + new Vector3(0, top + 2f, 0), new Vector3(wide * 0.56f, 4f, wide * 0.42f), 0.95f, 0.95f, 0f, w.RidgeCap, turn);
            }
            else
            {
                parts.Add(Peak(rng, 7), at, new Vector3(wide, h, wide * 0.8f), turn, w.Ridge);
                if (h > 52f) parts.Add(Peak(rng, 7), at + new Vector3(0, h * 0.72f, 0), new Vector3(wide * 0.3f, h * 0.3f, wide * 0.24f), turn, w.RidgeCap);
            }
        }
        return parts.Build("Mountains");
    }

    /// <summary>One tile: floating islands at several heights under the road, clouds below and above it.</summary>
    private static Mesh TileMesh(Random rng, StageWorld w, MeshParts glow, out bool glowing)
    {
        var parts = new MeshParts();
        glowing = false;
        int islands = 2 + rng.Next(3);
        for (int i = 0; i < islands; i++)
        {
            // Well below the road, so none reads as a ledge beside it; the higher, the smaller.
            float depth = (float)rng.NextDouble();
            glowing |= Island(parts, glow, rng, w, InTile(rng, -17f - depth * 18f), 3.5f + depth * 6f);
        }
        // A big island low over the floor, and rocks standing in it.
        glowing |= Island(parts, glow, rng, w, InTile(rng, SeaLevel + 6f), 12f + (float)rng.NextDouble() * 8f);
        for (int i = 0; i < 3; i++)
        {
            var at = InTile(rng, SeaLevel);
            float h = 10f + (float)rng.NextDouble() * 14f;
            parts.Add(Peak(rng, 6), at, new Vector3(6f, h, 5f) * (0.7f + (float)rng.NextDouble() * 0.6f), Rot.H(rng.Next(360)), w.RockDark);
        }
        int clouds = 3 + rng.Next(3);
        for (int i = 0; i < clouds; i++)
        {
            // Most clouds drift below the road, where they slide past fastest; a few float high.
            float y = rng.Next(4) == 0 ? 24f + (float)rng.NextDouble() * 14f : -9f - (float)rng.NextDouble() * 10f;
            CloudPuff(parts, rng, w, InTile(rng, y), 3f + (float)rng.NextDouble() * 4f);
        }
        return parts.Build("SceneryTile");
    }

    private static Vector3 InTile(Random rng, float y) =>
        new(((float)rng.NextDouble() - 0.5f) * TileSize, y, ((float)rng.NextDouble() - 0.5f) * TileSize);

    /// <summary>An island and its props; true when it put anything into the glowing parts.</summary>
    private static bool Island(MeshParts parts, MeshParts glow, Random rng, StageWorld w, Vector3 at, float radius)
    {
        var turn = Rot.H(rng.Next(360));
        parts.Add(s_disc, at, new Vector3(radius * 2f, radius * 0.22f, radius * 1.7f), turn, w.IslandTop);
        parts.Add(Spike(rng, 8), at - new Vector3(0, radius * 0.11f, 0), new Vector3(radius * 2f, radius * 1.6f, radius * 1.7f), turn, w.Rock);
        bool glowing = false;
        int props = rng.Next(4);
        for (int i = 0; i < props; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, d = (float)rng.NextDouble() * radius * 0.55f;
            var foot = at + new Vector3(DetMath.Sin(a) * d, radius * 0.11f, DetMath.Cos(a) * d);
            float h = radius * (0.35f + (float)rng.NextDouble() * 0.3f);
            glowing |= Prop(parts, glow, rng, w, foot, h, i);
        }
        return glowing;
    }

    private static bool Prop(MeshParts parts, MeshParts glow, Random rng, StageWorld w, Vector3 foot, float h, int i)
    {
        var up = new Vector3(0, 1, 0);
        switch (w.Props)
        {
            case WorldProps.Pines:
                parts.Add(s_disc, foot + up * (h * 0.15f), new Vector3(h * 0.12f, h * 0.3f, h * 0.12f), Quaternion.Identity, w.PropB);
                parts.Add(Peak(rng, 6), foot + up * (h * 0.25f), new Vector3(h * 0.5f, h, h * 0.5f), Quaternion.Identity, i % 2 == 0 ? w.PropA : w.IslandTopDark);
                return false;
            case WorldProps.Cacti:
                // A column with an arm or two, and a low sandstone block beside it.
                parts.Cylinder(foot + up * (h * 0.45f), new Vector3(h * 0.16f, h * 0.9f, h * 0.16f), w.PropA);
                parts.Cylinder(foot + new Vector3(h * 0.16f, h * 0.45f, 0), new Vector3(h * 0.1f, h * 0.3f, h * 0.1f), w.PropA);
                if (i % 2 == 1) parts.Cylinder(foot + new Vector3(-h * 0.15f, h * 0.6f, 0), new Vector3(h * 0.1f, h * 0.25f, h * 0.1f), w.PropA);
                parts.Cube(foot + new Vector3(h * 0.4f, h * 0.1f, h * 0.2f), new Vector3(h * 0.4f, h * 0.2f, h * 0.3f), Rot.H(rng.Next(360)), w.PropB);
                return false;
            case WorldProps.IceSpikes:
                parts.Add(Peak(rng, 5), foot, new Vector3(h * 0.3f, h * 1.3f, h * 0.3f), Rot.H(rng.Next(360)), w.PropA);
                parts.Add(Peak(rng, 5), foot + new Vector3(h * 0.25f, 0, h * 0.1f), new Vector3(h * 0.2f, h * 0.7f, h * 0.2f), Rot.Z(12), w.PropB);
                return false;
            case WorldProps.Spires:
                parts.Taper(foot + up * (h * 0.8f), new Vector3(h * 0.35f, h * 1.6f, h * 0.35f), 0.55f, 0.55f, 0f, w.PropA);
                parts.Cube(foot + up * (h * 1.62f), new Vector3(h * 0.24f, h * 0.06f, h * 0.24f), w.IslandTop);
                if (i % 2 == 0) parts.Add(Peak(rng, 5), foot + new Vector3(h * 0.35f, 0, 0), new Vector3(h * 0.25f, h * 0.35f, h * 0.25f), Quaternion.Identity, w.PropB);
                return false;
            case WorldProps.Towers:
                {
                    // A dark block of a tower, its windows in lit bands.
                    float tall = h * 1.8f, side = h * 0.35f;
                    parts.Cube(foot + up * (tall * 0.5f), new Vector3(side, tall, side), i % 2 == 0 ? w.PropA : w.PropB);
                    for (int b = 1; b < 5; b++)
                        glow.Cube(foot + up * (tall * b / 5f), new Vector3(side * 1.04f, tall * 0.035f, side * 1.04f), w.PropGlow);
                    glow.Cube(foot + up * (tall + 0.2f), new Vector3(side * 0.2f, 0.4f, side * 0.2f), w.LaneLine);
                    return true;
                }
            case WorldProps.Vents:
                {
                    // A squat cone with lava at its mouth.
                    float wide = h * 0.8f;
                    parts.Add(Peak(rng, 7), foot, new Vector3(wide, h * 0.7f, wide), Quaternion.Identity, i % 2 == 0 ? w.PropA : w.PropB);
                    glow.Cylinder(foot + up * (h * 0.62f), new Vector3(wide * 0.28f, h * 0.06f, wide * 0.28f), w.PropGlow);
                    glow.Cube(foot + new Vector3(0, h * 0.02f, wide * 0.3f), new Vector3(wide * 0.08f, h * 0.04f, wide * 0.5f), w.PropGlow);
                    return true;
                }
        }
        return false;
    }

    private static void CloudPuff(MeshParts parts, Random rng, StageWorld w, Vector3 at, float size)
    {
        int n = 3 + rng.Next(3);
        for (int i = 0; i < n; i++)
        {
            float s = size * (0.6f + (float)rng.NextDouble() * 0.6f);
            var off = new Vector3(((float)i - n * 0.5f) * size * 0.8f, (float)rng.NextDouble() * size * 0.3f, ((float)rng.NextDouble() - 0.5f) * size);
            parts.Add(s_puff, at + off, new Vector3(s * 1.4f, s * 0.8f, s * 1.1f), Quaternion.Identity, w.Cloud);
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
            ring[i] = new Vector3(DetMath.Sin(a) * r, 0, DetMath.Cos(a) * r);
            float w = 0.3f * (0.7f + (float)rng.NextDouble() * 0.5f);
            waist[i] = new Vector3(DetMath.Sin(a + 0.3f) * w, apexY * (0.4f + (float)rng.NextDouble() * 0.15f), DetMath.Cos(a + 0.3f) * w);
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
    private MeshFilter[] _filters = Array.Empty<MeshFilter>(), _glowFilters = Array.Empty<MeshFilter>();
    private int[] _cellX = Array.Empty<int>(), _cellZ = Array.Empty<int>();
    private Mesh[] _variants = Array.Empty<Mesh>();
    private Mesh?[] _glows = Array.Empty<Mesh?>();
    private float _size;
    private int _count;

    /// <summary>Makes the grid's tiles, each with a lit part and an unlit glowing part (empty in worlds where nothing glows).</summary>
    internal void Init(Material material, Material glow, float size, int count)
    {
        _size = size;
        _count = count;
        int n = count * count;
        _tiles = new GameObject[n];
        _filters = new MeshFilter[n];
        _glowFilters = new MeshFilter[n];
        _cellX = new int[n];
        _cellZ = new int[n];
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("Tile" + i, transform);
            _filters[i] = go.AddComponent<MeshFilter>();
            var r = go.AddComponent<MeshRenderer>();
            r.material = material;
            r.castShadows = false;
            var lit = new GameObject("Glow", go.transform);
            _glowFilters[i] = lit.AddComponent<MeshFilter>();
            var g = lit.AddComponent<MeshRenderer>();
            g.material = glow;
            g.castShadows = false;
            _tiles[i] = go;
            _cellX[i] = _cellZ[i] = int.MinValue;
        }
    }

    /// <summary>Shows another world's variants on every tile where it stands.</summary>
    internal void Show(Mesh[] variants, Mesh?[] glows)
    {
        _variants = variants;
        _glows = glows;
        for (int k = 0; k < _tiles.Length; k++)
        {
            if (_cellX[k] == int.MinValue) continue;
            int v = Variant(_cellX[k], _cellZ[k]);
            _filters[k].sharedMesh = _variants[v];
            _glowFilters[k].sharedMesh = _glows[v];
        }
        var cam = Camera.main;
        Place(cam != null ? cam.transform.position : Vector3.Zero);
    }

    private int Variant(int cx, int cz) => Mod(cx * 7 + cz * 13, _variants.Length);

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam != null) Place(cam.transform.position);
    }

    private void Place(Vector3 eye)
    {
        if (_variants.Length == 0) return;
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
                int v = Variant(cx, cz);
                _filters[k].sharedMesh = _variants[v];
                _glowFilters[k].sharedMesh = _glows[v];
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

    private Color _stilt = Color.White, _stiltDark = Color.White;

    internal void Init(Material material) => _material = material;

    /// <summary>Paints the stilts in a world's colours: every chunk is filled again.</summary>
    internal void Paint(Color stilt, Color stiltDark)
    {
        if (stilt == _stilt && stiltDark == _stiltDark) return;
        _stilt = stilt;
        _stiltDark = stiltDark;
        for (int k = 0; k < _chunks.Count; k++)
            if (_chunks[k].Count > 0) Fill(_chunks[k]);
    }

    /// <summary>The chunks' objects in track order; those past the track's end are inactive.</summary>
    internal int ChunkCount => _chunks.Count;

    /// <summary>
    /// Makes the chunks for this many feet now, switched off until a track needs them, so that a longer track later
    /// (an endless segment laid while the one behind stands) makes none in the middle of a run.
    /// </summary>
    internal void Reserve(int feet)
    {
        int chunks = (feet + ChunkFeet - 1) / ChunkFeet;
        _chunks.EnsureCapacity(chunks);
        while (_chunks.Count < chunks)
        {
            var chunk = NewChunk(_chunks.Count);
            chunk.Object.SetActive(false);
            _chunks.Add(chunk);
        }
    }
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
            _parts[i * 2] = (s_column, DetMath.Mul(Matrix4x4.CreateScale(1.1f, length, 1.1f), Matrix4x4.CreateTranslation(top)), _stiltDark);
            _parts[i * 2 + 1] = (s_cap, DetMath.Mul(Matrix4x4.CreateScale(2.2f, 0.5f, 1.6f), Matrix4x4.CreateTranslation(top)), _stilt);
        }
        MeshBuilder.MergeInto(_parts.AsSpan(0, chunk.Count * 2), chunk.Vertices, chunk.Normals, chunk.Colors, chunk.Triangles, out int vc, out int tc);
        // The feet a chunk lacks: every vertex on the first one, every triangle a point.
        Array.Fill(chunk.Vertices, chunk.Vertices[0], vc, chunk.Vertices.Length - vc);
        Array.Fill(chunk.Normals, Vector3.UnitY, vc, chunk.Normals.Length - vc);
        Array.Fill(chunk.Colors, _stilt, vc, chunk.Colors.Length - vc);
        Array.Clear(chunk.Triangles, tc, chunk.Triangles.Length - tc);
        var mesh = chunk.Mesh;
        mesh.vertices = chunk.Vertices;
        mesh.normals = chunk.Normals;
        mesh.colors = chunk.Colors;
        mesh.triangles = chunk.Triangles;
    }
}

/// <summary>
/// Shows one world's scenery: swaps the floor, the ridges and the tiles' meshes to that world's set (built the first
/// time it is shown, then kept) and paints the stilts. Nothing is built or allocated while a world stays.
/// </summary>
public sealed class SceneryWorlds : Component
{
    private MeshRenderer _floor = null!, _ridges = null!;
    private SceneryTiles _tiles = null!;
    private SceneryStilts _stilts = null!;
    private readonly Scenery.Set?[] _sets = new Scenery.Set?[Worlds.All.Length];
    private readonly Material _tileMaterial = new() { color = Color.White, emission = Color.Hex("#1A1410") };
    private readonly Material _glowMaterial = new() { color = Color.White, unlit = true };

    /// <summary>The world shown, or null before the first.</summary>
    public StageWorld? Shown { get; private set; }

    internal void Init(MeshRenderer floor, MeshRenderer ridges, SceneryTiles tiles, SceneryStilts stilts)
    {
        _floor = floor;
        _ridges = ridges;
        _tiles = tiles;
        _stilts = stilts;
        tiles.Init(_tileMaterial, _glowMaterial, Scenery.TileSize, Scenery.TileCount);
        stilts.Init(new Material { color = Color.White });
        Show(Worlds.All[0]);
    }

    /// <summary>Builds a world's scenery now, so that showing it later makes nothing.</summary>
    public void Prepare(StageWorld world) => _sets[world.Index] ??= Scenery.BuildSet(world);

    /// <inheritdoc cref="SceneryStilts.Reserve"/>
    public void ReserveStilts(int feet) => _stilts.Reserve(feet);

    public void Show(StageWorld world)
    {
        if (ReferenceEquals(world, Shown)) return;
        Shown = world;
        var set = _sets[world.Index] ??= Scenery.BuildSet(world);
        _floor.GetComponent<MeshFilter>()!.sharedMesh = set.Floor;
        // A floor that glows (lava, a lit city) is drawn flat in its own colours and still fades into the fog.
        _floor.material.unlit = world.FloorGlows;
        _ridges.GetComponent<MeshFilter>()!.sharedMesh = set.Ridges;
        _tiles.Show(set.Tiles, set.TileGlows);
        _stilts.Paint(world.Stilt, world.StiltDark);
    }
}
