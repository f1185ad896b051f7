namespace Stiltway.Game.Tests;

/// <summary>A level that cannot be played is logged once, with its number and what is wrong, and the flow moves on to the next one.</summary>
public sealed class UnplayableLevelTests
{
    private static readonly LevelBuilder Good = Level.Straight(5).End().Deadline(-42);

    /// <summary>A document of a level written as raw JSON (what the builder cannot write), then <see cref="Good"/>.</summary>
    private static string Raw(string level) => """{"levels":[""" + level + "," + Level.Document(Good)["{\"levels\":[".Length..^2] + "]}";

    /// <summary>Stage 1 is broken in one way, stage 2 is fine; the fragment is what the log line must say.</summary>
    public static TheoryData<string, string> Broken => new()
    {
        { Level.Document(Level.Empty(), Good), "it has no blocks" },
        { Raw("""{"deadline":-5}"""), "it has no blocks" },
        { Level.Document(Level.Straight(3).Block(777).End(), Good), "block 4 has the unknown block code 777" },
        { Level.Document(Level.Straight(3).Block(-1).End(), Good), "block 4 has the unknown block code -1" },
        { Raw("""{"deadline":-5,"blocks":[{"type":"five"},{"type":100}]}"""), "block 1 has no block code" },
        { Level.Document(Level.Straight(30), Good), "it has no end plant (block code 100)" },
        { Level.Document(Level.Straight(2).Straight().Pitch(61).End(), Good), "block 3 is pitched 61° (at most ±60°)" },
        { Level.Document(Level.Straight(2).Straight().Pitch(-90).End(), Good), "block 3 is pitched -90°" },
        { Level.Document(Level.Straight().Altitude(-51).End(), Good), "block 1 steps -51 in height (at most ±50)" },
        { Level.Document(Level.Straight(GameConfig.MaxBlocks).End(), Good), "it has 10001 blocks (at most 10000)" },
        { Raw("""{"deadline":"deep","blocks":[{"type":100}]}"""), "its deadline 'deep' is not a number" },
        { Raw("""{"deadline":-5,"blocks":[{"type":5,"trigger":"gold"},{"type":100}]}"""), "block 1 has a barrier or trigger list" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_stage_is_logged_once_and_the_next_playable_one_is_built(string document, string problem)
    {
        using var f = new GameFixture();
        f.UseLevels(document);
        Assert.Equal(2, f.Data.CurStage);
        Assert.Equal((-42f, 6), (GameLogic.Instance.GetDeadLine(), GameLogic.Instance.GetBlockCount()));

        // Back on stage 1 again: the same skip, the same one line.
        f.Data.CurStage = 1;
        GameLogic.Instance.StartGame(false);
        f.Step(3);
        Assert.Equal(2, f.Data.CurStage);
        Assert.Equal(1, f.Log.Count("Level 1 cannot be played: " + problem));
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains("Level 2 cannot"));
    }

    [Fact]
    public void Blocks_after_the_end_plant_are_not_checked_and_edge_values_play()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight().Pitch(60).Straight().Altitude(50).End().Block(777).Straight().Pitch(90));
        Assert.Equal(1, f.Data.CurStage);
        Assert.Equal(3, GameLogic.Instance.GetBlockCount());
        Assert.False(f.Log.Contains("cannot be played"));
    }

    [Fact]
    public void The_skip_wraps_past_the_last_stage_and_keeps_the_saved_stage_moving_forward()
    {
        using var f = new GameFixture();
        f.Step(3);
        GameConfig.Instance.InitFromText(Level.Document(Good, Level.Straight(3)));
        f.Data.CurStage = 4; // plays as stage 2 of 2, which is broken: stage 1 follows it
        GameLogic.Instance.StartGame(false);
        f.Step(3);
        Assert.Equal(5, f.Data.CurStage);
        Assert.Equal(-42f, GameLogic.Instance.GetDeadLine());
        Assert.Equal(1, f.Log.Count("Level 2 cannot be played: it has no end plant"));
    }

    [Fact]
    public void With_no_playable_stage_nothing_is_built_and_that_is_said_once()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Document(Level.Empty(), Level.Straight(2)));
        f.Data.CurStage = 1;
        GameLogic.Instance.StartGame(false);
        f.Step(3);
        Assert.Equal(0, GameLogic.Instance.GetBlockCount());
        Assert.Equal(1, f.Data.CurStage);
        Assert.Equal(1, f.Log.Count("no level can be played"));
    }
}
