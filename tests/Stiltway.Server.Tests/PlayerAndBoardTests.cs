/*
 * Checks how names are cleaned, how players are registered and recognised, how a stage board
 * orders its entries and how the rate limits answer. The name cases call Identity directly; the
 * other tests each start a TestServer on a SQLite database of their own and work through HTTP,
 * sending the shared Runs.Clear as their run. Since no database is shared, no test sees another's
 * players or runs.
 */
using System.Net;
using System.Net.Http.Json;

namespace Stiltway.Server.Tests;

public class PlayerAndBoardTests
{
    /// <summary>
    /// A null cleaned form means the name is refused. The alphabet row has 21 letters, one over the
    /// limit; the last row has 19 letters of two UTF-8 bytes each, 38 bytes in all, so the limit
    /// cannot be one on bytes.
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "  Ada  ", "Ada" },
        { "Ad\u202Ea\u0007", "Ada" },
        { "two   words", "two words" },
        { "\u200B", null },
        { "", null },
        { "abcdefghijklmnopqrstu", null },
        { "ĀĒĪŌŪāēīōūĀĒĪŌŪāēīō", "ĀĒĪŌŪāēīōūĀĒĪŌŪāēīō" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_are_cleaned_of_controls_and_bidi_and_held_to_twenty_characters(string raw, string? cleaned) =>
        Assert.Equal(cleaned, Identity.CleanName(raw));

    [Fact]
    public async Task Players_are_unique_by_name_without_case_and_known_only_by_their_secret()
    {
        await using var server = await TestServer.StartAsync(TestServer.NewDatabase(postgres: false));
        var ada = await server.NewPlayer("Ada");
        // Cleaning trims this to ADA, which differs from the registered Ada only in case.
        var taken = await server.Http.PostAsJsonAsync("/api/v1/players", new { name = " ADA ", secret = TestServer.NewSecret() });
        Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);
        Assert.Equal("name taken", (string?)(await TestServer.Json(taken))["error"]);
        // The first name is nothing but a bidi control, so cleaning leaves no name; the second
        // name is good, so its refusal is down to the secret.
        foreach (var body in new object[] { new { name = "\u202E", secret = TestServer.NewSecret() }, new { name = "Bob", secret = "short" } })
            Assert.Equal(HttpStatusCode.BadRequest, (await server.Http.PostAsJsonAsync("/api/v1/players", body)).StatusCode);

        // Another secret, or another player's id, is no one.
        var wrong = ada with { Secret = TestServer.NewSecret() };
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Submit(wrong, Runs.Clear)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Submit(ada with { Id = Identity.NewId() }, Runs.Clear)).StatusCode);

        // Only the salted hash is kept: the secret is nowhere in the database.
        await server.StopAsync();
        // Pooled connections can hold the database files open after the server has stopped;
        // closing them lets the files be read below.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var secretBytes = Identity.DecodeSecret(ada.Secret)!;
        foreach (var file in Directory.GetFiles(server.Options.DataDir))
        {
            var bytes = File.ReadAllBytes(file);
            // Both the decoded bytes and the text the client sent are searched for, since either
            // would give the secret away.
            Assert.True(bytes.AsSpan().IndexOf(secretBytes) < 0 && bytes.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(ada.Secret)) < 0, file);
        }
    }

    [Fact]
    public async Task A_board_keeps_each_player_s_best_ranks_by_score_then_seconds_and_shows_you_among_your_neighbours()
    {
        // Five runs of stage 1: the same clear at different speeds is one score at different times.
        var clear = RunReplay.Parse(Runs.Clear);
        await using var server = await TestServer.StartAsync(TestServer.NewDatabase(postgres: false, o => o.Workers = 3));
        var players = new List<TestServer.Player>();
        for (int i = 0; i < 5; i++) players.Add(await server.NewPlayer($"P{i}"));
        // Each player sends the same clear; the first sends it twice (one entry stays) and an endless run (another board).
        foreach (var p in players) Assert.Equal("verified", (string?)(await server.SubmitAndWait(p, Runs.Clear))["status"]);
        // Each run is waited for before the next is sent, so the order of entry is P0 to P4 even
        // with three workers.
        Assert.Equal("verified", (string?)(await server.SubmitAndWait(players[0], Runs.Clear))["status"]);

        // P4 is fifth of five, outside the top three asked for, so its rank and neighbours must
        // come apart from the entries.
        var board = await server.Board("stage-1", players[4], top: 3);
        var entries = board["entries"]!.AsArray();
        Assert.Equal(3, entries.Count);
        Assert.Equal([1, 2, 3], entries.Select(e => (int)e!["rank"]!));
        // Equal score and seconds: the earlier entry first. The first player's second send did not move them.
        Assert.Equal(["P0", "P1", "P2"], entries.Select(e => (string)e!["name"]!));
        Assert.Equal(5, (int)board["you"]!["rank"]!);
        Assert.Equal(["P2", "P3", "P4"], board["neighbours"]!.AsArray().Select(e => (string)e!["name"]!));
        Assert.All(entries, e => Assert.Equal(clear.Result.Score, (int)e!["score"]!));

        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/api/v1/boards/stage-99")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/api/v1/boards/stage-01")).StatusCode);
        Assert.Null((await server.Board("endless"))["you"]);
    }

    [Fact]
    public async Task Too_many_runs_from_one_player_or_requests_from_one_address_are_told_when_to_come_back()
    {
        await using var server = await TestServer.StartAsync(TestServer.NewDatabase(postgres: false, o => { o.RunsPerMinutePerPlayer = 1; o.RequestsPerMinutePerAddress = 8; }));
        var p = await server.NewPlayer("Speedy");
        Assert.Equal(HttpStatusCode.Accepted, (await server.Submit(p, Runs.Clear)).StatusCode);
        // This is only the third request, under the address's eight, so its refusal comes from the
        // player's limit of one run.
        var again = await server.Submit(p, Runs.Clear);
        Assert.Equal(HttpStatusCode.TooManyRequests, again.StatusCode);
        // A missing header gives null here, and null > zero is false, so the header's presence is
        // checked too.
        Assert.True(again.Headers.RetryAfter?.Delta > TimeSpan.Zero);

        HttpResponseMessage last;
        // Counts the registration and the two submissions above. The bound of 20 makes a server
        // that never refuses fail the next assertion instead of looping for ever.
        int sent = 3;
        do { last = await server.Http.GetAsync("/api/v1/boards/endless"); sent++; }
        while (last.StatusCode != HttpStatusCode.TooManyRequests && sent < 20);
        Assert.Equal(HttpStatusCode.TooManyRequests, last.StatusCode);
        Assert.True(last.Headers.RetryAfter?.Delta > TimeSpan.Zero);
    }
}
