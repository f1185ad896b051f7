/*
 * Answers the game's HTTP calls from memory, so that tests can read back what was sent and steer
 * the replies. The constructor starts a loop that hands each request to its own task; Handle logs
 * it, then picks a reply by method and path. Runs, players and packs sit in concurrent collections
 * shared by those tasks and the test. A run reaches the boards only once its status has been asked
 * for, and Best and Rank work out the standings afresh on each call.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Tests;

/// <summary>
/// A small leaderboard server on loopback speaking the game's HTTP interface: players, runs (each verified on the
/// first look at its status, with the score its replay states), boards and replays. It can answer 503 or refuse runs,
/// and hold requests until released, to show what the game does then.
/// </summary>
public sealed class FakeBoardServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;
    public string Url { get; }

    public sealed record Run(string Id, string Player, string Board, byte[] Bytes, int Score, double Seconds)
    {
        /// <summary>
        /// Set by the first status request; until then Best leaves the run out.
        /// </summary>
        public bool Verified { get; set; }
    }

    /// <summary>
    /// Keyed by the id given out at registration, which the player must send back with the secret.
    /// </summary>
    public readonly ConcurrentDictionary<string, (string Name, string Secret)> Players = new();
    public readonly ConcurrentQueue<Run> Runs = new();
    /// <summary>Stage packs sent, by the id in their address, in the order they came.</summary>
    public readonly ConcurrentQueue<(string Id, byte[] Bytes)> Packs = new();
    /// <summary>Every Authorization header and body seen, for the tests that look for the secret.</summary>
    public readonly ConcurrentQueue<string> Requests = new();
    /// <summary>
    /// Volatile because the test's thread sets these flags while request tasks read them.
    /// </summary>
    public volatile bool Down;
    public volatile bool RefuseRuns;
    /// <summary>While set, a POST of a run waits for <see cref="Release"/>; <see cref="Held"/> says one arrived.</summary>
    public volatile bool HoldRuns;
    /// <summary>
    /// Held gains one permit per run that arrives, and each permit put into Release lets one go on.
    /// A test waits on Held, looks at the game, then releases.
    /// </summary>
    public readonly SemaphoreSlim Held = new(0), Release = new(0);

    public FakeBoardServer()
    {
        // Port 0 makes the system pick a free port. The probe has to let go of it before the HTTP
        // listener can bind there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        _loop = Task.Run(LoopAsync);
    }

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is how the loop ends on
            // Dispose.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a run being held does not keep other requests from being answered.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private void Handle(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        // Copied out first because the stream can be read only once, while the log and the
        // handlers below both need the bytes. Requests turned away while Down is set are logged
        // too.
        using var body = new MemoryStream();
        req.InputStream.CopyTo(body);
        Requests.Enqueue((req.Headers["Authorization"] ?? "") + " " + Encoding.UTF8.GetString(body.ToArray()));
        try
        {
            if (Down) { Reply(ctx, 503, new JsonObject { ["error"] = "down for maintenance" }); return; }
            string path = req.Url!.AbsolutePath;
            if (req.HttpMethod == "POST" && path == "/api/v1/players")
            {
                var json = JsonNode.Parse(body.ToArray())!;
                string name = (string)json["name"]!, secret = (string)json["secret"]!;
                // Case is ignored, so "Ann" is refused once "ann" exists.
                if (Players.Values.Any(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)))
                { Reply(ctx, 409, new JsonObject { ["error"] = "name taken" }); return; }
                string id = "p" + (Players.Count + 1);
                Players[id] = (name, secret);
                Reply(ctx, 201, new JsonObject { ["id"] = id, ["name"] = name });
            }
            else if (req.HttpMethod == "POST" && path == "/api/v1/runs")
            {
                // The hold comes before the checks on player and refusal, so runs due to be turned
                // away are held as well. After 30 seconds without a permit the request goes on
                // regardless.
                if (HoldRuns) { Held.Release(); Release.Wait(TimeSpan.FromSeconds(30)); }
                string? player = Authorised(req);
                if (player == null) { Reply(ctx, 401, new JsonObject { ["error"] = "unknown player" }); return; }
                if (RefuseRuns) { Reply(ctx, 400, new JsonObject { ["error"] = "not a replay of this version" }); return; }
                var replay = RunReplay.Parse(body.ToArray());
                // A board named in the query wins; otherwise the replay decides, a run of stage 7
                // going to "stage-7".
                string board = req.QueryString["board"] ?? (replay.Endless ? "endless" : "stage-" + replay.Stage);
                var run = new Run("r" + (Runs.Count + 1), player, board, body.ToArray(), replay.Result.Score, replay.Result.Seconds);
                Runs.Enqueue(run);
                Reply(ctx, 202, new JsonObject { ["run"] = run.Id, ["status"] = "queued" });
            }
            else if (req.HttpMethod == "PUT" && path.StartsWith("/api/v1/packs/", StringComparison.Ordinal))
            {
                if (Authorised(req) == null) { Reply(ctx, 401, new JsonObject { ["error"] = "unknown player" }); return; }
                string id = path["/api/v1/packs/".Length..];
                // Looked up before queueing: the first upload of an id gets 201, a repeat 200.
                // Repeats are queued too, so a test can count them.
                bool known = Packs.Any(p => p.Id == id);
                Packs.Enqueue((id, body.ToArray()));
                Reply(ctx, known ? 200 : 201, new JsonObject { ["pack"] = id });
            }
            else if (req.HttpMethod == "GET" && path.StartsWith("/api/v1/runs/", StringComparison.Ordinal))
            {
                string rest = path["/api/v1/runs/".Length..];
                // For "r3/replay" the suffix is cut off and run "r3" is looked up; replays are
                // served without authorisation.
                bool replay = rest.EndsWith("/replay", StringComparison.Ordinal);
                var run = Runs.FirstOrDefault(r => r.Id == (replay ? rest[..^"/replay".Length] : rest));
                if (run == null) { Reply(ctx, 404, new JsonObject { ["error"] = "no such run" }); return; }
                if (replay)
                {
                    ctx.Response.StatusCode = 200;
                    ctx.Response.ContentType = "application/octet-stream";
                    ctx.Response.OutputStream.Write(run.Bytes);
                    ctx.Response.Close();
                    return;
                }
                // Must come before the reply is built, since Rank sees verified runs only and
                // would give 0 for a player with no other.
                run.Verified = true;
                Reply(ctx, 200, new JsonObject
                {
                    ["run"] = run.Id, ["status"] = "verified", ["board"] = run.Board, ["score"] = run.Score, ["seconds"] = run.Seconds, ["rank"] = Rank(run),
                });
            }
            else if (req.HttpMethod == "GET" && path.StartsWith("/api/v1/boards/", StringComparison.Ordinal))
            {
                string board = Uri.UnescapeDataString(path["/api/v1/boards/".Length..]);
                var best = Best(board);
                var entries = new JsonArray();
                foreach (var r in best.Take(10))
                    entries.Add(new JsonObject { ["rank"] = Rank(r), ["name"] = Players[r.Player].Name, ["score"] = r.Score, ["seconds"] = r.Seconds, ["run"] = r.Id });
                // Reading a board needs no login: with no valid header this is null, matches no
                // run, and "you" is sent as null. A known player outside the ten entries still
                // gets a rank, as the search covers the whole list.
                string? me = Authorised(req);
                var mine = best.FirstOrDefault(r => r.Player == me);
                JsonNode? you = mine == null ? null : new JsonObject { ["rank"] = Rank(mine), ["score"] = mine.Score, ["seconds"] = mine.Seconds };
                Reply(ctx, 200, new JsonObject { ["board"] = board, ["entries"] = entries, ["you"] = you, ["neighbours"] = new JsonArray() });
            }
            else Reply(ctx, 404, new JsonObject { ["error"] = "not found" });
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { }
    }

    /// <summary>
    /// One run per player, the highest score and, on a tie, the shortest time: 900 in 40 seconds
    /// beats 900 in 45. The same order then ranks the players.
    /// </summary>
    private List<Run> Best(string board) =>
        Runs.Where(r => r.Board == board && r.Verified).GroupBy(r => r.Player)
            .Select(g => g.OrderByDescending(r => r.Score).ThenBy(r => r.Seconds).First())
            .OrderByDescending(r => r.Score).ThenBy(r => r.Seconds).ToList();

    /// <summary>
    /// Matches by player, not by run, so a weaker run reports the rank of its player's best. With
    /// no verified run the index is -1 and the rank 0.
    /// </summary>
    private int Rank(Run run) => Best(run.Board).FindIndex(r => r.Player == run.Player) + 1;

    /// <summary>
    /// Returns the player's id, or null if the header is missing, malformed or has the wrong
    /// secret. The split stops at two parts, so a secret may itself contain colons.
    /// </summary>
    private string? Authorised(HttpListenerRequest req)
    {
        var auth = req.Headers["Authorization"];
        if (auth == null || !auth.StartsWith("Stiltway ", StringComparison.Ordinal)) return null;
        var parts = auth["Stiltway ".Length..].Split(':', 2);
        return parts.Length == 2 && Players.TryGetValue(parts[0], out var p) && p.Secret == parts[1] ? parts[0] : null;
    }

    private static void Reply(HttpListenerContext ctx, int status, JsonObject json)
    {
        // Status and type are set before the body is written, because the headers go out with its
        // first bytes; Close completes the reply.
        var bytes = Encoding.UTF8.GetBytes(json.ToJsonString());
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        ctx.Response.OutputStream.Write(bytes);
        ctx.Response.Close();
    }

    public void Dispose()
    {
        // Frees handlers still waiting on a held run before the listener goes; their late replies
        // may then fail, which Handle swallows.
        Release.Release(100);
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
