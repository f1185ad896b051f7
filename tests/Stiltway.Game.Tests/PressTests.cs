using System.Numerics;

namespace Stiltway.Game.Tests;

/// <summary>The press as the player makes it: held as a run goes live, shorter than a frame, or on a control.</summary>
public class PressTests
{
    private static Button PauseButton() =>
        MainUI.Instance.gameUI!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.gameObject.name == "Pause");

    private static void PointAt(GameFixture f, Component c) =>
        f.World.Pointer.Position = UiQueries.CanvasToScreen(UiFocus.Centre(c), f.World.Pointer.ScreenSize);

    /// <summary>Somewhere on the road, where no control is.</summary>
    private static void PointAtRoad(GameFixture f) =>
        f.World.Pointer.Position = UiQueries.CanvasToScreen(new Vector2(0, -400), f.World.Pointer.ScreenSize);

    /// <summary>A death, then the revive: the countdown has begun when this returns.</summary>
    private static void DieAndRevive(GameFixture f)
    {
        f.Seconds(1f);
        f.Player.Dead("die");
        f.Step(2);
        MainUI.Instance.ShowGame();
        GameLogic.Instance.RebornGame();
        f.Step(3);
        Assert.False(f.Player.IsRunning);
    }

    public enum During { Nothing, Held, Tapped, HeldOnPause }

    [Theory]
    [InlineData(During.Held, true)]
    [InlineData(During.Nothing, false)]
    [InlineData(During.Tapped, false)]
    [InlineData(During.HeldOnPause, false)]
    public void The_revived_run_goes_live_with_the_pose_held_as_the_countdown_ends(During during, bool open)
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(60).End());
        f.StartRun();
        DieAndRevive(f);
        var p = f.World.Pointer;
        if (during == During.HeldOnPause) PointAt(f, PauseButton()); else PointAtRoad(f);
        if (during != During.Nothing) p.Press();
        f.Step();
        if (during == During.Tapped) p.Release();

        Assert.True(f.Until(() => f.Player.IsRunning, 5f));
        f.Step();
        Assert.Equal(open, f.Player.IsFootOpen);
        Assert.Equal(open ? "run2" : "run", f.Player.RunMode);
        Assert.Equal(open, f.Log.Contains(">>>>>>>>>>>  goup   start"));
        Assert.False(MainUI.Instance.IsPaused);

        // From then on presses drive the feet as usual: letting go closes them.
        p.Release();
        f.Step();
        Assert.False(f.Player.IsFootOpen);
    }

    [Fact]
    public void A_run_from_the_start_screen_goes_live_open_when_the_press_is_held_off_the_buttons()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(60).End());
        PointAtRoad(f);
        f.World.Pointer.Press();
        f.Step();
        // Start by the keys' activation while the pointer stays down on the road.
        f.Refs.StartButton.SimulateClick();
        Assert.True(f.Until(() => f.Player.IsRunning, 2f));
        f.Step();
        Assert.True(f.Player.IsFootOpen);
    }

    [Fact]
    public void A_click_on_start_shorter_than_a_frame_starts_the_run_with_the_feet_closed()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(60).End());
        PointAt(f, f.Refs.StartButton);
        f.World.Pointer.Press();
        f.World.Pointer.Release();
        Assert.True(f.Until(() => f.Player.IsRunning, 2f), "the quick click on START was lost");
        f.Step();
        Assert.False(f.Player.IsFootOpen);
    }

    [Fact]
    public void The_pause_button_pauses_the_run_and_its_press_never_reaches_the_feet()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(60).End());
        f.StartRun();
        var pause = PauseButton();
        Assert.True(pause.gameObject.activeInHierarchy);
        // The keys pass over it: with it on screen a key press is still the run's press.
        Assert.False(new UiFocus(f.World).HasTargets);

        PointAt(f, pause);
        f.World.Pointer.Press();
        f.Step(3);
        Assert.False(f.Player.IsFootOpen);
        f.World.Pointer.Release();
        f.Runner.StepOrPaused(GameRunner.FixedFrame);
        Assert.True(MainUI.Instance.IsPaused);
        Assert.False(f.Player.IsFootOpen);
        Assert.False(f.Log.Contains(">>>>>>>>>>>  goup   start"));

        MainUI.Instance.pauseUI!.OnClickResume();
        PointAtRoad(f);
        f.World.Pointer.Press();
        f.Step();
        Assert.True(f.Player.IsFootOpen);
    }
}
