/*
 * Checks that PreferenceStore keeps int and text values by key in a SQLite file, and what it does
 * when that file cannot be written. Most tests write through one store, dispose it, then open a
 * second on the same folder, so that the values read back must have come from the file. The
 * fixture gives a test its own temporary folder and a log capture tied to that folder's path. The
 * number of captured lines is part of the contract: healthy sessions log nothing, and an outage
 * logs one line however many writes it hits.
 */
using Microsoft.Data.Sqlite;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder's path is ready when the
    /// constructor hands it to the log capture.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly LogCapture log;

    public PreferenceStoreTests() => log = new LogCapture(folder.Path);

    /// <summary>
    /// The folder goes last. Stores held in using statements are already closed by then, because a
    /// test method finishes before its fixture is disposed.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Edge cases for keys and values: both ends of the int range, an empty key, a non-ASCII key,
    /// and a key that would break the SQL if it were joined into the statement text. No value
    /// equals 99, the default the test passes, so a lost value cannot pass for a saved one.
    /// </summary>
    public static TheoryData<string, int> Ints => new()
    {
        { "levelScore_0", 0 },
        { "levelScore_259", 1 },
        { "negative", -1 },
        { "max", int.MaxValue },
        { "min", int.MinValue },
        { "", 42 },
        { "quote'; DROP TABLE preferences; --", 7 },
        { "ключ✓", 123456 },
    };

    /// <summary>
    /// The empty text must stay distinct from an absent key, which would read as "default". The
    /// "lines" case has a NUL in the middle, so anything that stops at the NUL would lose "four".
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "name", "" },
        { "name", "Ada" },
        { "quote", "it's \"quoted\"; DROP TABLE preferences; --" },
        { "unicode", "étoile ★ 星 \U0001F600" },
        { "lines", "one\ntwo\r\nthree\0four" },
        { "long", new string('x', 100_000) },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Int_survives_reopen(string key, int value)
    {
        using (var store = PreferenceStore.Open(folder.Path))
        {
            store.SetInt(key, value);
            Assert.Equal(value, store.GetInt(key, defaultValue: 99));
        }
        // The first store is disposed before this one opens, so nothing can be answered from the
        // earlier store's memory.
        using (var reopened = PreferenceStore.Open(folder.Path))
        {
            Assert.Equal(value, reopened.GetInt(key, defaultValue: 99));
            Assert.True(reopened.HasKey(key));
            // A key that holds an int gives the caller's fallback when read as text; the number is
            // not converted to a string.
            Assert.Equal("fallback", reopened.GetString(key, "fallback"));
        }
        Assert.Empty(log.Lines);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_survives_reopen(string key, string value)
    {
        using (var store = PreferenceStore.Open(folder.Path))
        {
            store.SetString(key, value);
            Assert.Equal(value, store.GetString(key, "default"));
        }
        using (var reopened = PreferenceStore.Open(folder.Path))
        {
            Assert.Equal(value, reopened.GetString(key, "default"));
            Assert.True(reopened.HasKey(key));
            // The same rule the other way round: text read as an int gives the passed default,
            // here -5, while HasKey still reports the key as present.
            Assert.Equal(-5, reopened.GetInt(key, -5));
        }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Absent_keys_read_as_the_given_default()
    {
        using var store = PreferenceStore.Open(folder.Path);
        Assert.False(store.HasKey("levelScore_3"));
        Assert.Equal(0, store.GetInt("levelScore_3"));
        Assert.Equal(-1, store.GetInt("levelScore_3", -1));
        Assert.Equal("", store.GetString("player"));
        Assert.Equal("anonymous", store.GetString("player", "anonymous"));
    }

    [Fact]
    public void Last_write_of_a_key_wins_and_may_change_its_kind()
    {
        using (var store = PreferenceStore.Open(folder.Path))
        {
            // The loop ends with i = 49, the value expected after reopening.
            for (var i = 0; i < 50; i++) store.SetInt("levelStar_1", i);
            store.SetString("switch", "was text");
            store.SetInt("switch", 3);
            store.SetInt("back", 3);
            store.SetString("back", "now text");
            // The old 3 must be gone once "back" becomes text, so GetInt falls back to its default
            // of 0.
            Assert.Equal(0, store.GetInt("back"));
            Assert.Equal("", store.GetString("switch"));
        }
        using var reopened = PreferenceStore.Open(folder.Path);
        Assert.Equal(49, reopened.GetInt("levelStar_1"));
        Assert.Equal(3, reopened.GetInt("switch"));
        Assert.Equal("", reopened.GetString("switch"));
        Assert.Equal("now text", reopened.GetString("back"));
        Assert.Equal(0, reopened.GetInt("back"));
        // Counted in the file itself: changing the kind must replace the row. A second row left
        // over for the int would give 2.
        Assert.Equal(1, RowCount(folder.StoreFile, "back"));
    }

    [Fact]
    public void The_file_is_durable_in_write_ahead_or_rollback_mode_with_full_sync()
    {
        using var store = PreferenceStore.Open(folder.Path);
        store.SetInt("k", 1);
        // The synchronous setting belongs to a connection, not to the file, so it has to be asked
        // through the store's own connection; a new one would report its own value.
        var conn = store.Connection!;
        Assert.Contains(Pragma(conn, "journal_mode"), new[] { "wal", "delete", "truncate" });
        Assert.Equal("2", Pragma(conn, "synchronous")); // FULL
        Assert.Equal(Path.Combine(folder.Path, PreferenceStore.FileName), store.FilePath);
        Assert.True(store.IsPersistent);
    }

    [Fact]
    public void Reads_come_from_memory_once_the_store_is_open()
    {
        using (var store = PreferenceStore.Open(folder.Path))
        {
            for (var i = 0; i < 260; i++)
            {
                // Level 259, for example, gets score 2590 and star 3 (259 % 4).
                store.SetInt("levelScore_" + i, i * 10);
                store.SetInt("levelStar_" + i, i % 4);
            }
        }

        using var reopened = PreferenceStore.Open(folder.Path);
        // Take the database away from under the store: every read must still answer.
        reopened.Connection!.Close();
        for (var i = 0; i < 260; i++)
        {
            Assert.Equal(i * 10, reopened.GetInt("levelScore_" + i));
            Assert.Equal(i % 4, reopened.GetInt("levelStar_" + i));
        }
    }

    [Fact]
    public void Other_tables_share_the_file_through_the_connection()
    {
        using (var store = PreferenceStore.Open(folder.Path))
        {
            store.SetInt("total", 10);
            // This is the store's own connection, and a SqliteConnection is not safe for
            // concurrent use, so other code takes SyncRoot while it works on it.
            lock (store.SyncRoot)
            {
                using var cmd = store.Connection!.CreateCommand();
                cmd.CommandText = "CREATE TABLE leaderboard (name TEXT, score INTEGER); INSERT INTO leaderboard VALUES ($n, $s)";
                cmd.Parameters.AddWithValue("$n", "me");
                cmd.Parameters.AddWithValue("$s", 10);
                cmd.ExecuteNonQuery();
            }
        }
        using var reopened = PreferenceStore.Open(folder.Path);
        Assert.Equal(10, reopened.GetInt("total"));
        using var query = reopened.Connection!.CreateCommand();
        query.CommandText = "SELECT score FROM leaderboard WHERE name = 'me'";
        // SQLite integers come back as long, hence 10L; an int 10 would not compare equal to the
        // boxed result.
        Assert.Equal(10L, query.ExecuteScalar());
        Assert.Empty(log.Lines);
        Assert.DoesNotContain(folder.FileNames(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void In_memory_store_keeps_values_for_its_lifetime_only()
    {
        using (var store = PreferenceStore.InMemory())
        {
            Assert.Null(store.FilePath);
            Assert.False(store.IsPersistent);
            store.SetInt("a", 5);
            store.SetString("b", "x");
            Assert.Equal(5, store.GetInt("a"));
            Assert.Equal("x", store.GetString("b"));
            Assert.NotNull(store.Connection); // a private database for other tables
        }
        // A second in-memory store must start empty, which shows that the two do not share one
        // database.
        using var other = PreferenceStore.InMemory();
        Assert.False(other.HasKey("a"));
    }

    [Fact]
    public void Writing_after_dispose_is_refused_rather_than_silently_dropped()
    {
        var store = PreferenceStore.Open(folder.Path);
        store.Dispose();
        // Disposing twice must do no harm; other tests dispose by hand inside a using declaration
        // and depend on it.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("late", 1));
        Assert.Throws<ObjectDisposedException>(() => store.SetString("late", "x"));
    }

    [Fact]
    public void A_write_refused_by_the_disk_is_logged_once_kept_in_memory_and_saved_when_writing_works_again()
    {
        // The short busy timeout makes a write against the held lock give up after about 100 ms,
        // which keeps the test quick.
        var options = new StoreOptions { BusyTimeout = TimeSpan.FromMilliseconds(100), QuietBusy = TimeSpan.Zero };
        using var store = PreferenceStore.Open(folder.Path, options);
        store.SetInt("before", 1);

        // Another connection takes the write lock and keeps it: every write of the store times out.
        using (var blocker = new SqliteConnection($"Data Source={folder.StoreFile};Pooling=False"))
        {
            blocker.Open();
            using (var begin = blocker.CreateCommand())
            {
                // BEGIN IMMEDIATE takes the write lock at once, where a plain BEGIN would wait for
                // the first write. It is never committed: closing the unpooled connection rolls it
                // back and frees the lock.
                begin.CommandText = "BEGIN IMMEDIATE";
                begin.ExecuteNonQuery();
            }

            store.SetInt("during", 2);
            store.SetString("during_text", "t");
            store.SetInt("before", 3);
            Assert.Equal(2, store.GetInt("during"));
            Assert.Equal("t", store.GetString("during_text"));
            Assert.Equal(3, store.GetInt("before"));

            // Three writes have failed by now, yet only the first may log.
            var warning = Assert.Single(log.Lines);
            Assert.StartsWith("warning: ", warning);
            Assert.Contains(folder.StoreFile, warning);
        }

        // The lock is gone, so this write succeeds and also saves the three held-back values. It
        // adds the second line.
        store.SetInt("after", 4);
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("works again", log.Lines[1]);

        // A second failure after the recovery is reported again.
        using (var blocker = new SqliteConnection($"Data Source={folder.StoreFile};Pooling=False"))
        {
            blocker.Open();
            using var begin = blocker.CreateCommand();
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
            store.SetInt("again", 5);
            Assert.Equal(3, log.Lines.Count);
        }
        store.Dispose(); // saves the held-back value on the way out

        using var reopened = PreferenceStore.Open(folder.Path);
        // The value is 3, not the 1 saved before the lock: the newest held-back value wins.
        Assert.Equal(3, reopened.GetInt("before"));
        Assert.Equal(2, reopened.GetInt("during"));
        Assert.Equal("t", reopened.GetString("during_text"));
        Assert.Equal(4, reopened.GetInt("after"));
        Assert.Equal(5, reopened.GetInt("again"));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_leaves_a_session_store_and_one_log_line()
    {
        // A plain file in place of the parent folder makes creating the folder fail whatever
        // rights the user has.
        var blockingFile = folder.Combine("not-a-folder");
        File.WriteAllText(blockingFile, "a file where the data folder should go");
        var dataDir = Path.Combine(blockingFile, "Unbroken");

        using var store = PreferenceStore.Open(dataDir);
        store.SetInt("levelScore_0", 7);
        Assert.Equal(7, store.GetInt("levelScore_0"));
        Assert.False(store.IsPersistent);
        Assert.Null(store.FilePath);

        var line = Assert.Single(log.Lines);
        Assert.Contains(dataDir, line);
        Assert.Equal("a file where the data folder should go", File.ReadAllText(blockingFile));
    }

    [Fact]
    public void A_store_path_taken_by_a_folder_is_left_alone_and_the_game_plays_on_in_memory()
    {
        // SQLite cannot open a folder as a database. The file inside shows whether the store
        // deleted or replaced anything there.
        Directory.CreateDirectory(folder.StoreFile);
        File.WriteAllText(Path.Combine(folder.StoreFile, "keep.txt"), "mine");

        using var store = PreferenceStore.Open(folder.Path);
        store.SetString("player", "Ada");
        Assert.Equal("Ada", store.GetString("player"));
        Assert.False(store.IsPersistent);

        var line = Assert.Single(log.Lines);
        Assert.Contains(folder.StoreFile, line);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(folder.StoreFile, "keep.txt")));
        Assert.DoesNotContain(folder.FileNames(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
    }

    [ReadOnlyFolderFact]
    public void A_read_only_folder_still_shows_saved_progress_and_keeps_new_progress_for_the_session()
    {
        using (var store = PreferenceStore.Open(folder.Path))
        {
            store.SetInt("levelScore_0", 300);
            store.SetString("player", "Ada");
        }
        // Taken after the first store has closed, so the bytes include all that it wrote.
        var before = File.ReadAllBytes(folder.StoreFile);
        Assert.True(ReadOnlyFolders.TryProtect(folder.Path));

        using (var store = PreferenceStore.Open(folder.Path))
        {
            Assert.Equal(300, store.GetInt("levelScore_0"));
            Assert.Equal("Ada", store.GetString("player"));
            store.SetInt("levelScore_1", 200);
            store.SetInt("levelScore_2", 100);
            Assert.Equal(200, store.GetInt("levelScore_1"));
            Assert.False(store.IsPersistent);
        }

        Assert.Equal(2, log.Lines.Count);
        Assert.Contains(folder.StoreFile, log.Lines[0]);
        // Two keys were set in the protected session, levelScore_1 and levelScore_2, which gives
        // the count of 2.
        Assert.Contains("2 change(s) of this session could not be saved", log.Lines[1]);
        ReadOnlyFolders.Release(folder.Path);
        Assert.Equal(before, File.ReadAllBytes(folder.StoreFile));
        // The database must be the only file left, with no journal or other side file beside it.
        Assert.Equal([PreferenceStore.FileName], folder.FileNames());
    }

    private static string Pragma(SqliteConnection conn, string name)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA " + name;
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture)!;
    }

    /// <summary>
    /// Reads the file past the store. Read-only mode cannot create a missing database, and with
    /// pooling off no handle stays open afterwards.
    /// </summary>
    private static long RowCount(string file, string key)
    {
        using var conn = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM preferences WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        // count(*) returns one row even when nothing matches, so the result is a long, 0 for an
        // absent key, and never null.
        return (long)cmd.ExecuteScalar()!;
    }
}
