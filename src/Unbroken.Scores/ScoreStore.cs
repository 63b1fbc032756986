using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Unbroken.Scores;

/// <summary>One line of a board: competition rank (equal totals share a rank), name, total.</summary>
public readonly record struct BoardLine(long Rank, string Name, long Score);

/// <summary>How a kept result was timed: the service's milliseconds from the attempt's open to the post, the stroke's own milliseconds from its first point to its last, and its links.</summary>
public readonly record struct ResultTiming(long ElapsedMs, long StrokeMs, int Links);

/// <summary>A result an operator may want to look at, and why.</summary>
public readonly record struct SuspiciousResult(string Board, string Player, string Name, int Level, int Seconds, string Why);

/// <summary>A board as the service reports it: the top lines, one player's place (if asked and present), how many players.</summary>
public sealed record BoardView(IReadOnlyList<BoardLine> Entries, (long rank, long score)? Player, long Players);

/// <summary>
/// The players, their best result per level and board, and each board's totals. Every instance of the service works on
/// the same tables and keeps nothing of its own, so instances can be added and removed at will.
///
/// A player's total is kept beside the results and changed in the same transaction, and so are two counts per
/// board: players per exact total and per band of <see cref="Band"/> totals. A rank is then one plus the players in
/// the bands above and in the player's band above them: a few hundred rows whatever the size of the board.
/// Transactions take their locks in one order (the player, then bands and totals from low to high), so two
/// posts never wait on each other in a circle. Each count is split over <see cref="Shards"/> rows by player, so
/// posts of players whose totals sit in the same band seldom wait for the same row; a read sums the shards.
/// </summary>
public sealed class ScoreStore : IDisposable
{
    public const int Band = 128;
    public const int Shards = 16;

    private readonly bool postgres;
    private readonly NpgsqlDataSource? pg;
    private readonly string? sqlite;

    private ScoreStore(NpgsqlDataSource? pg, string? sqlite)
    {
        this.pg = pg;
        this.sqlite = sqlite;
        postgres = pg is not null;
    }

    /// <summary>Opens "sqlite:FILE" or "postgres:CONNECTION STRING" and makes sure the tables exist.</summary>
    public static ScoreStore Open(string store)
    {
        ScoreStore opened;
        if (store.StartsWith("postgres:", StringComparison.Ordinal))
        {
            var b = new NpgsqlConnectionStringBuilder(store["postgres:".Length..]);
            if (b.MaxPoolSize == 100) b.MaxPoolSize = 50;
            opened = new ScoreStore(NpgsqlDataSource.Create(b.ConnectionString), null);
        }
        else if (store.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            var file = store["sqlite:".Length..];
            if (file.Length == 0) throw new ArgumentException("--store sqlite: needs a file name");
            var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = 30, Pooling = true };
            opened = new ScoreStore(null, cs.ToString());
        }
        else throw new ArgumentException("--store wants sqlite:FILE or postgres:CONNECTION-STRING");
        opened.CreateTables();
        return opened;
    }

    public bool IsPostgres => postgres;

    private string Blob => postgres ? "bytea" : "BLOB";
    private string ForUpdate => postgres ? " FOR UPDATE" : "";

    private void CreateTables()
    {
        using var conn = Connect();
        using var tx = conn.BeginTransaction();
        // Two instances starting together must not both create the tables: the first takes the lock, the second then finds them.
        if (postgres) Exec(conn, tx, "SELECT pg_advisory_xact_lock(7261001)");
        Exec(conn, tx, $"CREATE TABLE IF NOT EXISTS players (id text PRIMARY KEY, name text NOT NULL, token_hash {Blob} NOT NULL, created bigint NOT NULL)");
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS results (board text NOT NULL, player text NOT NULL, level integer NOT NULL, seconds integer NOT NULL, PRIMARY KEY (board, player, level))");
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS totals (board text NOT NULL, player text NOT NULL, total integer NOT NULL, PRIMARY KEY (board, player))");
        Exec(conn, tx, "CREATE INDEX IF NOT EXISTS totals_by_rank ON totals (board, total DESC, player)");
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS total_counts (board text NOT NULL, total integer NOT NULL, shard integer NOT NULL, n bigint NOT NULL, PRIMARY KEY (board, total, shard))");
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS band_counts (board text NOT NULL, band integer NOT NULL, shard integer NOT NULL, n bigint NOT NULL, PRIMARY KEY (board, band, shard))");
        // One open attempt per player: opening one replaces the row, which closes the last.
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS attempts (player text PRIMARY KEY, id text NOT NULL, board text NOT NULL, level integer NOT NULL, opened bigint NOT NULL)");
        // How each kept result was timed; results kept before attempts existed have no row here.
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS result_times (board text NOT NULL, player text NOT NULL, level integer NOT NULL, " +
            "elapsed_ms bigint NOT NULL, stroke_ms bigint NOT NULL, links integer NOT NULL, PRIMARY KEY (board, player, level))");
        tx.Commit();
    }

    private DbConnection Connect()
    {
        if (pg is not null) return pg.OpenConnection();
        var conn = new SqliteConnection(sqlite);
        conn.Open();
        using var cmd = conn.CreateCommand();
        // WAL lets readers go on while one writer writes; the busy timeout makes two instances on one file wait their turn.
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;";
        cmd.ExecuteNonQuery();
        return conn;
    }

    private async Task<DbConnection> ConnectAsync(CancellationToken ct)
    {
        if (pg is not null) return await pg.OpenConnectionAsync(ct);
        return Connect();
    }

    /// <summary>Adds a player; the token's secret is never stored, only its hash.</summary>
    public async Task AddPlayerAsync(string id, string name, byte[] tokenHash, CancellationToken ct)
    {
        await using var conn = await ConnectAsync(ct);
        await using var cmd = Command(conn, null, "INSERT INTO players (id, name, token_hash, created) VALUES (@id, @name, @hash, @created)",
            ("id", id), ("name", name), ("hash", tokenHash), ("created", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Gives a player another name, on every board at once; false for no such player.</summary>
    public async Task<bool> RenamePlayerAsync(string id, string name, CancellationToken ct)
    {
        await using var conn = await ConnectAsync(ct);
        await using var cmd = Command(conn, null, "UPDATE players SET name = @name WHERE id = @id", ("name", name), ("id", id));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>The stored hash of a player's token, or null for no such player.</summary>
    public async Task<byte[]?> TokenHashAsync(string id, CancellationToken ct)
    {
        await using var conn = await ConnectAsync(ct);
        await using var cmd = Command(conn, null, "SELECT token_hash FROM players WHERE id = @id", ("id", id));
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>Opens the player's attempt at a level, closing the one they had open.</summary>
    public async Task OpenAttemptAsync(string player, string id, string board, int level, long openedMs, CancellationToken ct)
    {
        await using var conn = await ConnectAsync(ct);
        await using var cmd = Command(conn, null, "INSERT INTO attempts (player, id, board, level, opened) VALUES (@p, @a, @b, @l, @t) " +
            "ON CONFLICT (player) DO UPDATE SET id = excluded.id, board = excluded.board, level = excluded.level, opened = excluded.opened",
            ("p", player), ("a", id), ("b", board), ("l", level), ("t", openedMs));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Uses the player's open attempt of that id at that level: it is gone afterwards. Returns when it was opened, or null when there is none.</summary>
    public async Task<long?> TakeAttemptAsync(string player, string id, string board, int level, CancellationToken ct)
    {
        await using var conn = await ConnectAsync(ct);
        await using var cmd = Command(conn, null, "DELETE FROM attempts WHERE player = @p AND id = @a AND board = @b AND level = @l RETURNING opened",
            ("p", player), ("a", id), ("b", board), ("l", level));
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is null or DBNull ? null : Long(v);
    }

    /// <summary>Keeps a result if it beats the player's best on that level; returns the player's total on the board.</summary>
    public async Task<long> PostAsync(string board, string player, int level, int seconds, ResultTiming? timing, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await PostOnceAsync(board, player, level, seconds, timing, ct);
            }
            catch (PostgresException e) when ((e.IsTransient || e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure) && attempt < 5)
            {
                // Should never happen with the lock order above; if it does, the post is simply made again.
            }
        }
    }

    private async Task<DbTransaction> BeginAsync(DbConnection conn, CancellationToken ct) =>
        // SQLite: an immediate transaction, one writer at a time across instances. PostgreSQL: read committed, and the
        // player's row is locked first, so that every write to that player's results and total happens under that lock.
        conn is SqliteConnection s ? s.BeginTransaction(deferred: false) : await conn.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);

    private async Task<long> PostOnceAsync(string board, string player, int level, int seconds, ResultTiming? timing, CancellationToken ct)
    {
        await using var conn = await ConnectAsync(ct);
        await using var tx = await BeginAsync(conn, ct);

        long? old = null;
        int? before = null;
        const string readSql = "SELECT (SELECT total FROM totals WHERE board = @b AND player = @p), " +
            "(SELECT seconds FROM results WHERE board = @b AND player = @p AND level = @l)";
        DbDataReader r;
        DbBatch? batch = null;
        DbCommand? read = null;
        if (postgres)
        {
            // Two statements in one round trip: the lock, then the read, whose snapshot is taken once the lock is held
            // (a read joined to the locking statement would see the rows as they were before the wait).
            batch = conn.CreateBatch();
            batch.Transaction = tx;
            batch.BatchCommands.Add(BatchCommand(batch, "SELECT 1 FROM players WHERE id = @p FOR UPDATE", ("p", player)));
            batch.BatchCommands.Add(BatchCommand(batch, readSql, ("b", board), ("p", player), ("l", level)));
            r = await batch.ExecuteReaderAsync(ct);
            await r.NextResultAsync(ct);
        }
        else
        {
            read = Command(conn, tx, readSql, ("b", board), ("p", player), ("l", level));
            r = await read.ExecuteReaderAsync(ct);
        }
        try
        {
            if (await r.ReadAsync(ct))
            {
                if (!r.IsDBNull(0)) old = Long(r.GetValue(0));
                if (!r.IsDBNull(1)) before = (int)Long(r.GetValue(1));
            }
        }
        finally
        {
            await r.DisposeAsync();
            if (batch is not null) await batch.DisposeAsync();
            if (read is not null) await read.DisposeAsync();
        }
        if (before is { } b0 && b0 >= seconds && old is { } kept)
        {
            await tx.CommitAsync(ct);
            return kept;
        }

        long total = (old ?? 0) - (before ?? 0) + seconds;
        var writes = new List<(string sql, (string, object)[] args)>
        {
            ("INSERT INTO results (board, player, level, seconds) VALUES (@b, @p, @l, @s) " +
             "ON CONFLICT (board, player, level) DO UPDATE SET seconds = excluded.seconds",
                [("b", board), ("p", player), ("l", level), ("s", seconds)]),
            ("INSERT INTO totals (board, player, total) VALUES (@b, @p, @t) ON CONFLICT (board, player) DO UPDATE SET total = excluded.total",
                [("b", board), ("p", player), ("t", total)]),
            timing is { } t
                ? ("INSERT INTO result_times (board, player, level, elapsed_ms, stroke_ms, links) VALUES (@b, @p, @l, @e, @s, @n) " +
                   "ON CONFLICT (board, player, level) DO UPDATE SET elapsed_ms = excluded.elapsed_ms, stroke_ms = excluded.stroke_ms, links = excluded.links",
                    [("b", board), ("p", player), ("l", level), ("e", t.ElapsedMs), ("s", t.StrokeMs), ("n", t.Links)])
                : ("DELETE FROM result_times WHERE board = @b AND player = @p AND level = @l", [("b", board), ("p", player), ("l", level)]),
        };
        CountChanges(writes, board, player, old, total);
        await WriteAsync(conn, tx, writes, ct);
        await tx.CommitAsync(ct);
        return total;
    }

    /// <summary>
    /// The count changes of a player whose total on a board goes from <paramref name="old"/> to <paramref name="now"/>
    /// (null: not on the board). Bands first, then exact totals, each from low to high: the same order in every transaction.
    /// </summary>
    private static void CountChanges(List<(string sql, (string, object)[] args)> writes, string board, string player, long? old, long? now)
    {
        if (old == now) return;
        var bands = new SortedDictionary<long, long>();
        var totals = new SortedDictionary<long, long>();
        if (old is { } was)
        {
            Add(bands, was / Band, -1);
            Add(totals, was, -1);
        }
        if (now is { } becomes)
        {
            Add(bands, becomes / Band, +1);
            Add(totals, becomes, +1);
        }
        int shard = ShardOf(player);
        foreach (var (band, d) in bands) if (d != 0) writes.Add(Count("band_counts", "band", board, band, shard, d));
        foreach (var (t, d) in totals) if (d != 0) writes.Add(Count("total_counts", "total", board, t, shard, d));
    }

    /// <summary>Locks the player's row (PostgreSQL; SQLite's transaction holds the whole file) and reads their total on each board.</summary>
    private async Task<(bool found, Dictionary<string, long> totals)> LockPlayerAsync(DbConnection conn, DbTransaction tx, string player, CancellationToken ct)
    {
        bool found;
        await using (var lockCmd = Command(conn, tx, "SELECT 1 FROM players WHERE id = @p" + ForUpdate, ("p", player)))
            found = await lockCmd.ExecuteScalarAsync(ct) is not null;
        var totals = new Dictionary<string, long>(StringComparer.Ordinal);
        await using var read = Command(conn, tx, "SELECT board, total FROM totals WHERE player = @p", ("p", player));
        await using var r = await read.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) totals[r.GetString(0)] = Long(r.GetValue(1));
        return (found, totals);
    }

    /// <summary>Removes a player, their results and their place on every board; false when there is no such player.</summary>
    public async Task<bool> RemovePlayerAsync(string player, CancellationToken ct)
    {
        await using var conn = await ConnectAsync(ct);
        await using var tx = await BeginAsync(conn, ct);
        var (found, totals) = await LockPlayerAsync(conn, tx, player, ct);
        var writes = new List<(string sql, (string, object)[] args)>();
        foreach (var (board, total) in totals.OrderBy(t => t.Key, StringComparer.Ordinal)) CountChanges(writes, board, player, total, null);
        foreach (var table in new[] { "result_times", "results", "totals", "attempts" })
            writes.Add(($"DELETE FROM {table} WHERE player = @p", [("p", player)]));
        writes.Add(("DELETE FROM players WHERE id = @p", [("p", player)]));
        await WriteAsync(conn, tx, writes, ct);
        await tx.CommitAsync(ct);
        return found;
    }

    /// <summary>
    /// Removes a player's result on one level, on <paramref name="board"/> or on every board; the total drops by it,
    /// and a player left with no result leaves the board. Returns how many results were removed.
    /// </summary>
    public async Task<int> RemoveResultAsync(string player, int level, string? board, CancellationToken ct)
    {
        await using var conn = await ConnectAsync(ct);
        await using var tx = await BeginAsync(conn, ct);
        var (_, totals) = await LockPlayerAsync(conn, tx, player, ct);
        var found = new List<(string board, long seconds, long left)>();
        await using (var read = Command(conn, tx, "SELECT r.board, r.seconds, (SELECT count(*) FROM results o WHERE o.board = r.board AND o.player = r.player) " +
            "FROM results r WHERE r.player = @p AND r.level = @l", ("p", player), ("l", level)))
        await using (var r = await read.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                if (board is null || r.GetString(0) == board) found.Add((r.GetString(0), Long(r.GetValue(1)), Long(r.GetValue(2)) - 1));
        var writes = new List<(string sql, (string, object)[] args)>();
        foreach (var (b, seconds, left) in found.OrderBy(f => f.board, StringComparer.Ordinal))
        {
            long? old = totals.TryGetValue(b, out var t) ? t : null;
            long? now = left > 0 ? (old ?? seconds) - seconds : null;
            writes.Add(("DELETE FROM results WHERE board = @b AND player = @p AND level = @l", [("b", b), ("p", player), ("l", level)]));
            writes.Add(("DELETE FROM result_times WHERE board = @b AND player = @p AND level = @l", [("b", b), ("p", player), ("l", level)]));
            writes.Add(now is { } n
                ? ("UPDATE totals SET total = @t WHERE board = @b AND player = @p", [("t", n), ("b", b), ("p", player)])
                : ("DELETE FROM totals WHERE board = @b AND player = @p", [("b", b), ("p", player)]));
            CountChanges(writes, b, player, old, now);
        }
        if (writes.Count > 0) await WriteAsync(conn, tx, writes, ct);
        await tx.CommitAsync(ct);
        return found.Count;
    }

    /// <summary>
    /// The results worth an operator's look: those kept before results were timed (no attempt stood behind them), and
    /// those drawn within a quarter of the fastest a hand can draw.
    /// </summary>
    public async Task<List<SuspiciousResult>> SuspiciousAsync(CancellationToken ct)
    {
        await using var conn = await ConnectAsync(ct);
        await using var cmd = Command(conn, null,
            "SELECT r.board, r.player, p.name, r.level, r.seconds, t.stroke_ms, t.links FROM results r JOIN players p ON p.id = r.player " +
            "LEFT JOIN result_times t ON t.board = r.board AND t.player = r.player AND t.level = r.level " +
            "WHERE t.player IS NULL OR t.stroke_ms * 4 < t.links * @least * 5 ORDER BY r.board, r.player, r.level",
            ("least", Plausibility.MinStrokeMs(1)));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<SuspiciousResult>();
        while (await r.ReadAsync(ct))
        {
            string why = r.IsDBNull(5)
                ? "kept without an attempt (before results were timed)"
                : $"{Long(r.GetValue(6))} links drawn in {Long(r.GetValue(5))} ms";
            list.Add(new SuspiciousResult(r.GetString(0), r.GetString(1), r.GetString(2), (int)Long(r.GetValue(3)), (int)Long(r.GetValue(4)), why));
        }
        return list;
    }

    /// <summary>Runs the writes in one round trip where the store takes batches (PostgreSQL), one by one otherwise.</summary>
    private static async Task WriteAsync(DbConnection conn, DbTransaction tx, List<(string sql, (string, object)[] args)> writes, CancellationToken ct)
    {
        if (conn.CanCreateBatch)
        {
            await using var batch = conn.CreateBatch();
            batch.Transaction = tx;
            foreach (var (sql, args) in writes)
            {
                var c = batch.CreateBatchCommand();
                c.CommandText = sql;
                foreach (var (name, value) in args)
                {
                    var p = c.CreateParameter();
                    p.ParameterName = name;
                    p.Value = value;
                    c.Parameters.Add(p);
                }
                batch.BatchCommands.Add(c);
            }
            await batch.ExecuteNonQueryAsync(ct);
            return;
        }
        foreach (var (sql, args) in writes)
        {
            await using var cmd = Command(conn, tx, sql, args);
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    private static void Add(SortedDictionary<long, long> m, long key, long d) => m[key] = m.GetValueOrDefault(key) + d;

    /// <summary>A change of one count; table and column names come from the two constants of the caller, never from a request.</summary>
    private static (string, (string, object)[]) Count(string table, string column, string board, long key, int shard, long d) =>
        ($"INSERT INTO {table} (board, {column}, shard, n) VALUES (@b, @k, @s, @d) ON CONFLICT (board, {column}, shard) DO UPDATE SET n = {table}.n + excluded.n",
            [("b", board), ("k", key), ("s", shard), ("d", d)]);

    /// <summary>The count shard of a player: a fixed hash of the id (FNV-1a), the same in every instance.</summary>
    public static int ShardOf(string player)
    {
        uint h = 2166136261;
        foreach (char c in player) h = (h ^ c) * 16777619;
        return (int)(h % Shards);
    }

    private const string TopSql =
        "SELECT p.name, t.total FROM (SELECT player, total FROM totals WHERE board = @b ORDER BY total DESC, player LIMIT @n) t " +
        "JOIN players p ON p.id = t.player ORDER BY t.total DESC, t.player";

    // The player's total, the board's player count, and the players above: in the bands above the player's band
    // and, inside it, above the player's total. Without a player (or one not on the board) the last two are 0.
    private static readonly string PlaceSql =
        "SELECT m.total, (SELECT coalesce(sum(n), 0) FROM band_counts WHERE board = @b), " +
        "(SELECT coalesce(sum(n), 0) FROM band_counts WHERE board = @b AND band > m.total / " + Band + "), " +
        "(SELECT coalesce(sum(n), 0) FROM total_counts WHERE board = @b AND total > m.total AND total < (m.total / " + Band + " + 1) * " + Band + ") " +
        "FROM (SELECT (SELECT total FROM totals WHERE board = @b AND player = @p) AS total) m";

    /// <summary>The best <paramref name="top"/> lines of a board, and <paramref name="player"/>'s place when given and on the board.</summary>
    public async Task<BoardView> BoardAsync(string board, int top, string? player, CancellationToken ct)
    {
        await using var conn = await ConnectAsync(ct);
        var entries = new List<BoardLine>(top);
        DbDataReader r;
        DbBatch? batch = null;
        DbCommand? topCmd = null, placeCmd = null;
        if (conn.CanCreateBatch)
        {
            batch = conn.CreateBatch();
            batch.BatchCommands.Add(BatchCommand(batch, TopSql, ("b", board), ("n", top)));
            batch.BatchCommands.Add(BatchCommand(batch, PlaceSql, ("b", board), ("p", player ?? "")));
            r = await batch.ExecuteReaderAsync(ct);
        }
        else
        {
            topCmd = Command(conn, null, TopSql, ("b", board), ("n", top));
            r = await topCmd.ExecuteReaderAsync(ct);
        }
        try
        {
            while (await r.ReadAsync(ct))
            {
                long score = Long(r.GetValue(1));
                // Read from the top, so a line's rank is its place unless it ties with the line above.
                long rank = entries.Count > 0 && entries[^1].Score == score ? entries[^1].Rank : entries.Count + 1;
                entries.Add(new BoardLine(rank, r.GetString(0), score));
            }
            if (batch is not null) await r.NextResultAsync(ct);
            else
            {
                await r.DisposeAsync();
                placeCmd = Command(conn, null, PlaceSql, ("b", board), ("p", player ?? ""));
                r = await placeCmd.ExecuteReaderAsync(ct);
            }
            await r.ReadAsync(ct);
            long players = Long(r.GetValue(1));
            (long, long)? own = player is not null && !r.IsDBNull(0) ? (1 + Long(r.GetValue(2)) + Long(r.GetValue(3)), Long(r.GetValue(0))) : null;
            return new BoardView(entries, own, players);
        }
        finally
        {
            await r.DisposeAsync();
            if (batch is not null) await batch.DisposeAsync();
            if (topCmd is not null) await topCmd.DisposeAsync();
            if (placeCmd is not null) await placeCmd.DisposeAsync();
        }
    }

    private static DbBatchCommand BatchCommand(DbBatch batch, string sql, params (string name, object value)[] args)
    {
        var c = batch.CreateBatchCommand();
        c.CommandText = sql;
        AddParameters(c.Parameters, c.CreateParameter, args);
        return c;
    }

    private static void AddParameters(DbParameterCollection parameters, Func<DbParameter> create, (string name, object value)[] args)
    {
        foreach (var (name, value) in args)
        {
            var p = create();
            p.ParameterName = name;
            p.Value = value;
            parameters.Add(p);
        }
    }

    private static long Long(object v) => v is DBNull ? 0 : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);

    private static void Exec(DbConnection conn, DbTransaction tx, string sql)
    {
        using var cmd = Command(conn, tx, sql);
        cmd.ExecuteNonQuery();
    }

    /// <summary>A command whose values all travel as parameters.</summary>
    private static DbCommand Command(DbConnection conn, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        AddParameters(cmd.Parameters, cmd.CreateParameter, args);
        return cmd;
    }

    public void Dispose() => pg?.Dispose();
}
