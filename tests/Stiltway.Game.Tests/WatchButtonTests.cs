namespace Stiltway.Game.Tests;

/// <summary>The screens' "watch" buttons: offered only where a window can play a replay, and naming the right one.</summary>
public class WatchButtonTests
{
    private static StartUI Start => MainUI.Instance.startUI!.GetComponent<StartUI>()!;
    private static NextUI Next => MainUI.Instance.nextUI!.GetComponent<NextUI>()!;

    [Fact]
    public void The_cleared_screen_watches_the_run_just_played_and_the_start_screen_the_newest_kept()
    {
        using var f = new GameFixture(o => o.Stage = 1);
        f.UseLevels(Level.Straight(12).End());
        f.Runner.Session.CanWatch = true;
        f.Step(3);
        Assert.False(Start.watchButton!.gameObject.activeSelf);   // a fresh data dir keeps no run yet

        f.StartRun();
        Assert.True(f.Until(() => MainUI.Instance.nextUI!.activeSelf, 60));
        f.Step(2);
        Assert.True(Next.watchButton!.gameObject.activeInHierarchy);
        f.Tap(Next.watchButton);
        var thisRun = f.Runner.WatchRequest;
        Assert.NotNull(thisRun);
        Assert.Equal(f.Runner.LastReplayPath, thisRun);
        Assert.True(File.Exists(thisRun));                         // written out before the host reads it
        Assert.Equal(1, RunReplay.ReadFile(thisRun).Stage);

        // Back on the start screen the same run is the newest kept.
        f.Runner.WatchRequest = null;
        Next.OnClickNext();
        Assert.True(f.Until(() => MainUI.Instance.startUI!.activeSelf && Start.watchButton.gameObject.activeSelf, 10));
        f.Tap(Start.watchButton);
        Assert.Equal(thisRun, f.Runner.WatchRequest);
    }

    [Fact]
    public void A_game_without_a_window_offers_no_watch_button()
    {
        using var f = new GameFixture(o => o.Stage = 1);
        f.UseLevels(Level.Straight(12).End());
        f.Step(3);
        f.StartRun();
        Assert.True(f.Until(() => MainUI.Instance.nextUI!.activeSelf, 60));
        f.Step(2);
        Assert.False(Next.watchButton!.gameObject.activeSelf);
        Assert.False(Start.watchButton!.gameObject.activeSelf);
    }
}
