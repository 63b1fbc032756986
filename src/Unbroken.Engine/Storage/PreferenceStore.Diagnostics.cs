using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Unbroken.Engine;

/// <summary>What is wrong with a file or its disk, in words for the log: the header, SQLite's checks, the schema, tables that are not the game's, a full disk.</summary>
public sealed partial class PreferenceStore
{
    private static readonly string[] RequiredColumns = ["key", "kind", "int_value", "text_value"];

    /// <summary>
    /// "; the disk is full" when the disk that holds <paramref name="file"/> has no room left, else empty: SQLite
    /// often reports a full disk as a plain I/O error, and the player should be told the real reason.
    /// </summary>
    private static string DiskFullNote(string file)
    {
        try
        {
            var dir = Path.GetDirectoryName(file);
            if (dir == null) return "";
            var drive = new DriveInfo(dir);
            // A file system without blocks of its own (/proc, /sys) has no free space, and is not full either.
            return drive.TotalSize > 0 && drive.AvailableFreeSpace < LowSpaceBytes ? "; the disk is full" : "";
        }
        catch (Exception)
        {
            return ""; // no answer from the system: say nothing rather than guess
        }
    }

    /// <summary>Less free room than this counts as a full disk (a write of the store needs a few pages).</summary>
    private const long LowSpaceBytes = 64 * 1024;

    /// <summary>Null when the file is absent, empty (SQLite's empty database) or starts like a database.</summary>
    private static string? CheckHeader(string path)
    {
        var magic = "SQLite format 3\0"u8;
        Span<byte> head = stackalloc byte[16];
        long length;
        int read;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            length = file.Length;
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception)
        {
            return null; // absent or unreadable: the open that follows tells
        }
        if (length == 0) return null;
        if (read < head.Length || !head.SequenceEqual(magic)) return "not a database file: no SQLite header";
        if (length < 512) return $"too short for a database ({length} bytes)";
        return null;
    }

    private static bool IsDamage(SqliteException ex)
    {
        var primary = ex.SqliteErrorCode & 0xFF;
        return primary is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;
    }

    /// <summary>Null when the file passes SQLite's quick check, else what it reported.</summary>
    private static string? QuickCheck(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(3)";
        using var reader = cmd.ExecuteReader();
        var messages = new List<string>();
        while (reader.Read()) messages.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
        if (messages is ["ok"]) return null;
        return "integrity check failed: " + string.Join("; ", messages);
    }

    private static bool TableExists(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = $name";
        cmd.Parameters.AddWithValue("$name", TableName);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>Null when the preferences table is absent or has the columns this store needs, else what is wrong.</summary>
    private static string? CheckSchema(SqliteConnection conn)
    {
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT type FROM sqlite_schema WHERE name = $name";
            cmd.Parameters.AddWithValue("$name", TableName);
            var type = cmd.ExecuteScalar() as string;
            if (type == null) return null;
            if (type != "table") return $"\"{TableName}\" is a {type}, not a table";
        }

        var columns = new Dictionary<string, long>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT name, pk FROM pragma_table_info($name)";
            cmd.Parameters.AddWithValue("$name", TableName);
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) columns[reader.GetString(0)] = reader.GetInt64(1);
        }
        var missing = RequiredColumns.Where(c => !columns.ContainsKey(c)).ToList();
        if (missing.Count > 0) return $"wrong schema: the {TableName} table lacks {string.Join(", ", missing)}";
        if (columns["key"] != 1 || columns.Values.Count(pk => pk > 0) != 1)
            return $"wrong schema: key is not the primary key of the {TableName} table";
        return null;
    }

    /// <summary>The tables the game keeps in its progress file: the preferences, the local leaderboard and the player's own figures.</summary>
    internal static readonly string[] OwnTables = [TableName, "leaderboard", "figures"];

    /// <summary>
    /// Null when the file is the game's: it holds the preferences table, or no table but the game's own (a fresh
    /// file holds none). Else which tables it holds: such a file is another program's database (or one a stray
    /// write-ahead log of another database has been replayed into, which leaves that database's tables only), not
    /// progress. Tables beside the preferences table (a later version's, or another tool's) are kept and left alone.
    /// </summary>
    private static string? ForeignTables(SqliteConnection conn)
    {
        var foreign = new List<string>();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite!_%' ESCAPE '!' ORDER BY name";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var name = reader.IsDBNull(0) ? "" : reader.GetString(0);
            if (string.Equals(name, TableName, StringComparison.OrdinalIgnoreCase)) return null;
            if (!OwnTables.Contains(name, StringComparer.OrdinalIgnoreCase)) foreign.Add(name);
        }
        if (foreign.Count == 0) return null;
        var shown = string.Join(", ", foreign.Take(5).Select(n => "\"" + n + "\"")) + (foreign.Count > 5 ? ", …" : "");
        return $"it holds tables that are not the game's ({shown}) and no {TableName} table";
    }
}
