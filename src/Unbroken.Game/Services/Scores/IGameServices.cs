namespace Unbroken.Game;

/// <summary>An achievement of the game-services client.</summary>
public sealed record Achievement(string Id, double PercentCompleted);

/// <summary>An achievement's description.</summary>
public sealed record AchievementDescription(string Id, string Title);

/// <summary>The game-services client: sign-in, leaderboard, achievements; completions arrive on the frame loop.</summary>
public interface IGameServices
{
    void Authenticate(Action<bool> completion);
    bool IsAuthenticated { get; }
    void LoadFriends(Action<bool> completion);
    IReadOnlyList<string> Friends { get; }
    void LoadAchievements(Action<Achievement[]> completion);
    void LoadAchievementDescriptions(Action<AchievementDescription[]> completion);
    /// <summary>Posts a total score (after sign-in, the total as it stands).</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> completion);
    /// <summary>Posts a level's better result, as the win recorded it.</summary>
    void ReportResult(WinResult result, WinChanges changes, string leaderboardId, Action<bool> completion);
    void ReportProgress(string achievementId, double progress, Action<bool> completion);
    /// <summary>
    /// A level's clock has started (levels from 0); <paramref name="stroke"/> reads the stroke drawn so far, so a client
    /// that times results can note when each point is reached. Clients that do not time results do nothing.
    /// </summary>
    void LevelClockStarted(int level, Func<IReadOnlyList<int>> stroke) { }
    /// <summary>
    /// The local player goes by the name they chose in the settings from now on (already cleaned): on the boards,
    /// and on the scores service for a client of one. Clients without names do nothing.
    /// </summary>
    void SetPlayerName(string name) { }
    void ShowAchievementsUI();
    void ShowLeaderboardUI();
}
