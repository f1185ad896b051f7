/*
 * Checks the shipped stages in level.json in two ways. Some tests read only the JSON: the layout
 * of the blocks, the hazards, and the figures LevelStats works out from them, such as how
 * difficulty grows between worlds. Others drive real games through GameFixture: Play runs one
 * stage with a chosen press mode, PlayAll runs a range of stages in parallel, and the recorded
 * outcome is then judged. Levels parses the file anew on each call, so no parsed node is shared
 * between tests. Stage numbers count from one and array indexes from zero, so stage 1 is element
 * 0.
 */
using System.Text.Json.Nodes;
using Stiltway.Game.Feel;

namespace Stiltway.Game.Tests;

public class LevelTests
{
    private static JsonArray Levels()
    {
        var text = File.ReadAllText(Path.Combine(ResourceStore.DefaultRoot(), "config", "level.json"));
        return JsonNode.Parse(text)!["levels"]!.AsArray();
    }

    [Fact]
    public void Every_level_ends_with_its_starting_heading_and_starts_straight_and_clear()
    {
        var levels = Levels();
        // The tests below that name stage 53 directly depend on this lower bound.
        Assert.True(levels.Count >= 53);
        for (int n = 0; n < levels.Count; n++)
        {
            var blocks = levels[n]!["blocks"]!.AsArray();
            // Headings are summed in tenths of a degree, so the total stays a whole number and the
            // remainder test is exact. firstCurve stays -1 on a stage without curves.
            int heading10 = 0, firstCurve = -1;
            for (int i = 0; i < blocks.Count; i++)
            {
                int c = GameConfig.ParseInt(blocks[i]!["type"]);
                // The sum stops at the end code 100, which the last assertion of this loop
                // requires as the final block.
                if (c == 100) break;
                // The 300s and 400s turn by tenths of a degree, the 100s and 200s by whole
                // degrees, and the sign gives the side. So 405 adds 5 (half a degree), 305 adds
                // -5, 245 adds 450 and 145 adds -450. Other codes add 0.
                int t = c switch { >= 301 and <= 399 => -(c - 300), >= 401 and <= 499 => c - 400, >= 101 and <= 199 => -(c - 100) * 10, >= 201 and <= 299 => (c - 200) * 10, _ => 0 };
                if (t != 0 && firstCurve < 0) firstCurve = i;
                heading10 += t;
            }
            // 3600 tenths are one full turn. Sums of 0, 3600 and -3600 pass alike, because the
            // remainder of a negative multiple is 0 too.
            Assert.True(heading10 % 3600 == 0, $"stage {n + 1} ends turned by {heading10 / 10f} degrees");
            Assert.True(firstCurve < 0 || firstCurve >= 7, $"stage {n + 1} curves at block {firstCurve}");
            // These seven blocks are indexed without a length check, so a shorter stage ends the
            // test with an exception instead of a message.
            for (int i = 0; i < 7; i++)
            {
                var b = blocks[i]!.AsObject();
                int c = GameConfig.ParseInt(b["type"]);
                // The pattern 5 or 6 binds before the &&, so pitch and altitude must be absent for
                // both codes.
                Assert.True(c is 5 or 6 && b["pitch"] == null && b["altitude"] == null, $"stage {n + 1} block {i} is not plain road");
                foreach (var v in b["trigger"]?.AsArray() ?? new JsonArray())
                    Assert.True(GameConfig.ParseInt(v) is 0 or 1, $"stage {n + 1} block {i} carries a volume that needs a pose");
            }
            Assert.Equal(100, GameConfig.ParseInt(blocks[^1]!["type"]));
        }
    }

    /// <summary>
    /// Plays one stage in a game of its own and returns the record of its first run. The seed is
    /// the stage number, so repeated calls start from the same seed. The fixture is disposed on
    /// return; only the record outlives it.
    /// </summary>
    private static RunTracker.RunRecord Play(int stage, PressMode press)
    {
        using var f = new GameFixture(o =>
        {
            o.AutoPlay = true;
            o.Stage = stage;
            o.Runs = 1;
            o.Press = press;
            o.Seed = stage;
        });
        // At most 24,000 steps, so a game that never finishes cannot hang the test. If the guard
        // runs out after a run has started, that run is returned with whatever outcome it has by
        // then, and the caller judges it.
        int guard = 60 * 400;
        while (!f.Runner.Done && guard-- > 0) f.Step();
        Assert.True(f.Runner.Tracker.Runs.Count > 0, $"stage {stage}: no run started");
        return f.Runner.Tracker.Runs[0];
    }

    /// <summary>Every stage from <paramref name="first"/> played with the press mode, each a game of its own, several at once.</summary>
    private static RunTracker.RunRecord[] PlayAll(int first, PressMode press)
    {
        int count = Levels().Count;
        // Both ends are included: with 53 stages and first = 2 there are 52 slots, slot 0 for
        // stage 2 and slot 51 for stage 53.
        var runs = new RunTracker.RunRecord[count - first + 1];
        // Each game is made, stepped and disposed inside one Play call, and each call writes only
        // its own slot, so the array needs no lock. Half the processors are used, but at least
        // two: 16 give 8, and 2 still give 2.
        Parallel.For(0, runs.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            i => runs[i] = Play(first + i, press));
        return runs;
    }

    [Fact]
    public void The_driver_clears_every_shipped_level()
    {
        // The failures are gathered before the assertion, so one test run names each stage that
        // was not cleared and the block it got to.
        var failed = PlayAll(1, PressMode.Driver).Where(r => r.Outcome != "cleared")
            .Select(r => $"{r.Stage} ({r.Outcome} at block {r.BlocksPassed}/{r.BlockCount})").ToList();
        Assert.True(failed.Count == 0, "not cleared: " + string.Join(", ", failed));
    }

    [Fact]
    public void Doing_nothing_fails_every_level_from_the_second()
    {
        // An outcome other than died counts as surviving, so a run cut off by Play's step guard
        // would be listed as well. Stage 1 is not played here.
        var survived = PlayAll(2, PressMode.Never).Where(r => r.Outcome != "died").Select(r => r.Stage).ToList();
        Assert.True(survived.Count == 0, "cleared without a press: " + string.Join(", ", survived));
    }

    [Fact]
    public void Holding_the_press_fails_every_level_from_the_second()
    {
        // The counterpart of the test above: with neither pose held throughout, the two together
        // require a change of pose in each of these stages.
        var survived = PlayAll(2, PressMode.Always).Where(r => r.Outcome != "died").Select(r => r.Stage).ToList();
        Assert.True(survived.Count == 0, "cleared holding all the way: " + string.Join(", ", survived));
    }

    [Fact]
    public void The_driver_survives_ten_endless_segments()
    {
        using var f = new GameFixture(o =>
        {
            o.AutoPlay = true;
            o.Endless = true;
            // The loop below has no step guard and ends only when the runner is done, so the
            // limits on runs and seconds set here are what bound it.
            o.Runs = 1;
            // Segments are whole stages, up to about a minute each.
            o.Seconds = 600;
            o.Seed = 3;
        });
        while (!f.Runner.Done) f.Step();
        var run = f.Runner.Tracker.Runs[0];
        Assert.Equal("endless", run.Mode);
        Assert.True(run.Segments >= 10, $"only {run.Segments} segments ({run.Outcome})");
        var report = f.Runner.BuildReport();
        // The JSON report must give the same segment count as the tracker it is built from.
        Assert.Equal(run.Segments, report["runs"]![0]!["segments"]!.GetValue<int>());
    }

    [Fact]
    public void Every_stage_opens_its_own_way()
    {
        var levels = Levels();
        var openings = new HashSet<string>();
        // Unlike openings, this set may receive duplicates; only its final size is checked.
        var firstHazards = new HashSet<(int Block, int Kind)>();
        for (int n = 0; n < levels.Count; n++)
        {
            var blocks = levels[n]!["blocks"]!.AsArray();
            var carrying = new List<string>();
            (int Block, int Kind)? first = null;
            for (int i = 0; i < blocks.Count; i++)
            {
                var b = blocks[i]!.AsObject();
                // A missing array is read as empty. The cast needs a JSON number; a code written
                // as a string would throw here.
                var barriers = b["barrier"]?.AsArray().Select(x => (int)x!).ToArray() ?? [];
                var triggers = b["trigger"]?.AsArray().Select(x => (int)x!).ToArray() ?? [];
                // The key holds the block index as well as the codes: block 9 with barriers 0 and
                // 2 and no triggers gives 9:0,2/. The same codes placed one block later therefore
                // count as a different opening.
                if (barriers.Any(x => x != 0) || triggers.Any(x => x != 0))
                    carrying.Add($"{i}:{string.Join(",", barriers)}/{string.Join(",", triggers)}");
                // FirstOrDefault gives 0 when the block has neither kind, and the next line reads
                // 0 as no hazard.
                var hazard = triggers.FirstOrDefault(t => t is BlockCodes.Triggers.Pillar or BlockCodes.Triggers.Sweeper);
                if (first == null && hazard != 0) first = (i, hazard);
            }
            Assert.True(carrying.Count >= 5, $"stage {n + 1} has only {carrying.Count} blocks with a barrier or a trigger");
            // Add returns false for a string already in the set, which makes this the uniqueness
            // check. The count above ensures that there are five entries to join.
            Assert.True(openings.Add(string.Join(" ", carrying.Take(5))), $"stage {n + 1} opens like an earlier stage");
            // A stage with neither a pillar nor a sweeper adds nothing, so it cannot help to reach
            // the four required below.
            if (first is { } f) firstHazards.Add(f);
        }
        Assert.True(firstHazards.Count >= 4, $"the first hazard comes at only {firstHazards.Count} different blocks and kinds");
    }

    private static List<StageFigures> Figures() => Levels().Select(l => LevelStats.Of(l!["blocks"]!.AsArray())).ToList();

    // The worlds: nine stages each, the last one eight.
    private static List<double> WorldMedians(List<StageFigures> stages, Func<StageFigures, double> figure) =>
        stages.Select((f, i) => (World: Worlds.Of(i + 1).Index, Value: figure(f))).GroupBy(x => x.World)
            .Select(g => g.Select(x => x.Value).Order().ToList())
            .Select(v => v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2).ToList();

    [Fact]
    public void Difficulty_climbs_from_world_to_world()
    {
        var stages = Figures();
        // GroupBy keeps the order in which worlds first appear, so entry 0 belongs to the world of
        // stage 1. With nine stages the median is the fifth sorted value; with eight it is the
        // mean of the fourth and fifth.
        var changes = WorldMedians(stages, f => f.PoseChanges);
        var reaction = WorldMedians(stages, f => f.ShortestReaction);
        var seconds = WorldMedians(stages, f => f.Seconds);
        // Also guards the fixed indexes 0 to 5 used below.
        Assert.Equal(6, changes.Count);
        // Pose changes and length may stay level from one world to the next, but the shortest
        // reaction must fall strictly.
        for (int w = 1; w < 6; w++)
        {
            Assert.True(changes[w] >= changes[w - 1], $"world {w + 1}'s median pose changes {changes[w]} are below world {w}'s {changes[w - 1]}");
            Assert.True(reaction[w] < reaction[w - 1], $"world {w + 1}'s median shortest reaction {reaction[w]:0.00} s is not below world {w}'s {reaction[w - 1]:0.00} s");
            Assert.True(seconds[w] >= seconds[w - 1], $"world {w + 1}'s median length {seconds[w]:0} s is below world {w}'s {seconds[w - 1]:0} s");
        }
        // The comparisons between neighbours say nothing about size, so the first and last worlds
        // are also held to absolute limits.
        Assert.True(changes[0] >= 4 && changes[5] >= 20, $"median pose changes {changes[0]} in the first world, {changes[5]} in the last");
        Assert.InRange(reaction[0], 1.5, 1.9);
        Assert.True(reaction[5] <= 0.6, $"the last world's median shortest reaction is {reaction[5]:0.00} s");
        Assert.InRange(seconds[0], 15, 26);
        Assert.True(seconds[5] >= 50, $"the last world's median length is {seconds[5]:0} s");
        // A median can hide one harsh stage, so the lower limit on reaction time is checked stage
        // by stage.
        for (int n = 0; n < stages.Count; n++)
            Assert.True(stages[n].ShortestReaction >= LevelStats.ShortestFair, $"stage {n + 1} has a window of {stages[n].ShortestReaction:0.00} s");
        Assert.True(stages[1].Difficulty > stages[0].Difficulty && stages[1].PoseChanges > stages[0].PoseChanges, "stage 2 asks no more than stage 1");
    }

    [Fact]
    public void Every_stage_from_the_second_asks_for_both_poses_and_each_section_has_a_revive_point_before_it()
    {
        var stages = Figures();
        for (int n = 0; n < stages.Count; n++)
        {
            Assert.True(n == 0 || stages[n].NeedsBothPoses, $"stage {n + 1} asks for one pose only");
            // Requiring at least one section keeps the check for uncovered sections from passing
            // on a stage without hazards.
            Assert.True(stages[n].Sections > 0 && stages[n].UncoveredSections == 0,
                $"stage {n + 1}: {stages[n].UncoveredSections} of {stages[n].Sections} hazard sections have no revive point before them");
        }
    }

    [Fact]
    public void No_two_stages_ask_for_the_same_hazards_at_the_same_gaps()
    {
        var sequences = Levels().Select(l =>
        {
            var steps = new List<HazardStep>();
            LevelStats.HazardSequence(l!["blocks"]!.AsArray(), steps);
            return steps;
        }).ToList();
        // Starting b at a + 1 compares each pair once and never a stage with itself; 53 stages
        // make 1378 pairs.
        for (int a = 0; a < sequences.Count; a++)
            for (int b = a + 1; b < sequences.Count; b++)
                Assert.True(LevelStats.Distance(sequences[a], sequences[b]) > 0, $"stages {a + 1} and {b + 1} have the same hazards");
    }

    // Without a press the vehicle dies at the first section's first pillar; the revive (the driver watches the
    // video) puts it back at the point just before that section, not at the start of the stage.
    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    [InlineData(53)]
    public void A_revive_resumes_just_before_the_section_it_died_in(int stage)
    {
        var figures = LevelStats.Of(Levels()[stage - 1]!["blocks"]!.AsArray());
        using var f = new GameFixture(o => { o.AutoPlay = true; o.Stage = stage; o.Runs = 1; o.Press = PressMode.Never; o.Seed = stage; });
        Assert.True(f.Until(() => f.Player.IsRunning, 30));
        Assert.True(f.Until(() => !f.Player.IsRunning, 60));
        // Read while the vehicle is still stopped where it died, since the revive moves it.
        var died = f.Player.transform.position;
        Assert.True(f.Until(() => f.Player.IsRunning, 60), "no revive");
        var resumed = f.Player.transform.position;
        // The distance is measured from the origin, and the opening is the seven plain blocks that
        // the first test in this class requires.
        Assert.True(resumed.Length() > 7 * GameDefine.ROAD_BLOCK_LENGTH, $"resumed at {resumed}, within the opening");
        // LongestSendBack is the stage's own figure from LevelStats; the extra 1 is one unit of
        // slack.
        Assert.True(System.Numerics.Vector3.Distance(died, resumed) <= figures.LongestSendBack + 1,
            $"sent back {System.Numerics.Vector3.Distance(died, resumed):0.0} units, more than the stage's {figures.LongestSendBack}");
    }

    // Stage numbers past the last wrap to the first stage's pips.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(53, 5)]
    [InlineData(54, 1)]
    public void The_start_screen_shows_the_stages_difficulty_as_pips(int stage, int lit)
    {
        using var f = new GameFixture(o => o.Stage = stage);
        Assert.True(f.Until(() => MainUI.Instance.startUI!.activeInHierarchy, 30));
        f.Step(2);
        // The pips are found by the start of their object names, so renaming them in the UI makes
        // the count below fail.
        var pips = MainUI.Instance.startUI!.GetComponentsInChildren<Image>().Where(i => i.gameObject.name.StartsWith("Pip", StringComparison.Ordinal)).ToList();
        Assert.Equal(LevelStats.MaxPips, pips.Count);
        Assert.Equal(lit, pips.Count(p => p.color == UiBuild.Gold));
    }

    [Fact]
    public void The_first_stage_teaches_hold_then_release_well_apart()
    {
        var steps = new List<HazardStep>();
        LevelStats.HazardSequence(Levels()[0]!["blocks"]!.AsArray(), steps);
        // The comparison covers the whole list, so stage 1 must have exactly two hazard steps, the
        // open one first.
        Assert.Equal([true, false], steps.Select(s => s.Open));
        // A gap in units divided by the run speed gives seconds, so at least four seconds must lie
        // between the two.
        Assert.True(steps[1].Gap / LevelStats.RunSpeed >= 4, $"hold and release are only {steps[1].Gap} units apart");
    }
}
