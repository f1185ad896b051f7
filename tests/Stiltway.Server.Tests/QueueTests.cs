namespace Stiltway.Server.Tests;

/// <summary>The queue is the database: a server stopped or killed with runs queued or half-checked finishes them after restart.</summary>
public class QueueTests
{
    [Fact]
    public Task Runs_queued_and_half_checked_when_the_server_stops_are_finished_after_restart_on_sqlite() => Restart(postgres: false);

    [PostgresFact]
    public Task Runs_queued_and_half_checked_when_the_server_stops_are_finished_after_restart_on_postgres() => Restart(postgres: true);

    private static async Task Restart(bool postgres)
    {
        // No workers: the runs stay queued, as on a server killed before it got to them. The PostgreSQL lease is short
        // so that the claim of the dead worker below runs out within the test.
        var options = TestServer.NewDatabase(postgres, o => { o.Workers = 0; o.ClaimLease = TimeSpan.FromSeconds(1); });
        var server = await TestServer.StartAsync(options);
        string[] runs;
        try
        {
            var p = await server.NewPlayer("Phoenix");
            runs = new string[2];
            for (int i = 0; i < runs.Length; i++)
            {
                var res = await server.Submit(p, Runs.Clear);
                Assert.Equal(System.Net.HttpStatusCode.Accepted, res.StatusCode);
                runs[i] = (string)(await TestServer.Json(res))["run"]!;
            }
            // A worker took the first run and died mid-check: its claim is held and never finished.
            var dead = new BoardStore(options.Postgres, options.DataDir, options.ClaimLease);
            Assert.NotNull(await dead.ClaimAsync());
            await Task.Delay(200);
            Assert.Equal("queued", (string?)(await TestServer.Json(await server.Http.GetAsync($"/api/v1/runs/{runs[0]}")))["status"]);
        }
        finally { await server.StopAsync(); }

        if (postgres) await Task.Delay(options.ClaimLease);
        options.Workers = 2;
        await using var again = await TestServer.StartAsync(options);
        foreach (var run in runs) Assert.Equal("verified", (string?)(await again.WaitFor(run))["status"]);
        var board = await again.Board("stage-1");
        Assert.Single(board["entries"]!.AsArray());
    }

    [Fact]
    public async Task A_run_whose_check_took_its_server_down_three_times_is_refused_rather_than_tried_for_ever()
    {
        var options = TestServer.NewDatabase(postgres: false, o => o.Workers = 0);
        // Stopped, not disposed: the database stays for the next server.
        var server = await TestServer.StartAsync(options);
        var p = await server.NewPlayer("Poison");
        string run = (string)(await TestServer.Json(await server.Submit(p, Runs.Clear)))["run"]!;
        await server.StopAsync();
        // Three workers took it and died with it (a lease of nothing: each takes it over at once).
        var dead = new BoardStore(null, options.DataDir, TimeSpan.Zero);
        for (int i = 1; i <= Verifier.MaxAttempts; i++)
        {
            await Task.Delay(5);
            Assert.Equal(i, (await dead.ClaimAsync())!.Attempts);
        }
        options.Workers = 1;
        await using var again = await TestServer.StartAsync(options);
        var state = await again.WaitFor(run);
        Assert.Equal("refused", (string?)state["status"]);
        Assert.Contains("could not be checked in 3 attempts", (string?)state["reason"]);
    }
}
