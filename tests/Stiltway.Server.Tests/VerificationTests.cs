/*
 * Sends good, forged, malformed and misdirected runs to a real server and checks what becomes of
 * each. Faults that show in the file itself, or in the board asked for, are answered at once with
 * an error status. Faults that only driving the run can show are first accepted, then end as a
 * refused state, so those tests wait for the check. Most inputs are edits of the replays cached in
 * Runs, usually through Runs.Forge, which writes the file anew with a matching checksum so that
 * the edit gets past that test.
 */
using System.Net;

namespace Stiltway.Server.Tests;

/// <summary>Runs are ranked by what their re-drive earned; runs that are not what they say are refused with their reason.</summary>
public class VerificationTests
{
    [Fact]
    public Task A_cleared_run_is_ranked_by_the_score_its_re_drive_earned_on_sqlite() => ClearedRunIsRanked(postgres: false);

    [PostgresFact]
    public Task A_cleared_run_is_ranked_by_the_score_its_re_drive_earned_on_postgres() => ClearedRunIsRanked(postgres: true);

    /// <summary>
    /// The same steps serve both databases, so the two must agree on score, time, rank and the
    /// stored replay.
    /// </summary>
    private static async Task ClearedRunIsRanked(bool postgres)
    {
        // A normal run's score carries over: this one starts from 1000 points of earlier runs, which are not its own.
        var carried = Runs.Drive(1, endless: false, PressMode.Driver, seed: 3, before: r => r.Store.SetInt(GameData.Saved.Score.Key, 1000));
        var recorded = RunReplay.Parse(carried).Result;
        Assert.Equal(ReplayOutcome.Cleared, recorded.Outcome);

        await using var server = await TestServer.StartAsync(TestServer.NewDatabase(postgres));
        var p = await server.NewPlayer("Ada");
        var state = await server.SubmitAndWait(p, carried);
        Assert.Equal("verified", (string?)state["status"]);
        Assert.Equal("stage-1", (string?)state["board"]);
        // The recorded score includes the 1000 saved before the run: a file that says 1000 + n
        // must be ranked with n.
        Assert.Equal(recorded.Score - 1000, (int)state["score"]!);
        // Seconds are the recorded milliseconds over 1000, so 12345 would come back as 12.345.
        Assert.Equal(recorded.Millis / 1000.0, (double)state["seconds"]!);
        Assert.Equal(1, (int)state["rank"]!);

        var board = await server.Board("stage-1", p);
        var entry = Assert.Single(board["entries"]!.AsArray())!;
        Assert.Equal("Ada", (string?)entry["name"]);
        Assert.Equal(recorded.Score - 1000, (int)entry["score"]!);
        Assert.Equal(1, (int)board["you"]!["rank"]!);
        // The entry's replay comes back as it was sent, for a ghost.
        var ghost = await server.Http.GetByteArrayAsync($"/api/v1/runs/{(string)entry["run"]!}/replay");
        Assert.Equal(carried, ghost);
    }

    /// <summary>
    /// Each row pairs a case of the switch below with a part of the reason expected. The three
    /// stage rows go one step further each time, so each gets past the check that stopped the one
    /// before.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "score", "ends elsewhere than it says" },
        { "gold", "ends elsewhere than it says" },
        { "millis", "ends elsewhere than it says" },
        { "stage", "was driven on another version of stage 2" },
        { "stage-and-level", "not on the stage 2 it names" },
        { "stage-level-and-saved-stage", "diverged from its recording" },
        { "presses", "diverged from its recording" },
        { "poses", "diverged from its recording" },
    };

    /// <summary>Edits that keep the checksum right: only driving the run again can tell.</summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_run_with_a_good_checksum_is_refused_by_its_re_drive(string forgery, string reason)
    {
        var clear = RunReplay.Parse(Runs.Clear);
        var forged = Runs.Forge(Runs.Clear, r =>
        {
            var res = r.Result;
            switch (forgery)
            {
                // The presses stay as they were, so the re-drive reaches the old result, which no
                // longer matches the claimed one. The same holds for gold and millis.
                case "score": r.Result = res with { Score = res.Score + 5000 }; break;
                case "gold": r.Result = res with { Gold = res.Gold + 10 }; break;
                case "millis": r.Result = res with { Millis = res.Millis - 3000 }; break;
                // The level hash is still stage 1's, so it does not match the stage 2 now named.
                case "stage": r.Stage = 2; r.Result = res with { Stage = 2 }; break;
                case "stage-and-level":
                    r.Stage = 2;
                    r.Result = res with { Stage = 2 };
                    // With stage 2's own hash the version check passes, but the saved stage still
                    // leads the re-drive to another stage than the one named.
                    r.LevelHash = RunReplay.LevelHashOf(new ResourceStore().LoadText(GameConfig.LevelPath), 2, false)!.Value;
                    break;
                case "stage-level-and-saved-stage":
                    r.Stage = 2;
                    r.Result = res with { Stage = 2 };
                    r.LevelHash = RunReplay.LevelHashOf(new ResourceStore().LoadText(GameConfig.LevelPath), 2, false)!.Value;
                    // The old entry is filtered out before the new one is added, so the key occurs
                    // once. The re-drive now does play stage 2, with presses made for stage 1, and
                    // parts from the recording.
                    r.SavedInts = [.. r.SavedInts.Where(kv => kv.Key != GameData.Saved.CurStage.Key), new(GameData.Saved.CurStage.Key, 2)];
                    break;
                case "presses":
                    // A press held through the middle of the stage that the run never made: it may end the same, but not by the same path.
                    r.Events = [.. r.Events, new ReplayEvent(r.EndTick / 3, ReplayEvent.Down, 540, 960), new ReplayEvent(r.EndTick / 2, ReplayEvent.Up | ReplayEvent.Held, 540, 960)];
                    // The two new events were added at the end and must be moved to their place in
                    // time: with an EndTick of 900 they belong at ticks 300 and 450.
                    Array.Sort(r.Events, (a, b) => a.Tick.CompareTo(b.Tick));
                    break;
                case "poses":
                    // A ghost made to drive a better line than the run did.
                    r.PosePositions[r.PosePositions.Length / 2] += new System.Numerics.Vector3(0.5f, 0, 0);
                    break;
            }
        });
        // Guards the test itself: a forgery name that matched no case would leave the run as it
        // was.
        Assert.NotEqual(clear.ToBytes(), forged);

        await using var server = await TestServer.StartAsync(TestServer.NewDatabase(postgres: false));
        var p = await server.NewPlayer("Mallory");
        // SubmitAndWait insists on an accepted submission, so this also shows that the forgery got
        // past the checks made on arrival.
        var state = await server.SubmitAndWait(p, forged);
        Assert.Equal("refused", (string?)state["status"]);
        Assert.Contains(reason, (string?)state["reason"]);
        Assert.Null(state["score"]);
        // The stage forgeries name stage 2, so that is the board they would have reached; the
        // others would have gone to stage 1's.
        Assert.Empty((await server.Board(forgery.StartsWith("stage", StringComparison.Ordinal) ? "stage-2" : "stage-1"))["entries"]!.AsArray());
        // A refused run's replay is not handed out, though the run itself can still be asked
        // about.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync($"/api/v1/runs/{(string)state["run"]!}/replay")).StatusCode);
    }

    public static TheoryData<string, HttpStatusCode, string> RefusedAtOnce => new()
    {
        { "old simulation", HttpStatusCode.BadRequest, "simulation version" },
        { "old format", HttpStatusCode.BadRequest, "replay format" },
        { "truncated", HttpStatusCode.BadRequest, "truncated" },
        { "damaged", HttpStatusCode.BadRequest, "checksum" },
        { "not a replay", HttpStatusCode.BadRequest, "not a replay file" },
        { "over the cap", HttpStatusCode.RequestEntityTooLarge, "over the cap" },
        { "unshipped stage", HttpStatusCode.BadRequest, "names stage 999" },
        { "hours long", HttpStatusCode.BadRequest, "lasts longer than this server re-drives" },
    };

    [Theory]
    [MemberData(nameof(RefusedAtOnce))]
    public async Task A_run_that_cannot_be_played_is_refused_when_it_is_sent(string what, HttpStatusCode status, string reason)
    {
        // Runs.Clear hands out one cached array, and some cases below write into it, so without a
        // copy they would spoil it for the other tests.
        byte[] file = (byte[])Runs.Clear.Clone();
        switch (what)
        {
            // The simulation version is the 16-bit number at byte 6, the format version the one at
            // byte 4. The checksum is not mended, yet the reason names the version, so the version
            // is reported ahead of the checksum.
            case "old simulation": BitConverter.TryWriteBytes(file.AsSpan(6), (ushort)(RunReplay.SimulationVersion - 1)); break;
            case "old format": BitConverter.TryWriteBytes(file.AsSpan(4), (ushort)(RunReplay.FormatVersion - 1)); break;
            case "truncated": file = file[..(file.Length / 2)]; break;
            // XOR with a non-zero value is sure to change the byte, and the checksum is left as it
            // was.
            case "damaged": file[^10] ^= 0x55; break;
            case "not a replay": file = "{\"score\": 999999}"u8.ToArray(); break;
            // 307,200 zero bytes are no replay either, but the answer is about size, so the cap
            // comes before parsing.
            case "over the cap": file = new byte[300 * 1024]; break;
            // Forged rather than patched, since a wrong checksum would be reported in place of the
            // stage. Stage and result are changed together so that they agree.
            case "unshipped stage": file = Runs.Forge(file, r => { r.Stage = 999; r.Result = r.Result with { Stage = 999 }; }); break;
            case "hours long": file = Runs.Forge(file, r => r.EndTick = RunReplay.MaxEndTick); break;
        }
        await using var server = await TestServer.StartAsync(TestServer.NewDatabase(postgres: false));
        var p = await server.NewPlayer("Eve");
        var res = await server.Submit(p, file);
        Assert.Equal(status, res.StatusCode);
        Assert.Contains(reason, (string?)(await TestServer.Json(res))["error"]);
    }

    [Fact]
    public async Task A_daily_run_counts_only_on_the_day_whose_track_it_was_driven_on()
    {
        // Worked out with the same date and seed function that NewDatabase gives the server, so
        // both arrive at the same track.
        var seeds = Boards.DailySeeds(TestServer.DailySeed(TestServer.Today));
        var daily = Runs.Forge(Runs.EndlessDeath, r => r.Seeds = seeds);
        // The seeds changed under the recorded presses: the re-drive tells where that run really ends.
        var redrive = RunCheck.Redrive(RunReplay.Parse(daily));
        // Without this the file would still claim the end reached on the old track, and the server
        // would refuse it.
        daily = Runs.Forge(daily, r => r.Result = redrive.Result);

        await using var server = await TestServer.StartAsync(TestServer.NewDatabase(postgres: false));
        var p = await server.NewPlayer("Daisy");
        var state = await server.SubmitAndWait(p, daily, "daily-2027-01-03");
        Assert.Equal("verified", (string?)state["status"]);
        Assert.Equal("daily-2027-01-03", (string?)state["board"]);

        // The day before has a seed lower by 7919, so its track differs; the second day lies after
        // the server's today, and the third has a month 13, so it is no date.
        foreach (var (board, why) in new[] { ("daily-2027-01-02", "not driven on the track"), ("daily-2027-01-09", "not yet begun"), ("daily-2027-13-01", "names no board") })
        {
            var res = await server.Submit(p, daily, board);
            Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
            Assert.Contains(why, (string?)(await TestServer.Json(res))["error"]);
        }
        // A stage's clear is not an attempt at the day's challenge.
        var clear = await server.Submit(p, Runs.Clear, "daily-2027-01-03");
        // The board is today's, so the refusal is due to the run and not to the day.
        Assert.Equal(HttpStatusCode.BadRequest, clear.StatusCode);

        var day = TestServer.Json(await server.Http.GetAsync("/api/v1/daily/2027-01-03"));
        Assert.Equal(TestServer.DailySeed(TestServer.Today), (int)(await day)["seed"]!);
    }

    [Fact]
    public async Task An_endless_run_is_ranked_on_the_endless_board()
    {
        var recorded = RunReplay.Parse(Runs.EndlessDeath).Result;
        // A death is the normal end of an endless run, so unlike on a stage board it can be
        // ranked.
        Assert.Equal(ReplayOutcome.Died, recorded.Outcome);
        await using var server = await TestServer.StartAsync(TestServer.NewDatabase(postgres: false));
        var p = await server.NewPlayer("Endo");
        var state = await server.SubmitAndWait(p, Runs.EndlessDeath);
        Assert.Equal("verified", (string?)state["status"]);
        Assert.Equal("endless", (string?)state["board"]);
        // Nothing was saved before this run, so its recorded score is ranked whole, with nothing
        // taken off.
        Assert.Equal(recorded.Score, (int)state["score"]!);
        // A stage's board takes clears; the same run asked for a stage is refused.
        var res = await server.Submit(p, Runs.EndlessDeath, "stage-1");
        Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
    }
}
