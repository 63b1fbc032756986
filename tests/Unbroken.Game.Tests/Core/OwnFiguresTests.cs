/*
 * Runs OwnFigures and LeaderboardTable against a real progress file in a temporary folder. Each
 * test writes through one PreferenceStore, disposes it and opens the folder again, so the second
 * half sees what reached the file and not what an open store still held.
 */
using Microsoft.Data.Sqlite;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class OwnFiguresTests
{
    /// <summary>
    /// A record of three parts: nodes with an id and two coordinates, links as pairs of ids, and
    /// the answer as a walk over those ids.
    /// </summary>
    private const string Triangle = "[[[1,0,0],[2,300,0],[3,150,260]],[[1,2],[2,3],[3,1]],[1,2,3,1]]";

    [Fact]
    public void Own_figures_live_in_the_progress_file_and_the_file_is_still_taken_for_the_games_own()
    {
        var folder = Directory.CreateTempSubdirectory("unbroken-figures-").FullName;
        try
        {
            long id;
            using (var store = PreferenceStore.Open(folder))
            {
                store.SetInt(PrefKeys.LevelPassed, 7);
                var figures = new OwnFigures(store);
                // The name contains an escape control character, yet Add must return an id that
                // Rename accepts now and Delete accepts after the file is reopened.
                id = figures.Add("Roof\u001b[2J and walls", Triangle);
                figures.Add("Second", Triangle);
                Assert.True(figures.Rename(id, "Tent"));
            }
            // Opened again: the figures table is one of the game's, so the file is not set aside as another's.
            using (var store = PreferenceStore.Open(folder))
            {
                Assert.Equal(7, store.GetInt(PrefKeys.LevelPassed));
                var figures = new OwnFigures(store);
                Assert.Equal(["Tent", "Second"], figures.All().Select(f => f.Name));
                Assert.True(figures.Delete(id));
                Assert.Equal(["Second"], figures.All().Select(f => f.Name));
            }
            // A file set aside would show up under a name with "corrupt" in it, so no match means
            // the same file was kept.
            Assert.Empty(Directory.GetFiles(folder, "*corrupt*"));
        }
        finally
        {
            // The stores are disposed inside the try block, so their files are closed before the
            // folder is removed, even when an assertion fails.
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Names and players written by another program as bytes or numbers read as their text, as a stored text reads:
    /// never as the name of a type.
    /// </summary>
    [Fact]
    public void Names_held_as_bytes_or_numbers_read_as_their_text()
    {
        var folder = Directory.CreateTempSubdirectory("unbroken-figures-").FullName;
        try
        {
            using (var store = PreferenceStore.Open(folder))
            {
                var figures = new OwnFigures(store);
                figures.Add("first", Triangle);
                figures.Add("second", Triangle);
                new LeaderboardTable(store).Submit(Const.LEADER_BOARD_ID, "Ann", 50);
            }
            // With pooling on, the provider could keep the file open after Dispose, which can
            // block the later reopening or the folder's deletion.
            using (var conn = new SqliteConnection($"Data Source={Path.Combine(folder, PreferenceStore.FileName)};Pooling=False"))
            {
                conn.Open();
                using var cmd = conn.CreateCommand();
                // The casts keep the same characters but change SQLite's storage class to BLOB,
                // for a figure's name and line and for the player. The second figure's name is set
                // from a number instead, and must read as "42".
                cmd.CommandText = "UPDATE figures SET name = CAST('Tent' AS BLOB), line = CAST(line AS BLOB) WHERE name = 'first';" +
                                  "UPDATE figures SET name = 42 WHERE name = 'second';" +
                                  "UPDATE leaderboard SET player = CAST('Bea' AS BLOB)";
                cmd.ExecuteNonQuery();
            }
            using (var store = PreferenceStore.Open(folder))
            {
                var all = new OwnFigures(store).All();
                Assert.Equal(["Tent", "42"], all.Select(f => f.Name));
                Assert.Equal(Triangle, all[0].Line);
                Assert.Equal(["Bea"], new LeaderboardTable(store).Top(Const.LEADER_BOARD_ID, 10).Select(e => e.Player));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
