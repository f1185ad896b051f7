using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Stiltway.Server;

/// <summary>A run waiting in the queue, as a worker claimed it.</summary>
/// <param name="Attempts">How many times a worker has taken it, this time included.</param>
public sealed record QueuedRun(string Id, string Player, string? Board, byte[] Replay, string Claim, int Attempts);

/// <summary>A board's entry: the player's best run on it.</summary>
public sealed record BoardEntry(int Rank, string Player, string Name, int Score, int Millis, string Run);

/// <summary>A run as the API shows it.</summary>
public sealed record RunRow(string Id, string Player, string Status, string? Reason, string? Board, int? Score, int? Millis);

/// <summary>
/// The server's data: players, the runs (the queue is their rows whose status is "queued") and the boards' entries.
/// One schema for SQLite and PostgreSQL, created and migrated here; every statement takes its values as parameters.
/// SQLite has one writer at a time (a lock in this process; one server per file), PostgreSQL many on many nodes.
/// </summary>
public sealed class BoardStore
{
    /// <summary>The schema this server writes; older databases are migrated up to it at start.</summary>
    public const int SchemaVersion = 2;

    private readonly string _connection;
    private readonly SemaphoreSlim? _writer;
    private readonly TimeSpan _lease;

    public bool Postgres { get; }

    /// <param name="postgres">A PostgreSQL connection string, or null for SQLite in <paramref name="dataDir"/>.</param>
    /// <param name="lease">How long a claim on a queued run holds before another worker may take it (a node died).</param>
    public BoardStore(string? postgres, string dataDir, TimeSpan lease)
    {
        _lease = lease;
        if (postgres != null)
        {
            Postgres = true;
            _connection = postgres;
        }
        else
        {
            Directory.CreateDirectory(dataDir);
            _connection = new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dataDir, "boards.db"),
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
            _writer = new SemaphoreSlim(1, 1);
        }
    }

    private DbConnection Open()
    {
        DbConnection c = Postgres ? new NpgsqlConnection(_connection) : new SqliteConnection(_connection);
        c.Open();
        if (!Postgres)
        {
            using var pragma = c.CreateCommand();
            pragma.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL;";
            pragma.ExecuteNonQuery();
        }
        return c;
    }

    private static DbCommand Command(DbConnection c, string sql, DbTransaction? tx, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>Holds the single writer of an SQLite file; PostgreSQL needs none.</summary>
    private async Task<IDisposable> WriteLock()
    {
        if (_writer == null) return Nothing.Instance;
        await _writer.WaitAsync();
        return new Release(_writer);
    }

    private sealed class Nothing : IDisposable
    {
        public static readonly Nothing Instance = new();
        public void Dispose() { }
    }

    private sealed class Release(SemaphoreSlim s) : IDisposable
    {
        public void Dispose() => s.Release();
    }

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ------------------------------------------------------------------ schema

    /// <summary>Creates the tables, or migrates them up to <see cref="SchemaVersion"/>; a newer database is refused.</summary>
    public async Task MigrateAsync()
    {
        using var _ = await WriteLock();
        await using var c = Open();
        if (!Postgres)
        {
            await using var wal = Command(c, "PRAGMA journal_mode = WAL;", null);
            await wal.ExecuteNonQueryAsync();
        }
        await using var tx = await c.BeginTransactionAsync();
        if (Postgres)
        {
            // Nodes starting together take turns: the first migrates, the others find it done.
            await using var lk = Command(c, "SELECT pg_advisory_xact_lock(1937009004)", tx);
            await lk.ExecuteNonQueryAsync();
        }
        await using (var create = Command(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", tx))
            await create.ExecuteNonQueryAsync();
        int version = 0;
        await using (var read = Command(c, "SELECT MAX(version) FROM schema_version", tx))
            if (await read.ExecuteScalarAsync() is { } v and not DBNull) version = Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new InvalidOperationException($"the database has schema version {version}; this server knows up to {SchemaVersion}");
        foreach (var (to, statements) in Migrations())
        {
            if (to <= version) continue;
            foreach (var sql in statements)
            {
                await using var cmd = Command(c, sql, tx);
                await cmd.ExecuteNonQueryAsync();
            }
            await using var mark = Command(c, "INSERT INTO schema_version (version) VALUES (@v)", tx, ("@v", to));
            await mark.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }

    private IEnumerable<(int To, string[] Sql)> Migrations()
    {
        string blob = Postgres ? "BYTEA" : "BLOB";
        string serial = Postgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        yield return (1,
        [
            $"CREATE TABLE players (id TEXT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, salt {blob} NOT NULL, hash {blob} NOT NULL, created BIGINT NOT NULL)",
            $"CREATE TABLE runs (seq {serial}, id TEXT NOT NULL UNIQUE, player TEXT NOT NULL REFERENCES players(id), board TEXT, replay {blob} NOT NULL, " +
                "status TEXT NOT NULL, reason TEXT, score INTEGER, millis INTEGER, submitted BIGINT NOT NULL, claim TEXT, claimed_at BIGINT, attempts INTEGER NOT NULL DEFAULT 0, checked_at BIGINT)",
            "CREATE INDEX runs_queue ON runs (status, seq)",
            "CREATE TABLE entries (board TEXT NOT NULL, player TEXT NOT NULL REFERENCES players(id), score INTEGER NOT NULL, millis INTEGER NOT NULL, " +
                "run TEXT NOT NULL, at BIGINT NOT NULL, PRIMARY KEY (board, player))",
            "CREATE INDEX entries_rank ON entries (board, score DESC, millis, at, player)",
        ]);
        // Stage packs, each kept once under the id recomputed from its stages.
        yield return (2,
        [
            $"CREATE TABLE packs (id TEXT PRIMARY KEY, pack {blob} NOT NULL, stages INTEGER NOT NULL, player TEXT NOT NULL REFERENCES players(id), added BIGINT NOT NULL)",
        ]);
    }

    // ------------------------------------------------------------------ players

    /// <summary>Adds a player; false when the name is taken (names compare without case).</summary>
    public async Task<bool> AddPlayerAsync(string id, string name, byte[] salt, byte[] hash)
    {
        using var _ = await WriteLock();
        await using var c = Open();
        await using var cmd = Command(c,
            "INSERT INTO players (id, name, name_key, salt, hash, created) VALUES (@id, @name, @key, @salt, @hash, @now) ON CONFLICT DO NOTHING",
            null, ("@id", id), ("@name", name), ("@key", name.ToUpperInvariant()), ("@salt", salt), ("@hash", hash), ("@now", Now));
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    public async Task<(byte[] Salt, byte[] Hash, string Name)?> PlayerAsync(string id)
    {
        await using var c = Open();
        await using var cmd = Command(c, "SELECT salt, hash, name FROM players WHERE id = @id", null, ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return ((byte[])r[0], (byte[])r[1], r.GetString(2));
    }

    // ------------------------------------------------------------------ runs and the queue

    /// <summary>Queues a run: its row is the job, so a run accepted is never lost, whatever happens to the server.</summary>
    public async Task AddRunAsync(string id, string player, string board, byte[] replay)
    {
        using var _ = await WriteLock();
        await using var c = Open();
        await using var cmd = Command(c,
            "INSERT INTO runs (id, player, board, replay, status, submitted) VALUES (@id, @player, @board, @replay, 'queued', @now)",
            null, ("@id", id), ("@player", player), ("@board", board), ("@replay", replay), ("@now", Now));
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// A single SQLite server owns its file: claims left by a server that was killed are given back at its start.
    /// On PostgreSQL other nodes may hold live claims; a dead node's run out-waits its lease instead.
    /// </summary>
    public async Task ReleaseClaimsAsync()
    {
        if (Postgres) return;
        using var _ = await WriteLock();
        await using var c = Open();
        await using var cmd = Command(c, "UPDATE runs SET claim = NULL, claimed_at = NULL WHERE status = 'queued' AND claim IS NOT NULL", null);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>Takes the oldest queued run nobody holds (or whose holder's lease ran out), or null.</summary>
    public async Task<QueuedRun?> ClaimAsync()
    {
        string claim = Guid.NewGuid().ToString("N");
        long now = Now;
        string pick = "SELECT seq FROM runs WHERE status = 'queued' AND (claimed_at IS NULL OR claimed_at < @stale) ORDER BY seq LIMIT 1"
            + (Postgres ? " FOR UPDATE SKIP LOCKED" : "");
        using var _ = await WriteLock();
        await using var c = Open();
        await using var cmd = Command(c,
            $"UPDATE runs SET claim = @claim, claimed_at = @now, attempts = attempts + 1 WHERE seq = ({pick}) RETURNING id, player, board, replay, attempts",
            null, ("@claim", claim), ("@now", now), ("@stale", now - (long)_lease.TotalMilliseconds));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new QueuedRun(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), (byte[])r[3], claim, r.GetInt32(4));
    }

    /// <summary>
    /// Records a checked run and, when it was verified, the player's entry on its board if it beats their best; in one
    /// transaction, and only while the claim is still the worker's (a run taken over after a lease is written once).
    /// </summary>
    public async Task<bool> FinishAsync(QueuedRun job, string status, string? reason, string? board, int? score, int? millis)
    {
        using var _ = await WriteLock();
        await using var c = Open();
        await using var tx = await c.BeginTransactionAsync();
        await using (var upd = Command(c,
            "UPDATE runs SET status = @status, reason = @reason, board = @board, score = @score, millis = @millis, checked_at = @now, replay = CASE WHEN @keep THEN replay ELSE @empty END " +
            "WHERE id = @id AND claim = @claim AND status = 'queued'",
            tx, ("@status", status), ("@reason", reason), ("@board", board ?? job.Board), ("@score", score), ("@millis", millis), ("@now", Now),
            ("@keep", status == "verified"), ("@empty", Array.Empty<byte>()), ("@id", job.Id), ("@claim", job.Claim)))
        {
            if (await upd.ExecuteNonQueryAsync() != 1) { await tx.RollbackAsync(); return false; }
        }
        if (status == "verified" && board != null && score is int s && millis is int m)
        {
            await using var best = Command(c,
                "INSERT INTO entries (board, player, score, millis, run, at) VALUES (@board, @player, @score, @millis, @run, @now) " +
                "ON CONFLICT (board, player) DO UPDATE SET score = excluded.score, millis = excluded.millis, run = excluded.run, at = excluded.at " +
                "WHERE excluded.score > entries.score OR (excluded.score = entries.score AND excluded.millis < entries.millis)",
                tx, ("@board", board), ("@player", job.Player), ("@score", s), ("@millis", m), ("@run", job.Id), ("@now", Now));
            await best.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
        return true;
    }

    public async Task<RunRow?> RunAsync(string id)
    {
        await using var c = Open();
        await using var cmd = Command(c, "SELECT id, player, status, reason, board, score, millis FROM runs WHERE id = @id", null, ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new RunRow(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.IsDBNull(4) ? null : r.GetString(4),
            r.IsDBNull(5) ? null : r.GetInt32(5), r.IsDBNull(6) ? null : r.GetInt32(6));
    }

    /// <summary>The replay of a verified run; refused runs keep none.</summary>
    public async Task<byte[]?> ReplayAsync(string id)
    {
        await using var c = Open();
        await using var cmd = Command(c, "SELECT replay FROM runs WHERE id = @id AND status = 'verified'", null, ("@id", id));
        return await cmd.ExecuteScalarAsync() as byte[];
    }

    /// <summary>How many runs wait in the queue (claimed or not).</summary>
    public async Task<long> QueuedCountAsync()
    {
        await using var c = Open();
        await using var cmd = Command(c, "SELECT COUNT(*) FROM runs WHERE status = 'queued'", null);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ stage packs

    /// <summary>Keeps a pack file under its id (recomputed by the caller from the bytes); false when it is already kept.</summary>
    public async Task<bool> AddPackAsync(string id, byte[] pack, int stages, string player)
    {
        using var _ = await WriteLock();
        await using var c = Open();
        await using var cmd = Command(c,
            "INSERT INTO packs (id, pack, stages, player, added) VALUES (@id, @pack, @stages, @player, @now) ON CONFLICT DO NOTHING",
            null, ("@id", id), ("@pack", pack), ("@stages", stages), ("@player", player), ("@now", Now));
        return await cmd.ExecuteNonQueryAsync() == 1;
    }

    /// <summary>A kept pack's file, or null.</summary>
    public async Task<byte[]?> PackAsync(string id)
    {
        await using var c = Open();
        await using var cmd = Command(c, "SELECT pack FROM packs WHERE id = @id", null, ("@id", id));
        return await cmd.ExecuteScalarAsync() as byte[];
    }

    /// <summary>How many stages a kept pack has, or null when it is not kept.</summary>
    public async Task<int?> PackStagesAsync(string id)
    {
        await using var c = Open();
        await using var cmd = Command(c, "SELECT stages FROM packs WHERE id = @id", null, ("@id", id));
        return await cmd.ExecuteScalarAsync() is { } v and not DBNull ? Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    // ------------------------------------------------------------------ boards

    // Best score, then fewest milliseconds, then the earlier entry, then the player's id: a total order.
    private const string Order = "score DESC, millis, at, player";

    /// <summary>Entries from rank <paramref name="from"/> (1 is the best), at most <paramref name="count"/>.</summary>
    public async Task<List<BoardEntry>> EntriesAsync(string board, int from, int count)
    {
        var list = new List<BoardEntry>();
        await using var c = Open();
        await using var cmd = Command(c,
            $"SELECT e.player, p.name, e.score, e.millis, e.run FROM entries e JOIN players p ON p.id = e.player WHERE e.board = @board ORDER BY {Order} LIMIT @count OFFSET @skip",
            null, ("@board", board), ("@count", count), ("@skip", Math.Max(0, from - 1)));
        await using var r = await cmd.ExecuteReaderAsync();
        int rank = Math.Max(1, from);
        while (await r.ReadAsync()) list.Add(new BoardEntry(rank++, r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4)));
        return list;
    }

    /// <summary>The player's rank, score and milliseconds on a board, or null when they have no entry there.</summary>
    public async Task<(int Rank, int Score, int Millis)?> RankAsync(string board, string player)
    {
        await using var c = Open();
        await using var cmd = Command(c,
            "SELECT (SELECT COUNT(*) FROM entries o WHERE o.board = e.board AND (o.score > e.score OR (o.score = e.score AND (o.millis < e.millis " +
            "OR (o.millis = e.millis AND (o.at < e.at OR (o.at = e.at AND o.player < e.player))))))) + 1, e.score, e.millis " +
            "FROM entries e WHERE e.board = @board AND e.player = @player",
            null, ("@board", board), ("@player", player));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return (Convert.ToInt32(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), r.GetInt32(1), r.GetInt32(2));
    }
}
