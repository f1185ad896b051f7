/*
 * Wraps the fixture's GameRunner in a WindowedRunner and checks the decisions that depend on who
 * is playing: a person, the automatic driver or a replay. The fixture's options choose the player
 * before the runner is built, and the tests then read the wrapper's flags or step it by hand.
 */
namespace Stiltway.Game.Tests;

/// <summary>The game as the window runs it: who takes the window's input, what a lost focus does, the drawing step.</summary>
public class WindowedRunnerTests
{
    [Theory]
    [InlineData("player", true, false)]
    [InlineData("driver", false, false)]
    [InlineData("replay", false, true)]
    public void Only_the_player_s_game_takes_the_window_s_input_and_only_a_replay_plays_back(string who, bool takesInput, bool playback)
    {
        using var f = new GameFixture(o =>
        {
            if (who == "driver") o.AutoPlay = true;
            if (who == "replay") o.Playback = new RunReplay { SessionSeed = 5, Seeds = RunSeeds.Derive(5, 0), Stage = 2, EndTick = 90 };
        });
        var game = new WindowedRunner(f.Runner);
        Assert.Equal((takesInput, playback), (game.TakesInput, game.IsPlayback));
    }

    /// <summary>
    /// Zero and negative codes fall back to the default, while a positive one such as 65 is used as
    /// saved.
    /// </summary>
    [Theory]
    [InlineData(65, 65)]
    [InlineData(0, PlayerSettings.DefaultPressKey)]
    [InlineData(-7, PlayerSettings.DefaultPressKey)]
    public void A_saved_press_key_that_is_no_key_gives_the_default_press_key(int saved, int used)
    {
        using var f = new GameFixture();
        Prefs.SetInt(PlayerSettings.PressKeyKey, saved);
        Assert.Equal(used, new WindowedRunner(f.Runner).PressKey);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_lost_focus_pauses_the_player_s_run_not_the_driver_s_and_every_step_draws_through_the_step_given(bool autoPlay, bool pauses)
    {
        using var f = new GameFixture(o => o.AutoPlay = autoPlay);
        var game = new WindowedRunner(f.Runner);
        if (!autoPlay)
        {
            // A person's run has to be started by hand; the driver starts its own, so the wait
            // below allows it up to 30 s.
            f.Seconds(1f);
            f.StartRun();
        }
        Assert.True(f.Until(() => f.Player.IsRunning, 30f));

        game.FocusLost();
        int drawn = 0;
        // A paused game is stepped through a different method, yet both must call the drawing
        // action exactly once, so the window keeps being redrawn during a pause.
        if (game.Paused) game.StepPaused(() => drawn++);
        else game.Step(GameRunner.FixedFrame, () => drawn++);
        Assert.Equal(pauses, game.Paused);
        Assert.Equal(1, drawn);
    }
}
