/*
 * Checks how the ad operators load, show, retry and replace ads, and which statuses they report on
 * the way. A test opens an AdsTestWorld, in some cases with options such as latency or video
 * length, and runs its frames with Run or RunUntil. It then compares what an OperatorRecorder, its
 * own event handlers and the log have taken down. Some tests start the home scene, whose start-up
 * loads ads and answers retry requests; others call an operator directly so that nothing else
 * loads. Recorders and handlers see only what happens after they are attached, so where they are
 * created matters.
 */
using System.Runtime.CompilerServices;

namespace Stiltway.Game.Tests;

/// <summary>
/// The operators' Instance, their placement ids and the network's events are static, so tests that
/// change them must not run at the same time. xUnit runs the classes of one collection one after
/// another.
/// </summary>
[Collection(ClassWideAdSettings.Name)]
public class AdsOperatorTests
{
    [Fact]
    public void Retry_delays_double_up_to_64_seconds_and_a_success_starts_over_at_2()
    {
        using var w = new AdsTestWorld();
        var op = RewardVideoAdOperator.Instance;
        var delays = new List<float>();
        op.retryLoadAdAttemptEvent += (sender, d) => { Assert.Same(op, sender); delays.Add(d); };

        // retryAdAttempt only counts the attempt and announces a delay here, since no start-up
        // component is running to answer it. The delay is 2 to the power of the attempt, held at
        // 64 from the sixth on, while the count goes on to 8.
        for (int i = 0; i < 8; i++) op.retryAdAttempt();
        Assert.Equal([2f, 4, 8, 16, 32, 64, 64, 64], delays);
        Assert.Equal(8, op.retryAdAttemptCount);

        var statuses = new List<string>();
        op.statusChangeEvent += (_, s) => statuses.Add(s);
        // The text passed in does not reach the status, which is a fixed one; the call also sets
        // the attempt count back to 0.
        op.setLoadSuccess("ignored");
        Assert.Equal(["Ad is ready."], statuses);
        Assert.Equal(0, op.retryAdAttemptCount);
        op.retryAdAttempt();
        Assert.Equal(2f, delays[^1]);
    }

    [Fact]
    public void Failed_loads_are_retried_by_the_start_up_component_after_each_delay_and_a_successful_load_resets_the_count()
    {
        using var w = new AdsTestWorld();
        // An empty placement id fails at once, without waiting for the network's latency.
        RewardVideoAdOperator.mPlacementId_rewardvideo_all = "";
        // Attached before the start so that the very first load and its failure are recorded.
        var rec = new OperatorRecorder(RewardVideoAdOperator.Instance, w);
        w.StartHome();

        // The seventh failure comes after the first six delays, 2 + 4 + 8 + 16 + 32 + 64 = 126 s,
        // so 200 s leaves room.
        w.RunUntil(() => rec.Retries.Count == 7, seconds: 200, what: "seven failed loads");
        Assert.Equal([2f, 4, 8, 16, 32, 64, 64], rec.Retries.ConvertAll(r => r.Delay));
        // Each retry's load starts its delay after the failure that asked for it.
        var loads = rec.Statuses.FindAll(s => s.Status == "Loading...");
        for (int i = 1; i < rec.Retries.Count; i++)
        {
            // loads[0] is the start-up's own load, so loads[i] is the one asked for by retry i -
            // 1.
            var (failedAt, delay) = rec.Retries[i - 1];
            // Time moves in whole frames, so a load may come up to two frames late; the tiny
            // allowance below the delay covers rounding only.
            Assert.InRange(loads[i].At - failedAt, delay - 1e-6, delay + 2 * AdsTestWorld.Frame);
        }
        Assert.Equal(1, w.LogCount("retryLoadAdAttempt() >>> selfer: RewardVideoAdOperator retryDelay: 2"));
        // The sixth and the seventh retry both wait 64 s.
        Assert.Equal(2, w.LogCount("retryLoadAdAttempt() >>> selfer: RewardVideoAdOperator retryDelay: 64"));

        // The eighth load, due 64 s later, finds the placement fixed and succeeds; the next failure waits 2 s again.
        RewardVideoAdOperator.mPlacementId_rewardvideo_all = TestPlacements.RewardedVideo;
        // The limit of 70 s covers the 64 s still to wait and the load itself.
        w.RunUntil(() => AdNetwork.RewardedVideo.IsReady(TestPlacements.RewardedVideo), seconds: 70, what: "a successful load");
        Assert.Equal(0, RewardVideoAdOperator.Instance.retryAdAttemptCount);
        Assert.Equal("Ad is ready.", rec.Statuses[^1].Status);

        RewardVideoAdOperator.mPlacementId_rewardvideo_all = "";
        RewardVideoAdOperator.Instance.loadAd();
        // Retries keeps its earlier seven entries, so the eighth is the one caused by this load.
        w.RunUntil(() => rec.Retries.Count == 8, seconds: 1);
        Assert.Equal(2f, rec.Retries[^1].Delay);
    }

    [Theory]
    [InlineData(typeof(RewardVideoAdOperator), true)]
    [InlineData(typeof(InterstitialAdOperator), true)]
    [InlineData(typeof(SplashAdOperator), true)]
    [InlineData(typeof(NativeAdOperator), true)]
    [InlineData(typeof(BannerAdOperator), false)]
    [InlineData(typeof(AutoRewardVideoAdOperator), false)]
    [InlineData(typeof(AutoInterstitialAdOperator), false)]
    public void A_failed_load_reports_load_failed_and_asks_for_a_retry_unless_the_kind_reloads_without_one(Type type, bool retries)
    {
        using var w = new AdsTestWorld();
        // Made through its non-public constructor, apart from the shared Instance, so its attempt
        // count starts at 0.
        var op = (BaseAdOperator)Activator.CreateInstance(type, nonPublic: true)!;
        var rec = new OperatorRecorder(op, w);
        // The handler is taken from the operator's own list and called directly, so no network
        // load or latency is involved.
        var loadFailed = op.Handlers.Single(h => h.Event == AdEventRole.LoadFailed).Handler;

        var failure = new AdEventArgs { PlacementId = "p", CallbackInfo = new(), ErrorCode = "2001", ErrorMessage = "no fill" };
        loadFailed(op.Placements, failure);
        // The second failure shows that the delay grows from 2 to 4 for kinds that retry, and that
        // the other kinds still ask for nothing and keep their count at 0.
        loadFailed(op.Placements, failure);

        Assert.Equal(["Load failed.", "Load failed."], rec.Texts);
        float[] delays = retries ? [2, 4] : [];
        Assert.Equal(delays, rec.Retries.ConvertAll(r => r.Delay));
        Assert.Equal(delays.Length, op.retryAdAttemptCount);
    }

    [Fact]
    public void Rewarded_show_with_nothing_loaded_reports_not_ready_and_starts_no_load()
    {
        using var w = new AdsTestWorld();
        // The network is started without the home scene, whose start-up would load an ad and spoil
        // the nothing-loaded state.
        AdNetwork.Init("", "", new NullInit());
        w.Run(0.5);
        var op = RewardVideoAdOperator.Instance;
        op.initializeAd();
        var rec = new OperatorRecorder(op, w);
        var events = new List<string>();
        AdNetwork.RewardedVideo.Loaded += (_, _) => events.Add("loaded");
        AdNetwork.RewardedVideo.LoadFailed += (_, _) => events.Add("load failed");
        AdNetwork.RewardedVideo.VideoStarted += (_, _) => events.Add("started");
        AdNetwork.RewardedVideo.VideoPlayFailed += (_, _) => events.Add("play failed");

        op.showAd();
        // Gives a load started by mistake the time to finish and show up in the events or in
        // IsReady.
        w.Run(2);

        Assert.Equal(["Ad not ready."], rec.Texts);
        Assert.Empty(events);
        Assert.False(AdNetwork.RewardedVideo.IsReady(TestPlacements.RewardedVideo));
    }

    [Fact]
    public void A_watched_video_ends_once_and_is_replaced_by_a_new_load_as_soon_as_it_closes()
    {
        using var w = new AdsTestWorld("video=2");
        w.StartHome();
        Assert.True(AdNetwork.RewardedVideo.IsReady(TestPlacements.RewardedVideo));
        int ended = 0, closed = 0;
        AdNetwork.RewardedVideo.VideoEnded += (_, _) => ended++;
        AdNetwork.RewardedVideo.VideoClosed += (_, _) => closed++;
        // Attached after the start-up's load, so the list holds only what the show leads to.
        var rec = new OperatorRecorder(RewardVideoAdOperator.Instance, w);

        RewardVideoAdOperator.Instance.showAd();
        w.RunUntil(() => closed == 1, seconds: 3, what: "the video's close");
        Assert.Equal(1, ended);
        // Checked in the frame where the close is seen: the operator has already begun the next
        // load by then.
        Assert.Equal("Loading...", rec.Texts[^1]);

        w.Run(0.5);
        Assert.True(AdNetwork.RewardedVideo.IsReady(TestPlacements.RewardedVideo));
        Assert.Equal(["Loading...", "Ad is ready."], rec.Texts);
    }

    [Fact]
    public void A_video_closed_early_raises_no_video_end_and_still_loads_the_next_one()
    {
        using var w = new AdsTestWorld("video=5", viewer: ViewerMode.Person);
        w.StartHome();
        int ended = 0, rewarded = 0, closed = 0;
        AdNetwork.RewardedVideo.VideoEnded += (_, _) => ended++;
        AdNetwork.RewardedVideo.Rewarded += (_, _) => rewarded++;
        AdNetwork.RewardedVideo.VideoClosed += (_, e) => { closed++; Assert.False(e.IsRewarded); };

        RewardVideoAdOperator.Instance.showAd();
        w.Run(1);
        Assert.True(AdViewer.TryGetShowing(out var showing) && showing.Kind == AdKind.RewardedVideo && showing.CanClose);
        Assert.True(AdViewer.Close());
        // With the second already run this makes 7 s, past the video's full 5 s, so an end or
        // reward still raised after the early close would be noticed.
        w.Run(6);

        Assert.Equal((0, 0, 1), (ended, rewarded, closed));
        Assert.True(AdNetwork.RewardedVideo.IsReady(TestPlacements.RewardedVideo));
    }

    [Fact]
    public void A_video_that_fails_to_play_is_replaced_by_a_new_load()
    {
        using var w = new AdsTestWorld("fail=1");
        w.StartHome();
        int failed = 0;
        AdNetwork.RewardedVideo.VideoPlayFailed += (_, _) => failed++;

        RewardVideoAdOperator.Instance.showAd();
        w.Run(1);

        Assert.Equal(1, failed);
        Assert.Equal(1, w.LogCount("\"the video failed to play\""));
        // The failed video is used up, so being ready here means that another one was loaded.
        Assert.True(AdNetwork.RewardedVideo.IsReady(TestPlacements.RewardedVideo));
    }

    [Fact]
    public void The_splash_is_shown_as_soon_as_it_loads()
    {
        using var w = new AdsTestWorld("latency=0.5,splash=2");
        w.BuildHome();
        // Stops at the first frame with the splash on screen, so the log count after it tells
        // whether load and display fell together.
        w.RunUntil(() => AdViewer.TryGetShowing(out var s) && s.Kind == AdKind.Splash, seconds: 3, what: "the splash on screen");
        // On screen within a frame of its load, from the one showAd of the start-up.
        Assert.Equal(1, w.LogCount("Splash::onSplashAdLoad() >>> " + TestPlacements.Splash));
        // The show callback is looked for one frame after the splash appears.
        w.Step();
        Assert.Equal(1, w.LogCount("Splash::onSplashAdShow() >>> " + TestPlacements.Splash));
        w.Run(3);
        Assert.False(AdViewer.TryGetShowing(out _));
        Assert.Equal(1, w.LogCount("Splash::onSplashAdClose() >>> "));
    }

    /// <summary>
    /// True counts as a boolean or as the text true or 1. A missing key, another kind of JSON
    /// value, broken JSON and an empty string all read as not ready and must not throw.
    /// </summary>
    [Theory]
    [InlineData("{\"isLoading\":false,\"isReady\":true}", true)]
    [InlineData("{\"isReady\":\"true\"}", true)]
    [InlineData("{\"isReady\":\"1\"}", true)]
    [InlineData("{\"isLoading\":false,\"isReady\":false}", false)]
    [InlineData("{\"isLoading\":true}", false)]
    [InlineData("{\"isReady\":\"no\"}", false)]
    [InlineData("[true]", false)]
    [InlineData("not json", false)]
    [InlineData("", false)]
    public void BannerStatus_CountsAsReadyOnlyWhenIsReadyReadsTrue(string status, bool ready) =>
        Assert.Equal(ready, BannerAdOperator.IsReadyStatus(status));

    [Fact]
    public void The_banner_shows_at_the_top_once_loaded_and_reports_not_ready_before()
    {
        using var w = new AdsTestWorld("latency=0.5");
        AdNetwork.Init("", "", new NullInit());
        w.Run(1);
        var op = BannerAdOperator.Instance;
        op.initializeAd();
        var rec = new OperatorRecorder(op, w);

        // Nothing is loaded yet, so this only reports Ad not ready and puts no banner on screen.
        op.showAd();
        Assert.False(AdViewer.TryGetBanner(out _));
        op.loadAd();
        w.Run(1);
        op.showAd();
        w.Run(0.1);

        // The second showAd adds no status of its own; the last entry comes from the load.
        Assert.Equal(["Ad not ready.", "Loading...", "Ad is ready."], rec.Texts);
        Assert.True(AdViewer.TryGetBanner(out var banner));
        Assert.Equal((TestPlacements.Banner, BannerPosition.Top, new AdSize(960, 150)), (banner.PlacementId, banner.Position, banner.Size));
        Assert.Equal(1, w.LogCount("Developer callback onAdImpress :" + TestPlacements.Banner));
    }

    [Fact]
    public void An_interstitial_is_reloaded_after_it_closes_and_a_one_shot_show_handler_runs_once()
    {
        using var w = new AdsTestWorld("inter=1");
        var home = w.StartHome();
        int shown = 0;
        AdNetwork.Interstitial.Shown += (_, _) => shown++;

        home.ShowInterstitialAd();
        // The interstitial lasts 1 s, which leaves the other second for its replacement to load
        // before the next show.
        w.Run(2);
        Assert.Equal(1, shown);
        Assert.True(AdNetwork.Interstitial.IsReady(TestPlacements.Interstitial));

        home.ShowInterstitialAd();
        w.Run(2);
        home.ShowInterstitialAd();
        w.Run(2);
        Assert.Equal(3, shown);
        // One line per show. Were the handler left attached after each show, the three shows would
        // log 1 + 2 + 3 = 6 lines.
        Assert.Equal(3, w.LogCount("Developer callback onShow :"));
        Assert.Equal(3, w.LogCount("Inter showOrLoadAd() >>> "));
    }

    [Fact]
    public void Ad_events_raised_on_the_networks_thread_reach_the_handlers_on_the_main_thread()
    {
        using var w = new AdsTestWorld("video=1");
        // Attached before the start so that the statuses of the start-up's load and the threads
        // they came on are recorded too.
        var rec = new OperatorRecorder(RewardVideoAdOperator.Instance, w);
        w.StartHome();
        var handlerThreads = new List<int>();
        AdNetwork.RewardedVideo.VideoEnded += (_, _) => handlerThreads.Add(Environment.CurrentManagedThreadId);

        RewardVideoAdOperator.Instance.showAd();
        w.Run(2);

        Assert.Single(handlerThreads);
        Assert.All(handlerThreads, t => Assert.Equal(w.MainThread, t));
        // Assert.All passes on an empty list, so this check first makes sure that there are
        // recorded calls whose threads can be compared.
        Assert.Contains("Ad is ready.", rec.Texts);
        Assert.All(rec.Threads, t => Assert.Equal(w.MainThread, t));
        // The network must have raised events on threads other than the main one; otherwise the
        // checks above would hold without any hand-over between threads.
        Assert.NotEmpty(w.DispatchThreads);
        Assert.All(w.DispatchThreads, t => Assert.NotEqual(w.MainThread, t));
    }

    [Fact]
    public void Callback_information_is_logged_as_json()
    {
        using var w = new AdsTestWorld();
        w.StartHome();
        const string prefix = "Developer finishLoadingADSource------->";
        // Picks the line about the rewarded placement; what follows the prefix must be a complete
        // JSON document, or Parse throws.
        var line = w.Log.Lines.First(l => l.Message.StartsWith(prefix) && l.Message.Contains(TestPlacements.RewardedVideo)).Message;
        using var doc = System.Text.Json.JsonDocument.Parse(line[prefix.Length..]);
        Assert.Equal(TestPlacements.RewardedVideo, doc.RootElement.GetProperty("placement_id").GetString());
        Assert.Equal("placement_custom", doc.RootElement.GetProperty("custom_rule").GetProperty("placement_custom_key").GetString());
    }

    public static TheoryData<Type> Operators => new()
    {
        typeof(RewardVideoAdOperator), typeof(InterstitialAdOperator), typeof(SplashAdOperator), typeof(BannerAdOperator),
        typeof(NativeAdOperator), typeof(AutoRewardVideoAdOperator), typeof(AutoInterstitialAdOperator),
    };

    [Theory]
    [MemberData(nameof(Operators))]
    public void Each_operator_listens_to_every_event_of_its_kind_from_initialize_until_destroy(Type type)
    {
        using var w = new AdsTestWorld();
        var op = (BaseAdOperator)Activator.CreateInstance(type, nonPublic: true)!;
        // Count is left out because it is no event. GetValues returns the roles in ascending order
        // and the handlers are sorted to match, so a missing, extra or doubled handler makes the
        // lists differ.
        var kindEvents = Enum.GetValues<AdEventRole>().Where(r => r != AdEventRole.Count && op.Placements.Has(r));
        Assert.Equal(kindEvents, op.Handlers.Select(h => h.Event).Order());
        // Every handler is the operator's own, so a handler left on the network keeps the operator alive.
        Assert.All(op.Handlers, h => Assert.Same(op, h.Handler.Target));

        var subscribed = FreshOperator(type, destroy: false);
        var destroyed = FreshOperator(type, destroy: true);
        // The second collection frees what only became unreachable once the finalizers of the
        // first had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The network's reference to the handlers is all that can keep this operator alive, so
        // being alive proves that it is subscribed; the destroyed one must be gone for the
        // opposite reason.
        Assert.True(subscribed.IsAlive, "initializeAd left the network holding no handler of the operator");
        Assert.False(destroyed.IsAlive, "destroyAd left a handler of the operator on the network");
    }

    /// <summary>
    /// Must not be inlined: the only strong local reference has to end with this method's stack
    /// frame, or the caller could keep the operator alive and the check after destroyAd would fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference FreshOperator(Type type, bool destroy)
    {
        var op = (BaseAdOperator)Activator.CreateInstance(type, nonPublic: true)!;
        op.initializeAd();
        if (destroy) op.destroyAd();
        return new WeakReference(op);
    }

    private sealed class NullInit : IAdInitListener
    {
        public void initSuccess() { }
        /// <summary>
        /// A failed start of the network fails the test with the network's own message.
        /// </summary>
        public void initFail(string message) => Assert.Fail(message);
    }
}
