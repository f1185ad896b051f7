namespace Stiltway.Game.Tests;

public class TutorialTests
{
    [Fact]
    public void A_fresh_install_is_taught_each_hazard_once_and_a_second_launch_is_not()
    {
        string dir;
        using (var f = new GameFixture(o => { o.AutoPlay = true; o.Tutorial = true; o.Stage = 1; o.Runs = 1; o.Seed = 3; }))
        {
            dir = f.DataDir;
            var tutorial = f.Refs.Tutorial;
            int promptFrames = 0, stoppedFrames = 0;
            while (!f.Runner.Done)
            {
                f.Step();
                if (tutorial.IsPrompting)
                {
                    promptFrames++;
                    Assert.True(tutorial.prompt!.activeSelf);
                    if (Time.timeScale == 0f) stoppedFrames++;
                }
            }
            // Stage 1 brings the pillar first, then the sweeper; the driver's press is right, so each clears.
            Assert.Equal(["HOLD", "RELEASE"], tutorial.Shown);
            Assert.False(tutorial.prompt!.activeSelf);
            Assert.Equal(1f, Time.timeScale);
            Assert.True(stoppedFrames > 0 && promptFrames >= 2 * 48, $"prompts up {promptFrames} frames, stopped {stoppedFrames}");
            Assert.Equal("cleared", f.Runner.Tracker.Runs[0].Outcome);
            Assert.Equal(1, Prefs.GetInt(TutorialUI.DoneKey));
            f.Runner.Dispose();
            using var again = new GameFixture(o => { o.AutoPlay = true; o.Tutorial = true; o.Stage = 1; o.Runs = 1; o.Seed = 3; }, dataDir: dir);
            while (!again.Runner.Done) again.Step();
            Assert.Empty(again.Refs.Tutorial.Shown);
            Assert.Equal("cleared", again.Runner.Tracker.Runs[0].Outcome);
        }
    }

    [Fact]
    public void The_lesson_waits_for_the_right_press_and_is_off_for_the_driver_unless_asked()
    {
        using (var f = new GameFixture(o => { o.AutoPlay = true; o.Stage = 1; o.Runs = 1; }))
        {
            while (!f.Runner.Done) f.Step();
            Assert.Empty(f.Refs.Tutorial.Shown);
            Assert.Equal(0, Prefs.GetInt(TutorialUI.DoneKey));
        }

        // No driver: the press stays released, so the pillar's "HOLD" holds the game stopped until it comes.
        using var g = new GameFixture(o => { o.Tutorial = true; o.Stage = 1; });
        g.StartRun();
        var tutorial = g.Refs.Tutorial;
        Assert.True(g.Until(() => tutorial.Shown.Count == 1, 60f), "the pillar's prompt never came");
        g.Seconds(3f);
        Assert.True(tutorial.IsPrompting);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(g.Player.IsRunning);
        g.World.Pointer.Press();
        g.Seconds(0.5f);
        Assert.False(tutorial.IsPrompting);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_settings_panel_replays_the_lesson()
    {
        using var f = new GameFixture(o => { o.Tutorial = true; o.Stage = 1; });
        f.Step(3);
        Prefs.SetInt(TutorialUI.DoneKey, 1);
        f.Tap(f.Refs.SetupButton);
        var setup = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
        setup.OnClickPage();
        var replay = MainUI.Instance.setupUI!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.gameObject.name == "Replay");
        f.Tap(replay);
        setup.OnClickClose();
        f.Step();
        Assert.Equal(0, Prefs.GetInt(TutorialUI.DoneKey));
        f.StartRun();
        Assert.True(f.Until(() => f.Refs.Tutorial.IsPrompting, 30f), "no prompt after the replay");
    }
}
