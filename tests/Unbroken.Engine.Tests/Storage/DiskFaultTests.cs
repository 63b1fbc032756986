using Microsoft.Data.Sqlite;
using Unbroken.Engine;
using Unbroken.Testing;

namespace Unbroken.Engine.Tests.Storage;

/// <summary>
/// The store on a disk that fills up or turns read-only under it: one log line, every value still readable,
/// new values kept for the session, nothing saved before lost, and saving again once the disk has room.
/// </summary>
public sealed class DiskFaultTests : IDisposable
{
    private readonly ScratchDisk? disk = ScratchDisk.Supported ? new ScratchDisk(8 * 1024) : null;
    private readonly LogCapture log;
    private readonly string folder;

    public DiskFaultTests()
    {
        folder = disk?.Folder("Unbroken") ?? "";
        log = new LogCapture(folder.Length > 0 ? folder : Guid.NewGuid().ToString());
    }

    public void Dispose()
    {
        log.Dispose();
        disk?.Dispose();
    }

    /// <summary>A player's saved progress: 260 levels of scores and stars, the switches and the hint stamp.</summary>
    private static readonly (string Key, object Value)[] Saved =
        Enumerable.Range(0, 260).SelectMany(i => new (string, object)[] { ("levelScore_" + i, 100 + i), ("levelStar_" + i, i % 4) })
            .Append(("levelPassed", 259)).Append(("sound", 1)).Append(("tipStart", "63912345678"))
            .ToArray();

    private void SaveProgress()
    {
        using var store = PreferenceStore.Open(folder);
        foreach (var (key, value) in Saved)
        {
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, (string)value);
        }
        Assert.True(store.IsPersistent, "the store did not open its file; it logged:\n" + string.Join("\n", log.Lines));
    }

    private static void AssertProgress(PreferenceStore store)
    {
        foreach (var (key, value) in Saved)
        {
            if (value is int i) Assert.True(store.GetInt(key, -1) == i, $"{key} should be {i}, is {store.GetInt(key, -1)}");
            else Assert.Equal((string)value, store.GetString(key, "absent"));
        }
    }

    /// <summary>The file as a fresh reader sees it, without the store (and without writing anything).</summary>
    private int FileValue(string key)
    {
        using var conn = new SqliteConnection($"Data Source={Path.Combine(folder, PreferenceStore.FileName)};Mode=ReadOnly;Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT int_value FROM preferences WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() is long v ? (int)v : -1;
    }

    [ScratchDiskFact]
    public void A_disk_that_fills_up_during_play_gives_one_line_keeps_every_value_and_saves_them_when_room_is_back()
    {
        SaveProgress();
        using var store = PreferenceStore.Open(folder);
        Assert.True(store.IsPersistent, "the store did not open its file; it logged:\n" + string.Join("\n", log.Lines));
        disk!.Fill();

        // Play on: a better score, a new star, the switch turned back, the hint stamp cleared, many times over.
        for (var round = 0; round < 50; round++)
        {
            store.SetInt("levelScore_7", 200 + round);
            store.SetInt("levelStar_7", 3);
            store.SetInt("sound", round % 2);
            store.SetString("tipStart", "0");
        }
        Assert.Equal(249, store.GetInt("levelScore_7"));
        Assert.Equal("0", store.GetString("tipStart"));
        Assert.Equal(258, store.GetInt("levelScore_158"));

        var line = Assert.Single(log.Lines);
        Assert.StartsWith("warning: ", line);
        Assert.Contains(Path.Combine(folder, PreferenceStore.FileName), line);
        Assert.Contains("the disk is full", line);

        // Room again: the next write saves everything that was held back.
        disk.Free();
        store.SetInt("levelScore_8", 300);
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("works again", log.Lines[1]);
        Assert.Equal(249, FileValue("levelScore_7"));
        Assert.Equal(1, FileValue("sound"));
        store.Dispose();

        using var reopened = PreferenceStore.Open(folder);
        Assert.Equal(249, reopened.GetInt("levelScore_7"));
        Assert.Equal(3, reopened.GetInt("levelStar_7"));
        Assert.Equal(300, reopened.GetInt("levelScore_8"));
        Assert.Equal("0", reopened.GetString("tipStart"));
        Assert.Equal(1, reopened.GetInt("sound"));
        Assert.Equal(258, reopened.GetInt("levelScore_158"));
        Assert.Equal(259, reopened.GetInt("levelPassed"));
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.Contains(".corrupt-", StringComparison.Ordinal));
    }

    [ScratchDiskTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Changes_held_back_by_a_full_disk_are_saved_once_room_is_back_without_another_write(bool fullAtStart)
    {
        SaveProgress();
        if (fullAtStart) disk!.Fill();
        using var store = PreferenceStore.Open(folder, new StoreOptions { RetryInterval = TimeSpan.Zero, ReopenInterval = TimeSpan.Zero });
        Assert.Equal(!fullAtStart, store.IsPersistent);
        if (!fullAtStart) disk!.Fill();

        // A write that surely needs room the full disk has not: a small one may still fit where the database's files
        // already had room (the write-ahead log starts over on frames it had), and would be saved at once.
        store.SetString("notes", new string('n', 128 * 1024));
        // A win (an atomic step that reads and raises), a plain write, and the frames that follow while the disk is full.
        store.Atomically(() =>
        {
            if (store.GetInt("levelScore_9", 0) < 700) store.SetInt("levelScore_9", 700);
        });
        store.SetInt("sound", 0);
        for (var frame = 0; frame < 5; frame++) store.RetryHeldBack();
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(700, store.GetInt("levelScore_9"));

        disk!.Free();
        // The frames that follow save them, with no write of the game's: the first may still find the file busy
        // (reopening it waits a frame's time at most), so a few frames are allowed.
        for (var frame = 0; frame < 20 && store.HasUnsavedChanges; frame++)
        {
            store.RetryHeldBack();
            if (store.HasUnsavedChanges) Thread.Sleep(20);
        }
        Assert.False(store.HasUnsavedChanges);
        Assert.True(store.IsPersistent, "the store did not open its file; it logged:\n" + string.Join("\n", log.Lines));
        Assert.Equal(700, FileValue("levelScore_9"));
        Assert.Equal(0, FileValue("sound"));
        Assert.Equal(259, FileValue("levelPassed"));
        Assert.Contains("works again", log.Lines[^1]);
        Assert.Equal(2, log.Lines.Count);
    }

    [ScratchDiskFact]
    public void A_session_that_ends_on_a_full_disk_loses_only_its_own_unsaved_changes()
    {
        SaveProgress();
        using (var store = PreferenceStore.Open(folder))
        {
            disk!.Fill();
            store.SetInt("levelScore_3", 999);
            store.SetInt("levelPassed", 259);
            Assert.Equal(999, store.GetInt("levelScore_3"));
        }
        var lines = log.Lines;
        Assert.True(lines.Count == 2, string.Join("\n", lines));
        Assert.Contains("full", lines[0]);
        Assert.Contains("could not be saved", lines[1]);

        // Still full: the next start reads everything saved before, and says once that it cannot save.
        log.Clear();
        using (var store = PreferenceStore.Open(folder))
        {
            AssertProgress(store);
            for (var i = 0; i < 10; i++) store.SetInt("levelScore_4", 990 + i);
            Assert.Equal(999, store.GetInt("levelScore_4"));
            var again = Assert.Single(log.Lines);
            Assert.StartsWith("warning: ", again);
            Assert.Contains("the disk is full", again);
        }
        Assert.Equal(2, log.Lines.Count); // and once more on closing, with what is lost

        disk!.Free();
        log.Clear();
        using (var store = PreferenceStore.Open(folder))
        {
            Assert.True(store.IsPersistent, "the store did not open its file; it logged:\n" + string.Join("\n", log.Lines));
            AssertProgress(store);
        }
        Assert.Empty(log.Lines);
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.Contains(".corrupt-", StringComparison.Ordinal));
    }

    [ScratchDiskFact]
    public void A_store_opened_on_a_disk_that_is_already_full_shows_the_saved_progress_and_says_why_it_cannot_save()
    {
        SaveProgress();
        disk!.Fill();
        using (var store = PreferenceStore.Open(folder))
        {
            AssertProgress(store);
            store.SetInt("levelScore_0", 555);
            Assert.Equal(555, store.GetInt("levelScore_0"));
        }
        // One line when it opens, one when it closes with the change it could not save.
        Assert.Equal(2, log.Lines.Count);
        var line = log.Lines[0];
        Assert.StartsWith("warning: ", line);
        Assert.Contains("the disk is full", line);
        Assert.Contains("1 change(s) of this session could not be saved", log.Lines[1]);
        Assert.Contains($"its {Saved.Length} saved value(s) are loaded", line);

        disk.Free();
        log.Clear();
        using (var store = PreferenceStore.Open(folder))
        {
            Assert.True(store.IsPersistent, "the store did not open its file; it logged:\n" + string.Join("\n", log.Lines));
            AssertProgress(store);
        }
        Assert.Empty(log.Lines);
    }

    [ScratchDiskFact]
    public void A_store_opened_on_a_read_only_disk_shows_the_saved_progress_and_keeps_new_progress_for_the_session()
    {
        SaveProgress();
        var file = Path.Combine(folder, PreferenceStore.FileName);
        var before = File.ReadAllBytes(file);
        disk!.MakeReadOnly();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        using (var store = PreferenceStore.Open(folder))
        {
            // No waiting for a lock the disk can never grant: the game starts as fast as on a good disk.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"opening took {clock.Elapsed.TotalSeconds:F1} s");
            AssertProgress(store);
            store.SetInt("levelScore_0", 555);
            store.SetString("tipStart", "0");
            Assert.Equal(555, store.GetInt("levelScore_0"));
            Assert.Equal("0", store.GetString("tipStart"));
        }
        Assert.Equal(2, log.Lines.Count);
        var line = log.Lines[0];
        Assert.StartsWith("warning: ", line);
        Assert.Contains(file, line);
        Assert.Contains("read-only", line);
        Assert.Contains("2 change(s) of this session could not be saved", log.Lines[1]);

        disk.MakeWritable();
        Assert.Equal(before, File.ReadAllBytes(file));
        using var reopened = PreferenceStore.Open(folder);
        AssertProgress(reopened);
    }
}
