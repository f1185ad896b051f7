namespace Stiltway.Game.Tests;

public class RewardedVideoTests
{
    /// <summary>Asks for a rewarded video the way one of the game's callers does; returns the notice it shows.</summary>
    private static GameObject Ask(GameFixture f, string caller)
    {
        switch (caller)
        {
            case "revive":
                MainUI.Instance.ShowRetry(true);
                RetryUI.Instance.OnClickReborn();
                return RetryUI.Instance.noads!;
            case "double":
                MainUI.Instance.ShowNext();
                var next = MainUI.Instance.nextUI!.GetComponent<NextUI>()!;
                next.OnClickDouble();
                return next.noads!;
            default:
                f.Tap(f.Refs.ShopButton);
                var item = MyShopPanel.Instance.Items.Single(i => i.Tab == 0 && i.Idx == 5);
                item.OnClickItem();
                // A hidden entry cannot run the sequence that hides the notice: the canvas runs it.
                if (caller == "hidden shop item") item.gameObject.SetActive(false);
                return RetryUI.Instance.noads!;
        }
    }

    [Theory]
    [InlineData("revive")]
    [InlineData("double")]
    [InlineData("shop item")]
    [InlineData("hidden shop item")]
    public void A_video_that_fails_to_play_shows_the_notice_long_enough_to_read_once(string caller)
    {
        using var f = new GameFixture(o => o.Ads += ",fail=1");
        string placement = RewardVideoAdOperator.mPlacementId_rewardvideo_all;
        Assert.True(f.Until(() => AdNetwork.RewardedVideo.IsReady(placement), 5f), "no video loaded");
        int failures = 0;
        AdNetwork.RewardedVideo.VideoPlayFailed += (_, _) => failures++;

        var notice = Ask(f, caller);
        Assert.True(f.Until(() => failures == 1, 2f), "the video did not fail");
        Assert.True(notice.activeSelf);
        Assert.Equal(1, f.Log.Count("noads"));
        f.Seconds(RewardedVideos.NoticeSeconds - 0.1f);
        Assert.True(notice.activeSelf);
        f.Seconds(0.2f);
        Assert.False(notice.activeSelf);

        // The handler took itself off: the next failure, of a video nobody on screen asked for, shows nothing.
        Assert.True(f.Until(() => AdNetwork.RewardedVideo.IsReady(placement), 5f), "no video reloaded");
        RewardVideoAdOperator.Instance.showAd();
        Assert.True(f.Until(() => failures == 2, 2f), "the second video did not fail");
        Assert.False(notice.activeSelf);
        Assert.Equal(1, f.Log.Count("noads"));
    }
}
