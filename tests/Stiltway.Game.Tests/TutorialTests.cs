/*
 * Plays the first-run lesson through whole games: with the automatic driver, with a pointer worked
 * by hand, and after a replay from the settings panel. The lesson stops time through
 * Time.timeScale while it waits for a press or release, yet the fixture's steps go on, so the
 * tests can watch a stopped game. TutorialUI.DoneKey in Prefs records that the lesson was given: 1
 * after both prompts, 0 when it is still due. Sharing a data directory between two fixtures
 * carries that record to the second launch.
 */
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
                    // Counted apart from the prompt frames, since a prompt may be up while time
                    // still runs.
                    if (Time.timeScale == 0f) stoppedFrames++;
                }
            }
            // Stage 1 brings the spike block first (HOLD), then the low bar (RELEASE); the driver's press clears each.
            Assert.Equal(["HOLD", "RELEASE"], tutorial.Shown);
            Assert.False(tutorial.prompt!.activeSelf);
            Assert.Equal(1f, Time.timeScale);
            // The bound is a sum: 96 frames over two prompts, 48 each on average. It does not
            // check either prompt alone.
            Assert.True(stoppedFrames > 0 && promptFrames >= 2 * 48, $"prompts up {promptFrames} frames, stopped {stoppedFrames}");
            Assert.Equal("cleared", f.Runner.Tracker.Runs[0].Outcome);
            Assert.Equal(1, Prefs.GetInt(TutorialUI.DoneKey));
            // The first runner is closed before another game opens the same data directory.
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
            // A run played without the lesson must not mark it as given.
            Assert.Equal(0, Prefs.GetInt(TutorialUI.DoneKey));
        }

        // No driver: the press stays released, so the spike block's "HOLD", the first prompt, holds the game stopped.
        using var g = new GameFixture(o => { o.Tutorial = true; o.Stage = 1; });
        g.StartRun();
        var tutorial = g.Refs.Tutorial;
        // Until returns false when its time limit runs out, which turns a missing prompt into a
        // failure rather than an endless loop.
        Assert.True(g.Until(() => tutorial.Shown.Count == 1, 60f), "the spike block's prompt never came");
        Assert.Equal("HOLD", tutorial.Shown[0]);
        // The hand presses and lifts while it waits; nothing glows yet.
        var hand = new HashSet<bool>();
        // The set can hold only true and false, so a count of two means the hand was seen both
        // pressed and lifted. It must therefore keep moving while timeScale is 0.
        for (int i = 0; i < 180; i++) { g.Step(); hand.Add(tutorial.HandPressed); }
        Assert.Equal(2, hand.Count);
        Assert.False(tutorial.FeetLit);
        Assert.True(tutorial.IsPrompting);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(g.Player.IsRunning);
        // The pointer stays down from here until the Release further on; that held press is what
        // the RELEASE prompt asks to end.
        g.World.Pointer.Press();
        g.Seconds(0.5f);
        Assert.False(tutorial.IsPrompting);
        Assert.Equal(1f, Time.timeScale);

        // RELEASE comes at the low bar it names, not as soon as the block is passed, and the vehicle's closed feet
        // glow until a moment after the release.
        Assert.True(g.Until(() => tutorial.IsPrompting, 20f), "RELEASE never came");
        Assert.Equal(["HOLD", "RELEASE"], tutorial.Shown);
        var hazards = new List<BoxCollider>();
        int stamp = 0;
        PoseVolumes.Collect(hazards, ref stamp, speedPads: false);
        var pc = g.Player;
        // The dot product measures how far ahead the hazard lies along the player's heading,
        // ignoring sideways offset: 5 ahead and 2 aside gives 5, anything behind is negative. One
        // hazard needing the released pose must lie 0 to 9 ahead.
        Assert.Contains(hazards, h => PoseVolumes.RequiredPose(h) == false
            && System.Numerics.Vector3.Dot(h.transform.position - pc.transform.position, pc.transform.forward) is >= 0f and <= 9f);
        Assert.True(tutorial.FeetLit);
        g.World.Pointer.Release();
        g.Seconds(1f);
        Assert.False(tutorial.IsPrompting);
        Assert.True(g.Player.IsRunning);
        g.Seconds(2f);
        Assert.False(tutorial.FeetLit);
        Assert.Equal(1, Prefs.GetInt(TutorialUI.DoneKey));
        // The settings panel, which the pause menu opens over a run, draws over the prompt.
        Assert.True(tutorial.transform.GetSiblingIndex() < MainUI.Instance.setupUI!.transform.GetSiblingIndex());
    }

    [Fact]
    public void The_settings_panel_replays_the_lesson()
    {
        using var f = new GameFixture(o => { o.Tutorial = true; o.Stage = 1; });
        f.Step(3);
        // Marks the lesson as already given, so the 0 read later can only come from the replay
        // button.
        Prefs.SetInt(TutorialUI.DoneKey, 1);
        f.Tap(f.Refs.SetupButton);
        var setup = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
        setup.OnClickPage();
        // Single also fails if two buttons carry the name; inactive ones are searched too.
        var replay = MainUI.Instance.setupUI!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.gameObject.name == "Replay");
        f.Tap(replay);
        setup.OnClickClose();
        f.Step();
        Assert.Equal(0, Prefs.GetInt(TutorialUI.DoneKey));
        f.StartRun();
        // The prompt returns in the same game, with no new launch needed.
        Assert.True(f.Until(() => f.Refs.Tutorial.IsPrompting, 30f), "no prompt after the replay");
    }
}
