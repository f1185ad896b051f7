using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Stiltway.Game.App;

/// <summary>
/// The one composition root: makes a game session from the command line (saved data, log, ad network, templates,
/// the scene, the driver), steps it, and takes it all down again in <see cref="Dispose"/>. Both hosts, the tests and
/// the benchmarks run the game through it; each runner's session is entered only while the runner works, so
/// several runners can live side by side in one process. The replays are <see cref="RunRecording"/>'s, the ad
/// network's wiring <see cref="AdWiring"/>'s and the report <see cref="RunReport"/>'s.
/// </summary>
public sealed class GameRunner : IDisposable
{
    public const float FixedFrame = 1f / 60f;

    /// <summary>The runner's own copy of the command line (a playback's values in it); the caller's is left as it was.</summary>
    public GameOptions Options { get; }
    public GameSession Session { get; }
    public World World => Session.World;
    public PreferenceStore Store { get; }
    public RunTracker Tracker { get; } = new();
    public AutoDriver? Driver { get; private set; }
    public string DataDir { get; }
    /// <summary>Every folder the game writes to; <see cref="DataDir"/> is its saves' folder.</summary>
    public DataFolders Folders { get; }
    /// <inheritdoc cref="RunRecording.Replays"/>
    public ReplayStore? Replays => _recording.Replays;
    /// <inheritdoc cref="RunRecording.Player"/>
    public ReplayPlayer? Player => _recording.Player;
    /// <inheritdoc cref="RunRecording.LastReplayPath"/>
    public string? LastReplayPath => _recording.LastReplayPath;

    private readonly RunRecording _recording;
    private readonly OnlineGame? _online;
    private DateOnly? _runDaily;

    /// <summary>The online side (sending runs, boards, the daily challenge); none in a playback.</summary>
    public OnlineGame? Online => _online;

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
        // The rest reads the runner's own copy: a playback's values go into it, never into the caller's.
        Options = options.Copy();
        options = Options;
        _recording = new RunRecording(options);
        try
        {
            Folders = DataDirectory.ResolveFolders(options.DataDir);
            DataDir = Folders.Data;
            // Before anything touches the directory: a second game on it must leave even the log alone.
            _lock = DataDirLock.Acquire(DataDir);
        }
        catch
        {
            _recording.Dispose(); // a playback's folder goes with a game that could not start
            throw;
        }
        var moved = DataFolderMove.Run(Folders);
        Session = new GameSession(options.Seed);
        var engine = Session.Engine;
        using var scope = Session.Enter();
        // The level file is parsed on a worker while the rest loads; the first stage takes it.
        GameConfig.Prefetch();

        _fileLog = new FileLogSink(Path.Combine(Folders.State, FileLogSink.FileName));
        engine.Log.Add(_fileLog);
        if (logToStderr) engine.Log.Add(new StderrLogSink(options.Verbose ? LogLevel.Info : LogLevel.Warning));
        if (extraLog != null) engine.Log.Add(extraLog);
        engine.Log.Add(_recording.ErrorLines);
        foreach (var line in moved) Log.Info(line);

        try
        {
            Store = new PreferenceStore(DataDir, GameData.Schema);
        }
        catch
        {
            _fileLog.Dispose();
            _lock.Dispose();
            _recording.Dispose();
            throw;
        }
        engine.Prefs = Store;
        _recording.Attach(Session, Store, Tracker, DataDir);

        StageNumber.Seed(options.Seed);
        PlayerControl.StageNumber.Seed(options.Seed + 1);

        World.Headless = options.Headless;
        _recording.MakesGhosts = !options.Headless;
        World.Unseen = options.Headless;
        World.Pointer.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);

        // Every run is recorded, in the window too: each frame waits for the ad events due by its clock, so that a
        // run's ad outcomes follow from its seed and its inputs. A playback's viewer is the built-in one until its run
        // starts; then the recorded one (a person's decisions are events of the replay).
        new AdWiring
        {
            Account = AdAccount.Load(),
            Settings = () => AdAccount.LoadNetworkSettings(Options.Ads),
            Seed = options.Seed,
            Viewer = options.AutoPlay || options.Headless || Player != null ? ViewerMode.Auto : ViewerMode.Person,
        }.Apply(Session);
        Session.ShowAdTestControls = options.Developer && Player == null;
        Session.TutorialAllowed = Player?.Replay.Tutorial ?? (options.Tutorial || (!options.Headless && !options.AutoPlay));

        GameTemplates.RegisterAll();
        UiTemplates.Register();
        GameScene.Register();
        AutoMaticRewardInterScene.Register();

        if (Player == null)
        {
            _online = new OnlineGame(Session, DataDir, Folders.Config, options.Server, options.Date);
            // While a pack is played its runs go to the pack's boards (the online side decides which are sent).
            _recording.RunKept += (file, result) => _online.RunRecorded(file, result, _runDaily, PackPlay.Current);
        }

        Session.RunStarting += OnRunStarting;
        _recording.OfferWatching(canWatch: !options.Headless);
        Session.DataDir = Player == null ? DataDir : null;
        if (options.SystemLanguage && !options.Headless) Strings.FollowSystem();
        // After the data folder: the stage set chosen last is read from it.
        if (options.Pack != null)
        {
            PackPlay.Use(options.Pack);
            // A playback's saved values are the shipped stages'; the pack's stage is the replay's own.
            if (Player != null) Prefs.SetInt(PackPlay.KeyOf(GameData.Saved.CurStage.Key), Player.Replay.Stage);
        }
        if (options.Stage is int stage) Prefs.SetInt(PackPlay.KeyOf(GameData.Saved.CurStage.Key), stage);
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
        // A daily run's seeds are its date's, the same for every player; the session's own count on regardless.
        var daily = endless ? _online?.TakeDaily() : null;
        var seeds = Player?.Replay.Seeds ?? (daily is { } d ? DailyChallenge.SeedsOf(d) : RunSeeds.Derive(Options.Seed, _runIndex));
        _runIndex++;
        seeds.Apply(Session);
        _recording.BeginRun(seeds, endless);
        // After the start: a recording still open ends in BeginRun as the run it was.
        _runDaily = daily;
    }

    /// <inheritdoc cref="RunRecording.MakesGhosts"/>
    internal bool MakesGhosts { get => _recording.MakesGhosts; set => _recording.MakesGhosts = value; }

    /// <inheritdoc cref="RunRecording.CurrentGhost"/>
    public Ghost? CurrentGhost => _recording.CurrentGhost;

    /// <inheritdoc cref="RunRecording.RestoreRunStart"/>
    internal void RestoreRunStart(RunReplay replay) => _recording.RestoreRunStart(replay);

    /// <inheritdoc cref="RunRecording.WatchRequest"/>
    public string? WatchRequest { get => _recording.WatchRequest; set => _recording.WatchRequest = value; }

    /// <inheritdoc cref="RunRecording.Finish"/>
    public void FinishRecording() => _recording.Finish();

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
        _recording.BeforeStep(World.Pointer);
        Session.Ads.Tick();
        _online?.Pump();
        World.Step(dt, render);
        Tracker.Update(World);
        _recording.AfterStep(World.Pointer, paused: false);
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
        _recording.BeforeStep(World.Pointer);
        _online?.Pump();
        World.StepPaused(render);
        _recording.AfterStep(World.Pointer, paused: true);
        Player?.AfterStep();
    }

    /// <summary>"Back" from the keyboard or a gamepad, between frames; false when it did nothing.</summary>
    public bool Back()
    {
        using var scope = Session.EnterIfNeeded();
        _recording.NoteBetweenSteps(ReplayEvent.Back);
        return MainUI.Exists && MainUI.Instance.Back();
    }

    /// <summary>A control is about to be activated from the keyboard or a gamepad, between frames: recorded at its canvas centre.</summary>
    public void NoteActivation(Component control)
    {
        using var scope = Session.EnterIfNeeded();
        _recording.NoteActivation(UiFocus.Centre(control));
    }

    /// <summary>Pauses a run in progress (the window lost its focus); nothing on the other screens.</summary>
    public bool PauseRun()
    {
        using var scope = Session.EnterIfNeeded();
        _recording.NoteBetweenSteps(ReplayEvent.PauseRun);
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

    /// <param name="stop">Ends the run early when it holds after a frame (a signal asked the game to end).</param>
    public void RunHeadless(Func<bool>? stop = null)
    {
        using var scope = Session.EnterIfNeeded();
        while (!Done && !(stop?.Invoke() ?? false)) StepFrame(FixedFrame);
    }

    /// <summary>What the frames cost, for the report.</summary>
    internal FrameTimes FrameTimes => _frameTimes;
    /// <summary>Bytes allocated by the steady frames (after the first second's loading), and how many frames they were.</summary>
    internal (long Bytes, int Frames) SteadyAllocations => (_allocBytes, _allocFrames);
    internal TimeSpan WallTime => _wall.Elapsed;

    /// <inheritdoc cref="RunReport.Build"/>
    public JsonObject BuildReport() => RunReport.Build(this);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _recording.Close();
        _online?.Dispose();
        // Every change on the disk first, whatever the rest of the take-down does.
        Store.Dispose();
        Session.Dispose();
        if (_fileLog != null)
        {
            Session.Engine.Log.Remove(_fileLog);
            _fileLog.Dispose();
        }
        _lock.Dispose();
        _recording.Dispose();
    }
}
