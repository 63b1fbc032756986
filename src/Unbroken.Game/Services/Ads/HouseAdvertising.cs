using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The game's own advertising client, the same on every platform. Its banner is a house strip at the bottom of the screen with short tips about
/// the game; its rewarded video is an intermission over the screen with a countdown and a close button: watched to
/// the end it grants the reward, then reports closed when dismissed; closed early it reports closed only.
/// Notifications are delivered on the frame loop. With "no fill" every load fails.
/// </summary>
public sealed class HouseAdvertising : IAdvertising
{
    /// <summary>Banner sizes are in phone points; the portrait reference screen is 360 points wide.</summary>
    public const float PointScale = Theme.Width / 360f;

    private readonly World world;
    private readonly Settings settings;
    private GameObject? layer;
    private HouseRewardedVideo? video;
    internal BannerStrip? strip;
    internal IntermissionView? intermission;

    /// <param name="world">The running world: its frame loop shows the views and delivers the notifications.</param>
    /// <param name="settings">Intermission length and the no-fill switch; the process's settings by default.</param>
    public HouseAdvertising(World world, Settings? settings = null)
    {
        this.world = world;
        this.settings = settings ?? Settings.Current;
        NoFill = this.settings.NoFill;
    }

    /// <summary>The application identifier given at initialisation; null before.</summary>
    public string? AppId { get; private set; }

    /// <summary>When set, every banner and video load fails.</summary>
    public bool NoFill { get; set; }

    /// <summary>Seconds the intermission runs before the reward.</summary>
    public float IntermissionSeconds => settings.IntermissionSeconds;

    public void Initialize(string appId)
    {
        if (AppId == appId) return;
        AppId = appId;
        Debug.Log("ads: initialised for " + appId);
    }

    public IBannerView CreateBanner(string adUnitId, int width, int height, AdPosition position) =>
        new HouseBanner(this, adUnitId, width, height, position);

    public IRewardedVideo RewardBasedVideo => video ??= new HouseRewardedVideo(this);

    internal World World => world;

    internal void Post(Action a)
    {
        EnsureLayer();
        layer!.GetComponent<ShellPump>()!.Post(a);
    }

    internal void EnsureLayer()
    {
        if (layer.IsLive()) return;
        layer = ShellLayer.CreateCanvas(world, "AdsLayer", ShellLayer.BannerOrder);
        // The intermission is modal: it goes on its own canvas above everything, the strip stays under the views.
        var top = ShellLayer.CreateCanvas(world, "AdsOverlayLayer", ShellLayer.OverlayOrder + 1);
        world.Lifecycle.Build(() =>
        {
            strip = BannerStrip.Build(layer);
            intermission = IntermissionView.Build(top);
        });
    }
}
