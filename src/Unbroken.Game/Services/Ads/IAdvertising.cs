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

/// <summary>The advertising client.</summary>
public interface IAdvertising
{
    void Initialize(string appId);
    IBannerView CreateBanner(string adUnitId, int width, int height, AdPosition position);
    /// <summary>The one rewarded-video object of the process.</summary>
    IRewardedVideo RewardBasedVideo { get; }
}
