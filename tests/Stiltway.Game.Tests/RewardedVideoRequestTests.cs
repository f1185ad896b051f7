/*
 * Taps the three video buttons in every pairing and checks who is paid when videos are missing,
 * fail, are closed early or are replaced. Callers brings a game to a common starting point: a dead
 * run, a loaded video and interstitial, and ads that stay up until AdViewer.Close is called. A
 * test then taps through Callers, lets the ad end or cuts it short, and reads the result from Paid
 * and BonusGold. Game time has to be stepped between these actions, since ad events and payments
 * arrive over later frames.
 */
using System.Numerics;

namespace Stiltway.Game.Tests;

/// <summary>
/// The three callers of a rewarded video (a video skin in the shop, revive, double gold) asking in turn, through
/// their buttons, with a person in front of the ads: each reward is paid once, to the caller whose video it was.
/// </summary>
public class RewardedVideoRequestTests
{
    /// <summary>
    /// These have to be constants, because they serve as attribute arguments and as case labels.
    /// </summary>
    private const string Shop = "shop", Revive = "revive", Double = "double";

    /// <summary>A died run with five gold picked up, its videos loaded, and a person who closes ads by hand.</summary>
    private sealed class Callers : IDisposable
    {
        public readonly GameFixture F = new(o => o.Ads = "latency=0.5,video=2,splash=0.2,inter=0.5");
        private readonly int _startGold;

        public Callers()
        {
            F.UseLevels(Level.Straight(60).End());
            F.StartRun();
            for (int i = 0; i < 5; i++) F.Trigger(F.Player, "Trigger_Gold", new Vector3(0, -50, 0), parent: new GameObject("pickup").transform);
            F.Player.Dead("die");
            Assert.True(F.Until(() => RetryUI.Instance.gameObject.activeSelf, 1f));
            Assert.True(F.Until(() => F.Log.Contains("Splash::onSplashAdClose() >>> "), 5f), "the splash did not close");
            WaitForVideo();
            // ShowInterstitial allows one second for its ad to appear, so the interstitial has to
            // be loaded before a test starts.
            Assert.True(F.Until(() => AdNetwork.Interstitial.IsReady(InterstitialAdOperator.mPlacementId_interstitial_all), 5f));
            AdViewer.Mode = ViewerMode.Person;
            // Read last, after the pickups, so BonusGold counts just what is added during the
            // test.
            _startGold = F.Data.Gold;
        }

        public GameObject Notice => F.Refs.NoVideo;
        private NextUI Next => MainUI.Instance.nextUI!.GetComponent<NextUI>()!;
        /// <summary>
        /// The same tab and index are passed to GetAdValue in Paid, so change both together. Single
        /// throws if the shop lacks the item or lists it twice.
        /// </summary>
        private MyShopItem Glacier => MyShopPanel.Instance.Items.Single(i => i.Tab == 0 && i.Idx == 5);
        private bool ShopOpen => MyShopPanel.Instance.shopPanel!.activeSelf;

        public void WaitForVideo() => Assert.True(F.Until(() => RewardedVideos.IsVideoReady, 5f), "no video loaded");

        /// <summary>Brings the caller's screen up as the player would reach it, then taps its video button.</summary>
        public void Tap(string who)
        {
            switch (who)
            {
                case Shop:
                    // When the shop caller asks twice in a row the shop is still open, and the
                    // second tap goes straight to the item.
                    if (!ShopOpen)
                    {
                        // The garage opens from the start screen.
                        if (!MainUI.Instance.startUI!.activeSelf) MainUI.Instance.ShowStart();
                        F.Tap(F.Refs.ShopButton);
                    }
                    F.Tap(Glacier.GetComponent<Button>()!);
                    break;
                case Revive:
                    if (ShopOpen) F.Tap(F.Refs.ShopCloseButton);
                    // The retry screen is already up after the constructor, so it is shown again
                    // just when another caller's screen has replaced it.
                    if (!RetryUI.Instance.gameObject.activeSelf) MainUI.Instance.ShowRetry(true);
                    F.Tap(F.Refs.RebornButton);
                    break;
                default:
                    if (ShopOpen) F.Tap(F.Refs.ShopCloseButton);
                    if (!Next.gameObject.activeSelf)
                    {
                        MainUI.Instance.ShowNext();
                        // The arrow's animation is stopped before its angle is set, or later
                        // frames could move it to another multiplier. Five gold times 5 is 25, of
                        // which 20 is new.
                        Tweens.Kill(Next.rateArrow!.transform);
                        Next.rateArrow.transform.localRotation = Rot.Z(10f); // ×5: a bonus of 20
                    }
                    F.Tap(F.Refs.DoubleButton);
                    break;
            }
        }

        /// <summary>Leaves the caller's screen for the start screen (the shop: closes it).</summary>
        public void Leave(string who)
        {
            if (who == Shop) F.Tap(F.Refs.ShopCloseButton);
            else MainUI.Instance.ShowStart();
        }

        /// <summary>A video nobody on screen asked for takes the loaded one: the next tap finds none ready.</summary>
        public void UseUpTheVideo()
        {
            // Asks the operator directly instead of tapping a button, so no caller is waiting for
            // this video. Another one loads by itself later, so a test that needs the empty state
            // must tap before it calls WaitForVideo.
            RewardVideoAdOperator.Instance.showAd();
            Assert.True(F.Until(() => AdViewer.TryGetShowing(out _), 1f));
            AdViewer.Close();
            F.Step(2);
            Assert.False(RewardedVideos.IsVideoReady);
        }

        /// <summary>An interstitial on screen: a rewarded video asked for now fails to play.</summary>
        public void ShowInterstitial()
        {
            InterstitialAdOperator.Instance.showAd();
            Assert.True(F.Until(() => AdViewer.TryGetShowing(out _), 1f));
        }

        public void CloseWhenEnded()
        {
            // HasEnded turns true while the ad is still on screen, and the wait relies on that.
            // The kind of ad isn't checked, so this closes an interstitial as well as a video.
            Assert.True(F.Until(() => AdViewer.TryGetShowing(out var s) && s.HasEnded, 5f), "no ad ended");
            AdViewer.Close();
            F.Step(3);
        }

        /// <summary>
        /// Checks the kind too, so an interstitial on screen doesn't pass for the caller's video.
        /// </summary>
        public void Playing() => Assert.True(F.Until(() => AdViewer.TryGetShowing(out var s) && s.Kind == AdKind.RewardedVideo, 1f), "no video plays");

        public void CloseEarly()
        {
            Playing();
            F.Seconds(0.5f);
            Assert.True(AdViewer.Close());
            F.Step(3);
        }

        /// <summary>
        /// Compares the whole message, so a longer line that merely contains the text isn't counted
        /// as a payment.
        /// </summary>
        private int Exactly(string line) => F.Log.Lines.Count(l => l.Message == line);

        /// <summary>How many rewards the caller got.</summary>
        public int Paid(string who) => who switch
        {
            Shop => MyShopPanel.Instance.GetAdValue(0, 5),
            Revive => Exactly("复活"),
            _ => Exactly("双倍"),
        };

        public int BonusGold => F.Data.Gold - _startGold;

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Three callers by three callers by four orders gives 36 cases, including those where the same
    /// caller asks twice. The first three order strings must match the case labels in the test
    /// exactly, since any other string runs the default branch.
    /// </summary>
    public static TheoryData<string, string, string> Orders()
    {
        var data = new TheoryData<string, string, string>();
        string[] callers = [Shop, Revive, Double];
        foreach (var a in callers)
            foreach (var b in callers)
                foreach (var order in new[] { "no video, then watched", "failed, then watched", "closed early, then watched", "replaced while playing" })
                    data.Add(a, b, order);
        return data;
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void Each_reward_is_paid_once_to_the_caller_whose_video_it_was(string a, string b, string order)
    {
        using var c = new Callers();
        int paidToB = 1;
        switch (order)
        {
            case "no video, then watched":
                c.UseUpTheVideo();
                // This request finds no video and must not linger: if it did, A would be paid when
                // B's video is watched.
                c.Tap(a);
                Assert.True(c.Notice.activeSelf, "no notice without a video");
                c.WaitForVideo();
                c.Tap(b);
                c.CloseWhenEnded();
                break;
            case "failed, then watched":
                c.ShowInterstitial();
                // A video is loaded here, but the interstitial holds the screen, so the request
                // fails at play time and not for lack of a video.
                c.Tap(a);
                c.F.Step(2);
                Assert.True(c.Notice.activeSelf, "no notice for a failed video");
                // This closes the interstitial; the video watched for B comes after it.
                c.CloseWhenEnded();
                c.WaitForVideo();
                c.Tap(b);
                c.CloseWhenEnded();
                break;
            case "closed early, then watched":
                c.Tap(a);
                c.CloseEarly();
                c.WaitForVideo();
                c.Tap(b);
                c.CloseWhenEnded();
                break;
            default:
                // A's video is playing when B asks: A's request is dropped, and B finds no video ready.
                c.Tap(a);
                c.Playing();
                c.Tap(b);
                Assert.True(c.Notice.activeSelf);
                c.CloseWhenEnded();
                // A's video is watched to its end, yet nobody is paid: A's request was dropped and
                // B never had a video. The same holds when A and B are one caller, whose second
                // tap replaces the first.
                paidToB = 0;
                break;
        }
        // Leaves time for a late or repeated payment to show up before counting.
        c.F.Seconds(1f);
        var paid = new[] { Shop, Revive, Double }.ToDictionary(w => w, c.Paid);
        // A is expected to get 0 unless it is also B, so a reward paid to the wrong caller fails
        // as surely as a missing one.
        var expected = new[] { Shop, Revive, Double }.ToDictionary(w => w, w => w == b ? paidToB : 0);
        Assert.Equal(expected, paid);
        // Gold must rise by 20 when double gold is paid, and by nothing for a skin or a revive.
        Assert.Equal(expected[Double] * 20, c.BonusGold);
    }

    [Theory]
    [InlineData(Shop)]
    [InlineData(Revive)]
    [InlineData(Double)]
    public void A_finished_request_leaves_no_handler_on_the_network_s_events(string who)
    {
        using var c = new Callers();
        var rv = AdNetwork.RewardedVideo;
        var roles = new[] { AdEventRole.Clicked, AdEventRole.VideoStarted, AdEventRole.VideoEnded, AdEventRole.VideoFailed, AdEventRole.Closed };
        // The counts are taken before the tap and compared with themselves afterwards, not with
        // zero, so handlers that stand for the whole game don't matter.
        var before = roles.Select(rv.HandlerCount).ToArray();
        c.Tap(who);
        c.CloseWhenEnded();
        c.F.Seconds(1f);
        // Shows that the request really ran to its payment; without it, a tap that did nothing
        // would also leave the counts unchanged.
        Assert.Equal(1, c.Paid(who));
        Assert.Equal(before, roles.Select(rv.HandlerCount).ToArray());
    }

    [Theory]
    [InlineData(Shop)]
    [InlineData(Revive)]
    [InlineData(Double)]
    public void A_video_whose_screen_was_left_while_it_played_pays_nothing(string who)
    {
        using var c = new Callers();
        c.Tap(who);
        c.Playing();
        c.Leave(who);
        // The video is still watched to its end, so leaving the screen is the one reason for not
        // paying.
        c.CloseWhenEnded();
        c.F.Seconds(1f);
        Assert.Equal(0, c.Paid(who));
        Assert.Equal(0, c.BonusGold);
    }

    [Theory]
    [InlineData(Shop)]
    [InlineData(Revive)]
    [InlineData(Double)]
    public void With_no_video_ready_the_button_waits_and_a_tap_shows_the_notice_long_enough_to_read(string who)
    {
        using var c = new Callers();
        c.UseUpTheVideo();
        if (who != Shop)
        {
            // The screen is opened early so that the button can be examined before the tap. Tap
            // then finds it open and doesn't set the arrow, which has no effect here as no bonus
            // is paid.
            if (who == Double) MainUI.Instance.ShowNext();
            c.F.Step();
            var button = who == Revive ? c.F.Refs.RebornButton : c.F.Refs.DoubleButton;
            Assert.True(button.GetComponent<VideoButtonLook>()!.IsWaiting);
            Assert.Equal(VideoButtonLook.WaitingSprite, button.GetComponent<Image>()!.activeSprite!.Path);
        }
        c.Tap(who);
        Assert.True(c.Notice.activeSelf);
        // Together with the next wait this brackets the notice's life: still up after 1.3 seconds,
        // gone by 1.6.
        c.F.Seconds(1.3f);
        Assert.True(c.Notice.activeSelf, "the notice went before it could be read");
        c.F.Seconds(0.3f);
        Assert.False(c.Notice.activeSelf);
        // Once a video has loaded the button looks as built again, and nothing was paid.
        c.WaitForVideo();
        c.F.Step();
        if (who == Revive) Assert.False(c.F.Refs.RebornButton.GetComponent<VideoButtonLook>()!.IsWaiting);
        Assert.Equal(0, c.Paid(who));
        // The single tap logs its line once, and the video that loads afterwards adds no other.
        Assert.Equal(1, c.F.Log.Count("noads"));
    }

    // The revive comes as the video ends; the countdown waits while the ad's last card still covers the screen.
    [Fact]
    public void The_revive_countdown_waits_until_the_video_has_left_the_screen()
    {
        using var c = new Callers();
        c.Tap(Revive);
        Assert.True(c.F.Until(() => AdViewer.TryGetShowing(out var s) && s.HasEnded, 5f), "the video did not end");
        // Five seconds is longer than the 4.5 allowed after the close below, so a countdown
        // running behind the ad would have finished and set the player running.
        c.F.Seconds(5f);
        // The revive is already granted with the ad still up; what waits for the close is the run
        // going live.
        Assert.Equal(1, c.Paid(Revive));
        Assert.False(c.F.Player.IsRunning, "the revived run went live behind the ad");
        Assert.True(AdViewer.Close());
        Assert.True(c.F.Until(() => c.F.Player.IsRunning, 4.5f), "the revived run never went live");
    }
}
