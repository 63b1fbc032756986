using Microsoft.Data.Sqlite;

namespace Unbroken.Engine;

/// <summary>
/// A table of the store's file beside the preferences, for numbered records of a few texts each (the player's own
/// figures: a name and a line). The store numbers a record when it is added; numbers are never used twice. The table
/// is made in the file on first use, and again once a store that played in memory has opened its file. Writes and
/// reads go through the store's lock; a file that refuses a write is reported by the store and the write says false.
/// </summary>
public sealed class StoreRecords
{
    private readonly PreferenceStore store;
    private readonly string[] columns;
    private readonly string createSql, selectSql, insertSql, deleteSql;
    private object? createdOn;

    internal StoreRecords(PreferenceStore store, string name, string[] columns)
    {
        if (columns.Length == 0) throw new ArgumentException("a record needs at least one column");
        foreach (var identifier in columns.Prepend(name))
            if (!StoreTable.IsIdentifier(identifier) || identifier == "id")
                throw new ArgumentException($"\"{identifier}\" is no plain name for a table or a column");
        this.store = store;
        this.columns = columns;
        Name = name;
        createSql = $"CREATE TABLE IF NOT EXISTS {name} (id INTEGER PRIMARY KEY AUTOINCREMENT, " +
                    string.Join(", ", columns.Select(c => c + " TEXT NOT NULL")) + ")";
        // Read as text whatever the file holds (another program may have stored bytes or a number).
        selectSql = $"SELECT id, {string.Join(", ", columns.Select(c => $"CAST({c} AS TEXT)"))} FROM {name} ORDER BY id";
        insertSql = $"INSERT INTO {name} ({string.Join(", ", columns)}) VALUES ({string.Join(", ", columns.Select((_, i) => "$v" + i))}); SELECT last_insert_rowid()";
        deleteSql = $"DELETE FROM {name} WHERE id = $id";
    }

    public string Name { get; }

    /// <summary>Whether records go to a database (the file, or the session's own); false on a store without SQLite.</summary>
    public bool HasDatabase => store.Connection is not null;

    /// <summary>Every record in the order they were added, or null (with why in <paramref name="problem"/>) when the file could not be read.</summary>
    public List<(long Id, string[] Values)>? All(out string? problem)
    {
        problem = null;
        var list = new List<(long, string[])>();
        if (!EnsureCreated()) return list;
        lock (store.SyncRoot)
        {
            var conn = store.Connection;
            if (conn is null) return list;
            try
            {
                using var cmd = conn.CreateCommand();
                cmd.CommandText = selectSql;
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    var values = new string[columns.Length];
                    for (int i = 0; i < values.Length; i++) values[i] = r.IsDBNull(i + 1) ? "" : r.GetString(i + 1);
                    list.Add((r.GetInt64(0), values));
                }
                return list;
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                problem = e.Message;
                return null;
            }
        }
    }

    /// <summary>Adds a record (one text a column, in order); its number, or -1 when the file refused it.</summary>
    public long Add(params string[] values)
    {
        if (values.Length != columns.Length) throw new ArgumentException($"{Name} takes {columns.Length} values a record");
        if (!EnsureCreated()) return -1;
        long id = -1;
        bool ok = store.TryWrite(conn =>
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = insertSql;
            for (int i = 0; i < values.Length; i++) cmd.Parameters.AddWithValue("$v" + i, values[i] ?? "");
            id = (long)(cmd.ExecuteScalar() ?? -1L);
        });
        return ok ? id : -1;
    }

    /// <summary>Sets the named columns of record <paramref name="id"/>; true when it exists and the file took it.</summary>
    public bool Set(long id, params (string Column, string Value)[] changes)
    {
        if (changes.Length == 0) return false;
        foreach (var (column, _) in changes)
            if (!columns.Contains(column)) throw new ArgumentException($"{Name} has no column \"{column}\"");
        var sql = $"UPDATE {Name} SET {string.Join(", ", changes.Select((c, i) => c.Column + " = $v" + i))} WHERE id = $id";
        return Change(sql, id, changes.Select(c => c.Value).ToArray());
    }

    /// <summary>Removes record <paramref name="id"/>; true when it existed and the file took it.</summary>
    public bool Delete(long id) => Change(deleteSql, id, []);

    private bool Change(string sql, long id, string[] values)
    {
        if (!EnsureCreated()) return false;
        int changed = 0;
        bool ok = store.TryWrite(conn =>
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$id", id);
            for (int i = 0; i < values.Length; i++) cmd.Parameters.AddWithValue("$v" + i, values[i] ?? "");
            changed = cmd.ExecuteNonQuery();
        });
        return ok && changed > 0;
    }

    /// <summary>The table on the store's connection: made again when the store has since opened its file.</summary>
    private bool EnsureCreated() => StoreSchema.EnsureCreated(store, createSql, ref createdOn);
}
