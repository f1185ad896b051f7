using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Stiltway.Bench;

/// <summary>
/// The vehicle's ground ray and one frame of trigger contacts (a world with nothing else to do) on a 200-piece and a
/// 2,000-piece track. The grid should keep the two the same cost: the Ratio column is the long track's time over the
/// short one's.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class PhysicsBench
{
    private BenchTrack _short = null!, _long = null!;

    [GlobalSetup]
    public void Setup()
    {
        _short = new BenchTrack(200);
        _long = new BenchTrack(2000);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("GroundRay")]
    public bool GroundRay200() => _short.CastGroundRay();

    [Benchmark, BenchmarkCategory("GroundRay")]
    public bool GroundRay2000() => _long.CastGroundRay();

    [Benchmark(Baseline = true), BenchmarkCategory("TriggerStep")]
    public void TriggerStep200() => _short.DriveOneFrame();

    [Benchmark, BenchmarkCategory("TriggerStep")]
    public void TriggerStep2000() => _long.DriveOneFrame();
}

/// <summary>
/// A winding, climbing track of road pieces (a slab, two walls, two or three trigger volumes each) and a vehicle with
/// a body and feet that report contacts, driven along it at 14 units/s and 60 frames/s.
/// </summary>
internal sealed class BenchTrack
{
    private const float PieceLength = 4f;
    private const float FrameStep = 14f / 60f;

    private sealed class ContactCounter : Component
    {
        public int Count;
        protected override void OnTriggerEnter(Collider other) => Count++;
    }

    private readonly World _world;
    private readonly GameObject _vehicle;
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _headings;
    private readonly int _roadMask = 1 << Layers.RoadRay;
    private int _frame, _ray;

    public BenchTrack(int pieces)
    {
        _world = new Session(pieces).World;
        _world.Session.Enter();
        var root = new GameObject(_world, "RoadRoot");
        var positions = new List<Vector3>();
        var headings = new List<Quaternion>();
        Vector3 at = Vector3.Zero;
        for (int i = 0; i < pieces; i++)
        {
            float heading = 60f * MathF.Sin(i / 15f);
            float pitch = 4f * MathF.Sin(i / 9f);
            Quaternion rotation = Rot.Euler(pitch, heading, 0);
            AddPiece(root.transform, i, at, rotation);

            Vector3 forward = Rot.Apply(rotation, Vector3.UnitZ);
            for (float s = 0; s < PieceLength; s += FrameStep)
            {
                positions.Add(at + forward * s + new Vector3(0, 0.5f, 0));
                headings.Add(Rot.H(heading));
            }
            at += forward * PieceLength;
        }
        _positions = positions.ToArray();
        _headings = headings.ToArray();

        _vehicle = new GameObject(_world, "car");
        _vehicle.transform.SetPositionAndRotation(_positions[0], _headings[0]);
        var body = _vehicle.AddComponent<BoxCollider>();
        body.center = new Vector3(0, 0.5f, 0);
        body.size = new Vector3(1.2f, 1f, 2f);
        body.isTrigger = true;
        body.reportsContacts = true;
        _vehicle.AddComponent<ContactCounter>();
        var feetObject = new GameObject(_world, "feet", _vehicle.transform);
        feetObject.transform.localPosition = new Vector3(0, 0.15f, 0);
        var feet = feetObject.AddComponent<BoxCollider>();
        feet.size = new Vector3(1.6f, 0.3f, 1f);
        feet.isTrigger = true;
        feet.reportsContacts = true;
        feetObject.AddComponent<ContactCounter>();

        // Past the frames in which new colliders are watched.
        for (int i = 0; i < 60; i++) _world.Step(1f / 60f);
        for (int i = 0; i < 1000; i++) DriveOneFrame();
        for (int i = 0; i < 1000; i++) CastGroundRay();
    }

    private void AddPiece(Transform parent, int index, Vector3 position, Quaternion rotation)
    {
        var piece = new GameObject(_world, "Road_" + index, parent);
        piece.transform.SetPositionAndRotation(position, rotation);
        Add(piece, "road", Layers.RoadRay, new Vector3(0, -0.25f, 2), new Vector3(4, 0.5f, 4), false);
        Add(piece, "wallL", Layers.CameraRay, new Vector3(-2.1f, 0.75f, 2), new Vector3(0.2f, 1.5f, 4), false);
        Add(piece, "wallR", Layers.CameraRay, new Vector3(2.1f, 0.75f, 2), new Vector3(0.2f, 1.5f, 4), false);
        Add(piece, "pass_" + index, Layers.Default, new Vector3(0, 1, 2), new Vector3(4, 2, 0.2f), true);
        if (index % 2 == 0) Add(piece, "gold", Layers.Default, new Vector3(1, 0.75f, 1), Vector3.One, true);
        else Add(piece, "sweeper", Layers.Default, new Vector3(0, 0.2f, 3), new Vector3(4, 0.3f, 0.3f), true);
        if (index % 3 == 0) Add(piece, "pad", Layers.Default, new Vector3(-1, 0.05f, 2), new Vector3(1.5f, 0.1f, 1.5f), true);
    }

    private void Add(GameObject piece, string name, int layer, Vector3 center, Vector3 size, bool trigger)
    {
        var go = new GameObject(_world, name, piece.transform) { layer = layer };
        go.transform.localPosition = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
    }

    /// <summary>Moves the vehicle one frame on along the track, then steps the world, whose trigger step sweeps the move.</summary>
    public void DriveOneFrame()
    {
        int i = _frame;
        _frame = i + 1 == _positions.Length ? 0 : i + 1;
        _vehicle.transform.SetPositionAndRotation(_positions[i], _headings[i]);
        _world.Step(1f / 60f);
    }

    /// <summary>The vehicle's ground ray: from 10 units above it, down at most 100, against the road only.</summary>
    public bool CastGroundRay()
    {
        int i = _ray;
        _ray = i + 1 == _positions.Length ? 0 : i + 1;
        return _world.Physics.Raycast(_positions[i] + new Vector3(0, 10, 0), -Vector3.UnitY, out _, 100f, _roadMask);
    }
}
