/*
 * Checks how Settings turns JSON into values and what it falls back to. Load reads the file
 * through a world's resources and logs each problem as a warning, while Parse takes the text
 * directly and hands problems to a callback. The tests separate two kinds of failure: a missing or
 * unreadable file gives the defaults throughout, whereas one bad value costs only its own key.
 * Either way exactly one line is reported.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// Parse reports while it runs, so the list is already filled when the pair is returned.
    /// </summary>
    private static (Settings s, List<string> problems) Parse(string json)
    {
        var problems = new List<string>();
        return (Settings.Parse(json, problems.Add), problems);
    }

    [Fact]
    public void The_shipped_file_reads_without_a_problem_and_names_the_leaderboard_after_the_app()
    {
        using var g = new GameTestHost();
        var s = Settings.Load(g.World.Resources);
        Assert.DoesNotContain(g.Log, l => l.StartsWith("warning: settings:", StringComparison.Ordinal));
        Assert.Equal("io.unbroken.game.puzzle", s.LeaderboardId);
        // The id counts 2 + 1 + 8 + 1 + 4 + 1 + 6 = 23 characters, dots included.
        Assert.Equal(23, Const.LEADER_BOARD_ID.Length);
        // No rewarded unit: the desktop has no advertising provider, so a hint comes without a video.
        Assert.Equal(("unbroken-desktop-ads", "house-banner", ""), (s.AdAppId, s.BannerAdUnit, s.RewardedAdUnit));
        Assert.Equal((5f, false, true), (s.IntermissionSeconds, s.NoFill, s.SignIn));
        // No store pages are named: the menu shows its own "More games" panel and no "Rate us".
        Assert.Equal(("", ""), (s.MoreGamesUrl, s.ReviewUrl));
    }

    /// <summary>
    /// A null text means that no file is written. Several cases set signIn to false before the
    /// error, yet the test expects true: nothing is kept from a file that fails to parse. A
    /// duplicate key is refused even inside an object under a key the settings do not know.
    /// </summary>
    [Theory]
    [InlineData(null, "no settings.json in the content folder")]
    [InlineData("{ \"signIn\": false, ", "settings.json is not valid JSON")]
    [InlineData("[1, 2]", "settings.json does not hold a JSON object")]
    [InlineData("{\"noFill\":false,\"noFill\":true}", "settings.json is not valid JSON (Duplicate property 'noFill'")]
    [InlineData("{ \"signIn\": false, \"extra\": { \"a\": 1, \"a\": 2 } }", "settings.json is not valid JSON (Duplicate property 'a'")]
    public void A_missing_or_malformed_file_gives_one_line_and_the_defaults(string? text, string line)
    {
        // A fresh name for each case keeps cases from finding each other's file.
        var root = Path.Combine(Path.GetTempPath(), "unbroken-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            if (text is not null) File.WriteAllText(Path.Combine(root, Settings.FileName), text);
            var log = new List<string>();
            // Capturing starts before the world is built, so a stray line from its start would
            // break the single-line check too. Both are disposed on leaving the try block, before
            // the folder is deleted.
            using var sink = Debug.Capture(log.Add);
            using var world = new World(new WorldOptions { ContentRoot = root });
            var s = Settings.Load(world.Resources);
            var line1 = Assert.Single(log);
            Assert.StartsWith("warning: settings: ", line1);
            Assert.Contains(line, line1);
            Assert.True(s.SignIn);
            Assert.Equal("io.unbroken.game.puzzle", s.LeaderboardId);
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// The id with two dots in a row is 23 characters long, like the good one, so the right length
    /// alone does not get an id accepted.
    /// </summary>
    [Theory]
    [InlineData("reviewUrl", "\"file:///etc/passwd\"")]
    [InlineData("reviewUrl", "\"http://unbroken.example/review\"")]
    [InlineData("moreGamesUrl", "\"javascript:alert(1)\"")]
    [InlineData("moreGamesUrl", "\"calc.exe\"")]
    [InlineData("LEADER_BOARD_ID", "\"io.unbroken.game\"")]
    [InlineData("LEADER_BOARD_ID", "\"IO.Unbroken.Game.Puzzle\"")]
    [InlineData("LEADER_BOARD_ID", "\"io.unbroken..gamepuzzle\"")]
    [InlineData("intermissionSeconds", "0")]
    [InlineData("intermissionSeconds", "\"5\"")]
    [InlineData("noFill", "\"yes\"")]
    [InlineData("adAppId", "\"two words\"")]
    [InlineData("rewardedAdUnit", "\"two words\"")]
    public void A_bad_value_keeps_its_default_with_one_line_naming_the_key(string key, string value)
    {
        // signIn follows the bad value and differs from its default of true, so reading false back
        // proves that parsing went on past the problem. For noFill the text is { "noFill": "yes",
        // "signIn": false }.
        var (s, problems) = Parse($"{{ \"{key}\": {value}, \"signIn\": false }}");
        var line = Assert.Single(problems);
        Assert.StartsWith($"\"{key}\"", line);
        var d = new Settings();
        // Compares the other settings as well as the bad one, so a refused value cannot slip into
        // a neighbour unnoticed.
        Assert.Equal((d.LeaderboardId, d.MoreGamesUrl, d.ReviewUrl, d.IntermissionSeconds, d.NoFill, d.AdAppId, d.RewardedAdUnit),
            (s.LeaderboardId, s.MoreGamesUrl, s.ReviewUrl, s.IntermissionSeconds, s.NoFill, s.AdAppId, s.RewardedAdUnit));
        Assert.False(s.SignIn);
    }

    [Fact]
    public void Good_values_are_taken_and_comments_are_allowed()
    {
        // The comment, the trailing comma, the unknown key and the empty address must all pass
        // without a report. The half second shows that fractions are fine, although 0 is refused.
        var (s, problems) = Parse("""
            {
              // a note
              "LEADER_BOARD_ID": "com.example.game.puzzle",
              "intermissionSeconds": 0.5,
              "noFill": true,
              "reviewUrl": "https://example.org/app?id=1",
              "moreGamesUrl": "",
              "rewardedAdUnit": "ca-app-pub-1/2",
              "unknown": 3,
            }
            """);
        Assert.Empty(problems);
        Assert.Equal(("com.example.game.puzzle", 0.5f, true, "https://example.org/app?id=1", "", "ca-app-pub-1/2"),
            (s.LeaderboardId, s.IntermissionSeconds, s.NoFill, s.ReviewUrl, s.MoreGamesUrl, s.RewardedAdUnit));
    }
}
