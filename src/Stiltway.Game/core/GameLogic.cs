using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Core;

/// <summary>
/// Starts the game, starts and revives runs, builds the stage, holds the facts of the stage on screen
/// (block count, death height, turn runs) and keeps the endless distance display.
/// </summary>
[ExecutionOrder(FrameOrder.Default)]
public class GameLogic : SingletonComponent<GameLogic>
{
    private const float Epsilon = 0.01f;

    private int _blockCount;
    private float _deadLine;
    private Dictionary<int, int> _dictTurn = new();
    private readonly List<PitchDeformer> _deformers = new();

    public Text? txtscore;
    public Text? txtlucheng;
    public Text? txtlucheng2;
    public Text? txtspeed;
    public float speedKmh = 120f;
    public float distanceTraveled;
    private float startTime;
    public GameObject? retry;
    private float distanceAt120Kmh;
    private float distanceAt200Kmh;
    private float currentSpeedKmh;

    // Texts are formatted only when what they show changes.
    private int? _shownScore = -1; // what txtscore shows: a score, or null for the empty text
    private long _shownDistance = long.MinValue;
    private long _shownDistance2 = long.MinValue;

    protected override void Start()
    {
        Tweens.Init(recycle: true, safeMode: true);
        GameConfig.Instance.Init();
        _dictTurn = new Dictionary<int, int>();
        ApplyPendingNextStage();
        StartGame(false);
        MainUI.Instance.ShowStart();
        SoundMusicPlayer.Instance.muteMusic = GameData.Instance.muteMusic;
        SoundMusicPlayer.Instance.muteSound = GameData.Instance.muteSound;
        SoundMusicPlayer.Instance.PlayerMusic("bgm");
        Haptics.Initialize();
    }

    /// <summary>
    /// A stage cleared in the last session whose next-stage action never came (the player quit on the
    /// stage-cleared screen): the action's move to the next stage is made now, once. A cleared stage that is no
    /// longer the current one (the action had already moved on, or a stage was chosen since) is only dropped.
    /// </summary>
    private static void ApplyPendingNextStage()
    {
        var data = GameData.Instance;
        int cleared = data.ClearedStage;
        if (cleared == 0) return;
        if (cleared == data.CurStage) data.AdvanceStage(GameConfig.Instance.GetLevelCount());
        else data.ClearedStage = 0;
    }

    public void StartGame(bool bNext)
    {
        MyFollowCamera.Instance.ClearTween();
        CleanStage();
        PlayerControl.Instance.ResetPosition();
        StartCoroutine(StartGame2(false));
    }

    public void RebornGame()
    {
        MyFollowCamera.Instance.ClearTween();
        CleanStage();
        PlayerControl.Instance.RebornPosition();
        StartCoroutine(StartGame2(true));
    }

    private IEnumerator StartGame2(bool bReborn)
    {
        yield return null;
        ResetStage();
        yield return WaitForEndOfFrame.Instance;
        if (bReborn) PlayerControl.Instance.Reborn();
        else PlayerControl.Instance.StartRun();
    }

    private void ResetStage()
    {
        if (PlayableStage(GameData.Instance.CurStage) is int stage)
        {
            BuildStage(stage);
            return;
        }
        // Nothing to build: the facts of the stage cleared away must not outlive it.
        _blockCount = 0;
        _dictTurn.Clear();
    }

    /// <summary>
    /// The current stage, or the next one that can be played when it cannot (the configuration logs each skipped
    /// level once); the saved current stage moves on with it, so the next stage after it follows as usual. Null
    /// when no level can be played: nothing is built.
    /// </summary>
    private static int? PlayableStage(int stage)
    {
        var config = GameConfig.Instance;
        int count = config.GetLevelCount();
        if (count == 0 || stage < 1) return stage; // the builder says what is wrong
        int wrapped = stage > count ? (stage - 1) % count + 1 : stage;
        if (config.NextPlayableLevel(wrapped) is not int playable) return null;
        if (playable == wrapped) return stage;
        int skipped = (playable - wrapped + count) % count;
        int next = stage > int.MaxValue - skipped ? playable : stage + skipped;
        GameData.Instance.CurStage = next;
        return next;
    }

    public void CleanStage()
    {
        // A segment still being built is dropped with the rest.
        _build = null;
        var root = GameObject.FindWithTag("RoadRoot");
        if (root == null) return;
        var t = root.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).gameObject;
            // Pieces this logic built go back to the pool at the end of the frame, where they would be removed.
            if (!child.name.StartsWith("sRoad_0", StringComparison.Ordinal)) Destroy(child);
        }
    }

    protected override void OnDestroy()
    {
        _pool?.Dispose();
        _pool = null;
        base.OnDestroy();
    }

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
            if (gameObject.World.TakeBack == null) _pool = new TemplatePool(gameObject.World);
            return _pool;
        }
    }

    private GameObject Copy(Template template, Transform parent) =>
        Pool is { } pool ? pool.Take(template, parent) : Instantiate(template, parent);

    private GameObject Copy(Template template, Vector3 position, Quaternion rotation, Transform parent) =>
        Pool is { } pool ? pool.Take(template, position, rotation, parent) : Instantiate(template, position, rotation, parent);

    private readonly List<string> _pieceNames = new();

    /// <summary>"Road_" and the block's index, made once per index.</summary>
    private string PieceName(int i)
    {
        while (_pieceNames.Count <= i) _pieceNames.Add("Road_" + _pieceNames.Count.ToString(CultureInfo.InvariantCulture));
        return _pieceNames[i];
    }

    public int GetBlockCount() => _blockCount;
    public float GetDeadLine() => _deadLine;
    public int GetTurnLength(int nInstanceID) => _dictTurn.TryGetValue(nInstanceID, out var n) ? n : 0;

    /// <summary>Turn runs of the stage last built: first piece's instance identifier → pieces in the run.</summary>
    public IReadOnlyDictionary<int, int> TurnRuns => _dictTurn;

    // ------------------------------------------------------------------ building

    public void BuildStage(int nLevel) => Build(nLevel, Vector3.Zero);

    public void BuildStagewuxian(int nLevel, Vector3 initialPos) => Build(nLevel, initialPos);

    public void wuxianlevel() => BuildStagewuxian(4, new Vector3(0f, 4.141105f, 95.45481f));

    /// <summary>
    /// The endless mode's next segment, built over the next few frames (the jump onto it lasts far longer): its
    /// first pieces now, the rest a share per frame from the next frame on, at most <see cref="SegmentFrames"/>
    /// frames in all. The block count and death height hold the segment's values from the start.
    /// </summary>
    public void BuildSegmentOverFrames(int nLevel, Vector3 initialPos)
    {
        var build = Begin(nLevel, initialPos);
        if (build == null) return;
        build.CountAhead();
        build.PerFrame = Math.Max(MinPiecesPerFrame, (build.Remaining + SegmentFrames - 1) / SegmentFrames);
        _build = build;
        _buildStartFrame = Time.frameCount;
        ContinueBuild();
    }

    /// <summary>
    /// Fills the piece pool, once, for endless segments of these levels: of each template as many copies as one
    /// segment uses at most, and as many again as the first frame of a segment's build takes at most (the segment
    /// behind is still there then), and the names of their pieces. Segments built afterwards then make no object.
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
            if (level < 1 || config.GetLevelBlockList((level - 1) % n + 1) is not { } blocks) continue;
            if (blocks.Count > 0) PieceName(blocks.Count - 1); // the pieces' names too
            count.Clear();
            first.Clear();
            int firstFrame = Math.Max(MinPiecesPerFrame, (blocks.Count + SegmentFrames - 1) / SegmentFrames);
            for (int i = 0; i < blocks.Count; i++)
            {
                // Counted as the build lays them; a block it would reject ends the count, as it ends the build.
                if (blocks[i] is not JsonObject entry) break;
                if (!TryIntOf(entry["type"], out int c)) break;
                if (Cached(_roadCache, c, BlockCodes.RoadPrefix) is not { } road) continue;
                bool early = i < firstFrame;
                Add(road, early);
                if (c == BlockCodes.End) break;
                CountHung(entry["barrier"], _barrierCache, BlockCodes.BarrierPrefix, early);
                CountHung(entry["trigger"], _triggerCache, BlockCodes.TriggerPrefix, early);
            }
            foreach (var (t, k) in count) most[t] = Math.Max(most.GetValueOrDefault(t), k);
            foreach (var (t, k) in first) mostFirst[t] = Math.Max(mostFirst.GetValueOrDefault(t), k);
        }
        foreach (var (t, k) in most) pool.Reserve(t, k + mostFirst.GetValueOrDefault(t));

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
                if (!TryIntOf(arr[j], out int b)) return;
                if (b != 0 && Cached(cache, b, prefix) is { } t) Add(t, early);
            }
        }
    }

    private bool _segmentsReserved;

    /// <summary>Frames a segment's build may take at most, and the fewest pieces built in one.</summary>
    internal const int SegmentFrames = 12, MinPiecesPerFrame = 8;

    /// <summary>Whether a segment is still being built.</summary>
    internal bool BuildPending => _build != null;

    /// <summary>Builds the pending segment's share of this frame.</summary>
    internal void ContinueBuild()
    {
        var build = _build;
        if (build == null) return;
        bool done;
        try { done = build.Step(build.PerFrame); }
        catch { _build = null; throw; }
        if (done) _build = null;
    }

    private TrackBuild? _build;
    private int _buildStartFrame;
    private readonly Dictionary<int, Template> _roadCache = new(), _barrierCache = new(), _triggerCache = new();

    private void Build(int nLevel, Vector3 start) => Begin(nLevel, start)?.Step(int.MaxValue);

    /// <summary>A build of the level from the given start, its facts reset; null when the level has no blocks.</summary>
    private TrackBuild? Begin(int nLevel, Vector3 start)
    {
        _build = null;
        var roadRoot = GameObject.FindWithTag("RoadRoot") ?? throw new InvalidOperationException("The scene has no object tagged \"RoadRoot\".");
        if (roadRoot != _roadRootSeen)
        {
            // A new scene's road: the pieces of the last one went with it.
            _roadRootSeen = roadRoot;
            _pool?.Prune();
        }
        var config = GameConfig.Instance;
        int n = config.GetLevelCount();
        if (n == 0) throw new InvalidDataException("The level configuration has no levels.");
        if (n < nLevel) nLevel = (nLevel - 1) % n + 1;

        _blockCount = 0;
        _deadLine = config.GetLevelDeadLine(nLevel);
        _dictTurn.Clear();
        _roadCache.Clear();
        _barrierCache.Clear();
        _triggerCache.Clear();

        var blocks = config.GetLevelBlockList(nLevel) ?? throw new InvalidDataException($"Level {nLevel} has no \"blocks\" array.");
        if (blocks.Count == 0) return null;
        // One build at a time: a new one replaces any still pending, so its state is reused.
        var build = _trackBuild ??= new TrackBuild(this);
        build.Reset(roadRoot.transform, blocks, nLevel, start);
        return build;
    }

    private TrackBuild? _trackBuild;
    private GameObject? _roadRootSeen;

    /// <summary>
    /// The pieces of one level laid one after another from a start point, a few at a time if need be: each step
    /// carries on where the last one stopped, so a build in steps makes the very pieces a build in one go makes.
    /// </summary>
    private sealed class TrackBuild(GameLogic logic)
    {
        private Transform roadRoot = null!;
        private JsonArray blocks = null!;
        private int nLevel;
        private int _i;
        private Vector3 _p;
        private float _heading;
        private bool _previousTilted;
        private GameObject? _previousPiece;
        private int _lastCurveCode;
        private int _runKey;
        private bool _countedAhead;

        public int PerFrame = int.MaxValue;
        public int Remaining => blocks.Count - _i;

        public void Reset(Transform root, JsonArray levelBlocks, int level, Vector3 start)
        {
            roadRoot = root;
            blocks = levelBlocks;
            nLevel = level;
            _i = 0;
            _p = start;
            _heading = 0f;
            _previousTilted = false;
            _previousPiece = null;
            _lastCurveCode = 0;
            _runKey = 0;
            _countedAhead = false;
            PerFrame = int.MaxValue;
        }

        /// <summary>
        /// Works out the block count before any piece exists, as the build will leave it; a block the build will
        /// reject ends the count there, where the build will stop with its error.
        /// </summary>
        public void CountAhead()
        {
            int count = 0;
            for (int i = 0; i < blocks.Count; i++)
            {
                if (blocks[i] is not JsonObject entry) break;
                if (!TryIntOf(entry["type"], out int c)) break;
                if (logic.Cached(logic._roadCache, c, BlockCodes.RoadPrefix) == null) continue;
                if (BlockCodes.IsCurve(c) || BlockCodes.IsCounted(c)) count++;
                if (c == BlockCodes.End) break;
            }
            logic._blockCount = count;
            _countedAhead = true;
        }

        /// <summary>Lays up to <paramref name="pieces"/> more blocks; true when the level is done.</summary>
        public bool Step(int pieces)
        {
            for (int made = 0; _i < blocks.Count && made < pieces; made++)
            {
                int i = _i++;
                if (!Lay(i)) { _i = blocks.Count; return true; }
            }
            return _i >= blocks.Count;
        }

        /// <summary>Lays block <paramref name="i"/>; false once the end of the stage is laid.</summary>
        private bool Lay(int i)
        {
            var entry = blocks[i] as JsonObject ?? throw new InvalidDataException($"Level {nLevel}, block {i} is not an object.");
            int c = GameConfig.ParseInt(entry["type"]);

            var template = logic.Cached(logic._roadCache, c, BlockCodes.RoadPrefix);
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
                piece = logic.Copy(template, new Vector3(_p.X, _p.Y + altitude, _p.Z), r, roadRoot);

            if (piece != null)
            {
                piece.name = logic.PieceName(i);
                if ((BlockCodes.IsStraight(c) || _previousTilted || MathF.Abs(pitch) > Epsilon) && MathF.Abs(altitude) < Epsilon)
                {
                    // Every deformer of the piece takes its copy before any of them bends.
                    var deformers = logic._deformers;
                    deformers.Clear();
                    piece.GetComponentsInChildren(deformers);
                    for (int k = 0; k < deformers.Count; k++) deformers[k].PreparePitch();
                    for (int k = 0; k < deformers.Count; k++) deformers[k].DoPitch(_previousPiece);
                    deformers.Clear();
                }
                _previousTilted = MathF.Abs(pitch) > Epsilon;

                bool stop = false;
                if (BlockCodes.IsCurve(c))
                {
                    if (c != _lastCurveCode)
                    {
                        _runKey = piece.InstanceId;
                        logic._dictTurn[_runKey] = 0;
                        _lastCurveCode = c;
                    }
                    logic._dictTurn[_runKey] += 1;
                    if (!_countedAhead) logic._blockCount += 1;
                }
                else
                {
                    if (BlockCodes.IsCounted(c))
                    {
                        if (!_countedAhead) logic._blockCount += 1;
                        if (c == BlockCodes.End) stop = true;
                    }
                    _lastCurveCode = 0;
                    _runKey = 0;
                }
                if (stop) return false;

                logic.Hang(entry["barrier"], piece, logic._barrierCache, BlockCodes.BarrierPrefix, nLevel, i);
                logic.Hang(entry["trigger"], piece, logic._triggerCache, BlockCodes.TriggerPrefix, nLevel, i);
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
    }

    private Template? Cached(Dictionary<int, Template> cache, int number, string prefix)
    {
        if (cache.TryGetValue(number, out var t)) return t;
        t = Resources.LoadTemplate(PathOf(prefix, number));
        if (t != null) cache[number] = t;
        return t;
    }

    /// <summary>The number, or false where the build would stop with an error reading it.</summary>
    private static bool TryIntOf(JsonNode? node, out int value)
    {
        try
        {
            value = GameConfig.ParseInt(node);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidDataException or InvalidOperationException)
        {
            value = 0;
            return false;
        }
    }


    // Templates are looked up again for every build; their paths are composed once.
    private readonly Dictionary<(string, int), string> _paths = new();

    private string PathOf(string prefix, int number)
    {
        if (!_paths.TryGetValue((prefix, number), out var path))
            _paths[(prefix, number)] = path = prefix + number.ToString(CultureInfo.InvariantCulture);
        return path;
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

    // ------------------------------------------------------------------ distance and score display

    protected override void Update()
    {
        // A segment begun in this frame's contacts goes on from the next frame.
        if (_build != null && Time.frameCount != _buildStartFrame) ContinueBuild();
        var data = GameData.Instance;
        float now = Time.timeSinceLevelLoad;

        if (data.wuxian == 1)
        {
            ShowScore(data.score);
            int s = data.shisu;
            if (s == 120 && currentSpeedKmh != 120f)
            {
                distanceAt200Kmh += D(currentSpeedKmh, now);
                startTime = now;
                currentSpeedKmh = 120f;
            }
            else if (s == 200 && currentSpeedKmh != 200f)
            {
                distanceAt120Kmh += D(currentSpeedKmh, now);
                startTime = now;
                currentSpeedKmh = 200f;
            }
            float v = s == 120 ? 120f : s == 200 ? 200f : currentSpeedKmh;
            distanceTraveled = D(v, now);
            ShowDistance(txtlucheng2, ref _shownDistance2, distanceAt120Kmh + distanceAt200Kmh);
        }
        if (data.wuxian == 0)
        {
            ShowScore(null);
            distanceAt120Kmh += D(currentSpeedKmh, Time.timeSinceLevelLoad);
            distanceAt200Kmh += D(currentSpeedKmh, Time.timeSinceLevelLoad);
            distanceTraveled = 0f;
            startTime = now;
        }
        // txtlucheng is written by every branch above and again below; only its last value of the frame shows.
        float shown;
        if (MainUI.Instance.startUI != null && MainUI.Instance.startUI.activeInHierarchy)
        {
            data.wuxian = 0;
            distanceTraveled = 0f;
            distanceAt120Kmh = 0f;
            distanceAt200Kmh = 0f;
            shown = 0f;
            startTime = now;
            currentSpeedKmh = 0f;
        }
        else
        {
            shown = distanceAt120Kmh + distanceAt200Kmh + distanceTraveled;
        }
        ShowDistance(txtlucheng, ref _shownDistance, shown);
    }

    /// <summary>What the distance display shows now (for tests and reports).</summary>
    public float ShownDistanceKm => distanceAt120Kmh + distanceAt200Kmh + distanceTraveled;

    private float D(float v, float now) => v * (now - startTime) / 3600f;

    /// <summary>The distance display: the pattern "0.00" then " km".</summary>
    public static string FormatDistance(float km)
    {
        Span<char> chars = stackalloc char[64];
        return new string(chars[..FormatDistance(km, chars)]);
    }

    /// <summary>Writes what <see cref="FormatDistance"/> gives into <paramref name="into"/>, without a string.</summary>
    public static int FormatDistance(float km, Span<char> into)
    {
        if (!km.TryFormat(into, out int n, "0.00", CultureInfo.InvariantCulture) || !" km".TryCopyTo(into[n..]))
            throw new ArgumentException("The buffer is too short for the distance.", nameof(into));
        return n + 3;
    }

    private static void ShowDistance(Text? label, ref long shown, float km)
    {
        if (label == null) return;
        long key = (long)MathF.Round(km * 100f);
        if (key == shown) return;
        shown = key;
        // The display changes a few times a second for as long as the run lasts: no string per change.
        Span<char> chars = stackalloc char[64];
        label.SetChars(chars[..FormatDistance(km, chars)]);
    }

    private void ShowScore(int? score)
    {
        if (txtscore == null || score == _shownScore) return;
        _shownScore = score;
        if (score is int s) txtscore.SetNumber(s);
        else txtscore.SetChars(default);
    }
}
