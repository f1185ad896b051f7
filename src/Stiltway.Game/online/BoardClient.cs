using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stiltway.Game.Online;

/// <summary>One line of a board: rank, name, score, seconds and the run (its replay is the ghost).</summary>
public sealed record BoardEntry(int Rank, string Name, int Score, double Seconds, string Run);

/// <summary>A board as the server shows it: the top entries and the player's own place, if they have one.</summary>
public sealed record BoardView(string Board, IReadOnlyList<BoardEntry> Entries, BoardEntry? You);

/// <summary>Where a sent run stands: "queued", "verified" (with score, seconds and rank) or "refused" (with a reason).</summary>
public sealed record RunStatus(string Run, string Status, string? Reason, string? Board, int? Score, double? Seconds, int? Rank);

/// <summary>What became of a request that changes something on the server.</summary>
public enum Reply
{
    /// <summary>Done.</summary>
    Done,
    /// <summary>The server said no for good (a bad run, a name taken): trying again would change nothing.</summary>
    Refused,
    /// <summary>Offline, a server error or too many requests: the same request may succeed later.</summary>
    Later,
}

/// <summary>The outcome of a request: the reply, a value on success, the server's reason, and how long to wait before trying again.</summary>
public readonly record struct Result<T>(Reply Reply, T? Value, string? Reason, TimeSpan? RetryAfter = null);

/// <summary>
/// The leaderboard server's HTTP interface, under /api/v1. Any failure to reach it is <see cref="Reply.Later"/>: the
/// game is offline and tries again; nothing here throws for the network. Replies are read up to a cap.
/// </summary>
public sealed class BoardClient : IDisposable
{
    public const int MaxReplyBytes = 256 * 1024;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;
    private readonly string _base;

    public string Server { get; }

    /// <param name="server">A valid address (<see cref="ServerAddress.Normalise"/>).</param>
    public BoardClient(string server, HttpMessageHandler? handler = null)
    {
        Server = ServerAddress.Normalise(server) ?? throw new ArgumentException("not an http or https address", nameof(server));
        _base = Server + "/api/v1/";
        // No redirects: the secret must not follow one to another host.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = Timeout,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
    }

    public void Dispose() => _http.Dispose();

    public async Task<Result<string>> RegisterAsync(string name, PlayerSecret secret, CancellationToken ct)
    {
        var body = new JsonObject { ["name"] = name, ["secret"] = secret.Value }.ToJsonString();
        using var request = new HttpRequestMessage(HttpMethod.Post, _base + "players")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        var (reply, json, reason, retry) = await SendAsync(request, MaxReplyBytes, ct).ConfigureAwait(false);
        if (reply != Reply.Done) return new(reply, null, reason, retry);
        string? id = Text(json, "id");
        return PlayerId.IsValid(id) ? new(Reply.Done, id, null) : new(Reply.Later, null, "the server gave no usable player id");
    }

    /// <summary>Sends a replay file for <paramref name="board"/> ("daily-…" or "pack-…" only; other boards are the replay's own).</summary>
    public async Task<Result<string>> SubmitAsync(byte[] replay, string? board, string playerId, PlayerSecret secret, CancellationToken ct)
    {
        string url = _base + "runs" + (board != null ? "?board=" + Uri.EscapeDataString(board) : "");
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(replay) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        Authorize(request, playerId, secret);
        var (reply, json, reason, retry) = await SendAsync(request, MaxReplyBytes, ct).ConfigureAwait(false);
        if (reply != Reply.Done) return new(reply, null, reason, retry);
        string? run = Text(json, "run");
        return PlayerId.IsValid(run) ? new(Reply.Done, run, null) : new(Reply.Later, null, "the server gave no usable run id");
    }

    /// <summary>Sends a stage pack's file under its id, before the first run on it (the server keeps each pack once).</summary>
    public async Task<Result<string>> PutPackAsync(string packId, byte[] pack, string playerId, PlayerSecret secret, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, _base + "packs/" + Uri.EscapeDataString(packId)) { Content = new ByteArrayContent(pack) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        Authorize(request, playerId, secret);
        var (reply, _, reason, retry) = await SendAsync(request, MaxReplyBytes, ct).ConfigureAwait(false);
        return new(reply, reply == Reply.Done ? packId : null, reason, retry);
    }

    public async Task<Result<RunStatus>> RunStatusAsync(string run, CancellationToken ct)
    {
        if (!PlayerId.IsValid(run)) return new(Reply.Refused, null, "not a run id");
        using var request = new HttpRequestMessage(HttpMethod.Get, _base + "runs/" + run);
        var (reply, json, reason, retry) = await SendAsync(request, MaxReplyBytes, ct).ConfigureAwait(false);
        if (reply != Reply.Done || json == null) return new(reply == Reply.Done ? Reply.Later : reply, null, reason, retry);
        var status = new RunStatus(Text(json, "run") ?? run, Text(json, "status") ?? "", Text(json, "reason"), Text(json, "board"),
            Int(json, "score"), Number(json, "seconds"), Int(json, "rank"));
        return new(Reply.Done, status, null);
    }

    /// <param name="auth">The player's id and secret, for their own rank; null shows the board alone.</param>
    public async Task<Result<BoardView>> BoardAsync(string board, int top, (string Id, PlayerSecret Secret)? auth, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _base + "boards/" + Uri.EscapeDataString(board) + "?top=" + top.ToString(CultureInfo.InvariantCulture));
        if (auth is { } a) Authorize(request, a.Id, a.Secret);
        var (reply, json, reason, retry) = await SendAsync(request, MaxReplyBytes, ct).ConfigureAwait(false);
        if (reply != Reply.Done || json == null) return new(reply == Reply.Done ? Reply.Later : reply, null, reason, retry);
        var entries = new List<BoardEntry>();
        if (json["entries"] is JsonArray list)
            foreach (var node in list)
                if (node is JsonObject o && Entry(o) is { } e) entries.Add(e);
        BoardEntry? you = json["you"] is JsonObject y && Int(y, "rank") is int rank
            ? new BoardEntry(rank, "", Int(y, "score") ?? 0, Number(y, "seconds") ?? 0, "") : null;
        return new(Reply.Done, new BoardView(board, entries, you), null);
    }

    /// <summary>A board entry's replay, for a ghost; at most a replay file's largest size.</summary>
    public async Task<Result<byte[]>> ReplayAsync(string run, CancellationToken ct)
    {
        if (!PlayerId.IsValid(run)) return new(Reply.Refused, null, "not a run id");
        using var request = new HttpRequestMessage(HttpMethod.Get, _base + "runs/" + run + "/replay");
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return Failed<byte[]>(response, await ReadCapped(response, MaxReplyBytes, ct).ConfigureAwait(false));
            var bytes = await ReadCapped(response, RunReplay.MaxFileBytes, ct).ConfigureAwait(false);
            return bytes == null ? new(Reply.Refused, null, "the replay is larger than a replay can be") : new(Reply.Done, bytes, null);
        }
        catch (Exception e) when (IsNetwork(e, ct)) { return new(Reply.Later, null, "offline"); }
    }

    private static void Authorize(HttpRequestMessage request, string id, PlayerSecret secret) =>
        request.Headers.TryAddWithoutValidation("Authorization", "Stiltway " + id + ":" + secret.Value);

    private async Task<(Reply, JsonObject?, string?, TimeSpan?)> SendAsync(HttpRequestMessage request, int cap, CancellationToken ct)
    {
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            var bytes = await ReadCapped(response, cap, ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var failed = Failed<JsonObject>(response, bytes);
                return (failed.Reply, null, failed.Reason, failed.RetryAfter);
            }
            return (Reply.Done, Parse(bytes), null, null);
        }
        catch (Exception e) when (IsNetwork(e, ct)) { return (Reply.Later, null, "offline", null); }
    }

    private static Result<T> Failed<T>(HttpResponseMessage response, byte[]? body)
    {
        int code = (int)response.StatusCode;
        string reason = OneLine(Text(Parse(body), "error")) ?? $"HTTP {code}";
        TimeSpan? retry = response.Headers.RetryAfter?.Delta;
        if (response.Headers.RetryAfter?.Date is { } at) retry = at - DateTimeOffset.UtcNow;
        // Too many requests, a timeout at the server, its own errors: the same request may go through later.
        bool later = code >= 500 || response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout;
        // The server does not know this player (its data was reset): registering again helps, so it is no refusal.
        if (response.StatusCode == HttpStatusCode.Unauthorized) return new(Reply.Later, default, "unauthorized");
        return new(later ? Reply.Later : Reply.Refused, default, reason, retry);
    }

    private static async Task<byte[]?> ReadCapped(HttpResponseMessage response, int cap, CancellationToken ct)
    {
        if (response.Content.Headers.ContentLength > cap) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > cap) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static bool IsNetwork(Exception e, CancellationToken ct) =>
        e is HttpRequestException or IOException or InvalidOperationException || (e is OperationCanceledException && !ct.IsCancellationRequested);

    private static JsonObject? Parse(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return null;
        try { return JsonNode.Parse(bytes) as JsonObject; }
        catch (JsonException) { return null; }
    }

    private static BoardEntry? Entry(JsonObject o)
    {
        if (Int(o, "rank") is not int rank) return null;
        return new BoardEntry(rank, PlayerName.Clean(Text(o, "name")), Int(o, "score") ?? 0, Number(o, "seconds") ?? 0, Text(o, "run") ?? "");
    }

    private static string? Text(JsonObject? o, string key) =>
        o?[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static int? Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out double d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : null;

    private static double? Number(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? d : null;

    /// <summary>A server's reason as one short line for the log: no line breaks or control characters.</summary>
    internal static string? OneLine(string? s)
    {
        if (s == null) return null;
        var sb = new StringBuilder(Math.Min(s.Length, 200));
        foreach (char c in s)
        {
            if (sb.Length >= 200) break;
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString().Trim();
    }
}
