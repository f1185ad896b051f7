/*
 * Plays runs to a forced death and checks what the failed screen then shows and what is stored as
 * the endless best. The scores are written straight into the game's data just before the death, so
 * each outcome follows from chosen numbers. The endless button starts the endless runs, StartRun
 * the normal ones.
 */
namespace Stiltway.Game.Tests;

/// <summary>The endless game-over: the run's score and distance, the best, and a badge when the best falls.</summary>
public sealed class EndlessGameOverTests
{
    /// <summary>
    /// 300 leaves a best of 500 alone and 800 replaces it; an equal 500 earns no badge, so only a
    /// strictly higher score counts as new.
    /// </summary>
    [Theory]
    [InlineData(500, 300, "500", false)]
    [InlineData(500, 800, "800", true)]
    [InlineData(500, 500, "500", false)]
    public void The_endless_game_over_shows_the_score_the_distance_and_the_best(int best, int score, string shownBest, bool newBest)
    {
        using var f = new GameFixture();
        f.Step(3);
        f.Data.EndlessBest = best;
        f.Tap(f.Refs.EndlessButton);
        Assert.True(f.Until(() => f.Player.IsRunning, 1f));
        f.Seconds(3f);
        // Set after the three seconds of driving, which are there for the distance, so that the
        // case's number replaces whatever the run scored.
        f.Data.score = score;
        f.Player.Dead("die");
        float km = GameLogic.Instance.ShownDistanceKm;
        // Without some distance covered, the text compared below could be that of a run that never
        // moved.
        Assert.True(km > 0.05f);
        Assert.True(f.Until(() => RetryUI.Instance.gameObject.activeSelf, 2f));
        f.Step(40);

        var retry = RetryUI.Instance;
        Assert.True(retry.score!.activeSelf);
        Assert.Equal(score.ToString(), retry.txtscore!.text);
        Assert.Equal(GameLogic.FormatDistance(km), retry.txtDistance!.text);
        Assert.Equal(shownBest, retry.txtBest!.text);
        Assert.Equal(newBest, retry.IsNewBest);
        Assert.Equal(newBest, retry.newBest!.activeInHierarchy);
        if (newBest) Assert.Equal(1f, retry.newBest.transform.localScale.X, 3);
        Assert.Equal(Math.Max(best, score), f.Data.EndlessBest);
    }

    [Fact]
    public void The_endless_best_counts_endless_runs_only()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(30).End());
        // A normal run that scores and dies raises the start screen's high score, never the endless best.
        f.StartRun();
        // Far above the 1600 used later: had this run leaked into the endless best, 1600 would be
        // no record.
        f.Data.score = 7200;
        f.Player.Dead("die");
        Assert.True(f.Until(() => f.Refs.RetryButton.gameObject.activeInHierarchy, 6f));
        f.Tap(f.Refs.RetryButton);
        f.Step(3);
        Assert.Equal(7200, f.Data.Highscore);
        Assert.Equal(0, f.Data.EndlessBest);

        f.Tap(f.Refs.EndlessButton);
        Assert.True(f.Until(() => f.Player.IsRunning, 1f));
        f.Data.score = 1600;
        f.Player.Dead("die");
        Assert.True(f.Until(() => RetryUI.Instance.gameObject.activeSelf, 2f));
        f.Step();
        Assert.Equal("1600", RetryUI.Instance.txtBest!.text);
        Assert.True(RetryUI.Instance.IsNewBest);
        Assert.Equal(1600, f.Data.EndlessBest);
    }

    [Fact]
    public void A_normal_failure_hides_the_endless_result_from_the_screens_first_frame()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(30).End());
        // 50 beats this high score, so the missing badge is down to the kind of run, not to a low
        // score.
        f.Data.Highscore = 10;
        f.StartRun();
        f.Data.score = 50;
        f.Player.Dead("die");
        // No step follows the wait, so the checks see the screen as it is when first found active.
        Assert.True(f.Until(() => RetryUI.Instance.gameObject.activeSelf, 2f));
        var retry = RetryUI.Instance;
        Assert.False(retry.IsNewBest);
        Assert.False(retry.score!.activeInHierarchy);
        Assert.False(retry.logo!.activeInHierarchy);
        Assert.True(retry.lose!.activeInHierarchy);
    }
}
