using System.Globalization;
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The house banner: the game's icon and a short tip, a new tip every few seconds; it darkens with the screen's fades.</summary>
public sealed class BannerStrip : Component
{
    public const string ObjectName = "adBanner";
    public const float TipSeconds = 7f;
    private const float TextFade = 0.35f;

    private HouseBanner? owner;
    private Scene? scene;
    private Image panel = null!, shade = null!, icon = null!;
    private Text label = null!;
    private List<string> tips = new();
    private int tip = -1;
    private float shown;
    /// <summary>The tip on the strip fades in (not while the player leaves the game alone: then it comes in one step).</summary>
    private bool fading;
    private ScreenController? screen;
    private Scene? screenScene;
    /// <summary>Where the strip stands when the screen gives it no place of its own.</summary>
    private Vector3 home;
    /// <summary>The strip's size on its own place, and the size it is laid out for now (another in a slot).</summary>
    private Vector2 homeSize, laidSize;
    private BannerSlot? slot;
    private Scene? slotScene;
    private PanelShade? panelShade;
    private Scene? panelShadeScene;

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
        // Larger text: the tip shrinks back where two lines of it would not fit the strip.
        LargeTextLook.Of(img.gameObject).Scale(s.label);
        img.gameObject.AddComponent<Button>().AddListener(_ => s.NextTip());
        s.shade = Ui.Rect(img.gameObject, "shade", Vector2.Zero, new Vector2(484, 79)).AddComponent<Image>();
        s.shade.sprite = Sprite.Shape(ShapeKind.Rectangle, 484, 79, 1f);
        s.shade.color = new Color(0, 0, 0, 0);
        img.gameObject.SetActive(false);
        return s;
    }

    /// <summary>The banner view that holds the strip now; null while no screen shows a banner.</summary>
    public HouseBanner? Owner => owner;

    /// <summary>The tip on the strip.</summary>
    public string TipText => label.text;

    internal void Present(HouseBanner banner, Vector2 size, AdPosition position)
    {
        owner = banner;
        scene = world.Scenes.Active;
        homeSize = size;
        home = new Vector3(Theme.Width / 2, position == AdPosition.Top ? Theme.Height - size.Y / 2 - 4 : size.Y / 2 + 4, 0);
        Lay(size);
        gameObject.localPosition = home;
        FollowSlot();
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

    /// <summary>Lays the panel, the icon, the tip and the shade out for a strip of that size.</summary>
    private void Lay(Vector2 size)
    {
        laidSize = size;
        GetComponent<RectTransform>()!.size = size;
        panel.sprite = Sprite.Shape(ShapeKind.RoundedPanel, size.X, size.Y, 1f, cornerRadius: 16);
        icon.gameObject.localPosition = new Vector3(-size.X / 2 + 12 + size.Y * 0.35f, 0, 0);
        icon.gameObject.GetComponent<RectTransform>()!.size = new Vector2(size.Y * 0.7f, size.Y * 0.7f);
        float textLeft = -size.X / 2 + 24 + size.Y * 0.7f;
        label.gameObject.GetComponent<RectTransform>()!.size = new Vector2(size.X / 2 - textLeft - 12, size.Y - 8);
        label.gameObject.localPosition = new Vector3((textLeft + size.X / 2 - 12) / 2, 0, 0);
        // The shade takes the panel's own outline, so that a dimmed strip keeps its rounded corners.
        shade.gameObject.GetComponent<RectTransform>()!.size = size;
        shade.sprite = Sprite.Shape(ShapeKind.RoundedPanel, size.X, size.Y, 1f, cornerRadius: 16);
    }

    internal void SetVisible(HouseBanner banner, bool visible)
    {
        if (ReferenceEquals(owner, banner)) gameObject.SetActive(visible);
    }

    internal void Release(HouseBanner banner)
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
        fading = !world.Input.Resting;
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
        label.color = new Color(c.r, c.g, c.b, fading ? MathF.Min(1f, shown / TextFade) : 1f);
        shade.color = new Color(0, 0, 0, ScreenDarkness());
        FollowSlot();
        // The text fades in, then stays until the next tip.
        world.RequestFrame(fading && shown < TextFade ? 0 : TipSeconds - shown);
    }

    /// <summary>
    /// Stands in the place the running screen keeps for it (the landscape column of the board), laid out for that
    /// place's size so that its tip keeps the strip's own text size, or else at its own place on the layer.
    /// </summary>
    private void FollowSlot()
    {
        if (!ReferenceEquals(slotScene, world.Scenes.Active))
        {
            // The slot's object stays active; the slot is switched on and off with the layout that keeps it.
            slot = world.Scenes.FindComponent<BannerSlot>();
            slotScene = world.Scenes.Active;
        }
        var parent = gameObject.parent;
        if (!slot.IsLive() || !slot.isActiveAndEnabled || parent is null || slot.GetComponent<RectTransform>() is not { } place)
        {
            if (laidSize != homeSize) Lay(homeSize);
            gameObject.localPosition = home;
            gameObject.localScale = Vector3.One;
            return;
        }
        var (min, max) = place.LocalRect;
        var a = parent.InverseTransformPoint(slot.gameObject.TransformPoint(min));
        var b = parent.InverseTransformPoint(slot.gameObject.TransformPoint(max));
        var size = Vector2.Abs(b - a);
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y) || size.X < 1 || size.Y < 1) return;
        if (Vector2.Distance(size, laidSize) > 0.01f) Lay(size);
        gameObject.localPosition = new Vector3(parent.InverseTransformPoint(place.WorldCenter), 0);
        gameObject.localScale = Vector3.One;
    }

    /// <summary>
    /// How dark the running screen is over the strip now: its fade mask, and the shade behind the board's panels (the
    /// strip lies on a layer above the screen, so it darkens with them itself).
    /// </summary>
    private float ScreenDarkness()
    {
        var active = world.Scenes.Active;
        if (!ReferenceEquals(screenScene, active))
        {
            screen = world.Scenes.FindComponent<ScreenController>();
            screenScene = active;
        }
        if (!ReferenceEquals(panelShadeScene, active))
        {
            panelShade = world.Scenes.FindComponent<PanelShade>();
            panelShadeScene = active;
        }
        float fade = screen.IsLive() && screen.IsFading && screen.mask.IsLive() ? screen.mask.color.a : 0f;
        float shaded = panelShade.IsLive() && panelShade.isActiveAndEnabled && panelShade.GetComponent<Image>() is { enabled: true } image ? image.color.a : 0f;
        return 1f - (1f - fade) * (1f - shaded);
    }
}

/// <summary>A place a screen keeps for the house banner in one of its layouts; the banner stands there, fitted to its width, while it is active.</summary>
public sealed class BannerSlot : Component
{
}
