/*
 * Runs the leaderboard's HTTP API: it registers players, queues replays and stage packs, and
 * answers queries on runs, boards and daily seeds. ServerOptions.Parse turns the command line into
 * settings, Build wires the store, boards, verifier, rate limiters and routes from them, and
 * StartAsync also migrates the store and starts listening. An uploaded run is only checked for
 * shape, length and board here; it is stored as queued and the verifier is woken, so the client
 * asks for the verdict later. Handlers share one store and two limiters, one keyed by address and
 * one by player id.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using System.Text.Json;
using System.Threading.RateLimiting;

namespace Stiltway.Server;

/// <summary>The server's settings: from its command line (<c>--data</c>, <c>--postgres</c>, ...) or set by a test.</summary>
public sealed class ServerOptions
{
    /// <summary>The SQLite database's folder (when no PostgreSQL connection string is given).</summary>
    public string DataDir = Path.Combine(AppContext.BaseDirectory, "data");
    public string? Postgres;
    public string Urls = "http://127.0.0.1:5080";
    /// <summary>
    /// Leaves one core free for the web requests, but never drops below one worker: 8 cores give 7,
    /// 1 core gives 1.
    /// </summary>
    public int Workers = Math.Max(1, Environment.ProcessorCount - 1);
    /// <summary>The largest replay accepted; the game's are a few kilobytes.</summary>
    public int MaxReplayBytes = 256 * 1024;
    /// <summary>The largest stage pack accepted: the game's own limit for a pack file.</summary>
    public int MaxPackBytes = PackLimits.MaxFileBytes;
    /// <summary>
    /// The longest recording re-driven. A replay may hold some 14 hours of steps, which would keep a worker busy for
    /// minutes: a server takes an hour of play at most (endless runs are rarely a tenth of that).
    /// </summary>
    public int MaxRunMinutes = 60;
    public int RequestsPerMinutePerAddress = 600;
    /// <summary>
    /// Pack uploads spend from this same allowance, since both routes draw on one per-player
    /// limiter.
    /// </summary>
    public int RunsPerMinutePerPlayer = 30;
    public TimeSpan ClaimLease = TimeSpan.FromMinutes(5);
    public TimeSpan Poll = TimeSpan.FromSeconds(1);
    /// <summary>
    /// UTC makes the day turn at the same moment whatever the machine's time zone; a test can
    /// replace the function to fix the day.
    /// </summary>
    public Func<DateOnly> Today = () => DateOnly.FromDateTime(DateTime.UtcNow);
    /// <summary>The day's seed; null: the game's own function.</summary>
    public Func<DateOnly, int>? DailySeed;

    /// <summary>Why the server will not drive <paramref name="replay"/> again for its length, or null.</summary>
    public string? TooLong(RunReplay replay) =>
        replay.EndTick > MaxRunMinutes * 60L * 60 ? $"lasts longer than this server re-drives ({MaxRunMinutes} minutes)" : null;

    /// <summary>Reads <c>--data DIR</c>, <c>--postgres CONN</c> (or $STILTWAY_SERVER_POSTGRES), <c>--urls</c>, <c>--workers N</c> and the limits.</summary>
    public static ServerOptions Parse(string[] args)
    {
        // An empty environment variable counts as unset. The variable is read before the loop, so
        // --postgres on the command line overrides it.
        var o = new ServerOptions { Postgres = Environment.GetEnvironmentVariable("STILTWAY_SERVER_POSTGRES") is { Length: > 0 } pg ? pg : null };
        for (int i = 0; i < args.Length; i++)
        {
            // Steps i onto the value it returns, so the loop's own i++ then lands on the next
            // option. When no value follows, i has not moved and args[i] still names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"option {args[i]} needs a value");
            // NumberStyles.None admits digits only, so signs, spaces and separators are refused,
            // as are zero and anything beyond int. Value() has already moved i by the time the
            // message is built, hence args[i - 1] for the option's name.
            int Number() => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new ArgumentException($"option {args[i - 1]} takes a positive whole number");
            switch (args[i])
            {
                // Made absolute at once, so a later change of the working directory cannot move
                // the database.
                case "--data": o.DataDir = Path.GetFullPath(Value()); break;
                case "--postgres": o.Postgres = Value(); break;
                case "--urls": o.Urls = Value(); break;
                case "--workers": o.Workers = Number(); break;
                case "--max-replay-bytes": o.MaxReplayBytes = Number(); break;
                case "--max-pack-bytes": o.MaxPackBytes = Number(); break;
                case "--requests-per-minute": o.RequestsPerMinutePerAddress = Number(); break;
                case "--runs-per-minute": o.RunsPerMinutePerPlayer = Number(); break;
                case "--max-run-minutes": o.MaxRunMinutes = Number(); break;
                case "--lease-seconds": o.ClaimLease = TimeSpan.FromSeconds(Number()); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }
}

/// <summary>The leaderboard service: the HTTP API over the store, with the verifying workers behind it.</summary>
public static class BoardServer
{
    private const int MaxJsonBytes = 4 * 1024;
    private const int MaxTop = 100;
    /// <summary>
    /// Rows shown on each side of the asking player, so at most five with the player's own.
    /// </summary>
    private const int Neighbours = 2;

    /// <summary>
    /// Migration comes before the start because starting the app also starts the hosted verifier
    /// and opens the port, and both need the tables. A caller that uses Build alone has to migrate
    /// the store itself.
    /// </summary>
    public static async Task<WebApplication> StartAsync(ServerOptions options)
    {
        var app = Build(options);
        await app.Services.GetRequiredService<BoardStore>().MigrateAsync();
        await app.StartAsync();
        return app;
    }

    public static WebApplication Build(ServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(options.Urls);
        // A backstop: each route reads its body with its own cap and says why it refused.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Math.Max(options.MaxReplayBytes, MaxJsonBytes) * 2L);
        builder.Logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
        var store = new BoardStore(options.Postgres, options.DataDir, options.ClaimLease);
        // A seed function given in the options wins over the game's own. When neither exists the
        // daily route answers 404.
        var boards = new Boards(Boards.ShippedStageCount(), options.DailySeed ?? Boards.GameDailySeed());
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(boards);
        builder.Services.AddSingleton<Verifier>();
        // Hands the host the singleton registered above instead of letting it create a second one;
        // the Wake call in the runs route must reach the instance that is actually running.
        builder.Services.AddHostedService(s => s.GetRequiredService<Verifier>());
        var app = builder.Build();

        var perAddress = Limiter(options.RequestsPerMinutePerAddress);
        var perPlayer = Limiter(options.RunsPerMinutePerPlayer);
        // Runs ahead of every endpoint, the fallback included, so unknown addresses use up the
        // allowance too. Connections without a remote address share the one bucket "-".
        app.Use(async (ctx, next) =>
        {
            string address = ctx.Connection.RemoteIpAddress?.ToString() ?? "-";
            using var lease = perAddress.AttemptAcquire(address);
            if (!lease.IsAcquired) { await TooMany(ctx, options.RequestsPerMinutePerAddress); return; }
            await next(ctx);
        });

        var api = app.MapGroup("/api/v1");
        var verifier = app.Services.GetRequiredService<Verifier>();

        api.MapPost("/players", async (HttpContext ctx) =>
        {
            if (await ReadBody(ctx.Request, MaxJsonBytes) is not { } body) return Error(413, $"the body is over {MaxJsonBytes} bytes");
            string? rawName, rawSecret;
            try
            {
                using var doc = JsonDocument.Parse(body);
                // A missing or non-string property becomes null and is left to the checks below. A
                // root that is not an object, such as [1], makes TryGetProperty throw
                // InvalidOperationException, which is why that is caught beside JsonException.
                rawName = doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                rawSecret = doc.RootElement.TryGetProperty("secret", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException) { return Error(400, "the body is not a JSON object"); }
            if (Identity.CleanName(rawName) is not { } name) return Error(400, $"a name has 1 to {Identity.MaxNameLength} characters");
            if (Identity.DecodeSecret(rawSecret) is not { } secret) return Error(400, "the secret is not 32 bytes in base64url");
            string id = Identity.NewId();
            var salt = Identity.NewSalt();
            // The store receives only the salt and the hash, never the secret, so Authenticate has
            // to check a presented secret against those two. False means the name is already in
            // use.
            if (!await store.AddPlayerAsync(id, name, salt, Identity.Hash(salt, secret))) return Error(409, "name taken");
            return Results.Json(new { id, name }, statusCode: 201);
        });

        // The checks run from cheap to costly: the player, the allowance, the size, the format,
        // the length, and only then the board, which may need a pack from the store.
        api.MapPost("/runs", async (HttpContext ctx) =>
        {
            if (await Authenticate(ctx, store) is not { } player) return Error(401, "no valid Authorization: Stiltway <player id>:<secret>");
            using (var lease = perPlayer.AttemptAcquire(player))
                if (!lease.IsAcquired) return TooManyResult(ctx, options.RunsPerMinutePerPlayer);
            if (ctx.Request.ContentLength > options.MaxReplayBytes || await ReadBody(ctx.Request, options.MaxReplayBytes) is not { } bytes)
                return Error(413, $"the replay is over the cap of {options.MaxReplayBytes} bytes");
            RunReplay replay;
            try { replay = RunReplay.Parse(bytes); }
            catch (ReplayFormatException e) { return Error(400, $"the replay {e.Message}"); }
            if (options.TooLong(replay) is { } tooLong) return Error(400, $"the replay {tooLong}");
            string? asked = ctx.Request.Query["board"];
            // Only a pack board needs its stages loaded. A pack that is not kept gives null here,
            // and BoardOf is left to judge the run without it.
            var pack = Boards.TryPack(asked, out string packId, out _) ? await KeptPack(store, packId) : null;
            var (board, problem) = boards.BoardOf(replay, asked, options.Today(), pack);
            if (board == null) return Error(400, $"the run {problem}");
            string id = Identity.NewId();
            // The run must be stored before the wake, or the verifier could look for work and find
            // none.
            await store.AddRunAsync(id, player, board, bytes);
            verifier.Wake();
            return Results.Json(new { run = id, status = "queued" }, statusCode: 202);
        });

        // A stage pack is sent once, before the first run on it: the server reads it with the game's own pack reader and
        // keeps it under the id its stages hash to, which must be the one the address names.
        api.MapPut("/packs/{id}", async (HttpContext ctx, string id) =>
        {
            if (await Authenticate(ctx, store) is not { } player) return Error(401, "no valid Authorization: Stiltway <player id>:<secret>");
            using (var lease = perPlayer.AttemptAcquire(player))
                if (!lease.IsAcquired) return TooManyResult(ctx, options.RunsPerMinutePerPlayer);
            if (!Boards.IsPackId(id)) return Error(404, "a pack id is 16 lower-case hex digits");
            // Raises the server-wide body limit for this request, as a pack may be larger than a
            // replay. It has to happen before the first read, after which the feature is
            // read-only. The extra byte lets ReadBody, not the web server, decide at the exact
            // cap.
            if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = options.MaxPackBytes + 1L;
            if (ctx.Request.ContentLength > options.MaxPackBytes || await ReadBody(ctx.Request, options.MaxPackBytes) is not { } bytes)
                return Error(413, $"the pack is over the cap of {options.MaxPackBytes} bytes");
            StagePack pack;
            try { pack = StagePack.Parse(bytes); }
            catch (PackFormatException e) { return Error(400, $"the {e.Message}"); }
            // The id is computed from the content, so a client cannot file one pack's stages under
            // another's id.
            if (pack.Id != id) return Error(400, $"the pack's stages make the id {pack.Id}, not {id}");
            // Sending a kept pack again is no error: it answers 200 in place of 201.
            bool added = await store.AddPackAsync(id, bytes, pack.Stages.Count, player);
            return Results.Json(new { pack = id, stages = pack.Stages.Count }, statusCode: added ? 201 : 200);
        });

        api.MapGet("/runs/{run}", async (string run) =>
        {
            if (!Identity.IsId(run) || await store.RunAsync(run) is not { } row) return Error(404, "no such run");
            int? rank = null;
            // The rank is looked up by board and player, not by run, so it is the player's present
            // place there.
            if (row.Status == "verified" && row.Board != null && await store.RankAsync(row.Board, row.Player) is { } r) rank = r.Rank;
            return Results.Json(new
            {
                run = row.Id,
                status = row.Status,
                reason = row.Reason,
                board = row.Board,
                score = row.Status == "verified" ? row.Score : null,
                seconds = row.Status == "verified" ? row.Millis / 1000.0 : null,
                rank,
            });
        });

        // The id's form is checked first, so a malformed one gets its 404 without a query.
        api.MapGet("/runs/{run}/replay", async (string run) =>
            Identity.IsId(run) && await store.ReplayAsync(run) is { } bytes
                ? Results.Bytes(bytes, "application/octet-stream")
                : Error(404, "no verified run by that id"));

        api.MapGet("/boards/{board}", async (HttpContext ctx, string board) =>
        {
            // A pack board exists when the pack is kept, the stage is within its count, and the
            // name equals the one PackOf builds. The last test stops a second spelling of the same
            // board from passing as a board of its own.
            bool exists = Boards.TryPack(board, out string packId, out int packStage)
                ? await store.PackStagesAsync(packId) is int stages && packStage <= stages && board == Boards.PackOf(packId, packStage)
                : boards.Exists(board);
            if (!exists) return Error(404, "no such board");
            // Missing, signed, non-numeric or overflowing values fall back to 10; numbers are
            // clamped, so 0 gives 1 and 500 gives 100.
            int top = int.TryParse(ctx.Request.Query["top"], NumberStyles.None, CultureInfo.InvariantCulture, out int t) ? Math.Clamp(t, 1, MaxTop) : 10;
            string? player = null;
            // Without the header the board is public and "you" stays null; a header that fails is
            // refused instead of being treated as anonymous.
            if (ctx.Request.Headers.Authorization.Count > 0 && (player = await Authenticate(ctx, store)) == null)
                return Error(401, "the Authorization header does not match a player");
            var entries = (await store.EntriesAsync(board, 1, top)).Select(Shown).ToList();
            object? you = null;
            var neighbours = new List<object>();
            if (player != null && await store.RankAsync(board, player) is { } mine)
            {
                you = new { rank = mine.Rank, score = mine.Score, seconds = mine.Millis / 1000.0 };
                // Rank 7 starts at 5 and takes 7 - 5 + 2 + 1 = 5 rows, ranks 5 to 9. Rank 1 starts
                // at 1 and takes 3, as nobody stands above.
                int from = Math.Max(1, mine.Rank - Neighbours);
                neighbours.AddRange((await store.EntriesAsync(board, from, mine.Rank - from + Neighbours + 1)).Select(Shown));
            }
            return Results.Json(new { board, entries, you, neighbours });
        });

        api.MapGet("/daily/{date}", (string date) =>
        {
            // Adding the prefix lets the date go through the same parser as a daily board's name.
            if (!Boards.TryDaily(Boards.DailyPrefix + date, out var day)) return Error(400, "a date is YYYY-MM-DD");
            if (boards.DailySeed is not { } seedOf) return Error(404, "this server has no daily challenge");
            return Results.Json(new { date, seed = seedOf(day) });
        });

        app.MapFallback(() => Error(404, "no such resource"));
        return app;
    }

    /// <summary>A kept pack, read again with the game's pack reader (it was checked when it came), or null.</summary>
    internal static async Task<StagePack?> KeptPack(BoardStore store, string id)
    {
        if (await store.PackAsync(id) is not { } bytes) return null;
        try { return StagePack.Parse(bytes); }
        catch (PackFormatException) { return null; }
    }

    private static object Shown(BoardEntry e) => new { rank = e.Rank, name = e.Name, score = e.Score, seconds = e.Millis / 1000.0, run = e.Run };

    private static IResult Error(int status, string reason) => Results.Json(new { error = reason }, statusCode: status);

    /// <summary>
    /// Gives each key its own token bucket, which starts full, so a burst of perMinute requests
    /// passes at once. After that it refills every second: 600 a minute gives 10 tokens a second.
    /// With no queue, a request that finds the bucket empty is refused immediately.
    /// </summary>
    private static PartitionedRateLimiter<string> Limiter(int perMinute) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = Math.Max(1, perMinute / 60),
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>
    /// Seconds between requests at the given rate, rounded up to whole ones for the header: 600 a
    /// minute gives 1, 30 gives 2.
    /// </summary>
    private static int RetryAfter(int perMinute) => Math.Max(1, (int)Math.Ceiling(60.0 / perMinute));

    private static IResult TooManyResult(HttpContext ctx, int perMinute)
    {
        ctx.Response.Headers.RetryAfter = RetryAfter(perMinute).ToString(CultureInfo.InvariantCulture);
        return Error(429, "too many requests");
    }

    /// <summary>
    /// The middleware's counterpart of TooManyResult, writing straight to the response as no
    /// endpoint result is returned there. Status and header must be set before the body, whose
    /// first write sends them.
    /// </summary>
    private static async Task TooMany(HttpContext ctx, int perMinute)
    {
        ctx.Response.StatusCode = 429;
        ctx.Response.Headers.RetryAfter = RetryAfter(perMinute).ToString(CultureInfo.InvariantCulture);
        await ctx.Response.WriteAsJsonAsync(new { error = "too many requests" });
    }

    /// <summary>The body, or null when it is longer than <paramref name="cap"/> (read no further than that).</summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request, int cap)
    {
        // A chunked request has no ContentLength; comparing null is false, so it passes here and
        // is counted in the loop.
        if (request.ContentLength > cap) return null;
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await request.Body.ReadAsync(chunk)) > 0)
            {
                // Checked before the write, so the buffer never grows past the cap.
                if (buffer.Length + n > cap) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException) { return null; }
        // Kestrel's own body limit surfaces as BadHttpRequestException while reading, so that too
        // ends as null and the caller's 413.
        return buffer.ToArray();
    }

    /// <summary>The player the Authorization header names, when its secret matches; null otherwise.</summary>
    private static async Task<string?> Authenticate(HttpContext ctx, BoardStore store)
    {
        // A malformed header, an unknown player and a wrong secret all give null, so the caller's
        // 401 does not tell them apart.
        if (Identity.ParseAuthorization(ctx.Request.Headers.Authorization) is not { } auth) return null;
        if (await store.PlayerAsync(auth.Id) is not { } player) return null;
        return Identity.Matches(player.Salt, player.Hash, auth.Secret) ? auth.Id : null;
    }
}
