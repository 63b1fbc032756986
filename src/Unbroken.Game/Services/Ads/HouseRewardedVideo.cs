using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The rewarded video: loaded or not; shown as the intermission.</summary>
public sealed class HouseRewardedVideo : IRewardedVideo
{
    private readonly HouseAdvertising ads;
    private bool loaded;

    internal HouseRewardedVideo(HouseAdvertising ads) => this.ads = ads;

    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<Reward>? OnAdRewarded;

    /// <summary>The ad unit of the last load.</summary>
    public string? AdUnitId { get; private set; }

    public bool IsLoaded() => loaded;

    public bool IsShowing => ads.intermission is { } v && v.Running;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        AdUnitId = adUnitId;
        if (ads.NoFill || string.IsNullOrEmpty(adUnitId))
        {
            loaded = false;
            Debug.Log("ads: no fill for " + adUnitId);
            return;
        }
        loaded = true;
    }

    /// <summary>Shows the intermission when a video is loaded; the video is used up by showing it.</summary>
    public void Show()
    {
        if (!loaded || IsShowing) return;
        loaded = false;
        ads.EnsureLayer();
        ads.intermission!.Begin(this, ads.IntermissionSeconds);
    }

    internal void RaiseRewarded() => ads.Post(() => Raise(OnAdRewarded, new Reward("hint", 1)));

    internal void RaiseClosed() => ads.Post(() => Raise(OnAdClosed, EventArgs.Empty));

    /// <summary>Handlers of components that have been destroyed (a screen already left) are skipped.</summary>
    private void Raise<T>(EventHandler<T>? handlers, T args)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            if (d.Target is Component c && !c.IsLive()) continue;
            ((EventHandler<T>)d)(this, args);
        }
    }
}
