/*
 * Checks the game services that run on this computer: sign-in, the score table kept in the
 * progress file or in memory, and the views that show it. LocalGameServices answers through
 * callbacks that arrive on later frames, so tests step the host before they read a result. Tests
 * of saved scores write with one host, dispose it, clear the SQLite pools and open the same folder
 * with a second host, which can know only what reached the file. The last tests drive the views by
 * clicks, taps and keys, and the whole path from GameManager to the table.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class LocalGameServicesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder name of its own and no
    /// scores pass between tests.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "unbroken-lb-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections can hold the database file open after their owner is disposed, and
        // Windows refuses to delete an open file, so the pools are emptied first. Tests that open
        // no store in the folder may leave nothing to delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private static GameTestHost Bare(PreferenceStore? store = null)
    {
        var g = new GameTestHost(store);
        g.World.Scenes.Register("Bare", _ => { });
        g.World.Scenes.Register("Other", _ => { });
        g.Open("Bare");
        return g;
    }

    private static LocalGameServices SignedIn(GameTestHost g, string name = "ada")
    {
        var client = new LocalGameServices(g.World, () => name, enabled: true);
        bool? result = null;
        client.Authenticate(ok => result = ok);
        // The callback must not run inside Authenticate, so the result is still null here and
        // arrives with the frames stepped below.
        Assert.Null(result);
        g.Host.Frames(2);
        Assert.True(result);
        return client;
    }

    [Fact]
    public void Sign_in_names_the_player_after_the_account_and_completes_on_a_later_frame()
    {
        using var g = Bare();
        var client = SignedIn(g, "  ada\u0007 lovelace ");
        Assert.True(client.IsAuthenticated);
        // The control character and the outer spaces are gone, while the space between the two
        // words stays.
        Assert.Equal("ada lovelace", client.LocalPlayer);

        var answers = new List<string>();
        client.LoadFriends(ok => answers.Add("friends " + ok));
        client.LoadAchievements(a => answers.Add("achievements " + a.Length));
        client.LoadAchievementDescriptions(d => answers.Add("descriptions " + d.Length));
        Assert.Empty(answers);
        g.Host.Frames(2);
        Assert.Equal(["friends True", "achievements 0", "descriptions 0"], answers);
        Assert.Empty(client.Friends);
    }

    [Fact]
    public void With_sign_in_turned_off_the_player_stays_signed_out_and_no_score_is_kept()
    {
        using var g = Bare();
        var client = new LocalGameServices(g.World, () => "ada", enabled: false);
        bool? signedIn = null, reported = null;
        client.Authenticate(ok => signedIn = ok);
        // Signed out, the report still gets its answer, false, so a caller waiting for the
        // callback is not left hanging.
        client.ReportScore(10, Const.LEADER_BOARD_ID, ok => reported = ok);
        g.Host.Frames(2);
        Assert.False(signedIn);
        Assert.False(reported);
        Assert.False(client.IsAuthenticated);
        Assert.Empty(client.Table.Top(Const.LEADER_BOARD_ID, 10));
        client.ShowLeaderboardUI();
        Assert.Null(GameObject.Find(LeaderboardView.ObjectName));
    }

    [Fact]
    public void Each_player_keeps_their_best_in_the_progress_file_and_names_are_data_not_sql()
    {
        // The quotes, the semicolon and the comment mark would break a statement that had the name
        // pasted into its text. The name has to come back unchanged as the player of its row.
        const string odd = "o'brien\"); DROP TABLE lb;--";
        using (var g = Bare(PreferenceStore.Open(folder)))
        {
            var table = new LocalGameServices(g.World).Table;
            Assert.True(table.IsPersistent);
            table.Submit("board", "ada", 50);
            // A lower score does not replace the best: ada stays at 50 on this board. Her 5 on the
            // other board is ranked apart and is first there.
            table.Submit("board", "ada", 30);
            table.Submit("board", odd, 70);
            table.Submit("other", "ada", 5);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using (var g = Bare(PreferenceStore.Open(folder)))
        {
            var table = new LeaderboardTable(g.Store);
            Assert.Equal([new LeaderboardEntry(1, odd, 70), new LeaderboardEntry(2, "ada", 50)], table.Top("board", 10));
            Assert.Equal(new LeaderboardEntry(1, "ada", 5), table.Find("other", "ada"));
            Assert.Null(table.Find("board", "nobody"));
        }
    }

    [Fact]
    public void Names_read_from_the_file_are_cleaned_as_they_are_on_writing()
    {
        using (var g = Bare(PreferenceStore.Open(folder)))
            new LeaderboardTable(g.Store).Submit("board", "ada", 1); // the table, made as the game makes it
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Without pooling, disposing this connection really closes the file before the game's
        // store opens it again.
        using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, PreferenceStore.FileName)};Pooling=False"))
        {
            // Written by some other program: a newline, an escape sequence, a long name, a blank one, a number.
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "INSERT INTO leaderboard VALUES ('board', 'eve\nline two', 90), ('board', char(27) || '[31mred', 80), " +
                              "('board', $long, 70), ('board', '   ', 60), ('board', 12345, 50), ('board', 'bob\n', 40), ('board', 'bob', 45)";
            cmd.Parameters.AddWithValue("$long", new string('x', 100));
            cmd.ExecuteNonQuery();
        }
        using (var g = Bare(PreferenceStore.Open(folder)))
        {
            var names = new LeaderboardTable(g.Store).Top("board", 10).Select(e => (e.Player, e.Score)).ToList();
            // Cleaning can make two rows the same player: 'bob' with a newline (40) and 'bob' (45)
            // become one line with the better score. The blank name takes the default, the long
            // one is cut to MaxNameLength, and the escape character goes while the printable text
            // after it stays.
            Assert.Equal([("eveline two", 90L), ("[31mred", 80L), (new string('x', LocalGameServices.MaxNameLength), 70L),
                          (LocalGameServices.DefaultPlayerName, 60L), ("12345", 50L), ("bob", 45L), ("ada", 1L)], names);
        }
    }

    [Fact]
    public void A_score_the_file_refuses_for_a_moment_is_shown_at_once_and_written_with_the_next_one()
    {
        // The short busy timeout makes a locked file refuse a write after about 50 milliseconds,
        // so the test does not wait long.
        using (var g = Bare(PreferenceStore.Open(folder, new StoreOptions { BusyTimeout = TimeSpan.FromMilliseconds(50), QuietBusy = TimeSpan.Zero })))
        {
            var table = new LeaderboardTable(g.Store);
            using (var other = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(folder, PreferenceStore.FileName) + ";Pooling=False"))
            {
                other.Open();
                using var hold = other.CreateCommand();
                // BEGIN IMMEDIATE takes SQLite's write lock at once, without changing a row, so
                // the table's writes are refused until the rollback.
                hold.CommandText = "BEGIN IMMEDIATE";
                hold.ExecuteNonQuery();

                // False says only that the file did not take the score; the table already answers
                // with it, as the next check shows.
                Assert.False(table.Submit("board", "ada", 40));
                Assert.Equal(new LeaderboardEntry(1, "ada", 40), table.Find("board", "ada"));
                Assert.False(table.Submit("board", "ada", 45));
                // The store reports the refusing file, once for all its tables.
                Assert.StartsWith("warning: progress store: cannot save", Assert.Single(g.Log, l => l.StartsWith("warning: ", StringComparison.Ordinal)));

                hold.CommandText = "ROLLBACK";
                hold.ExecuteNonQuery();
            }
            // The 10 is below ada's best and changes nothing itself, but this submission carries
            // the waiting 45 to the file. The second host below reads 45.
            Assert.True(table.Submit("board", "ada", 10));
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using (var g = Bare(PreferenceStore.Open(folder)))
            Assert.Equal(new LeaderboardEntry(1, "ada", 45), new LeaderboardTable(g.Store).Find("board", "ada"));
    }

    public static TheoryData<bool> Stores => new() { true, false };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Ties_share_a_rank_and_the_next_rank_skips_in_a_file_or_in_memory(bool file)
    {
        using var g = Bare();
        // Without a store the table lives in memory, and it has to rank just as the one with a
        // store does.
        var table = new LeaderboardTable(file ? g.Store : null);
        foreach (var (p, s) in new[] { ("cy", 80L), ("ada", 100L), ("bo", 80L), ("di", 50L), ("ada", 10L) }) table.Submit("b", p, s);

        // Two players share rank 2, so the next rank is 4 and 3 is skipped. Within the tie the
        // order is by name: bo precedes cy, though cy was submitted first. The later 10 leaves ada
        // at 100.
        Assert.Equal([(1, "ada", 100L), (2, "bo", 80L), (2, "cy", 80L), (4, "di", 50L)],
            table.Top("b", 10).Select(e => (e.Rank, e.Player, e.Score)));
        // The limit counts rows and not ranks, so it cuts through the tie: ada and one of the two
        // at 80. Find still gives cy the shared rank 2.
        Assert.Equal(2, table.Top("b", 2).Count);
        Assert.Equal(2, table.Find("b", "cy")!.Value.Rank);
    }

    [Fact]
    public void After_a_submitted_score_the_leaderboard_view_shows_the_players_line_marked_and_closes()
    {
        using var g = Bare();
        var client = SignedIn(g);
        // Put straight into the table for another player, so that the view has a line which must
        // not be marked as the player's own.
        client.Table.Submit(Const.LEADER_BOARD_ID, "zed", 900);
        bool? reported = null;
        client.ReportScore(420, Const.LEADER_BOARD_ID, ok => reported = ok);
        g.Host.Frames(2);
        Assert.True(reported);

        client.ShowLeaderboardUI();
        g.Host.Step();
        var view = g.Host.Find(LeaderboardView.ObjectName).GetComponent<LeaderboardView>()!;
        Assert.Equal([("1", "zed", "900", false), ("2", "ada", "420", true)], view.Lines());
        Assert.Null(GameObject.Find("leaderboardEmpty"));
        Assert.Equal("Scores on this computer", view.gameObject.FindChild("card/title")!.GetComponent<Text>()!.text);

        g.Host.Click("btnLeaderboardClose");
        Assert.Null(GameObject.Find(LeaderboardView.ObjectName));
    }

    [Fact]
    public void A_player_below_the_top_lines_gets_the_last_place_after_a_gap()
    {
        using var g = Bare();
        var client = SignedIn(g);
        // Ten players take 1000 down to 991, which puts ada with 3 in eleventh place, outside the
        // lines shown.
        for (int i = 0; i < 10; i++) client.Table.Submit(Const.LEADER_BOARD_ID, "p" + i, 1000 - i);
        client.Table.Submit(Const.LEADER_BOARD_ID, "ada", 3);

        client.ShowLeaderboardUI();
        var lines = g.Host.Find(LeaderboardView.ObjectName).GetComponent<LeaderboardView>()!.Lines().ToList();

        Assert.Equal(LocalGameServices.TopRows, lines.Count);
        Assert.Equal(("1", "p0", "1000", false), lines[0]);
        Assert.Equal(("7", "p6", "994", false), lines[6]);
        // Her line takes the place of the eighth player and keeps its true rank, 11, so p7 to p9
        // are not shown and the gap object marks the jump.
        Assert.Equal(("11", "ada", "3", true), lines[7]);
        Assert.NotNull(GameObject.Find("leaderboardGap"));
    }

    [Fact]
    public void The_views_stay_over_scene_changes_take_every_press_and_the_back_key_closes_them()
    {
        using var g = new GameTestHost();
        int underneath = 0;
        g.World.Scenes.Register(GameScenes.MainMenu, _ =>
        {
            var canvas = Ui.Canvas("Canvas");
            Ui.Button(canvas, "btnBelow", "", new System.Numerics.Vector2(270, 480), new System.Numerics.Vector2(500, 900), onClick: _ => underneath++);
        });
        g.Open(GameScenes.Start);
        g.Host.Frames(2);
        var client = SignedIn(g);
        client.ShowAchievementsUI();
        g.Host.Step();
        Assert.Equal("No achievements yet", g.Host.Find("achievementsNone").GetComponent<Text>()!.text);

        g.Host.Tap(new System.Numerics.Vector2(270, 700));
        Assert.Equal(0, underneath);

        g.Host.Key(KeyCode.Escape);
        Assert.Null(GameObject.Find(AchievementsView.ObjectName));
        // The view uses up the Escape press: it closes, and the menu beneath stays the active
        // scene.
        Assert.Equal(GameScenes.MainMenu, g.World.Scenes.ActiveName);
        // The same tap now reaches the button, which proves that the view stopped the first one
        // and that the point was not simply off the button.
        g.Host.Tap(new System.Numerics.Vector2(270, 700));
        Assert.Equal(1, underneath);
    }

    [Fact]
    public void Started_through_the_manager_the_player_is_signed_in_and_the_total_reaches_the_board()
    {
        using var g = Bare();
        var client = new LocalGameServices(g.World, () => "ada", enabled: true);
        // The client and the best score are set before initGameCenter, which starts the sign-in
        // through Clients.GameServices.
        Clients.GameServices = client;
        var gm = GameManager.getInstance();
        GameData.getInstance().bestScore = 77;
        gm.initGameCenter();
        g.Host.Frames(3);

        Assert.True(gm.isAuthored);
        // The test reports no score itself: the 77 gets here because the manager sends the best
        // score once sign-in succeeds.
        Assert.Equal(new LeaderboardEntry(1, "ada", 77), client.Table.Find(Const.LEADER_BOARD_ID, "ada"));
        gm.ShowLeaderboard();
        Assert.NotNull(GameObject.Find(LeaderboardView.ObjectName));
    }
}
