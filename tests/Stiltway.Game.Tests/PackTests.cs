/*
 * Tests stage packs, files that players exchange, from writing and reading through to play.
 * PackTests builds packs with the LevelBuilder helpers, then saves, exports, damages and imports
 * them in temporary folders; a refused pack must give one clear line and leave the others usable.
 * PackPlayTests puts a pack into a game's data folder before the start, picks it on the start
 * screen, and checks that progress, replays and ghosts are stored under the pack's id. The id
 * comes from the stages alone, so a rename keeps it and a changed block does not.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Tests;

/// <summary>Stage packs are other players' files: the round trip, what is refused and how, and where a pack's progress goes.</summary>
public class PackTests
{
    /// <summary>
    /// Takes the first level out of the builder's document. The clone detaches it, since a JsonNode
    /// with a parent cannot be placed in another tree.
    /// </summary>
    private static JsonObject LevelOf(LevelBuilder level) => (JsonObject)JsonNode.Parse(level.Json)!["levels"]![0]!.DeepClone();

    /// <summary>A replay that passes as a maker's clear of <paramref name="stage"/> (it is checked, not played).</summary>
    private static byte[] ClearOf(PackStage stage, ReplayOutcome outcome = ReplayOutcome.Cleared) => new RunReplay
    {
        Stage = 1,
        LevelHash = stage.LevelHash,
        Result = new ReplayResult(outcome, 1, false, 10, 0, 100, 0, 9000),
    }.ToBytes();

    /// <summary>
    /// Builds a pack that meets the export rules on paper: not a draft, with a proof and a maker's
    /// clear on each stage. Nothing is driven here, so the proof is only a claim, which the import
    /// test relies on.
    /// </summary>
    private static StagePack Finished(string name, params LevelBuilder[] levels)
    {
        var pack = new StagePack { Name = name, Author = "Tess", Version = "2", Draft = false };
        foreach (var l in levels)
        {
            var stage = new PackStage(LevelOf(l), new PackProof(true, l.BlockCount, 600));
            // The clear carries the stage's level hash, so the stage has to exist before its clear
            // can be made.
            stage.Clear = ClearOf(stage);
            pack.Stages.Add(stage);
        }
        return pack;
    }

    /// <summary>
    /// Two stages of different shape, so that mixing up their clears or hashes shows. Only the name
    /// varies between calls; the stages, and with them the id, stay the same.
    /// </summary>
    private static StagePack Sample(string name = "Long Bridges") => Finished(name, Level.Straight(12).End(), Level.Straight(4).Right(6).Straight(4).End());

    /// <summary>
    /// A fresh folder for each call; the caller deletes it.
    /// </summary>
    private static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stiltway-packs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_pack_reads_back_what_was_written()
    {
        var pack = Sample();
        var back = StagePack.Parse(pack.ToBytes());
        Assert.Equal(("Long Bridges", "Tess", "2", false), (back.Name, back.Author, back.Version, back.Draft));
        Assert.Equal(pack.LevelsJson(), back.LevelsJson());
        Assert.Equal(pack.Id, back.Id);
        // Compares the proofs by value, stage by stage and in order.
        Assert.Equal(pack.Stages.Select(s => s.Proof), back.Stages.Select(s => s.Proof));
        Assert.Equal(pack.Stages[1].Clear, back.Stages[1].Clear);
        Assert.Equal(pack.Stages[1].LevelHash, back.Stages[1].LevelHash);
        // Null means that nothing stands in the way of an export.
        Assert.Null(back.ExportProblem());
        // The id is the stages', not the manifest's: a renamed pack keeps its progress.
        Assert.Equal(pack.Id, Sample("Another name").Id);
        // Thirteen blocks in place of the sample's stages: the name is the same, but the id must
        // differ.
        Assert.NotEqual(pack.Id, Finished("Long Bridges", Level.Straight(13).End()).Id);
    }

    [Fact]
    public void A_draft_saves_without_proof_and_export_asks_for_both()
    {
        string dir = TempDir();
        try
        {
            var store = new PackStore(dir);
            var draft = new StagePack { Name = "Half done" };
            draft.Stages.Add(new PackStage(LevelOf(Level.Straight(8).End())));
            string path = store.SaveDraft(draft);
            // The file name is made from the pack's name, in lower case with a dash for the space.
            Assert.Equal(Path.Combine(store.Folder, "half-done.stwpack"), path);
            Assert.True(StagePack.ReadFile(path).Draft);

            // Export reports the first thing missing, in the order proof, clear, and outcome of
            // the clear. Each step below supplies one of them and expects the next complaint.
            var e = Assert.Throws<PackFormatException>(() => store.Export(draft));
            Assert.Contains("stage 1 has not been cleared by the driver's proof", e.Message);
            draft.Stages[0].Proof = new PackProof(true, 8, 400);
            Assert.Contains("no clear of its maker's", Assert.Throws<PackFormatException>(() => store.Export(draft)).Message);
            // A replay of the right stage that ends in a death: the hash matches, so only the
            // outcome can be refused.
            draft.Stages[0].Clear = ClearOf(draft.Stages[0], ReplayOutcome.Died);
            Assert.Contains("does not reach the end plant", Assert.Throws<PackFormatException>(() => store.Export(draft)).Message);
            draft.Stages[0].Clear = ClearOf(draft.Stages[0]);
            // Export writes the file with the draft mark off, although the same pack was saved as
            // a draft before.
            Assert.False(StagePack.ReadFile(store.Export(draft)).Draft);
        }
        finally { Directory.Delete(dir, true); }
    }

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Bytes of a pack with one stage, without proof or clear, so that the level itself is what
    /// gets refused.
    /// </summary>
    private static byte[] WithStage(JsonObject level) => new StagePack { Name = "x", Stages = { new PackStage(level) } }.ToBytes();

    /// <summary>
    /// Edits the written JSON as text, which depends on how the writer spaces it. If the text to
    /// replace were not found, the pack would stay good and the test would fail because it loads.
    /// </summary>
    private static string Swap(StagePack pack, string from, string to) => Encoding.UTF8.GetString(pack.ToBytes()).Replace(from, to);

    /// <summary>
    /// Each row gives a file name, the damaged bytes and a part of the refusal it must cause. The
    /// limits come from PackLimits, except that the long name expects the literal 201, which has to
    /// follow a change of MaxTextLength.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused()
    {
        var good = Sample();
        var tooMany = new StagePack { Name = "many" };
        // One stage too many, each of a different length so that no two are the same: 2 blocks
        // plus the end, then 3, and so on.
        for (int i = 0; i < PackLimits.MaxStages + 1; i++) tooMany.Stages.Add(new PackStage(LevelOf(Level.Straight(2 + i).End())));
        var wrongClear = Sample();
        // The clear is a sound replay of the second stage, so only the comparison of level hashes
        // can catch the swap.
        wrongClear.Stages[0].Clear = wrongClear.Stages[1].Clear;
        // Messages count blocks from one: three straight blocks put code 77 at block 4. The huge
        // file is one byte over the limit and must be refused for its size, not for its content.
        return new()
        {
            { "unknown-code", WithStage(LevelOf(Level.Straight(3).Block(77).End())), "stage 1 cannot be played: block 4 has the unknown block code 77" },
            { "no-end", WithStage(LevelOf(Level.Straight(3))), "stage 1 cannot be played: it has no end plant" },
            { "steep", WithStage(LevelOf(Level.Straight(3).Pitch(80).End())), "is pitched 80°" },
            { "long-stage", WithStage(LevelOf(Level.Straight(PackLimits.MaxBlocksPerStage + 1).End())), $"blocks (at most {PackLimits.MaxBlocksPerStage} in a pack)" },
            { "huge", new byte[PackLimits.MaxFileBytes + 1], "is too large" },
            { "too-many", tooMany.ToBytes(), $"has {PackLimits.MaxStages + 1} stages (at most {PackLimits.MaxStages})" },
            { "bad-json", Text("{\"stiltwayPack\": 1, \"stages\": [}"), "is not JSON (line 1" },
            { "duplicate-key", Text(Swap(good, "\"author\": \"Tess\"", "\"author\": \"Tess\", \"author\": \"Mallory\"")), "gives the key \"author\" more than once" },
            { "long-name", Text(Swap(good, "Long Bridges", new string('n', PackLimits.MaxTextLength + 1))), "has a \"name\" of 201 characters" },
            { "foreign", Text("{\"levels\": []}"), "is not a stage pack" },
            { "other-clear", wrongClear.ToBytes(), "stage 1: the maker's clear was driven on another stage" },
            { "deep", Text("{\"stiltwayPack\": 1, \"x\": " + new string('[', 40) + new string(']', 40) + "}"), "is not JSON" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_pack_is_one_line_and_the_others_still_load(string name, byte[] file, string reason)
    {
        string dir = TempDir();
        try
        {
            var store = new PackStore(dir);
            // A good draft lies next to the bad file, to show that one refusal does not stop the
            // rest of the folder from loading.
            string good = store.SaveDraft(Sample());
            string bad = Path.Combine(store.Folder, name + ".stwpack");
            File.WriteAllBytes(bad, file);
            var log = new CaptureLogSink();
            var session = new Session();
            session.Log.Add(log);
            // Entering the session directs the store's log lines to its sinks; without it the
            // capture below would see no warning.
            using (session.Enter()) store.Load();
            Assert.Equal(good, Assert.Single(store.Packs).Path);
            string line = Assert.Single(store.Refusals);
            Assert.Contains(bad, line);
            Assert.Contains(reason, line);
            // The reason may quote from the file, and a line break in it would split the log
            // entry.
            Assert.DoesNotContain('\n', line);
            // The line kept in Refusals and the one warning in the log must be the same text.
            Assert.Equal(line, Assert.Single(log.Lines, l => l.Level == LogLevel.Warning).Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Path characters, dots and letters outside plain ASCII turn into dashes, runs become one
    /// dash, and dashes at the ends are dropped. A name that leaves nothing becomes pack. An
    /// extension typed in the name is kept as text, which gives evil-stwpack.stwpack.
    /// </summary>
    [Theory]
    [InlineData("../../outside", "outside.stwpack")]
    [InlineData("/etc/cron.d/job", "etc-cron-d-job.stwpack")]
    [InlineData("..", "pack.stwpack")]
    [InlineData("C:\\Windows\\evil.stwpack", "c-windows-evil-stwpack.stwpack")]
    [InlineData("Ünïcode ✓ Pack\u202E", "n-code-pack.stwpack")]
    public void A_name_never_makes_a_path_out_of_the_folder(string name, string file)
    {
        Assert.Equal(file, PackText.FileNameFor(name));
        string dir = TempDir();
        try
        {
            var store = new PackStore(dir);
            var pack = Sample(name);
            Assert.Equal(store.Folder, Path.GetDirectoryName(store.SaveDraft(pack)));
            // An explicit file name goes through the same rule as the pack's own name, so it
            // cannot be used to get around it.
            Assert.Equal(store.Folder, Path.GetDirectoryName(store.SaveDraft(pack, fileName: name)));
            Assert.Equal(store.Folder, Path.GetDirectoryName(store.Export(pack)));
            // Searches from the parent of the store's folder, so a file written beside it would be
            // found as well.
            var written = Directory.GetFiles(dir, "*", SearchOption.AllDirectories);
            Assert.All(written, f => Assert.Equal(store.Folder, Path.GetDirectoryName(f)));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Whitespace of any sort, including a line break, collapses to one space, while control and
    /// direction characters vanish without leaving a gap.
    /// </summary>
    [Theory]
    [InlineData("Plain name", "Plain name")]
    [InlineData("  tabs\tand\r\nbreaks  ", "tabs and breaks")]
    [InlineData("evil\u202Eexe.txt", "evilexe.txt")]
    [InlineData("bell\u0007zero\u200Bwidth\u2066iso", "bellzerowidthiso")]
    [InlineData("", "")]
    public void Names_are_shown_without_controls_or_direction_overrides(string raw, string shown) =>
        Assert.Equal(shown, PackText.ForDisplay(raw));

    [Fact]
    public void A_long_display_name_is_cut_on_a_character()
    {
        // Each emoji takes two UTF-16 units, so a cut at 40 would fall in the middle of the first
        // one. The result therefore stops at 39 and leaves it out whole.
        string shown = PackText.ForDisplay(new string('a', 39) + "😀😀");
        Assert.Equal(new string('a', 39), shown);
    }

    [Fact]
    public void Import_reruns_the_proof_and_refuses_an_unclearable_stage()
    {
        // The source file lies in a second folder, so that what Import copies into the store can
        // be told apart from it.
        string dir = TempDir(), elsewhere = TempDir();
        try
        {
            var store = new PackStore(dir);
            // The maker's file claims both stages were cleared; the second cannot be: a gap far too long to jump.
            var pack = Finished("Liar", Level.Straight(10).End(), Level.Straight(6).Gap(12).Straight(6).End());
            string source = Path.Combine(elsewhere, "liar.stwpack");
            File.WriteAllBytes(source, pack.ToBytes());
            // The file carries a proof for both stages, so the refusal can only come from driving
            // them again.
            var e = Assert.Throws<PackFormatException>(() => store.Import(source));
            Assert.StartsWith(source + " stage 2 cannot be cleared: the driver got ", e.Message);
            // After a refusal the store's folder may be missing or empty, but nothing of the pack
            // may be left in it.
            Assert.False(Directory.Exists(store.Folder) && Directory.EnumerateFileSystemEntries(store.Folder).Any());

            var honest = Finished("Honest", Level.Straight(10).End());
            File.WriteAllBytes(source, honest.ToBytes());
            var entry = store.Import(source);
            Assert.Equal(Path.Combine(store.Folder, "honest.stwpack"), entry.Path);
            Assert.True(entry.Pack.Stages[0].Proof!.Value.Cleared);
            // Brought in again: the same stages are already here, and nothing is copied twice.
            Assert.Equal(entry.Path, store.Import(source).Path);
            Assert.Single(Directory.GetFiles(store.Folder));

            honest.Draft = true;
            File.WriteAllBytes(source, honest.ToBytes());
            // The same stages are already in the store, yet the draft is refused, so that answer
            // does not hide the draft check.
            Assert.Contains("is a draft", Assert.Throws<PackFormatException>(() => store.Import(source)).Message);
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(elsewhere, true);
        }
    }
}

/// <summary>A pack chosen on the start screen plays like the shipped stages, its progress and bests kept apart.</summary>
public class PackPlayTests
{
    [Fact]
    public void A_pack_stage_is_played_recorded_and_ghosted_under_its_own_keys()
    {
        // The direction character in the name is there to show that the button text below is
        // cleaned as well.
        var pack = new StagePack { Name = "Bridges\u202E" };
        pack.Stages.Add(new PackStage((JsonObject)JsonNode.Parse(Level.Straight(14).End().Json)!["levels"]![0]!.DeepClone()));
        pack.Stages.Add(new PackStage((JsonObject)JsonNode.Parse(Level.Straight(9).Right(4).Straight(9).End().Json)!["levels"]![0]!.DeepClone()));
        // The pack is written into the data folder before the game starts, so it is there when the
        // packs are loaded. A draft without proof is enough for playing.
        using var f = new GameFixture(o => o.AutoPlay = true, beforeStart: dir => new PackStore(dir).SaveDraft(pack));
        f.Step(3);
        // Sets progress on the shipped stages to a value the pack run does not reach, so that a
        // mix-up shows in the saved values below.
        f.Data.CurStage = 3;
        var row = StartUI.Instance!.packButton!;
        Assert.True(row.gameObject.activeInHierarchy);
        Assert.Equal(PackRowTexts.Shipped, row.GetComponentInChildren<Text>()!.text);

        f.Tap(row);
        Assert.Equal(pack.Id, PackPlay.Current!.Id);
        Assert.Equal("STAGES: BRIDGES", row.GetComponentInChildren<Text>()!.text);
        // The pack has its own progress and starts at stage 1, although the shipped stages stand
        // at 3.
        Assert.Equal(1, f.Data.CurStage);
        Assert.Equal(2, GameConfig.Instance.GetLevelCount());

        Assert.True(f.Until(() => f.Runner.Tracker.Cleared >= 1, 60), "the driver did not clear the pack's first stage");
        Assert.True(f.Until(() => f.Data.CurStage == 2, 20), "the next stage of the pack did not come");
        // Replays are written in the background; flushing makes sure that the file is complete
        // before it is read.
        f.Runner.Replays!.Flush();
        var replay = RunReplay.ReadFile(f.Runner.LastReplayPath!);
        Assert.Equal((1, pack.Stages[0].LevelHash, ReplayOutcome.Cleared), (replay.Stage, replay.LevelHash, replay.Result.Outcome));
        string replays = Path.Combine(f.DataDir, ReplayStore.FolderName);
        // The best clear is filed under the pack's id. The next check makes sure that the shipped
        // stage 1 did not receive it too.
        Assert.True(File.Exists(Path.Combine(replays, $"best-pack-{pack.Id}-stage-001.stwr")));
        Assert.False(File.Exists(Path.Combine(replays, "best-stage-001.stwr")));
        // The shipped stages' progress is where it was; the pack's is under its id.
        Assert.Equal(3, Prefs.GetInt(GameData.Saved.CurStage.Key));
        // A pack's key is the shipped key followed by @ and the id, so the two values sit side by
        // side without touching.
        Assert.Equal(2, Prefs.GetInt(GameData.Saved.CurStage.Key + "@" + pack.Id));

        // Played back on the pack, the replay gives the same clear; on the shipped stages it would not be driven at all.
        var packs = PackPlay.Store!.Packs;
        // The replay does not need to be told its pack: it is looked up among the loaded packs.
        Assert.Equal(pack.Id, PackPlay.PackOf(replay, packs)?.Id);
        // A second game runs inside the first and is disposed before the first goes on.
        using (var back = new GameFixture(o => { o.Playback = replay; o.Pack = PackPlay.PackOf(replay, packs)!.Pack; }))
        {
            Assert.True(back.Until(() => back.Runner.Done, 120), "the playback did not end");
            var run = Assert.Single(back.Runner.Tracker.Runs);
            Assert.Equal(("cleared", 1), (run.Outcome, run.Stage));
        }

        // Stage 1 again: its best clear drives beside it as a ghost.
        f.Runner.MakesGhosts = true;
        // Going back to stage 1 starts it again with ghosts switched on, so the clear just saved
        // can be looked up.
        f.Data.CurStage = 1;
        Assert.True(f.Until(() => f.Runner.CurrentGhost != null, 30), "no ghost of the pack stage's best clear");
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains("no ghost", StringComparison.Ordinal));
    }

    [Fact]
    public void The_row_goes_back_to_the_shipped_stages_and_is_hidden_without_packs()
    {
        var pack = new StagePack { Name = "One" };
        pack.Stages.Add(new PackStage((JsonObject)JsonNode.Parse(Level.Straight(6).End().Json)!["levels"]![0]!.DeepClone()));
        using var first = new GameFixture(beforeStart: d => new PackStore(d).SaveDraft(pack));
        first.Step(3);
        // Read before the tap, since the count follows the chosen stages.
        int shippedCount = GameConfig.Instance.GetLevelCount();
        first.Tap(StartUI.Instance!.packButton!);
        Assert.Equal(1, GameConfig.Instance.GetLevelCount());
        // Only the runner is disposed, so the choice is saved while the data folder stays for the
        // next game. The fixture itself lives until the end of the test.
        first.Runner.Dispose();

        // The choice is kept for the next launch; the row then cycles back to the shipped stages.
        using (var f = new GameFixture(o => o.Stage = 1, dataDir: first.DataDir))
        {
            f.Step(3);
            Assert.Equal(pack.Id, PackPlay.Current?.Id);
            Assert.Equal(1, Prefs.GetInt(GameData.Saved.CurStage.Key + "@" + pack.Id));
            // With a single pack, one tap leads from it back to the shipped stages.
            f.Tap(StartUI.Instance!.packButton!);
            Assert.Null(PackPlay.Current);
            Assert.Equal(shippedCount, GameConfig.Instance.GetLevelCount());
        }
        // A fixture with a fresh folder has no packs, which is the case in which the row stays
        // hidden.
        using (var f = new GameFixture())
        {
            f.Step(3);
            Assert.False(StartUI.Instance!.packButton!.gameObject.activeSelf);
        }
    }
}
