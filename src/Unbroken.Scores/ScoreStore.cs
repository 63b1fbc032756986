using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Unbroken.Scores;

/// <summary>One line of a board: competition rank (equal totals share a rank), name, total.</summary>
public readonly record struct BoardLine(long Rank, string Name, long Score);

/// <summary>How a kept result was timed: the service's milliseconds from the attempt's open to the post, the stroke's own milliseconds from its first point to its last, and its links.</summary>
public readonly record struct ResultTiming(long ElapsedMs, long StrokeMs, int Links);

/// <summary>What a post is to keep: the seconds left and how they were timed, or why nothing is kept.</summary>
public readonly record struct Verdict(int Seconds, ResultTiming? Timing, string? Refusal);

/// <summary>What came of a post: the player's total, the seconds kept for the result, or why it was refused.</summary>
public readonly record struct PostOutcome(long Total, int Seconds, string? Refusal);

/// <summary>A result an operator may want to look at, and why.</summary>
public readonly record struct SuspiciousResult(string Board, string Player, string Name, int Level, int Seconds, string Why);

/// <summary>A board as the service reports it: the top lines, one player's place (if asked and present), how many players.</summary>
public sealed record BoardView(IReadOnlyList<BoardLine> Entries, (long rank, long score)? Player, long Players);

/// <summary>
/// The players, their best result per level and board, and each board's totals. Every instance of the service works on
/// the same tables and keeps nothing of its own, so instances can be added and removed at will.
///
/// A player's total is kept beside the results and changed in the same transaction. Ranks come from counts of
/// players per bucket of totals at four widths (<see cref="Spans"/>: 1, 16, 256 and 4096 totals), each bucket the
/// sum of the 16 below it. The players above a total are those in the wider buckets above its own at each width,
/// inside the next wider one: at most 15 rows a width and 7 at the top, whatever the spread of the totals.
///
/// On SQLite, one writer at a time, a post changes the counts in its own transaction. On PostgreSQL a post only
/// appends the change of its player's total to <c>rank_deltas</c>, a row no other post touches, and one instance at a
/// time (under an advisory lock) folds the changes into the counts every few milliseconds (<see cref="FoldCountsAsync"/>).
/// A rank reads the counts and the changes not yet folded in one statement, so it is exact: each change is in one or
/// the other, never both. A post locks its player's row only, so posts of different players never wait on each other.
/// </summary>
public sealed class ScoreStore : IDisposable
{
    /// <summary>The widths of the count buckets, each 16 times the last.</summary>
    public static readonly IReadOnlyList<int> Spans = [1, 16, 256, 4096];

    private const int Fanout = 16;

    // Held by the instance that folds the changes into the counts, and by a rebuild of the counts.
    private const long FoldLock = 7261002;
    private readonly bool postgres;
    private readonly NpgsqlDataSource? pg;
    private readonly string? sqlite;

    private readonly string placeSql;

    private ScoreStore(NpgsqlDataSource? pg, string? sqlite)
    {
        this.pg = pg;
        this.sqlite = sqlite;
        postgres = pg is not null;
        placeSql = PlaceSql();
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
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS rank_counts (board text NOT NULL, span integer NOT NULL, bucket integer NOT NULL, n bigint NOT NULL, PRIMARY KEY (board, span, bucket))");
        // Changes of totals not yet folded into rank_counts: appended by posts, removed by the fold. No index: it holds a few dozen rows.
        if (postgres) Exec(conn, tx, "CREATE TABLE IF NOT EXISTS rank_deltas (board text NOT NULL, old_total integer, new_total integer)");
        // One open attempt per player: opening one replaces the row, which closes the last.
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS attempts (player text PRIMARY KEY, id text NOT NULL, board text NOT NULL, level integer NOT NULL, opened bigint NOT NULL)");
        // How each kept result was timed; results kept before attempts existed have no row here.
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS result_times (board text NOT NULL, player text NOT NULL, level integer NOT NULL, " +
            "elapsed_ms bigint NOT NULL, stroke_ms bigint NOT NULL, links integer NOT NULL, PRIMARY KEY (board, player, level))");
        // The steps a store made by an earlier build is brought through once, in this transaction.
        Exec(conn, tx, "CREATE TABLE IF NOT EXISTS schema_steps (step text PRIMARY KEY)");
        if (Exec(conn, tx, "INSERT INTO schema_steps (step) VALUES ('rank_counts') ON CONFLICT (step) DO NOTHING") == 1)
        {
            // The counts by band and by exact total, split by player, give way to rank_counts, made from the totals.
            Exec(conn, tx, "DROP TABLE IF EXISTS band_counts");
            Exec(conn, tx, "DROP TABLE IF EXISTS total_counts");
            RebuildCounts(conn, tx);
        }
        tx.Commit();
    }

    private static readonly string SpanRows = string.Join(" UNION ALL ", Spans.Select(w => "SELECT " + w + " AS span"));

    /// <summary>Makes the counts anew from the totals (writes to the totals wait meanwhile).</summary>
    private void RebuildCounts(DbConnection conn, DbTransaction tx)
    {
        if (postgres)
        {
            Exec(conn, tx, "SELECT pg_advisory_xact_lock(" + FoldLock + ")");
            Exec(conn, tx, "LOCK TABLE totals IN SHARE MODE");
            Exec(conn, tx, "DELETE FROM rank_deltas");
        }
        Exec(conn, tx, "DELETE FROM rank_counts");
        Exec(conn, tx, "INSERT INTO rank_counts (board, span, bucket, n) SELECT t.board, s.span, t.total / s.span, count(*) " +
            $"FROM totals t CROSS JOIN ({SpanRows}) s GROUP BY t.board, s.span, t.total / s.span");
    }

    /// <summary>Makes the counts behind the ranks anew from the totals: for a store whose totals were written around the service.</summary>
    public void RebuildCounts()
    {
        using var conn = Connect();
        using var tx = conn.BeginTransaction();
        RebuildCounts(conn, tx);
        tx.Commit();
    }

    /// <summary>
    /// Folds the changes of totals posted since the last fold into the counts, in one transaction: the changes are
    /// removed as they are added, so a rank read at any moment counts each once. Only one instance folds at a time;
    /// the others find the lock taken and return -1. Otherwise returns the changes folded. PostgreSQL only (SQLite's
    /// posts change the counts themselves).
    /// </summary>
    public async Task<long> FoldCountsAsync(CancellationToken ct)
    {
        if (!postgres) return 0;
        await using var conn = await ConnectAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        await using (var take = Command(conn, tx, "SELECT pg_try_advisory_xact_lock(" + FoldLock + ")"))
            if (await take.ExecuteScalarAsync(ct) is not true)
            {
                await tx.RollbackAsync(ct);
                return -1;
            }
        await using var fold = Command(conn, tx,
            "WITH gone AS (DELETE FROM rank_deltas RETURNING board, old_total, new_total), " +
            "moves AS (SELECT board, old_total AS total, -1 AS d FROM gone WHERE old_total IS NOT NULL " +
            "UNION ALL SELECT board, new_total, 1 FROM gone WHERE new_total IS NOT NULL), " +
            $"changes AS (SELECT m.board, s.span, m.total / s.span AS bucket, sum(m.d) AS n FROM moves m CROSS JOIN ({SpanRows}) s GROUP BY 1, 2, 3), " +
            "added AS (INSERT INTO rank_counts (board, span, bucket, n) SELECT board, span, bucket, n FROM changes WHERE n <> 0 ORDER BY board, span, bucket " +
            "ON CONFLICT (board, span, bucket) DO UPDATE SET n = rank_counts.n + excluded.n RETURNING 1) " +
            "SELECT count(*) FROM gone");
        long folded = Long(await fold.ExecuteScalarAsync(ct) ?? 0);
        await tx.CommitAsync(ct);
        return folded;
    }

    /// <summary>Clears the room the folded changes took (PostgreSQL), so that a rank's read of the changes stays a few pages; skipped while another instance does it.</summary>
    public async Task VacuumDeltasAsync(CancellationToken ct)
    {
        if (!postgres) return;
        await using var conn = await ConnectAsync(ct);
        await using var cmd = Command(conn, null, "VACUUM (SKIP_LOCKED) rank_deltas");
        await cmd.ExecuteNonQueryAsync(ct);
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

    /// <summary>Keeps a result if it beats the player's best on that level; returns the player's total on the board.</summary>
    public async Task<long> PostAsync(string board, string player, int level, int seconds, ResultTiming? timing, CancellationToken ct) =>
        (await PostAsync(board, player, level, null, _ => new Verdict(seconds, timing, null), ct))!.Value.Total;

    /// <summary>
    /// Keeps a result won in the attempt <paramref name="attemptId"/>: the attempt is used in the post's transaction
    /// (it is gone afterwards, whatever the verdict), <paramref name="judge"/> is given when it was opened (null when
    /// no attempt is named) and says the seconds to keep or why none are, and the result is kept if it beats the
    /// player's best on that level. Returns null when the attempt is not the player's open one at that level.
    /// </summary>
    public async Task<PostOutcome?> PostAsync(string board, string player, int level, string? attemptId, Func<long?, Verdict> judge, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await PostOnceAsync(board, player, level, attemptId, judge, ct);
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

    private async Task<PostOutcome?> PostOnceAsync(string board, string player, int level, string? attemptId, Func<long?, Verdict> judge, CancellationToken ct)
    {
        await using var conn = await ConnectAsync(ct);
        await using var tx = await BeginAsync(conn, ct);

        // The player's row locked (PostgreSQL), then the attempt used, then the player's total and best read: on
        // PostgreSQL in one round trip, each statement's snapshot taken once the lock is held (a read joined to the
        // locking statement would see the rows as they were before the wait).
        long? old = null, opened = null;
        int? before = null;
        const string takeSql = "DELETE FROM attempts WHERE player = @p AND id = @a AND board = @b AND level = @l RETURNING opened";
        const string readSql = "SELECT (SELECT total FROM totals WHERE board = @b AND player = @p), " +
            "(SELECT seconds FROM results WHERE board = @b AND player = @p AND level = @l)";
        var statements = new List<(string sql, (string, object)[] args)>();
        if (postgres) statements.Add(("SELECT 1 FROM players WHERE id = @p FOR UPDATE", [("p", player)]));
        if (attemptId is not null) statements.Add((takeSql, [("p", player), ("a", attemptId), ("b", board), ("l", level)]));
        statements.Add((readSql, [("b", board), ("p", player), ("l", level)]));
        var (r, owner) = await ReadTogetherAsync(conn, tx, statements, ct);
        await using (owner)
        await using (r)
        {
            if (postgres) await r.NextResultAsync(ct);
            if (attemptId is not null)
            {
                if (await r.ReadAsync(ct)) opened = Long(r.GetValue(0));
                await r.NextResultAsync(ct);
            }
            if (await r.ReadAsync(ct))
            {
                if (!r.IsDBNull(0)) old = Long(r.GetValue(0));
                if (!r.IsDBNull(1)) before = (int)Long(r.GetValue(1));
            }
        }
        if (attemptId is not null && opened is null)
        {
            await tx.CommitAsync(ct);
            return null;
        }
        var verdict = judge(opened);
        if (verdict.Refusal is not null || before is { } b0 && b0 >= verdict.Seconds && old is not null)
        {
            // Refused, or no better than the best: only the attempt's use is written.
            await tx.CommitAsync(ct);
            return new PostOutcome(old ?? 0, verdict.Seconds, verdict.Refusal);
        }
        int seconds = verdict.Seconds;
        var timing = verdict.Timing;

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
        CountChanges(writes, board, old, total);
        await WriteAsync(conn, tx, writes, ct);
        await tx.CommitAsync(ct);
        return new PostOutcome(total, seconds, null);
    }

    /// <summary>
    /// The count changes of a player whose total on a board goes from <paramref name="old"/> to <paramref name="now"/>
    /// (null: not on the board). PostgreSQL: one change appended for the fold. SQLite: the buckets changed at each width.
    /// </summary>
    private void CountChanges(List<(string sql, (string, object)[] args)> writes, string board, long? old, long? now)
    {
        if (old == now) return;
        if (postgres)
        {
            writes.Add(("INSERT INTO rank_deltas (board, old_total, new_total) VALUES (@b, @o, @n)",
                [("b", board), ("o", old is { } o ? (object)(int)o : DBNull.Value), ("n", now is { } n ? (object)(int)n : DBNull.Value)]));
            return;
        }
        foreach (int span in Spans)
        {
            var buckets = new SortedDictionary<long, long>();
            if (old is { } was) Add(buckets, was / span, -1);
            if (now is { } becomes) Add(buckets, becomes / span, +1);
            foreach (var (bucket, d) in buckets)
                if (d != 0)
                    writes.Add(("INSERT INTO rank_counts (board, span, bucket, n) VALUES (@b, @w, @k, @d) " +
                        "ON CONFLICT (board, span, bucket) DO UPDATE SET n = rank_counts.n + excluded.n",
                        [("b", board), ("w", span), ("k", bucket), ("d", d)]));
        }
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
        foreach (var (board, total) in totals.OrderBy(t => t.Key, StringComparer.Ordinal)) CountChanges(writes, board, total, null);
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
            CountChanges(writes, b, old, now);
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

    private const string TopSql =
        "SELECT p.name, t.total FROM (SELECT player, total FROM totals WHERE board = @b ORDER BY total DESC, player LIMIT @n) t " +
        "JOIN players p ON p.id = t.player ORDER BY t.total DESC, t.player";

    /// <summary>
    /// The player's total, the board's player count, and the players above: at each width, the buckets above the
    /// player's own inside the next wider bucket (at the widest, all above), and on PostgreSQL the changes not yet
    /// folded. Without a player (or one not on the board) the last is 0. Built from the constants above only.
    /// </summary>
    private string PlaceSql()
    {
        var above = new List<string>();
        for (int i = 0; i < Spans.Count; i++)
        {
            int span = Spans[i];
            string within = i + 1 < Spans.Count ? $" AND bucket < (m.total / {Spans[i + 1]} + 1) * {Fanout}" : "";
            above.Add($"(SELECT coalesce(sum(n), 0) FROM rank_counts WHERE board = @b AND span = {span} AND bucket > m.total / {span}{within})");
        }
        string players = $"(SELECT coalesce(sum(n), 0) FROM rank_counts WHERE board = @b AND span = {Spans[^1]})";
        if (postgres)
        {
            above.Add("(SELECT coalesce(sum(CASE WHEN new_total > m.total THEN 1 ELSE 0 END - CASE WHEN old_total > m.total THEN 1 ELSE 0 END), 0) " +
                "FROM rank_deltas WHERE board = @b)");
            players += " + (SELECT coalesce(sum(CASE WHEN new_total IS NULL THEN 0 ELSE 1 END - CASE WHEN old_total IS NULL THEN 0 ELSE 1 END), 0) " +
                "FROM rank_deltas WHERE board = @b)";
        }
        return $"SELECT m.total, {players}, {string.Join(" + ", above)} FROM (SELECT (SELECT total FROM totals WHERE board = @b AND player = @p) AS total) m";
    }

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
            batch.BatchCommands.Add(BatchCommand(batch, placeSql, ("b", board), ("p", player ?? "")));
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
                placeCmd = Command(conn, null, placeSql, ("b", board), ("p", player ?? ""));
                r = await placeCmd.ExecuteReaderAsync(ct);
            }
            await r.ReadAsync(ct);
            long players = Long(r.GetValue(1));
            (long, long)? own = player is not null && !r.IsDBNull(0) ? (1 + Long(r.GetValue(2)), Long(r.GetValue(0))) : null;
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

    /// <summary>
    /// Runs statements together and reads their results in turn: one round trip where the store takes batches
    /// (PostgreSQL); one command of several statements otherwise (SQLite), their parameters of one name being one value.
    /// </summary>
    private static async Task<(DbDataReader reader, IAsyncDisposable owner)> ReadTogetherAsync(DbConnection conn, DbTransaction tx,
        List<(string sql, (string, object)[] args)> statements, CancellationToken ct)
    {
        if (conn.CanCreateBatch)
        {
            var batch = conn.CreateBatch();
            batch.Transaction = tx;
            foreach (var (sql, args) in statements) batch.BatchCommands.Add(BatchCommand(batch, sql, args));
            return (await batch.ExecuteReaderAsync(ct), batch);
        }
        var cmd = Command(conn, tx, string.Join("; ", statements.Select(x => x.sql)), statements.SelectMany(x => x.args).DistinctBy(a => a.Item1).ToArray());
        return (await cmd.ExecuteReaderAsync(ct), cmd);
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

    private static int Exec(DbConnection conn, DbTransaction tx, string sql)
    {
        using var cmd = Command(conn, tx, sql);
        return cmd.ExecuteNonQuery();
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
