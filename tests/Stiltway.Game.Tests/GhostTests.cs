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
        double clock = f.World.Time.Time;
        var ghost = Ghost.Create(best, () => clock)!;
        Assert.DoesNotContain(ghost.gameObject.GetComponentsInChildren<Collider>(includeInactive: true), c => c.enabled);
        var start = ghost.transform.position;
        f.Seconds((float)best.Result.Seconds);
        Assert.True(Vector3.Distance(start, ghost.transform.position) > 50f);
        Assert.DoesNotContain(f.Log.Lines.Skip(lines), l => l.Message.StartsWith("Trigger", StringComparison.Ordinal));
        Assert.False(f.Player.IsRunning);
        Assert.Equal(0, f.Player.PassedBlocks);
    }

    // A best clear driven on another version of the stage, written before replays knew their level, or driven by an
    // older simulation (whose run this one would not drive the same) shows no ghost.
    [Theory]
    [InlineData("other level", "was driven on another version of stage 1")]
    [InlineData("old format", "is of replay format 3")]
    [InlineData("older simulation", "was recorded by simulation version 1")]
    public void A_best_clear_of_another_level_is_refused_with_one_line_and_no_ghost(string kind, string line)
    {
        byte[] best;
        using (var driven = new GameFixture(o => { o.AutoPlay = true; o.Stage = 1; o.Runs = 1; o.Seed = 3; }))
        {
            Assert.True(driven.Until(() => driven.Runner.Done, 120));
            driven.Runner.FinishRecording();
            var replay = driven.Runner.Replays!.BestClear(1)!;
            Assert.NotEqual(0u, replay.LevelHash);
            if (kind == "other level") replay.LevelHash ^= 1;
            best = replay.ToBytes();
            if (kind == "old format") best[4] = 3;
            if (kind == "older simulation") best[6] = 1;
        }

        using var f = new GameFixture(o => { o.AutoPlay = true; o.Stage = 1; o.Runs = 1; o.Seed = 3; },
            beforeStart: dir =>
            {
                Directory.CreateDirectory(Path.Combine(dir, ReplayStore.FolderName));
                File.WriteAllBytes(Path.Combine(dir, ReplayStore.FolderName, "best-stage-001.stwr"), best);
            });
        f.Runner.MakesGhosts = true;
        Assert.True(f.Until(() => f.Player.IsRunning, 30));
        f.Seconds(1f);
        Assert.Null(f.Runner.CurrentGhost);
        Assert.Single(f.Log.Lines, l => l.Message.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public void The_ghost_is_a_silhouette_without_fire_that_keeps_clear_of_the_vehicle_while_it_lives()
    {
        using var f = new GameFixture(o => o.Stage = 1);
        f.Step(3);
        var best = new RunReplay
        {
            PosePositions = [new Vector3(0, 1, 0), new Vector3(0, 1, 1)],
            PoseRotations = [Quaternion.Identity, Quaternion.Identity],
            PoseOpen = [false, false],
        };
        var ghost = Ghost.Create(best, () => null)!;
        f.Step();
        var renderers = ghost.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.True(r.material.silhouette && !r.castShadows && r.material.color == Ghost.Tint));
        // Without its fire's control the flames would burn from the start line on.
        var fire = renderers.Where(r => r.gameObject.name.StartsWith("fire_", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, fire.Length);
        Assert.All(fire, r => Assert.False(r.gameObject.activeInHierarchy));
        var list = SceneRenderList.For(f.World);
        Assert.Same(f.Player.followObj!.transform, list.ClearOfSilhouettes);
        Component.Destroy(ghost.gameObject);
        f.Step();
        Assert.Null(list.ClearOfSilhouettes);
    }

    // The second attempt presses as the first did. The lesson slows the game and stops it before the first sweeper
    // and pillar: in the attempt the ghost must stop with the vehicle, in the best clear the stop is left out of its drive.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_second_attempt_with_the_same_presses_keeps_the_ghost_on_the_vehicle(bool lessonInBest, bool lesson)
    {
        byte[] best;
        string first;
        using (var driven = new GameFixture(o => { o.AutoPlay = true; o.Stage = 1; o.Runs = 1; o.Seed = 3; o.Tutorial = lessonInBest; }))
        {
            Assert.True(driven.Until(() => driven.Runner.Done, 120));
            driven.Runner.FinishRecording();
            driven.Runner.Replays!.Flush();
            best = File.ReadAllBytes(Path.Combine(driven.Runner.Replays.Folder, "best-stage-001.stwr"));
            first = driven.Runner.Tracker.ToJson().ToJsonString();
        }

        using var f = new GameFixture(o => { o.AutoPlay = true; o.Stage = 1; o.Runs = 1; o.Seed = 3; o.Tutorial = lesson; },
            beforeStart: dir =>
            {
                Directory.CreateDirectory(Path.Combine(dir, ReplayStore.FolderName));
                File.WriteAllBytes(Path.Combine(dir, ReplayStore.FolderName, "best-stage-001.stwr"), best);
            });
        f.Runner.MakesGhosts = true;
        Assert.True(f.Until(() => f.Runner.CurrentGhost != null, 30));
        var ghost = f.Runner.CurrentGhost!;
        float worst = 0, sum = 0;
        int frames = 0, running = 0;
        while (!f.Runner.Done && frames++ < 120 * 60)
        {
            f.Step();
            if (!f.Player.IsRunning) continue;
            // The models, as drawn: the vehicle's hangs below its follow node.
            float gap = Vector3.Distance(f.Player.followObj!.transform.GetChild(0).position, ghost.transform.GetChild(0).position);
            worst = MathF.Max(worst, gap);
            sum += gap;
            running++;
        }
        Assert.True(f.Runner.Done);
        if (lesson == lessonInBest) Assert.Equal(first, f.Runner.Tracker.ToJson().ToJsonString());   // the ghost touched nothing
        Assert.Equal(lesson ? 2 : 0, f.Refs.Tutorial.Shown.Count);
        // Poses are kept every tenth of a second and drawn between: a small gap where the track bends or hops, none
        // on the straights (a frame ahead would be 0.12 all along).
        Assert.True(worst < 0.3f && sum / running < 0.03f, $"the ghost strayed {worst:0.###} from the vehicle, {sum / running:0.###} on average");
    }

    [Fact]
    public void The_settings_panel_has_the_ghost_switch_kept_in_the_store()
    {
        using var f = new GameFixture();
        f.Step(3);
        var setup = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
        Assert.Contains(setup.toggleGhost!.transform.parent!.gameObject, setup.rows);
        Assert.True(Ghost.Enabled);
        setup.toggleGhost.isOn = false;
        Assert.Equal(0, f.Runner.Store.GetInt(Ghost.PrefKey, 1));
    }
}
