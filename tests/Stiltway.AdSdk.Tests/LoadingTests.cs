/*
 * Follows ad loads from the request to the reported event, on a clock that moves only when a test
 * runs the host. Each test builds an AdTestHost, whose constructor makes its own simulation
 * current, so the AdNetwork members used afterwards reach that simulation. It then watches a kind,
 * calls Load and runs frames, which tick the simulation and drain the queued deliveries. The
 * expected event lists are exact, so an extra or misplaced event fails the test.
 */
namespace Stiltway.AdSdk.Tests;

public class LoadingTests
{
    private const string Rv = TestPlacements.RewardedVideo;

    [Fact]
    public void Load_reports_after_the_latency_with_each_source_around_it()
    {
        // The argument of Watch is evaluated after the constructor has run, so
        // AdNetwork.RewardedVideo is already the new simulation's object. Watching before the load
        // is needed because the recorder hears nothing raised earlier.
        using var host = new AdTestHost("latency=0.5").Watch(AdNetwork.RewardedVideo).Initialized();
        AdNetwork.RewardedVideo.Load(Rv);

        host.Run(0.45);
        Assert.False(AdNetwork.RewardedVideo.IsReady(Rv));
        Assert.DoesNotContain("RewardedVideo.Loaded", host.Events);

        // The first run took 27 frames, to 0.45 s; six more reach 0.55 s, just past the latency of
        // 0.5 s.
        host.Run(0.1);
        Assert.True(AdNetwork.RewardedVideo.IsReady(Rv));
        Assert.Equal(
        [
            "RewardedVideo.SourceBiddingStarted", "RewardedVideo.SourceBiddingFilled",
            "RewardedVideo.SourceLoadStarted", "RewardedVideo.SourceFilled", "RewardedVideo.Loaded",
        ], host.Events);
        // Args grows in step with Events, so index 0 belongs to SourceBiddingStarted and the last
        // one to Loaded.
        Assert.Equal("sim_bid_1", host.Args[0].SourceInfo["adsource_id"]);
        var loaded = host.Args[^1];
        Assert.Equal(Rv, loaded.PlacementId);
        Assert.True(loaded.CallbackInfo.Ecpm > 0);
        Assert.Equal(Rv, loaded.CallbackInfo.ToDictionary()["placement_id"]);
    }

    /// <summary>
    /// The two settings fail at different depths: with fill=0 the bidding and the source each fail
    /// with 4001 before the load does, while loadfail=1 ends the load without a single source
    /// event.
    /// </summary>
    [Theory]
    [InlineData("fill=0", true, AdErrors.NoFill)]
    [InlineData("loadfail=1", false, AdErrors.NetworkError)]
    public void Load_that_is_not_filled_ends_in_load_failure(string settings, bool sourcesTried, string code)
    {
        using var host = new AdTestHost(settings).Watch(AdNetwork.RewardedVideo).Initialized();
        AdNetwork.RewardedVideo.Load(Rv);
        host.Run(1);

        string[] expected = sourcesTried
            ?
            [
                "RewardedVideo.SourceBiddingStarted", "RewardedVideo.SourceBiddingFailed:4001",
                "RewardedVideo.SourceLoadStarted", "RewardedVideo.SourceLoadFailed:4001", "RewardedVideo.LoadFailed:4001",
            ]
            : ["RewardedVideo.LoadFailed:" + code];
        Assert.Equal(expected, host.Events);
        Assert.False(string.IsNullOrEmpty(host.Args[^1].ErrorMessage));
        Assert.False(AdNetwork.RewardedVideo.IsReady(Rv));
    }

    [Fact]
    public void Load_before_initialisation_or_without_placement_fails_on_the_next_tick()
    {
        using var host = new AdTestHost().Watch(AdNetwork.Interstitial);
        AdNetwork.Interstitial.Load(TestPlacements.Interstitial);
        // The refusal is not raised inside Load; it reaches the handlers only when the next frame
        // runs.
        Assert.Empty(host.Events);
        host.Run(AdTestHost.Frame);
        Assert.Equal(["Interstitial.LoadFailed:" + AdErrors.NotInitialized], host.Events);

        host.Initialized();
        // Drops the earlier NotInitialized failure, so that the last check sees only the refusal
        // of the missing placement.
        host.Events.Clear();
        AdNetwork.Interstitial.Load("");
        host.Run(AdTestHost.Frame);
        Assert.Equal(["Interstitial.LoadFailed:" + AdErrors.InvalidPlacement], host.Events);
    }

    [Fact]
    public void Load_repeated_while_loading_reports_once_and_while_ready_reports_the_held_ad()
    {
        using var host = new AdTestHost("latency=0.5").Watch(AdNetwork.RewardedVideo).Initialized();
        AdNetwork.RewardedVideo.Load(Rv);
        host.Run(0.2);
        // This call comes 0.2 s into a load of 0.5 s. Had it started a load of its own, a second
        // Loaded would arrive at 0.7 s, well inside the following run.
        AdNetwork.RewardedVideo.Load(Rv);
        host.Run(1);
        Assert.Equal(["RewardedVideo.Loaded"], host.Main);

        var first = host.Args[^1].CallbackInfo;
        // The ad is still held, so one frame is enough for a second Loaded, without the latency.
        // It carries the same CallbackInfo instance, which shows that no new ad was fetched.
        AdNetwork.RewardedVideo.Load(Rv);
        host.Run(AdTestHost.Frame);
        Assert.Equal(["RewardedVideo.Loaded", "RewardedVideo.Loaded"], host.Main);
        Assert.Same(first, host.Args[^1].CallbackInfo);
    }

    [Fact]
    public void Splash_load_slower_than_its_timeout_times_out_and_stays_empty()
    {
        using var host = new AdTestHost("latency=6").Watch(AdNetwork.Splash);
        host.Initialized();
        AdNetwork.Splash.Load(TestPlacements.Splash, "");
        host.Run(SplashAds.DefaultLoadTimeoutSeconds - 0.1);
        Assert.Empty(host.Events);
        // Takes the clock 2.9 s beyond the timeout; the one-item list then rules out a second
        // report.
        host.Run(3);
        Assert.Equal(["Splash.LoadTimedOut:" + AdErrors.LoadTimeout], host.Events);
        Assert.False(AdNetwork.Splash.IsReady(TestPlacements.Splash));
    }

    [Fact]
    public void Splash_load_with_a_default_source_fills_what_no_source_filled()
    {
        // With fill=0 an ordinary load would fail, so the Loaded event and the source id "default"
        // can only come from the default source passed to Load.
        using var host = new AdTestHost("fill=0").Watch(AdNetwork.Splash).Initialized();
        AdNetwork.Splash.Load(TestPlacements.Splash, "{\"network\":\"house\"}");
        host.Run(0.5);
        Assert.Equal(["Splash.Loaded"], host.Events);
        Assert.Equal("default", host.Args[0].CallbackInfo.AdSourceId);
    }

    [Fact]
    public void Auto_loading_starts_at_initialisation_reloads_after_use_and_retries_after_failure()
    {
        using var host = new AdTestHost("video=1").Watch(AdNetwork.AutoRewardedVideo);
        string id = TestPlacements.RewardedVideo;
        // A placement added before initialisation stays silent for the whole second; its first
        // load begins once the network is up.
        AdNetwork.AutoRewardedVideo.AddPlacements([id]);
        host.Run(1);
        Assert.Empty(host.Events);

        host.Initialized();
        host.Run(0.5);
        Assert.True(AdNetwork.AutoRewardedVideo.IsReady(id));

        AdNetwork.AutoRewardedVideo.Show(id);
        host.Run(2);
        // The second Loaded stands before VideoEnded because showing an ad starts the next load at
        // once, and that load finishes within the 1 s video.
        Assert.Equal(
        [
            "AutoRewardedVideo.Loaded", "AutoRewardedVideo.VideoStarted", "AutoRewardedVideo.Loaded",
            "AutoRewardedVideo.VideoEnded", "AutoRewardedVideo.Rewarded", "AutoRewardedVideo.VideoClosed",
        ], host.Events);
        Assert.True(AdNetwork.AutoRewardedVideo.IsReady(id));

        AdNetwork.AutoRewardedVideo.RemovePlacements([id]);
        Assert.False(AdNetwork.AutoRewardedVideo.IsReady(id));
    }

    [Fact]
    public void Auto_loading_after_a_failed_load_tries_again_by_itself()
    {
        using var host = new AdTestHost("fill=0").Watch(AdNetwork.AutoInterstitial).Initialized();
        AdNetwork.AutoInterstitial.AddPlacements([TestPlacements.Interstitial]);
        // The second failure falls one retry wait plus two load latencies after the placement is
        // added; the extra 0.5 s leaves room for both latencies.
        host.Run(AdNetwork.AutoRetrySeconds + 0.5);
        Assert.Equal(["AutoInterstitial.LoadFailed:4001", "AutoInterstitial.LoadFailed:4001"], host.Events);

        AdNetwork.AutoInterstitial.RemovePlacements([TestPlacements.Interstitial]);
        // Two more retry waits would bring at least one further failure if the removal had left
        // the pending retry alive.
        host.Run(AdNetwork.AutoRetrySeconds * 2);
        Assert.Equal(2, host.Events.Count);
    }
}
