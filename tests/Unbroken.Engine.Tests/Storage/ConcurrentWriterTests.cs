/*
 * Opens several stores on one SQLite file and checks that no write gets lost between threads,
 * between processes or while another connection holds the lock. Most tests start capturing the
 * log, write, and then read the values back through a different store, so that the answer comes
 * from the file and not from the writer's memory. A plain SqliteConnection plays the other program
 * that keeps the file locked. The number of log lines at the end tells whether the store reported
 * trouble, and how often.
 */
using Microsoft.Data.Sqlite;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests.Storage;

/// <summary>Stores on separate connections, in one process and in several, writing different keys at the same time.</summary>
[Collection(AllocationCollection.Name)]
public sealed class ConcurrentWriterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's file.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Two_stores_in_one_process_writing_at_once_lose_nothing()
    {
        using var log = new LogCapture(folder.Path);
        const int perStore = 300;
        // Holds each thread until both have opened their stores, so that the writes really
        // overlap.
        using var start = new Barrier(2);
        var threads = new[] { "a", "b" }.Select(prefix => new Thread(() =>
        {
            using var store = PreferenceStore.Open(folder.Path);
            start.SignalAndWait();
            for (var i = 0; i < perStore; i++)
            {
                store.SetInt($"{prefix}{i}", i);
                // Ten text keys per prefix, each written 30 times, so overwriting is tested along
                // with adding.
                store.SetString($"{prefix}-text{i % 10}", $"{prefix}{i}");
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        using var reopened = PreferenceStore.Open(folder.Path);
        foreach (var prefix in new[] { "a", "b" })
        {
            // The fallback of -1 is never written, so a lost key cannot pass for a stored 0.
            for (var i = 0; i < perStore; i++) Assert.Equal(i, reopened.GetInt($"{prefix}{i}", -1));
            // The last ten rounds decide the texts: for t = 3 the last write came at i = 293, so
            // a-text3 must hold a293.
            for (var t = 0; t < 10; t++) Assert.Equal($"{prefix}{perStore - 10 + t}", reopened.GetString($"{prefix}-text{t}"));
        }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_store_reads_what_another_store_on_the_file_saved_after_it_opened()
    {
        using var log = new LogCapture(folder.Path);
        using var a = PreferenceStore.Open(folder.Path);
        using var b = PreferenceStore.Open(folder.Path);
        // Makes b look at the file before a writes, so the reads below show that it notices a
        // later change.
        Assert.False(b.HasKey("levelScore_3"));

        a.SetInt("levelScore_3", 100);
        a.SetString("tipStart", "63912345678");
        Assert.True(b.HasKey("levelScore_3"));
        Assert.Equal(100, b.GetInt("levelScore_3"));
        Assert.Equal("63912345678", b.GetString("tipStart"));

        // The last write of a key wins, whichever store made it, and its kind goes with it.
        b.SetString("levelScore_3", "now text");
        // The key now holds text, so reading it as a number gives 0 and not the old 100.
        Assert.Equal(0, a.GetInt("levelScore_3"));
        Assert.Equal("now text", a.GetString("levelScore_3"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_value_waiting_to_be_saved_is_not_replaced_when_the_store_catches_up_with_the_file()
    {
        // Gives up on a lock after a tenth of a second and reports it at once, which keeps the
        // test short and makes the log lines countable.
        var options = new StoreOptions { BusyTimeout = TimeSpan.FromMilliseconds(100), QuietBusy = TimeSpan.Zero };
        using var log = new LogCapture(folder.Path);
        using var a = PreferenceStore.Open(folder.Path);
        using var b = PreferenceStore.Open(folder.Path, options);
        a.SetInt("levelScore_0", 10);

        // Without pooling, disposing the connection really closes it, which rolls back the open
        // transaction and frees the lock.
        using (var blocker = new SqliteConnection($"Data Source={folder.StoreFile};Pooling=False"))
        {
            blocker.Open();
            using var begin = blocker.CreateCommand();
            // Takes SQLite's write lock at once, before anything is written; a plain BEGIN would
            // wait for the first statement that needs it.
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
            b.SetInt("levelScore_0", 90); // times out: held back in memory
        }
        a.SetInt("levelScore_1", 20); // a commit by another connection: b loads the rows again at its next read

        Assert.Equal(20, b.GetInt("levelScore_1"));
        // The reload brought in 20 for level 1, but the file still has 10 for level 0; the unsaved
        // 90 must win over it.
        Assert.Equal(90, b.GetInt("levelScore_0"));
        b.SetInt("levelScore_2", 30); // works again: the held-back value goes to the file with it
        Assert.Equal(90, a.GetInt("levelScore_0"));
        // One line for the write that was held back and one for the store working again.
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void Reads_and_writes_made_atomically_by_two_stores_at_once_are_never_lost()
    {
        using var log = new LogCapture(folder.Path);
        const int perStore = 120;
        using var start = new Barrier(2);
        var best = new int[2];
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() =>
        {
            using var store = PreferenceStore.Open(folder.Path);
            // Seeded by the thread's number, so each run draws the same scores.
            var random = new Random(t);
            start.SignalAndWait();
            for (var i = 0; i < perStore; i++)
            {
                // A counter moved on by both, and a best result that only a better one may replace.
                int score = random.Next(1, 1_000_000);
                // Each thread writes only its own slot, and the slots are compared after both
                // threads have been joined, so no lock is needed.
                best[t] = Math.Max(best[t], score);
                // Reading and writing must be one step: if both stores read 5 and both then wrote
                // 6, one count would be lost.
                store.Atomically(() =>
                {
                    store.SetInt("count", store.GetInt("count") + 1);
                    if (store.GetInt("best") < score) store.SetInt("best", score);
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        using var reopened = PreferenceStore.Open(folder.Path);
        // Each of the 2 × 120 steps adds one, so a single lost update would leave the count below
        // 240.
        Assert.Equal(2 * perStore, reopened.GetInt("count"));
        Assert.Equal(best.Max(), reopened.GetInt("best"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void An_atomic_step_the_file_refuses_is_kept_in_memory_reported_once_and_saved_later()
    {
        var options = new StoreOptions { BusyTimeout = TimeSpan.FromMilliseconds(100), QuietBusy = TimeSpan.Zero };
        using var log = new LogCapture(folder.Path);
        using var store = PreferenceStore.Open(folder.Path, options);
        using (var blocker = new SqliteConnection($"Data Source={folder.StoreFile};Pooling=False"))
        {
            blocker.Open();
            using var begin = blocker.CreateCommand();
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
            // Two keys in one refused step: both must be readable from memory, and the refusal is
            // reported once, not once per key.
            store.Atomically(() =>
            {
                store.SetInt("levelScore_4", 110);
                store.SetInt("levelStar_4", 3);
            });
            Assert.Equal(110, store.GetInt("levelScore_4"));
            Assert.Single(log.Lines);
        }
        // The next step that gets through also carries the held-back values to the file.
        store.Atomically(() => store.SetInt("levelPassed", 5));
        Assert.Contains("works again", log.Lines[^1]);
        // Closed before the file is opened again, so what follows can only come from the file.
        store.Dispose();

        using var reopened = PreferenceStore.Open(folder.Path);
        Assert.Equal((110, 3, 5), (reopened.GetInt("levelScore_4"), reopened.GetInt("levelStar_4"), reopened.GetInt("levelPassed")));
    }

    [Fact]
    public void A_lock_held_by_another_program_holds_writes_back_without_waiting_and_they_are_saved_on_the_files_values_later()
    {
        using var log = new LogCapture(folder.Path);
        // No pause between retries, so the single retry after the commit is enough to save
        // everything.
        using var store = PreferenceStore.Open(folder.Path, new StoreOptions { RetryInterval = TimeSpan.Zero });
        using var other = PreferenceStore.Open(folder.Path);
        store.SetInt("levelScore_4", 50);
        var slowest = TimeSpan.Zero;
        // Keeps the longest time any one call took, as a single slow frame is what a player would
        // notice.
        void Timed(Action frame)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            frame();
            if (clock.Elapsed > slowest) slowest = clock.Elapsed;
        }

        using (var blocker = new SqliteConnection($"Data Source={folder.StoreFile};Pooling=False"))
        {
            blocker.Open();
            using (var begin = blocker.CreateCommand())
            {
                // The 80 stays invisible to other connections until the COMMIT below, while the
                // lock is held from here on.
                begin.CommandText = "BEGIN IMMEDIATE; INSERT INTO preferences VALUES ('levelScore_5', 0, 80, NULL)";
                begin.ExecuteNonQuery();
            }
            // A win here (better than the stored 50) and one on level 5 (worse than the 80 the blocker is writing).
            Timed(() => store.Atomically(() =>
            {
                if (store.GetInt("levelScore_4") < 70) store.SetInt("levelScore_4", 70);
            }));
            // The uncommitted 80 cannot be seen, so the step reads 0 and takes 60 for now. Run
            // again after the commit it finds 80, the test 80 < 60 fails, and nothing is written.
            Timed(() => store.Atomically(() =>
            {
                if (store.GetInt("levelScore_5") < 60) store.SetInt("levelScore_5", 60);
            }));
            Timed(() => store.SetInt("sound", 1));
            // The lock is still held, so these retries cannot succeed; they must come back quickly
            // and leave the changes waiting.
            for (var frame = 0; frame < 20; frame++) Timed(store.RetryHeldBack);
            Assert.True(store.HasUnsavedChanges);
            Assert.Equal(60, store.GetInt("levelScore_5"));
            using var commit = blocker.CreateCommand();
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }
        Assert.True(slowest < TimeSpan.FromMilliseconds(50), $"a frame waited {slowest.TotalMilliseconds:F0} ms on the store");

        store.RetryHeldBack();
        Assert.False(store.HasUnsavedChanges);
        // Run again on what the file held: level 5 keeps the better 80 that the other program saved meanwhile.
        Assert.Equal((70, 80, 1), (other.GetInt("levelScore_4"), other.GetInt("levelScore_5"), other.GetInt("sound")));
        // The store's own view must follow as well: the provisional 60 gives way to the file's 80.
        Assert.Equal(80, store.GetInt("levelScore_5"));
        Assert.Empty(log.Lines); // a lock let go within a moment is no fault to report
    }

    [Fact]
    public void Two_writer_processes_and_this_one_writing_at_once_lose_nothing()
    {
        using var log = new LogCapture(folder.Path);
        const int perWriter = 150;
        // The last argument is the number of keys to write and must match perWriter, or the check
        // at the end looks for the wrong keys.
        using var a = WriterProcess.Start(folder.Path, "keys", "a", "150");
        using var b = WriterProcess.Start(folder.Path, "keys", "b", "150");
        using var store = PreferenceStore.Open(folder.Path);
        // Both writers must be up before either gets its go; otherwise the time a process takes to
        // start could keep the writes from overlapping.
        Assert.True(a.WaitForLine("ready", TimeSpan.FromSeconds(20)), a.Errors);
        Assert.True(b.WaitForLine("ready", TimeSpan.FromSeconds(20)), b.Errors);

        a.SendLine("go");
        b.SendLine("go");
        for (var i = 0; i < perWriter; i++) store.SetInt("c" + i, i);

        foreach (var writer in new[] { a, b })
        {
            // The exit is awaited first, as the exit code and the full output are settled only
            // then.
            Assert.True(writer.WaitForExit(TimeSpan.FromSeconds(60)), "a writer did not finish");
            Assert.Equal(0, writer.ExitCode);
            Assert.Contains("done", writer.CompleteLines());
            Assert.Equal("", writer.Errors); // no write failed, not even for a moment
        }
        store.Dispose();

        // Looks for 150 keys from each of the three writers, such as a0 to a149, each holding its
        // own number.
        using var reopened = PreferenceStore.Open(folder.Path);
        foreach (var prefix in new[] { "a", "b", "c" })
            for (var i = 0; i < perWriter; i++)
                Assert.Equal(i, reopened.GetInt(prefix + i, -1));
        Assert.Empty(log.Lines);
    }
}
