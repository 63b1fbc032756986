using System.Globalization;
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The desktop's advertising client. Its banner is a house strip at the bottom of the screen with short tips about
/// the game; its rewarded video is an intermission over the screen with a countdown and a close button: watched to
/// the end it grants the reward, then reports closed when dismissed; closed early it reports closed only.
/// Notifications are delivered on the frame loop. With "no fill" every load fails.
/// </summary>
public sealed class DesktopAdvertising : IAdvertising
{
    /// <summary>Banner sizes are in phone points; the portrait reference screen is 360 points wide.</summary>
    public const float PointScale = Theme.Width / 360f;

    private readonly World world;
    private readonly Settings settings;
    private GameObject? layer;
    private DesktopRewardedVideo? video;
    internal BannerStrip? strip;
    internal IntermissionView? intermission;

    /// <param name="world">The running world: its frame loop shows the views and delivers the notifications.</param>
    /// <param name="settings">Intermission length and the no-fill switch; the process's settings by default.</param>
    public DesktopAdvertising(World world, Settings? settings = null)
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
        new DesktopBanner(this, adUnitId, width, height, position);

    public IRewardedVideo RewardBasedVideo => video ??= new DesktopRewardedVideo(this);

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

/// <summary>A banner view: shown at the bottom (or top) of the screen that loaded it, for as long as that screen runs.</summary>
public sealed class DesktopBanner(DesktopAdvertising ads, string adUnitId, int width, int height, AdPosition position) : IBannerView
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
        ads.strip!.Present(this, new Vector2(width, height) * DesktopAdvertising.PointScale, position);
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

/// <summary>The rewarded video: loaded or not; shown as the intermission.</summary>
public sealed class DesktopRewardedVideo : IRewardedVideo
{
    private readonly DesktopAdvertising ads;
    private bool loaded;

    internal DesktopRewardedVideo(DesktopAdvertising ads) => this.ads = ads;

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

/// <summary>The house banner: the game's icon and a short tip, a new tip every few seconds; it darkens with the screen's fades.</summary>
public sealed class BannerStrip : Component
{
    public const string ObjectName = "adBanner";
    public const float TipSeconds = 7f;
    private const float TextFade = 0.35f;

    private DesktopBanner? owner;
    private Scene? scene;
    private Image panel = null!, shade = null!, icon = null!;
    private Text label = null!;
    private List<string> tips = new();
    private int tip = -1;
    private float shown;
    private ScreenController? screen;
    private Scene? screenScene;

    public override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        panel = map.Map(panel);
        shade = map.Map(shade);
        icon = map.Map(icon);
        label = map.Map(label);
        tips = map.Copy(tips);
        screen = map.Map(screen);
    }

    internal static BannerStrip Build(GameObject layer)
    {
        var img = Ui.Panel(layer, ObjectName, new Vector2(Theme.Width / 2, 40), new Vector2(480, 75), Theme.Card, 16);
        var s = img.gameObject.AddComponent<BannerStrip>();
        s.panel = img;
        s.icon = Ui.Rect(img.gameObject, "icon", Vector2.Zero, new Vector2(52, 52)).AddComponent<Image>();
        s.icon.sprite = Resources.LoadSprite("graphic/icon");
        s.label = Ui.Label(img.gameObject, "adBannerText", "", Vector2.Zero, new Vector2(380, 64), Theme.SmallSize - 2, Theme.Text, TextAnchor.MiddleLeft);
        s.label.wrap = true;
        s.label.lineSpacing = 1.05f;
        img.gameObject.AddComponent<Button>().AddListener(_ => s.NextTip());
        s.shade = Ui.Rect(img.gameObject, "shade", Vector2.Zero, new Vector2(484, 79)).AddComponent<Image>();
        s.shade.sprite = Sprite.Shape(ShapeKind.Rectangle, 484, 79, 1f);
        s.shade.color = new Color(0, 0, 0, 0);
        img.gameObject.SetActive(false);
        return s;
    }

    /// <summary>The banner view that holds the strip now; null while no screen shows a banner.</summary>
    public DesktopBanner? Owner => owner;

    /// <summary>The tip on the strip.</summary>
    public string TipText => label.text;

    internal void Present(DesktopBanner banner, Vector2 size, AdPosition position)
    {
        owner = banner;
        scene = world.Scenes.Active;
        var rt = gameObject.GetComponent<RectTransform>()!;
        rt.size = size;
        panel.sprite = Sprite.Shape(ShapeKind.RoundedPanel, size.X, size.Y, 1f, cornerRadius: 16);
        gameObject.localPosition = new Vector3(Theme.Width / 2, position == AdPosition.Top ? Theme.Height - size.Y / 2 - 4 : size.Y / 2 + 4, 0);
        icon.gameObject.localPosition = new Vector3(-size.X / 2 + 12 + size.Y * 0.35f, 0, 0);
        icon.gameObject.GetComponent<RectTransform>()!.size = new Vector2(size.Y * 0.7f, size.Y * 0.7f);
        float textLeft = -size.X / 2 + 24 + size.Y * 0.7f;
        label.gameObject.GetComponent<RectTransform>()!.size = new Vector2(size.X / 2 - textLeft - 12, size.Y - 8);
        label.gameObject.localPosition = new Vector3((textLeft + size.X / 2 - 12) / 2, 0, 0);
        shade.gameObject.GetComponent<RectTransform>()!.size = size + new Vector2(4, 4);
        shade.sprite = Sprite.Shape(ShapeKind.Rectangle, size.X + 4, size.Y + 4, 1f);
        int count = tips.Count;
        tips.Clear();
        for (int i = 1; i <= 20; i++)
        {
            var key = "adTip" + i.ToString(CultureInfo.InvariantCulture);
            var t = ShellText.Get(key);
            if (t == key) break;
            tips.Add(t);
        }
        // A banner loaded again (the next level) goes on with the next tip instead of starting over.
        if (tips.Count != count) tip = -1;
        NextTip();
        gameObject.SetActive(true);
    }

    internal void SetVisible(DesktopBanner banner, bool visible)
    {
        if (ReferenceEquals(owner, banner)) gameObject.SetActive(visible);
    }

    internal void Release(DesktopBanner banner)
    {
        if (!ReferenceEquals(owner, banner)) return;
        owner = null;
        gameObject.SetActive(false);
    }

    /// <summary>Shows the next tip (also when the strip is pressed).</summary>
    public void NextTip()
    {
        if (tips.Count == 0) return;
        tip = (tip + 1) % tips.Count;
        label.text = tips[tip];
        shown = 0;
    }

    public override void Update()
    {
        // A banner belongs to the screen that loaded it: once that screen is gone, so is its banner.
        if (!ReferenceEquals(world.Scenes.Active, scene))
        {
            owner = null;
            gameObject.SetActive(false);
            return;
        }
        shown += Time.unscaledDeltaTime;
        if (shown >= TipSeconds) NextTip();
        var c = label.color;
        label.color = new Color(c.r, c.g, c.b, MathF.Min(1f, shown / TextFade));
        shade.color = new Color(0, 0, 0, ScreenDarkness());
        // The text fades in, then stays until the next tip.
        world.RequestFrame(shown < TextFade ? 0 : TipSeconds - shown);
    }

    /// <summary>How dark the running screen's fade mask is now: the strip darkens with it.</summary>
    private float ScreenDarkness()
    {
        if (!ReferenceEquals(screenScene, world.Scenes.Active))
        {
            screen = world.Scenes.FindComponent<ScreenController>();
            screenScene = world.Scenes.Active;
        }
        return screen.IsLive() && screen.IsFading && screen.mask.IsLive() ? screen.mask.color.a : 0f;
    }
}

/// <summary>The rewarded intermission: a short figure drawing itself, a tip, a countdown to the reward, and a close button.</summary>
public sealed class IntermissionView : ShellOverlay
{
    public const string ObjectName = "adIntermission";
    private const float BarWidth = 360f;

    private DesktopRewardedVideo? video;
    private Scene? scene;
    private float seconds, elapsed;
    // The first intermission tells how hints work; later ones go round the other tips.
    private int tipIndex = 3;
    private Text title = null!, tipText = null!, countdown = null!, close = null!;
    private Image closeImage = null!;
    private GameObject fill = null!;
    private RectTransform? fillRect;
    private int captionValue = int.MinValue;

    public override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        title = map.Map(title);
        tipText = map.Map(tipText);
        countdown = map.Map(countdown);
        close = map.Map(close);
        closeImage = map.Map(closeImage);
        fill = map.Map(fill);
        fillRect = map.Map(fillRect);
    }

    /// <summary>The intermission is on screen.</summary>
    public bool Running { get; private set; }

    /// <summary>The reward has been granted in this showing.</summary>
    public bool Rewarded { get; private set; }

    /// <summary>Seconds left before the reward, rounded up.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, seconds - elapsed));

    internal static IntermissionView Build(GameObject layer)
    {
        var (root, card) = OverlayParts.Modal(layer, ObjectName, new Vector2(470, 600), new Color(Theme.Background.r, Theme.Background.g, Theme.Background.b, 0.94f));
        var v = root.AddComponent<IntermissionView>();
        v.title = Ui.Label(card, "title", "", new Vector2(0, 245), new Vector2(420, 60), Theme.HeadingSize);
        Ui.Rect(card, "figure", new Vector2(0, 90), new Vector2(240, 220)).AddComponent<MenuEmblem>();
        v.tipText = Ui.Label(card, "adTip", "", new Vector2(0, -55), new Vector2(410, 70), Theme.SmallSize, Theme.TextSoft);
        v.tipText.wrap = true;
        v.countdown = Ui.Label(card, "adCountdown", "", new Vector2(0, -130), new Vector2(410, 44), Theme.BodySize);
        Ui.Shape(card, "track", ShapeKind.RoundedBar, new Vector2(0, -172), new Vector2(BarWidth, 10), Theme.Button);
        var bar = Ui.Shape(card, "progress", ShapeKind.RoundedBar, new Vector2(-BarWidth / 2, -172), new Vector2(10, 10), Theme.Accent);
        bar.rectTransform!.pivot = new Vector2(0, 0.5f);
        v.fill = bar.gameObject;
        var btn = Ui.Button(card, "btnAdClose", "", new Vector2(0, -245), new Vector2(220, 64), Theme.Button, Theme.BodySize, _ => v.OnDefault());
        v.close = btn.GetComponentInChildren<Text>()!;
        v.closeImage = btn.GetComponent<Image>()!;
        root.SetActive(false);
        return v;
    }

    internal void Begin(DesktopRewardedVideo owner, float length)
    {
        video = owner;
        scene = world.Scenes.Active;
        seconds = length;
        elapsed = 0;
        Rewarded = false;
        Running = true;
        title.text = ShellText.Get("adTitle");
        close.text = ShellText.Get("adSkip");
        tipIndex = tipIndex % 8 + 1;
        var key = "adTip" + tipIndex.ToString(CultureInfo.InvariantCulture);
        var t = ShellText.Get(key);
        tipText.text = t == key ? "" : t;
        captionValue = int.MinValue;
        Refresh();
        gameObject.SetActive(true);
    }

    public override void Update()
    {
        if (!Running) return;
        // Leaving the screen that showed it closes the intermission as if closed at that moment.
        if (!ReferenceEquals(world.Scenes.Active, scene))
        {
            Close();
            return;
        }
        elapsed += Time.unscaledDeltaTime;
        if (!Rewarded && elapsed >= seconds)
        {
            Rewarded = true;
            video?.RaiseRewarded();
        }
        Refresh();
        if (!Rewarded) world.RequestFrame();
    }

    private void Refresh()
    {
        float p = seconds <= 0 ? 1f : Math.Clamp(elapsed / seconds, 0f, 1f);
        fillRect ??= fill.GetComponent<RectTransform>()!;
        fillRect.size = new Vector2(MathF.Max(10f, BarWidth * p), 10);
        // The caption changes once a second at most: it is rewritten only then.
        int shownValue = Rewarded ? -1 : SecondsLeft;
        if (shownValue == captionValue) return;
        captionValue = shownValue;
        if (Rewarded)
        {
            countdown.text = ShellText.Get("adReward");
            countdown.color = Theme.Gold;
            closeImage.color = Theme.Accent;
        }
        else
        {
            countdown.text = ShellText.Get("adCountdown") + " " + SecondsLeft.ToString(CultureInfo.InvariantCulture);
            countdown.color = Theme.Text;
            closeImage.color = Theme.Button;
        }
    }

    /// <summary>Dismisses the intermission: reports closed (the reward, if earned, was reported before).</summary>
    public void Close()
    {
        if (!Running) return;
        Running = false;
        gameObject.SetActive(false);
        video?.RaiseClosed();
    }

    public override void OnBack() => Close();

    /// <summary>The close button: a click, and the intermission ends (early, it skips the reward).</summary>
    public override void OnDefault()
    {
        OverlayParts.Click();
        Close();
    }
}
