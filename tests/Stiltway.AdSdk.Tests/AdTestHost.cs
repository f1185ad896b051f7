using System.Collections.Concurrent;

namespace Stiltway.AdSdk.Tests;

/// <summary>
/// Plays the host of its own <see cref="AdSimulation"/>, current from construction to disposal: a frame clock, a main-thread queue the dispatcher fills, and a log of every event of the kinds
/// it watches ("RewardedVideo.VideoEnded", failures with their code: "Splash.LoadFailed:3001").
/// </summary>
internal sealed class AdTestHost : IDisposable, IAdInitListener
{
    public const double Frame = 1 / 60.0;

    private readonly ConcurrentQueue<Action> _mainQueue = new();
    private readonly IDisposable _entered;

    public readonly AdSimulation Simulation = new();

    public double Now;
    public readonly List<string> Events = new();
    /// <summary>Every event with the clock and the ad's identity, for comparing whole runs.</summary>
    public readonly List<string> Timeline = new();
    public readonly List<AdEventArgs> Args = new();
    public readonly List<string> InitResults = new();
    public readonly List<string> LogLines = new();

    public AdTestHost(string settings = "", int seed = 1, ViewerMode viewer = ViewerMode.Auto, bool dispatch = true)
    {
        _entered = Simulation.Enter();
        AdNetwork.LogSink = line => { lock (LogLines) LogLines.Add(line); };
        if (dispatch) AdNetwork.Dispatcher = _mainQueue.Enqueue;
        AdViewer.Mode = viewer;
        AdNetwork.Configure(AdSettings.Parse(settings), () => Now, seed);
    }

    public void Dispose()
    {
        _entered.Dispose();
        Simulation.Dispose();
    }

    /// <summary>The simulation's object of the kind.</summary>
    public AdPlacements Kind(AdKind kind) => kind switch
    {
        AdKind.Splash => Simulation.Splash,
        AdKind.Banner => Simulation.Banner,
        AdKind.Interstitial => Simulation.Interstitial,
        AdKind.RewardedVideo => Simulation.RewardedVideo,
        AdKind.Native => Simulation.Native,
        AdKind.AutoRewardedVideo => Simulation.AutoRewardedVideo,
        _ => Simulation.AutoInterstitial,
    };

    /// <summary>Subscribes a recorder to every event the kind declares.</summary>
    public AdTestHost Watch(params AdPlacements[] kinds)
    {
        foreach (var kind in kinds)
        {
            foreach (var ev in kind.GetType().GetEvents())
            {
                string name = $"{kind.Kind}.{ev.Name}";
                ev.AddEventHandler(kind, new AdEventHandler((_, e) =>
                {
                    lock (Events)
                    {
                        Events.Add(e.ErrorCode.Length > 0 ? $"{name}:{e.ErrorCode}" : name);
                        Args.Add(e);
                        var info = e.CallbackInfo;
                        Timeline.Add($"{Now:F4} {name} {e.ErrorCode} {info.RequestId} {info.ShowId} {info.Ecpm} {info.AdSourceId}");
                    }
                }));
            }
        }
        return this;
    }

    /// <summary>Events recorded so far, without the per-source ones.</summary>
    public List<string> Main => Events.FindAll(e => !e.Contains(".Source"));

    public void Drain()
    {
        while (_mainQueue.TryDequeue(out var delivery)) delivery();
    }

    /// <summary>Advances the clock frame by frame, ticking and draining like a host's main loop.</summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Frame - 1e-9);
        for (int i = 0; i < frames; i++)
        {
            Now += Frame;
            Simulation.Tick();
            Drain();
        }
    }

    public AdTestHost Initialized()
    {
        AdNetwork.Init("", "", this);
        Run(AdNetwork.Settings.LoadLatency + Frame);
        Assert.Equal(["success"], InitResults);
        return this;
    }

    public void initSuccess() => InitResults.Add("success");
    public void initFail(string message) => InitResults.Add("fail: " + message);
}
