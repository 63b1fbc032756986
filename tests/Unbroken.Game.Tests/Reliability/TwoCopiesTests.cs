using System.Globalization;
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
            Assert.True(copy.WaitForExit(TimeSpan.FromSeconds(120)), "a copy did not finish:\n" + copy.Transcript);
            Assert.True(copy.ExitCode == 0, $"a copy stopped with {copy.ExitCode}:\n" + copy.Transcript);
            Assert.Contains("done", copy.Lines);
            // Not a single failed write or other complaint, not even for a moment.
            Assert.DoesNotContain(copy.Log, l => l.StartsWith("warning: ", StringComparison.Ordinal) || l.StartsWith("error: ", StringComparison.Ordinal));
        }
        var wins = Wins(quick).Concat(Wins(slow)).ToList();
        Assert.Equal(30 + 15, wins.Count);

        using var g = new GameTestHost(PreferenceStore.Open(folder));
        var store = g.Store;
        Assert.True(store.IsPersistent);
        foreach (var level in wins.GroupBy(w => w.Level))
        {
            var best = level.MaxBy(w => w.Score);
            Assert.True(best.Score == store.GetInt(PrefKeys.LevelScore(level.Key)),
                $"level {level.Key}: wins {string.Join(", ", level)}, stored score {store.GetInt(PrefKeys.LevelScore(level.Key))}");
            Assert.Equal(best.Stars, store.GetInt(PrefKeys.LevelStar(level.Key)));
        }
        Assert.Equal(30, store.GetInt(PrefKeys.LevelPassed));

        var total = Enumerable.Range(0, GameData.totalLevel).Sum(i => store.GetInt(PrefKeys.LevelScore(i)));
        var board = new LeaderboardTable(store).Find(Const.LEADER_BOARD_ID, "Ada");
        Assert.NotNull(board);
        Assert.Equal(wins.Max(w => w.Total), board.Value.Score);
        Assert.True(board.Value.Score <= total, $"the board's best {board.Value.Score} is above the stored total {total}");
        output.WriteLine($"{wins.Count} wins by two copies; stored total {total}, best on the board {board.Value.Score}");
    }
}
