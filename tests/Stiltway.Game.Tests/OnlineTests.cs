/*
 * Runs headless games against a FakeBoardServer on loopback to check the path of a run from
 * recording to board: it is finished, queued on disk, sent, verified, and then shown or raced as a
 * ghost. Frames are stepped by hand while the sender works in real time, so tests that wait for
 * the network go through WaitFor, and tests that wait only for the game use the fixture's Until.
 * GoOnline turns sending on and must come before the run is finished for that run to be sent.
 * Restart tests dispose the runner, copy its data folder and open a second game on the copy. The
 * remaining tests check the daily seeds, the secret file, name and address cleaning, and the queue
 * without a server.
 */
using System.Text.Json.Nodes;

namespace Stiltway.Game.Tests;

/// <summary>The online side: the daily challenge's seeds, the player's secret, the send queue and the board, against a small server on loopback.</summary>
public class OnlineTests
{
    /// <summary>
    /// A fixed date keeps the daily tests independent of the clock. The same date is spelled out
    /// again in the purity check and in the expected start-screen label, so the three must change
    /// together.
    /// </summary>
    private static readonly DateOnly Day = new(2027, 1, 3);

    /// <summary>Steps frames while the sender works in real time, until <paramref name="condition"/> holds.</summary>
    private static bool WaitFor(GameFixture f, Func<bool> condition, double seconds = 20)
    {
        // The limit is wall-clock time, not frames, because the sender's work does not advance
        // with the steps.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            // A frame is stepped before each check, so the condition is judged on a state the game
            // has just updated. It is evaluated on the test's own thread, between frames.
            f.Step();
            if (condition()) return true;
            // Yields a few milliseconds so that the sender and the server can run; without it the
            // loop would only spin through frames.
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>
    /// Stores the settings and then tells the running game about them. The settings are written
    /// first because SettingsChanged is what makes the game take them up. The default name is the
    /// one the board assertions look for.
    /// </summary>
    private static void GoOnline(GameFixture f, string server, string name = "Ann")
    {
        OnlineSettings.Enabled = true;
        OnlineSettings.SavedServer = server;
        OnlineSettings.Name = name;
        f.Runner.Online!.SettingsChanged();
    }

    /// <summary>The segments a daily run drives: the picks of the segment picker after the run's start.</summary>
    private static (RunSeeds Seeds, int[] Picks) DailyTrack(DateOnly date, int sessionSeed)
    {
        // The date and the session seed are set separately, so a caller can vary one and hold the
        // other.
        using var f = new GameFixture(o => { o.Date = date; o.Seed = sessionSeed; });
        f.Seconds(1f);
        StartUI.Instance!.OnClickDaily();
        f.Step();
        // Each read of ONE is treated as the next pick, so the property is read eight times in
        // order. ToArray makes the reads happen here, while the daily run is live, and not later
        // when the sequence would be compared.
        var picks = Enumerable.Range(0, 8).Select(_ => PlayerControl.StageNumber.ONE).ToArray();
        f.Runner.FinishRecording();
        // The replay is written in the background, so it is flushed before the file is read.
        f.Runner.Replays!.Flush();
        var kept = RunReplay.ReadFile(f.Runner.LastReplayPath!);
        // The seeds stored in the replay must be those computed from the date alone, whatever the
        // session seed was.
        Assert.Equal(kept.Seeds, DailyChallenge.SeedsOf(date));
        return (kept.Seeds, picks);
    }

    [Fact]
    public void The_daily_track_is_the_dates_on_two_fresh_installs_and_another_the_next_day()
    {
        // a and b differ only in session seed, a and next only in date. The first pair must
        // therefore pick the same segments and the second pair must not.
        var a = DailyTrack(Day, sessionSeed: 1);
        var b = DailyTrack(Day, sessionSeed: 99);
        var next = DailyTrack(Day.AddDays(1), sessionSeed: 1);
        Assert.Equal(a.Picks, b.Picks);
        Assert.NotEqual(a.Picks, next.Picks);
        Assert.NotEqual(DailyChallenge.SeedOf(Day), DailyChallenge.SeedOf(Day.AddDays(1)));
        // Pure: nothing but the date goes in.
        Assert.Equal(DailyChallenge.SeedOf(new DateOnly(2027, 1, 3)), DailyChallenge.SeedOf(Day));
    }

    [Fact]
    public void The_best_attempt_is_kept_per_date_and_shown_on_the_start_screen()
    {
        using var f = new GameFixture(o => o.Date = Day);
        f.Seconds(1f);
        DailyChallenge.NoteAttempt(Day, 700);
        // The lower score comes second, so the assertion for 700 fails if the last attempt wins
        // instead of the best.
        DailyChallenge.NoteAttempt(Day, 300);
        DailyChallenge.NoteAttempt(Day.AddDays(-1), 900);
        Assert.Equal(700, DailyChallenge.BestOf(Day));
        Assert.Equal(900, DailyChallenge.BestOf(Day.AddDays(-1)));
        // A date without an attempt gives null, which keeps it apart from a score of 0.
        Assert.Null(DailyChallenge.BestOf(Day.AddDays(1)));
        // The label is filled when the screen is shown, so it is shown again after the attempts
        // were noted.
        StartUI.Instance!.OnShowUI();
        Assert.Equal("2027-01-03 · BEST 700", StartUI.Instance.txtDaily!.text);
    }

    [Fact]
    public void The_secret_file_is_owner_only_kept_across_loads_and_replaced_when_damaged()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stiltway-secret-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The out flag tells whether a new secret was made; the test follows it through
            // creation, reuse and replacement.
            var first = PlayerSecret.LoadOrCreate(dir, out bool made);
            Assert.True(made);
            Assert.True(PlayerSecret.IsWellFormed(first.Value));
            string path = Path.Combine(dir, PlayerSecret.FileName);
            // Unix file modes do not exist on Windows, so the mode checks in this test are skipped
            // there.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(first.Value, PlayerSecret.LoadOrCreate(dir, out made).Value);
            Assert.False(made);
            // Keeps the value from slipping into a log or message through string formatting.
            Assert.DoesNotContain(first.Value, first.ToString());

            if (!OperatingSystem.IsWindows())
            {
                // Widens the mode on purpose: the next load must narrow it again, not merely set
                // it when the file is created.
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
                PlayerSecret.LoadOrCreate(dir, out _);
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            }
            File.WriteAllText(path, "not a secret");
            // Text that is not well formed leads to a new secret, reported through made, and not
            // to an exception.
            Assert.NotEqual(first.Value, PlayerSecret.LoadOrCreate(dir, out made).Value);
            Assert.True(made);

            if (!OperatingSystem.IsWindows())
            {
                // A pipe in the file's place is replaced, not read (reading one would wait for a writer for ever).
                File.Delete(path);
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", $"\"{path}\"")) mkfifo.WaitForExit();
                // The load runs on a task so that a read blocked on the pipe fails the assertion
                // after ten seconds instead of hanging the test run. The lambda writes to made,
                // which is read only once Wait has returned true.
                var replaced = Task.Run(() => PlayerSecret.LoadOrCreate(dir, out made));
                Assert.True(replaced.Wait(10_000), "the secret's reader waited on a pipe");
                Assert.True(made);
                // A second load gives the same value, so the replacement was really stored as a
                // file.
                Assert.Equal(replaced.Result.Value, PlayerSecret.LoadOrCreate(dir, out made).Value);
                Assert.False(made);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Covers trimming, dropping of control and direction characters, collapsing of whitespace
    /// runs, and the length limit: the 26 letters are cut to 20. A name of invisible characters
    /// alone becomes empty.
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("A\u202Enn\u0007", "Ann")]           // a direction override and a bell
    [InlineData("Ann   \t Lee", "Ann Lee")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    [InlineData("\u200B\u200E", "")]
    public void Names_are_cleaned_as_the_server_cleans_them(string raw, string clean) => Assert.Equal(clean, PlayerName.Clean(raw));

    /// <summary>
    /// A null result means refused. Besides other schemes, an address with credentials, with a
    /// query or without a scheme is turned down. A trailing slash is dropped while a path is kept.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080")]
    [InlineData("https://boards.example.org/stiltway", "https://boards.example.org/stiltway")]
    [InlineData("ftp://boards.example.org", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("http://user:pw@boards.example.org", null)]
    [InlineData("boards.example.org", null)]
    [InlineData("http://boards.example.org/?x=1", null)]
    public void Server_addresses_are_http_or_https_only(string text, string? address) => Assert.Equal(address, ServerAddress.Normalise(text));

    [Fact]
    public void The_settings_rows_take_a_typed_name_and_only_an_http_address()
    {
        using var f = new GameFixture();
        f.Step();
        var setup = MainUI.Instance.setupUI!.GetComponent<SetupUI>()!;
        setup.OnShowUI();
        setup.OnClickName();
        // The expected name fits a limit of 20 typed characters, with the override left out and
        // the spaces counted. That stops after the d of and, the backspace below removes the d,
        // and the cleaning then trims and collapses the spaces.
        setup.TypeText("  Zoë\u202E the  great and powerful", backspace: false, done: false, cancel: false);
        setup.TypeText("", backspace: true, done: true, cancel: false);
        Assert.Equal("Zoë the great an", OnlineSettings.Name);

        setup.OnClickServer();
        // The three flags are backspace, done and cancel, in that order.
        setup.TypeText("ftp://boards.example.org", false, true, false);
        Assert.Equal(OnlineSettingsTexts.BadServer, setup.txtServer!.text);
        Assert.Equal("", OnlineSettings.SavedServer);
        // Editing is opened again for each attempt, since the call with done ended the one before.
        setup.OnClickServer();
        setup.TypeText("https://boards.example.org/", false, true, false);
        Assert.Equal("https://boards.example.org", OnlineSettings.SavedServer);
        // Esc drops what was typed.
        setup.OnClickServer();
        setup.TypeText("http://other", false, false, true);
        Assert.Equal("https://boards.example.org", OnlineSettings.SavedServer);
        Assert.Null(setup.Editing);
    }

    [Fact]
    public void The_queue_is_bounded_and_drops_the_oldest()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stiltway-queue-" + Guid.NewGuid().ToString("N"));
        try
        {
            var queue = new SendQueue(dir);
            var dropped = new List<SendQueue.Entry>();
            // Three more than the limit are added, and Add returns what it pushed out. The numbers
            // in the board names make the order of dropping visible.
            for (int i = 0; i < SendQueue.MaxEntries + 3; i++) dropped.AddRange(queue.Add([(byte)i], "stage-" + (i + 1)));
            var left = queue.List();
            Assert.Equal(SendQueue.MaxEntries, left.Count);
            Assert.Equal(["stage-1", "stage-2", "stage-3"], dropped.Select(d => d.Board));
            // The list runs from oldest to newest, so after three drops the fourth entry stands
            // first.
            Assert.Equal("stage-4", left[0].Board);
            // Queue entries are files, and a board name with path parts must be rejected before it
            // can steer where one is written.
            Assert.Throws<ArgumentException>(() => queue.Add([1], "../../etc"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_cleared_run_is_queued_while_the_server_is_down_kept_across_a_restart_then_verified_and_on_the_board()
    {
        using var server = new FakeBoardServer { Down = true };
        // CopyFolder creates this folder. If the test fails before that, the deletion at the end
        // throws DirectoryNotFoundException, which is an IOException and is swallowed there, so
        // the real failure stays visible.
        var dataDir = Path.Combine(Path.GetTempPath(), "stiltway-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new GameFixture(o => { o.AutoPlay = true; o.Stage = 1; o.Runs = 1; }))
            {
                GoOnline(f, server.Url);
                Assert.True(f.Until(() => f.Runner.Done, 120));
                // Finishing the recording is what hands the cleared run to the queue.
                f.Runner.FinishRecording();
                Assert.True(WaitFor(f, () => f.Log.Lines.Any(l => l.Message.Contains("offline or the server is busy", StringComparison.Ordinal))));
                Assert.Empty(server.Runs);
                // The game quits; its folder is kept for the next start (the fixture drops its own).
                f.Runner.Dispose();
                // Copied after the runner is disposed, so its files are complete, and before the
                // using block ends, because the fixture then removes its folder.
                CopyFolder(f.DataDir, dataDir);
            }
            Assert.Single(Directory.GetFiles(Path.Combine(dataDir, SendQueue.FolderName), "*.stwr"));

            server.Down = false;
            // GoOnline is not called here: the switch, the server and the name must come from the
            // copied folder, along with the waiting run.
            using (var f = new GameFixture(dataDir: dataDir))
            {
                Assert.True(WaitFor(f, () => f.Runner.Online!.LastVerified != null));
                var verified = f.Runner.Online!.LastVerified!;
                Assert.Equal(("stage-1", 1), (verified.Board, verified.Rank));
                // The queued file is removed once the server has verified the run, which prevents
                // it from being sent again at the next start.
                Assert.Empty(Directory.GetFiles(Path.Combine(dataDir, SendQueue.FolderName), "*.stwr"));

                var board = BoardUI.Open("stage-1");
                Assert.True(WaitFor(f, () => board.names[0].text == "Ann"));
                Assert.Equal("#1", board.rank[0].text);
                Assert.StartsWith("YOU  #1", board.txtYou!.text, StringComparison.Ordinal);
                Assert.True(board.race[0].gameObject.activeSelf);

                // Back on stage 1 (the clear moved the game on), from the start screen RACE fetches the entry's run and starts the stage with it as the ghost
                // (headless games make no ghost of their own best clear).
                f.Data.CurStage = 1;
                board.OnClickRace(0);
                // The entry's replay is fetched over the network first, so the ghost appears only
                // after some frames.
                Assert.True(WaitFor(f, () => f.Runner.CurrentGhost != null));
                Assert.False(board.IsOpen);
                // The fetched ghost is taken out of the session when the stage starts, so it
                // drives in one run only.
                Assert.Null(f.Runner.Session.RaceGhost);

                // The secret went over the wire, and nowhere else: not the log, the saved values, the replays, the report.
                var report = f.Runner.BuildReport().ToJsonString();
                f.Runner.Dispose();
                // Read after the runner is disposed, when the files searched below have reached
                // the disk. The report was built before that, while the runner was still live.
                string secret = File.ReadAllText(Path.Combine(dataDir, PlayerSecret.FileName)).Trim();
                // Proves that the secret was really in use; without this, the searches that find
                // nothing would mean little.
                Assert.Contains(server.Requests, r => r.Contains(secret, StringComparison.Ordinal));
                Assert.DoesNotContain(secret, report);
                foreach (var file in Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories))
                    if (Path.GetFileName(file) != PlayerSecret.FileName)
                        Assert.DoesNotContain(secret, File.ReadAllText(file));
            }
        }
        finally { try { Directory.Delete(dataDir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Copies the files with their relative paths. File.Copy refuses to overwrite, so the target
    /// has to be fresh, and empty folders are not carried over.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void After_a_restart_the_registered_player_sends_with_the_kept_secret()
    {
        using var server = new FakeBoardServer();
        var dataDir = Path.Combine(Path.GetTempPath(), "stiltway-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int session = 0; session < 2; session++)
            {
                // The first session gets a folder of its own; the second opens the copy made at
                // the end of the first.
                using var f = new GameFixture(o => { o.AutoPlay = true; o.Stage = 1; o.Runs = 1; }, session == 0 ? null : dataDir);
                // Only the first session sets things up; the second has to find its settings and
                // its secret in the copied folder.
                if (session == 0) GoOnline(f, server.Url);
                Assert.True(f.Until(() => f.Runner.Done, 120));
                f.Runner.FinishRecording();
                Assert.True(WaitFor(f, () => f.Runner.Online!.LastVerified != null));
                f.Runner.Dispose();
                if (session == 0) CopyFolder(f.DataDir, dataDir);
            }
            // Two sessions and one player: a new registration in the second session would show up
            // here as a second entry.
            Assert.Single(server.Players);
            Assert.Equal(["p1", "p1"], server.Runs.Select(r => r.Player));
        }
        finally { try { Directory.Delete(dataDir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_pack_stages_clear_is_queued_with_its_pack_which_goes_once_before_the_run_and_the_board_is_the_pack_stages()
    {
        using var server = new FakeBoardServer();
        var pack = new StagePack { Name = "Bridges", Draft = false };
        // A JsonNode can have only one parent, so the level is cloned to detach it from the parsed
        // document before the pack takes it over.
        pack.Stages.Add(new PackStage((JsonObject)JsonNode.Parse(Level.Straight(14).End().Json)!["levels"]![0]!.DeepClone()));
        pack.Stages.Add(new PackStage((JsonObject)JsonNode.Parse(Level.Straight(9).End().Json)!["levels"]![0]!.DeepClone()));
        // Two runs starting at stage 1 take the driver through both stages of the pack.
        using var f = new GameFixture(o => { o.AutoPlay = true; o.Stage = 1; o.Runs = 2; o.Pack = pack; });
        GoOnline(f, server.Url);
        Assert.True(f.Until(() => f.Runner.Done, 120));
        f.Runner.FinishRecording();
        Assert.True(WaitFor(f, () => server.Runs.Count(r => r.Verified) == 2));

        // The pack went first, once for both runs, as a pack file of the same stages.
        var (id, bytes) = Assert.Single(server.Packs);
        // The id is checked twice: as the server received it and as computed again from the
        // uploaded bytes.
        Assert.Equal((pack.Id, pack.Id), (id, StagePack.Parse(bytes).Id));
        Assert.Equal([$"pack-{pack.Id}-1", $"pack-{pack.Id}-2"], server.Runs.Select(r => r.Board));
        // The replay must name the pack stage by its level hash, which ties the run to those
        // blocks and not to the shipped stage 1.
        Assert.Equal(pack.Stages[0].LevelHash, RunReplay.Parse(server.Runs.First().Bytes).LevelHash);
        // Either a missing folder or an empty one counts as sent.
        Assert.True(WaitFor(f, () => !Directory.Exists(Path.Combine(f.DataDir, SendQueue.FolderName, "packs"))
            || Directory.GetFiles(Path.Combine(f.DataDir, SendQueue.FolderName, "packs")).Length == 0), "the sent pack stayed queued");

        // The STAGE tab is the pack stage's board while the pack is played.
        f.Data.CurStage = 1;
        var board = BoardUI.Open(BoardUI.StageBoard(f.Data.CurStage));
        Assert.Equal($"pack-{pack.Id}-1", board.Board);
        Assert.Equal("STAGE 1 · Bridges", board.txtBoard!.text);
        Assert.True(WaitFor(f, () => board.names[0].text == "Ann"));
        // RACE takes the pack stage's entry as the ghost of the pack stage's next run.
        board.OnClickRace(0);
        // No stage is started from the board here, so the fetched ghost waits in the session until
        // the start button is pressed.
        Assert.True(WaitFor(f, () => f.Runner.Session.RaceGhost != null));
        Assert.Equal(pack.Stages[0].LevelHash, f.Runner.Session.RaceGhost!.LevelHash);
        // Back on the start screen, the pack's stage 1 starts with that ghost driving.
        MainUI.Instance.ShowStart();
        StartUI.Instance!.OnClickStart();
        Assert.True(WaitFor(f, () => f.Runner.CurrentGhost != null));
    }

    [Fact]
    public void A_refused_run_is_dropped_with_one_line()
    {
        using var server = new FakeBoardServer { RefuseRuns = true };
        using var f = new GameFixture(o => { o.AutoPlay = true; o.Stage = 1; o.Runs = 1; });
        GoOnline(f, server.Url);
        Assert.True(f.Until(() => f.Runner.Done, 120));
        f.Runner.FinishRecording();
        Assert.True(WaitFor(f, () => f.Log.Lines.Any(l => l.Message.Contains("refused a run", StringComparison.Ordinal))));
        // Assert.Single fails on a second matching line, so a repeated refusal would be noticed.
        Assert.Single(f.Log.Lines, l => l.Message.Contains("refused a run for stage-1: not a replay of this version; dropped", StringComparison.Ordinal));
        // A refused run leaves the queue, unlike one that met an unreachable server, which stays
        // for a later try.
        Assert.True(WaitFor(f, () => f.Runner.Online!.Waiting == 0));
    }

    [Fact]
    public void Frames_go_on_while_the_server_holds_a_run()
    {
        using var server = new FakeBoardServer { HoldRuns = true };
        using var f = new GameFixture(o => { o.AutoPlay = true; o.Stage = 1; o.Runs = 1; });
        GoOnline(f, server.Url);
        Assert.True(f.Until(() => f.Runner.Done, 120));
        f.Runner.FinishRecording();
        // The sender is inside its request; the game's frames do not wait for it.
        Assert.True(server.Held.Wait(TimeSpan.FromSeconds(20)));
        // Held has been signalled, so the request is under way. The 30 steps must count as exactly
        // 30 frames, and the run must still be waiting afterwards.
        long frame = f.World.Time.FrameCount;
        f.Step(30);
        Assert.Equal(frame + 30, f.World.Time.FrameCount);
        Assert.Equal(1, f.Runner.Online!.Waiting);
        // Lets the server answer, after which the same request must end in a verified run.
        server.Release.Release();
        Assert.True(WaitFor(f, () => f.Runner.Online.LastVerified != null));
    }

    [Fact]
    public void Online_off_sends_nothing_and_the_board_says_so()
    {
        using var server = new FakeBoardServer();
        // A server address alone must not be enough: it is given here, but online play is never
        // switched on.
        using var f = new GameFixture(o => { o.AutoPlay = true; o.Stage = 1; o.Runs = 1; o.Server = server.Url; });
        Assert.True(f.Until(() => f.Runner.Done, 120));
        f.Runner.FinishRecording();
        f.Step(10);
        Assert.False(Directory.Exists(Path.Combine(f.DataDir, SendQueue.FolderName)));
        // With online off, not even the secret is created, so an offline player leaves no identity
        // on disk.
        Assert.False(File.Exists(Path.Combine(f.DataDir, PlayerSecret.FileName)));
        Assert.Equal(BoardTexts.Off, BoardUI.Open("stage-1").txtStatus!.text);
        // Checked last, so that opening the board is covered too and not only the finished run.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void An_unreachable_server_shows_the_board_offline()
    {
        string url;
        // The server is disposed at once, and only its address is kept, so requests to it find no
        // listener.
        using (var gone = new FakeBoardServer()) url = gone.Url;
        using var f = new GameFixture();
        f.Step();
        GoOnline(f, url);
        var board = BoardUI.Open(BoardUI.DailyBoard());
        Assert.True(WaitFor(f, () => board.txtStatus!.text == BoardTexts.Offline));
    }
}
