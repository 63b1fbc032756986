namespace Unbroken.Game;

/// <summary>Where the banner sits.</summary>
public enum AdPosition { Bottom, Top }

/// <summary>A banner view of the advertising client.</summary>
public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>A plain ad request: no targeting, no extras.</summary>
public sealed class AdRequest
{
    public static AdRequest Build() => new();
}

/// <summary>The reward a watched video grants.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>The rewarded video of the advertising client; notifications arrive on the frame loop.</summary>
public interface IRewardedVideo
{
    bool IsLoaded();
    void LoadAd(AdRequest request, string adUnitId);
    void Show();
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<Reward>? OnAdRewarded;
}

/// <summary>The advertising client.</summary>
public interface IAdvertising
{
    void Initialize(string appId);
    IBannerView CreateBanner(string adUnitId, int width, int height, AdPosition position);
    /// <summary>The one rewarded-video object of the process.</summary>
    IRewardedVideo RewardBasedVideo { get; }
}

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
    void ReportScore(long score, string leaderboardId, Action<bool> completion);
    void ReportProgress(string achievementId, double progress, Action<bool> completion);
    void ShowAchievementsUI();
    void ShowLeaderboardUI();
}

/// <summary>The process's advertising and game-services clients, set by the host at start.</summary>
public static class Clients
{
    public static IAdvertising? Ads { get; set; }
    public static IGameServices? GameServices { get; set; }
}
