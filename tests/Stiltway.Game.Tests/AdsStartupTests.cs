
/*
 * Follows the ad system from the home screen's first frame: network set-up, operator
 * initialisation, first loads, retries, consent, test controls and the return from the
 * auto-loading scene. Tests start the screen with StartHome, or with BuildHome when they must act
 * before or during start-up, then advance simulated time and compare counts of log lines. Much of
 * the evidence is log text, so changing a message in the operators or the start-up component
 * breaks these tests. Initialisation state is static and outlives the component, which is why
 * several tests build or destroy the screen a second time.
 */
namespace Stiltway.Game.Tests;

/// <summary>
/// Shares its collection with AdsOperatorTests, so that xUnit does not run the two classes in
/// parallel while they change the same static settings.
/// </summary>
[Collection(ClassWideAdSettings.Name)]
public class AdsStartupTests
{
    [Fact]
    public void First_frame_configures_the_network_in_order_then_initialises_and_loads_every_operator_once()
    {
        using var w = new AdsTestWorld();
        w.StartHome();

        string[] order =
        [
            "Start() >>> ", "SDK Start InitializeSdk", "Stiltway.Engine ", "Device Screen size : {540, 960}",
            "Developer DataConsent: NotYetGiven", "Developer isEUTrafic: False", "Developer callback didGetUserLocation(): out_of_eu",
            "LoadInterstitialAd() >>> ", "NativeAdOperator: start() >>> called", "Developer load native, placementId = " + TestPlacements.Native,
            "加载开屏广告", "Splash::onSplashAdShow() >>> ",
        ];
        var lines = w.Log.Lines.Select(l => l.Message).ToList();
        int at = -1;
        foreach (var expected in order)
        {
            // Searches only behind the previous match, so one line cannot serve two entries. A
            // missing entry gives -1, which is never greater than at, not even for the first
            // entry, where at is still -1.
            int next = lines.FindIndex(at + 1, l => l.StartsWith(expected, StringComparison.Ordinal));
            Assert.True(next > at, $"'{expected}' missing or out of order");
            at = next;
        }
        Assert.True(InitSdkHelper.IsInited);
        // The splash logs its load in a form of its own, so the two counts are added; for each
        // placement the sum must be 1.
        foreach (var placement in new[] { TestPlacements.Interstitial, TestPlacements.RewardedVideo, TestPlacements.Banner, TestPlacements.Native, TestPlacements.Splash })
            Assert.Equal(1, w.LogCount("Developer callback onAdLoad :" + placement) + w.LogCount("Splash::onSplashAdLoad() >>> " + placement));
        // One ready status for each of the five placements above.
        Assert.Equal(5, w.LogCount("status: Ad is ready."));
        // The network's debug logging is on, and its ads carry the test channel.
        Assert.Contains("[AdSdk] debug logging on", w.SdkLog);
        Assert.Contains(w.Log.Lines, l => l.Message.Contains("\"channel\":\"stiltway_test_channel\""));
    }

    [Fact]
    public void A_second_init_success_initialises_nothing_and_shows_no_splash()
    {
        using var w = new AdsTestWorld();
        var home = w.StartHome();
        w.Run(3);   // the first splash has come and gone
        // Taken after the start-up loads have finished, so any load that a second initialisation
        // starts raises the count.
        int loadsBefore = w.LogCount("status: Loading...");

        // Repeats the callback on the same component; building the scene again below tests the
        // other way to a second success.
        home.initSuccess();
        // A scene built again starts the network again; its initSuccess finds the operators initialised.
        w.BuildHome();
        w.Run(3);

        Assert.Equal(loadsBefore, w.LogCount("status: Loading..."));
        Assert.Equal(1, w.LogCount("Splash::onSplashAdShow() >>> "));
        Assert.False(AdViewer.TryGetShowing(out _));
        // Handlers were not subscribed twice: the next rewarded load is handled once.
        RewardVideoAdOperator.Instance.showAd();
        w.Run(6);
        Assert.Equal(1, w.LogCount("Developer onAdVideoClosedEvent------->"));
    }

    [Fact]
    public void An_offline_start_logs_init_fail_once_and_the_game_runs_without_ads()
    {
        using var w = new AdsTestWorld("offline=1");
        w.BuildHome();
        w.Run(5);

        Assert.Equal(1, w.LogCount("Developer callback SDK initFail:"));
        Assert.False(InitSdkHelper.IsInited);
        // Made after the failed start, so it holds only what the show request reports.
        var rec = new OperatorRecorder(RewardVideoAdOperator.Instance, w);
        RewardVideoAdOperator.Instance.showAd();
        InterstitialAdOperator.Instance.showAd();
        // Longer than the longest retry delay of 64 s, so a retry scheduled by mistake would have
        // run by now.
        w.Run(70);

        Assert.Equal(["Ad not ready."], rec.Texts);
        Assert.Equal(0, w.LogCount("retryLoadAdAttempt()"));
        Assert.Equal(1, w.LogCount("Developer callback SDK initFail:"));
        Assert.False(AdViewer.TryGetShowing(out _));
        // A failed start is an expected state and may not be logged as an error.
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("banner", false)]
    [InlineData("rewarded", true)]
    public void A_failed_load_schedules_its_retry_by_method_name_except_for_the_banner(string which, bool retried)
    {
        using var w = new AdsTestWorld();
        var home = w.StartHome();
        // Changed only after start-up, so the first loads succeeded and the failure below is the
        // first in its row, with a delay of 2 s.
        if (which == "banner") BannerAdOperator.mPlacementId_banner_all = "";
        else RewardVideoAdOperator.mPlacementId_rewardvideo_all = "";
        BaseAdOperator op = which == "banner" ? BannerAdOperator.Instance : RewardVideoAdOperator.Instance;

        op.loadAd();
        // Gives the failure time to reach the main thread, where the retry is scheduled.
        w.Step(2);

        // Retries are scheduled by method name, so renaming LoadRewardVideoAd means changing this
        // string too.
        Assert.Equal(retried, home.IsInvoking("LoadRewardVideoAd"));
        Assert.False(home.IsInvoking("LoadBannerAd"));
        if (!retried) return;
        Assert.Equal(1, w.LogCount("retryLoadAdAttempt() >>> selfer: RewardVideoAdOperator retryDelay: 2"));
        int loads = w.LogCount("RewardVideoAdOperator status: Loading...");
        // Brackets the 2 s delay: nothing may load in the first 1.9 s, and exactly one load must
        // follow in the next 0.2 s.
        w.Run(1.9);
        Assert.Equal(loads, w.LogCount("RewardVideoAdOperator status: Loading..."));
        w.Run(0.2);
        Assert.Equal(loads + 1, w.LogCount("RewardVideoAdOperator status: Loading..."));
    }

    [Fact]
    public void Retries_are_lost_when_the_component_is_destroyed_first()
    {
        using var w = new AdsTestWorld();
        var home = w.StartHome();
        RewardVideoAdOperator.mPlacementId_rewardvideo_all = "";
        RewardVideoAdOperator.Instance.loadAd();
        w.Step(2);
        Assert.True(home.IsInvoking("LoadRewardVideoAd"));
        int loads = w.LogCount("RewardVideoAdOperator status: Loading...");

        Component.Destroy(home.gameObject);
        // The retry was due 2 s after the failure, so it would have run within these 5 s if it had
        // outlived the component.
        w.Run(5);

        Assert.Equal(loads, w.LogCount("RewardVideoAdOperator status: Loading..."));
        // Destruction unsubscribed the operators: a banner loaded now is not reported.
        AdNetwork.Banner.Load(TestPlacements.Banner);
        w.Run(1);
        // The one line dates from start-up; the load just made adds none.
        Assert.Equal(1, w.LogCount("Developer callback onAdLoad :" + TestPlacements.Banner));
        // The flag is static and stays set, so a screen built later still counts the network as
        // initialised.
        Assert.True(InitSdkHelper.IsInited);
    }

    [Fact]
    public void The_banner_test_control_shows_once_and_a_second_press_only_clears_the_flag()
    {
        using var w = new AdsTestWorld();
        var home = w.StartHome();

        home.ShowBannerAd();
        w.Run(0.5);
        Assert.True(home.isBannerAdShowing);
        Assert.True(AdViewer.TryGetBanner(out _));
        // Counted before the second press, so that the comparison at the end shows whether that
        // press displayed another banner.
        int impressions = w.LogCount("Developer callback onAdImpress :");

        BannerAdOperator.Instance.loadAd();   // a banner ready again would be shown by a wrong second press
        w.Run(0.5);
        home.ShowBannerAd();
        w.Run(0.5);

        Assert.False(home.isBannerAdShowing);
        Assert.Equal(1, impressions);
        Assert.Equal(impressions, w.LogCount("Developer callback onAdImpress :"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Test_controls_are_hidden_unless_the_developer_setting_is_on(bool shown)
    {
        using var w = new AdsTestWorld();
        // Must be set before the screen is built, because the setting decides whether the controls
        // are active.
        HomeScreenScene.ShowTestControls = shown;
        var home = w.StartHome();

        Assert.NotNull(home.showRewardButton);
        Assert.Equal(shown, home.showRewardButton.gameObject.activeInHierarchy);
        Assert.Equal(shown, home.showInterstitialButton!.gameObject.activeInHierarchy);
        Assert.Equal(shown, home.showBannerButton!.gameObject.activeInHierarchy);
        // Only the controls are hidden; the component's own object must stay active, or its
        // start-up would not run.
        Assert.True(home.gameObject.activeInHierarchy);

        int videos = 0;
        AdNetwork.RewardedVideo.VideoStarted += (_, _) => videos++;
        // A click on a hidden control must have no effect, so the video count stays at 0 in that
        // case.
        home.showRewardButton.SimulateClick();
        w.Run(0.5);
        Assert.Equal(shown ? 1 : 0, videos);
    }

    [Fact]
    public void Unset_test_controls_stop_the_first_frame_before_the_network_starts()
    {
        using var w = new AdsTestWorld();
        var home = w.BuildHome();
        // BuildHome has not run a frame yet, so the reference is already missing when the first
        // frame checks it.
        home.showBannerButton = null;
        w.Run(1);

        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("showBannerButton is not set"));
        // The check comes before any network call: an incomplete scene leaves the network
        // untouched.
        Assert.Equal(0, w.LogCount("SDK Start InitializeSdk"));
        Assert.Equal(AdInitState.NotInitialized, AdNetwork.InitState);
    }

    [Fact]
    public void Eu_traffic_without_consent_puts_up_the_consent_dialog()
    {
        // The eu=1 setting makes the location callback report in_eu, where the ordinary start
        // reports out_of_eu. The test never answers the dialog, so it must still be up at the end.
        using var w = new AdsTestWorld("eu=1", viewer: ViewerMode.Person);
        w.StartHome();

        Assert.Equal(1, w.LogCount("Developer callback didGetUserLocation(): in_eu"));
        Assert.True(AdViewer.IsConsentDialogShown);
    }

    [Fact]
    public void A_clicked_ad_logs_the_download_through_the_listener()
    {
        using var w = new AdsTestWorld("video=5", viewer: ViewerMode.Person);
        w.StartHome();
        RewardVideoAdOperator.Instance.showAd();
        // Half a second into a 5 s video, so there is still an ad on screen to click.
        w.Run(0.5);

        Assert.True(AdViewer.Click());
        w.Run(2);

        Assert.Equal(1, w.LogCount("Developer callback onAdClick :" + TestPlacements.RewardedVideo + "->{"));
        // A download message spans several lines, so its parts are matched together with their
        // line breaks.
        Assert.Contains(w.Log.Lines, l => l.Message.StartsWith("Developer onDownloadStart------->" + TestPlacements.RewardedVideo + "->{")
            && l.Message.Contains("\n, totalBytes: ") && l.Message.Contains(", currBytes:0\n, fileName: "));
        Assert.Equal(1, w.LogCount("Developer onInstalled------->"));
    }

    [Fact]
    public void Secrets_are_never_logged_in_full()
    {
        const string key = "0123456789abcdef0123456789abcdef0";
        const string debugKey = "fedcba9876543210fedcba9876543210fedcba98";
        var account = AdAccount.Test with { SdkAppId = "a0123456789abc", SdkKey = key, DebuggerKey = debugKey };
        using var w = new AdsTestWorld(account: account);
        var home = w.StartHome();
        home.OpenDebuggerUITool();
        // Puts the account's own text into the log as well, so the search below covers it together
        // with the network's messages.
        Engine.Log.Info(account.ToString());

        Assert.False(AdNetwork.IsTestMode);
        Assert.True(InitSdkHelper.IsInited);
        // Joins the game's log with the network's own, since either could reveal a key.
        var all = w.Log.Lines.Select(l => l.Message).Concat(w.SdkLog).ToList();
        Assert.DoesNotContain(all, l => l.Contains(key) || l.Contains(debugKey));
        // The masked form proves that the debugger key was really passed on; without it the
        // absence of the full key would prove little.
        Assert.Contains(all, l => l.Contains("debugger view opened (key fedc…)"));
    }

    [Fact]
    public void The_auto_loading_test_scene_shows_statuses_plays_on_request_and_goes_back()
    {
        using var w = new AdsTestWorld("video=1,inter=1");
        AutoMaticRewardInterScene.Register();
        bool homeLoaded = false;
        SceneManager.Register(HomeScreenScene.SceneName, _ => homeLoaded = true);
        AdNetwork.Init("", "", new NullInit());
        w.Run(0.5);

        w.Host.LoadScene(AutoMaticRewardInterScene.SceneName);
        // These operators load by themselves once the scene is up, so both texts read ready before
        // any button is pressed.
        w.Run(1);
        var scene = w.World.FindComponent<AutoMaticRewardInterScene>()!;
        Assert.Equal("Ad is ready.", scene.rewardStatusText!.text);
        Assert.Equal("Ad is ready.", scene.interstitialStatusText!.text);

        int rewardedEnded = 0, interShown = 0;
        AdNetwork.AutoRewardedVideo.VideoEnded += (_, _) => rewardedEnded++;
        AdNetwork.AutoInterstitial.Shown += (_, _) => interShown++;
        scene.showRewardButton!.SimulateClick();
        // Each ad lasts 1 s, so it is over before the next button is pressed.
        w.Run(2);
        scene.showInterstitialButton!.SimulateClick();
        w.Run(2);
        Assert.Equal((1, 1), (rewardedEnded, interShown));

        scene.backButton!.SimulateClick();
        // The scene change needs frames to take effect: the old scene must be gone and the new one
        // loaded before the checks.
        w.Step(2);
        Assert.True(homeLoaded);
        Assert.False(scene.IsAlive);
        // Leaving the scene also ends auto-loading, so the network no longer reports an ad for
        // that placement.
        Assert.False(AdNetwork.AutoRewardedVideo.IsReady(TestPlacements.RewardedVideo));
    }

    /// <summary>
    /// Lets a test start the network without the home screen's operators; a failed start fails the
    /// test.
    /// </summary>
    private sealed class NullInit : IAdInitListener
    {
        public void initSuccess() { }
        public void initFail(string message) => Assert.Fail(message);
    }
}
