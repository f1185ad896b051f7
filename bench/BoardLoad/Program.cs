/*
 * Measures how fast the board server verifies submitted replays and whether it loses accepted
 * runs. The top-level code either acts as the server (the "--serve" child) or builds sample
 * replays and forgeries and passes them to Load.Run twice, once steadily and once with a kill and
 * restart midway. In each pass, concurrent clients register, submit and poll over HTTP against a
 * ServerProcess, which relaunches this same executable as the child. A pass ends by looking up the
 * accepted runs and printing throughput, latency and counts. The exit code is 0 if both passes
 * hold, 1 if either fails and 2 for an unknown option.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Hosting;
using Stiltway.Server;

// The server runs in a child process of this program (started with "--serve ..."), so that it can be killed outright.
if (args.Length > 0 && args[0] == "--serve")
{
    await using var app = await BoardServer.StartAsync(ServerOptions.Parse(args[1..]));
    // ServerProcess.Start waits for exactly this word as the first line on standard output, so
    // nothing may be printed before it and it must follow StartAsync.
    Console.WriteLine("ready");
    await app.WaitForShutdownAsync();
    return 0;
}

// Workers default to one fewer than the cores, but at least 1 on a single-core machine.
int runs = 2000, clients = 64, workers = Math.Max(1, Environment.ProcessorCount - 1), forged = 60, maxSeconds = 600;
string? postgres = null;
for (int i = 0; i < args.Length; i++)
{
    // Advances the loop's own i, so the loop skips the value: with "--runs 500", i goes from 0 to
    // 1 here and the loop's i++ then reaches the next option at 2.
    int Next() => int.Parse(args[++i], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--runs": runs = Next(); break;
        case "--clients": clients = Next(); break;
        case "--workers": workers = Next(); break;
        case "--forged": forged = Next(); break;
        case "--max-seconds": maxSeconds = Next(); break;
        case "--postgres": postgres = args[++i]; break;
        default: Console.Error.WriteLine($"BoardLoad: unknown option {args[i]} (--runs N --clients N --workers N --forged N --max-seconds N --postgres CONN)"); return 2;
    }
}

Console.WriteLine($"BoardLoad: {runs} runs from {clients} clients, {workers} verifying workers, {Environment.ProcessorCount} cores, {(postgres != null ? "PostgreSQL" : "SQLite")}");
var pool = Replays.Valid();
// The forgeries derive from the first sample, so Valid must return at least one. That is stage 1's
// clear when the driver clears it, which is what makes the swap to stage 2 a real change.
var forgeries = Replays.Forged(pool[0]);
Console.WriteLine($"BoardLoad: {pool.Count} distinct valid replays ({string.Join(", ", pool.Select(p => $"{p.Board} {p.File.Length} B"))}), {forgeries.Count} kinds of forgery");

// One time limit covers both passes together. It starts only after the replays have been made.
using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(maxSeconds));
var plain = await Load.Run("steady", runs, clients, workers, pool, forgeries, forged, killAfter: null, postgres, deadline.Token);
// The kill comes once a third of the valid count has been submitted: 2000 / 3 gives 666.
var killed = await Load.Run("killed and restarted", runs, clients, workers, pool, forgeries, forged, killAfter: runs / 3, postgres, deadline.Token);
return plain.Ok && killed.Ok ? 0 : 1;

/// <summary>One replay and where it should land.</summary>
internal sealed record Sample(byte[] File, string Board, int Score);

internal static class Replays
{
    /// <summary>Clears of the first stages by the built-in driver, and endless runs that end at the first obstacle.</summary>
    public static List<Sample> Valid()
    {
        var list = new List<Sample>();
        // Stages 1 to 4 use seeds 11 to 14. A drive that doesn't end in a clear is left out, so
        // the pool can hold fewer than four stage samples.
        for (int stage = 1; stage <= 4; stage++)
            if (Drive(stage, false, PressMode.Driver, 10 + stage) is { Result.Outcome: ReplayOutcome.Cleared } r) list.Add(new(r.ToBytes(), $"stage-{stage}", r.Result.Score));
        for (int seed = 1; seed <= 2; seed++)
            if (Drive(1, true, PressMode.Never, seed) is { } r) list.Add(new(r.ToBytes(), "endless", r.Result.Score));
        return list;
    }

    /// <summary>
    /// Plays one headless run in a directory of its own and reads back the replay it recorded, or
    /// gives null if none was written. Recording is finished and flushed before the path is read.
    /// The runner is disposed on leaving the try block, so the directory is deleted only after
    /// that.
    /// </summary>
    private static RunReplay? Drive(int stage, bool endless, PressMode press, int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "stiltway-boardload-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runner = new GameRunner(new GameOptions { Headless = true, AutoPlay = true, Press = press, Stage = stage, Endless = endless, Seed = seed, DataDir = dir, Runs = 1 }, logToStderr: false);
            runner.RunHeadless();
            runner.FinishRecording();
            runner.Replays!.Flush();
            return runner.LastReplayPath is { } path ? RunReplay.ReadFile(path) : null;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The forgeries a cheat would try: the score edited (checksum made good), the stage swapped, an old version.</summary>
    public static List<(string Kind, byte[] File)> Forged(Sample clear)
    {
        var score = RunReplay.Parse(clear.File);
        score.Result = score.Result with { Score = score.Result.Score * 3 };
        var stage = RunReplay.Parse(clear.File);
        stage.Stage = 2;
        // The stage is changed in both places, so that the header and the result still agree with
        // each other.
        stage.Result = stage.Result with { Stage = 2 };
        // Works on a copy because the array also belongs to the pool's valid sample. Only the two
        // version bytes at offset 6 change; unlike the other two forgeries, this file isn't
        // serialised again.
        var old = (byte[])clear.File.Clone();
        BitConverter.TryWriteBytes(old.AsSpan(6), (ushort)(RunReplay.SimulationVersion - 1));
        return [("score edited", score.ToBytes()), ("stage swapped", stage.ToBytes()), ("old version", old)];
    }
}

internal sealed record Outcome(bool Ok);

internal static class Load
{
    public static async Task<Outcome> Run(string name, int runs, int clients, int workers, List<Sample> pool, List<(string Kind, byte[] File)> forgeries,
        int forged, int? killAfter, string? postgres, CancellationToken stop)
    {
        string data = Path.Combine(Path.GetTempPath(), "stiltway-boardload-db-" + Guid.NewGuid().ToString("N"));
        int port = FreePort();
        // The same object, and so the same port, data directory and schema, serves the restart.
        // That lets clients reconnect and lets accepted runs be found again.
        var server = new ServerProcess(port, data, workers, postgres == null ? null : NewSchema(postgres));
        await server.Start(stop);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(30) };

        // Filled by the clients and read by the final count. Keys are run ids from the server, or
        // "refused-at-once-N" for forgeries that never got one.
        var accepted = new ConcurrentDictionary<string, (long Sent, string Kind)>();
        var toRank = new ConcurrentBag<double>();
        // next hands out work tickets and sent counts answered submissions. Both are shared by the
        // clients, hence the Interlocked calls.
        int next = 0, sent = 0;
        var wall = Stopwatch.StartNew();
        Task? killer = null;
        if (killAfter is int k)
        {
            killer = Task.Run(async () =>
            {
                while (Volatile.Read(ref sent) < k && !stop.IsCancellationRequested) await Task.Delay(20, stop);
                long queued = accepted.Count;
                server.Kill();
                Console.WriteLine($"BoardLoad [{name}]: killed the server after {queued} accepted runs");
                // The server stays down for a second, well within the time Retry keeps trying.
                await Task.Delay(1000, stop);
                await server.Start(stop);
                Console.WriteLine("BoardLoad: restarted");
            }, stop);
        }

        async Task Client(int c)
        {
            var player = await Retry(() => Register(http, $"load{c}"), stop);
            while (!stop.IsCancellationRequested)
            {
                // Tickets below runs are valid replays and the next forged ones are forgeries.
                // With 2000 and 60, ticket 1999 is the last valid one, 2000 takes forgery 2000 % 3
                // = 2 ("old version"), and 2060 ends the client.
                int i = Interlocked.Increment(ref next) - 1;
                if (i >= runs + forged) return;
                bool forgery = i >= runs;
                var (kind, file) = forgery ? forgeries[i % forgeries.Count] : ("valid", pool[i % pool.Count].File);
                // Taken before the first attempt, so time spent retrying against a dead server
                // counts towards the time to a rank.
                long t0 = Stopwatch.GetTimestamp();
                var (status, run) = await Retry(() => Submit(http, player, file), stop);
                Interlocked.Increment(ref sent);
                // No run id means a final refusal, since Submit throws for answers worth retrying.
                // A valid run refused here never enters accepted, so verified falls short of runs
                // and the pass fails.
                if (run == null)
                {
                    // Refused at once: only a forgery may be.
                    if (!forgery) Console.WriteLine($"BoardLoad: a valid run was refused at once ({status})");
                    else accepted.TryAdd("refused-at-once-" + i, (t0, kind));
                    continue;
                }
                accepted[run] = (t0, kind);
                // A client waits for the verdict before taking another ticket, so at most one run
                // per client is in flight.
                var state = await Retry(() => WaitChecked(http, run, stop), stop);
                if (!forgery && (string?)state["status"] == "verified" && state["rank"] != null) toRank.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }

        await Task.WhenAll(Enumerable.Range(0, clients).Select(Client));
        // The lookups below need the restarted server, and a failed restart surfaces here.
        if (killer != null) await killer;
        double seconds = wall.Elapsed.TotalSeconds;

        // Every run accepted is looked up at the end: lost is one the server no longer knows or never finished.
        int verified = 0, refused = 0, lost = 0, forgedPassed = 0, forgedRefused = 0;
        foreach (var (run, (_, kind)) in accepted)
        {
            // These keys aren't run ids, so they are counted without asking the server.
            if (run.StartsWith("refused-at-once-", StringComparison.Ordinal)) { forgedRefused++; continue; }
            var res = await http.GetAsync($"/api/v1/runs/{run}", stop);
            string? status = res.StatusCode == HttpStatusCode.OK ? (string?)(await res.Content.ReadFromJsonAsync<JsonObject>(stop))!["status"] : null;
            if (status is null or "queued") { lost++; continue; }
            // Statuses other than "verified" count as a refusal, which is a failure for a valid
            // run and the wanted result for a forgery.
            if (kind == "valid") { if (status == "verified") verified++; else refused++; }
            else if (status == "verified") forgedPassed++;
            else forgedRefused++;
        }
        var cpu = server.CpuSeconds;
        server.Kill();
        try { Directory.Delete(data, true); } catch (IOException) { }

        var ranks = toRank.OrderBy(x => x).ToArray();
        // Picks from the sorted times by rounding down: with 150 times, p50 is index 75 and p99 is
        // index 148 (from 148.5). Min keeps the index in range, and an empty list gives NaN.
        double P(double q) => ranks.Length == 0 ? double.NaN : ranks[Math.Min(ranks.Length - 1, (int)Math.Floor(q * ranks.Length))];
        int cores = Math.Min(workers, Environment.ProcessorCount);
        // For example, 2000 runs in 50 s with 4 workers on 8 cores is 40 runs/s, or 10 per core.
        Console.WriteLine($"BoardLoad [{name}]: {verified} valid runs verified in {seconds:0.0} s: {verified / seconds / cores:0.0} runs/s per core " +
            $"({verified / seconds:0.0} runs/s on {cores} worker cores; {(cpu > 0 ? $"{verified / cpu:0.0} runs per server CPU-second, start-up included" : "no CPU figure")})");
        Console.WriteLine($"BoardLoad [{name}]: time to a rank p50 {P(0.50):0} ms, p99 {P(0.99):0} ms; lost runs {lost}; valid runs refused {refused}; " +
            $"forged runs refused {forgedRefused} of {forged}, accepted {forgedPassed}");
        // Passes only if each valid run was verified and each forgery refused, with nothing lost.
        return new Outcome(lost == 0 && refused == 0 && forgedPassed == 0 && verified == runs && forgedRefused == forged);
    }

    /// <summary>A connection string to a schema of its own, so that each pass starts from an empty database.</summary>
    private static string NewSchema(string postgres)
    {
        // The GUID's hex digits make a name that needs no quoting in the SQL below.
        string schema = "boardload_" + Guid.NewGuid().ToString("N");
        using var c = new Npgsql.NpgsqlConnection(postgres);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"CREATE SCHEMA {schema}";
        cmd.ExecuteNonQuery();
        // The search path makes unqualified table names resolve to the new schema.
        return new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
    }

    private static int FreePort()
    {
        // Binding to port 0 lets the system choose a free port. The listener is closed on return,
        // leaving the port for the server.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Connection failures (the server is down) are retried, as the game's queue does.</summary>
    private static async Task<T> Retry<T>(Func<Task<T>> action, CancellationToken stop)
    {
        // Attempts 0 to 199 may fail and be repeated after 100 ms, at least 20 s in all; the next
        // failure goes to the caller. A request timeout also arrives as TaskCanceledException and
        // is retried, unless stop was cancelled.
        for (int attempt = 0; ; attempt++)
        {
            try { return await action(); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !stop.IsCancellationRequested && attempt < 200)
            {
                await Task.Delay(100, stop);
            }
        }
    }

    private sealed record Player(string Id, string Secret);

    /// <summary>
    /// Secret and name are drawn anew on each call, so a retry after a lost answer registers a
    /// different player.
    /// </summary>
    private static async Task<Player> Register(HttpClient http, string prefix)
    {
        string secret = Identity.Base64Url(RandomNumberGenerator.GetBytes(32));
        string name = prefix + "-" + Identity.NewId()[..6];
        var res = await http.PostAsJsonAsync("/api/v1/players", new { name, secret });
        if (res.StatusCode != HttpStatusCode.Created) throw new HttpRequestException($"registering: {res.StatusCode}");
        return new Player((string)(await res.Content.ReadFromJsonAsync<JsonObject>())!["id"]!, secret);
    }

    private static async Task<(HttpStatusCode, string?)> Submit(HttpClient http, Player p, byte[] file)
    {
        // Built on each call, because an HttpRequestMessage can't be sent twice.
        var req = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = new ByteArrayContent(file) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        req.Headers.Authorization = new AuthenticationHeaderValue("Stiltway", $"{p.Id}:{p.Secret}");
        var res = await http.SendAsync(req);
        // Too many requests and server errors become the exception Retry catches. Other answers
        // are final: 202 carries a run id, the rest give null.
        if (res.StatusCode is HttpStatusCode.TooManyRequests or >= HttpStatusCode.InternalServerError) throw new HttpRequestException($"submitting: {res.StatusCode}");
        return res.StatusCode == HttpStatusCode.Accepted ? (res.StatusCode, (string?)(await res.Content.ReadFromJsonAsync<JsonObject>())!["run"]) : (res.StatusCode, null);
    }

    private static async Task<JsonObject> WaitChecked(HttpClient http, string run, CancellationToken stop)
    {
        while (true)
        {
            var res = await http.GetAsync($"/api/v1/runs/{run}", stop);
            // A run the server no longer knows is lost: the count at the end says so.
            if (res.StatusCode == HttpStatusCode.NotFound) return new JsonObject { ["status"] = "lost" };
            // Thrown so that Retry resumes polling the same run, for instance after the restart.
            if (!res.IsSuccessStatusCode) throw new HttpRequestException($"polling: {res.StatusCode}");
            var state = (await res.Content.ReadFromJsonAsync<JsonObject>(stop))!;
            if ((string?)state["status"] != "queued") return state;
            await Task.Delay(25, stop);
        }
    }
}

/// <summary>The server in a child process on a loopback port; killed outright, never asked to stop.</summary>
internal sealed class ServerProcess(int port, string data, int workers, string? postgres)
{
    private Process? _process;
    /// <summary>
    /// Sums the processes already killed; the live one is added when CpuSeconds is read.
    /// </summary>
    private double _cpu;

    /// <summary>The CPU seconds of the server processes so far (a killed one's counted up to its kill).</summary>
    public double CpuSeconds
    {
        get
        {
            try { return _cpu + (_process is { HasExited: false } p ? p.TotalProcessorTime.TotalSeconds : 0); }
            catch (InvalidOperationException) { return _cpu; }
        }
    }

    public async Task Start(CancellationToken stop)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started as "dotnet BoardLoad.dll": the child is too.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        // The rate limits are set far above what the clients can send, so that checking is what
        // gets measured.
        foreach (var a in new[] { "--serve", "--urls", $"http://127.0.0.1:{port}", "--data", data, "--workers", workers.ToString(CultureInfo.InvariantCulture),
            "--requests-per-minute", "100000000", "--runs-per-minute", "100000000", "--lease-seconds", postgres == null ? "30" : "5" })
            psi.ArgumentList.Add(a);
        // On PostgreSQL a killed node's claims are taken over when their lease runs out: a short one here.
        if (postgres != null) { psi.ArgumentList.Add("--postgres"); psi.ArgumentList.Add(postgres); }
        _process = Process.Start(psi)!;
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        // Standard error must be drained, or a full pipe would block the child.
        _process.BeginErrorReadLine();
        // A null line means the child closed its output, usually by exiting, before it was ready.
        var line = await _process.StandardOutput.ReadLineAsync(stop);
        if (line != "ready") throw new InvalidOperationException($"the server did not start ({line})");
    }

    /// <summary>
    /// Does nothing if no server is running. The CPU time is read before the kill, while the
    /// process can still report it. Waiting for the exit lets a restart reuse the port and the data
    /// directory be deleted.
    /// </summary>
    public void Kill()
    {
        if (_process is not { HasExited: false } p) return;
        try { _cpu += p.TotalProcessorTime.TotalSeconds; } catch (InvalidOperationException) { }
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }
}
