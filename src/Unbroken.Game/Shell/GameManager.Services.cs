using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The game-services connection: one sign-in attempt per process, the total score posted to the leaderboard after
/// sign-in and after every better result, and the platform's leaderboard and achievements views. Without a client
/// (or without a signed-in player) nothing is posted or shown.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Asks the client to sign in the local player.</summary>
    public void initGameCenter() => Clients.GameServices?.Authenticate(HandleAuthenticated);

    /// <summary>Sign-in finished: on success, loads the player's lists, marks the connection and posts the total.</summary>
    public void HandleAuthenticated(bool success)
    {
        if (!success) return;
        var client = Clients.GameServices;
        client?.LoadFriends(HandleFriendsLoaded);
        client?.LoadAchievements(HandleAchievementsLoaded);
        client?.LoadAchievementDescriptions(HandleAchievementDescriptionsLoaded);
        isAuthored = true;
        submitGameCenter();
    }

    public void HandleFriendsLoaded(bool success) { }

    public void HandleAchievementsLoaded(Achievement[] achievements) { }

    public void HandleAchievementDescriptionsLoaded(AchievementDescription[] achievementDescriptions) { }

    /// <summary>Posts the current total score, once signed in.</summary>
    public void submitGameCenter()
    {
        if (!isAuthored) return;
        Debug.Log("submitting score...");
        ReportScore(Const.LEADER_BOARD_ID, GameData.getInstance().bestScore);
    }

    public void ReportScore(string leaderboardId, long score)
    {
        Debug.Log("submitting score to GC...");
        var client = Clients.GameServices;
        if (client is not null && client.IsAuthenticated) client.ReportScore(score, leaderboardId, HandleScoreReported);
    }

    /// <summary>
    /// A better result of a level: once signed in, the client gets the result itself (the level, the seconds left
    /// and the stroke) with what it changed, the new total among it.
    /// </summary>
    public void ReportResult(WinResult result, WinChanges changes)
    {
        if (!isAuthored) return;
        Debug.Log("submitting score...");
        Debug.Log("submitting score to GC...");
        var client = Clients.GameServices;
        if (client is not null && client.IsAuthenticated) client.ReportResult(result, changes, Const.LEADER_BOARD_ID, HandleScoreReported);
    }

    public void HandleScoreReported(bool success) { }

    public void ReportProgress(string achievementId, double progress)
    {
        var client = Clients.GameServices;
        if (client is not null && client.IsAuthenticated) client.ReportProgress(achievementId, progress, HandleProgressReported);
    }

    public void HandleProgressReported(bool success) { }

    public void ShowAchievements()
    {
        var client = Clients.GameServices;
        if (client is not null && client.IsAuthenticated) client.ShowAchievementsUI();
    }

    public void ShowLeaderboard()
    {
        Debug.Log("showLeaderboard");
        var client = Clients.GameServices;
        if (client is not null && client.IsAuthenticated) client.ShowLeaderboardUI();
    }
}
