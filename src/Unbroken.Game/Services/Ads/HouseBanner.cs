using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>A banner view: shown at the bottom (or top) of the screen that loaded it, for as long as that screen runs.</summary>
public sealed class HouseBanner(HouseAdvertising ads, string adUnitId, int width, int height, AdPosition position) : IBannerView
{
    public string AdUnitId { get; } = adUnitId;
    public bool IsLoaded { get; private set; }
    private bool destroyed;

    public void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        if (ads.NoFill || string.IsNullOrEmpty(AdUnitId))
        {
            Debug.Log("ads: no fill for banner " + AdUnitId);
            return;
        }
        IsLoaded = true;
        ads.EnsureLayer();
        ads.strip!.Present(this, new Vector2(width, height) * HouseAdvertising.PointScale, position);
    }

    public void Show()
    {
        if (!destroyed && IsLoaded) ads.strip?.SetVisible(this, true);
    }

    public void Hide() => ads.strip?.SetVisible(this, false);

    public void Destroy()
    {
        destroyed = true;
        IsLoaded = false;
        ads.strip?.Release(this);
    }
}
