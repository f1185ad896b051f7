using Stiltway.AdSdk.Serving;

namespace Stiltway.AdSdk.Tests.Serving;

/// <summary>
/// A network for one machine: steps run one at a time in (due, order) with the clock at their due time, events are
/// recorded as "time Role:code", and every roll comes from <see cref="Rolls"/> when set, so a test fixes each draw and a
/// draw more or less than scripted fails it.
/// </summary>
internal sealed class ScriptedHost : IServingHost, IDisposable
{
    private readonly List<(double Due, long Seq, Action Step)> _steps = new();
    private readonly AdSimulation _kinds = new();
    private readonly Random _rng = new(1);
    private long _seq;

    public ScriptedHost(string settings = "", ViewerMode viewer = ViewerMode.Auto)
    {
        Settings = AdSettings.Parse(settings);
        ViewerMode = viewer;
    }

    public double Now { get; private set; }
    public AdSettings Settings { get; }
    public ViewerMode ViewerMode { get; set; }
    public bool IsInitialized { get; set; } = true;
    public Queue<bool>? Rolls { get; set; }
    public readonly List<string> Events = new();
    public readonly AdInfoFactory Ads = new();

    /// <summary>Placement kind objects to emit through; they belong to a simulation that never runs.</summary>
    public AdPlacements Kind(AdKind kind) => kind switch
    {
        AdKind.Splash => _kinds.Splash,
        AdKind.Banner => _kinds.Banner,
        AdKind.Interstitial => _kinds.Interstitial,
        AdKind.RewardedVideo => _kinds.RewardedVideo,
        AdKind.Native => _kinds.Native,
        AdKind.AutoRewardedVideo => _kinds.AutoRewardedVideo,
        _ => _kinds.AutoInterstitial,
    };

    /// <summary>Runs every step due by <paramref name="time"/>, including those they schedule, then leaves the clock there.</summary>
    public void RunTo(double time)
    {
        while (_steps.Count > 0 && _steps[0].Due <= time + 1e-9)
        {
            var (due, _, step) = _steps[0];
            _steps.RemoveAt(0);
            Now = Math.Max(Now, due);
            step();
        }
        Now = Math.Max(Now, time);
    }

    public void AssertAllRollsUsed() => Assert.True(Rolls is not { Count: > 0 }, $"{Rolls?.Count} scripted rolls left");

    public void After(double delay, Action step)
    {
        var entry = (Now + delay, _seq++, step);
        int i = _steps.Count;
        while (i > 0 && _steps[i - 1].Due > entry.Item1) i--;
        _steps.Insert(i, entry);
    }

    public bool Roll(double chance)
    {
        if (Rolls == null) return _rng.NextDouble() < chance;
        Assert.True(Rolls.Count > 0, $"an unscripted roll at {Now}");
        return Rolls.Dequeue();
    }

    public double NextDouble() => _rng.NextDouble();

    public void Emit(AdPlacements kind, AdEventRole role, AdEventArgs args)
    {
        if (!kind.Has(role)) return;
        // "$": the event carries the reward.
        Events.Add($"{Now:0.###} {role}{(args.ErrorCode.Length > 0 ? ":" + args.ErrorCode : "")}{(args.IsRewarded ? " $" : "")}");
    }

    public void Deliver(Action delivery) => delivery();
    public void Log(string line) { }

    public void Dispose() => _kinds.Dispose();
}
