/*
 * Tests what a replay file may hold and how the replay folder is kept. Most tests start from the
 * bytes of one sample replay: they parse it back, damage it before parsing, or hand it to a
 * ReplayStore that names, writes and prunes the run files. Parsing must end in a whole replay or a
 * ReplayFormatException whose message names the cause. The store tests list the folder only after
 * Flush or after the store is disposed, because a save is not relied on to be on disk before that.
 * Tests that touch the disk work in uniquely named temporary folders and delete them in a finally
 * block.
 */
using System.Buffers.Binary;

namespace Stiltway.Game.Tests;

/// <summary>A replay file is outside input: damaged, cut or foreign files are refused with one line; the folder keeps what it should.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// Builds the same bytes on each call for the same result, in a new array. Tests rely on both:
    /// the damage functions alter the array in place, and a stored file is compared with a second
    /// call's bytes. With no result given, it is a clear of stage 4 in 12345 ms.
    /// </summary>
    private static byte[] Sample(ReplayResult? result = null)
    {
        var r = new RunReplay
        {
            SessionSeed = 3, Seeds = RunSeeds.Derive(3, 0), Stage = 4, Ads = "fill=1", EndTick = 500,
            StartClock = 41.25, LevelLoadAt = 0.5, AdStart = new AdRunStart(17.75, 9, 3),
        };
        r.SavedInts.Add(new("cur_stage", 4));
        r.SavedStrings.Add(new("ShopSave", "{}"));
        // The events stand in step order, 0, 5 and 300, and all come before EndTick, 500.
        r.Events = [new ReplayEvent(0, ReplayEvent.Down | ReplayEvent.Held, 10, -20), new ReplayEvent(5, ReplayEvent.Up, 10, -20), new ReplayEvent(300, ReplayEvent.Back, 0, 0)];
        r.Result = result ?? new ReplayResult(ReplayOutcome.Cleared, 4, false, 20, 5, 900, 0, 12345);
        return r.ToBytes();
    }

    [Fact]
    public void A_replay_reads_back_what_was_written()
    {
        var r = RunReplay.Parse(Sample());
        Assert.Equal((3, 4, "fill=1", 500), (r.SessionSeed, r.Stage, r.Ads, r.EndTick));
        Assert.Equal(RunSeeds.Derive(3, 0), r.Seeds);
        Assert.Equal(new ReplayEvent(5, ReplayEvent.Up, 10, -20), r.Events[1]);
        Assert.Equal(12345, r.Result.Millis);
        // The clocks are fractions that a double holds exactly (41.25, 0.5, 17.75), so plain
        // equality is enough after the round trip.
        Assert.Equal((41.25, 0.5, new AdRunStart(17.75, 9, 3)), (r.StartClock, r.LevelLoadAt, r.AdStart));
    }

    /// <summary>
    /// Each row holds a label, the damage done to a fresh sample, and words the refusal must
    /// contain. The checksum covers only the body, so the rows that rewrite a version at offset 4
    /// or 6 leave it matching and must be caught by the version check. The ten-byte cut ends inside
    /// the length field, which starts at offset 8, so even an incomplete header has to be reported
    /// as truncated.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "flipped body byte", b => { b[^3] ^= 0x40; return b; }, "fails its checksum" },
        { "truncated", b => b[..(b.Length - 7)], "is truncated" },
        { "header only", b => b[..10], "is truncated" },
        { "not a replay", b => { b[0] = (byte)'X'; return b; }, "is not a replay file" },
        { "other simulation", b => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), RunReplay.SimulationVersion + 1); return b; }, "simulation version" },
        { "other format", b => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 9); return b; }, "replay format 9" },
        { "trailing bytes", b => [.. b, 0], "has bytes after its end" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_replay_is_refused_with_one_line(string what, Func<byte[], byte[]> damage, string line)
    {
        // Throws accepts this exact exception type only, so an index or end-of-data error escaping
        // from the parser fails the test.
        var e = Assert.Throws<ReplayFormatException>(() => RunReplay.Parse(damage(Sample())));
        Assert.Contains(line, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The label only tells the cases apart in the test output; this assertion keeps the
        // parameter in use.
        Assert.NotNull(what);
    }

    /// <summary>Fields out of range in a file whose checksum is good: what a playback would otherwise take as it stands.</summary>
    public static TheoryData<string, Action<RunReplay>, string> OutOfRange => new()
    {
        { "ads text", r => r.Ads = "bogus", "holds ad settings that do not parse (" },
        { "end tick", r => r.EndTick = int.MaxValue, $"ends at step {int.MaxValue}, past the longest recording" },
        { "stage", r => r.Stage = -3, "names stage -3" },
        { "skin", r => r.SkinIdx = -1, "names the skin 0--1" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_field_out_of_range_is_refused_before_the_replay_plays(string what, Action<RunReplay> damage, string line)
    {
        // The field is changed on a parsed replay, which is then written out again, so length and
        // checksum agree with the bad value. The refusal can then come only from the check of the
        // field itself.
        var r = RunReplay.Parse(Sample());
        damage(r);
        var e = Assert.Throws<ReplayFormatException>(() => RunReplay.Parse(r.ToBytes()));
        // The message must begin with the expected words. For the skin row the two skin numbers
        // are joined by a dash, so 0 and -1 read as "0--1".
        Assert.StartsWith(line, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.NotNull(what);
    }

    [Fact]
    public void A_playback_folder_left_by_a_killed_game_is_dropped_and_a_running_games_is_kept()
    {
        // No process has a number this high; process 1 is always running.
        string dead = Path.Combine(Path.GetTempPath(), $"stiltway-replay-{int.MaxValue}-{Guid.NewGuid():N}");
        string live = Path.Combine(Path.GetTempPath(), $"stiltway-replay-1-{Guid.NewGuid():N}");
        try
        {
            foreach (var dir in new[] { dead, live })
            {
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "prefs.json"), "{}");
            }
            // The sweep looks through the system's temporary folder and tells whose a playback
            // folder is by the process number in its name, which is why both folders are made
            // there and differ in that number.
            RunRecording.SweepPlaybackFolders();
            Assert.False(Directory.Exists(dead));
            Assert.True(File.Exists(Path.Combine(live, "prefs.json")));
        }
        finally
        {
            // The sweep is expected to leave the live folder behind, so it has to be removed here,
            // and the dead one too if the sweep failed.
            foreach (var dir in new[] { dead, live })
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_planted_run_number_near_the_top_neither_wraps_the_names_nor_escapes_pruning()
    {
        var dir = Directory.CreateTempSubdirectory("stiltway-replays").FullName;
        try
        {
            var folder = Path.Combine(dir, ReplayStore.FolderName);
            Directory.CreateDirectory(folder);
            // This number is int.MaxValue - 1. Numbering that went on from it would reach
            // 2147483647 and then wrap to a negative number, giving a name such as
            // "run--2147483648.stwr", which the search for a double dash below would find.
            File.WriteAllBytes(Path.Combine(folder, "run-2147483646.stwr"), Sample());
            using (var store = new ReplayStore(dir))
            {
                for (int i = 0; i < ReplayStore.KeepRuns + 5; i++) store.Save(Sample(), new ReplayResult(ReplayOutcome.Died, 4, false, 1, 0, 0, 0, 1), false);
            }
            var runs = Directory.GetFiles(folder, "run-*.stwr").Select(p => Path.GetFileName(p)).Order().ToList();
            Assert.DoesNotContain(runs, n => n.Contains("--", StringComparison.Ordinal));
            // Its own twenty, and the planted file, which is not one of its names, left as it was.
            Assert.Equal(ReplayStore.KeepRuns + 1, runs.Count);
            // The store numbered from 1 in spite of the planted file: 25 saves made runs 1 to 25,
            // and pruning to twenty left 6 to 25. The planted name sorts last because its first
            // digit is 2 where theirs is 0.
            Assert.Equal(["run-000006.stwr", "run-000025.stwr", "run-2147483646.stwr"], [runs[0], runs[^2], runs[^1]]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_link_planted_as_a_temporary_file_is_replaced_and_what_it_names_is_untouched()
    {
        var dir = Directory.CreateTempSubdirectory("stiltway-replays").FullName;
        try
        {
            var folder = Path.Combine(dir, ReplayStore.FolderName);
            Directory.CreateDirectory(folder);
            string outside = Path.Combine(dir, "outside.txt");
            File.WriteAllText(outside, "keep");
            // The link has the name of the first run with ".tmp" added, which is where the store
            // writes before renaming. Opening that name as it stands would write through the link
            // into outside.txt.
            File.CreateSymbolicLink(Path.Combine(folder, "run-000001.stwr.tmp"), outside);
            using (var store = new ReplayStore(dir)) store.Save(Sample(), new ReplayResult(ReplayOutcome.Died, 4, false, 1, 0, 0, 0, 1), false);
            Assert.Equal("keep", File.ReadAllText(outside));
            Assert.Equal(Sample(), File.ReadAllBytes(Path.Combine(folder, "run-000001.stwr")));
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void On_a_nearly_full_disk_runs_yield_to_the_save_with_one_line_and_leave_no_temporary_file()
    {
        var dir = Directory.CreateTempSubdirectory("stiltway-replays").FullName;
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        Stiltway.Engine.Log.AddSink(log);
        try
        {
            bool room = true;
            var died = new ReplayResult(ReplayOutcome.Died, 4, false, 1, 0, 0, 0, 1);
            // HasRoom reads the captured variable each time it is asked, so the test can fill and
            // empty the disk while the store is in use.
            using (var store = new ReplayStore(dir) { HasRoom = (_, _) => room })
            {
                store.Save(Sample(), died, false);
                // Flushed before the variable changes, so that a save still waiting is not judged
                // by the next state of the disk. The second Flush below does the same for the five
                // refused saves.
                store.Flush();
                room = false;
                for (int i = 0; i < 5; i++) store.Save(Sample(), died, false);
                store.Flush();
                room = true;
                store.Save(Sample(), died, false);
            }
            var files = Directory.GetFiles(Path.Combine(dir, ReplayStore.FolderName)).Select(p => Path.GetFileName(p)).Order().ToList();
            // A refused save still uses up its number: run 1 is written, 2 to 6 are dropped, and
            // the next one written is 7. The five refusals in a row share one log line.
            Assert.Equal(["run-000001.stwr", "run-000007.stwr"], files);
            Assert.Equal(1, log.Count("Replays: the disk is nearly full"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_write_that_fails_leaves_no_temporary_file()
    {
        var dir = Directory.CreateTempSubdirectory("stiltway-write").FullName;
        try
        {
            // The rename into place fails: a directory stands where the file goes.
            string path = Path.Combine(dir, "run-000001.stwr");
            Directory.CreateDirectory(path);
            Assert.ThrowsAny<IOException>(() => FileTools.WriteAtomically(path, [1, 2, 3]));
            // GetFiles does not list directories, so the one blocking the path is not counted and
            // only a leftover temporary file would show.
            Assert.Empty(Directory.GetFiles(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    // What the path names, before a byte is parsed: each in its own words, never the system's "could not find file".
    [Theory]
    [InlineData("empty", " is empty")]
    [InlineData("directory", " is a directory, not a replay file")]
    [InlineData("missing", " does not exist")]
    public void A_path_that_holds_no_replay_is_named_with_why(string what, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("stiltway-replay-path").FullName;
        try
        {
            // For "missing" nothing is created at this path.
            string path = Path.Combine(dir, "run.stwr");
            if (what == "empty") File.WriteAllBytes(path, []);
            if (what == "directory") Directory.CreateDirectory(path);
            var e = Assert.Throws<ReplayFormatException>(() => RunReplay.ReadFile(path));
            Assert.Equal($"replay {path}{reason}", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_huge_count_in_a_body_with_a_good_checksum_is_refused_before_it_is_allocated()
    {
        // Header, then a body that claims two billion events.
        var body = new ByteWriter(64);
        // The fields are written by hand in the order the parser reads them, each with an
        // acceptable value, so that parsing gets as far as the event count. A change to the body's
        // layout has to be repeated here, or an earlier field is refused instead.
        for (int i = 0; i < 4; i++) body.Zig(0);
        body.Byte(0);
        body.Zig(1); body.U(0); body.Zig(0); body.Zig(0); // stage 1, its level, skin 0-0
        body.Text("");
        body.Double(12.5); body.Double(0); body.Double(-1); body.U(0); body.U(0); body.Byte(0);
        body.U(0); body.U(0);
        body.Byte(0); body.Zig(1); body.Byte(0);
        for (int i = 0; i < 5; i++) body.Zig(0);
        body.U(100);
        // The count is below int.MaxValue (2,147,483,647), so it does not turn negative as an int,
        // and no event follows it.
        body.U(2_000_000_000);
        var file = new byte[RunReplay.HeaderLength + body.Length];
        "STWR"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), RunReplay.FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), RunReplay.SimulationVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)body.Length);
        // Length and checksum are true for this body, so the file is neither truncated nor corrupt
        // by its header.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), Crc32.Compute(body.Span));
        body.Span.CopyTo(file.AsSpan(RunReplay.HeaderLength));
        var e = Assert.Throws<ReplayFormatException>(() => RunReplay.Parse(file));
        Assert.Contains("count", e.Message);
    }

    [Fact]
    public void The_folder_keeps_the_last_twenty_runs_and_the_best_clear_of_each_stage()
    {
        // The folder is only named here; the store has to create it.
        var dir = Path.Combine(Path.GetTempPath(), "stiltway-replays-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new ReplayStore(dir);
            // The same result goes into the bytes and to the store, so what BestClear reads back
            // can be checked against what was saved.
            void Save(ReplayResult r, bool error = false) => store.Save(Sample(r), r, error);
            ReplayResult Clear(int stage, int score, int millis) => new(ReplayOutcome.Cleared, stage, false, 1, 1, score, 0, millis);
            Save(Clear(4, 900, 20000));           // run 1: stage 4's best so far
            Save(Clear(4, 900, 15000));           // run 2: same score, faster: the best now
            Save(Clear(4, 800, 1000));            // lower score, however fast: not the best
            for (int i = 0; i < 22; i++) Save(new ReplayResult(ReplayOutcome.Died, 5, false, 1, 0, 0, 0, 1), error: i == 21);
            store.Flush();

            var runs = Directory.GetFiles(store.Folder, "run-*.stwr").Select(Path.GetFileName).Order().ToList();
            // Three clears and 22 deaths make 25 runs, of which 1 to 5 are pruned.
            Assert.Equal(20, runs.Count);
            Assert.Equal("run-000006.stwr", runs[0]);
            Assert.Equal("run-000025.stwr", store.LastRun() is { } last ? Path.GetFileName(last) : null);
            // Run 2 is no longer among the numbered files, so the best clear must be kept apart
            // from them. It wins over run 1 on time, 15000 against 20000 at an equal score. Stage
            // 5 saw only deaths and has no best.
            Assert.Equal(15000, store.BestClear(4)!.Result.Millis);
            Assert.Null(store.BestClear(5));
            Assert.True(File.Exists(Path.Combine(dir, ReplayStore.ErrorReplayName)));
            // A fresh store on the same folder goes on numbering after the newest.
            using var again = new ReplayStore(dir);
            Assert.EndsWith("run-000026.stwr", again.Save(Sample(), Clear(1, 1, 1), false));
        }
        finally { Directory.Delete(dir, true); }
    }
}
