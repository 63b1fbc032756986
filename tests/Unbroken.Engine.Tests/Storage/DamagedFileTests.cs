/*
 * Exercises PreferenceStore.Open on progress files that are damaged, belong to another program,
 * are not regular files, or hold single bad rows. A typical test plants bytes at folder.StoreFile,
 * opens the store, writes a value, closes it, then inspects the folder, the captured log lines and
 * a reopened store. MakeDamaged supplies the bad bytes, building on FullStore for real progress
 * and on MakeDatabase for well-formed SQLite files with the wrong contents. xUnit makes a new
 * instance for each test case, so the folder and the log are not shared between cases. Stores are
 * closed before their files are read or compared, because SQLite may keep recent changes outside
 * the main file until then.
 */
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests.Storage;

public sealed class DamagedFileTests : IDisposable
{
    /// <summary>
    /// Stamp is this moment written as yyyyMMddTHHmmssZ, so 09:26:53 gives 092653. Change both
    /// together, or the tests that look for a moved file by its exact name fail.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 14, 9, 26, 53, DateTimeKind.Utc);
    private static readonly StoreOptions Options = new() { UtcNow = () => Now };
    private const string Stamp = "20260314T092653Z";

    private readonly TempFolder folder = new();
    private readonly LogCapture log;

    /// <summary>
    /// Built here and not in a field initializer, because an initializer may not read another
    /// instance field such as folder.
    /// </summary>
    public DamagedFileTests() => log = new LogCapture(folder.Path);

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>Ways a progress file goes bad, each made from a real store of 520 keys where that matters.</summary>
    public static TheoryData<string> Damages => new()
    {
        "text file",
        "random bytes",
        "header only",
        "first page only",
        "cut in half",
        "table page overwritten",
        "wrong schema",
        "preferences is a view",
        "another program's database",
    };

    /// <summary>
    /// Turns a name from Damages into file bytes. A name added there without a case here throws, so
    /// the new case fails instead of testing nothing.
    /// </summary>
    private static byte[] MakeDamaged(string damage)
    {
        switch (damage)
        {
            case "text file":
                return Encoding.UTF8.GetBytes("levelScore_0=300\nlevelStar_0=3\n");
            case "random bytes":
                var noise = new byte[8192];
                // The fixed seed repeats the same noise on each run, so a failure can be
                // reproduced.
                new Random(1234).NextBytes(noise);
                return noise;
            case "header only":
                // SQLite's file header is 100 bytes long. These 50 keep its opening signature, so
                // the file looks like a database at first glance but ends halfway through the
                // header.
                return FullStore()[..50];
            case "first page only":
                // With 4096-byte pages this keeps the header and the schema, which still names the
                // preferences table, while the page that holds the table's root is gone.
                return FullStore()[..4096];
            case "cut in half":
                var full = FullStore();
                // The extra 1000 bytes make the cut fall inside a page: ten pages are 40960 bytes,
                // half is 20480, and the cut at 21480 leaves five whole pages and 1000 bytes of
                // the sixth.
                return full[..(full.Length / 2 + 1000)];
            case "table page overwritten":
                var bytes = FullStore();
                // Exactly one page of garbage. Page 1 stays intact, so the header and schema still
                // read well and the damage shows only when the table itself is read.
                var garbage = new byte[4096];
                new Random(99).NextBytes(garbage);
                garbage.CopyTo(bytes, 4096); // page 2: the root of the preferences table
                return bytes;
            case "wrong schema":
                // A sound SQLite file whose table has the right name but other columns, so
                // checking for the name alone would accept it.
                return MakeDatabase("CREATE TABLE preferences (name TEXT, value BLOB); INSERT INTO preferences VALUES ('a', x'00')");
            case "another program's database":
                return MakeDatabase("CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('dentist')");
            case "preferences is a view":
                // The view offers the same four column names as the real table, so a check of
                // names and columns would pass; only the object's type gives it away.
                return MakeDatabase("CREATE TABLE t (x); CREATE VIEW preferences AS SELECT x AS key, x AS kind, x AS int_value, x AS text_value FROM t");
            default:
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_unchanged_with_one_log_line_and_a_fresh_store_takes_its_place(string damage)
    {
        var content = MakeDamaged(damage);
        File.WriteAllBytes(folder.StoreFile, content);

        using (var store = PreferenceStore.Open(folder.Path, Options))
        {
            // True here means the store is working on a file again and did not fall back to
            // memory.
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("levelScore_0"));
            store.SetInt("levelScore_0", 300);
        }

        var moved = folder.Combine($"{PreferenceStore.FileName}.corrupt-{Stamp}");
        // Comparing every byte shows that the failed attempt to open the file wrote nothing into
        // it before the move.
        Assert.Equal(content, File.ReadAllBytes(moved));
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("warning: ", line);
        Assert.Contains(moved, line);

        // The fresh store is a good one: it reopens with the new value and moves nothing more.
        using (var reopened = PreferenceStore.Open(folder.Path, Options))
            Assert.Equal(300, reopened.GetInt("levelScore_0"));
        Assert.Single(log.Lines);
        // A moved -wal or -journal file would match this filter too, so a single match also means
        // that no companion file was moved.
        Assert.Single(folder.FileNames(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
    }

    /// <summary>
    /// Opening a FIFO normally blocks until someone opens its other end, and /dev/zero never
    /// reaches an end, so a store that simply opened the path could hang. The time limit below
    /// catches that.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("socket")]
    [InlineData("link to a device")]
    [InlineData("fifo as the write-ahead log")]
    public void A_path_that_is_no_regular_file_is_refused_at_once_left_as_it_is_and_play_goes_on_in_memory(string kind)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // no such files elsewhere
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        // In the last case the odd file takes the log's name and the database beside it is a good
        // one, so the store has to look at the companion as well.
        var target = kind == "fifo as the write-ahead log" ? folder.StoreFile + "-wal" : folder.StoreFile;
        switch (kind)
        {
            case "socket":
                // Binding is what creates the socket file. The other cases leave the socket
                // unbound, and it stays open until the test ends.
                socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(target));
                break;
            case "link to a device":
                File.CreateSymbolicLink(target, "/dev/zero");
                break;
            default:
                // mkfifo refuses a name that exists. Closing this store leaves no -wal file
                // behind, so the name is free.
                if (kind.EndsWith("log", StringComparison.Ordinal))
                    using (PreferenceStore.Open(folder.Path, Options)) { } // a good database beside it
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", target)) mkfifo.WaitForExit();
                break;
        }
        // Taken after the setup and compared after closing, so any file created, moved or removed
        // by the store shows up.
        var names = folder.FileNames();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        using (var store = PreferenceStore.Open(folder.Path, Options))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"opening took {clock.Elapsed.TotalSeconds:F1} s");
            Assert.False(store.IsPersistent);
            store.SetInt("levelScore_0", 300);
            Assert.Equal(300, store.GetInt("levelScore_0"));
        }
        // Read after the store is closed, so dropping the value held in memory must not add a
        // second line.
        var line = Assert.Single(log.Lines);
        Assert.Contains(target, line);
        Assert.Contains(kind == "socket" ? "a socket" : kind.Contains("device") ? "a device" : "a FIFO", line);
        Assert.Equal(names, folder.FileNames());
        // GetAttributes describes the link and not its target, so the flag shows that the link is
        // still a link and was not replaced by a plain file.
        Assert.Equal(kind == "link to a device" ? FileAttributes.ReparsePoint : 0, File.GetAttributes(target) & FileAttributes.ReparsePoint);
    }

    [Fact]
    public void A_data_folder_on_a_file_system_of_the_kernel_is_not_reported_as_a_full_disk()
    {
        if (!OperatingSystem.IsLinux()) return;
        // /proc takes no new files, even from root, so the failure has nothing to do with room.
        // This capture is made for that path, since the field's capture was made for the temp
        // folder.
        using var proc = new LogCapture("/proc/");
        using (var store = PreferenceStore.Open("/proc", Options)) Assert.False(store.IsPersistent);
        var line = Assert.Single(proc.Lines);
        Assert.Contains("/proc/" + PreferenceStore.FileName, line);
        Assert.DoesNotContain("full", line);
    }

    /// <summary>
    /// A write-ahead log carries its own checksums but no name of its database. SQLite would
    /// therefore replay a foreign log over our file and show the other program's tables, here
    /// notes, in place of the progress.
    /// </summary>
    [Fact]
    public void A_write_ahead_log_of_another_database_is_no_progress_and_is_moved_aside_with_the_database_untouched()
    {
        using (var store = PreferenceStore.Open(folder.Path, Options))
            for (var level = 0; level < 5; level++) store.SetInt("levelScore_" + level, 100 + level);
        // Read after closing. The next assertion shows that no log is pending, so these bytes are
        // the complete progress and the -wal name is free for the foreign log.
        var ours = File.ReadAllBytes(folder.StoreFile);
        Assert.False(File.Exists(folder.StoreFile + "-wal"));

        // Another program's database in WAL mode, its log copied while it still holds the changes.
        var other = folder.Combine("notes.db");
        byte[] otherLog;
        using (var conn = new SqliteConnection($"Data Source={other};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode = WAL; CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); " +
                              "INSERT INTO notes (body) VALUES ('shopping'), ('dentist')";
            cmd.ExecuteNonQuery();
            // Must happen while the connection is open: when the last connection closes, SQLite
            // copies the log into the database and deletes it.
            otherLog = File.ReadAllBytes(other + "-wal");
        }
        File.WriteAllBytes(folder.StoreFile + "-wal", otherLog);

        using (var store = PreferenceStore.Open(folder.Path, Options))
        {
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("levelScore_0"));
        }
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("warning: ", line);
        Assert.Contains("\"notes\"", line);
        var moved = folder.Combine($"{PreferenceStore.FileName}.corrupt-{Stamp}");
        // Equal bytes show that the foreign log was never merged into our database, so the five
        // saved scores are still in the moved file.
        Assert.Equal(ours, File.ReadAllBytes(moved));
        Assert.Equal(otherLog, File.ReadAllBytes(moved + "-wal"));
    }

    /// <summary>
    /// Each row gives SQL that adds tables, a query, and the value the query must still return
    /// after the store has opened, written and closed the file twice.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE achievements (name TEXT PRIMARY KEY, earned INTEGER); INSERT INTO achievements VALUES ('first stroke', 1)",
                "SELECT name FROM achievements", "first stroke")]
    [InlineData("CREATE TABLE a (x); CREATE TABLE b (y); INSERT INTO b VALUES ('kept')", "SELECT y FROM b", "kept")]
    public void A_progress_file_with_tables_this_build_does_not_know_keeps_its_progress_and_the_tables(string later, string query, string row)
    {
        using (var store = PreferenceStore.Open(folder.Path, Options))
        {
            store.SetInt("levelPassed", 12);
            store.SetInt("levelScore_11", 95);
        }
        Execute(folder.StoreFile, later);

        using (var store = PreferenceStore.Open(folder.Path, Options))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal((12, 95), (store.GetInt("levelPassed"), store.GetInt("levelScore_11")));
            store.SetInt("levelPassed", 13);
        }
        Assert.Empty(log.Lines);
        Assert.DoesNotContain(folder.FileNames(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
        using (var reopened = PreferenceStore.Open(folder.Path, Options))
            Assert.Equal(13, reopened.GetInt("levelPassed"));
        Assert.Equal(row, Execute(folder.StoreFile, query));
    }

    /// <summary>
    /// SQLite treats a file of zero bytes as a new, empty database, so there is nothing to move
    /// aside or warn about.
    /// </summary>
    [Fact]
    public void A_zero_length_file_is_an_empty_store_and_is_used_in_place()
    {
        File.WriteAllBytes(folder.StoreFile, []);

        using (var store = PreferenceStore.Open(folder.Path, Options))
        {
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("levelScore_0"));
            store.SetInt("levelScore_0", 10);
        }
        using (var reopened = PreferenceStore.Open(folder.Path, Options))
            Assert.Equal(10, reopened.GetInt("levelScore_0"));

        Assert.Empty(log.Lines);
        Assert.DoesNotContain(folder.FileNames(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void Journal_and_wal_files_of_a_damaged_file_move_with_it()
    {
        File.WriteAllText(folder.StoreFile, "not a database");
        // The two companions differ in length and content, so swapping them during the move would
        // fail the comparisons below.
        var wal = new byte[] { 1, 2, 3, 4 };
        var journal = new byte[] { 5, 6, 7 };
        File.WriteAllBytes(folder.StoreFile + "-wal", wal);
        File.WriteAllBytes(folder.StoreFile + "-journal", journal);

        using (var store = PreferenceStore.Open(folder.Path, Options))
            store.SetInt("a", 1);

        var moved = folder.Combine($"{PreferenceStore.FileName}.corrupt-{Stamp}");
        Assert.Equal("not a database", File.ReadAllText(moved));
        Assert.Equal(wal, File.ReadAllBytes(moved + "-wal"));
        Assert.Equal(journal, File.ReadAllBytes(moved + "-journal"));
        // Three files move but only one line is logged, and it names the database's new path.
        Assert.Single(log.Lines, l => l.Contains(moved, StringComparison.Ordinal));
        Assert.Single(log.Lines);
        using var reopened = PreferenceStore.Open(folder.Path, Options);
        Assert.Equal(1, reopened.GetInt("a"));
    }

    /// <summary>
    /// The fixed clock gives both files the same stamp, so the plain name is already taken and the
    /// second file must get the suffix -2.
    /// </summary>
    [Fact]
    public void An_earlier_file_moved_aside_at_the_same_second_is_never_overwritten()
    {
        var earlier = folder.Combine($"{PreferenceStore.FileName}.corrupt-{Stamp}");
        File.WriteAllText(earlier, "first damaged file");
        File.WriteAllText(folder.StoreFile, "second damaged file");

        using (PreferenceStore.Open(folder.Path, Options))
        {
        }

        Assert.Equal("first damaged file", File.ReadAllText(earlier));
        Assert.Equal("second damaged file", File.ReadAllText(earlier + "-2"));
        Assert.Contains(earlier + "-2", Assert.Single(log.Lines));
    }

    [Fact]
    public void Rows_of_the_wrong_type_read_as_absent_and_the_rest_of_the_file_is_kept()
    {
        using (var store = PreferenceStore.Open(folder.Path, Options))
            store.SetInt("good", 5);
        using (var conn = new SqliteConnection($"Data Source={folder.StoreFile};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The values are key, kind, int_value and text_value. 4294967296 is 2 to the power 32:
            // it does not fit an int, and a careless cast would turn it into 0. The other rows
            // hold text where a number belongs, no text at all, and a kind of 7.
            cmd.CommandText =
                "INSERT INTO preferences VALUES ('too big', 0, 4294967296, NULL);" +
                "INSERT INTO preferences VALUES ('text in int', 0, 'abc', NULL);" +
                "INSERT INTO preferences VALUES ('no text', 1, NULL, NULL);" +
                "INSERT INTO preferences VALUES ('odd kind', 7, 1, 'x')";
            cmd.ExecuteNonQuery();
        }

        using var reopened = PreferenceStore.Open(folder.Path, Options);
        Assert.Equal(5, reopened.GetInt("good"));
        foreach (var key in new[] { "too big", "text in int", "no text", "odd kind" })
            Assert.False(reopened.HasKey(key), key);
        // The four bad rows share one line with a count, and the good row does not add to it.
        Assert.Contains("4 unreadable", Assert.Single(log.Lines));
        reopened.SetInt("too big", 1); // the key can be written again
        Assert.Equal(1, reopened.GetInt("too big"));
        // Bad rows alone do not condemn the file, which stays in place with its good values.
        Assert.DoesNotContain(folder.FileNames(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void Stores_opening_the_same_damaged_file_at_once_move_it_aside_once_and_share_the_fresh_file()
    {
        File.WriteAllText(folder.StoreFile, "damaged");
        const int openers = 6;
        // Holds each thread until all six have arrived, so the calls to Open overlap as closely as
        // possible.
        using var start = new Barrier(openers);
        var stores = new PreferenceStore[openers];
        // Each thread has its own i and writes only its own slot, so the array needs no lock, and
        // the joins finish before it is read. ToList matters: without it, starting and joining
        // would each create a new set of threads.
        var threads = Enumerable.Range(0, openers).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            stores[i] = PreferenceStore.Open(folder.Path, Options);
            stores[i].SetInt("opener" + i, i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        foreach (var s in stores)
        {
            Assert.True(s.IsPersistent);
            s.Dispose();
        }

        // An opener that judged the file damaged but moved it late would carry off the fresh file,
        // and a second moved name would appear here.
        Assert.Single(folder.FileNames(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
        Assert.Equal("damaged", File.ReadAllText(folder.Combine($"{PreferenceStore.FileName}.corrupt-{Stamp}")));
        Assert.Single(log.Lines);
        using var reopened = PreferenceStore.Open(folder.Path, Options);
        // The default of -1 tells a lost value from the 0 that opener 0 wrote.
        for (var i = 0; i < openers; i++) Assert.Equal(i, reopened.GetInt("opener" + i, -1));
    }

    [Fact]
    public void The_name_of_a_moved_file_carries_the_utc_time()
    {
        File.WriteAllText(folder.StoreFile, "damaged");
        // Opened without Options, so the stamp comes from the store's own clock.
        using (PreferenceStore.Open(folder.Path))
        {
        }
        var moved = Assert.Single(folder.FileNames(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
        // The anchors rule out a -2 suffix or a companion file. The file name is spelled out here,
        // so a change to PreferenceStore.FileName must be made here too.
        var match = Regex.Match(moved, @"^progress\.db\.corrupt-(\d{8}T\d{6}Z)$");
        Assert.True(match.Success, moved);
        // The quoted Z is matched as a plain letter and carries no zone, so the styles state that
        // the text is UTC and keep it so.
        var when = DateTime.ParseExact(match.Groups[1].Value, "yyyyMMdd'T'HHmmss'Z'",
            System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
        // The stamp drops fractions of a second, so the difference is normally a little above
        // zero. A stamp in local time would miss by the zone's offset.
        Assert.InRange(DateTime.UtcNow - when, TimeSpan.FromSeconds(-1), TimeSpan.FromMinutes(1));
    }

    /// <summary>
    /// Saves 260 levels with two keys each, 520 in all, and reads the file only after the store is
    /// closed, so the bytes do not depend on a log beside it.
    /// </summary>
    private static byte[] FullStore()
    {
        using var scratch = new TempFolder();
        using (var store = PreferenceStore.Open(scratch.Path))
        {
            for (var i = 0; i < 260; i++)
            {
                store.SetInt("levelScore_" + i, 1000 + i);
                store.SetInt("levelStar_" + i, i % 4);
            }
        }
        var bytes = File.ReadAllBytes(scratch.StoreFile);
        // At least 16384 bytes, so that overwriting page 2 and cutting at the middle both hit real
        // content; a smaller fixture fails here and not in a confusing place later.
        Assert.True(bytes.Length >= 4 * 4096, "the fixture should span several pages");
        return bytes;
    }

    /// <summary>
    /// Returns the first column of the first row, or null when the SQL yields no rows, as with
    /// CREATE and INSERT. Without pooling, disposing the connection really closes the file, so a
    /// store can open it next.
    /// </summary>
    private static object? Execute(string file, string sql)
    {
        using var conn = new SqliteConnection($"Data Source={file};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// Runs the statements on a new file and reads it once the connection is closed, when the
    /// changes are in the main file.
    /// </summary>
    private static byte[] MakeDatabase(string sql)
    {
        using var scratch = new TempFolder();
        using (var conn = new SqliteConnection($"Data Source={scratch.StoreFile};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        return File.ReadAllBytes(scratch.StoreFile);
    }
}
