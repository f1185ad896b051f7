/*
 * Drives the lab through its commands and checks the state and notes it leaves behind. A test-play
 * runs in a separate LabPlay over the lab's blocks, and its outcome is handed back through
 * TestPlayed, which sets the note and whether the maker has cleared the stage. Export depends on
 * both the proof for the current content version and that clear, so the export test gains them one
 * after the other. Each test works below its own temporary folder, which Dispose removes.
 */
using System.Collections.Immutable;
using Stiltway.Game.Lab;
using Trigger = Stiltway.Game.Core.BlockCodes.Triggers;

namespace Stiltway.Game.Tests;

/// <summary>The lab's test-play from a block, and its stage saved and exported as a pack.</summary>
public sealed class LabGameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each test a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stiltway-lab-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleaning up is best effort: a folder that was never made or a file still held open does
        // not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Twenty blocks: spikes on block 15 (index 14), the end plant last.
    private static List<LabBlock> Twenty()
    {
        var list = Enumerable.Range(0, 19).Select(_ => new LabBlock(BlockCodes.Straight)).ToList();
        list[14] = new LabBlock(BlockCodes.Straight, Triggers: ImmutableArray.Create(0, 0, Trigger.Pillar));
        list.Add(new LabBlock(BlockCodes.End));
        return list;
    }

    [Fact]
    public void A_test_play_from_block_10_builds_the_stage_from_there_and_the_lab_comes_back_where_it_was()
    {
        using var lab = new LabGame(Twenty(), Path.Combine(_dir, "work"));
        // The cursor counts from zero, so 9 is the block the notes call block 10.
        lab.Stage.MoveCursorTo(9);
        lab.Do(LabCommand.TestPlay);
        Assert.Equal(9, lab.PlayRequest);

        LabOutcome? outcome;
        using (var play = new LabPlay(lab.Stage.Blocks, 9, Path.Combine(_dir, "play"), PressMode.Never))
        {
            // The lab has a session too, so the static GameLogic.Instance is read with the play's
            // session entered.
            using (play.Runner.Session.Enter())
            {
                for (int i = 0; i < 3; i++) play.Step();
                // Blocks 10 to 20: eleven pieces, the first one at the start line.
                Assert.Equal(11, GameLogic.Instance.GetBlockCount());
            }
            outcome = play.Drive(60 * 60);
        }
        // The outcome counts in the whole stage's blocks: the spikes are the sixth piece of this
        // play (index 5), yet the block reported is 9 + 5 = 14.
        Assert.Equal(14, outcome!.Value.Block);
        Assert.Equal(DeathCause.SpikeBlock, outcome.Value.Cause);

        lab.TestPlayed(9, outcome);
        Assert.Equal(9, lab.Stage.Cursor);
        Assert.Equal("test-play from block 10: dies at block 15: closed feet hit the spikes", lab.PlayNote);
        Assert.False(lab.MakerCleared);
    }

    [Fact]
    public void The_labs_frames_allocate_nothing_while_the_proof_runs()
    {
        var blocks = Enumerable.Range(0, 400).Select(_ => new LabBlock(BlockCodes.Straight)).Append(new LabBlock(BlockCodes.End));
        using var lab = new LabGame(blocks, Path.Combine(_dir, "work"));
        using var scope = lab.Session.Enter();
        // These frames let one-time allocations happen before the count starts.
        for (int i = 0; i < 30; i++) lab.Step(GameRunner.FixedFrame, null);
        // The edit gives the proof a new version to work on, and the single step after it keeps
        // the edit's own allocations out of the count.
        lab.Do(LabCommand.Place);
        lab.Step(GameRunner.FixedFrame, null);
        // The counter covers the calling thread only, so what the proof allocates on its own
        // thread does not disturb the zero expected below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) lab.Step(GameRunner.FixedFrame, null);
        long during = GC.GetAllocatedBytesForCurrentThread() - before;
        // The proof of a 400-block stage is still driving (the frames above take a fraction of its time).
        Assert.False(lab.Proof.Latest is { Complete: true } r && r.Version == lab.ContentVersion);
        Assert.Equal(0, during);
    }

    [Fact]
    public void The_stage_saves_as_a_draft_at_any_time_and_exports_once_the_proof_and_the_makers_own_clear_exist()
    {
        string data = Path.Combine(_dir, "data");
        var blocks = Twenty();
        using var lab = new LabGame(blocks, Path.Combine(_dir, "work")) { Pack = new LabPack(new PackStore(data)) { Name = "Spikes" } };
        lab.Step(GameRunner.FixedFrame, null);
        lab.Do(LabCommand.Save);
        Assert.Equal("saved as a draft: spikes.stwpack", lab.SaveNote);
        Assert.True(StagePack.ReadFile(Path.Combine(data, "levels", "spikes.stwpack")).Draft);

        // With the proof finished, the only thing the export can still refuse over is the missing
        // clear.
        Assert.NotNull(lab.Proof.WaitFor(lab.ContentVersion, TimeSpan.FromSeconds(120)));
        lab.Do(LabCommand.Export);
        Assert.Equal("not exported: stage 1 has no clear of its maker's recorded", lab.SaveNote);

        // The maker's clear: a run from the first block to the end plant (the driver's hands here).
        string? replay;
        LabOutcome? outcome;
        using (var play = new LabPlay(lab.Stage.Blocks, 0, Path.Combine(_dir, "play"), PressMode.Driver))
        {
            outcome = play.Drive(60 * 60);
            // The recording is finished before its path is read.
            play.Runner.FinishRecording();
            replay = play.Runner.LastReplayPath;
            // The play ends before its replay is copied out of its folder; the using statement
            // calls Dispose again, so Dispose must bear a second call.
            play.Dispose();
            string kept = Path.Combine(_dir, "clear.stwr");
            File.Copy(replay!, kept);
            replay = kept;
        }
        Assert.True(outcome!.Value.Cleared);
        // A clear counts for the maker when it starts at block 0 and comes with its replay; the
        // play from block 10 above ended in a death and left MakerCleared false.
        lab.TestPlayed(0, outcome, replay);
        Assert.True(lab.MakerCleared);
        lab.Do(LabCommand.Export);
        Assert.Equal("exported: spikes.stwpack (share this file)", lab.SaveNote);
        var pack = StagePack.ReadFile(Path.Combine(data, "levels", "spikes.stwpack"));
        Assert.False(pack.Draft);
        Assert.Null(pack.ExportProblem());

        // An edit asks for a new clear.
        lab.Do(LabCommand.Delete);
        lab.Step(GameRunner.FixedFrame, null);
        Assert.False(lab.MakerCleared);

        // Another new stage of the same name is saved beside it, not over it.
        using var other = new LabGame(null, Path.Combine(_dir, "work2")) { Pack = new LabPack(new PackStore(data)) { Name = "Spikes" } };
        other.Do(LabCommand.Save);
        Assert.Equal("saved as a draft: spikes-2.stwpack", other.SaveNote);
        // The second lab saved a draft, so a Draft flag still false here shows that the exported
        // file was not overwritten.
        Assert.False(StagePack.ReadFile(Path.Combine(data, "levels", "spikes.stwpack")).Draft);
    }
}
