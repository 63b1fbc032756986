using System.Globalization;
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The rewarded intermission: a short figure drawing itself, a tip, a countdown to the reward, and a close button.</summary>
public sealed class IntermissionView : ShellOverlay
{
    public const string ObjectName = "adIntermission";
    private const float BarWidth = 360f;

    private HouseRewardedVideo? video;
    private Scene? scene;
    private float seconds, elapsed;
    // The first intermission tells how hints work; later ones go round the other tips.
    private int tipIndex = 3;
    private Text title = null!, tipText = null!, countdown = null!, close = null!;
    private Image closeImage = null!;
    private GameObject fill = null!;
    private RectTransform? fillRect;
    private int captionValue = int.MinValue;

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
        LargeTextLook.Of(card).Scale(v.tipText, new Vector2(0, -62), new Vector2(420, 84));
        v.countdown = Ui.Label(card, "adCountdown", "", new Vector2(0, -130), new Vector2(410, 44), Theme.BodySize);
        Ui.Shape(card, "track", ShapeKind.RoundedBar, new Vector2(0, -172), new Vector2(BarWidth, 10), Theme.Button);
        var bar = Ui.Shape(card, "progress", ShapeKind.RoundedBar, new Vector2(-BarWidth / 2, -172), new Vector2(10, 10), Theme.Accent);
        bar.rectTransform!.pivot = new Vector2(0, 0.5f);
        v.fill = bar.gameObject;
        var btn = Ui.Button(card, "btnAdClose", "", new Vector2(0, -245), new Vector2(220, 64), Theme.Button, Theme.BodySize, _ => v.OnDefault());
        v.close = btn.GetComponentInChildren<Text>()!;
        btn.isDefault = true;
        v.closeImage = btn.GetComponent<Image>()!;
        root.SetActive(false);
        return v;
    }

    internal void Begin(HouseRewardedVideo owner, float length)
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
