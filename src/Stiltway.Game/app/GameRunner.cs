using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stiltway.Game.App;

/// <summary>
/// The one composition root: makes a game session from the command line (saved data, log, ad network, templates,
/// the scene, the driver), steps it, and takes it all down again in <see cref="Dispose"/>. Both hosts, the tests and
/// the benchmarks run the game through it; each runner's session is entered only while the runner works, so
/// several runners can live side by side in one process.
/// </summary>
public sealed class GameRunner : IDisposable
{
    public const float FixedFrame = 1f / 60f;

    public GameOptions Options { get; }
    public GameSession Session { get; }
    public World World => Session.World;
    public PreferenceStore Store { get; }
    public RunTracker Tracker { get; } = new();
    public AutoDriver? Driver { get; private set; }
    public string DataDir { get; }
    /// <summary>The data dir's replays; null while a replay plays (a playback records nothing).</summary>
    public ReplayStore? Replays { get; }
    /// <summary>The replay being played, or null.</summary>
    public ReplayPlayer? Player { get; }
    /// <summary>Where the last recording was queued, or null.</summary>
    public string? LastReplayPath { get; private set; }

    private readonly ReplayRecorder _recorder = new();
    private readonly ErrorCount _errors = new();
    private int _errorsAtRunStart;
    private readonly string? _playbackDir;

    private readonly DataDirLock _lock;
    private readonly FileLogSink? _fileLog;
    private readonly FrameTimes _frameTimes = new();
    private readonly HeapProbe? _heapProbe = HeapProbe.FromEnvironment();
    private long _allocBytes;
    private int _allocFrames;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private bool _disposed;

    /// <param name="extraLog">A sink that hears every line from the first one on (tests capture the log with it).</param>
    public GameRunner(GameOptions options, bool logToStderr = true, ILogSink? extraLog = null)
    {
        Options = options;
        if (options.Playback is { } playback)
        {
            // A playback keeps its saved values in a folder of its own, dropped at the end: it never writes the player's.
            _playbackDir = Path.Combine(Path.GetTempPath(), $"stiltway-replay-{Environment.ProcessId}-{Guid.NewGuid():N}");
            Directory.CreateDirectory(_playbackDir);
            options.DataDir = _playbackDir;
            options.Seed = playback.SessionSeed;
            options.Ads = playback.Ads.Length == 0 ? null : playback.Ads;
            options.AutoPlay = false;
            options.Stage = null;
            Player = new ReplayPlayer(playback);
        }
        DataDir = DataDirectory.Resolve(options.DataDir);
        // Before anything touches the directory: a second game on it must leave even the log alone.
        _lock = DataDirLock.Acquire(DataDir);
        Session = new GameSession(options.Seed);
        var engine = Session.Engine;
        using var scope = Session.Enter();
        // The level file is parsed on a worker while the rest loads; the first stage takes it.
        GameConfig.Prefetch();

        _fileLog = new FileLogSink(Path.Combine(DataDir, FileLogSink.FileName));
        engine.Log.Add(_fileLog);
        if (logToStderr) engine.Log.Add(new StderrLogSink(options.Verbose ? LogLevel.Info : LogLevel.Warning));
        if (extraLog != null) engine.Log.Add(extraLog);
        engine.Log.Add(_errors);

        try
        {
            Store = new PreferenceStore(DataDir, GameData.Schema);
        }
        catch
        {
            _fileLog.Dispose();
            _lock.Dispose();
            throw;
        }
        engine.Prefs = Store;
        if (Player != null) ApplySavedValues(Player.Replay);
        else
        {
            Replays = new ReplayStore(DataDir);
            _recorder.Finished += OnRecordingFinished;
            Session.Ads.ViewerActed += _recorder.NoteViewer;
        }

        StageNumber.Seed(options.Seed);
        PlayerControl.StageNumber.Seed(options.Seed + 1);

        World.Headless = options.Headless;
        MakesGhosts = !options.Headless;
        World.Unseen = options.Headless;
        World.Pointer.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);

        Session.Account = AdAccount.Load();
        AdOperators.ApplyAccount(Session.Account);
        var settings = AdAccount.LoadNetworkSettings(options.Ads);
        var ads = Session.Ads;
        ads.Dispatcher = World.Dispatcher.Post;
        ads.LogSink = engine.Log.Info;
        var world = World;
        // Every run is recorded, in the window too: each frame waits for the ad events due by its clock, so that a
        // run's ad outcomes follow from its seed and its inputs. A playback's viewer is the built-in one until its run
        // starts; then the recorded one (a person's decisions are events of the replay).
        ads.Configure(settings, () => world.Time.Time, options.Seed, AdTiming.Deterministic);
        ads.ViewerMode = options.AutoPlay || options.Headless || Player != null ? ViewerMode.Auto : ViewerMode.Person;
        Session.ShowAdTestControls = options.Developer && Player == null;
        Session.TutorialAllowed = Player?.Replay.Tutorial ?? (options.Tutorial || (!options.Headless && !options.AutoPlay));

        GameTemplates.RegisterAll();
        UiTemplates.Register();
        GameScene.Register();
        AutoMaticRewardInterScene.Register();

        if (options.Stage is int stage) Prefs.SetInt("cur_stage", stage);
        Session.RunStarting += OnRunStarting;
        if (Replays != null)
        {
            Session.CanWatch = !options.Headless;
            Session.HasRunReplay = () => Replays.HasRuns;
            Session.WatchAsked += OnWatchAsked;
        }
        World.LoadSceneNow(GameScene.Name);
        if (options.AutoPlay)
        {
            Driver = new GameObject("AutoDriver").AddComponent<AutoDriver>();
            Driver.press = options.Press;
            Driver.endless = options.Endless;
        }
        if (options.Headless) Log.Info("headless: no window, no audio device");
    }

    private int _runIndex;

    /// <summary>How many runs this session has started from the start screen.</summary>
    public int RunsStarted => _runIndex;

    private void OnRunStarting(bool endless)
    {
        var seeds = Player?.Replay.Seeds ?? RunSeeds.Derive(Options.Seed, _runIndex);
        _runIndex++;
        seeds.Apply(Session);
        if (Player != null) return;
        _errorsAtRunStart = _errors.Count;
        var head = RunStart(seeds, endless);
        _recorder.Begin(head, Tracker.Runs.Count, World.Pointer, StepStart());
        DropGhost();
        if (!endless && MakesGhosts && Ghost.Enabled && Replays?.BestClear(head.Stage) is { } best) _ghost = Ghost.Create(best, () => _recorder.RunStartedAt);
    }

    /// <summary>Whether a run on a stage cleared before gets the ghost of its best clear: in the window (tests turn it on headless).</summary>
    internal bool MakesGhosts { get; set; }

    private Ghost? _ghost;

    /// <summary>The ghost of the run in progress, if one drives.</summary>
    public Ghost? CurrentGhost => _ghost is { IsAlive: true } g ? g : null;

    private void DropGhost()
    {
        if (_ghost is { IsAlive: true }) Component.Destroy(_ghost.gameObject);
        _ghost = null;
    }

    private StepStart StepStart()
    {
        var time = World.Time;
        return new StepStart(time.Time, time.Time - time.TimeSinceLevelLoad, Session.Ads.CaptureRunStart());
    }

    /// <summary>
    /// A playback's run starts where the original's did: the game clock (the ad network's waiting steps keep their
    /// delays across the jump), the banner's timer and the ad ids.
    /// </summary>
    internal void RestoreRunStart(RunReplay replay)
    {
        var time = World.Time;
        double jump = replay.StartClock - time.Time;
        time.SetClock(replay.StartClock, replay.LevelLoadAt);
        Session.Ads.RestoreRunStart(replay.AdStart, jump);
        Session.Ads.ViewerMode = replay.Viewer;
    }

    /// <summary>The saved values a run reads; the others (window, press key, shop tab shown) do not change a run.</summary>
    private static readonly string[] RunIntKeys = [.. GameData.Keys, PlayerSettings.ReduceMotionKey, TutorialUI.DoneKey];
    private static readonly string[] RunStringKeys = [MyShopPanel.SaveKey];

    /// <summary>What a run reads at its start, for its replay.</summary>
    private RunReplay RunStart(RunSeeds seeds, bool endless)
    {
        var head = new RunReplay
        {
            SessionSeed = Options.Seed,
            Seeds = seeds,
            Endless = endless,
            Stage = endless ? 1 : GameData.Instance.CurStage,
            Tutorial = Session.TutorialAllowed,
            ReduceMotion = PlayerSettings.ReduceMotion,
            Ads = Options.Ads ?? "",
            Viewer = Session.Ads.ViewerMode,
        };
        if (MyShopPanel.Exists) (head.SkinTab, head.SkinIdx) = MyShopPanel.Instance.SkinInUse();
        foreach (var key in RunIntKeys)
            if (Store.HasKey(key) && !Store.HasString(key)) head.SavedInts.Add(new(key, Store.GetInt(key)));
        foreach (var key in RunStringKeys)
            if (Store.HasString(key)) head.SavedStrings.Add(new(key, Store.GetString(key)));
        return head;
    }

    /// <summary>A playback's store starts with the recorded run's saved values, known keys only.</summary>
    private void ApplySavedValues(RunReplay replay)
    {
        foreach (var (key, value) in replay.SavedInts)
            if (Array.IndexOf(RunIntKeys, key) >= 0) Store.SetInt(key, value);
        foreach (var (key, value) in replay.SavedStrings)
            if (Array.IndexOf(RunStringKeys, key) >= 0) Store.SetString(key, value);
    }

    private void OnRecordingFinished(byte[] file, ReplayResult result)
    {
        if (Replays == null) return;
        bool error = _errors.Count > _errorsAtRunStart;
        LastReplayPath = Replays.Save(file, result, error);
        if (MainUI.Exists && MainUI.Instance.startUI is { activeInHierarchy: true }) DropGhost();
    }

    /// <summary>A replay the screens asked to watch; the window's host plays it in the same window, then clears this.</summary>
    public string? WatchRequest { get; set; }

    private void OnWatchAsked(bool thisRun)
    {
        if (Replays == null) return;
        if (thisRun) _recorder.End(Tracker);
        WatchRequest = thisRun ? LastReplayPath : Replays.LastRun();
        if (WatchRequest != null) Replays.Flush();
    }

    /// <summary>Ends the recording in progress now (the player watches it, or the game quits); its file is queued.</summary>
    public void FinishRecording()
    {
        using var scope = Session.EnterIfNeeded();
        _recorder.End(Tracker);
    }

    /// <summary>Counts the error lines of the log: a run that logged one keeps its replay beside the log.</summary>
    private sealed class ErrorCount : ILogSink
    {
        private int _count;
        public int Count => Volatile.Read(ref _count);

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) Interlocked.Increment(ref _count);
        }
    }

    /// <summary>
    /// One frame: the ad network's tick, the world's frame (drawn by <paramref name="render"/> in a window), the run
    /// bookkeeping, and the frame's cost.
    /// </summary>
    public void StepFrame(float dt, Action? render = null)
    {
        using var scope = Session.EnterIfNeeded();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        // What was done between frames (a playback's events) comes before the ad network's tick, as in the window.
        Player?.BeforeStep(this);
        _recorder.BeforeStep(World.Pointer, Player == null ? StepStart() : default);
        Session.Ads.Tick();
        World.Step(dt, render);
        Tracker.Update(World);
        _recorder.AfterStep(World.Pointer, paused: false, Tracker);
        Player?.AfterStep();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        _frameTimes.Record(ms);
        _heapProbe?.Sample(World.Time.Time);
        // The first second is loading and warm-up; steady state is what the figure is for.
        if (World.Time.FrameCount > 60)
        {
            _allocBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _allocFrames++;
        }
    }

    /// <summary>Whether the game is paused: the window then steps no frame of the world (headless runs never pause).</summary>
    public bool Paused
    {
        get
        {
            using var scope = Session.EnterIfNeeded();
            return MainUI.Exists && MainUI.Instance.IsPaused;
        }
    }

    /// <summary>The player chose to quit the game from its own UI.</summary>
    public bool QuitRequested
    {
        get
        {
            using var scope = Session.EnterIfNeeded();
            return MainUI.Exists && MainUI.Instance.QuitRequested;
        }
    }

    /// <summary>A window frame: a paused game only lets its UI take the pointer and draws; else a full frame.</summary>
    public void StepOrPaused(float dt)
    {
        if (!Paused) { StepFrame(dt); return; }
        StepPaused();
    }

    /// <summary>A paused frame: the UI takes the pointer, the host draws; no clock moves.</summary>
    public void StepPaused(Action? render = null)
    {
        using var scope = Session.EnterIfNeeded();
        Player?.BeforeStep(this);
        _recorder.BeforeStep(World.Pointer, Player == null ? StepStart() : default);
        World.StepPaused(render);
        _recorder.AfterStep(World.Pointer, paused: true, Tracker);
        Player?.AfterStep();
    }

    /// <summary>"Back" from the keyboard or a gamepad, between frames; false when it did nothing.</summary>
    public bool Back()
    {
        using var scope = Session.EnterIfNeeded();
        _recorder.NoteBetweenSteps(ReplayEvent.Back);
        return MainUI.Exists && MainUI.Instance.Back();
    }

    /// <summary>A control is about to be activated from the keyboard or a gamepad, between frames: recorded at its canvas centre.</summary>
    public void NoteActivation(Component control)
    {
        using var scope = Session.EnterIfNeeded();
        _recorder.NoteActivation(UiFocus.Centre(control));
    }

    /// <summary>Pauses a run in progress (the window lost its focus); nothing on the other screens.</summary>
    public bool PauseRun()
    {
        using var scope = Session.EnterIfNeeded();
        _recorder.NoteBetweenSteps(ReplayEvent.PauseRun);
        return MainUI.Exists && MainUI.Instance.Pause();
    }

    /// <summary>Whether the limits of the command line are reached.</summary>
    public bool Done
    {
        get
        {
            if (Player is { Finished: true }) return true;
            if (Options.Frames is int f && World.Time.FrameCount >= f) return true;
            if (Options.Seconds is float s && World.Time.Time >= s - 1e-6) return true;
            if (Options.Runs is int r && Tracker.Ended >= r) return true;
            // Headless with no limit at all would never end.
            if (Options.Headless && Player == null && Options.Frames == null && Options.Seconds == null && Options.Runs == null && World.Time.FrameCount >= 600) return true;
            return false;
        }
    }

    public void RunHeadless()
    {
        using var scope = Session.EnterIfNeeded();
        while (!Done) StepFrame(FixedFrame);
    }

    public JsonObject BuildReport()
    {
        using var scope = Session.EnterIfNeeded();
        double mean = _frameTimes.MeanMs, p99 = _frameTimes.Percentile(0.99), max = _frameTimes.MaxMs;
        var saved = new JsonObject();
        foreach (var key in GameData.Keys) saved[key] = Store.GetInt(key, key == "cur_stage" ? 1 : 0);
        if (Store.HasKey(MyShopPanel.SaveKey)) saved[MyShopPanel.SaveKey] = Store.GetString(MyShopPanel.SaveKey);
        int levels = 0;
        try { levels = GameConfig.Exists ? GameConfig.Instance.GetLevelCount() : 0; }
        catch (InvalidDataException) { }
        return new JsonObject
        {
            ["frames"] = World.Time.FrameCount,
            ["simSeconds"] = Math.Round(World.Time.Time, 3),
            ["wallSeconds"] = Math.Round(_wall.Elapsed.TotalSeconds, 3),
            // The frames' time to the microsecond: a mean in tenths of a microsecond is too coarse for a fast loop.
            ["loopSeconds"] = Math.Round(_frameTimes.TotalMs / 1000.0, 6),
            ["frameMs"] = new JsonObject { ["mean"] = Math.Round(mean, 4), ["p99"] = Math.Round(p99, 4), ["max"] = Math.Round(max, 4) },
            ["allocBytesPerFrame"] = _allocFrames == 0 ? 0 : Math.Round((double)_allocBytes / _allocFrames, 1),
            ["levels"] = levels,
            ["runs"] = Tracker.ToJson(),
            ["saved"] = saved,
        };
    }

    /// <summary>
    /// Refuses, before play starts, a report that could not be written at the end or would overwrite one of the
    /// game's own files (the store, its journal, the logs): better one line now than a lost save or a lost run.
    /// </summary>
    /// <exception cref="ReportPathException">The message names the path and why, in one line.</exception>
    public static void CheckReportTarget(string? target, string dataDir)
    {
        if (target == null || target == "-") return;
        string full = Path.GetFullPath(target);
        if (Directory.Exists(full)) throw new ReportPathException($"report {full} is a directory");
        string folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
            throw new ReportPathException(File.Exists(folder) ? $"report folder {folder} is a file" : $"report folder {folder} does not exist");
        string real = RealPath(full);
        foreach (var name in DataDirectory.OwnFileNames)
        {
            if (real == RealPath(Path.Combine(dataDir, name)))
                throw new ReportPathException($"report {full} would overwrite the game's own {name}; choose another file");
        }
        try
        {
            // Only plain files are tried: opening a FIFO or a terminal here would wait for its other end.
            if (DataDirectory.IsPlainFile(full))
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            else if (!File.Exists(full))
                using (new FileStream(Path.Combine(folder, $".report-test-{Environment.ProcessId}"), FileMode.CreateNew, FileAccess.Write,
                           FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReportPathException($"report {full} cannot be written ({DataDirectory.Reason(e)})");
        }
    }

    /// <summary>The path with every link in it resolved, as far as it exists; two names of one file compare equal.</summary>
    private static string RealPath(string path, int depth = 0)
    {
        string full = Path.GetFullPath(path);
        if (depth > 32) return full;
        string root = Path.GetPathRoot(full)!;
        string current = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            string? link = new FileInfo(next).LinkTarget;
            if (link != null)
            {
                string target = Path.IsPathRooted(link) ? link : Path.Combine(current, link);
                string rest = string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..]);
                return RealPath(rest.Length == 0 ? target : Path.Combine(target, rest), depth + 1);
            }
            current = next;
        }
        return current;
    }

    public void WriteReport(string target)
    {
        var text = BuildReport().ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        if (target == "-") Console.Out.WriteLine(text);
        else File.WriteAllText(target, text + "\n");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A run cut short by quitting keeps its replay too.
        try { FinishRecording(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Replays?.Dispose();
        // Every change on the disk first, whatever the rest of the take-down does.
        Store.Dispose();
        Session.Dispose();
        if (_fileLog != null)
        {
            Session.Engine.Log.Remove(_fileLog);
            _fileLog.Dispose();
        }
        _lock.Dispose();
        if (_playbackDir != null)
        {
            try { Directory.Delete(_playbackDir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The report's path cannot be used; the message names it and why, in one line.</summary>
public sealed class ReportPathException(string message) : IOException(message);
