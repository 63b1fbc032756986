using Microsoft.Data.Sqlite;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>One line of a leaderboard: competition rank (ties share a rank), player, best total.</summary>
public readonly record struct LeaderboardEntry(int Rank, string Player, long Score);

/// <summary>
/// The local leaderboards: each player's best score per board, in a table of the progress file beside the
/// preferences (or in memory when the store has no file, or the file refuses the table).
/// </summary>
public sealed class LeaderboardTable
{
    internal const string TableName = "leaderboard";
    private const string LogPrefix = "leaderboard: ";

    private const string CreateSql =
        "CREATE TABLE IF NOT EXISTS leaderboard (" +
        " board TEXT NOT NULL," +
        " player TEXT NOT NULL," +
        " score INTEGER NOT NULL," +
        " PRIMARY KEY (board, player)" +
        ") WITHOUT ROWID";

    private const string UpsertSql =
        "INSERT INTO leaderboard (board, player, score) VALUES ($board, $player, $score) " +
        "ON CONFLICT (board, player) DO UPDATE SET score = max(score, excluded.score)";

    private const string TopSql =
        "SELECT player, score FROM leaderboard WHERE board = $board ORDER BY score DESC, player LIMIT $count";

    private const string RankSql =
        "SELECT a.score, (SELECT count(*) FROM leaderboard b WHERE b.board = a.board AND b.score > a.score) + 1 " +
        "FROM leaderboard a WHERE a.board = $board AND a.player = $player";

    private readonly PreferenceStore? store;
    private readonly Dictionary<(string board, string player), long> memory = new();
    private bool useFile;

    public LeaderboardTable(PreferenceStore? store)
    {
        this.store = store;
        if (store?.Connection is null) return;
        useFile = true;
        if (!store.TryWrite(conn => Execute(conn, CreateSql))) useFile = false;
    }

    /// <summary>Whether scores go to the progress file (false: kept for the session only).</summary>
    public bool IsPersistent => useFile && store!.IsPersistent;

    /// <summary>Posts a score; a player's lower score never replaces a better one. False if it could not be kept.</summary>
    public bool Submit(string board, string player, long score)
    {
        if (useFile && store!.TryWrite(conn =>
            {
                using var cmd = conn.CreateCommand();
                cmd.CommandText = UpsertSql;
                cmd.Parameters.AddWithValue("$board", board);
                cmd.Parameters.AddWithValue("$player", player);
                cmd.Parameters.AddWithValue("$score", score);
                cmd.ExecuteNonQuery();
            }))
            return true;
        // The file refused the score and the store has said why, once for the whole file: keep scores in memory.
        useFile = false;
        var key = (board, player);
        memory[key] = memory.TryGetValue(key, out var old) ? Math.Max(old, score) : score;
        return true;
    }

    /// <summary>The best <paramref name="count"/> players of a board, best first (ties by name).</summary>
    public List<LeaderboardEntry> Top(string board, int count)
    {
        var rows = new List<(string player, long score)>();
        if (!(useFile && Try(conn =>
            {
                using var cmd = conn.CreateCommand();
                cmd.CommandText = TopSql;
                cmd.Parameters.AddWithValue("$board", board);
                cmd.Parameters.AddWithValue("$count", count);
                using var r = cmd.ExecuteReader();
                while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1)));
            })))
        {
            rows.Clear();
            rows.AddRange(memory.Where(e => e.Key.board == board)
                .Select(e => (e.Key.player, e.Value))
                .OrderByDescending(e => e.Value).ThenBy(e => e.player, StringComparer.Ordinal)
                .Take(count));
        }
        var list = new List<LeaderboardEntry>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            // Rows come best first from the top of the board, so a new score's rank is its position; ties share one.
            int rank = i > 0 && rows[i].score == rows[i - 1].score ? list[i - 1].Rank : i + 1;
            list.Add(new LeaderboardEntry(rank, rows[i].player, rows[i].score));
        }
        return list;
    }

    /// <summary>A player's line on a board, or null when the player has no score there.</summary>
    public LeaderboardEntry? Find(string board, string player)
    {
        LeaderboardEntry? found = null;
        bool done = useFile && Try(conn =>
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = RankSql;
            cmd.Parameters.AddWithValue("$board", board);
            cmd.Parameters.AddWithValue("$player", player);
            using var r = cmd.ExecuteReader();
            if (r.Read()) found = new LeaderboardEntry((int)r.GetInt64(1), player, r.GetInt64(0));
        });
        if (done) return found;
        if (!memory.TryGetValue((board, player), out var score)) return null;
        int above = memory.Count(e => e.Key.board == board && e.Value > score);
        return new LeaderboardEntry(above + 1, player, score);
    }

    /// <summary>Runs a read on the store's connection under its lock; a failure turns the table to memory for the session, with one log line.</summary>
    private bool Try(Action<SqliteConnection> step)
    {
        if (store is null) return false;
        lock (store.SyncRoot)
        {
            var conn = store.Connection;
            if (conn is null) return Fail("the progress store has no database");
            try
            {
                step(conn);
                return true;
            }
            catch (SqliteException e) { return Fail(e.Message); }
            catch (InvalidOperationException e) { return Fail(e.Message); }
        }
    }

    private bool Fail(string why)
    {
        if (useFile) Debug.LogWarning(LogPrefix + "cannot use the progress file (" + why + "); scores are kept for this session only");
        useFile = false;
        return false;
    }

    private static void Execute(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
