/*
 * Chains of level builder calls are compared with the exact JSON text they must yield, and a
 * modifier with no block to attach to must throw.
 */
namespace Stiltway.Game.Tests;

/// <summary>The tests' level builder writes the documents the game reads.</summary>
public class LevelBuilderTests
{
    [Fact]
    public void Blocks_and_their_lists_become_the_document()
    {
        // Turns end up in the type number: TurnRight(90) gives 200 + 90 and TurnLeft(45) gives 100
        // + 45. Lists are filled with zeros up to `at`, so a barrier at 2 becomes [0,0,3].
        var cases = new (LevelBuilder Level, string Blocks)[]
        {
            (Level.Straight(2).Right().Left().End(), """{"type":5},{"type":5},{"type":425},{"type":325},{"type":100}"""),
            (Level.TurnRight(90).TurnLeft(45).Gap(), """{"type":290},{"type":145},{"type":9}"""),
            (Level.Straight().Pitch(-12.5f).Altitude(2), """{"type":5,"pitch":-12.5,"altitude":2}"""),
            (Level.Straight().Barrier(BlockCodes.Barriers.Lamps, at: 2).Trigger(BlockCodes.Triggers.Gold).Trigger(BlockCodes.Triggers.Jump, at: 3),
                """{"type":5,"barrier":[0,0,3],"trigger":[1,0,0,2]}"""),
            (Level.Empty(), ""),
        };
        foreach (var (level, blocks) in cases)
            Assert.Equal("""{"levels":[{"deadline":-10,"blocks":[""" + blocks + "]}]}", level.Json);

        // Text numbers are a choice per level: the second level here stays numeric.
        Assert.Equal("""{"levels":[{"deadline":"-2.5","blocks":[{"type":"5","pitch":"0.01","barrier":["0","1"]}]},{"deadline":-10,"blocks":[]}]}""",
            Level.Document(Level.Straight().Pitch(0.01f).Barrier(BlockCodes.Barriers.Arch, at: 1).Deadline(-2.5f).NumbersAsText(), Level.Empty()));
        Assert.Throws<InvalidOperationException>(() => Level.Empty().Pitch(5));
    }
}
