using Microsoft.Data.Sqlite;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>One of the player's own figures: its number in the table, its name and its level-set line.</summary>
public sealed record OwnFigure(long Id, string Name, string Line);

/// <summary>
/// The player's own figures, in a table of the progress file beside the preferences (as the leaderboards are).
/// Without a file (a store in memory) they live for the session. Names are cut to <see cref="MaxName"/> letters.
/// </summary>
public sealed class OwnFigures
{
    internal const string TableName = "figures";
    public const int MaxName = 24;
    private const string LogPrefix = "figures: ";

    private const string CreateSql =
        "CREATE TABLE IF NOT EXISTS figures (id INTEGER PRIMARY KEY AUTOINCREMENT, name TEXT NOT NULL, line TEXT NOT NULL)";

    private readonly PreferenceStore? store;
    private readonly bool hasFile;
    private readonly List<OwnFigure> memory = new();
    private long nextId = 1;
    private bool created, warned;

    public OwnFigures(PreferenceStore? store)
    {
        this.store = store;
        hasFile = store?.Connection is not null;
    }

    /// <summary>The figures of the running world's store.</summary>
    public static OwnFigures Current
    {
        get
        {
            var store = World.Current?.Store;
            if (current is null || current.store != store) current = new OwnFigures(store);
            return current;
        }
    }

    private static OwnFigures? current;

    public List<OwnFigure> All()
    {
        if (!hasFile || !EnsureTable()) return [.. memory];
        var list = new List<OwnFigure>();
        lock (store!.SyncRoot)
        {
            try
            {
                using var cmd = store.Connection!.CreateCommand();
                cmd.CommandText = "SELECT id, name, line FROM figures ORDER BY id";
                using var r = cmd.ExecuteReader();
                // The file is outside data: a name written by another program is cleaned as a typed one is.
                while (r.Read()) list.Add(new OwnFigure(r.GetInt64(0), Clean(r.GetString(1)), r.GetString(2)));
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                Warn(e);
            }
        }
        return list;
    }

    /// <summary>Saves a figure under a name; its id, or -1 when the file refused it.</summary>
    public long Add(string name, string line)
    {
        name = Clean(name);
        if (!hasFile)
        {
            memory.Add(new OwnFigure(nextId, name, line));
            return nextId++;
        }
        long id = -1;
        if (!EnsureTable()) return -1;
        store!.TryWrite(conn =>
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "INSERT INTO figures (name, line) VALUES ($name, $line); SELECT last_insert_rowid()";
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$line", line);
            id = (long)(cmd.ExecuteScalar() ?? -1L);
        });
        return id;
    }

    public bool Update(long id, string name, string line) => Change(id, "UPDATE figures SET name = $name, line = $line WHERE id = $id",
        f => f with { Name = Clean(name), Line = line }, Clean(name), line);

    public bool Rename(long id, string name) => Change(id, "UPDATE figures SET name = $name WHERE id = $id", f => f with { Name = Clean(name) }, Clean(name), null);

    public bool Delete(long id) => Change(id, "DELETE FROM figures WHERE id = $id", null, null, null);

    private bool Change(long id, string sql, Func<OwnFigure, OwnFigure>? change, string? name, string? line)
    {
        if (!hasFile)
        {
            int i = memory.FindIndex(f => f.Id == id);
            if (i < 0) return false;
            if (change is null) memory.RemoveAt(i);
            else memory[i] = change(memory[i]);
            return true;
        }
        if (!EnsureTable()) return false;
        int changed = 0;
        bool ok = store!.TryWrite(conn =>
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$id", id);
            if (name is not null) cmd.Parameters.AddWithValue("$name", name);
            if (line is not null) cmd.Parameters.AddWithValue("$line", line);
            changed = cmd.ExecuteNonQuery();
        });
        return ok && changed > 0;
    }

    /// <summary>
    /// A name as shown: only the characters a text field takes (no control or invisible format characters, no
    /// half of a surrogate pair), trimmed, at most <see cref="MaxName"/> UTF-16 units without cutting a pair in
    /// two, never empty.
    /// </summary>
    public static string Clean(string name)
    {
        var s = TextField.Bounded(TextField.Cleaned(name ?? "").Trim(), MaxName).TrimEnd();
        return s.Length == 0 ? "Figure" : s;
    }

    private bool EnsureTable() => created || (created = store!.TryWrite(conn =>
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = CreateSql;
        cmd.ExecuteNonQuery();
    }));

    private void Warn(Exception e)
    {
        if (!warned) Debug.LogWarning(LogPrefix + "cannot read the progress file (" + e.Message + ")");
        warned = true;
    }
}
