/*
 * Checks how GameManager signs in to the game services and when it passes scores, progress and
 * views on to the client. The client sits in the static Clients.GameServices, so Connected() opens
 * an empty scene, installs a recording client there and returns the manager. Signing in has two
 * halves: initGameCenter leaves its callback in PendingSignIn, and the test then invokes it with
 * the outcome. The manager's isAuthored and the client's IsAuthenticated are separate flags, and
 * the tests set them apart to show which one stops a call. Results are read from the client's call
 * list and from selected log lines.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>A game-services client that records every call and lets the test complete sign-in.</summary>
internal sealed class RecordingGameServices : IGameServices
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Null until Authenticate has run, so a test must call initGameCenter before it invokes this.
    /// </summary>
    public Action<bool>? PendingSignIn;
    /// <summary>
    /// Authenticate leaves this alone; the test sets it, independently of the outcome it passes to
    /// the callback.
    /// </summary>
    public bool IsAuthenticated { get; set; }
    public IReadOnlyList<string> Friends => [];

    public void Authenticate(Action<bool> completion) { Calls.Add("authenticate"); PendingSignIn = completion; }
    /// <summary>
    /// The completion is dropped here and in the methods below, so the manager's requests are
    /// recorded but never answered.
    /// </summary>
    public void LoadFriends(Action<bool> completion) => Calls.Add("friends");
    public void LoadAchievements(Action<Achievement[]> completion) => Calls.Add("achievements");
    public void LoadAchievementDescriptions(Action<AchievementDescription[]> completion) => Calls.Add("descriptions");
    public void ReportScore(long score, string leaderboardId, Action<bool> completion) => Calls.Add($"score {score} to {leaderboardId}");
    public void ReportResult(WinResult result, WinChanges changes, string leaderboardId, Action<bool> completion) =>
        Calls.Add($"result {result.Level} {result.SecondsLeft}s [{string.Join(' ', result.Stroke)}] total {changes.Total} to {leaderboardId}");
    public void ReportProgress(string achievementId, double progress, Action<bool> completion) => Calls.Add($"progress {achievementId} {progress}");
    public void ShowAchievementsUI() => Calls.Add("show achievements");
    public void ShowLeaderboardUI() => Calls.Add("show leaderboard");
}

public class ServicesTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which also ends the log capture.
    /// </summary>
    private static (GameTestHost g, RecordingGameServices client, GameManager gm) Connected()
    {
        var g = new GameTestHost();
        // An empty scene keeps the game's own scripts from adding calls or log lines to those
        // compared.
        g.World.Scenes.Register("Bare", _ => { });
        g.Open("Bare");
        var client = new RecordingGameServices();
        Clients.GameServices = client;
        return (g, client, GameManager.getInstance());
    }

    /// <summary>
    /// Keeps only the lines these tests count, so unrelated log output cannot upset the exact
    /// comparisons.
    /// </summary>
    private static List<string> Lines(GameTestHost g) => g.Log.Where(l => l.StartsWith("submitting", StringComparison.Ordinal) || l == "showLeaderboard").ToList();

    [Fact]
    public void A_successful_sign_in_loads_friends_achievements_and_descriptions_then_submits_the_total_once()
    {
        var (g, client, gm) = Connected();
        using var _ = g;
        GameData.getInstance().bestScore = 0;
        gm.initGameCenter();
        Assert.Equal(["authenticate"], client.Calls);
        Assert.False(gm.isAuthored);

        // Set before the callback runs, because the score submitted from inside it reaches the
        // client only while this is true.
        client.IsAuthenticated = true;
        client.PendingSignIn!(true);

        Assert.True(gm.isAuthored);
        Assert.Equal(["authenticate", "friends", "achievements", "descriptions", "score 0 to " + Const.LEADER_BOARD_ID], client.Calls);
        Assert.Equal(["submitting score...", "submitting score to GC..."], Lines(g));

        GameData.getInstance().bestScore = 1234;
        gm.submitGameCenter();
        // The literal id also pins the value of the constant used above. Each submission logs two
        // lines, so two submissions make four.
        Assert.Equal("score 1234 to io.unbroken.game.puzzle", client.Calls[^1]);
        Assert.Equal(4, Lines(g).Count);
    }

    [Fact]
    public void A_failed_sign_in_leaves_submissions_silent_and_the_leaderboard_button_only_logs()
    {
        var (g, client, gm) = Connected();
        using var _ = g;
        gm.initGameCenter();
        client.PendingSignIn!(false);
        Assert.False(gm.isAuthored);

        gm.submitGameCenter();
        gm.ShowLeaderboard();
        gm.ShowAchievements();
        gm.ReportProgress("none", 100);

        Assert.Equal(["authenticate"], client.Calls);
        Assert.Equal(["showLeaderboard"], Lines(g));
    }

    [Fact]
    public void The_wrapper_asks_the_client_itself_before_every_report_and_view()
    {
        var (g, client, gm) = Connected();
        using var _ = g;
        // Sets the manager's flag without a sign-in, so that the client's own answer is the only
        // thing left to hold a report back.
        gm.isAuthored = true;
        client.IsAuthenticated = false;
        gm.submitGameCenter();
        Assert.Empty(client.Calls);
        Assert.Equal(["submitting score...", "submitting score to GC..."], Lines(g));

        client.IsAuthenticated = true;
        gm.ReportProgress("first-win", 50.5);
        gm.ShowAchievements();
        gm.ShowLeaderboard();
        Assert.Equal(["progress first-win 50.5", "show achievements", "show leaderboard"], client.Calls);
    }

    [Fact]
    public void Without_a_client_nothing_is_asked_and_nothing_breaks()
    {
        using var g = new GameTestHost();
        g.World.Scenes.Register("Bare", _ => { });
        g.Open("Bare");
        var gm = GameManager.getInstance();
        gm.initGameCenter();
        // With no client to call back, the test delivers the outcome itself.
        gm.HandleAuthenticated(true);
        gm.ShowLeaderboard();
        Assert.True(gm.isAuthored);
        Assert.Equal(["submitting score...", "submitting score to GC...", "showLeaderboard"], Lines(g));
    }
}
