using Microsoft.Data.Sqlite;

namespace Unbroken.Engine;

/// <summary>
/// A table of the store's file beside the preferences, for the game's own records: whole numbers under a group
/// and a key (a leaderboard: a board, a player, a score), where a write keeps the larger of the value held and the
/// one written. The table is made in the file on first use, and again once a store that played in memory has opened
/// its file. Writes and reads go through the store's lock; a file that refuses a write is reported by the store
/// (one line for all its tables) and the write says false, changing nothing.
/// </summary>
public sealed class StoreTable
{
    private readonly PreferenceStore store;
    private readonly string createSql, raiseSql, groupSql, moveSql, dropSql;
    private object? createdOn;

    internal StoreTable(PreferenceStore store, string name, string groupColumn, string keyColumn, string valueColumn)
    {
        foreach (var identifier in new[] { name, groupColumn, keyColumn, valueColumn })
            if (!IsIdentifier(identifier)) throw new ArgumentException($"\"{identifier}\" is no plain name for a table or a column");
        this.store = store;
        Name = name;
        createSql = $"CREATE TABLE IF NOT EXISTS {name} ({groupColumn} TEXT NOT NULL, {keyColumn} TEXT NOT NULL, " +
                    $"{valueColumn} INTEGER NOT NULL, PRIMARY KEY ({groupColumn}, {keyColumn})) WITHOUT ROWID";
        raiseSql = $"INSERT INTO {name} ({groupColumn}, {keyColumn}, {valueColumn}) VALUES ($group, $key, $value) " +
                   $"ON CONFLICT ({groupColumn}, {keyColumn}) DO UPDATE SET {valueColumn} = max({valueColumn}, excluded.{valueColumn})";
        // The key is read as text whatever the file holds (another program may have stored bytes or a number).
        groupSql = $"SELECT CAST({keyColumn} AS TEXT), {valueColumn} FROM {name} WHERE {groupColumn} = $group";
        moveSql = $"INSERT INTO {name} ({groupColumn}, {keyColumn}, {valueColumn}) SELECT {groupColumn}, $to, {valueColumn} FROM {name} " +
                  $"WHERE {keyColumn} = $from AND 1 ON CONFLICT ({groupColumn}, {keyColumn}) DO UPDATE SET {valueColumn} = max({valueColumn}, excluded.{valueColumn})";
        dropSql = $"DELETE FROM {name} WHERE {keyColumn} = $from";
    }

    public string Name { get; }

    internal StoreTable Made()
    {
        EnsureCreated();
        return this;
    }

    /// <summary>Whether rows go to a database (the file, or the session's own); false on a store without SQLite.</summary>
    public bool HasDatabase => store.Connection is not null;

    /// <summary>Whether rows go to the progress file (false: they last for the session).</summary>
    public bool IsPersistent => HasDatabase && store.IsPersistent;

    /// <summary>
    /// Writes the rows in one transaction, each keeping the larger value; true when all of them went in, false
    /// (none of them in) when the file refused.
    /// </summary>
    public bool KeepLarger(IReadOnlyCollection<(string Group, string Key, long Value)> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        if (!EnsureCreated()) return false;
        if (rows.Count == 0) return true;
        return store.TryWrite(conn =>
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = raiseSql;
            var group = cmd.Parameters.Add("$group", SqliteType.Text);
            var key = cmd.Parameters.Add("$key", SqliteType.Text);
            var value = cmd.Parameters.Add("$value", SqliteType.Integer);
            foreach (var row in rows)
            {
                group.Value = row.Group;
                key.Value = row.Key;
                value.Value = row.Value;
                cmd.ExecuteNonQuery();
            }
        });
    }

    /// <summary>
    /// Moves every row of key <paramref name="from"/> to key <paramref name="to"/>, in every group, in one transaction
    /// (where <paramref name="to"/> has a row already, the larger value stays); false, changing nothing, when the file refused.
    /// </summary>
    public bool MoveKey(string from, string to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (!EnsureCreated()) return false;
        if (from == to) return true;
        return store.TryWrite(conn =>
        {
            foreach (var sql in new[] { moveSql, dropSql })
            {
                using var cmd = conn.CreateCommand();
                cmd.CommandText = sql;
                cmd.Parameters.AddWithValue("$from", from);
                if (sql == moveSql) cmd.Parameters.AddWithValue("$to", to);
                cmd.ExecuteNonQuery();
            }
        });
    }

    /// <summary>
    /// Hands every row of a group to <paramref name="row"/> (a key the file holds as some other type, as its text);
    /// null when read (or when the table could not be made: the store has said why, and there are no rows), else
    /// why the file could not be read (the rows handed before then stand).
    /// </summary>
    public string? Read(string group, Action<string, long> row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (!EnsureCreated()) return null;
        lock (store.SyncRoot)
        {
            var conn = store.Connection;
            if (conn is null) return null;
            try
            {
                using var cmd = conn.CreateCommand();
                cmd.CommandText = groupSql;
                cmd.Parameters.AddWithValue("$group", group);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    row(r.IsDBNull(0) ? "" : r.GetString(0), r.GetInt64(1));
                }
                return null;
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                return e.Message;
            }
        }
    }

    /// <summary>The table on the store's connection: made again when the store has since opened its file.</summary>
    private bool EnsureCreated() => StoreSchema.EnsureCreated(store, createSql, ref createdOn);

    internal static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
