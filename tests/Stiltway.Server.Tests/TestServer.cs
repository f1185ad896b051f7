/*
 * Runs the board server inside the test process and gives tests a small HTTP client for it. A test
 * makes options with NewDatabase, starts a server with StartAsync, registers players and then
 * submits runs or reads boards as them. StopAsync leaves the database in place, so the same
 * options can start a second server on it, while DisposeAsync also deletes the data folder. The
 * attribute at the end skips PostgreSQL tests when the environment variable that NewDatabase needs
 * is not set.
 */
using Microsoft.AspNetCore.Builder;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Npgsql;

namespace Stiltway.Server.Tests;

/// <summary>The real server on a loopback port of its own, over SQLite in a temporary folder or a fresh PostgreSQL schema.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Names the environment variable that holds the connection string of the test cluster.
    /// </summary>
    public const string PostgresVariable = "STILTWAY_TEST_POSTGRES";
    /// <summary>
    /// A fixed day in place of the clock, so that the daily boards named in the tests are past,
    /// current or future on whatever day the tests run.
    /// </summary>
    public static readonly DateOnly Today = new(2027, 1, 3);
    /// <summary>The daily seed the tests' servers play: any pure function of the date does.</summary>
    public static int DailySeed(DateOnly d) => d.DayNumber * 7919 + 13;

    public ServerOptions Options { get; }
    public HttpClient Http { get; private set; } = null!;
    /// <summary>
    /// Null before the start and again after a stop, which is how StopAsync knows that there is
    /// nothing left to stop.
    /// </summary>
    private WebApplication? _app;

    /// <summary>
    /// Private because an instance is of use only once StartAsync has set the app and the client.
    /// </summary>
    private TestServer(ServerOptions options) => Options = options;

    /// <summary>Options for a new database: SQLite in a fresh folder, or a fresh schema of the test cluster.</summary>
    public static ServerOptions NewDatabase(bool postgres, Action<ServerOptions>? configure = null)
    {
        // Port 0 lets the system pick a free port, so servers can run side by side; StartAsync
        // reads back the port that was bound.
        var o = new ServerOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "stiltway-server-test-" + Guid.NewGuid().ToString("N")),
            Urls = "http://127.0.0.1:0",
            Workers = 2,
            Poll = TimeSpan.FromMilliseconds(100),
            Today = () => Today,
            DailySeed = DailySeed,
        };
        if (postgres)
        {
            var conn = Environment.GetEnvironmentVariable(PostgresVariable) ?? throw new InvalidOperationException("no PostgreSQL");
            // The leading letter is needed because the name goes unquoted into the SQL below, and
            // a GUID's hex may begin with a digit.
            string schema = "t" + Guid.NewGuid().ToString("N");
            using (var c = new NpgsqlConnection(conn))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = $"CREATE SCHEMA {schema}";
                cmd.ExecuteNonQuery();
            }
            // With the search path set, unqualified table names resolve to the new schema, which
            // keeps tests on one cluster apart.
            o.Postgres = new NpgsqlConnectionStringBuilder(conn) { SearchPath = schema }.ToString();
        }
        // Runs last, so a test's own settings win over the defaults above.
        configure?.Invoke(o);
        return o;
    }

    public static async Task<TestServer> StartAsync(ServerOptions options)
    {
        var s = new TestServer(options);
        s._app = await BoardServer.StartAsync(options);
        // Must follow the start: only then does Urls hold the real port instead of 0.
        s.Http = new HttpClient { BaseAddress = new Uri(s._app.Urls.First()) };
        return s;
    }

    /// <summary>Stops the server as a shutdown would; its database stays for the next one.</summary>
    public async Task StopAsync()
    {
        // Makes a second call harmless, as when a test stops its server and the disposal at its
        // end stops it again.
        if (_app == null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _app = null;
        Http.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        // Comes before the deletion because an open database file cannot be deleted on some
        // systems.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that is already gone raises a kind of IOException too, so it does not fail the
        // test.
        try { Directory.Delete(Options.DataDir, true); } catch (IOException) { }
    }

    public sealed record Player(string Id, string Name, string Secret)
    {
        /// <summary>
        /// Built from the current values on each read, so a copy made with another Id or Secret
        /// sends its own credentials.
        /// </summary>
        public AuthenticationHeaderValue Header => new("Stiltway", $"{Id}:{Secret}");
    }

    public static string NewSecret() => Identity.Base64Url(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    public async Task<Player> NewPlayer(string name)
    {
        string secret = NewSecret();
        var res = await Http.PostAsJsonAsync("/api/v1/players", new { name, secret });
        Assert.Equal(System.Net.HttpStatusCode.Created, res.StatusCode);
        var body = await Json(res);
        // The name is the one the server answered with, after its cleaning, not the one passed in.
        return new Player((string)body["id"]!, (string)body["name"]!, secret);
    }

    /// <summary>
    /// Returns the response unchecked, so that tests can look at refusals. Without a board the
    /// query is left off and the server files the run by what it holds, a stage 1 clear under
    /// stage-1.
    /// </summary>
    public async Task<HttpResponseMessage> Submit(Player p, byte[] replay, string? board = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs" + (board == null ? "" : "?board=" + Uri.EscapeDataString(board)))
        {
            Content = new ByteArrayContent(replay),
        };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        req.Headers.Authorization = p.Header;
        return await Http.SendAsync(req);
    }

    /// <summary>Submits and waits for the run's check: its final state.</summary>
    public async Task<JsonObject> SubmitAndWait(Player p, byte[] replay, string? board = null)
    {
        var res = await Submit(p, replay, board);
        Assert.Equal(System.Net.HttpStatusCode.Accepted, res.StatusCode);
        return await WaitFor((string)(await Json(res))["run"]!);
    }

    public async Task<JsonObject> WaitFor(string run)
    {
        // 600 polls 50 ms apart give a run about 30 seconds, plus the time of the requests. Any
        // status but queued ends the wait, a refusal included, so callers must check which one
        // came.
        for (int i = 0; i < 600; i++)
        {
            var state = await Json(await Http.GetAsync($"/api/v1/runs/{run}"));
            if ((string?)state["status"] != "queued") return state;
            await Task.Delay(50);
        }
        throw new TimeoutException($"run {run} is still queued");
    }

    /// <summary>
    /// Asserts success, so a test that expects a missing board has to use Http itself. Passing a
    /// player fills in that player's own rank.
    /// </summary>
    public async Task<JsonObject> Board(string board, Player? you = null, int top = 10)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, $"/api/v1/boards/{board}?top={top}");
        if (you != null) req.Headers.Authorization = you.Header;
        var res = await Http.SendAsync(req);
        Assert.Equal(System.Net.HttpStatusCode.OK, res.StatusCode);
        return await Json(res);
    }

    public static async Task<JsonObject> Json(HttpResponseMessage res) =>
        JsonNode.Parse(await res.Content.ReadAsStringAsync())!.AsObject();
}

/// <summary>A test that needs the PostgreSQL test cluster: skipped, saying why, where none was started.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this text; an empty variable
        // counts as unset.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(TestServer.PostgresVariable)))
            Skip = $"needs PostgreSQL: ${TestServer.PostgresVariable} names no cluster (.ci/run starts one)";
    }
}
