using System.Text.Json.Nodes;

namespace Stiltway.Game.Tests;

public class LevelStatsTests
{
    // Shorthand: "P" a pillar (hold), "S" a sweeper (release), "R" a revive point, "U" a speed-up pad, "J" a jump pad,
    // "g" gold, "." nothing; one string of up to four slots per straight block, "c" a one-unit right curve block,
    // "_" a gap, and the end block closes every stage.
    private static JsonArray Blocks(params string[] blocks)
    {
        var arr = new JsonArray();
        foreach (var b in blocks)
        {
            if (b == "c") { arr.Add(new JsonObject { ["type"] = BlockCodes.CurveRight }); continue; }
            if (b == "_") { arr.Add(new JsonObject { ["type"] = BlockCodes.Gap }); continue; }
            var t = new JsonArray();
            foreach (char ch in b)
                t.Add(ch switch
                {
                    'P' => BlockCodes.Triggers.Pillar,
                    'S' => BlockCodes.Triggers.Sweeper,
                    'R' => BlockCodes.Triggers.Revive,
                    'U' => BlockCodes.Triggers.SpeedUp,
                    'J' => BlockCodes.Triggers.Jump,
                    'g' => BlockCodes.Triggers.Gold,
                    _ => 0,
                });
            arr.Add(new JsonObject { ["type"] = BlockCodes.Straight, ["trigger"] = t });
        }
        arr.Add(new JsonObject { ["type"] = BlockCodes.End });
        return arr;
    }

    public static TheoryData<string[], int, double> Windows => new()
    {
        // Three units between a pillar and a sweeper at the run speed; the same pose twice is no change.
        { ["R.P", ".S"], 1, 3 / 7.0 },
        { ["R.P", ".P", ".S.g"], 1, 4 / 7.0 },
        // Inside a pad's reach the same road takes half the time.
        { ["RU.P", ".S"], 1, 1 / 7.0 },
        // Past its reach (42 units) the run speed again.
        { ["RU", "", "", "", "", "", "", "", "", "", "", "", ".P", ".S"], 1, 4 / 7.0 },
        { ["R.P", "", "", "", "", "..S", "P"], 2, 2 / 7.0 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Windows_are_the_time_between_hazards_asking_for_different_poses(string[] blocks, int changes, double shortest)
    {
        var f = LevelStats.Of(Blocks(blocks));
        Assert.Equal(changes, f.PoseChanges);
        Assert.Equal(shortest, f.ShortestReaction, 3);
        Assert.True(f.NeedsBothPoses);
    }

    [Fact]
    public void A_section_without_a_revive_point_between_it_and_the_one_before_is_uncovered()
    {
        // Two sections 20 units apart; the revive point before the second one covers it.
        var covered = LevelStats.Of(Blocks("R.P", ".S", "", "", "", "R", "..P", "S"));
        Assert.Equal((2, 0), (covered.Sections, covered.UncoveredSections));
        Assert.Equal(8, covered.LongestSendBack);
        var uncovered = LevelStats.Of(Blocks("R.P", ".S", "", "", "", "", "..P", "S"));
        Assert.Equal((2, 1), (uncovered.Sections, uncovered.UncoveredSections));
        Assert.Equal(28, uncovered.LongestSendBack);
        // No revive point at all: the first section is uncovered too.
        Assert.Equal(1, LevelStats.Of(Blocks(".P", ".S")).UncoveredSections);
    }

    [Fact]
    public void Families_are_read_from_what_stands_before_the_hazards()
    {
        Assert.Equal(PatternFamilies.AfterTurn | PatternFamilies.Pairs, LevelStats.Of(Blocks("R", "c", "c", "c", ".P", ".S")).Families);
        // A jump pad at 2 comes down at 9: a hazard two units on follows the landing.
        Assert.Equal(PatternFamilies.Landing, LevelStats.Of(Blocks("R.J", "_", "...S")).Families);
        Assert.Equal(PatternFamilies.SpeedPad | PatternFamilies.Alternation, LevelStats.Of(Blocks("RU", "P.S.", "P.S.")).Families);
    }

    [Fact]
    public void Distance_counts_the_hazards_that_differ_in_kind_or_gap()
    {
        List<HazardStep> Seq(params string[] b)
        {
            var s = new List<HazardStep>();
            LevelStats.HazardSequence(Blocks(b), s);
            return s;
        }
        var a = Seq(".P", ".S", ".P");
        Assert.Equal(0, LevelStats.Distance(a, Seq(".P", ".S", ".P")));
        Assert.Equal(1, LevelStats.Distance(a, Seq(".P", ".P", ".P")));
        // The sweeper a unit later changes two gaps.
        Assert.Equal(2, LevelStats.Distance(a, Seq(".P", "..S", ".P")));
        Assert.Equal(1, LevelStats.Distance(a, Seq(".P", ".S")));
    }
}
