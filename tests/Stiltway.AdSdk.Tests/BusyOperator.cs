namespace Stiltway.AdSdk.Tests;

/// <summary>
/// Operators' pattern on its own simulation: show when ready, reload on close, failure and failed load, all from the handlers.
/// It reaches the network only through its simulation's objects, so it runs the same whichever simulation is current.
/// </summary>
internal sealed class BusyOperator : IDisposable
{
    public const int Frames = 1800;
    private const string Rv = TestPlacements.RewardedVideo, Inter = TestPlacements.Interstitial;

    public readonly AdTestHost Host;
    private readonly RewardedVideoAds _rewarded;
    private readonly InterstitialAds _interstitial;
    private int _frame;

    public BusyOperator(int seed)
    {
        Host = new AdTestHost("fill=0.6,loadfail=0.1,fail=0.3,again=0.5,latency=0.3,video=1,inter=0.5", seed);
        var rewarded = _rewarded = Host.Simulation.RewardedVideo;
        var interstitial = _interstitial = Host.Simulation.Interstitial;
        Host.Watch(rewarded, interstitial).Initialized();
        rewarded.VideoClosed += (_, _) => rewarded.Load(Rv);
        rewarded.VideoPlayFailed += (_, _) => rewarded.Load(Rv);
        rewarded.LoadFailed += (_, _) => rewarded.Load(Rv);
        interstitial.Closed += (_, _) => interstitial.Load(Inter);
        interstitial.ShowFailed += (_, _) => interstitial.Load(Inter);
        interstitial.LoadFailed += (_, _) => interstitial.Load(Inter);
        rewarded.Load(Rv);
        interstitial.Load(Inter);
    }

    public string[] Timeline => [.. Host.Timeline];

    /// <summary>One frame: maybe a show, then the host's tick and drain.</summary>
    public void Step()
    {
        if (!Host.Simulation.TryGetShowing(out _))
        {
            if (_frame % 2 == 0 && _rewarded.IsReady(Rv)) _rewarded.Show(Rv);
            else if (_interstitial.IsReady(Inter)) _interstitial.Show(Inter);
        }
        _frame++;
        Host.Run(AdTestHost.Frame);
    }

    public static string[] RunAlone(int seed)
    {
        using var op = new BusyOperator(seed);
        for (int i = 0; i < Frames; i++) op.Step();
        return op.Timeline;
    }

    public void Dispose() => Host.Dispose();
}
