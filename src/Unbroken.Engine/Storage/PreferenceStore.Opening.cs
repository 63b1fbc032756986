using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Unbroken.Engine;

/// <summary>Opening the file: the checks before anything is written, a damaged file moved aside, playing on in memory when the file cannot be opened.</summary>
public sealed partial class PreferenceStore
{
    /// <summary>Opens (or creates) the store in <paramref name="folder"/>; never throws because of the disk or the file.</summary>
    public static PreferenceStore Open(string folder) => Open(folder, StoreOptions.Default);

    internal static PreferenceStore Open(string folder, StoreOptions options)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(options);
        string path;
        try
        {
            path = Path.GetFullPath(Path.Combine(folder, FileName));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception ex)
        {
            Debug.LogWarning($"{LogPrefix}cannot create the data folder \"{folder}\" ({ex.Message}); " +
                             "progress is kept for this session only");
            return CreateInMemory(new Dictionary<string, Entry>(StringComparer.Ordinal));
        }

        try
        {
            var first = TryOpenFile(path, options);
            if (first.Refusal is { } refusal)
            {
                Debug.LogWarning($"{LogPrefix}{refusal}; it is left as it is and progress is kept for this session only");
                return CreateInMemory(new Dictionary<string, Entry>(StringComparer.Ordinal));
            }
            return first.Store ?? Recover(path, options);
        }
        catch (Exception ex)
        {
            Debug.LogWarning($"{LogPrefix}cannot open \"{path}\" ({ex.Message}); progress is kept for this session only");
            return CreateInMemory(new Dictionary<string, Entry>(StringComparer.Ordinal));
        }
    }

    /// <summary>
    /// The first open failed: try once more under the recovery lock (a failure may come from another
    /// store that is moving a damaged file aside right now), then move a damaged file aside, or play
    /// on in memory when the file cannot be opened at all.
    /// </summary>
    private static PreferenceStore Recover(string path, StoreOptions options)
    {
        using var recoveryLock = RecoveryLock.Acquire(path + ".lock", options.RecoveryLockTimeout);

        // Another store may have finished the same recovery while this one waited.
        var again = TryOpenFile(path, options);
        if (again.Store != null) return again.Store;
        if (again.Refusal != null)
        {
            Debug.LogWarning($"{LogPrefix}{again.Refusal}; it is left as it is and progress is kept for this session only");
            return CreateInMemory(new Dictionary<string, Entry>(StringComparer.Ordinal));
        }
        if (again.Failure != null) return OpenFallback(path, again.Failure, options);

        string moved;
        List<string> movedSideFiles;
        try
        {
            (moved, movedSideFiles) = MoveAside(path, options.UtcNow());
        }
        catch (Exception ex)
        {
            Debug.LogWarning($"{LogPrefix}\"{path}\" is damaged ({again.Damage}) and could not be moved aside cleanly " +
                             $"({ex.Message}); progress is kept for this session only");
            return CreateInMemory(new Dictionary<string, Entry>(StringComparer.Ordinal));
        }

        var sides = movedSideFiles.Count == 0 ? "" : $" (with {string.Join(", ", movedSideFiles)})";
        var fresh = TryOpenFile(path, options);
        if (fresh.Store != null)
        {
            Debug.LogWarning($"{LogPrefix}\"{path}\" is damaged ({again.Damage}); moved it to \"{moved}\"{sides} " +
                             "and started a fresh store");
            return fresh.Store;
        }
        Debug.LogWarning($"{LogPrefix}\"{path}\" is damaged ({again.Damage}); moved it to \"{moved}\"{sides}, " +
                         $"but a fresh store could not be created ({fresh.Damage ?? fresh.Failure}); " +
                         "progress is kept for this session only");
        return CreateInMemory(new Dictionary<string, Entry>(StringComparer.Ordinal));
    }

    /// <summary>The file exists but cannot be opened for writing: load what it holds, read-only, and play on in memory.</summary>
    private static PreferenceStore OpenFallback(string path, string failure, StoreOptions options)
    {
        var loaded = File.Exists(path) ? TryLoadReadOnly(path, options) : null;
        var what = loaded is { Count: > 0 } ? $"its {loaded.Count} saved value(s) are loaded read-only and " : "";
        Debug.LogWarning($"{LogPrefix}cannot open \"{path}\" for writing ({failure}{DiskFullNote(path)}); " +
                         $"{what}progress made now is kept in memory and saved once the file can be opened");
        var store = CreateInMemory(loaded ?? new Dictionary<string, Entry>(StringComparer.Ordinal), options);
        store.reopenPath = path;
        store.writesFailing = true;
        return store;
    }

    private static Dictionary<string, Entry>? TryLoadReadOnly(string path, StoreOptions options)
    {
        // A plain read-only open first; in a folder where SQLite cannot create its lock files (a
        // database in WAL mode needs "-shm") read the file as immutable, which takes no locks.
        var immutable = new Uri(path).AbsoluteUri + "?immutable=1";
        foreach (var source in new[] { path, immutable })
        {
            try
            {
                using var conn = new SqliteConnection(ConnectionString(source, SqliteOpenMode.ReadOnly, options));
                conn.Open();
                SetBusyTimeout(conn, options);
                if (QuickCheck(conn) != null || CheckSchema(conn) != null || ForeignTables(conn) != null) return null;
                return TableExists(conn) ? Load(conn, path) : null;
            }
            catch (Exception)
            {
                // try the next way, else nothing can be loaded
            }
        }
        return null;
    }

    private static OpenAttempt TryOpenFile(string path, StoreOptions options)
    {
        SqliteConnection? conn = null;
        var created = new List<string>();
        try
        {
            // A FIFO, a device or a socket is no file to keep progress in, and opening one may wait for ever.
            foreach (var file in SideFileSuffixes.Select(s => path + s).Prepend(path))
                if (FileKind.NotRegular(file) is { } kind)
                    return OpenAttempt.Refused($"\"{file}\" is {kind}, not a file progress can be kept in");

            // Checks come before anything that writes, so that a damaged file is moved aside untouched:
            // the header first, as SQLite would clean up journal files next to a file it cannot read.
            if (CheckHeader(path) is { } badHeader) return OpenAttempt.Damaged(badHeader);

            foreach (var suffix in SideFileSuffixes)
                if (!File.Exists(path + suffix)) created.Add(suffix);
            conn = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate, options));
            conn.Open();
            // Until the file is judged ours, closing must not fold a write-ahead log into it: what is moved aside
            // then keeps the database and its log as they were found.
            raw.sqlite3_db_config(conn.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
            SetBusyTimeout(conn, options);

            var problem = QuickCheck(conn) ?? CheckSchema(conn) ?? ForeignTables(conn);
            if (problem != null) return OpenAttempt.Damaged(problem);

            SetJournal(conn);
            Execute(conn, CreateTableSql);
            // The version first: a commit by another connection between the two is then loaded again at the first read.
            var version = Convert.ToInt64(Scalar(conn, DataVersionSql), CultureInfo.InvariantCulture);
            var values = Load(conn, path);
            PreferenceStore store;
            try
            {
                store = new PreferenceStore(conn, path, values, version, options);
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode == 1)
            {
                return OpenAttempt.Damaged("its preferences table cannot be written: " + ex.Message);
            }
            raw.sqlite3_db_config(store.connection!.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0, out _);
            conn = null;
            return new OpenAttempt(store, null, null);
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            return OpenAttempt.Damaged(ex.Message);
        }
        catch (Exception ex)
        {
            return OpenAttempt.Failed(ex.Message);
        }
        finally
        {
            if (conn != null)
            {
                conn.Dispose();
                // Closing kept the side files (see above): those this open made hold nothing, and go.
                if (created.Contains("-wal") && File.Exists(path + "-wal") && new FileInfo(path + "-wal").Length == 0)
                    foreach (var suffix in created)
                        try
                        {
                            File.Delete(path + suffix);
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                            // moved aside with the file then
                        }
            }
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode, StoreOptions options) =>
        new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false, // a closed store must really let go of the file
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(options.BusyTimeout.TotalSeconds)),
        }.ToString();

    private static void SetBusyTimeout(SqliteConnection conn, StoreOptions options)
    {
        var ms = ((long)options.BusyTimeout.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
        Execute(conn, "PRAGMA busy_timeout = " + ms);
    }

    private static void SetJournal(SqliteConnection conn)
    {
        var mode = Scalar(conn, "PRAGMA journal_mode = WAL") as string;
        if (mode is not ("wal" or "delete" or "truncate"))
            Scalar(conn, "PRAGMA journal_mode = DELETE");
        Execute(conn, "PRAGMA synchronous = FULL");
    }

    private static Dictionary<string, Entry> Load(SqliteConnection conn, string path, bool report = true)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var skipped = 0;
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, int_value, text_value FROM preferences";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetValue(0) as string;
            var kind = reader.GetValue(1);
            var intValue = reader.GetValue(2);
            var textValue = reader.GetValue(3);
            if (key != null && kind is long k)
            {
                if (k == KindInt && intValue is long i && i is >= int.MinValue and <= int.MaxValue)
                {
                    values[key] = new Entry((int)i, null);
                    continue;
                }
                if (k == KindText && textValue is string s)
                {
                    values[key] = new Entry(0, s);
                    continue;
                }
            }
            skipped++;
        }
        if (skipped > 0 && report)
            Debug.LogWarning($"{LogPrefix}skipped {skipped} unreadable row(s) in \"{path}\"; their keys read as absent");
        return values;
    }

    private static (string Moved, List<string> SideFiles) MoveAside(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = $"{path}.corrupt-{stamp}";
        for (var n = 1; ; n++)
        {
            var target = n == 1 ? baseName : $"{baseName}-{n}";
            if (File.Exists(target) || SideFileSuffixes.Any(s => File.Exists(target + s))) continue;
            try
            {
                File.Move(path, target, overwrite: false);
            }
            catch (IOException) when (File.Exists(target) && n < 1000)
            {
                continue; // taken between the check and the move
            }

            var sides = new List<string>();
            foreach (var suffix in SideFileSuffixes)
            {
                if (!File.Exists(path + suffix)) continue;
                try
                {
                    File.Move(path + suffix, target + suffix, overwrite: false);
                    sides.Add(Path.GetFileName(target + suffix));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // A side file left behind must not be paired with a fresh database (SQLite
                    // would replay a leftover WAL into it): the caller then plays on in memory.
                    throw new IOException($"moved it to \"{target}\" but not its side file \"{path + suffix}\": {ex.Message}", ex);
                }
            }
            return (target, sides);
        }
    }

    private static PreferenceStore CreateInMemory(Dictionary<string, Entry> values, StoreOptions? options = null)
    {
        SqliteConnection? conn = null;
        try
        {
            conn = new SqliteConnection("Data Source=:memory:");
            conn.Open();
        }
        catch (Exception ex)
        {
            conn?.Dispose();
            conn = null;
            Debug.LogWarning($"{LogPrefix}SQLite is unavailable ({ex.Message}); the store is a plain in-memory table");
        }
        return new PreferenceStore(conn, null, values, 0, options);
    }

    private readonly record struct OpenAttempt(PreferenceStore? Store, string? Damage, string? Failure, string? Refusal = null)
    {
        public static OpenAttempt Damaged(string why) => new(null, why, null);
        public static OpenAttempt Failed(string why) => new(null, null, why);
        public static OpenAttempt Refused(string why) => new(null, null, null, why);
    }

    /// <summary>
    /// Serialises the recovery of a damaged file between processes, so that one that judged the file
    /// damaged a moment ago cannot move aside the fresh store another one has just created.
    /// </summary>
    private sealed class RecoveryLock : IDisposable
    {
        private readonly FileStream? stream;

        private RecoveryLock(FileStream? stream) => this.stream = stream;

        public static RecoveryLock Acquire(string lockPath, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            while (true)
            {
                try
                {
                    return new RecoveryLock(new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
                }
                catch (IOException ex) when (HeldByAnother(ex) && DateTime.UtcNow < deadline)
                {
                    Thread.Sleep(20); // held by another store
                }
                catch (Exception)
                {
                    // No lock to be had (read-only folder, or held too long): go on without it.
                    return new RecoveryLock(null);
                }
            }
        }

        /// <summary>
        /// Whether opening the lock failed because another store holds it. Any other failure (a read-only
        /// or full disk) will not pass by waiting, so the caller goes on without the lock at once.
        /// </summary>
        private static bool HeldByAnother(IOException ex)
        {
            if (ex.GetType() != typeof(IOException)) return false;
            if (OperatingSystem.IsWindows()) return (ex.HResult & 0xFFFF) is 32 /* sharing violation */ or 33 /* lock violation */;
            // On Unix the runtime reports the error number itself: EWOULDBLOCK from the advisory lock.
            return ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
        }

        public void Dispose() => stream?.Dispose();
    }
}
