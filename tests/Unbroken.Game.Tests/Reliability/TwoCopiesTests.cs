using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Unbroken.Engine;
using Unbroken.Game;
using Xunit.Abstractions;

namespace Unbroken.Game.Tests.Reliability;

/// <summary>
/// Two copies of the game on one data folder, both winning levels at the same time: each keeps working, and
/// afterwards every level holds the better of the two copies' results, the unlocks of both and the best total.
/// </summary>
public sealed class TwoCopiesTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "unbroken-two-copies", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private readonly record struct Win(int Level, int Score, int Stars, int Total);

    private static List<Win> Wins(ChildGame copy) =>
        copy.Lines.Where(l => l.StartsWith("won ", StringComparison.Ordinal))
            .Select(l => l.Split(' ').Skip(1).Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray())
            .Select(n => new Win(n[0], n[1], n[2], n[3]))
            .ToList();

    private static void AssertKeptWorking(ChildGame copy)
    {
        Assert.True(copy.WaitForExit(TimeSpan.FromSeconds(120)), "a copy did not finish:\n" + copy.Transcript);
        Assert.True(copy.ExitCode == 0, $"a copy stopped with {copy.ExitCode}:\n" + copy.Transcript);
        // Not a single failed write or other complaint, not even for a moment.
        Assert.DoesNotContain(copy.Log, l => l.Contains("warning: ", StringComparison.Ordinal) || l.Contains("error: ", StringComparison.Ordinal));
    }

    /// <summary>Every level holds its best win with that win's stars, the furthest unlock stands, and the board the best total sent.</summary>
    private void AssertNoWinLost(string dataDir, IReadOnlyList<Win> wins, int unlocked)
    {
        using var g = new GameTestHost(PreferenceStore.Open(dataDir));
        var store = g.Store;
        Assert.True(store.IsPersistent);
        foreach (var level in wins.GroupBy(w => w.Level))
        {
            var best = level.MaxBy(w => w.Score);
            Assert.True(best.Score == store.GetInt(PrefKeys.LevelScore(level.Key)),
                $"level {level.Key}: wins {string.Join(", ", level)}, stored score {store.GetInt(PrefKeys.LevelScore(level.Key))}");
            Assert.Equal(best.Stars, store.GetInt(PrefKeys.LevelStar(level.Key)));
        }
        Assert.Equal(unlocked, store.GetInt(PrefKeys.LevelPassed));

        var total = Enumerable.Range(0, GameData.totalLevel).Sum(i => store.GetInt(PrefKeys.LevelScore(i)));
        var board = Assert.Single(new LeaderboardTable(store).Top(Const.LEADER_BOARD_ID, 10));
        Assert.Equal(wins.Max(w => w.Total), board.Score);
        Assert.True(board.Score <= total, $"the board's best {board.Score} is above the stored total {total}");
        output.WriteLine($"{wins.Count} wins by two copies; stored total {total}, best on the board {board.Score}");
    }

    [Fact]
    public void Both_copies_keep_working_and_no_win_is_lost()
    {
        Directory.CreateDirectory(folder);
        // The quick copy runs far ahead and finishes first; the slow one plays the first half after it, and each
        // takes longer than the other over some levels, so each holds some of the best results.
        using var quick = ChildGame.Start(folder, "--levels", "0-29", "--player", "Ada", "--seed", "11", "--pause", "15");
        using var slow = ChildGame.Start(folder, "--levels", "0-14", "--player", "Ada", "--seed", "12", "--pause", "90");
        foreach (var copy in new[] { quick, slow })
            Assert.True(copy.WaitForLine("ready", TimeSpan.FromSeconds(60)), "a copy did not start:\n" + copy.Transcript);
        quick.SendLine("go");
        slow.SendLine("go");

        foreach (var copy in new[] { quick, slow })
        {
            AssertKeptWorking(copy);
            Assert.Contains("done", copy.Lines);
        }
        var wins = Wins(quick).Concat(Wins(slow)).ToList();
        Assert.Equal(30 + 15, wins.Count);
        AssertNoWinLost(folder, wins, unlocked: 30);
    }

    [Fact]
    public void Two_desktop_games_run_headless_by_script_on_one_folder_and_no_win_is_lost()
    {
        var dumps = Path.Combine(folder, "dumps");
        Directory.CreateDirectory(dumps);
        var levels = File.ReadAllText(Path.Combine(GameTestHost.ContentRoot, "datas", "datas.txt")).Split('\n');
        var answers = levels.Take(20).Select(r => JsonNode.Parse(r)![2]!.AsArray().Select(n => n!.ToString()).ToArray()).ToArray();
        var links = levels.Take(20).Select(r => JsonNode.Parse(r)![1]!.AsArray().Count).ToArray();

        // The same levels from the first on, by the screens' own buttons; the slow copy stays a long while on the main
        // menu first (a headless game runs its frames as fast as it can), then thinks a while before each level.
        string Script(string tag, int count, int think, int idle)
        {
            var s = new StringBuilder().Append(CultureInfo.InvariantCulture, $"wait {1.2 + idle}\nclick btnStart\nwait 2.3\nclick level1\nwait 2.3\n");
            for (int level = 0; level < count; level++)
            {
                if (think > 0) s.Append(CultureInfo.InvariantCulture, $"wait {think + level % 3}\n");
                s.Append("drag-nodes ").AppendJoin(' ', answers[level]).Append('\n');
                s.Append(CultureInfo.InvariantCulture, $"dump {Path.Combine(dumps, $"{tag}_{level}.json")}\n");
                s.Append("wait 1.2\nclick btnConti\nwait 2.3\n");
            }
            var file = Path.Combine(folder, tag + ".script");
            File.WriteAllText(file, s.Append("quit\n").ToString());
            return file;
        }
        var data = Path.Combine(folder, "data");
        // The slow copy has loaded its progress before the quick one starts, and wins its levels after the quick one.
        using var slow = ChildGame.StartDesktop(data, "--headless", "--script", Script("slow", 10, 8, idle: 3000));
        Assert.True(slow.WaitForLog("current passed level = 0", TimeSpan.FromSeconds(60)), "the slow copy did not start:\n" + slow.Transcript);
        using var quick = ChildGame.StartDesktop(data, "--headless", "--script", Script("quick", 20, 0, idle: 0));
        AssertKeptWorking(quick);
        AssertKeptWorking(slow);

        var wins = new List<Win>();
        foreach (var (tag, count) in new[] { ("quick", 20), ("slow", 10) })
            for (int level = 0; level < count; level++)
            {
                var dump = JsonNode.Parse(File.ReadAllText(Path.Combine(dumps, $"{tag}_{level}.json")))!;
                var game = dump["gameData"]!;
                Assert.True((bool)game["isWin"]!, $"{tag} did not win level {level}");
                Assert.Equal(level, (int)game["cLevel"]!);
                var clock = dump["objects"]!.AsArray().Single(o => (string?)o!["name"] == "timeTxt")!;
                int score = int.Parse((string)clock["text"]!, CultureInfo.InvariantCulture);
                wins.Add(new Win(level, score, Unbroken.Rules.Stars.For(links[level], score), (int)game["bestScore"]!));
            }
        AssertNoWinLost(data, wins, unlocked: 20);
    }
}
