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
/// posts never wait on each other in a circle.
/// </summary>
public sealed class ScoreStore : IDisposable
{
    public const int Band = 128;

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
    public static ScoreStore Open(string spec)
    {
        ScoreStore store;
        if (spec.StartsWith("postgres:", StringComparison.Ordinal))
        {
            var b = new NpgsqlConnectionStringBuilder(spec["postgres:".Length..]);
            if (b.MaxPoolSize == 100) b.MaxPoolSize = 50;
            store = new ScoreStore(NpgsqlDataSource.Create(b.ConnectionString), null);
        }
        else if (spec.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            var file = spec["sqlite:".Length..];
            if (file.Length == 0) throw new ArgumentException("--store sqlite: needs a file name");
            var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = 30, Pooling = true };
            store = new ScoreStore(null, cs.ToString());
        }
        else throw new ArgumentException("--store wants sqlite:FILE or postgres:CONNECTION-STRING");
        store.CreateTables();
        return store;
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
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS total_counts (board text NOT NULL, total integer NOT NULL, n bigint NOT NULL, PRIMARY KEY (board, total))");
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS band_counts (board text NOT NULL, band integer NOT NULL, n bigint NOT NULL, PRIMARY KEY (board, band))");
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
        // SQLite: an immediate transaction, one writer at a time across instances. PostgreSQL: row locks below.
        await using var tx = conn is SqliteConnection s ? s.BeginTransaction(deferred: false) : await conn.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);

        await using (var lockPlayer = Command(conn, tx, "SELECT 1 FROM players WHERE id = @p" + ForUpdate, ("p", player)))
            await lockPlayer.ExecuteScalarAsync(ct);

        long? old;
        await using (var read = Command(conn, tx, "SELECT total FROM totals WHERE board = @b AND player = @p" + ForUpdate, ("b", board), ("p", player)))
            old = await read.ExecuteScalarAsync(ct) is { } o and not DBNull ? Convert.ToInt64(o, System.Globalization.CultureInfo.InvariantCulture) : null;

        int changed;
        await using (var put = Command(conn, tx,
            "INSERT INTO results (board, player, level, seconds) VALUES (@b, @p, @l, @s) " +
            "ON CONFLICT (board, player, level) DO UPDATE SET seconds = excluded.seconds WHERE results.seconds < excluded.seconds",
            ("b", board), ("p", player), ("l", level), ("s", seconds)))
            changed = await put.ExecuteNonQueryAsync(ct);

        if (changed == 0 && old is not null)
        {
            await tx.CommitAsync(ct);
            return old.Value;
        }

        long total;
        await using (var sum = Command(conn, tx, "SELECT coalesce(sum(seconds), 0) FROM results WHERE board = @b AND player = @p", ("b", board), ("p", player)))
            total = Convert.ToInt64(await sum.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);

        if (old is null)
        {
            await using var add = Command(conn, tx, "INSERT INTO totals (board, player, total) VALUES (@b, @p, @t)", ("b", board), ("p", player), ("t", total));
            await add.ExecuteNonQueryAsync(ct);
        }
        else if (old.Value != total)
        {
            await using var set = Command(conn, tx, "UPDATE totals SET total = @t WHERE board = @b AND player = @p", ("b", board), ("p", player), ("t", total));
            await set.ExecuteNonQueryAsync(ct);
        }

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
            foreach (var (band, d) in bands) if (d != 0) await CountAsync(conn, tx, "band_counts", "band", board, band, d, ct);
            foreach (var (t, d) in totals) if (d != 0) await CountAsync(conn, tx, "total_counts", "total", board, t, d, ct);
        }
        await tx.CommitAsync(ct);
        return total;
    }

    private static void Add(SortedDictionary<long, long> m, long key, long d) => m[key] = m.GetValueOrDefault(key) + d;

    private async Task CountAsync(DbConnection conn, DbTransaction tx, string table, string column, string board, long key, long d, CancellationToken ct)
    {
        // Table and column names come from the two constants of the caller, never from a request.
        await using var cmd = Command(conn, tx,
            $"INSERT INTO {table} (board, {column}, n) VALUES (@b, @k, @d) ON CONFLICT (board, {column}) DO UPDATE SET n = {table}.n + excluded.n",
            ("b", board), ("k", key), ("d", d));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The best <paramref name="top"/> lines of a board, and <paramref name="player"/>'s place when given and on the board.</summary>
    public async Task<BoardView> BoardAsync(string board, int top, string? player, CancellationToken ct)
    {
        await using var conn = await ConnectAsync(ct);
        var entries = new List<BoardLine>(top);
        await using (var cmd = Command(conn, null,
            "SELECT p.name, t.total FROM (SELECT player, total FROM totals WHERE board = @b ORDER BY total DESC, player LIMIT @n) t " +
            "JOIN players p ON p.id = t.player ORDER BY t.total DESC, t.player", ("b", board), ("n", top)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                long score = Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture);
                // Read from the top, so a line's rank is its place unless it ties with the line above.
                long rank = entries.Count > 0 && entries[^1].Score == score ? entries[^1].Rank : entries.Count + 1;
                entries.Add(new BoardLine(rank, r.GetString(0), score));
            }
        }

        (long, long)? own = null;
        long players;
        long? mine = null;
        if (player is not null)
        {
            await using var cmd = Command(conn, null, "SELECT total FROM totals WHERE board = @b AND player = @p", ("b", board), ("p", player));
            if (await cmd.ExecuteScalarAsync(ct) is { } v and not DBNull) mine = Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
        }
        long band = mine is { } m ? m / Band : long.MaxValue;
        await using (var cmd = Command(conn, null,
            "SELECT (SELECT coalesce(sum(n), 0) FROM band_counts WHERE board = @b), " +
            "(SELECT coalesce(sum(n), 0) FROM band_counts WHERE board = @b AND band > @band), " +
            "(SELECT coalesce(sum(n), 0) FROM total_counts WHERE board = @b AND total > @t AND total < @hi)",
            ("b", board), ("band", band), ("t", mine ?? 0L), ("hi", mine is null ? 0L : (band + 1) * Band)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            await r.ReadAsync(ct);
            players = Long(r.GetValue(0));
            if (mine is { } score) own = (1 + Long(r.GetValue(1)) + Long(r.GetValue(2)), score);
        }
        return new BoardView(entries, own, players);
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
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public void Dispose() => pg?.Dispose();
}
