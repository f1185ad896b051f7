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

    private readonly DataDirLock _lock;
    private readonly FileLogSink? _fileLog;
    private readonly List<double> _frameMs = new(4096);
    private long _allocBytes;
    private int _allocFrames;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private bool _disposed;

    /// <param name="extraLog">A sink that hears every line from the first one on (tests capture the log with it).</param>
    public GameRunner(GameOptions options, bool logToStderr = true, ILogSink? extraLog = null)
    {
        Options = options;
        DataDir = DataDirectory.Resolve(options.DataDir);
        // Before anything touches the directory: a second game on it must leave even the log alone.
        _lock = DataDirLock.Acquire(DataDir);
        Session = new GameSession(options.Seed);
        var engine = Session.Engine;
        using var scope = Session.Enter();

        _fileLog = new FileLogSink(Path.Combine(DataDir, "player.log"));
        engine.Log.Add(_fileLog);
        if (logToStderr) engine.Log.Add(new StderrLogSink());
        if (extraLog != null) engine.Log.Add(extraLog);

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

        StageNumber.Seed(options.Seed);
        PlayerControl.StageNumber.Seed(options.Seed + 1);

        World.Headless = options.Headless;
        World.Pointer.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);

        Session.Account = AdAccount.Load();
        AdOperators.ApplyAccount(Session.Account);
        var settings = AdAccount.LoadNetworkSettings(options.Ads);
        var ads = Session.Ads;
        ads.Dispatcher = World.Dispatcher.Post;
        ads.LogSink = engine.Log.Info;
        var world = World;
        ads.Configure(settings, () => world.Time.Time, options.Seed, options.Headless ? AdTiming.Deterministic : AdTiming.RealTime);
        ads.ViewerMode = options.AutoPlay || options.Headless ? ViewerMode.Auto : ViewerMode.Person;
        Session.ShowAdTestControls = options.Developer;

        GameTemplates.RegisterAll();
        UiTemplates.Register();
        GameScene.Register();
        AutoMaticRewardInterScene.Register();

        if (options.Stage is int stage) Prefs.SetInt("cur_stage", stage);
        World.LoadSceneNow(GameScene.Name);
        if (options.AutoPlay)
        {
            Driver = new GameObject("AutoDriver").AddComponent<AutoDriver>();
            Driver.press = options.Press;
            Driver.endless = options.Endless;
        }
        if (options.Headless) Log.Info("headless: no window, no audio device");
    }

    /// <summary>One frame: the ad network's tick, the world's frame, the run bookkeeping, and the frame's cost.</summary>
    public void StepFrame(float dt)
    {
        using var scope = Session.EnterIfNeeded();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Session.Ads.Tick();
        World.Step(dt);
        Tracker.Update(World);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        _frameMs.Add(ms);
        // The first second is loading and warm-up; steady state is what the figure is for.
        if (World.Time.FrameCount > 60)
        {
            _allocBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _allocFrames++;
        }
    }

    /// <summary>Whether the limits of the command line are reached.</summary>
    public bool Done
    {
        get
        {
            if (Options.Frames is int f && World.Time.FrameCount >= f) return true;
            if (Options.Seconds is float s && World.Time.Time >= s - 1e-6) return true;
            if (Options.Runs is int r && Tracker.Ended >= r) return true;
            // Headless with no limit at all would never end.
            if (Options.Headless && Options.Frames == null && Options.Seconds == null && Options.Runs == null && World.Time.FrameCount >= 600) return true;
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
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        double mean = sorted.Length == 0 ? 0 : sorted.Average();
        double p99 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        double max = sorted.Length == 0 ? 0 : sorted[^1];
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
            ["frameMs"] = new JsonObject { ["mean"] = Math.Round(mean, 4), ["p99"] = Math.Round(p99, 4), ["max"] = Math.Round(max, 4) },
            ["allocBytesPerFrame"] = _allocFrames == 0 ? 0 : Math.Round((double)_allocBytes / _allocFrames, 1),
            ["levels"] = levels,
            ["runs"] = Tracker.ToJson(),
            ["saved"] = saved,
        };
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
        // Every change on the disk first, whatever the rest of the take-down does.
        Store.Dispose();
        Session.Dispose();
        if (_fileLog != null)
        {
            Session.Engine.Log.Remove(_fileLog);
            _fileLog.Dispose();
        }
        _lock.Dispose();
    }
}
