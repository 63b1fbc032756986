using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Unbroken.Scores;

/// <summary>One line of a board: competition rank (equal totals share a rank), name, total.</summary>
public readonly record struct BoardLine(long Rank, string Name, long Score);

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

    /// <summary>The stored hash of a player's token, or null for no such player.</summary>
    public async Task<byte[]?> TokenHashAsync(string id, CancellationToken ct)
    {
        await using var conn = await ConnectAsync(ct);
        await using var cmd = Command(conn, null, "SELECT token_hash FROM players WHERE id = @id", ("id", id));
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>Keeps a result if it beats the player's best on that level; returns the player's total on the board.</summary>
    public async Task<long> PostAsync(string board, string player, int level, int seconds, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await PostOnceAsync(board, player, level, seconds, ct);
            }
            catch (PostgresException e) when ((e.IsTransient || e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure) && attempt < 5)
            {
                // Should never happen with the lock order above; if it does, the post is simply made again.
            }
        }
    }

    private async Task<long> PostOnceAsync(string board, string player, int level, int seconds, CancellationToken ct)
    {
        await using var conn = await ConnectAsync(ct);
        // SQLite: an immediate transaction, one writer at a time across instances. PostgreSQL: the player's row is
        // locked first, and every write to that player's results and total happens under that lock.
        await using var tx = conn is SqliteConnection s ? s.BeginTransaction(deferred: false) : await conn.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);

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
        };
        if (old != total)
        {
            // Bands first, then exact totals, each from low to high: the same order in every transaction.
            var bands = new SortedDictionary<long, long>();
            var totals = new SortedDictionary<long, long>();
            if (old is { } was)
            {
                Add(bands, was / Band, -1);
                Add(totals, was, -1);
            }
            Add(bands, total / Band, +1);
            Add(totals, total, +1);
            int shard = ShardOf(player);
            foreach (var (band, d) in bands) if (d != 0) writes.Add(Count("band_counts", "band", board, band, shard, d));
            foreach (var (t, d) in totals) if (d != 0) writes.Add(Count("total_counts", "total", board, t, shard, d));
        }
        await WriteAsync(conn, tx, writes, ct);
        await tx.CommitAsync(ct);
        return total;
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
