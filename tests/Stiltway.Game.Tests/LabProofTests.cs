/*
 * Submits small stages to LabProof and checks the report that comes back for their version. A
 * playable stage is driven three times, by the driver, with the button never pressed and with it
 * held throughout, and the report carries an outcome for each. A stage the game cannot play gets a
 * Problem text and no driver outcome instead. Most tests go through Prove, while the cancelling
 * test holds one proof itself because it needs two versions in the same queue.
 */
using System.Collections.Immutable;
using Stiltway.Game.Lab;
using Trigger = Stiltway.Game.Core.BlockCodes.Triggers;

namespace Stiltway.Game.Tests;

/// <summary>The lab's proof: the driver and the two held poses play the stage headless on the proof's own thread.</summary>
public sealed class LabProofTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stiltway-lab-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static LabBlock S => new(BlockCodes.Straight);
    /// <summary>
    /// The hazard sits in the third trigger slot, with the two slots before it empty.
    /// </summary>
    private static LabBlock Hazard(int t) => new(BlockCodes.Straight, Triggers: ImmutableArray.Create(0, 0, t));
    private static LabBlock End => new(BlockCodes.End);

    private static ImmutableList<LabBlock> Stage(params LabBlock[] blocks) => [.. blocks];

    /// <summary>
    /// Each call has a fresh proof, so version 1 is free to use again. WaitFor gives null when the
    /// time runs out, which becomes an exception here so that a stuck proof is not mistaken for a
    /// bad report.
    /// </summary>
    private LabReport Prove(ImmutableList<LabBlock> blocks)
    {
        using var proof = new LabProof(_dir);
        proof.Submit(1, blocks);
        return proof.WaitFor(1, TimeSpan.FromSeconds(120)) ?? throw new TimeoutException("the proof never finished");
    }

    [Fact]
    public void A_stage_without_hazards_is_cleared_by_every_drive_and_needs_no_press()
    {
        var r = Prove(Stage(S, S, S, S, End));
        Assert.True(r.Driver!.Value.Cleared, r.Driver.Value.Describe());
        Assert.True(r.Never!.Value.Cleared);
        Assert.True(r.Always!.Value.Cleared);
        Assert.True(r.NeedsNoPress);
        // The end plant counts as a block: four straights and the end make 5.
        Assert.Equal(5, r.Figures.Blocks);
        // The analysis ran on the proof's thread, never the caller's.
        Assert.NotEqual(Environment.CurrentManagedThreadId, r.AnalysisThread);
    }

    [Fact]
    public void Held_poses_die_at_the_hazard_that_asks_for_the_other_one_and_the_driver_clears_it()
    {
        // Spikes at block 5 (hold: open feet straddle them), a low bar at block 10 (release).
        var r = Prove(Stage(S, S, S, S, Hazard(Trigger.Pillar), S, S, S, S, Hazard(Trigger.Sweeper), S, S, End));
        Assert.True(r.Driver!.Value.Cleared, r.Driver.Value.Describe());
        Assert.False(r.Never!.Value.Cleared);
        // Block numbers in the report start at zero, so index 4 is block 5. The held drive passes
        // these spikes and gets as far as index 9, the low bar.
        Assert.Equal(4, r.Never.Value.Block);
        Assert.Equal(DeathCause.SpikeBlock, r.Never.Value.Cause);
        Assert.False(r.Always!.Value.Cleared);
        Assert.Equal(9, r.Always.Value.Block);
        Assert.Equal(DeathCause.LowBar, r.Always.Value.Cause);
        Assert.False(r.NeedsNoPress);
    }

    [Theory]
    [InlineData("no end plant: lay END last")]
    [InlineData("blocks after the end plant at block 2 are never built")]
    [InlineData("block 1 is pitched 75° (at most ±60°)")]
    public void A_stage_the_game_cannot_play_is_named_and_never_driven(string problem)
    {
        // The expected text also picks the stage, so a new case needs its own branch here or it
        // falls through to the pitched one.
        var blocks = problem.StartsWith("no end", StringComparison.Ordinal) ? Stage(S, S)
            : problem.StartsWith("blocks after", StringComparison.Ordinal) ? Stage(S, End, S)
            : Stage(new LabBlock(BlockCodes.Straight, Pitch: 75), End);
        var r = Prove(blocks);
        Assert.Equal(problem, r.Problem);
        Assert.Null(r.Driver);
    }

    [Fact]
    public void A_newer_version_cancels_the_drive_of_the_older_one()
    {
        using var proof = new LabProof(_dir);
        // Long enough that its first drive takes seconds; the edit comes at once.
        var longStage = Enumerable.Range(0, 1900).Select(_ => S).Append(End).ToImmutableList();
        proof.Submit(1, longStage);
        // The pause gives the proof's thread time to start on version 1, so that version 2
        // interrupts a running drive and does not merely replace a waiting one.
        Thread.Sleep(50);
        proof.Submit(2, Stage(S, S, End));
        var r = proof.WaitFor(2, TimeSpan.FromSeconds(120));
        Assert.NotNull(r);
        Assert.True(r.Driver!.Value.Cleared);
        // Only the new version's three drives ran to their end.
        Assert.Equal(3, proof.Drives);
    }
}
