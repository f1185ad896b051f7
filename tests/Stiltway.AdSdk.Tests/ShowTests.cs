/*
 * Plays each kind of ad against the simulated network and compares the exact order of events from
 * show to close. Most tests get a host from Loaded, which has one ad ready and empty event
 * records, then call Show through AdNetwork and move time on with host.Run. AdViewer stands for
 * the person at the screen: it looks at the showing ad, clicks it and closes it. ViewerMode
 * decides whether a finished ad closes by itself or waits for AdViewer.Close. Nothing is expected
 * to happen between runs, so the lengths passed to Run have to fit the seconds in the settings
 * string.
 */
using System.Text.Json;

namespace Stiltway.AdSdk.Tests;

public class ShowTests
{
    private const string Rv = TestPlacements.RewardedVideo;
    private const string Inter = TestPlacements.Interstitial;

    /// <summary>
    /// Builds a host, loads one placement of the wanted kind and hands the host over to the caller,
    /// who disposes it. Only that kind is watched, so a test that uses a second kind has to call
    /// Watch for it.
    /// </summary>
    private static AdTestHost Loaded(string settings, AdKind kindOfAd, string id, ViewerMode viewer = ViewerMode.Auto)
    {
        var host = new AdTestHost(settings, viewer: viewer);
        var kind = host.Kind(kindOfAd);
        host.Watch(kind).Initialized();
        switch (kind)
        {
            case RewardedVideoAds rv: rv.Load(id); break;
            case InterstitialAds inter: inter.Load(id); break;
            case SplashAds splash: splash.Load(id, ""); break;
            case BannerAds banner: banner.Load(id, new Dictionary<string, object> { [AdKeys.BannerSize] = "960x150" }); break;
            case NativeAds native: native.Load(id); break;
        }
        // The load needs time to pass before the ad is ready. A settings string with a latency
        // above half a second would fail the check below.
        host.Run(0.5);
        Assert.True(kind.IsReady(id));
        // Drops the events of the load, so that the lists expected by the tests begin with the
        // show.
        host.Events.Clear();
        host.Args.Clear();
        return host;
    }

    /// <summary>
    /// The third value is the second at which a person closes the ad, and -1 means nobody does. The
    /// test sets a 5-second video, so closing at 2 forfeits the reward and closing at 5.5 comes
    /// after it was earned.
    /// </summary>
    public static TheoryData<string, ViewerMode, double, string[]> RewardedOutcomes => new()
    {
        { "viewer=watch", ViewerMode.Auto, -1, ["VideoStarted", "VideoEnded", "Rewarded", "VideoClosed"] },
        { "viewer=close:2", ViewerMode.Auto, -1, ["VideoStarted", "VideoClosed"] },
        { "", ViewerMode.Person, 2, ["VideoStarted", "VideoClosed"] },
        { "", ViewerMode.Person, 5.5, ["VideoStarted", "VideoEnded", "Rewarded", "VideoClosed"] },
    };

    [Theory]
    [MemberData(nameof(RewardedOutcomes))]
    public void Rewarded_video_pays_only_when_watched_to_the_end(string settings, ViewerMode viewer, double personClosesAt, string[] expected)
    {
        using var host = Loaded("video=5," + settings, AdKind.RewardedVideo, Rv, viewer);
        AdNetwork.RewardedVideo.Show(Rv, new Dictionary<string, object> { [AdKeys.Scenario] = TestPlacements.Scenario });
        // Show uses up the loaded ad at once, before any time has run.
        Assert.False(AdNetwork.RewardedVideo.IsReady(Rv));

        if (personClosesAt >= 0)
        {
            host.Run(personClosesAt);
            Assert.True(AdViewer.Close());
        }
        // Eight seconds outlast the 5-second video, so the automatic viewer gets to its close. In
        // the rows with a person it only has to deliver the close already asked for.
        host.Run(8);

        Assert.Equal(Array.ConvertAll(expected, e => "RewardedVideo." + e), host.Main);
        bool watched = expected.Contains("Rewarded");
        // The last arguments belong to VideoClosed, which has to repeat whether the reward was
        // earned.
        Assert.Equal(watched, host.Args[^1].IsRewarded);
        Assert.All(host.Args, a => Assert.Equal(TestPlacements.Scenario, a.CallbackInfo.ScenarioId));
        Assert.False(AdViewer.TryGetShowing(out _));
        Assert.False(AdNetwork.RewardedVideo.IsReady(Rv));
    }

    [Fact]
    public void Rewarded_video_for_a_person_ends_by_itself_then_waits_for_the_close()
    {
        using var host = Loaded("video=5", AdKind.RewardedVideo, Rv, ViewerMode.Person);
        AdNetwork.RewardedVideo.Show(Rv);
        host.Run(2);
        Assert.True(AdViewer.TryGetShowing(out var playing));
        Assert.Equal((AdKind.RewardedVideo, Rv, true, false), (playing.Kind, playing.PlacementId, playing.CanClose, playing.HasEnded));
        // Two of five seconds have run, so about 3 remain. The tolerance allows for time moving in
        // frames.
        Assert.InRange(playing.Remaining, 2.9, 3.1);

        // Twelve seconds in all, well past the end: the ad must still be on screen with no
        // VideoClosed, because closing is left to the person.
        host.Run(10);
        Assert.True(AdViewer.TryGetShowing(out var ended));
        Assert.True(ended.HasEnded && ended.CanClose && ended.Remaining == 0);
        Assert.Equal(["RewardedVideo.VideoStarted", "RewardedVideo.VideoEnded", "RewardedVideo.Rewarded"], host.Main);
    }

    [Fact]
    public void Rewarded_video_that_fails_to_play_raises_only_the_play_failure()
    {
        using var host = Loaded("fail=1", AdKind.RewardedVideo, Rv);
        AdNetwork.RewardedVideo.Show(Rv);
        host.Run(10);
        // No VideoStarted and no VideoClosed may come with the failure, so a game cannot count on
        // a close event after every Show.
        Assert.Equal(["RewardedVideo.VideoPlayFailed:" + AdErrors.PlayFailed], host.Events);
        Assert.False(AdNetwork.RewardedVideo.IsReady(Rv));
        Assert.False(AdViewer.TryGetShowing(out _));
    }

    [Fact]
    public void Rewarded_video_shown_again_without_a_load_raises_nothing()
    {
        using var host = Loaded("video=1", AdKind.RewardedVideo, Rv);
        AdNetwork.RewardedVideo.Show(Rv);
        host.Run(2);
        // Clears the events of the first, complete show; what follows has to stay empty because
        // that show used up the load.
        host.Events.Clear();
        AdNetwork.RewardedVideo.Show(Rv);
        host.Run(2);
        Assert.Empty(host.Events);
    }

    [Fact]
    public void Rewarded_video_with_play_again_runs_the_second_video_before_the_close()
    {
        // A rate of 1 makes the second video certain. With 1-second videos the first click at 0.5
        // falls in the first video, and the one at 1.5 falls in the second.
        using var host = Loaded("video=1,again=1", AdKind.RewardedVideo, Rv);
        AdNetwork.RewardedVideo.Show(Rv);
        host.Run(0.5);
        Assert.True(AdViewer.Click());
        host.Run(1);
        Assert.True(AdViewer.TryGetShowing(out var again) && again.IsPlayAgain);
        Assert.True(AdViewer.Click());
        host.Run(2);
        Assert.Equal(
        [
            "RewardedVideo.VideoStarted", "RewardedVideo.Clicked", "RewardedVideo.VideoEnded", "RewardedVideo.Rewarded",
            "RewardedVideo.PlayAgainStarted", "RewardedVideo.PlayAgainClicked", "RewardedVideo.PlayAgainEnded",
            "RewardedVideo.PlayAgainRewarded", "RewardedVideo.VideoClosed",
        ], host.Main);
    }

    [Theory]
    [InlineData(ViewerMode.Auto)]
    [InlineData(ViewerMode.Person)]
    public void Interstitial_plays_its_length_then_closes(ViewerMode viewer)
    {
        using var host = Loaded("inter=3", AdKind.Interstitial, Inter, viewer);
        AdNetwork.Interstitial.Show(Inter);
        host.Run(1);
        Assert.Equal(["Interstitial.Shown", "Interstitial.VideoStarted"], host.Main);
        // Unlike a rewarded video, an interstitial cannot be closed while it plays, so Close has
        // to return false and change nothing.
        Assert.True(AdViewer.TryGetShowing(out var showing) && !showing.CanClose);
        Assert.False(AdViewer.Close());

        // Brings the total to 3.5 seconds, past the 3-second length. In Auto mode the ad has
        // closed by now; for a person it has ended but stays open.
        host.Run(2.5);
        if (viewer == ViewerMode.Person)
        {
            Assert.Equal(["Interstitial.Shown", "Interstitial.VideoStarted", "Interstitial.VideoEnded"], host.Main);
            Assert.True(AdViewer.Close());
            host.Run(AdTestHost.Frame);
        }
        Assert.Equal(["Interstitial.Shown", "Interstitial.VideoStarted", "Interstitial.VideoEnded", "Interstitial.Closed"], host.Main);
        Assert.False(AdNetwork.Interstitial.IsReady(Inter));
    }

    /// <summary>
    /// The first row loads an ad that then fails to play, which raises both failures with 5001. The
    /// second never loads one, so only ShowFailed comes, with 4002.
    /// </summary>
    [Theory]
    [InlineData("fail=1", true, new[] { "Interstitial.VideoFailed:5001", "Interstitial.ShowFailed:5001" })]
    [InlineData("", false, new[] { "Interstitial.ShowFailed:4002" })]
    public void Interstitial_ThatCannotShow_ReportsTheShowFailure(string settings, bool load, string[] expected)
    {
        // The row without a load sets up its own host, because Loaded insists on a ready ad.
        using var host = load ? Loaded(settings, AdKind.Interstitial, Inter) : new AdTestHost(settings).Watch(AdNetwork.Interstitial).Initialized();
        AdNetwork.Interstitial.Show(Inter);
        host.Run(5);
        Assert.Equal(expected, host.Main);
    }

    [Fact]
    public void Second_full_screen_ad_while_one_is_on_screen_fails_and_stays_loaded()
    {
        using var host = Loaded("inter=3", AdKind.Interstitial, Inter);
        host.Watch(AdNetwork.RewardedVideo);
        AdNetwork.RewardedVideo.Load(Rv);
        host.Run(0.5);
        AdNetwork.Interstitial.Show(Inter);
        // No time runs between the two shows, so the interstitial holds the screen when the video
        // asks for it. The refused video must keep its load, ready for a later Show.
        AdNetwork.RewardedVideo.Show(Rv);
        host.Run(AdTestHost.Frame);
        Assert.Contains("RewardedVideo.VideoPlayFailed:" + AdErrors.AdShowing, host.Events);
        Assert.True(AdNetwork.RewardedVideo.IsReady(Rv));
    }

    [Fact]
    public void Splash_shows_then_closes_by_itself()
    {
        // Person mode is chosen on purpose: a splash has to close after its 2 seconds even when
        // nobody closes it.
        using var host = Loaded("splash=2", AdKind.Splash, TestPlacements.Splash, ViewerMode.Person);
        AdNetwork.Splash.Show(TestPlacements.Splash);
        host.Run(1);
        Assert.Equal(["Splash.Shown"], host.Events);
        host.Run(1.1);
        Assert.Equal(["Splash.Shown", "Splash.Closed"], host.Events);
        Assert.False(AdNetwork.Splash.IsReady(TestPlacements.Splash));
    }

    [Fact]
    public void Banner_status_show_hide_and_close()
    {
        const string id = TestPlacements.Banner;
        using var host = new AdTestHost("refresh=10").Watch(AdNetwork.Banner).Initialized();
        static bool StatusReady() => JsonDocument.Parse(AdNetwork.Banner.CheckStatus(id)).RootElement.GetProperty("isReady").GetBoolean();

        Assert.False(StatusReady());
        AdNetwork.Banner.Load(id, new Dictionary<string, object> { [AdKeys.BannerSize] = "960x150" });
        host.Run(0.5);
        Assert.True(StatusReady());

        AdNetwork.Banner.Show(id, BannerPosition.Top);
        host.Run(AdTestHost.Frame);
        // Once shown, the loaded banner is used up, so the status falls back to not ready.
        Assert.False(StatusReady());
        Assert.True(AdViewer.TryGetBanner(out var banner));
        Assert.Equal(new BannerView(id, BannerPosition.Top, new AdSize(960, 150), true), banner);

        AdNetwork.Banner.Hide(id);
        // A hidden banner is still there to be found, only not visible. Hiding and reshowing raise
        // no events, as the list at the end shows.
        Assert.True(AdViewer.TryGetBanner(out var hidden) && !hidden.IsVisible);
        AdNetwork.Banner.Reshow(id);
        // Ten seconds match the refresh setting, which gives the one AutoRefreshed in the list.
        // Neither the refresh nor Reshow adds a second Impressed.
        host.Run(10);
        Assert.True(AdViewer.ClickBanner());
        Assert.True(AdViewer.CloseBanner());
        host.Run(AdTestHost.Frame);
        Assert.False(AdViewer.TryGetBanner(out _));
        Assert.Equal(
        [
            "Banner.Loaded", "Banner.Impressed", "Banner.AutoRefreshed", "Banner.Clicked", "Banner.CloseButtonTapped", "Banner.Closed",
        ], host.Main);
    }

    [Fact]
    public void Native_renders_its_video_until_the_view_is_cleared()
    {
        const string id = TestPlacements.Native;
        using var host = Loaded("video=3", AdKind.Native, id);
        AdNetwork.Native.Render(id, new AdRect(0, 0, 900, 600));
        host.Run(3.1);
        Assert.Equal(
        [
            "Native.Impressed", "Native.VideoStarted", "Native.VideoProgress", "Native.VideoProgress",
            "Native.VideoProgress", "Native.VideoEnded",
        ], host.Main);
        // The last arguments are those of VideoEnded, so the ones before belong to the final
        // VideoProgress, which has to report the full length.
        Assert.Equal(1.0, host.Args[^2].Progress);

        // The first render used the ad, so a new load comes before the second.
        AdNetwork.Native.Load(id);
        host.Run(0.5);
        AdNetwork.Native.Render(id, new AdRect(0, 0, 900, 600));
        host.Run(0.5);
        AdNetwork.Native.ClearView(id);
        int count = host.Events.Count;
        // The view was cleared half a second into a 3-second video. Four more seconds would cover
        // the rest, so an unchanged count proves that playback stopped.
        host.Run(4);
        Assert.Equal(count, host.Events.Count);
        Assert.False(AdViewer.TryGetNative(out _));
    }
}
