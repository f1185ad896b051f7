using System.Numerics;

namespace Stiltway.Game.Tests;

/// <summary>The ghost of a stage's best clear: drives the recorded poses and touches nothing.</summary>
public class GhostTests
{
    [Fact]
    public void The_ghost_drives_the_best_clear_through_the_stage_without_touching_a_trigger()
    {
        // A best clear of stage 1, by the built-in driver.
        using var driven = new GameFixture(o => { o.AutoPlay = true; o.Stage = 1; o.Runs = 1; });
        Assert.True(driven.Until(() => driven.Runner.Done, 120));
        driven.Runner.FinishRecording();
        var best = driven.Runner.Replays!.BestClear(1);
        Assert.NotNull(best);
        Assert.True(best.PosePositions.Length > 100);

        // On the start screen of a fresh game, the ghost alone goes the whole stage.
        using var f = new GameFixture(o => o.Stage = 1);
        f.Seconds(2f);
        int lines = f.Log.Lines.Count;
        var ghost = Ghost.Create(best)!;
        Assert.DoesNotContain(ghost.gameObject.GetComponentsInChildren<Collider>(includeInactive: true), c => c.enabled);
        var start = ghost.transform.position;
        f.Seconds((float)best.Result.Seconds);
        Assert.True(Vector3.Distance(start, ghost.transform.position) > 50f);
        Assert.DoesNotContain(f.Log.Lines.Skip(lines), l => l.Message.StartsWith("Trigger", StringComparison.Ordinal));
        Assert.False(f.Player.IsRunning);
        Assert.Equal(0, f.Player.PassedBlocks);
    }

    [Fact]
    public void The_settings_panel_ends_with_the_ghost_switch_kept_in_the_store()
    {
        using var f = new GameFixture();
        f.Step(3);
        var setup = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
        Assert.Same(setup.toggleGhost!.transform.parent!.gameObject, setup.rows[^1]);
        Assert.True(Ghost.Enabled);
        setup.toggleGhost.isOn = false;
        Assert.Equal(0, f.Runner.Store.GetInt(Ghost.PrefKey, 1));
    }
}
