using System.Data;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Unbroken.Engine;

/// <summary>The persistent key-value store of 32-bit integers and texts.</summary>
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
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "progress.db";

    internal const string TableName = "preferences";
    private const string LogPrefix = "progress store: ";
    private const long KindInt = 0;
    private const long KindText = 1;

    /// <summary>The side files SQLite keeps next to a database; they travel with it when it is moved aside.</summary>
    internal static readonly string[] SideFileSuffixes = ["-wal", "-shm", "-journal"];

    private static readonly string[] RequiredColumns = ["key", "kind", "int_value", "text_value"];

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

    /// <summary>A store that lives in memory only.</summary>
    public static PreferenceStore InMemory() => CreateInMemory(new Dictionary<string, Entry>(StringComparer.Ordinal));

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

    /// <summary>Whether the last statement failed because another connection held the lock.</summary>
    private bool lastWasBusy;

    /// <summary>When the oldest held-back change was made (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
    private long heldSince;

    /// <summary>A key that no write uses: marks a write inside an atomic step that the file refused.</summary>
    private const string FailedMark = "\0failed:";

    private void HoldBack(HeldChange change)
    {
        if (heldBack.Count == 0)
        {
            heldSince = System.Diagnostics.Stopwatch.GetTimestamp();
            nextRetry = heldSince + Ticks(options.RetryInterval); // not again in the frame that just waited
        }
        // A value written again before it was saved needs saving only once.
        if (change.Step is null && heldBack.Count > 0 && heldBack[^1] is { Step: null } last && last.Key == change.Key)
            heldBack[^1] = change;
        else heldBack.Add(change);
        if (change.Key is { } key) unsaved.Add(key);
        if (change.Written is { } keys) unsaved.UnionWith(keys);
        heldCount = heldBack.Count;
    }

    /// <summary>
    /// Writes the changes held back in memory when the file takes them again (room on the disk, the lock free); a store
    /// that could not open its file tries to open it again. Cheap when nothing is held back, never waits on the lock:
    /// the game runs it every frame.
    /// </summary>
    public void RetryHeldBack()
    {
        if (Volatile.Read(ref heldCount) == 0) return;
        lock (gate)
        {
            if (disposed || heldBack.Count == 0) return;
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (now < nextRetry) return;
            if (upsertInt is null)
            {
                nextRetry = now + Ticks(options.ReopenInterval);
                if (reopenPath is null || !TryReopen()) return;
            }
            else nextRetry = now + Ticks(options.RetryInterval);
            SaveHeldBack(options.FrameWait);
        }
    }

    private static long Ticks(TimeSpan span) => (long)(span.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);

    /// <summary><see cref="heldBack"/>'s count for the check without the lock.</summary>
    private int heldCount;

    private void NoteWritesWork()
    {
        heldCount = heldBack.Count;
        if (!writesFailing || heldBack.Count > 0) return;
        writesFailing = false;
        Debug.Log($"{LogPrefix}saving to \"{FilePath}\" works again; held-back changes are saved");
    }

    /// <summary>The keys written inside <see cref="Atomically"/>, committed together at its end; null outside it.</summary>
    private HashSet<string>? committing;

    /// <summary>
    /// Runs <paramref name="step"/>, whose reads and writes of this store no other copy of the game can come between:
    /// the file is locked for writing, the rows are brought up to date, and the writes are committed together when
    /// the step returns (so they are durable then, and a kill in between leaves none of them). A step that reads a
    /// value and writes a better one thus never replaces a better value that another copy has just saved. When the
    /// file cannot be locked or the commit fails, the writes are kept in memory and reported as any refused write.
    /// </summary>
    public void Atomically(Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (committing is not null || deferring is not null || (upsertInt is null && reopenPath is null) || connection is null)
            {
                step(); // nested, or in memory for good: the writes go one by one as ever
                return;
            }
            string? error = null;
            if (upsertInt is null || heldBack.Count > 0 || !TryBegin(options.FrameWait, out error))
            {
                // No file yet, changes waiting before this one, or the lock taken: the step acts on memory now and is
                // run again on the file's values when the file takes it, so its reads and writes stay one step there.
                HoldBackStep(step);
                if (error != null) ReportWriteFailure(error);
                else if (upsertInt is not null) SaveHeldBack(options.FrameWait);
                return;
            }
            committing = new HashSet<string>(StringComparer.Ordinal);
            var written = committing;
            try
            {
                CatchUp();
                step();
            }
            finally
            {
                committing = null;
                var failed = written.FirstOrDefault(k => k.StartsWith(FailedMark, StringComparison.Ordinal));
                if (failed != null || !TryExecute("COMMIT", out error))
                {
                    TryExecute("ROLLBACK", out _);
                    // Held back whole, to be run again on the file's values: what it wrote stays in memory meanwhile.
                    heldBack.Add(new HeldChange(null, default, step, written.Where(k => !k.StartsWith(FailedMark, StringComparison.Ordinal)).ToArray()));
                    unsaved.UnionWith(heldBack[^1].Written!);
                    heldCount = heldBack.Count;
                    ReportWriteFailure(failed?[FailedMark.Length..] ?? error);
                }
                else NoteWritesWork();
            }
        }
    }

    private void HoldBackStep(Action step)
    {
        var written = new HashSet<string>(StringComparer.Ordinal);
        deferring = written;
        try
        {
            step();
        }
        finally
        {
            deferring = null;
            HoldBack(new HeldChange(null, default, step, written.ToArray()));
            heldCount = heldBack.Count;
        }
    }

    private bool TryBegin(TimeSpan wait, out string? error)
    {
        SetWait(wait);
        return TryExecute("BEGIN IMMEDIATE", out error);
    }

    /// <summary>How long the next statement may wait for another connection's lock.</summary>
    private void SetWait(TimeSpan wait)
    {
        if (connection is { State: ConnectionState.Open })
            raw.sqlite3_busy_timeout(connection.Handle, (int)wait.TotalMilliseconds);
    }

    /// <summary>
    /// Runs a statement of the write path on the raw handle: SQLite's own busy wait (<see cref="SetWait"/>) is then the
    /// only wait, where a command of the provider would retry a locked file for at least a second more.
    /// </summary>
    private bool TryExecute(string sql, out string? error)
    {
        if (connection is not { State: ConnectionState.Open })
        {
            error = "the file is closed";
            return false;
        }
        var rc = raw.sqlite3_exec(connection.Handle, sql, null, null, out var message);
        error = rc == raw.SQLITE_OK ? null : message ?? raw.sqlite3_errstr(rc).utf8_to_string();
        lastWasBusy = IsBusy(rc);
        return error == null;
    }

    /// <summary>One line when writing to the file starts to fail; quiet until a write of the store works again.</summary>
    private void ReportWriteFailure(string? error)
    {
        heldCount = heldBack.Count;
        if (writesFailing) return;
        // Another copy of the game holds the lock for a moment: normal, and saved a frame later. Said only when it lasts.
        if (lastWasBusy && options.QuietBusy > TimeSpan.Zero
            && (heldBack.Count == 0 || System.Diagnostics.Stopwatch.GetTimestamp() - heldSince < Ticks(options.QuietBusy))) return;
        writesFailing = true;
        Debug.LogWarning($"{LogPrefix}cannot save to \"{FilePath}\" ({error}{DiskFullNote(FilePath!)}); " +
                         "changes are kept in memory and saved as soon as the file takes them");
    }

    /// <summary>
    /// Runs a write of another table in the file (a leaderboard) on <see cref="Connection"/> under the store's lock.
    /// When the file refuses it, the store reports that as it reports its own refused writes (one line while writes
    /// fail, so one fault of the disk gives one line however many tables it hits) and false comes back.
    /// </summary>
    internal bool TryWrite(Action<SqliteConnection> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (connection is null) return false;
            // The lock first, on the raw handle: the provider's commands would wait a locked file out for seconds.
            var own = committing is null && connection.State == ConnectionState.Open;
            // A file known to be refusing (changes held back) is not waited for again in the same frame.
            if (own && !TryBegin(heldBack.Count > 0 ? TimeSpan.Zero : options.FrameWait, out var busy))
            {
                if (FilePath != null) ReportWriteFailure(busy);
                return false;
            }
            try
            {
                write(connection);
                if (own && !TryExecute("COMMIT", out var error)) throw new InvalidOperationException(error);
                return true;
            }
            catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
            {
                if (own) TryExecute("ROLLBACK", out _);
                if (FilePath != null) ReportWriteFailure(ex.Message);
                else Debug.LogWarning($"{LogPrefix}cannot write to the session's database ({ex.Message})");
                return false;
            }
        }
    }

    /// <summary>
    /// Replays the held-back changes in order on the file's current values, in one transaction: every change is in the
    /// file afterwards, or none is and all stay held back. Steps run again, so what they read is the file's value.
    /// </summary>
    private void SaveHeldBack(TimeSpan wait)
    {
        if (heldBack.Count == 0 || upsertInt is null || connection is null) return;
        if (!TryBegin(wait, out var error))
        {
            ReportWriteFailure(error);
            return;
        }
        var inMemory = values;
        var inMemoryVersion = loadedVersion;
        var replay = heldBack.ToArray();
        string? failure = null;
        committing = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var fresh = Load(connection, FilePath!, report: false);
            values = fresh;
            loadedVersion = CurrentVersion() ?? loadedVersion;
            foreach (var change in replay)
            {
                if (change.Step is { } step)
                {
                    try
                    {
                        step();
                    }
                    catch (Exception ex) when (ex is not OutOfMemoryException)
                    {
                        Debug.LogWarning($"{LogPrefix}a held-back change failed when saved again ({ex.Message}); it is dropped");
                    }
                }
                else
                {
                    values[change.Key!] = change.Value;
                    if (!TryPersist(change.Key!, change.Value, out failure)) break;
                }
                failure = committing.FirstOrDefault(k => k.StartsWith(FailedMark, StringComparison.Ordinal))?[FailedMark.Length..];
                if (failure != null) break;
            }
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            failure = ex.Message;
        }
        finally
        {
            committing = null;
        }
        if (failure == null && TryExecute("COMMIT", out failure))
        {
            heldBack.Clear();
            unsaved.Clear();
            heldCount = 0;
            loadedVersion = CurrentVersion() ?? loadedVersion;
            NoteWritesWork();
            return;
        }
        TryExecute("ROLLBACK", out _);
        values = inMemory;
        loadedVersion = inMemoryVersion;
        ReportWriteFailure(failure);
    }

    private long? CurrentVersion()
    {
        try
        {
            return Convert.ToInt64(Scalar(connection!, DataVersionSql), CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Opens the file again for a store that could not open it; true when the store now writes to it.</summary>
    private bool TryReopen()
    {
        OpenAttempt attempt;
        try
        {
            attempt = TryOpenFile(reopenPath!, options with { BusyTimeout = options.FrameWait });
        }
        catch (Exception)
        {
            return false;
        }
        if (attempt.Store is not { } opened) return false;
        lock (opened.gate)
        {
            try
            {
                versionCheck?.Dispose();
                connection?.Dispose();
            }
            catch (Exception)
            {
                // the session's own database: nothing of it is needed any more
            }
            connection = opened.connection;
            upsertInt = opened.upsertInt;
            upsertText = opened.upsertText;
            versionCheck = opened.versionCheck;
            loadedVersion = opened.loadedVersion;
            FilePath = opened.FilePath;
            opened.connection = null;
            opened.upsertInt = opened.upsertText = null;
            opened.versionCheck = null;
            opened.disposed = true;
        }
        reopenPath = null;
        writesFailing = true; // the line that saving works again follows with the held-back changes
        return true;
    }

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

    // ---- opening ----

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
    /// Null when every table of the file is one of <see cref="OwnTables"/>, else which are not: such a file is another
    /// program's database (or one a stray write-ahead log of another database has been replayed into), not progress.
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
            if (!OwnTables.Contains(name, StringComparer.OrdinalIgnoreCase)) foreign.Add(name);
        }
        if (foreign.Count == 0) return null;
        var shown = string.Join(", ", foreign.Take(5).Select(n => "\"" + n + "\"")) + (foreign.Count > 5 ? ", …" : "");
        return $"it holds tables that are not the game's ({shown})";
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

    private readonly record struct OpenAttempt(PreferenceStore? Store, string? Damage, string? Failure, string? Refusal = null)
    {
        public static OpenAttempt Damaged(string why) => new(null, why, null);
        public static OpenAttempt Failed(string why) => new(null, null, why);
        public static OpenAttempt Refused(string why) => new(null, null, null, why);
    }

    /// <summary>A change the file has not taken yet: a value of <see cref="Key"/>, or a step of <see cref="Atomically"/> that wrote <see cref="Written"/>.</summary>
    private readonly record struct HeldChange(string? Key, Entry Value, Action? Step, string[]? Written = null);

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

/// <summary>Settings of a store that tests change; the game uses <see cref="Default"/>.</summary>
internal sealed record StoreOptions
{
    public static readonly StoreOptions Default = new();

    /// <summary>How long opening and closing wait for another process that holds the file.</summary>
    public TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a write during play waits for another process's lock before it is held back for later.</summary>
    public TimeSpan FrameWait { get; init; } = TimeSpan.FromMilliseconds(20);

    /// <summary>How long changes may wait for another connection's lock before the log says that they wait.</summary>
    public TimeSpan QuietBusy { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How often held-back changes are tried again on an open file.</summary>
    public TimeSpan RetryInterval { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>How often a store that could not open its file tries again while it holds changes.</summary>
    public TimeSpan ReopenInterval { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan RecoveryLockTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The clock that stamps the name of a damaged file moved aside.</summary>
    public Func<DateTime> UtcNow { get; init; } = () => DateTime.UtcNow;
}
