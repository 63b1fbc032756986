namespace Unbroken.Game;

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
