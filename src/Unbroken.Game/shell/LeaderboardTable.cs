using Microsoft.Data.Sqlite;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>One line of a leaderboard: competition rank (ties share a rank), player, best total.</summary>
public readonly record struct LeaderboardEntry(int Rank, string Player, long Score);

/// <summary>
/// The local leaderboards: each player's best score per board, in a table of the progress file beside the
/// preferences. Without a file (a store in memory) the boards live for the session. A score the file refuses for a
/// moment is kept in memory, shown at once, and written with the next score that goes through.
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

    private const string BoardSql = "SELECT player, score FROM leaderboard WHERE board = $board";

    private readonly PreferenceStore? store;
    private readonly bool hasFile;
    private bool created;
    private bool warned;

    /// <summary>Scores not (yet) in the file: every score when there is no file.</summary>
    private readonly Dictionary<(string board, string player), long> pending = new();

    public LeaderboardTable(PreferenceStore? store)
    {
        this.store = store;
        hasFile = store?.Connection is not null;
        if (hasFile) EnsureTable();
    }

    /// <summary>Whether scores go to the progress file (false: kept for the session only).</summary>
    public bool IsPersistent => hasFile && store!.IsPersistent;

    /// <summary>Posts a score; a player's lower score never replaces a better one. False while it waits to be written.</summary>
    public bool Submit(string board, string player, long score)
    {
        var key = (board, LocalGameServices.CleanName(player));
        pending[key] = pending.TryGetValue(key, out var old) ? Math.Max(old, score) : score;
        return !hasFile || Flush();
    }

    /// <summary>The best <paramref name="count"/> players of a board, best first (ties by name).</summary>
    public List<LeaderboardEntry> Top(string board, int count) => Board(board).Take(count).ToList();

    /// <summary>A player's line on a board, or null when the player has no score there.</summary>
    public LeaderboardEntry? Find(string board, string player)
    {
        player = LocalGameServices.CleanName(player);
        foreach (var e in Board(board))
            if (e.Player == player) return e;
        return null;
    }

    /// <summary>Every line of a board, ranked: the file's lines with the scores still waiting to be written.</summary>
    private List<LeaderboardEntry> Board(string board)
    {
        if (hasFile && pending.Count > 0) Flush();
        var best = new Dictionary<string, long>(StringComparer.Ordinal);
        if (hasFile && EnsureTable())
            TryRead(conn =>
            {
                using var cmd = conn.CreateCommand();
                cmd.CommandText = BoardSql;
                cmd.Parameters.AddWithValue("$board", board);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    // Cleaned as a name is when it is written: a file edited elsewhere may hold any text (or none).
                    var name = LocalGameServices.CleanName(r.GetValue(0) as string ?? Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture));
                    var score = r.GetInt64(1);
                    best[name] = best.TryGetValue(name, out var other) ? Math.Max(other, score) : score;
                }
            });
        foreach (var ((b, player), score) in pending)
            if (b == board) best[player] = best.TryGetValue(player, out var s) ? Math.Max(s, score) : score;

        var rows = best.OrderByDescending(e => e.Value).ThenBy(e => e.Key, StringComparer.Ordinal).ToList();
        var list = new List<LeaderboardEntry>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            // Best first, so a new score's rank is its position; equal scores share the rank of the first of them.
            int rank = i > 0 && rows[i].Value == rows[i - 1].Value ? list[i - 1].Rank : i + 1;
            list.Add(new LeaderboardEntry(rank, rows[i].Key, rows[i].Value));
        }
        return list;
    }

    /// <summary>
    /// Writes the waiting scores; those written leave the waiting list. Writes go through the store, which reports a
    /// refusing file once for all its tables (one fault of the disk, one line) and says whether the write went in.
    /// </summary>
    private bool Flush()
    {
        if (!EnsureTable()) return false;
        return store!.TryWrite(conn =>
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = UpsertSql;
            var pBoard = cmd.Parameters.Add("$board", SqliteType.Text);
            var pPlayer = cmd.Parameters.Add("$player", SqliteType.Text);
            var pScore = cmd.Parameters.Add("$score", SqliteType.Integer);
            foreach (var (key, score) in pending.ToArray())
            {
                pBoard.Value = key.board;
                pPlayer.Value = key.player;
                pScore.Value = score;
                cmd.ExecuteNonQuery();
                pending.Remove(key);
            }
        });
    }

    /// <summary>The table on the store's connection: made again when the store has since opened its file (it played in memory before).</summary>
    private bool EnsureTable()
    {
        var conn = store!.Connection;
        if (created && ReferenceEquals(conn, createdOn)) return true;
        created = store.TryWrite(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = CreateSql;
            cmd.ExecuteNonQuery();
        });
        createdOn = created ? conn : null;
        return created;
    }

    private object? createdOn;

    /// <summary>Reads under the store's lock; a file that cannot be read is reported once, and the board shows what memory holds.</summary>
    private void TryRead(Action<SqliteConnection> read)
    {
        lock (store!.SyncRoot)
        {
            var conn = store.Connection;
            if (conn is null) return;
            try
            {
                read(conn);
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                if (!warned) Debug.LogWarning(LogPrefix + "cannot read the progress file (" + e.Message + "); the board shows this session's scores");
                warned = true;
            }
        }
    }
}
