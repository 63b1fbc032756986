using System.Data;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Unbroken.Engine;

/// <summary>The persistent key-value store of 32-bit integers and texts. It keeps the name the game's design gives it.</summary>
/// <remarks>
/// One SQLite file (<see cref="FileName"/>) in the data folder. Every row is loaded into memory
/// at open and every write goes straight through, one committed upsert per call, so reads come from
/// memory and a write that returned with nothing held back (<see cref="HasUnsavedChanges"/> false) survives a kill
/// of the process. Before a read the store asks
/// SQLite whether another connection (a second copy of the game on the same folder) has committed
/// since it last looked, and loads the rows again when one has: a copy never acts on values that
/// the other has already replaced.
/// A damaged file is moved aside and replaced by a fresh one; a file that cannot be opened at all
/// leaves the game playing on a store that lives for the session only. No member throws because
/// of the disk: problems go to <see cref="Debug"/>, one line per problem.
/// A change the file refuses (a full disk, another program holding the file's lock) is kept in memory, in order,
/// and <see cref="RetryHeldBack"/> (run every frame) writes it as soon as the file takes it, without waiting on the
/// lock; a store that could not open its file at all tries to open it again while it holds such changes. A frame
/// never waits more than <see cref="StoreOptions.FrameWait"/> on the file's lock.
/// The members are thread-safe; code that uses <see cref="Connection"/> directly locks
/// <see cref="SyncRoot"/> around it.
/// </remarks>
public sealed partial class PreferenceStore : IDisposable
{
    public const string FileName = "progress.db";

    internal const string TableName = "preferences";
    private const string LogPrefix = "progress store: ";
    private const long KindInt = 0;
    private const long KindText = 1;

    /// <summary>The side files SQLite keeps next to a database; they travel with it when it is moved aside.</summary>
    internal static readonly string[] SideFileSuffixes = ["-wal", "-shm", "-journal"];

    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS preferences (" +
        " key TEXT PRIMARY KEY NOT NULL," +
        " kind INTEGER NOT NULL," +
        " int_value INTEGER," +
        " text_value TEXT" +
        ") WITHOUT ROWID";

    private const string UpsertIntSql =
        "INSERT INTO preferences (key, kind, int_value, text_value) VALUES ($key, 0, $value, NULL) " +
        "ON CONFLICT (key) DO UPDATE SET kind = 0, int_value = excluded.int_value, text_value = NULL";

    private const string UpsertTextSql =
        "INSERT INTO preferences (key, kind, int_value, text_value) VALUES ($key, 1, NULL, $value) " +
        "ON CONFLICT (key) DO UPDATE SET kind = 1, int_value = NULL, text_value = excluded.text_value";

    private readonly object gate = new();
    private Dictionary<string, Entry> values;

    /// <summary>The keys written by <see cref="heldBack"/>: their values in memory are newer than the file's.</summary>
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);

    /// <summary>The changes the file has not taken yet, in the order they were made; replayed in that order.</summary>
    private readonly List<HeldChange> heldBack = new();

    private SqliteConnection? connection;
    private sqlite3_stmt? upsertInt;
    private sqlite3_stmt? upsertText;
    private bool writesFailing;
    private bool disposed;

    /// <summary>Inside a step run on memory alone (to be replayed on the file later): the keys it writes; else null.</summary>
    private HashSet<string>? deferring;

    /// <summary>The file a store in memory opens again while it holds changes (null: it stays in memory).</summary>
    private string? reopenPath;
    private readonly StoreOptions options;
    private long nextRetry;

    /// <summary>"PRAGMA data_version" prepared on the raw handle, so the check before a read allocates nothing.</summary>
    private sqlite3_stmt? versionCheck;

    /// <summary>The file's data version the rows in memory were loaded at (changed only by other connections' commits).</summary>
    private long loadedVersion;

    private PreferenceStore(SqliteConnection? connection, string? filePath, Dictionary<string, Entry> values, long loadedVersion = 0,
        StoreOptions? options = null)
    {
        this.connection = connection;
        this.values = values;
        this.loadedVersion = loadedVersion;
        this.options = options ?? StoreOptions.Default;
        FilePath = filePath;
        if (filePath != null && connection != null)
        {
            upsertInt = Prepare(connection, UpsertIntSql);
            upsertText = Prepare(connection, UpsertTextSql);
            if (raw.sqlite3_prepare_v2(connection.Handle, DataVersionSql, out var check) == raw.SQLITE_OK) versionCheck = check;
            else check.Dispose();
        }
    }

    private const string DataVersionSql = "PRAGMA data_version";

    /// <summary>The database file, or null when the store lives in memory only.</summary>
    public string? FilePath { get; private set; }

    /// <summary>True when writes go to a file; false for a store that lives for the session only.</summary>
    public bool IsPersistent => FilePath != null;

    /// <summary>Whether changes are waiting in memory for the file to take them.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (gate) return heldBack.Count > 0; }
    }

    /// <summary>The connection, so that other tables (a leaderboard) can live in the same file.</summary>
    /// <remarks>For a store in memory this is a private in-memory database (null if SQLite itself is unusable).</remarks>
    internal SqliteConnection? Connection => connection;

    /// <summary>The lock that guards <see cref="Connection"/>; the store's own members take it too.</summary>
    internal object SyncRoot => gate;

    /// <summary>A store that lives in memory only.</summary>
    public static PreferenceStore InMemory() => CreateInMemory(new Dictionary<string, Entry>(StringComparer.Ordinal));

    /// <summary>
    /// A table of the game's own records in this store's file (see <see cref="StoreTable"/>), made there now when it
    /// can be; the names are plain SQL names (letters, digits, underscores). The game's own tables are those named in
    /// <see cref="OwnTables"/>; a file that holds others and no preferences table is judged another program's.
    /// </summary>
    public StoreTable Table(string name, string groupColumn, string keyColumn, string valueColumn) =>
        new StoreTable(this, name, groupColumn, keyColumn, valueColumn).Made();

    /// <summary>
    /// A table of numbered records of texts in the same file (the player's own figures). The names are plain SQL
    /// names; like those of <see cref="Table"/>, they are to be named in <see cref="OwnTables"/>.
    /// </summary>
    public StoreRecords Records(string name, params string[] columns) => new(this, name, columns);

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            CatchUp();
            return values.TryGetValue(key, out var e) && e.Text == null ? e.Int : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            CatchUp();
            return values.TryGetValue(key, out var e) && e.Text != null ? e.Text : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            CatchUp();
            return values.ContainsKey(key);
        }
    }

    /// <summary>Stores an integer; committed to the file when this returns (or kept in memory and logged if the disk refuses).</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write(key, new Entry(value, null));
    }

    /// <summary>Stores a text; committed to the file when this returns (or kept in memory and logged if the disk refuses).</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Write(key, new Entry(0, value));
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            if (heldBack.Count > 0)
            {
                // The last chance: the lock may be waited for now, no frame is waiting.
                if (upsertInt is null && reopenPath != null) TryReopen();
                if (upsertInt is not null) SaveHeldBack(options.BusyTimeout);
                if (heldBack.Count > 0)
                    Debug.LogWarning($"{LogPrefix}{unsaved.Count} change(s) of this session could not be saved to " +
                                     $"\"{FilePath ?? reopenPath}\" and are lost");
            }
            disposed = true;
            try
            {
                versionCheck?.Dispose();
                upsertInt?.Dispose();
                upsertText?.Dispose();
                connection?.Dispose();
            }
            catch (Exception ex)
            {
                Debug.LogWarning($"{LogPrefix}closing \"{FilePath}\" failed ({ex.Message})");
            }
            connection = null;
        }
    }

    /// <summary>
    /// Loads the rows again when another connection has committed since they were loaded, keeping the values of
    /// this store that are still waiting to be saved. Without an answer from the file the rows stay as they are.
    /// </summary>
    private void CatchUp()
    {
        if (versionCheck is null || disposed || deferring is not null || connection is not { State: ConnectionState.Open }) return;
        var found = raw.sqlite3_step(versionCheck) == raw.SQLITE_ROW;
        var version = found ? raw.sqlite3_column_int64(versionCheck, 0) : loadedVersion;
        raw.sqlite3_reset(versionCheck); // ends the read at once: an open read would hold back the checkpoints
        if (version == loadedVersion) return;
        Dictionary<string, Entry> fresh;
        try
        {
            fresh = Load(connection, FilePath!, report: false);
        }
        catch (Exception)
        {
            return; // busy or unreadable for now: answer from memory, and look again at the next read
        }
        foreach (var key in unsaved) fresh[key] = values[key];
        values = fresh;
        loadedVersion = version;
    }

    private void Write(string key, Entry entry)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            values[key] = entry;
            if (deferring is not null)
            {
                deferring.Add(key);
                return;
            }
            if (upsertInt == null)
            {
                if (reopenPath != null) HoldBack(new HeldChange(key, entry, null));
                return;
            }
            if (committing is not null)
            {
                // Inside an atomic step: a refused write makes the commit at its end fail, which holds the step back.
                committing.Add(key);
                if (!TryPersist(key, entry, out var stepError)) committing.Add(FailedMark + stepError);
                return;
            }
            if (heldBack.Count > 0)
            {
                // Behind changes still waiting: it goes after them, in order.
                HoldBack(new HeldChange(key, entry, null));
                SaveHeldBack(options.FrameWait);
                return;
            }

            SetWait(options.FrameWait);
            if (!TryPersist(key, entry, out var error))
            {
                HoldBack(new HeldChange(key, entry, null));
                ReportWriteFailure(error);
                return;
            }
            NoteWritesWork();
        }
    }

    private static bool IsBusy(int rc) => (rc & 0xFF) is 5 /* SQLITE_BUSY */ or 6 /* SQLITE_LOCKED */;


    private bool TryPersist(string key, Entry entry, out string? error)
    {
        var stmt = entry.Text == null ? upsertInt! : upsertText!;
        raw.sqlite3_bind_text(stmt, 1, key);
        if (entry.Text == null) raw.sqlite3_bind_int(stmt, 2, entry.Int);
        else raw.sqlite3_bind_text(stmt, 2, entry.Text);
        var rc = raw.sqlite3_step(stmt);
        error = rc == raw.SQLITE_DONE ? null : raw.sqlite3_errmsg(connection!.Handle).utf8_to_string();
        lastWasBusy = IsBusy(rc);
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
        return error == null;
    }

    private static sqlite3_stmt Prepare(SqliteConnection conn, string sql)
    {
        var rc = raw.sqlite3_prepare_v2(conn.Handle, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            var message = raw.sqlite3_errmsg(conn.Handle).utf8_to_string();
            stmt.Dispose();
            throw new SqliteException(message, rc);
        }
        return stmt;
    }

    private static void Execute(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>A value: an integer when <see cref="Text"/> is null, else a text.</summary>
    private readonly record struct Entry(int Int, string? Text);

    /// <summary>A change the file has not taken yet: a value of <see cref="Key"/>, or a step of <see cref="Atomically"/> that wrote <see cref="Written"/>.</summary>
    private readonly record struct HeldChange(string? Key, Entry Value, Action? Step, string[]? Written = null);
}
