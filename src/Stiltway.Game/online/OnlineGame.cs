using System.Collections.Concurrent;

namespace Stiltway.Game.Online;

/// <summary>What the board screen is showing: still asking, offline, or the board.</summary>
public enum BoardState { Off, Loading, Offline, Shown }

/// <summary>A board asked for by the screen; the sender's thread fills it in, the screen reads it each frame.</summary>
public sealed class BoardRequest
{
    public string Board { get; }
    public volatile BoardState State = BoardState.Loading;
    public volatile BoardView? View;
    public BoardRequest(string board) => Board = board;
}

/// <summary>
/// The game's online side for one session: the settings' snapshot, the queue of runs to send and the sender that works
/// through it in the background (offline or a server error keeps the run and tries again later, waiting longer each
/// time), the boards and the ghosts asked for by the screens, and the daily challenge's bookkeeping. Nothing here
/// blocks a frame: the game's thread hands work over and takes results in <see cref="Pump"/>. Off, it sends nothing.
/// </summary>
public sealed class OnlineGame : IDisposable
{
    private static readonly SessionSlot<OnlineGame> s_current = new();

    public static OnlineGame? Current => s_current.ValueOrNull;

    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(2), LongestRetry = TimeSpan.FromMinutes(5);
    /// <summary>How often a sent run's status is asked for, and for how long, before the game stops asking.</summary>
    public static readonly TimeSpan StatusInterval = TimeSpan.FromSeconds(1);
    public const int StatusTries = 30;

    private readonly string _configDir;
    private readonly string? _serverOverride;
    private readonly DateOnly? _fixedDate;
    private readonly Func<HttpMessageHandler>? _handler;
    private readonly SendQueue _queue;
    private readonly ConcurrentQueue<(byte[] File, string Board, byte[]? Pack)> _incoming = new();
    // The packs this session sent to a server ("server pack-id"): each goes once, before its first run.
    private readonly HashSet<string> _packsSent = new();
    // A pack's file as sent, made once per pack: a pack can be megabytes.
    private readonly Dictionary<string, byte[]> _packFiles = new();
    private readonly ConcurrentQueue<Action> _toGame = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly object _clientLock = new();
    private BoardClient? _client;
    private Task? _worker;
    private volatile Snapshot _settings;
    private PlayerSecret? _secret;
    private DateOnly? _pendingDaily;

    /// <summary>The settings as the sender reads them (copied on the game's thread when they change).</summary>
    private sealed record Snapshot(bool Enabled, string Server, string Name, string? PlayerId);

    /// <param name="serverOverride">--server or the environment's address, over the saved one (not saved).</param>
    /// <param name="handler">Tests talk to their server through this; null uses the network.</param>
    public OnlineGame(GameSession session, string dataDir, string configDir, string? serverOverride, DateOnly? fixedDate,
        Func<HttpMessageHandler>? handler = null)
    {
        _configDir = configDir;
        _serverOverride = ServerAddress.Normalise(serverOverride ?? Environment.GetEnvironmentVariable(OnlineSettings.ServerEnvironmentVariable));
        _fixedDate = fixedDate;
        _handler = handler;
        _queue = new SendQueue(dataDir);
        s_current.Set(session.Engine, this);
        _settings = Read();
        // Runs queued before the last quit go out as soon as the game is up.
        if (_settings.Enabled) EnsureWorker();
    }

    /// <summary>Today's date for the daily challenge (UTC, or the date the command line fixed).</summary>
    public DateOnly Today => DailyChallenge.Today(_fixedDate);

    public bool Enabled => _settings.Enabled;

    /// <summary>The address the game talks to: the command line's or the environment's, else the saved one; empty when none.</summary>
    public string Server => _settings.Server;

    /// <summary>What stops the sender, for the board screen to say ("choose a name", "name taken"), or null.</summary>
    public volatile string? Problem;

    /// <summary>The last sent run that the server verified.</summary>
    public volatile RunStatus? LastVerified;

    /// <summary>Queued runs not yet accepted by the server (files on the disk and ones being written).</summary>
    public int Waiting => _waiting;
    private volatile int _waiting;

    private Snapshot Read()
    {
        string server = _serverOverride ?? OnlineSettings.SavedServer;
        return new Snapshot(OnlineSettings.Enabled && server.Length > 0, server, OnlineSettings.Name, OnlineSettings.PlayerIdOn(server));
    }

    /// <summary>The settings changed (the panel's rows): the sender takes the new ones and tries at once.</summary>
    public void SettingsChanged()
    {
        _settings = Read();
        Problem = null;
        if (_settings.Enabled) EnsureWorker();
        _wake.Release();
    }

    /// <summary>Each frame on the game's thread: the sender's log lines and saves happen here.</summary>
    public void Pump()
    {
        while (_toGame.TryDequeue(out var action)) action();
    }

    private void ToGame(Action a) => _toGame.Enqueue(a);

    private void Say(string line) => ToGame(() => Log.Info("Online: " + line));

    // ------------------------------------------------------------------ the daily challenge

    /// <summary>The start screen's daily button: the next run to start is today's challenge.</summary>
    public void AskDaily() => _pendingDaily = Today;

    /// <summary>The runner at a run's start: the date whose challenge it is, if it is one (asked for once).</summary>
    public DateOnly? TakeDaily()
    {
        var d = _pendingDaily;
        _pendingDaily = null;
        return d;
    }

    /// <summary>How many daily attempts ended in this session: the start screen shows the best again when it moves.</summary>
    public int AttemptsNoted { get; private set; }

    // ------------------------------------------------------------------ runs

    /// <summary>
    /// A run's replay was kept: a clear, an endless run's end and each daily attempt go to the queue when online
    /// (the board of a daily one is its date's). Runs cut short are not sent. While a stage pack is played only its
    /// stages' clears are sent, to the pack stage's board and with the pack's file.
    /// </summary>
    public void RunRecorded(byte[] file, ReplayResult result, DateOnly? daily, PackEntry? pack = null)
    {
        if (pack != null)
        {
            if (result.Endless || result.Outcome != ReplayOutcome.Cleared || !_settings.Enabled || pack.Pack.Stages.Count == 0) return;
            if (!_packFiles.TryGetValue(pack.Id, out var packFile)) _packFiles[pack.Id] = packFile = pack.Pack.ToBytes();
            if (packFile.Length > PackLimits.MaxFileBytes) return;
            string packBoard = PackBoard(pack.Id, GameConfig.WrapStage(result.Stage, pack.Pack.Stages.Count));
            Hand(file, packBoard, packFile);
            return;
        }
        if (daily is { } date && result.Outcome != ReplayOutcome.Running)
        {
            DailyChallenge.NoteAttempt(date, result.Score);
            AttemptsNoted++;
        }
        string? board = daily is { } d ? DailyChallenge.BoardOf(d)
            : result.Endless && result.Outcome == ReplayOutcome.Died ? "endless"
            : !result.Endless && result.Outcome == ReplayOutcome.Cleared ? "stage-" + result.Stage.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : null;
        if (board == null || (daily != null && result.Outcome == ReplayOutcome.Running) || !_settings.Enabled) return;
        Hand(file, board, null);
    }

    /// <summary>The board of stage <paramref name="stage"/> of the pack with <paramref name="packId"/>.</summary>
    public static string PackBoard(string packId, int stage) => "pack-" + packId + "-" + stage.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void Hand(byte[] file, string board, byte[]? pack)
    {
        _incoming.Enqueue((file, board, pack));
        _waiting++;
        EnsureWorker();
        _wake.Release();
    }

    private void EnsureWorker()
    {
        if (_worker != null) return;
        _worker = Task.Run(() => WorkAsync(_stop.Token));
    }

    private BoardClient? Client(string server)
    {
        if (server.Length == 0) return null;
        lock (_clientLock)
        {
            if (_client?.Server == server) return _client;
            _client?.Dispose();
            _client = new BoardClient(server, _handler?.Invoke());
            return _client;
        }
    }

    private void StoreIncoming()
    {
        while (_incoming.TryDequeue(out var run))
        {
            try
            {
                foreach (var dropped in _queue.Add(run.File, run.Board, run.Pack)) Say($"the queue is full; the oldest run for {dropped.Board} is dropped");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Say($"a run for {run.Board} could not be queued ({e.GetType().Name})");
            }
        }
    }

    private async Task WorkAsync(CancellationToken ct)
    {
        try { await SendLoopAsync(ct).ConfigureAwait(false); }
        catch (OperationCanceledException) when (ct.IsCancellationRequested) { }
        catch (Exception e)
        {
            // A fault of the sender's own: the runs stay queued for the next start, and the game plays on.
            Say($"the sender stopped ({e.GetType().Name}: {BoardClient.OneLine(e.Message)}); queued runs are kept");
        }
    }

    private async Task SendLoopAsync(CancellationToken ct)
    {
        var wait = TimeSpan.Zero;
        var awaiting = new List<(string Run, int Tries)>();
        bool saidOffline = false;
        while (!ct.IsCancellationRequested)
        {
            StoreIncoming();
            var s = _settings;
            bool later = false;
            TimeSpan? retryAfter = null;
            var entries = _queue.List();
            _waiting = entries.Count + _incoming.Count;
            if (s.Enabled && (entries.Count > 0 || awaiting.Count > 0) && Client(s.Server) is { } client)
            {
                string? id = s.PlayerId;
                if (id != null && entries.Count > 0 && !LoadSecret()) id = null;
                if (id == null && entries.Count > 0) id = await RegisterAsync(client, s, ct).ConfigureAwait(false);
                if (id == null && entries.Count > 0 && Problem == null) later = true;
                if (id != null)
                    foreach (var entry in entries)
                    {
                        var bytes = SendQueue.Read(entry);
                        if (bytes == null) { SendQueue.Remove(entry); continue; }
                        string? packId = SendQueue.PackIdOf(entry.Board);
                        if (packId != null && !_packsSent.Contains(s.Server + " " + packId))
                        {
                            var packFile = _queue.ReadPack(packId);
                            var put = packFile == null ? new Result<string>(Reply.Refused, null, "its pack is no longer queued")
                                : await client.PutPackAsync(packId, packFile, id, _secret!, ct).ConfigureAwait(false);
                            if (put.Reply == Reply.Refused)
                            {
                                SendQueue.Remove(entry);
                                Say($"the server refused the pack of a run for {entry.Board}: {put.Reason}; dropped");
                                continue;
                            }
                            if (put.Reply == Reply.Later)
                            {
                                if (put.Reason == "unauthorized") ToGame(() => { OnlineSettings.SetPlayerId(s.Server, null); SettingsChanged(); });
                                later = true;
                                retryAfter = put.RetryAfter;
                                break;
                            }
                            _packsSent.Add(s.Server + " " + packId);
                        }
                        // The board is named for a daily run (the server checks its seeds) and a pack's (it names the pack).
                        string? asked = packId != null || entry.Board.StartsWith(DailyChallenge.BoardPrefix, StringComparison.Ordinal) ? entry.Board : null;
                        var sent = await client.SubmitAsync(bytes, asked, id, _secret!, ct).ConfigureAwait(false);
                        if (sent.Reply == Reply.Done)
                        {
                            SendQueue.Remove(entry);
                            awaiting.Add((sent.Value!, 0));
                            Say($"run for {entry.Board} sent (run {sent.Value})");
                            saidOffline = false;
                        }
                        else if (sent.Reply == Reply.Refused)
                        {
                            SendQueue.Remove(entry);
                            Say($"the server refused a run for {entry.Board}: {sent.Reason}; dropped");
                        }
                        else
                        {
                            if (sent.Reason == "unauthorized") ToGame(() => { OnlineSettings.SetPlayerId(s.Server, null); SettingsChanged(); });
                            later = true;
                            retryAfter = sent.RetryAfter;
                            break;
                        }
                    }
                for (int i = awaiting.Count - 1; i >= 0 && !later; i--)
                {
                    var (run, tries) = awaiting[i];
                    var status = await client.RunStatusAsync(run, ct).ConfigureAwait(false);
                    if (status.Reply == Reply.Later) { later = true; break; }
                    var st = status.Value;
                    if (st?.Status == "verified")
                    {
                        LastVerified = st;
                        Say($"run {run} verified on {st.Board}: score {st.Score}, rank {st.Rank}");
                    }
                    else if (st?.Status == "refused") Say($"run {run} refused by the server: {BoardClient.OneLine(st.Reason)}");
                    else if (st != null && tries + 1 < StatusTries) { awaiting[i] = (run, tries + 1); continue; }
                    awaiting.RemoveAt(i);
                }
            }
            _waiting = _queue.List().Count + _incoming.Count;
            _queue.PrunePacks();
            if (later)
            {
                wait = wait == TimeSpan.Zero ? FirstRetry : TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LongestRetry.Ticks));
                if (retryAfter is { } r && r > wait) wait = r < LongestRetry ? r : LongestRetry;
                if (!saidOffline) Say($"offline or the server is busy; {_waiting} run(s) kept, trying again later");
                saidOffline = true;
            }
            else wait = TimeSpan.Zero;
            var sleep = later ? wait : awaiting.Count > 0 ? StatusInterval : Timeout.InfiniteTimeSpan;
            try { await _wake.WaitAsync(sleep, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            // A wake-up from a new run or new settings tries again at once, but keeps the backoff's length.
        }
    }

    private async Task<string?> RegisterAsync(BoardClient client, Snapshot s, CancellationToken ct)
    {
        if (s.Name.Length == 0) { Problem = "choose a name in the settings"; return null; }
        if (!LoadSecret()) return null;
        var reply = await client.RegisterAsync(s.Name, _secret!, ct).ConfigureAwait(false);
        if (reply.Reply == Reply.Done)
        {
            string id = reply.Value!;
            ToGame(() =>
            {
                // The name or the server may have changed meanwhile: the id is then of no use.
                if (OnlineSettings.Name == s.Name) OnlineSettings.SetPlayerId(s.Server, id);
                _settings = Read();
            });
            Say($"registered as {s.Name}");
            _settings = s with { PlayerId = id };
            return id;
        }
        if (reply.Reply == Reply.Refused)
        {
            Problem = reply.Reason == "name taken" ? "name taken: choose another" : "name refused: " + reply.Reason;
            Say($"the server refused the name: {reply.Reason}");
        }
        return null;
    }

    private bool LoadSecret()
    {
        try
        {
            lock (_clientLock) _secret ??= PlayerSecret.LoadOrCreate(_configDir, out _);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = "the player's key file cannot be written";
            Say($"the player's key file cannot be kept ({e.GetType().Name})");
            return false;
        }
    }

    // ------------------------------------------------------------------ boards and ghosts

    /// <summary>Asks for a board's top ten and the player's rank; the request fills in on the sender's side.</summary>
    public BoardRequest RequestBoard(string board)
    {
        var request = new BoardRequest(board);
        var s = _settings;
        if (!s.Enabled || Client(s.Server) is not { } client) { request.State = BoardState.Off; return request; }
        _ = Task.Run(async () =>
        {
            (string, PlayerSecret)? auth = s.PlayerId != null && LoadSecretQuietly() is { } secret ? (s.PlayerId, secret) : null;
            var reply = await client.BoardAsync(board, 10, auth, _stop.Token).ConfigureAwait(false);
            request.View = reply.Value;
            request.State = reply.Reply == Reply.Done ? BoardState.Shown : BoardState.Offline;
        });
        return request;
    }

    private PlayerSecret? LoadSecretQuietly()
    {
        lock (_clientLock)
        {
            try { return _secret ??= PlayerSecret.LoadOrCreate(_configDir, out _); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
    }

    /// <summary>Downloads a board entry's replay; <paramref name="done"/> gets it on the game's thread (null: offline or not a replay).</summary>
    public void RequestGhost(BoardEntry entry, Action<RunReplay?> done)
    {
        var s = _settings;
        if (!s.Enabled || Client(s.Server) is not { } client) { done(null); return; }
        _ = Task.Run(async () =>
        {
            var reply = await client.ReplayAsync(entry.Run, _stop.Token).ConfigureAwait(false);
            RunReplay? replay = null;
            string? why = reply.Reply == Reply.Done ? null : reply.Reason;
            if (reply.Value is { } bytes)
            {
                try { replay = RunReplay.Parse(bytes); }
                catch (ReplayFormatException e) { why = "not a replay (" + e.Message + ")"; }
            }
            ToGame(() =>
            {
                if (why != null) Log.Info($"Online: the ghost of run {entry.Run} is not shown: {why}");
                done(replay);
            });
        });
    }

    /// <summary>Stops the sender (waiting a moment for a request under way) and writes what was handed over but not yet queued.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        try { _worker?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        try { StoreIncoming(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Pump();
        lock (_clientLock) _client?.Dispose();
    }
}
