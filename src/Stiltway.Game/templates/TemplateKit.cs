using System.Numerics;

namespace Stiltway.Game.Templates;

/// <summary>Scene-object helpers shared by the template builders.</summary>
internal static class Kit
{
    public static GameObject Node(string name, GameObject? parent, Vector3 localPosition = default)
    {
        var go = new GameObject(name, parent?.transform);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>A node created inactive, so nothing on it wakes (or plays) until the game switches it on.</summary>
    public static GameObject Dormant(string name, GameObject parent, Vector3 localPosition = default)
    {
        var go = Node(name, parent, localPosition);
        go.SetActive(false);
        return go;
    }

    public static GameObject Visual(string name, GameObject parent, Mesh mesh, Material material, Vector3 localPosition = default)
    {
        var go = Node(name, parent, localPosition);
        AddVisual(go, mesh, material);
        return go;
    }

    public static void AddVisual(GameObject go, Mesh mesh, Material material, bool castShadows = true)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.material = material;
        r.castShadows = castShadows;
    }

    public static BoxCollider Solid(string name, GameObject parent, int layer, Vector3 min, Vector3 max)
    {
        var go = Node(name, parent);
        go.layer = layer;
        var box = go.AddComponent<BoxCollider>();
        box.center = (min + max) * 0.5f;
        box.size = max - min;
        return box;
    }

    /// <summary>
    /// A trigger volume on the Default layer spanning [min, max] in the parent's space. The object sits on the
    /// box's centre in x and z at surface height, so its position reads as "where on the road" (revive points use it).
    /// </summary>
    public static BoxCollider Volume(string name, string tag, GameObject parent, Vector3 min, Vector3 max)
    {
        var c = (min + max) * 0.5f;
        var go = Node(name, parent, new Vector3(c.X, 0f, c.Z));
        go.tag = tag;
        go.layer = Layers.Default;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, c.Y, 0f);
        box.size = max - min;
        return box;
    }

    public static ParticleBurst Burst(GameObject go, Color color, int count, float speed, float lifetime, float size, float gravity)
    {
        var b = go.AddComponent<ParticleBurst>();
        b.color = color;
        b.count = count;
        b.speed = speed;
        b.lifetime = lifetime;
        b.size = size;
        b.gravity = gravity;
        return b;
    }

    public static Spinner Spin(GameObject go, Vector3 axis, float degreesPerSecond)
    {
        var s = go.AddComponent<Spinner>();
        s.axis = axis;
        s.degreesPerSecond = degreesPerSecond;
        s.nearCamera = true; // template pieces stand still on the track
        return s;
    }

    public static Pulse Pulse(GameObject go, Vector3 amplitude, float frequency, float phase = 0f)
    {
        var p = go.AddComponent<Pulse>();
        p.amplitude = amplitude;
        p.frequency = frequency;
        p.phase = phase;
        p.nearCamera = true;
        return p;
    }
}

/// <summary>
/// Accumulates primitive parts (unit shapes scaled, turned and placed) with a colour each, and merges them
/// into one flat-shaded, vertex-coloured mesh.
/// </summary>
internal sealed class MeshParts
{
    private readonly List<(Mesh mesh, Matrix4x4 transform, Color color)> _parts = new();

    public MeshParts Cube(Vector3 center, Vector3 size, Color color) => Add(Shapes.Cube, center, size, Quaternion.Identity, color);
    public MeshParts Cube(Vector3 center, Vector3 size, Quaternion rotation, Color color) => Add(Shapes.Cube, center, size, rotation, color);

    /// <summary>A cylinder whose axis is local y before the rotation.</summary>
    public MeshParts Cylinder(Vector3 center, Vector3 size, Quaternion rotation, Color color) => Add(Shapes.Cylinder, center, size, rotation, color);
    public MeshParts Cylinder(Vector3 center, Vector3 size, Color color) => Add(Shapes.Cylinder, center, size, Quaternion.Identity, color);

    /// <summary>A cylinder lying along x (a wheel, a bar across the road).</summary>
    public MeshParts CylinderX(Vector3 center, float diameter, float length, Color color) =>
        Add(Shapes.Cylinder, center, new Vector3(diameter, length, diameter), Rot.Z(90), color);

    /// <summary>A cylinder lying along z (a disc facing the driver, a tube along the road).</summary>
    public MeshParts CylinderZ(Vector3 center, float diameter, float length, Color color) =>
        Add(Shapes.Cylinder, center, new Vector3(diameter, length, diameter), Rot.T(90), color);

    public MeshParts Ball(Vector3 center, Vector3 size, Color color) => Add(Shapes.Ball, center, size, Quaternion.Identity, color);
    public MeshParts Ball(Vector3 center, Vector3 size, Quaternion rotation, Color color) => Add(Shapes.Ball, center, size, rotation, color);

    /// <summary>A block whose top face is narrowed/shortened and slid along z: wedges, cabins, spikes.</summary>
    public MeshParts Taper(Vector3 center, Vector3 size, float topScaleX, float topScaleZ, float topShiftZ, Color color, Quaternion? rotation = null) =>
        Add(Shapes.Taper(topScaleX, topScaleZ, topShiftZ / MathF.Max(size.Z, 1e-4f)), center, size, rotation ?? Quaternion.Identity, color);

    public MeshParts Add(Mesh unit, Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        _parts.Add((unit, DetMath.Mul(Matrix4x4.CreateScale(size), Matrix4x4.CreateFromQuaternion(rotation), Matrix4x4.CreateTranslation(center)), color));
        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = MeshBuilder.Merge(_parts.ToArray());
        mesh.Name = name;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Unit primitives centred on the origin and filling [-0.5, 0.5] on every axis, cylinders along y.</summary>
internal static class Shapes
{
    // Built from the engine's primitives and normalised, so parts do not depend on where a primitive puts its
    // origin or which axis a cylinder runs along.
    public static readonly Mesh Cube = MeshBuilder.Box(Vector3.One);
    public static readonly Mesh Cylinder = Normalise(MeshBuilder.Cylinder(0.5f, 2f, 14), alongLongest: true);
    public static readonly Mesh Ball = Normalise(MeshBuilder.Sphere(0.5f, 12), alongLongest: false);

    /// <summary>A unit cube whose top face is scaled in x and z and shifted along z (in units of the block's depth).</summary>
    public static Mesh Taper(float topScaleX, float topScaleZ, float topShiftZ)
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            if (v[i].Y <= 0f) continue;
            v[i] = new Vector3(v[i].X * topScaleX, v[i].Y, v[i].Z * topScaleZ + topShiftZ);
        }
        mesh.vertices = v;
        return mesh;
    }

    private static Mesh Normalise(Mesh mesh, bool alongLongest)
    {
        var v = mesh.vertices;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        Vector3 extent = Vector3.Max(max - min, new Vector3(1e-4f));
        Matrix4x4 m = DetMath.Mul(Matrix4x4.CreateTranslation(-(min + max) * 0.5f), Matrix4x4.CreateScale(Vector3.One / extent));
        if (alongLongest)
        {
            // Turn the longest axis onto y.
            if (extent.X > extent.Y && extent.X >= extent.Z) m = DetMath.Mul(m, Matrix4x4.CreateFromQuaternion(Rot.Z(90)));
            else if (extent.Z > extent.Y && extent.Z > extent.X) m = DetMath.Mul(m, Matrix4x4.CreateFromQuaternion(Rot.T(90)));
        }
        return MeshBuilder.Merge((mesh, m, Color.White));
    }
}

/// <summary>Shared materials of one registration: vertex colours do the painting, materials add glow or glass.</summary>
internal sealed class Palette
{
    public readonly Material Plain = new();
    /// <summary>The death volumes' bodies: lit like the rest, lifted by each world's own glow so they read at night too.</summary>
    public readonly Material Hazard = new();
    /// <summary>The track's meshes that take each world's colours.</summary>
    public readonly TrackPaint Paint;

    public Palette()
    {
        Paint = new TrackPaint(Hazard);
        TrackPaint.Current = Paint;
    }
    public readonly Material Glass = new() { color = new Color(1f, 1f, 1f, 0.55f), transparent = true };

    private readonly Dictionary<Color, Material> _glows = new();

    /// <summary>An unlit material glowing in this colour (one instance per colour).</summary>
    public Material Glow(Color color)
    {
        if (!_glows.TryGetValue(color, out var m))
            _glows[color] = m = new Material { color = color, emission = color * 0.3f, unlit = true }; // a touch over full brightness
        return m;
    }

    // Colours used across the track.
    public static readonly Color Asphalt = new(0.24f, 0.25f, 0.29f);
    public static readonly Color AsphaltSide = new(0.16f, 0.16f, 0.19f);
    public static readonly Color LineWhite = new(0.93f, 0.93f, 0.9f);
    public static readonly Color LineYellow = new(1f, 0.8f, 0.15f);
    public static readonly Color KerbRed = new(0.86f, 0.16f, 0.16f);
    public static readonly Color Steel = new(0.55f, 0.6f, 0.68f);
    public static readonly Color SteelDark = new(0.3f, 0.33f, 0.4f);
    public static readonly Color Deck = new(0.36f, 0.42f, 0.52f);
    public static readonly Color Cyan = new(0.2f, 0.95f, 1f);
    public static readonly Color HazardRed = new(0.95f, 0.1f, 0.1f);
    public static readonly Color HazardBlack = new(0.08f, 0.08f, 0.1f);
    public static readonly Color Gold = new(1f, 0.78f, 0.15f);
    public static readonly Color GoldDark = new(0.8f, 0.52f, 0.05f);
    public static readonly Color SpringYellow = new(1f, 0.86f, 0.1f);
    public static readonly Color Orange = new(1f, 0.5f, 0.1f);
    public static readonly Color Purple = new(0.6f, 0.25f, 0.95f);
    public static readonly Color Green = new(0.2f, 0.85f, 0.35f);
    public static readonly Color GlassTint = new(0.12f, 0.16f, 0.24f);
    public static readonly Color Tyre = new(0.1f, 0.1f, 0.12f);
}

/// <summary>
/// The track's meshes painted in the colours of the world being driven. Copies of a piece share its mesh, and only
/// one stage's (or one endless segment's) pieces stand at a time, so a world change repaints the shared meshes in
/// place: each mesh keeps one colour array per world, made the first time that world is shown.
/// </summary>
public sealed class TrackPaint(Material hazard)
{
    private static readonly SessionSlot<TrackPaint> s_current = new();

    /// <summary>The paint of the session's last template registration, if any.</summary>
    public static TrackPaint? Current
    {
        get => s_current.ValueOrNull;
        internal set => s_current.Value = value;
    }

    private readonly List<Entry> _entries = new();

    private sealed class Entry(Mesh mesh, Func<StageWorld, Mesh> build)
    {
        public readonly Mesh Mesh = mesh;
        public readonly Func<StageWorld, Mesh> Build = build;
        public readonly Color[]?[] Colours = new Color[]?[Worlds.All.Length];
    }

    /// <summary>The world the track is painted in.</summary>
    public StageWorld World { get; private set; } = Worlds.All[0];

    /// <summary>A mesh built in the current world's colours, repainted with every world shown after.</summary>
    public Mesh Track(Func<StageWorld, Mesh> build)
    {
        var mesh = build(World);
        var e = new Entry(mesh, build);
        e.Colours[World.Index] = mesh.colors;
        _entries.Add(e);
        return mesh;
    }

    /// <summary>Works out every track mesh's colours in a world now, so that showing it later makes nothing.</summary>
    public void Prepare(StageWorld world)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Colours[world.Index] ??= e.Build(world).colors;
        }
    }

    /// <summary>Paints every track mesh in a world's colours (the same geometry, built once more the first time).</summary>
    public void Show(StageWorld world)
    {
        if (ReferenceEquals(world, World)) return;
        World = world;
        hazard.emission = world.HazardGlow;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var colours = e.Colours[world.Index] ??= e.Build(world).colors;
            if (colours == null || colours.Length != e.Mesh.vertexCount) continue;
            e.Mesh.colors = colours;
        }
    }

    private readonly Dictionary<string, Mesh> _named = new();

    /// <summary>
    /// The scene's own track mesh of this name, in the session's paint when there is one: made once, so a scene built
    /// again (after the ad scene) takes the same mesh instead of adding one to repaint.
    /// </summary>
    public static Mesh SceneTrack(string name, Func<StageWorld, Mesh> build)
    {
        if (Current is not { } paint) return build(Worlds.All[0]);
        if (!paint._named.TryGetValue(name, out var mesh)) paint._named[name] = mesh = paint.Track(build);
        return mesh;
    }
}
