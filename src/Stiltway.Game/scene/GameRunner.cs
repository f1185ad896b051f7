/*
 * Builds a playable world from the options, advances it frame by frame and reports what the run
 * did and cost. The constructor fills process-wide state (preferences, random seeds, ad settings)
 * before it loads the scene, because the scene's objects may read it as they are built. A host
 * then calls StepFrame until Done, or RunHeadless does both, and BuildReport sums up the frame
 * costs and the tracker's results. Since that state is static, a second runner replaces the first
 * one's settings. Dispose closes the log and the store.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stiltway.AdSdk;
using Stiltway.Engine;

namespace Stiltway.Game;

/// <summary>
/// Sets up a game from the command line (saved data, log, ad network, templates, the scene, the driver) and steps
/// it; both hosts, the tests and the benchmarks run the game through it.
/// </summary>
public sealed class GameRunner : IDisposable
{
    public const float FixedFrame = 1f / 60f;

    public GameOptions Options { get; }
    public World World { get; }
    public PreferenceStore Store { get; }
    public RunTracker Tracker { get; } = new();
    public AutoDriver? Driver { get; private set; }
    public string DataDir { get; }

    private readonly FileLogSink? _fileLog;
    private readonly List<double> _frameMs = new(4096);
    private long _allocBytes;
    private int _allocFrames;
    /// <summary>
    /// Starts before the constructor's body, so wallSeconds in the report includes the set-up and
    /// the scene load.
    /// </summary>
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private static bool s_registered;

    public GameRunner(GameOptions options, bool logToStderr = true)
    {
        Options = options;
        DataDir = DataDirectory.Resolve(options.DataDir);
        _fileLog = new FileLogSink(Path.Combine(DataDir, "player.log"));
        Log.AddSink(_fileLog);
        if (logToStderr && !s_stderrAdded) { Log.AddSink(new StderrLogSink()); s_stderrAdded = true; }

        Store = new PreferenceStore(DataDir);
        Prefs.Current = Store;

        // Both are reseeded for each runner, so a seed repeats its run; seed 7 gives 7 here and 8
        // below, which keeps the two from starting alike.
        StageNumber.Seed(options.Seed);
        PlayerControl.StageNumber.Seed(options.Seed + 1);

        World = new World(options.Seed) { Headless = options.Headless };
        World.Pointer.ScreenSize = new System.Numerics.Vector2(options.Width, options.Height);

        AdAccount.Current = AdAccount.Load();
        var settings = AdAccount.LoadNetworkSettings(options.Ads);
        AdNetwork.Dispatcher = World.Dispatcher.Post;
        AdNetwork.LogSink = Log.Info;
        var world = World;
        // The ad network gets the world's clock rather than the real one, so its time follows the
        // simulated frames.
        AdNetwork.Configure(settings, () => world.Time.Time, options.Seed, options.Headless ? AdTiming.Deterministic : AdTiming.RealTime);
        AdViewer.Mode = options.AutoPlay || options.Headless ? ViewerMode.Auto : ViewerMode.Person;
        HomeScreenScene.ShowTestControls = options.Developer;

        if (!s_registered)
        {
            s_registered = true;
            GameTemplates.RegisterAll();
            UiTemplates.Register();
        }
        // Scenes are registered by name each time: whatever was registered under the name last is what loads.
        GameScene.Register();
        AutoMaticRewardInterScene.Register();

        // Must come before the scene load, so the scene finds the requested stage. It overwrites
        // the stage in the saved data.
        if (options.Stage is int stage) Prefs.SetInt("cur_stage", stage);
        World.LoadSceneNow(GameScene.Name);
        if (options.AutoPlay)
        {
            Driver = new GameObject("AutoDriver").AddComponent<AutoDriver>();
            Driver.press = options.Press;
            Driver.endless = options.Endless;
        }
    }

    /// <summary>
    /// Static because Dispose leaves the stderr sink in place; a second one would print each line
    /// twice.
    /// </summary>
    private static bool s_stderrAdded;

    /// <summary>One frame: the ad network's tick, the world's frame, the run bookkeeping, and the frame's cost.</summary>
    public void StepFrame(float dt)
    {
        // The counter covers this thread only, so allocations made on other threads are not in the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        AdNetwork.Tick();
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
            // The small tolerance absorbs rounding in the summed frame times, which could
            // otherwise cost one extra frame.
            if (Options.Seconds is float s && World.Time.Time >= s - 1e-6) return true;
            if (Options.Runs is int r && Tracker.Ended >= r) return true;
            // Headless with no limit at all would never end.
            if (Options.Headless && Options.Frames == null && Options.Seconds == null && Options.Runs == null && World.Time.FrameCount >= 600) return true;
            return false;
        }
    }

    /// <summary>
    /// Done is checked before each step. Without any limit a headless run stops at 600 frames, 10
    /// simulated seconds; options that are not headless need a limit, or the loop does not end.
    /// </summary>
    public void RunHeadless()
    {
        while (!Done) StepFrame(FixedFrame);
    }

    public JsonObject BuildReport()
    {
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        double mean = sorted.Length == 0 ? 0 : sorted.Average();
        // Nearest-rank percentile on the sorted times: 250 frames give ceil(247.5) - 1 = index
        // 247. With a single frame it is index 0.
        double p99 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        double max = sorted.Length == 0 ? 0 : sorted[^1];
        var saved = new JsonObject();
        // A key not yet saved is reported as 0, except the stage, which counts from 1.
        foreach (var key in GameData.Keys) saved[key] = Store.GetInt(key, key == "cur_stage" ? 1 : 0);
        if (Store.HasKey(MyShopPanel.SaveKey)) saved[MyShopPanel.SaveKey] = Store.GetString(MyShopPanel.SaveKey);
        int levels = 0;
        // Unreadable level data leaves the count at 0 instead of costing the whole report.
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
        AdNetwork.Dispatcher = null;
        if (_fileLog != null)
        {
            // The sink leaves the log before it is disposed, so no later message reaches a closed
            // file.
            Log.RemoveSink(_fileLog);
            _fileLog.Dispose();
        }
        Store.Dispose();
        // A newer runner may have installed its own store, which must stay current.
        if (Prefs.Current == Store) Prefs.Current = null;
    }
}
