using System.Data;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Unbroken.Engine;

/// <summary>Changes the file has refused (a full disk, a held lock): kept in order and written as soon as the file takes them; atomic steps; a file that could not be opened, opened again.</summary>
public sealed partial class PreferenceStore
{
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
}
