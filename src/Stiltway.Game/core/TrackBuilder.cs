using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Core;

/// <summary>
/// Lays the pieces of a level under the road root one after another from a start point: a stage in one go, an
/// endless segment a few pieces per frame. Holds the facts of the stage last built (block count, death height, turn
/// runs), the template caches and the piece pool of <paramref name="owner"/>'s world.
/// </summary>
internal sealed class TrackBuilder(Component owner) : IDisposable
{
    private const float Epsilon = 0.01f;

    /// <summary>Frames a segment's build may take at most, and the fewest pieces built in one.</summary>
    internal const int SegmentFrames = 12, MinPiecesPerFrame = 8;

    private int _blockCount;
    private float _deadLine;
    private readonly Dictionary<int, int> _dictTurn = new();

    public int BlockCount => _blockCount;
    public float DeadLine => _deadLine;
    public int TurnLength(int nInstanceID) => _dictTurn.TryGetValue(nInstanceID, out var n) ? n : 0;

    /// <summary>Turn runs of the stage last built: first piece's instance identifier → pieces in the run.</summary>
    public IReadOnlyDictionary<int, int> TurnRuns => _dictTurn;

    /// <summary>Empties the turn runs; the block count and death height stay.</summary>
    public void ClearTurnRuns() => _dictTurn.Clear();

    /// <summary>Forgets the block count and turn runs of a stage cleared away with nothing built after it.</summary>
    public void ClearStageFacts()
    {
        _blockCount = 0;
        _dictTurn.Clear();
    }

    /// <summary>Lets go of the pool's copies.</summary>
    public void Dispose()
    {
        _pool?.Dispose();
        _pool = null;
    }

    // ------------------------------------------------------------------ templates and the pool

    // Track pieces are copies used again: a segment left behind gives its objects to the next one.
    private TemplatePool? _pool;
    private bool _poolTried;

    private TemplatePool? Pool
    {
        get
        {
            if (_poolTried) return _pool;
            _poolTried = true;
            // One pool per world: a second logic (never in the game) builds without one.
            if (owner.gameObject.World.TakeBack == null) _pool = new TemplatePool(owner.gameObject.World);
            return _pool;
        }
    }

    private GameObject Copy(Template template, Transform parent) =>
        Pool is { } pool ? pool.Take(template, parent) : Component.Instantiate(template, parent);

    private GameObject Copy(Template template, Vector3 position, Quaternion rotation, Transform parent) =>
        Pool is { } pool ? pool.Take(template, position, rotation, parent) : Component.Instantiate(template, position, rotation, parent);

    private readonly List<string> _pieceNames = new();

    /// <summary>"Road_" and the block's index, made once per index.</summary>
    private string PieceName(int i)
    {
        while (_pieceNames.Count <= i) _pieceNames.Add("Road_" + _pieceNames.Count.ToString(CultureInfo.InvariantCulture));
        return _pieceNames[i];
    }

    private readonly Dictionary<int, Template> _roadCache = new(), _barrierCache = new(), _triggerCache = new();

    /// <summary>The road template of a block code, or null when there is none.</summary>
    internal Template? RoadTemplate(int code) => Cached(_roadCache, code, BlockCodes.RoadPrefix);

    private Template? Cached(Dictionary<int, Template> cache, int number, string prefix)
    {
        if (cache.TryGetValue(number, out var t)) return t;
        t = Resources.LoadTemplate(PathOf(prefix, number));
        if (t != null) cache[number] = t;
        return t;
    }

    // Templates are looked up again for every build; their paths are composed once.
    private readonly Dictionary<(string, int), string> _paths = new();

    private string PathOf(string prefix, int number)
    {
        if (!_paths.TryGetValue((prefix, number), out var path))
            _paths[(prefix, number)] = path = prefix + number.ToString(CultureInfo.InvariantCulture);
        return path;
    }

    // ------------------------------------------------------------------ building

    /// <summary>Builds the level from the given start in one go.</summary>
    public void Build(int nLevel, Vector3 start)
    {
        if (!Begin(nLevel, start)) return;
        Step(int.MaxValue);
        SizeGridFromFirstSegment();
    }

    /// <summary>
    /// The endless mode's next segment, built over the next few frames (the jump onto it lasts far longer): its
    /// first pieces now, the rest a share per frame from the next frame on, at most <see cref="SegmentFrames"/>
    /// frames in all. The block count and death height hold the segment's values from the start.
    /// </summary>
    public void BuildOverFrames(int nLevel, Vector3 start)
    {
        if (!Begin(nLevel, start)) return;
        CountAhead();
        _perFrame = Math.Max(MinPiecesPerFrame, (Remaining + SegmentFrames - 1) / SegmentFrames);
        _pending = true;
        _buildStartFrame = Time.frameCount;
        ContinueBuild();
    }

    /// <summary>Whether a segment is still being built.</summary>
    public bool BuildPending => _pending;

    /// <summary>A segment still being built is dropped.</summary>
    public void DropPending() => _pending = false;

    /// <summary>Builds the pending segment's share of this frame.</summary>
    public void ContinueBuild()
    {
        if (!_pending) return;
        bool done;
        try { done = Step(_perFrame); }
        catch { _pending = false; throw; }
        if (done)
        {
            _pending = false;
            SizeGridFromFirstSegment();
        }
    }

    /// <summary>
    /// Once the first endless segment stands (built at once or over frames), the physics grid gets the cell lists that the longest segment laid while
    /// the one behind is still there will occupy, at this segment's cells per block: that segment's arrival then makes
    /// none in the middle of the run.
    /// </summary>
    private void SizeGridFromFirstSegment()
    {
        if (!_segmentsReserved || _gridSized || _blocks.Count == 0) return;
        _gridSized = true;
        var physics = _roadRoot.gameObject.World.Physics;
        long cells = (long)physics.ListedCells * (2 * _mostSegmentBlocks + _mostFirstFrameBlocks) / _blocks.Count;
        physics.ReserveCells((int)Math.Min(int.MaxValue, cells + cells / 8));
    }

    private bool _gridSized;
    private int _mostSegmentBlocks, _mostFirstFrameBlocks;

    /// <summary>The frame's share of a pending segment; one begun in this frame's contacts goes on from the next frame.</summary>
    public void OnFrame()
    {
        if (_pending && Time.frameCount != _buildStartFrame) ContinueBuild();
    }

    private bool _pending;
    private int _buildStartFrame;
    private GameObject? _roadRootSeen;

    /// <summary>Sets up a build of the level from the given start, its facts reset; false when the level has no blocks.</summary>
    private bool Begin(int nLevel, Vector3 start)
    {
        _pending = false;
        var roadRoot = GameObject.FindWithTag(Tags.RoadRoot) ?? throw new InvalidOperationException("The scene has no object tagged \"" + Tags.RoadRoot + "\".");
        if (roadRoot != _roadRootSeen)
        {
            // A new scene's road: the pieces of the last one went with it.
            _roadRootSeen = roadRoot;
            _pool?.Prune();
        }
        var config = GameConfig.Instance;
        int n = config.GetLevelCount();
        if (n == 0) throw new InvalidDataException("The level configuration has no levels.");
        if (n < nLevel) nLevel = GameConfig.WrapStage(nLevel, n);
        WorldLook.Enter(nLevel);

        _blockCount = 0;
        _deadLine = config.GetLevelDeadLine(nLevel);
        _dictTurn.Clear();
        _roadCache.Clear();
        _barrierCache.Clear();
        _triggerCache.Clear();

        var blocks = config.GetLevelBlockList(nLevel) ?? throw new InvalidDataException($"Level {nLevel} has no \"blocks\" array.");
        if (blocks.Count == 0) return false;
        // One build at a time: a new one replaces any still pending, so its state is reused.
        Reset(roadRoot.transform, blocks, nLevel, start);
        return true;
    }

    // The build in progress: each step carries on where the last one stopped, so a build in steps makes the very
    // pieces a build in one go makes.
    private Transform _roadRoot = null!;
    private LevelBlocks _blocks;
    private int _level;
    private int _i;
    private Vector3 _p;
    private float _heading;
    private bool _previousTilted;
    private GameObject? _previousPiece;
    private int _lastCurveCode;
    private int _runKey;
    private bool _countedAhead;
    private int _perFrame = int.MaxValue;
    private readonly List<PitchDeformer> _deformers = new();

    private int Remaining => _blocks.Count - _i;

    private void Reset(Transform root, JsonArray levelBlocks, int level, Vector3 start)
    {
        _roadRoot = root;
        _blocks = new LevelBlocks(this, levelBlocks, level);
        _level = level;
        _i = 0;
        _p = start;
        _heading = 0f;
        _previousTilted = false;
        _previousPiece = null;
        _lastCurveCode = 0;
        _runKey = 0;
        _countedAhead = false;
        _perFrame = int.MaxValue;
    }

    /// <summary>
    /// Works out the block count before any piece exists, as the build will leave it; a block the build will
    /// reject ends the count there, where the build will stop with its error.
    /// </summary>
    private void CountAhead()
    {
        int count = 0;
        foreach (var block in _blocks)
            if (BlockCodes.IsCurve(block.Code) || BlockCodes.IsCounted(block.Code)) count++;
        _blockCount = count;
        _countedAhead = true;
    }

    /// <summary>Lays up to <paramref name="pieces"/> more blocks; true when the level is done.</summary>
    private bool Step(int pieces)
    {
        for (int made = 0; _i < _blocks.Count && made < pieces; made++)
        {
            int i = _i++;
            if (!Lay(i)) { _i = _blocks.Count; return true; }
        }
        return _i >= _blocks.Count;
    }

    /// <summary>Lays block <paramref name="i"/>; false once the end of the stage is laid.</summary>
    private bool Lay(int i)
    {
        var block = _blocks.Read(i);
        var entry = block.Entry;
        int c = block.Code;

        var template = block.Road;
        float length = BlockCodes.IsShort(c) ? GameDefine.TURN_BLOCK_LENGTH : GameDefine.ROAD_BLOCK_LENGTH;
        float turn = BlockCodes.HeadingChange(c);
        float pitch = entry["pitch"] is { } pn ? GameConfig.ParseFloat(pn) : 0f;

        Quaternion r = Rot.H(_heading);
        Quaternion d = Rot.H(_heading);
        if (MathF.Abs(pitch) > Epsilon) { r = Rot.Mul(r, Rot.T(pitch)); d = Rot.Mul(d, Rot.T(pitch)); }
        if (MathF.Abs(turn) > Epsilon) { d = Rot.Mul(d, Rot.H(turn)); _heading += turn; }

        Vector3 offset = Rot.Apply(d, new Vector3(0, 0, length));
        float altitude = entry["altitude"] is { } an ? GameConfig.ParseFloat(an) : 0f;
        Vector3 next = _p + offset + new Vector3(0, altitude, 0);

        GameObject? piece = null;
        if (template != null)
            piece = Copy(template, new Vector3(_p.X, _p.Y + altitude, _p.Z), r, _roadRoot);

        if (piece != null)
        {
            piece.name = PieceName(i);
            if ((BlockCodes.IsStraight(c) || _previousTilted || MathF.Abs(pitch) > Epsilon) && MathF.Abs(altitude) < Epsilon)
            {
                // Every deformer of the piece takes its copy before any of them bends.
                var deformers = _deformers;
                deformers.Clear();
                piece.GetComponentsInChildren(deformers);
                for (int k = 0; k < deformers.Count; k++) deformers[k].PreparePitch();
                for (int k = 0; k < deformers.Count; k++) deformers[k].DoPitch(_previousPiece);
                deformers.Clear();
            }
            _previousTilted = MathF.Abs(pitch) > Epsilon;

            if (BlockCodes.IsCurve(c))
            {
                if (c != _lastCurveCode)
                {
                    _runKey = piece.InstanceId;
                    _dictTurn[_runKey] = 0;
                    _lastCurveCode = c;
                }
                _dictTurn[_runKey] += 1;
                if (!_countedAhead) _blockCount += 1;
            }
            else
            {
                if (BlockCodes.IsCounted(c) && !_countedAhead) _blockCount += 1;
                _lastCurveCode = 0;
                _runKey = 0;
            }
            if (block.Ends) return false;

            Hang(entry["barrier"], piece, _barrierCache, BlockCodes.BarrierPrefix, _level, i);
            Hang(entry["trigger"], piece, _triggerCache, BlockCodes.TriggerPrefix, _level, i);
            // The piece is laid and stays put: its colliders are listed while its data is at hand.
            piece.World.Physics.ListPending();
        }
        else
        {
            _previousTilted = false;
        }

        _previousPiece = piece;
        _p = next;
        return true;
    }

    private void Hang(JsonNode? list, GameObject piece, Dictionary<int, Template> cache, string prefix, int level, int block)
    {
        if (list == null) return;
        var arr = list as JsonArray ?? throw new InvalidDataException($"Level {level}, block {block}: \"{prefix}\" list is not an array.");
        for (int j = 0; j < arr.Count; j++)
        {
            int b = GameConfig.ParseInt(arr[j]);
            if (b == 0) continue;
            var template = Cached(cache, b, prefix);
            if (template == null) continue;
            var copy = Copy(template, piece.transform);
            copy.transform.position += copy.transform.forward * j;
        }
    }

    // ------------------------------------------------------------------ endless segments

    private bool _segmentsReserved;

    /// <summary>
    /// Fills the piece pool, once, for endless segments of these levels: of each template as many copies as one
    /// segment uses at most, and as many again as the first frame of a segment's build takes at most (the segment
    /// behind is still there then), the names of their pieces, and the looks of their worlds. Segments built afterwards
    /// then make no object.
    /// </summary>
    public void ReserveSegments(IEnumerable<int> levels)
    {
        if (_segmentsReserved || Pool is not { } pool) return;
        _segmentsReserved = true;
        var config = GameConfig.Instance;
        int n = config.GetLevelCount();
        if (n == 0) return;
        var most = new Dictionary<Template, int>();
        var mostFirst = new Dictionary<Template, int>();
        var count = new Dictionary<Template, int>();
        var first = new Dictionary<Template, int>();
        foreach (int level in levels)
        {
            if (level < 1 || config.GetLevelBlockList(GameConfig.WrapStage(level, n)) is not { } levelBlocks) continue;
            if (levelBlocks.Count > 0) PieceName(levelBlocks.Count - 1); // the pieces' names too
            count.Clear();
            first.Clear();
            int firstFrame = Math.Max(MinPiecesPerFrame, (levelBlocks.Count + SegmentFrames - 1) / SegmentFrames);
            _mostSegmentBlocks = Math.Max(_mostSegmentBlocks, levelBlocks.Count);
            _mostFirstFrameBlocks = Math.Max(_mostFirstFrameBlocks, Math.Min(firstFrame, levelBlocks.Count));
            // Counted as the build lays them.
            foreach (var block in new LevelBlocks(this, levelBlocks, level))
            {
                bool early = block.Index < firstFrame;
                Add(block.Road!, early);
                if (block.Ends) break;
                CountHung(block.Entry["barrier"], _barrierCache, BlockCodes.BarrierPrefix, early);
                CountHung(block.Entry["trigger"], _triggerCache, BlockCodes.TriggerPrefix, early);
            }
            foreach (var (t, k) in count) most[t] = Math.Max(most.GetValueOrDefault(t), k);
            foreach (var (t, k) in first) mostFirst[t] = Math.Max(mostFirst.GetValueOrDefault(t), k);
        }
        foreach (var (t, k) in most) pool.Reserve(t, k + mostFirst.GetValueOrDefault(t));
        // The decks' bend buffers too: a segment's first bend of a kind of deck then allocates nothing.
        foreach (var t in most.Keys)
        {
            if (pool.PeekFree(t) is not { } copy) continue;
            _deformers.Clear();
            copy.GetComponentsInChildren(_deformers, includeInactive: true);
            for (int k = 0; k < _deformers.Count; k++) _deformers[k].Reserve();
            _deformers.Clear();
        }
        // After the pieces: their meshes are the track paint's to work out in each world.
        foreach (int level in levels)
            if (level >= 1) WorldLook.Prepare(GameConfig.WrapStage(level, n));
        // A stilt stands under a piece at most: the longest segment and the one behind it.
        WorldLook.ReserveStilts(2 * _mostSegmentBlocks + _mostFirstFrameBlocks);

        void Add(Template t, bool early)
        {
            count[t] = count.GetValueOrDefault(t) + 1;
            if (early) first[t] = first.GetValueOrDefault(t) + 1;
        }

        void CountHung(JsonNode? list, Dictionary<int, Template> cache, string prefix, bool early)
        {
            if (list is not JsonArray arr) return;
            for (int j = 0; j < arr.Count; j++)
            {
                if (!LevelBlocks.TryIntOf(arr[j], out int b)) return;
                if (b != 0 && Cached(cache, b, prefix) is { } t) Add(t, early);
            }
        }
    }
}
