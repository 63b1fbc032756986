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

    private readonly StoreTable? table;
    private bool warned;

    /// <summary>Scores not (yet) in the file: every score when there is no file.</summary>
    private readonly Dictionary<(string board, string player), long> pending = new();

    public LeaderboardTable(PreferenceStore? store)
    {
        var t = store?.Table(TableName, "board", "player", "score");
        table = t is { HasDatabase: true } ? t : null;
    }

    /// <summary>Whether scores go to the progress file (false: kept for the session only).</summary>
    public bool IsPersistent => table is { IsPersistent: true };

    /// <summary>Posts a score; a player's lower score never replaces a better one. False while it waits to be written.</summary>
    public bool Submit(string board, string player, long score)
    {
        var key = (board, LocalGameServices.CleanName(player));
        pending[key] = pending.TryGetValue(key, out var old) ? Math.Max(old, score) : score;
        return table is null || Flush();
    }

    /// <summary>
    /// The player goes by another name: their lines on every board move to it (a line the new name had keeps the
    /// better score). False while the file refuses; the lines then stay under the old name.
    /// </summary>
    public bool Rename(string from, string to)
    {
        from = LocalGameServices.CleanName(from);
        to = LocalGameServices.CleanName(to);
        foreach (var key in pending.Keys.Where(k => k.player == from).ToList())
        {
            var score = pending[key];
            pending.Remove(key);
            var moved = (key.board, to);
            pending[moved] = pending.TryGetValue(moved, out var other) ? Math.Max(other, score) : score;
        }
        return table is null || table.MoveKey(from, to);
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
        if (table is not null && pending.Count > 0) Flush();
        var best = new Dictionary<string, long>(StringComparer.Ordinal);
        // Cleaned as a name is when it is written: a file edited elsewhere may hold any text (or none).
        var failure = table?.Read(board, (raw, score) =>
        {
            var name = LocalGameServices.CleanName(raw);
            best[name] = best.TryGetValue(name, out var other) ? Math.Max(other, score) : score;
        });
        if (failure is not null)
        {
            if (!warned) Debug.LogWarning(LogPrefix + "cannot read the progress file (" + failure + "); the board shows this session's scores");
            warned = true;
        }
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
    /// Writes the waiting scores in one go; they leave the waiting list only once the file has taken them all, so a
    /// write the file refuses (reported once by the store for all its tables) loses none of them.
    /// </summary>
    private bool Flush()
    {
        var rows = pending.Select(p => (p.Key.board, p.Key.player, p.Value)).ToList();
        if (!table!.KeepLarger(rows)) return false;
        foreach (var (board, player, score) in rows)
            if (pending.TryGetValue((board, player), out var now) && now == score) pending.Remove((board, player));
        return true;
    }
}
