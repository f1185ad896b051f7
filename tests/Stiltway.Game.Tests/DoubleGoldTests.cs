using System.Numerics;

namespace Stiltway.Game.Tests;

public class DoubleGoldTests
{
    private static int Coins() => MainUI.Instance.transform.Children.Count(t => t.gameObject.name.StartsWith("GoldImage"));

    [Fact]
    public void The_bonus_is_saved_at_the_videos_end_and_flies_in_when_the_ad_is_closed()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(40).End());
        f.StartRun();
        for (int i = 0; i < 5; i++) f.Trigger(f.Player, "Trigger_Gold", new Vector3(0, -50, 0), parent: new GameObject("pickup").transform);
        f.Player.Dead("die");
        Assert.True(f.Until(() => f.Log.Contains("Splash::onSplashAdClose() >>> ") && RewardedVideos.IsVideoReady
            && RetryUI.Instance.gameObject.activeSelf, 5f));
        AdViewer.Mode = ViewerMode.Person;
        MainUI.Instance.ShowNext();
        var next = MainUI.Instance.nextUI!.GetComponent<NextUI>()!;
        Tweens.Kill(next.rateArrow!.transform);
        next.rateArrow.transform.localRotation = Rot.Z(10f);
        int gold = f.Data.Gold;
        Assert.False(next.win!.activeInHierarchy);
        f.Tap(f.Refs.DoubleButton);

        // The video ends with the ad still up: the bonus is saved (a quit now loses nothing), nothing moves yet.
        Assert.True(f.Until(() => AdViewer.TryGetShowing(out var s) && s.HasEnded, 5f));
        f.Step(2);
        Assert.Equal(gold + 20, f.Data.Gold);
        Assert.Equal(gold + 20, Prefs.GetInt("gold"));
        Assert.Equal(gold.ToString(), GoldUI.Instance.txtGold!.text);
        Assert.Equal(0, Coins());

        // Closed: the coins fly and the counter counts up to the total in view.
        AdViewer.Close();
        f.Step(2);
        Assert.True(Coins() > 0);
        var shown = new List<int>();
        Assert.True(f.Until(() =>
        {
            shown.Add(GoldUI.Instance.Shown);
            return Coins() == 0 && GoldUI.Instance.Shown == gold + 20;
        }, 3f));
        Assert.True(shown.Distinct().Count() > 3, "the counter jumped instead of counting");
        // The win in its own label; the run's gold keeps its text.
        Assert.True(next.win!.activeInHierarchy);
        Assert.Equal("×5: +20", next.txtWin!.text);
        Assert.Equal("× 5", next.txtBonus!.text);
        Assert.Equal(shown.OrderBy(x => x), shown);
        Assert.Equal(gold + 20, f.Data.Gold);
    }
}
