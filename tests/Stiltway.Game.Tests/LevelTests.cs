/*
 * Checks the shipped level configuration in two ways, by reading its JSON and by playing it. The
 * static checks walk the block lists for heading, clear starts, distinct openings and rising
 * difficulty. Most played ones go through PlayAll, which runs Play for a range of stages in
 * parallel, each in its own fixture, and then judge the returned run records by their outcome.
 * Stages count from 1 while the JSON array starts at 0, hence the n + 1 in the messages.
 */
using System.Text.Json.Nodes;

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
        Assert.True(levels.Count >= 53);
        for (int n = 0; n < levels.Count; n++)
        {
            var blocks = levels[n]!["blocks"]!.AsArray();
            // The heading is summed in tenths of a degree, so that a turn of 2.5 degrees stays a
            // whole number. firstCurve stays -1 on a stage without a turn.
            int heading10 = 0, firstCurve = -1;
            for (int i = 0; i < blocks.Count; i++)
            {
                int c = GameConfig.ParseInt(blocks[i]!["type"]);
                if (c == 100) break;
                // Right is positive. The 100s and 200s carry whole degrees, the 300s and 400s
                // tenths: 290 gives (290 - 200) * 10 = 900, or 90 degrees right, and 325 gives
                // -25, or 2.5 degrees left. Other codes do not turn.
                int t = c switch { >= 301 and <= 399 => -(c - 300), >= 401 and <= 499 => c - 400, >= 101 and <= 199 => -(c - 100) * 10, >= 201 and <= 299 => (c - 200) * 10, _ => 0 };
                if (t != 0 && firstCurve < 0) firstCurve = i;
                heading10 += t;
            }
            // Full circles either way count as the starting heading: 3600 and -7200 both leave no
            // remainder.
            Assert.True(heading10 % 3600 == 0, $"stage {n + 1} ends turned by {heading10 / 10f} degrees");
            Assert.True(firstCurve < 0 || firstCurve >= 7, $"stage {n + 1} curves at block {firstCurve}");
            for (int i = 0; i < 7; i++)
            {
                var b = blocks[i]!.AsObject();
                int c = GameConfig.ParseInt(b["type"]);
                Assert.True(c is 5 or 6 && b["pitch"] == null && b["altitude"] == null, $"stage {n + 1} block {i} is not plain road");
                foreach (var v in b["trigger"]?.AsArray() ?? new JsonArray())
                    Assert.True(GameConfig.ParseInt(v) is 0 or 1, $"stage {n + 1} block {i} carries a volume that needs a pose");
            }
            Assert.Equal(100, GameConfig.ParseInt(blocks[^1]!["type"]));
        }
    }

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
        // At most 24,000 steps, so a game that never finishes cannot hang the test. Reaching the
        // cap is no failure by itself; the caller judges the outcome of the first run.
        int guard = 60 * 400;
        while (!f.Runner.Done && guard-- > 0) f.Step();
        Assert.True(f.Runner.Tracker.Runs.Count > 0, $"stage {stage}: no run started");
        return f.Runner.Tracker.Runs[0];
    }

    /// <summary>Every stage from <paramref name="first"/> played with the press mode, each a game of its own, several at once.</summary>
    private static RunTracker.RunRecord[] PlayAll(int first, PressMode press)
    {
        int count = Levels().Count;
        // Both ends are included: 53 levels from stage 2 make 52 runs, and runs[i] holds stage
        // first + i. Each worker writes only its own slot, so the array needs no lock.
        var runs = new RunTracker.RunRecord[count - first + 1];
        Parallel.For(0, runs.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            i => runs[i] = Play(first + i, press));
        return runs;
    }

    [Fact]
    public void The_driver_clears_every_shipped_level()
    {
        var failed = PlayAll(1, PressMode.Driver).Where(r => r.Outcome != "cleared")
            .Select(r => $"{r.Stage} ({r.Outcome} at block {r.BlocksPassed}/{r.BlockCount})").ToList();
        Assert.True(failed.Count == 0, "not cleared: " + string.Join(", ", failed));
    }

    [Fact]
    public void Doing_nothing_fails_every_level_from_the_second()
    {
        // Only "died" will do: a run that ends in any other way is listed too, not just a cleared
        // one.
        var survived = PlayAll(2, PressMode.Never).Where(r => r.Outcome != "died").Select(r => r.Stage).ToList();
        Assert.True(survived.Count == 0, "cleared without a press: " + string.Join(", ", survived));
    }

    [Fact]
    public void Holding_the_press_fails_most_levels()
    {
        var runs = PlayAll(2, PressMode.Always);
        int died = runs.Count(r => r.Outcome == "died");
        // Multiplying before the integer division matters: 52 runs need 52 * 3 / 4 = 39 deaths,
        // while 3 / 4 taken first would be 0.
        Assert.True(died >= runs.Length * 3 / 4, $"holding died on only {died} of {runs.Length}");
    }

    [Fact]
    public void The_driver_survives_ten_endless_segments()
    {
        using var f = new GameFixture(o =>
        {
            o.AutoPlay = true;
            o.Endless = true;
            o.Runs = 1;
            o.Seconds = 300;
            o.Seed = 3;
        });
        while (!f.Runner.Done) f.Step();
        var run = f.Runner.Tracker.Runs[0];
        Assert.Equal("endless", run.Mode);
        Assert.True(run.Segments >= 10, $"only {run.Segments} segments ({run.Outcome})");
        var report = f.Runner.BuildReport();
        Assert.Equal(run.Segments, report["runs"]![0]!["segments"]!.GetValue<int>());
    }

    [Fact]
    public void Every_stage_opens_its_own_way()
    {
        var levels = Levels();
        var openings = new HashSet<string>();
        var firstHazards = new HashSet<(int Block, int Kind)>();
        for (int n = 0; n < levels.Count; n++)
        {
            var blocks = levels[n]!["blocks"]!.AsArray();
            var carrying = new List<string>();
            (int Block, int Kind)? first = null;
            for (int i = 0; i < blocks.Count; i++)
            {
                var b = blocks[i]!.AsObject();
                var barriers = b["barrier"]?.AsArray().Select(x => (int)x!).ToArray() ?? [];
                var triggers = b["trigger"]?.AsArray().Select(x => (int)x!).ToArray() ?? [];
                // Zeros are empty places, so a list of nothing else does not count. An entry reads
                // like 8:0,3/1 with the block index first, so the same items one block later make
                // a different opening.
                if (barriers.Any(x => x != 0) || triggers.Any(x => x != 0))
                    carrying.Add($"{i}:{string.Join(",", barriers)}/{string.Join(",", triggers)}");
                // FirstOrDefault gives 0 when the block has neither kind, and the next line takes
                // 0 as no hazard.
                var hazard = triggers.FirstOrDefault(t => t is BlockCodes.Triggers.Pillar or BlockCodes.Triggers.Sweeper);
                if (first == null && hazard != 0) first = (i, hazard);
            }
            Assert.True(carrying.Count >= 5, $"stage {n + 1} has only {carrying.Count} blocks with a barrier or a trigger");
            // Add returns false for a string already in the set, which is how a repeated opening
            // is caught.
            Assert.True(openings.Add(string.Join(" ", carrying.Take(5))), $"stage {n + 1} opens like an earlier stage");
            if (first is { } f) firstHazards.Add(f);
        }
        Assert.True(firstHazards.Count >= 4, $"the first hazard comes at only {firstHazards.Count} different blocks and kinds");
    }

    [Fact]
    public void Difficulty_climbs_from_each_group_of_ten_stages_to_the_next()
    {
        var levels = Levels();
        var stages = Enumerable.Range(0, levels.Count).Select(n => StageStats.Of(n + 1, levels[n]!["blocks"]!.AsArray())).ToList();
        var reaction = StageStats.GroupMedians(stages, s => s.ShortestReaction);
        var density = StageStats.GroupMedians(stages, s => s.HazardsPer100);
        // Each group is held against the one before it, so the loop starts at the second; equal
        // medians pass.
        for (int g = 1; g < reaction.Count; g++)
        {
            Assert.True(reaction[g] <= reaction[g - 1], $"group {g + 1}'s median shortest reaction {reaction[g]:0.00} s is above group {g}'s {reaction[g - 1]:0.00} s");
            Assert.True(density[g] >= density[g - 1], $"group {g + 1}'s median hazards per 100 blocks {density[g]:0.0} is below group {g}'s {density[g - 1]:0.0}");
        }
    }
}
