using System.Numerics;

namespace Stiltway.Game.Replay;

/// <summary>
/// The replays of one game: every run from the start screen is recorded and kept in the data dir (with the ghost
/// of the stage's best clear driving beside it), and the screens may ask to watch one; or, in a playback, the replay
/// is played into a game whose saved values live in a folder of its own. The runner steps it with every frame.
/// </summary>
public sealed class RunRecording : IDisposable
{
    private readonly ReplayRecorder _recorder = new();
    private readonly ErrorCount _errors = new();
    private int _errorsAtRunStart;
    private readonly GameOptions _options;
    private readonly string? _playbackDir;
    private GameSession _session = null!;
    private PreferenceStore _store = null!;
    private RunTracker _tracker = null!;
    private Ghost? _ghost;

    /// <summary>The replay being played, or null.</summary>
    public ReplayPlayer? Player { get; }
    /// <summary>The data dir's replays; null while a replay plays (a playback records nothing).</summary>
    public ReplayStore? Replays { get; private set; }
    /// <summary>Where the last recording was queued, or null.</summary>
    public string? LastReplayPath { get; private set; }
    /// <summary>A replay the screens asked to watch; the window's host plays it in the same window, then clears this.</summary>
    public string? WatchRequest { get; set; }
    /// <summary>Whether a run on a stage cleared before gets the ghost of its best clear: in the window (tests turn it on headless).</summary>
    internal bool MakesGhosts { get; set; }
    /// <summary>The ghost of the run in progress, if one drives.</summary>
    public Ghost? CurrentGhost => _ghost is { IsAlive: true } g ? g : null;
    /// <summary>The log sink that counts error lines: a run that logged one keeps its replay beside the log.</summary>
    internal ILogSink ErrorLines => _errors;

    /// <param name="options">
    /// The runner's own copy of the command line. A playback's run is the replay's: the copy takes its seed and
    /// ads, no built-in driver and no stage of its own, and a fresh folder for the saved values.
    /// </param>
    public RunRecording(GameOptions options)
    {
        _options = options;
        if (options.Playback is not { } playback) return;
        // A playback keeps its saved values in a folder of its own, dropped at the end: it never writes the player's.
        SweepPlaybackFolders();
        _playbackDir = Path.Combine(Path.GetTempPath(), $"{PlaybackPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_playbackDir);
        options.DataDir = _playbackDir;
        options.Seed = playback.SessionSeed;
        options.Ads = playback.Ads.Length == 0 ? null : playback.Ads;
        options.AutoPlay = false;
        options.Stage = null;
        Player = new ReplayPlayer(playback);
    }

    /// <summary>Joins the game once its store is open: a playback's store takes the run's saved values, else runs are recorded.</summary>
    public void Attach(GameSession session, PreferenceStore store, RunTracker tracker, string dataDir)
    {
        _session = session;
        _store = store;
        _tracker = tracker;
        if (Player != null) ApplySavedValues(Player.Replay);
        else
        {
            Replays = new ReplayStore(dataDir);
            _recorder.Finished += OnRecordingFinished;
            session.Ads.ViewerActed += _recorder.NoteViewer;
        }
    }

    /// <summary>The screens' buttons that watch a replay (never in a playback); <paramref name="canWatch"/>: a host can play one.</summary>
    public void OfferWatching(bool canWatch)
    {
        if (Replays is not { } replays) return;
        _session.CanWatch = canWatch;
        _session.HasRunReplay = () => replays.HasRuns;
        _session.WatchAsked += OnWatchAsked;
    }

    /// <summary>A run starts from the start screen, its seeds applied: recorded, with the ghost of the stage's best clear.</summary>
    public void BeginRun(RunSeeds seeds, bool endless)
    {
        if (Player != null) return;
        _errorsAtRunStart = _errors.Count;
        var head = RunStart(seeds, endless);
        _recorder.Begin(head, _tracker.Runs.Count, _session.World.Pointer, StepStart());
        DropGhost();
        if (_session.RaceGhost is { } race)
        {
            _session.RaceGhost = null;
            // Raced on its own track only: the same stage and level, and for an endless run the same segments.
            if (race.Endless == endless && race.Stage == head.Stage && race.LevelHash == head.LevelHash && (!endless || race.Seeds == seeds))
            {
                _ghost = Ghost.Create(race, () => _recorder.RunStartedAt);
                return;
            }
            Log.Info($"Replays: the run to race is of another track; no ghost.");
        }
        if (!endless && MakesGhosts && Ghost.Enabled && Replays?.BestClear(head.Stage, PackPlay.Current?.Id) is { } best)
        {
            // A best clear of another level would drive through the air beside this one: it is not shown.
            if (best.LevelProblem(head.LevelHash) is { } why) Log.Warn($"Replays: the best clear of stage {head.Stage} {why}; no ghost.");
            else _ghost = Ghost.Create(best, () => _recorder.RunStartedAt);
        }
    }

    private void DropGhost()
    {
        if (_ghost is { IsAlive: true }) Component.Destroy(_ghost.gameObject);
        _ghost = null;
    }

    private StepStart StepStart()
    {
        var time = _session.World.Time;
        return new StepStart(time.Time, time.Time - time.TimeSinceLevelLoad, _session.Ads.CaptureRunStart());
    }

    /// <summary>Before a step, paused or not; a playback's steps start where the replay says, not here.</summary>
    public void BeforeStep(PointerInput pointer) => _recorder.BeforeStep(pointer, Player == null ? StepStart() : default);

    public void AfterStep(PointerInput pointer, bool paused) => _recorder.AfterStep(pointer, paused, _tracker);

    /// <summary>Something done between steps (<see cref="ReplayEvent"/>'s flags: back, the focus-loss pause).</summary>
    public void NoteBetweenSteps(byte flag) => _recorder.NoteBetweenSteps(flag);

    public void NoteActivation(Vector2 canvas) => _recorder.NoteActivation(canvas);

    /// <summary>
    /// A playback's run starts where the original's did: the game clock (the ad network's waiting steps keep their
    /// delays across the jump), the banner's timer and the ad ids.
    /// </summary>
    public void RestoreRunStart(RunReplay replay)
    {
        var time = _session.World.Time;
        double jump = replay.StartClock - time.Time;
        time.SetClock(replay.StartClock, replay.LevelLoadAt);
        _session.Ads.RestoreRunStart(replay.AdStart, jump);
        _session.Ads.ViewerMode = replay.Viewer;
    }

    /// <summary>The saved values a run reads; the others (window, press key, shop tab shown) do not change a run.</summary>
    private static readonly string[] RunIntKeys = [.. GameData.Keys, PlayerSettings.ReduceMotionKey, TutorialUI.DoneKey];
    private static readonly string[] RunStringKeys = [MyShopPanel.SaveKey];

    /// <summary>What a run reads at its start, for its replay.</summary>
    private RunReplay RunStart(RunSeeds seeds, bool endless)
    {
        var head = new RunReplay
        {
            SessionSeed = _options.Seed,
            Seeds = seeds,
            Endless = endless,
            Stage = endless ? 1 : GameData.Instance.CurStage,
            LevelHash = CurrentLevelHash(endless ? 1 : GameData.Instance.CurStage, endless),
            Tutorial = _session.TutorialAllowed,
            ReduceMotion = PlayerSettings.ReduceMotion,
            Ads = _options.Ads ?? "",
            Viewer = _session.Ads.ViewerMode,
        };
        if (MyShopPanel.Exists) (head.SkinTab, head.SkinIdx) = MyShopPanel.Instance.SkinInUse();
        foreach (var key in RunIntKeys)
            if (_store.HasKey(key) && !_store.HasString(key)) head.SavedInts.Add(new(key, _store.GetInt(key)));
        foreach (var key in RunStringKeys)
            if (_store.HasString(key)) head.SavedStrings.Add(new(key, _store.GetString(key)));
        return head;
    }

    private static uint CurrentLevelHash(int stage, bool endless)
    {
        var config = GameConfig.Instance;
        int count = config.GetLevelCount();
        return RunReplay.LevelHashOf(config.GetLevelBlockList, count, stage, endless);
    }

    /// <summary>A playback's store starts with the recorded run's saved values, known keys only.</summary>
    private void ApplySavedValues(RunReplay replay)
    {
        foreach (var (key, value) in replay.SavedInts)
            if (Array.IndexOf(RunIntKeys, key) >= 0) _store.SetInt(key, value);
        foreach (var (key, value) in replay.SavedStrings)
            if (Array.IndexOf(RunStringKeys, key) >= 0) _store.SetString(key, value);
    }

    /// <summary>A run's replay was kept (its file and result): the online side sends it from here.</summary>
    public event Action<byte[], ReplayResult>? RunKept;

    private void OnRecordingFinished(byte[] file, ReplayResult result)
    {
        if (Replays == null) return;
        bool error = _errors.Count > _errorsAtRunStart;
        LastReplayPath = Replays.Save(file, result, error, PackPlay.Current?.Id);
        RunKept?.Invoke(file, result);
        if (MainUI.Exists && MainUI.Instance.startUI is { activeInHierarchy: true }) DropGhost();
    }

    private void OnWatchAsked(bool thisRun)
    {
        if (Replays == null) return;
        if (thisRun) _recorder.End(_tracker);
        WatchRequest = thisRun ? LastReplayPath : Replays.LastRun();
        if (WatchRequest != null) Replays.Flush();
    }

    /// <summary>Ends the recording in progress now (the player watches it, or the game quits); its file is queued.</summary>
    public void Finish()
    {
        using var scope = _session.EnterIfNeeded();
        _recorder.End(_tracker);
    }

    /// <summary>Before the store closes: a run cut short by quitting keeps its replay too, and the queued files are written.</summary>
    public void Close()
    {
        try { Finish(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Replays?.Dispose();
    }

    private const string PlaybackPrefix = "stiltway-replay-";

    /// <summary>
    /// Drops the playback folders of games that are no longer running: a game killed outright never removes its own.
    /// A folder whose game may still run (its process is there) is left alone.
    /// </summary>
    internal static void SweepPlaybackFolders()
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(Path.GetTempPath(), PlaybackPrefix + "*"))
            {
                var rest = Path.GetFileName(dir).AsSpan(PlaybackPrefix.Length);
                int dash = rest.IndexOf('-');
                if (dash <= 0 || !int.TryParse(rest[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) continue;
                if (pid == Environment.ProcessId || IsRunning(pid)) continue;
                try { Directory.Delete(dir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    /// <summary>Drops a playback's folder: last, once the store, the log and the lock in it are closed.</summary>
    public void Dispose()
    {
        if (_playbackDir == null) return;
        try { Directory.Delete(_playbackDir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Counts the error lines of the log.</summary>
    private sealed class ErrorCount : ILogSink
    {
        private int _count;
        public int Count => Volatile.Read(ref _count);

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) Interlocked.Increment(ref _count);
        }

        // Only the level counts: a line composed in a buffer is not made a string for it.
        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            if (level == LogLevel.Error) Interlocked.Increment(ref _count);
        }
    }
}
