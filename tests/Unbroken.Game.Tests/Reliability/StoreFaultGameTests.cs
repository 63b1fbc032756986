/*
 * Plays the game on a small scratch disk that turns read-only or full, and compares what the
 * progress store holds before, during and after the fault. The theory first runs a healthy session
 * so that there is something to lose, brings on one fault, plays a second session with the log
 * captured, then lifts the fault and reopens the folder to judge the file against both sessions.
 * The second test drives the leaderboard table alone while the disk fills and is freed again. A
 * session's store goes out of use before the folder is opened afresh, so later reads come from the
 * file.
 */
using Microsoft.Data.Sqlite;
using Unbroken.Engine;
using Unbroken.Game;
using Unbroken.Testing;

namespace Unbroken.Game.Tests.Reliability;

/// <summary>
/// The whole game on a data folder that is read-only or on a disk that is (or becomes) full: one clear line in the
/// log, the game plays on with the progress it had and the progress it makes, and nothing saved before is lost.
/// </summary>
public sealed class StoreFaultGameTests : IDisposable
{
    /// <summary>
    /// Null where scratch disks are unsupported, which the constructor and Dispose tolerate; the
    /// test bodies dereference it and may only run where it exists. xUnit builds a new instance for
    /// each case, so one case's fault does not reach the next.
    /// </summary>
    private readonly ScratchDisk? disk = ScratchDisk.Supported ? new ScratchDisk(8 * 1024) : null;
    private readonly string folder;

    public StoreFaultGameTests() => folder = disk?.Folder("Unbroken") ?? "";

    public void Dispose() => disk?.Dispose();

    /// <summary>
    /// The first two strike before the second session opens its store, the third once that session
    /// has loaded its progress.
    /// </summary>
    public enum Fault
    {
        ReadOnlyBeforeStart,
        FullBeforeStart,
        FillsUpDuringPlay,
    }

    /// <summary>
    /// Two keys per level and five single ones; a key missing from this list would escape the
    /// comparison for loss at the end of the theory.
    /// </summary>
    private static readonly string[] Keys =
        Enumerable.Range(0, GameData.totalLevel).SelectMany(i => new[] { PrefKeys.LevelScore(i), PrefKeys.LevelStar(i) })
            .Concat([PrefKeys.LevelPassed, PrefKeys.Sound, PrefKeys.Sfx, PrefKeys.TipRemain, PrefKeys.TipStart])
            .ToArray();

    /// <summary>Every key's value as text ("absent" for a key never written), as a store on the folder reads them.</summary>
    private static Dictionary<string, string> Snapshot(PreferenceStore store) =>
        Keys.ToDictionary(k => k, k => !store.HasKey(k) ? "absent"
            : k == PrefKeys.TipStart ? store.GetString(k, "?") : store.GetInt(k, int.MinValue).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The host must exist first because the services need its world, and they are set before the
    /// main menu is reached so that totals land on the local board under "Ada", the name the tests
    /// look up.
    /// </summary>
    private static GameTestHost StartGame(PreferenceStore store)
    {
        var g = new GameTestHost(store);
        Clients.GameServices = new LocalGameServices(g.World, () => "Ada", enabled: true);
        Playthrough.ToMainMenu(g);
        return g;
    }

    /// <summary>An earlier session on a good disk: levels 0 to 2 won, the music switched off.</summary>
    private (Dictionary<string, string> Saved, long Board) EarlierSession()
    {
        using (var g = StartGame(PreferenceStore.Open(folder)))
        {
            g.Host.Click("ToggleMusic");
            for (var level = 0; level < 3; level++)
                Assert.True(Playthrough.Win(g, Playthrough.OpenLevel(g, level), thinkSeconds: 4 * level), $"level {level} was not won");
            // A healthy disk must give no complaint, so that a line in the second session can be
            // put down to the fault.
            Assert.DoesNotContain(g.Log, l => l.StartsWith("warning: ", StringComparison.Ordinal) || l.StartsWith("error: ", StringComparison.Ordinal));
        }
        // Read back through a fresh store, so the baseline is what reached the disk and not what
        // the session had in memory.
        using var store = PreferenceStore.Open(folder);
        var saved = Snapshot(store);
        Assert.Equal("3", saved[PrefKeys.LevelPassed]);
        // The flag is 1 when the music is off.
        Assert.Equal("1", saved[PrefKeys.Sound]);
        var board = new LeaderboardTable(store).Find("io.unbroken.game.puzzle", "Ada");
        Assert.NotNull(board);
        return (saved, board.Value.Score);
    }

    [ScratchDiskTheory]
    [InlineData(Fault.ReadOnlyBeforeStart)]
    [InlineData(Fault.FullBeforeStart)]
    [InlineData(Fault.FillsUpDuringPlay)]
    public void The_game_plays_on_with_one_clear_line_and_loses_nothing_saved_before(Fault fault)
    {
        var (saved, board) = EarlierSession();
        var file = Path.Combine(folder, PreferenceStore.FileName);
        if (fault == Fault.ReadOnlyBeforeStart) disk!.MakeReadOnly();
        if (fault == Fault.FullBeforeStart) disk!.Fill();

        Dictionary<string, string> session;
        var log = new List<string>();
        using var sink = Debug.Capture(l => { lock (log) log.Add(l); }); // from before the store opens, as the desktop's log
        using (var g = StartGame(PreferenceStore.Open(folder)))
        {
            var data = GameData.getInstance();
            // What was saved is what the game shows.
            Assert.Equal(3, data.levelPassed);
            // The best score is the sum of the level scores, here those of levels 0 to 2.
            Assert.Equal(Enumerable.Range(0, 3).Sum(i => int.Parse(saved[PrefKeys.LevelScore(i)], System.Globalization.CultureInfo.InvariantCulture)), data.bestScore);
            // The toggle is on while the music is muted, matching the stored 1.
            Assert.True(GameObject.Find("ToggleMusic")!.GetComponent<Toggle>()!.isOn);
            // Filling only now means the store opened on a healthy disk and meets the fault in its
            // later writes.
            if (fault == Fault.FillsUpDuringPlay) disk!.Fill();

            // Play on: music back on, two more levels won, one of them through the level-complete panel's Continue.
            g.Host.Click("ToggleMusic");
            var main = Playthrough.OpenLevel(g, 3);
            Assert.True(Playthrough.Win(g, main, thinkSeconds: 2));
            Assert.True(g.Host.Until(() => main.winpanel is { isShowed: true }, 120), "the level-complete panel did not show");
            g.Host.Click("btnConti");
            // The old screen's script can still be found until the next one has loaded, so wait
            // for a different instance, not just for any.
            Assert.True(g.Host.Until(() => GameObject.Find("main")?.GetComponent<MainScript>() is { } m && !ReferenceEquals(m, main), 240));
            g.Host.Seconds(1.1);
            // Level numbers start at 0 while levelPassed counts: after level 3 comes 4, and
            // winning that makes five passed.
            Assert.Equal(4, data.cLevel);
            Assert.True(Playthrough.Win(g, GameObject.Find("main")!.GetComponent<MainScript>()!));
            Assert.Equal(5, data.levelPassed);

            // The level selection shows this session's progress: level 6 is open.
            g.World.Scenes.LoadScene(GameScenes.LevelMenu);
            // Object names start at 1, so five passed levels open "level6", which is index 5.
            Assert.True(g.Host.Until(() => GameObject.Find("level6") is not null, 120), "the level selection did not open level 6");

            var complaints = log.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal) || l.StartsWith("error: ", StringComparison.Ordinal)).ToList();
            // One line for the whole session: a complaint repeated for each refused write would
            // fail here.
            var line = Assert.Single(complaints);
            Assert.StartsWith("warning: progress store: ", line);
            Assert.Contains(file, line);
            Assert.Contains(fault == Fault.ReadOnlyBeforeStart ? "read-only" : "the disk is full", line);
            // Taken while the fault still holds, so it shows the progress the running game sees,
            // whether or not the file has it.
            session = Snapshot(g.Store);
            Assert.Equal("5", session[PrefKeys.LevelPassed]);
        }

        if (fault == Fault.ReadOnlyBeforeStart) disk!.MakeWritable();
        else disk!.Free();
        using var after = PreferenceStore.Open(folder);
        Assert.True(after.IsPersistent);
        var now = Snapshot(after);
        // Either session's value will do for a key, since writes of the second may or may not have
        // got through. LevelPassed, for example, may read 3 or 5, but not "absent" or 4.
        foreach (var key in Keys)
            Assert.True(now[key] == saved[key] || now[key] == session[key],
                $"{key}: saved {saved[key]}, this session {session[key]}, now in the file {now[key]}");
        Assert.True(new LeaderboardTable(after).Find("io.unbroken.game.puzzle", "Ada")!.Value.Score >= board);
        Assert.Equal("ok", IntegrityCheck(file));
        Assert.DoesNotContain(Directory.GetFiles(folder), f => f.Contains(".corrupt-", StringComparison.Ordinal));
    }

    /// <summary>
    /// Asks SQLite itself over a separate read-only connection; a sound database answers with the
    /// single row "ok". Pooling is off so that disposing the connection really closes the file.
    /// </summary>
    private static string IntegrityCheck(string file)
    {
        using var conn = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return (string)cmd.ExecuteScalar()!;
    }

    [ScratchDiskFact]
    public void Scores_the_full_disk_refuses_stay_on_the_board_and_are_written_once_it_has_room()
    {
        const string board = "io.unbroken.game.puzzle";
        using (var store = PreferenceStore.Open(folder))
        {
            var table = new LeaderboardTable(store);
            Assert.True(table.Submit(board, "Ada", 100));
            // Rows enough that the write needs new pages, which the disk no longer has.
            var players = Enumerable.Range(0, 200).Select(i => "player" + i).ToList();
            disk!.Fill();
            // False tells that the write failed, not that the score was turned down: the table
            // answers 500 for Ada just below.
            Assert.False(table.Submit(board, "Ada", 500));
            foreach (var p in players) table.Submit(board, p, 50);
            Assert.Equal(500, table.Find(board, "Ada")!.Value.Score);
            // Ada and the 200 players, though the disk took none of the new rows.
            Assert.Equal(201, table.Top(board, 1000).Count);

            disk.Free();
            // The first submit after room is made succeeds; by the time the store has closed, the
            // refused rows must be in the file as well.
            Assert.True(table.Submit(board, "Bea", 10));
        }
        using var after = PreferenceStore.Open(folder);
        var read = new LeaderboardTable(after);
        Assert.Equal(500, read.Find(board, "Ada")!.Value.Score);
        // Ada, the 200 refused players and Bea.
        Assert.Equal(202, read.Top(board, 1000).Count);
    }
}
