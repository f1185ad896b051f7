using System.Numerics;

namespace Stiltway.Engine.Collision;

/// <summary>
/// Ray casts and trigger contacts of one world. Colliders sit in a grid over x/z, so both cost the same on a short
/// track and a long one. Nothing is simulated: reporters are moved by game code and swept here once per frame.
/// </summary>
/// <remarks>
/// Keeping the grid current without scanning every collider each frame:
/// colliders enabled since the last step are listed at the next step or query, where they are by then, or earlier
/// when a builder asks (<see cref="ListPending"/>);
/// reporters are re-read every step and before every ray;
/// a listed collider whose node (or a node above it) moves, whose shape changes or that starts reporting contacts is
/// noted as it happens, and re-read at the next step: nothing else is looked at while the track stands still;
/// a collider that has moved is also re-listed when a query or a sweep meets it, and is then watched every step, and
/// before every ray, until it has been still for a while;
/// <see cref="SyncTransforms"/> re-checks everything at once, for code that moves still geometry far and queries it
/// in the same frame.
/// </remarks>
public sealed class PhysicsWorld
{
    private const int WatchSteps = 30;
    private const int MaxSweepPieces = 8;
    private const float DegreesPerPiece = 10f;
    private const float GrowthPerPiece = 0.1f;
    private const float Parallel = 1e-12f;   // a ray direction component this small counts as none

    private readonly World _world;
    public LayerCollisionMatrix Collisions { get; } = new();
    private readonly SpatialGrid _grid = new();
    private readonly List<Collider> _colliders = new(1024);
    private readonly List<Collider> _pending = new(64);
    private readonly List<Collider> _watched = new(64);   // seen moving lately: checked every step
    private readonly List<Collider> _movers = new(16);    // the same ones, checked before every ray too
    private readonly List<Collider> _reporters = new(4);
    private readonly List<Collider> _relist = new(16);
    private readonly List<Collider> _noted = new(64);     // moved, reshaped or made a reporter since the last step
    private readonly OrientedBox[] _pieces = new OrientedBox[MaxSweepPieces];
    private ColliderRef[] _candidates = new ColliderRef[64];
    private Contact[] _contacts = new Contact[16];
    private int _queryStamp, _touchStamp;
    private float _lastDeltaTime;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>
    /// A reporter that moved faster than this (units per second of frame time) since the last step was placed, not
    /// driven there: it is not swept along the way, and only what it touches where it now is counts.
    /// </summary>
    public float MaxSweepSpeed { get; set; } = 100f;

    /// <summary>Colliders enabled on active objects.</summary>
    public int ColliderCount => _colliders.Count;

    // ---------------------------------------------------------------- registration

    /// <summary>Makes room for <paramref name="more"/> colliders beyond those enabled now (copies made ahead of use).</summary>
    internal void Reserve(int more)
    {
        // Every collider switched on is watched for a while, so a segment switched on at once needs room in both.
        _colliders.EnsureCapacity(_colliders.Count + more);
        _watched.EnsureCapacity(_watched.Count + more);
        _pending.EnsureCapacity(_pending.Count + more);
    }

    /// <summary>Cells of the grid that hold a collider now.</summary>
    public int ListedCells => _grid.ListedCells;

    /// <summary>Makes the grid's cell lists ahead, so that <paramref name="cells"/> cells in all can be occupied without one being made.</summary>
    public void ReserveCells(int cells) => _grid.ReserveCells(cells);

    internal void Register(Collider c)
    {
        if (c.Slot >= 0) return;
        c.Node = c.transform;
        if (!c.InReporters) c.Node.StillColliders++;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
        c.Generation++;
        c.Reporter?.Reset();
        if (!c.Pending)
        {
            c.Pending = true;
            _pending.Add(c);
        }
    }

    internal void Unregister(Collider c)
    {
        if (c.Slot < 0) return;
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.Slot] = moved;
        moved.Slot = c.Slot;
        _colliders.RemoveAt(last);
        c.Slot = -1;
        if (!c.InReporters) c.Node.StillColliders--;
        c.Generation++;
        _grid.Remove(c);
        c.Reporter?.Reset();
    }

    /// <summary>
    /// Lists the colliders enabled since the last step now, where they are, instead of at the next step. For a
    /// builder that has just laid a piece of still geometry: its colliders and transforms are still in the cache, where
    /// a listing at the next step finds a long track's first pieces long gone from it. A collider moved after this is
    /// re-listed at the next step, as any listed one is, and the order of the listing is the order they were enabled
    /// in either way.
    /// </summary>
    public void ListPending()
    {
        if (_pending.Count > 0) FlushPending();
    }

    private void FlushPending()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            c.Pending = false;
            if (c.Slot < 0) continue;
            // Read where it is now; a move from here on is reported by its transform, so it needs no watching.
            Relist(c);
            if (c.reportsContacts) AddReporter(c);
        }
        _pending.Clear();
    }

    private void AddReporter(Collider c)
    {
        if (c.InReporters) return;
        c.InReporters = true;
        if (c.Slot >= 0) c.Node.StillColliders--;
        (c.Reporter ??= new ContactReporter()).Reset();
        _reporters.Add(c);
    }

    /// <summary>A collider seen moving: re-read every step, and before every ray, until it has been still a while.</summary>
    private void Watch(Collider c)
    {
        c.StillSteps = 0;
        if (!c.Watched)
        {
            c.Watched = true;
            _watched.Add(c);
        }
        if (!c.Mover)
        {
            c.Mover = true;
            _movers.Add(c);
        }
    }

    // ---------------------------------------------------------------- keeping boxes current

    private static bool Changed(Collider c) =>
        c.Node.Version != c.PoseVersion || c.ShapeVersion != c.ShapeSeen;

    private static void ComputeBox(Collider c)
    {
        var t = c.Node;
        c.PoseVersion = t.Version;
        c.ShapeSeen = c.ShapeVersion;
        c.Box = OrientedBox.FromTransform(t, c.LocalCenter, c.LocalSize);
        Vector3 e = c.Box.AabbExtents;
        c.AabbMin = c.Box.Center - e;
        c.AabbMax = c.Box.Center + e;
    }

    private void Relist(Collider c)
    {
        ComputeBox(c);
        _grid.Place(c);
    }

    /// <summary>Re-lists the collider if it moved or changed shape; true if it did.</summary>
    private bool Refresh(Collider c)
    {
        if (!Changed(c)) return false;
        Relist(c);
        return true;
    }

    /// <summary>Re-lists a collider met by a query or sweep, and keeps an eye on it if it turned out to move.</summary>
    private void RefreshMet(Collider c)
    {
        if (Refresh(c) && !c.InReporters) Watch(c);
    }

    /// <summary>
    /// Before a query: the colliders enabled since the last step are listed, and the moving ones re-read. Reporters
    /// matter only to a ray that can hit them (solid, on a layer of its mask); their sweep re-reads them anyway.
    /// </summary>
    private void RefreshMoving(int rayMask = 0)
    {
        if (_pending.Count > 0) FlushPending();
        for (int i = 0; i < _reporters.Count; i++)
        {
            var r = _reporters[i];
            if (r.Slot >= 0 && !r.isTrigger && (rayMask & (1 << r.gameObject.layer)) != 0) Refresh(r);
        }
        for (int i = 0; i < _movers.Count; i++)
            if (_movers[i].Slot >= 0) Refresh(_movers[i]);
    }

    /// <summary>Re-reads every collider's pose now. Needed only after moving still geometry far within one frame.</summary>
    public void SyncTransforms()
    {
        if (_pending.Count > 0) FlushPending();
        for (int i = 0; i < _colliders.Count; i++) RefreshMet(_colliders[i]);
    }

    private void StepWatched()
    {
        int w = 0;
        for (int i = 0; i < _watched.Count; i++)
        {
            var c = _watched[i];
            if (c.Slot < 0 || c.InReporters) { c.Watched = false; continue; }
            if (Refresh(c)) Watch(c);
            else if (++c.StillSteps > WatchSteps) { c.Watched = false; continue; }
            if (w != i) _watched[w] = c;
            w++;
        }
        _watched.RemoveRange(w, _watched.Count - w);

        w = 0;
        for (int i = 0; i < _movers.Count; i++)
        {
            var c = _movers[i];
            if (c.Watched)
            {
                if (w != i) _movers[w] = c;
                w++;
            }
            else c.Mover = false;
        }
        _movers.RemoveRange(w, _movers.Count - w);
    }

    /// <summary>A listed collider moved, changed shape or started reporting: it is re-read at the next step.</summary>
    internal void Note(Collider c)
    {
        // Reporters are re-read every step anyway.
        if (c.Noted || c.Slot < 0 || c.InReporters) return;
        c.Noted = true;
        _noted.Add(c);
    }

    /// <summary>The node of listed colliders that are not reporters moved, or one above it did.</summary>
    internal void NoteMoved(Transform node)
    {
        var comps = node.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.Node == node) Note(c);
    }

    private void StepNoted()
    {
        for (int i = 0; i < _noted.Count; i++)
        {
            var c = _noted[i];
            c.Noted = false;
            if (c.Slot < 0 || c.InReporters) continue;
            RefreshMet(c);
            if (c.reportsContacts) AddReporter(c);
        }
        _noted.Clear();
    }

    private void CompactReporters()
    {
        int w = 0;
        for (int i = 0; i < _reporters.Count; i++)
        {
            var r = _reporters[i];
            if (r.Slot >= 0 && r.reportsContacts)
            {
                if (w != i) _reporters[w] = r;
                w++;
                continue;
            }
            r.InReporters = false;
            if (r.Slot >= 0) r.Node.StillColliders++;
            r.Reporter?.Reset();
            if (r.Slot >= 0) Watch(r);
        }
        _reporters.RemoveRange(w, _reporters.Count - w);
    }

    // ---------------------------------------------------------------- trigger contacts

    /// <summary>Frame step 3: sweeps every reporter from its pose at the last step and sends the enter events.</summary>
    internal void Step()
    {
        if (_pending.Count > 0) FlushPending();
        StepWatched();
        StepNoted();
        CompactReporters();

        float dt = _world.Time.DeltaTime;
        // The motion being swept was made during the last frame, with its frame time.
        float reach = MaxSweepSpeed * MathF.Max(dt, _lastDeltaTime);
        _lastDeltaTime = dt;

        // Reporters added by the handlers start at the next step.
        int n = _reporters.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _reporters[i];
            if (r.Slot >= 0 && r.InReporters && r.reportsContacts) StepReporter(r, reach);
        }
    }

    /// <summary>
    /// Sends the reporter's components the enter event for <paramref name="volume"/> now, as a step that found the
    /// two touching would, wherever they are. For hosts and tests that stage a contact. Nothing is remembered: a
    /// later step that finds them overlapping reports the contact again. Returns false, sending nothing, when a
    /// step would never report this pair (the reporter does not report contacts, the volume is not a trigger on a
    /// layer the reporter meets, or either is switched off or being destroyed).
    /// </summary>
    public bool Touch(Collider reporter, Collider volume)
    {
        ArgumentNullException.ThrowIfNull(reporter);
        ArgumentNullException.ThrowIfNull(volume);
        if (reporter.gameObject.World != _world || volume.gameObject.World != _world)
            throw new ArgumentException("The reporter and the volume must be in this world.");
        if (!reporter.reportsContacts || !IsLive(reporter) || !IsVolumeFor(reporter, volume) || !IsLive(volume)) return false;
        _world.SendTriggerEnter(reporter.gameObject, volume);
        return true;
    }

    private static bool IsLive(Collider c) => !c.Destroyed && c.enabled && c.gameObject.activeInHierarchy && !IsDestroyQueued(c);

    private void StepReporter(Collider r, float reach)
    {
        var rep = r.Reporter!;
        Refresh(r);
        // The boxes are read where they lie (they are large to copy); the new pose is kept only once swept.
        ref readonly OrientedBox now = ref r.Box;
        bool fromLast = rep.HasPrev && !(Vector3.DistanceSquared(rep.Prev.Center, now.Center) > reach * reach);
        ref readonly OrientedBox from = ref fromLast ? ref rep.Prev : ref r.Box;

        // What the reporter touched at the last step is kept while it still overlaps it, and otherwise was left
        // during this move; either way it is not entered by it. A volume switched off and on since is a new one.
        int stamp = ++_touchStamp;
        var touched = rep.Touched;
        int w = 0;
        for (int i = 0; i < touched.Count; i++)
        {
            var t = touched[i];
            var v = t.Volume;
            if (v.Slot < 0 || v.Generation != t.Generation) continue;
            v.TouchStamp = stamp;
            if (!IsVolumeFor(r, v)) continue;
            RefreshMet(v);
            if (!Overlaps(now, v.Box)) continue;
            touched[w++] = t;
        }
        touched.RemoveRange(w, touched.Count - w);

        int pieces = SplitSweep(from, now, out Vector3 delta, out Vector3 sweptMin, out Vector3 sweptMax);
        // A single piece of the same size ends exactly on the new box, so its sweep also tells what overlaps it now.
        bool plainMove = pieces == 1 && from.Half == now.Half;
        rep.Prev = now;
        rep.HasPrev = true;
        int candidates = GatherVolumes(r, stamp, sweptMin, sweptMax);

        int contacts = 0;
        for (int i = 0; i < candidates; i++)
        {
            var v = _candidates[i].C;
            _candidates[i].C = null!;
            RefreshMet(v);
            if (v.Slot < 0 || !IsVolumeFor(r, v)) continue;
            if (!BoxesTouch(v.AabbMin, v.AabbMax, sweptMin, sweptMax)) continue;
            float time = -1f, exit = 0f;
            for (int k = 0; k < pieces; k++)
            {
                if (!OrientedBox.Sweep(_pieces[k], delta, v.Box, out float enter, out exit)) continue;
                time = (k + enter) / pieces;
                break;
            }
            bool stays;
            if (plainMove) stays = time >= 0f && exit >= 1f;
            else
            {
                stays = Overlaps(now, v.Box);
                if (time < 0f && stays) time = 1f;
            }
            if (time < 0f) continue;
            AddContact(ref contacts, new Contact(time, v, v.Generation, stays));
        }

        // Earliest first, so the handlers see the volumes in the order the reporter met them.
        for (int i = 1; i < contacts; i++)
        {
            var c = _contacts[i];
            int j = i - 1;
            while (j >= 0 && _contacts[j].Time > c.Time) { _contacts[j + 1] = _contacts[j]; j--; }
            _contacts[j + 1] = c;
        }

        int generation = r.Generation;
        for (int i = 0; i < contacts; i++)
        {
            var c = _contacts[i];
            _contacts[i] = default;
            // A handler may have disabled or destroyed the reporter or the volume, or changed the layers.
            if (r.Slot < 0 || r.Generation != generation || !r.reportsContacts || IsDestroyQueued(r)) continue;
            var v = c.Volume;
            if (v.Slot < 0 || v.Generation != c.Generation || !IsVolumeFor(r, v) || IsDestroyQueued(v)) continue;
            if (c.Stays) touched.Add(new Touch(v, c.Generation));
            _world.SendTriggerEnter(r.gameObject, v);
        }
    }

    /// <summary>
    /// Cuts the move into pieces short enough in turn and growth to sweep each as a translation; fills
    /// <see cref="_pieces"/> and returns how many, with the move of each and the box around the whole sweep.
    /// </summary>
    private int SplitSweep(in OrientedBox from, in OrientedBox to, out Vector3 delta, out Vector3 min, out Vector3 max)
    {
        float dot = MathF.Min(1f, MathF.Abs(DetMath.Dot(from.Rotation, to.Rotation)));
        float turn = dot >= 1f ? 0f : 2f * DetMath.Acos(dot) * Rot.Rad2Deg;
        Vector3 g = Vector3.Abs(to.Half - from.Half);
        float growth = MathF.Max(g.X, MathF.Max(g.Y, g.Z));
        float estimate = 1f + turn / DegreesPerPiece + growth / GrowthPerPiece;
        int n = estimate >= MaxSweepPieces ? MaxSweepPieces : (int)estimate;

        delta = (to.Center - from.Center) / n;
        if (n == 1)
        {
            // The usual case, a move with little turn: one piece turned as the end box is, so it has its axes.
            ref var piece = ref _pieces[0];
            piece = to;
            piece.Center = from.Center;
            piece.Half = DetMath.Lerp(from.Half, to.Half, 0.5f);
            Vector3 e = piece.AabbExtents;
            min = Vector3.Min(piece.Center, piece.Center + delta) - e;
            max = Vector3.Max(piece.Center, piece.Center + delta) + e;
            return 1;
        }
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        for (int k = 0; k < n; k++)
        {
            float mid = (k + 0.5f) / n;
            var piece = new OrientedBox(
                DetMath.Lerp(from.Center, to.Center, (float)k / n),
                DetMath.Slerp(from.Rotation, to.Rotation, mid),
                DetMath.Lerp(from.Half, to.Half, mid));
            _pieces[k] = piece;
            Vector3 e = piece.AabbExtents;
            min = Vector3.Min(min, Vector3.Min(piece.Center, piece.Center + delta) - e);
            max = Vector3.Max(max, Vector3.Max(piece.Center, piece.Center + delta) + e);
        }
        return n;
    }

    private int GatherVolumes(Collider r, int touchStamp, Vector3 min, Vector3 max)
    {
        int stamp = ++_queryStamp;
        int count = 0;
        var oversize = _grid.OversizeList;
        for (int i = 0; i < oversize.Count; i++) Gather(oversize[i], r, stamp, touchStamp, ref count);

        int x0 = SpatialGrid.CellOf(min.X), x1 = SpatialGrid.CellOf(max.X);
        int z0 = SpatialGrid.CellOf(min.Z), z1 = SpatialGrid.CellOf(max.Z);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var cell = _grid.Cell(x, z);
                if (cell == null) continue;
                for (int i = 0; i < cell.Count; i++) Gather(cell[i], r, stamp, touchStamp, ref count);
            }
        return count;
    }

    private void Gather(Collider c, Collider r, int stamp, int touchStamp, ref int count)
    {
        if (c.QueryStamp == stamp) return;
        c.QueryStamp = stamp;
        if (!c.isTrigger || c.reportsContacts || c.TouchStamp == touchStamp || c == r) return;
        if (count == _candidates.Length) Array.Resize(ref _candidates, count * 2);
        _candidates[count++].C = c;
    }

    private void AddContact(ref int count, in Contact c)
    {
        if (count == _contacts.Length) Array.Resize(ref _contacts, count * 2);
        _contacts[count++] = c;
    }

    /// <summary>Reporters meet trigger volumes that are not reporters themselves, on layers set to collide.</summary>
    private bool IsVolumeFor(Collider reporter, Collider v) =>
        v.isTrigger && !v.reportsContacts && v != reporter && Collisions.Collide(reporter.gameObject.layer, v.gameObject.layer);

    private static bool IsDestroyQueued(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject.DestroyQueued) return true;
        return false;
    }

    private static bool Overlaps(in OrientedBox a, in OrientedBox b) => OrientedBox.Sweep(a, Vector3.Zero, b, out _, out _);

    private static bool BoxesTouch(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    // ---------------------------------------------------------------- box queries

    /// <summary>
    /// Adds to <paramref name="results"/> every trigger volume (not a reporter) of an active object whose world box
    /// overlaps the box from <paramref name="min"/> to <paramref name="max"/>, each once, in no set order. Only the
    /// grid cells under the box are read, so the cost follows what is near, not the size of the world.
    /// </summary>
    public void OverlapTriggers(Vector3 min, Vector3 max, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(min.X <= max.X && min.Y <= max.Y && min.Z <= max.Z)) return;
        RefreshMoving();
        int stamp = ++_queryStamp;
        int start = results.Count;
        var oversize = _grid.OversizeList;
        for (int i = 0; i < oversize.Count; i++) CollectTrigger(oversize[i], stamp, results);
        int x0 = SpatialGrid.CellOf(min.X), x1 = SpatialGrid.CellOf(max.X);
        int z0 = SpatialGrid.CellOf(min.Z), z1 = SpatialGrid.CellOf(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _colliders.Count)
        {
            // A box wider than the world has cells: every collider is a candidate.
            for (int i = 0; i < _colliders.Count; i++) CollectTrigger(_colliders[i], stamp, results);
        }
        else
        {
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    var cell = _grid.Cell(x, z);
                    if (cell == null) continue;
                    for (int i = 0; i < cell.Count; i++) CollectTrigger(cell[i], stamp, results);
                }
        }

        // The grid is left alone during the walk; those met that moved are re-listed now and judged where they are.
        int w = start;
        for (int i = start; i < results.Count; i++)
        {
            var c = results[i];
            RefreshMet(c);
            if (BoxesTouch(c.AabbMin, c.AabbMax, min, max)) results[w++] = c;
        }
        results.RemoveRange(w, results.Count - w);
    }

    private static void CollectTrigger(Collider c, int stamp, List<Collider> results)
    {
        if (c.QueryStamp == stamp) return;
        c.QueryStamp = stamp;
        if (c.isTrigger && !c.reportsContacts && c.Slot >= 0) results.Add(c);
    }

    // ---------------------------------------------------------------- rays

    /// <summary>
    /// The closest solid (non-trigger) collider along the ray within <paramref name="maxDistance"/>, on a layer of
    /// <paramref name="layerMask"/>. Trigger volumes, colliders of objects queued for destruction and a box that
    /// contains the origin are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        Vector3 dir = direction / length;

        RefreshMoving(layerMask);
        var ray = new RayQuery(origin, dir, maxDistance, layerMask, ++_queryStamp);

        var oversize = _grid.OversizeList;
        for (int i = 0; i < oversize.Count; i++) Test(ref ray, oversize[i]);
        WalkCells(ref ray);

        // Colliders found moved on the way were tested where they are; list them there now.
        for (int i = 0; i < _relist.Count; i++)
        {
            var c = _relist[i];
            _grid.Place(c);
            if (!c.InReporters) Watch(c);
        }
        _relist.Clear();

        if (ray.Best == null) return false;
        hit.collider = ray.Best;
        hit.distance = ray.BestDistance;
        hit.point = origin + dir * ray.BestDistance;
        hit.normal = ray.BestNormal;
        return true;
    }

    /// <summary>Visits the grid cells under the ray in order along it, stopping once no closer hit can follow.</summary>
    private void WalkCells(ref RayQuery ray)
    {
        if (_grid.ContentMin.X > _grid.ContentMax.X) return;   // no cell lists anything
        Vector3 o = ray.Origin, d = ray.Direction;
        float t0 = 0f, t1 = ray.MaxDistance;
        if (!Clip(o.X, d.X, _grid.ContentMin.X, _grid.ContentMax.X, ref t0, ref t1)) return;
        if (!Clip(o.Y, d.Y, _grid.ContentMin.Y, _grid.ContentMax.Y, ref t0, ref t1)) return;
        if (!Clip(o.Z, d.Z, _grid.ContentMin.Z, _grid.ContentMax.Z, ref t0, ref t1)) return;

        Vector3 start = o + d * t0;
        int cx = SpatialGrid.CellOf(start.X), cz = SpatialGrid.CellOf(start.Z);
        int stepX = d.X > Parallel ? 1 : d.X < -Parallel ? -1 : 0;
        int stepZ = d.Z > Parallel ? 1 : d.Z < -Parallel ? -1 : 0;
        const float size = SpatialGrid.CellSize;
        float nextX = stepX == 0 ? float.PositiveInfinity : ((cx + (stepX > 0 ? 1 : 0)) * size - o.X) / d.X;
        float nextZ = stepZ == 0 ? float.PositiveInfinity : ((cz + (stepZ > 0 ? 1 : 0)) * size - o.Z) / d.Z;
        float deltaX = stepX == 0 ? 0f : size / MathF.Abs(d.X);
        float deltaZ = stepZ == 0 ? 0f : size / MathF.Abs(d.Z);

        // The clipped ray crosses at most this many cell borders; the bound also guards against rounding.
        float span = MathF.Abs(d.X) * (t1 - t0) + MathF.Abs(d.Z) * (t1 - t0);
        int borders = span < 1e7f ? (int)(span / size) + 2 : int.MaxValue;
        for (int walked = 0; walked <= borders; walked++)
        {
            var cell = _grid.Cell(cx, cz);
            if (cell != null)
                for (int i = 0; i < cell.Count; i++) Test(ref ray, cell[i]);

            float next = MathF.Min(nextX, nextZ);
            if (float.IsPositiveInfinity(next) || next > t1) return;
            if (ray.Best != null && ray.BestDistance <= next) return;
            if (nextX < nextZ) { cx += stepX; nextX += deltaX; }
            else { cz += stepZ; nextZ += deltaZ; }
        }
    }

    private static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) <= Parallel) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private void Test(ref RayQuery ray, Collider c)
    {
        if (c.QueryStamp == ray.Stamp) return;
        c.QueryStamp = ray.Stamp;
        if (c.isTrigger || (ray.LayerMask & (1 << c.gameObject.layer)) == 0) return;
        if (Changed(c))
        {
            // The grid cannot change under the walk; test the new box now and re-list it after the ray.
            ComputeBox(c);
            _relist.Add(c);
        }
        float limit = ray.Best == null ? ray.MaxDistance : ray.BestDistance;
        if (!c.Box.Raycast(ray.Origin, ray.Direction, limit, out float t, out Vector3 n)) return;
        if (ray.Best != null && t >= ray.BestDistance) return;
        if (IsDestroyQueued(c)) return;
        ray.Best = c;
        ray.BestDistance = t;
        ray.BestNormal = n;
    }

    private struct RayQuery(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, int stamp)
    {
        public readonly Vector3 Origin = origin, Direction = direction;
        public readonly float MaxDistance = maxDistance;
        public readonly int LayerMask = layerMask, Stamp = stamp;
        public Collider? Best;
        public float BestDistance;
        public Vector3 BestNormal;
    }

    private readonly record struct Contact(float Time, Collider Volume, int Generation, bool Stays);

    // A collider reference in a struct: storing a reference of a class that is not sealed into an array of it
    // costs a type check each time, and the candidates array is filled for every reporter every step.
    private struct ColliderRef
    {
        public Collider C;
    }
}

/// <summary>Sweep state of one reporter: its box at the last step and the volumes it touched there.</summary>
internal sealed class ContactReporter
{
    public OrientedBox Prev;
    public bool HasPrev;
    public readonly List<Touch> Touched = new(8);

    public void Reset()
    {
        HasPrev = false;
        Touched.Clear();
    }
}

internal readonly record struct Touch(Collider Volume, int Generation);
