/*
 * Builds a demo track in a World and drives a vehicle along it. DemoScene.Build makes the light,
 * the pieces, the vehicle and the camera, all from one Assets instance, and hands the same
 * TrackPath to the pieces and to the DemoDriver. BuildPiece asks TrackPath.Pose for a fixed place
 * per piece, while the driver asks PointAt for a point at a growing distance. After Build has
 * placed the vehicle once, the driver's LateUpdate moves it and the camera each frame, unless it
 * is parked.
 */
using System.Numerics;

namespace Stiltway.Bench;

/// <summary>
/// A stand-alone scene for looking at the renderer and measuring it: a winding track of road pieces on
/// pillars, with walls, barriers, coins and speed pads, a little stilt vehicle that drives along it with a
/// trail, a follow camera and a sun. Pieces share meshes and materials, as template copies do.
/// </summary>
public sealed class DemoScene
{
    /// <summary>
    /// TrackPath advances by this length per piece and the road and wall meshes are built to it, so
    /// pieces and path stay in step when it changes.
    /// </summary>
    public const float PieceLength = 4f;
    public const float RoadWidth = 4f;

    /// <summary>
    /// Build sets these properties before it returns the scene.
    /// </summary>
    public Camera Camera { get; private set; } = null!;
    public Transform Vehicle { get; private set; } = null!;
    public Transform TrackRoot { get; private set; } = null!;
    public int PieceCount { get; private set; }

    /// <summary>Builds the scene into the world (call inside world.Assemble or before the first frame).</summary>
    public static DemoScene Build(World world, int pieces, bool drive = true)
    {
        using var _ = world.Session.EnterIfNeeded();
        var scene = new DemoScene { PieceCount = pieces };
        var m = new Assets();

        var sun = new GameObject(world, "Sun");
        sun.transform.rotation = Rot.Euler(48, -35, 0);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 1.05f;

        var track = new GameObject(world, "RoadRoot");
        scene.TrackRoot = track.transform;
        // The path has at least one segment even for zero pieces, so the driver below still has
        // something to follow.
        var path = new TrackPath(pieces);
        for (int i = 0; i < pieces; i++) BuildPiece(world, m, track.transform, path, i);

        scene.Vehicle = BuildVehicle(world, m);
        var camGo = new GameObject(world, "Main Camera") { tag = Camera.MainCameraTag };
        scene.Camera = camGo.AddComponent<Camera>();
        scene.Camera.fieldOfView = 62;

        var driver = scene.Vehicle.gameObject.AddComponent<DemoDriver>();
        // Path and Camera must be set before Place, which uses both at once.
        driver.Path = path;
        driver.Camera = camGo.transform;
        driver.Driving = drive;
        // A parked vehicle stands at 6, halfway along piece 1 (6 / 4 = 1.5), facing the coins of
        // piece 2.
        driver.Place(drive ? 0f : 6f);
        return scene;
    }

    private static void BuildPiece(World world, Assets m, Transform parent, TrackPath path, int i)
    {
        var piece = new GameObject(world, "Road_" + i, parent);
        path.Pose(i, out var origin, out var rotation);
        piece.transform.SetPositionAndRotation(origin, rotation);

        Add(world, piece.transform, "road", m.Road, i % 2 == 0 ? m.RoadA : m.RoadB, Vector3.Zero, Layers.RoadRay);
        // Walls stand outside the road: half the width plus half the wall's 0.25 thickness puts
        // the centre at 2.125 and the inner face at 2. The two colours swap sides every two
        // pieces.
        Add(world, piece.transform, "wallL", m.Wall, i % 4 < 2 ? m.WallA : m.WallB, new Vector3(-RoadWidth / 2 - 0.125f, 0, 0), Layers.CameraRay);
        Add(world, piece.transform, "wallR", m.Wall, i % 4 < 2 ? m.WallB : m.WallA, new Vector3(RoadWidth / 2 + 0.125f, 0, 0), Layers.CameraRay);
        if (i % 3 == 0) Add(world, piece.transform, "pillar", m.Pillar, m.PillarMat, new Vector3(0, -0.4f, PieceLength / 2), Layers.Default);

        // Extras repeat every seven pieces: coins on 2, 9, 16, a barrier on 4, 11, a speed pad on
        // 6, 13, and nothing on the rest.
        switch (i % 7)
        {
            case 2:
                // Coins lie at 0.8, 2.0 and 3.2 along the piece, 0.8 from either end.
                for (int k = 0; k < 3; k++)
                {
                    var coin = Add(world, piece.transform, "coin", m.Coin, m.Gold, new Vector3(0, 0.9f, 0.8f + k * 1.2f), Layers.Default);
                    coin.transform.localRotation = Rot.T(90);   // the disc faces along the road
                }
                break;
            case 4:
                Add(world, piece.transform, "barrier", m.Barrier, m.BarrierMat, new Vector3(0, 1.1f, PieceLength / 2), Layers.Default);
                break;
            case 6:
                // Half the pad's 0.04 thickness, so it rests on the road surface at y = 0 instead
                // of sharing a plane with it.
                Add(world, piece.transform, "speedpad", m.Pad, m.PadMat, new Vector3(0, 0.02f, PieceLength / 2), Layers.Default);
                break;
        }
    }

    /// <summary>
    /// The position is local to the parent, so offsets follow the piece's or vehicle's own pose.
    /// The object is returned for callers that also turn it or add components.
    /// </summary>
    private static GameObject Add(World world, Transform parent, string name, Mesh mesh, Material mat, Vector3 localPos, int layer)
    {
        var go = new GameObject(world, name, parent) { layer = layer };
        go.transform.localPosition = localPos;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().material = mat;
        return go;
    }

    /// <summary>
    /// The root's origin is at road level, where the driver puts it; heights below are measured
    /// from there.
    /// </summary>
    private static Transform BuildVehicle(World world, Assets m)
    {
        var root = new GameObject(world, "Player");
        var model = new GameObject(world, "Model", root.transform);
        Add(world, model.transform, "body", m.Body, m.BodyMat, new Vector3(0, 1.05f, 0), Layers.Default);
        Add(world, model.transform, "cabin", m.Cabin, m.GlassMat, new Vector3(0, 1.45f, 0.15f), Layers.Default);
        for (int side = -1; side <= 1; side += 2)
        {
            Add(world, model.transform, "leg", m.Leg, m.TrimMat, new Vector3(side * 0.55f, 0.55f, 0), Layers.Default);
            // The height equals the wheel's radius of 0.22, so it touches the road.
            var wheel = Add(world, model.transform, "wheel", m.Wheel, m.TrimMat, new Vector3(side * 0.55f, 0.22f, 0), Layers.Default);
            // Cylinders are built upright; this lays the axis across the vehicle as an axle.
            wheel.transform.localRotation = Rot.Z(90);
        }
        var glow = Add(world, model.transform, "tail", m.Tail, m.TailMat, new Vector3(0, 1.0f, -0.69f), Layers.Default);
        var trail = glow.AddComponent<TrailRenderer>();
        trail.time = 0.6f;
        trail.width = 0.35f;
        trail.color = new Color(1f, 0.75f, 0.3f, 0.8f);
        // Must stay below the root, since the driver finds the burst by searching the vehicle's
        // children.
        var sparks = new GameObject(world, "sparks", root.transform);
        sparks.transform.localPosition = new Vector3(0, 0.3f, -0.4f);
        var burst = sparks.AddComponent<ParticleBurst>();
        burst.color = new Color(1f, 0.85f, 0.3f);
        burst.count = 24;
        burst.speed = 4;
        burst.size = 0.16f;
        return root.transform;
    }

    /// <summary>Shared meshes and materials of the demo.</summary>
    private sealed class Assets
    {
        /// <summary>
        /// 0.4 high and lowered by 0.2, so the surface is at y = 0 and the underside at -0.4, where
        /// the pillars begin.
        /// </summary>
        public readonly Mesh Road = MeshBuilder.Box(new Vector3(RoadWidth, 0.4f, PieceLength), new Vector3(0, -0.2f, PieceLength / 2));
        public readonly Mesh Wall = MeshBuilder.Box(new Vector3(0.25f, 0.7f, PieceLength), new Vector3(0, 0.15f, PieceLength / 2));
        /// <summary>
        /// Lowered by half its length of 14, so its top is at the object's origin.
        /// </summary>
        public readonly Mesh Pillar = MeshBuilder.Cylinder(0.45f, 14f, 12, new Vector3(0, -7f, 0), smooth: true);
        public readonly Mesh Coin = MeshBuilder.Cylinder(0.32f, 0.08f, 16, default, new Color(1f, 0.85f, 0.2f));
        /// <summary>
        /// The posts are 1.1 high and centred 0.55 below the beam; with the barrier placed at 1.1
        /// they reach down to the road.
        /// </summary>
        public readonly Mesh Barrier = MeshBuilder.Merge(
            (MeshBuilder.Box(new Vector3(RoadWidth, 0.3f, 0.3f)), Matrix4x4.Identity, new Color(0.95f, 0.25f, 0.3f)),
            (MeshBuilder.Box(new Vector3(0.2f, 1.1f, 0.2f)), Matrix4x4.CreateTranslation(-RoadWidth / 2 + 0.2f, -0.55f, 0), Color.White),
            (MeshBuilder.Box(new Vector3(0.2f, 1.1f, 0.2f)), Matrix4x4.CreateTranslation(RoadWidth / 2 - 0.2f, -0.55f, 0), Color.White));
        public readonly Mesh Pad = MeshBuilder.Box(new Vector3(2.4f, 0.04f, 2.2f));
        public readonly Mesh Body = MeshBuilder.Box(new Vector3(1.0f, 0.5f, 1.3f));
        public readonly Mesh Cabin = MeshBuilder.Sphere(0.36f, 14, default, null, smooth: true);
        public readonly Mesh Leg = MeshBuilder.Box(new Vector3(0.12f, 0.75f, 0.12f));
        public readonly Mesh Wheel = MeshBuilder.Cylinder(0.22f, 0.16f, 14, default, null, smooth: true);
        public readonly Mesh Tail = MeshBuilder.Box(new Vector3(0.7f, 0.12f, 0.06f));

        public readonly Material RoadA = new() { color = new Color(0.36f, 0.40f, 0.52f) };
        public readonly Material RoadB = new() { color = new Color(0.40f, 0.44f, 0.57f) };
        public readonly Material WallA = new() { color = new Color(0.98f, 0.98f, 1f) };
        public readonly Material WallB = new() { color = new Color(1f, 0.45f, 0.42f) };
        public readonly Material PillarMat = new() { color = new Color(0.62f, 0.66f, 0.78f) };
        /// <summary>
        /// No colour is set here or in BarrierMat: the coin and barrier meshes are given theirs
        /// when built.
        /// </summary>
        public readonly Material Gold = new() { emission = new Color(0.35f, 0.25f, 0.02f) };
        public readonly Material BarrierMat = new() { emission = new Color(0.08f, 0.02f, 0.02f) };
        public readonly Material PadMat = new() { color = new Color(0.2f, 0.95f, 1f, 0.85f), emission = new Color(0.1f, 0.5f, 0.6f), transparent = true };
        public readonly Material BodyMat = new() { color = new Color(1f, 0.54f, 0.12f) };
        public readonly Material TrimMat = new() { color = new Color(0.17f, 0.17f, 0.21f) };
        public readonly Material GlassMat = new() { color = new Color(0.6f, 0.85f, 1f), emission = new Color(0.05f, 0.1f, 0.15f) };
        public readonly Material TailMat = new() { color = new Color(1f, 0.6f, 0.2f), emission = new Color(0.9f, 0.45f, 0.1f), unlit = true };
    }
}

/// <summary>Where each demo piece sits: straight runs joined by gentle curves, rising and falling a little.</summary>
internal sealed class TrackPath
{
    /// <summary>
    /// Entry i is where piece i starts, and one extra entry ends the last piece: 10 pieces make 11
    /// points.
    /// </summary>
    private readonly Vector3[] _origins;
    private readonly float[] _headings;

    public int Count => _origins.Length;

    public TrackPath(int pieces)
    {
        _origins = new Vector3[Math.Max(1, pieces) + 1];
        _headings = new float[_origins.Length];
        var p = Vector3.Zero;
        float heading = 0;
        for (int i = 0; i < _origins.Length; i++)
        {
            _origins[i] = p;
            _headings[i] = heading;
            // Runs of eight: three straight, then five turning 9° one way, alternating each run.
            int run = i / 8, step = i % 8;
            // Five turns add 45° and the next run takes them back, so the heading returns to 0
            // every 16 pieces.
            float turn = step >= 3 ? (run % 2 == 0 ? 9f : -9f) : 0f;
            heading += turn;
            var dir = new Vector3(MathF.Sin(heading * Rot.Deg2Rad), 0, MathF.Cos(heading * Rot.Deg2Rad));
            p += dir * DemoScene.PieceLength;
            // Set, not added, so the height stays within 1.5 of zero however long the track is.
            p.Y = MathF.Sin(i * 0.11f) * 1.5f;
        }
    }

    /// <summary>
    /// Reads point i + 1 too, so i must be below Count - 1.
    /// </summary>
    public void Pose(int i, out Vector3 origin, out Quaternion rotation)
    {
        origin = _origins[i];
        var next = _origins[i + 1];
        var d = next - origin;
        // A climb gives a negative pitch: piece 1 rises about 0.165 over 4, which is about -2.4°.
        float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * Rot.Rad2Deg;
        rotation = Rot.Euler(pitch, _headings[i], 0);
    }

    /// <summary>A point on the centre line, distance along the track (wrapping at the end).</summary>
    public Vector3 PointAt(float distance, out Vector3 forward)
    {
        int pieces = _origins.Length - 1;
        float total = pieces * DemoScene.PieceLength;
        // The remainder keeps its sign in C#, so negatives are shifted up: on a track of 40, 46
        // becomes 6 and -2 becomes 38. The track is no loop, so wrapping jumps from its end to its
        // start.
        distance %= total;
        if (distance < 0) distance += total;
        // A tiny negative distance plus the total can round to the total itself; without the
        // limit, the index would then pass the last piece.
        int i = Math.Min((int)(distance / DemoScene.PieceLength), pieces - 1);
        float t = distance / DemoScene.PieceLength - i;
        var a = _origins[i];
        var b = _origins[i + 1];
        // Constant within a piece, so the direction changes in a step at each joint.
        forward = Vector3.Normalize(b - a);
        return Vector3.Lerp(a, b, t);
    }
}

/// <summary>Drives the demo vehicle along the track and keeps the camera behind and above it.</summary>
[ExecutionOrder(FrameOrder.Camera)]
internal sealed class DemoDriver : Component
{
    public TrackPath Path = null!;
    /// <summary>
    /// When null, the vehicle moves without a camera.
    /// </summary>
    public Transform? Camera;
    public bool Driving = true;
    public float Speed = 12f;
    /// <summary>
    /// Grows without being wrapped here; PointAt does that.
    /// </summary>
    private float _distance;
    private float _burstTimer;
    private ParticleBurst? _burst;

    /// <summary>
    /// Works whether or not Driving is set, which is how a parked vehicle gets its position.
    /// </summary>
    public void Place(float distance)
    {
        _distance = distance;
        Apply(snapCamera: true);
    }

    protected override void LateUpdate()
    {
        if (!Driving) return;
        float dt = Stiltway.Engine.Time.deltaTime;
        _distance += Speed * dt;
        Apply(snapCamera: false);
        _burstTimer += dt;
        if (_burstTimer > 2.5f)
        {
            _burstTimer = 0;
            // Looked up at the first burst and kept; a vehicle without one plays nothing.
            _burst ??= GetComponentInChildren<ParticleBurst>();
            _burst?.Play();
        }
    }

    private void Apply(bool snapCamera)
    {
        var p = Path.PointAt(_distance, out var f);
        transform.SetPositionAndRotation(p, Rot.LookRotation(f, Vector3.UnitY));
        if (Camera == null) return;
        // The slope is left out, so the camera's distance and height do not swing on hills.
        var flat = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        var want = p - flat * 7.5f + new Vector3(0, 5.2f, 0);
        // The exponential makes the easing independent of frame rate: a 1/60 s step covers about
        // 9.5 % of the gap, and two of them as much as one of 1/30 s, about 18 %.
        float k = snapCamera ? 1f : 1f - MathF.Exp(-6f * Stiltway.Engine.Time.deltaTime);
        Camera.position = Vector3.Lerp(Camera.position, want, k);
        // Aims from the position just set, so it must come after the move.
        Camera.rotation = Rot.LookRotation(p + flat * 3f + new Vector3(0, 0.8f, 0) - Camera.position, Vector3.UnitY);
    }
}
