using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The main menu's layout: title, a figure that draws itself, the way in, store pages, settings, shop, scores, policy,
/// the sound switches and the way out. In a landscape window the title and the figure take the left half and the
/// buttons and switches the right (see <see cref="Arrange"/>); the panels come centred over the whole window.
/// </summary>
public static partial class MainMenuScreen
{
    public static void Build(Scene scene)
    {
        var loc = new GameObject("Localization").AddComponent<Localization>();
        loc.languages = Localization.LoadLanguages();

        var canvas = Ui.Canvas("Canvas");
        Ui.Background(canvas);
        var panel = canvas.AddComponent<PanelMain>();
        panel.moreGamesUrl = Settings.Current.MoreGamesUrl;
        panel.reviewUrl = Settings.Current.ReviewUrl;

        var title = Ui.Rect(canvas, "title", new Vector2(270, 800), new Vector2(460, 138));
        title.AddComponent<Image>();
        panel.title = title;

        var emblem = Ui.Rect(canvas, "emblem", new Vector2(270, 600), new Vector2(240, 210));
        emblem.AddComponent<MenuEmblem>();

        Action<GameObject> click = g => panel.OnClick(g);
        Ui.Button(canvas, "btnStart", "", new Vector2(270, 448), new Vector2(300, 80), Theme.Accent, 36, click).isDefault = true;
        // More to play: the figure of the day, endless figures and the player's own.
        Localize(Ui.Button(canvas, "btnDaily", "", new Vector2(104, 360), new Vector2(156, 62), null, Theme.BodySize - 2, click), "btnDaily");
        Localize(Ui.Button(canvas, "btnEndless", "", new Vector2(270, 360), new Vector2(156, 62), null, Theme.BodySize - 2, click), "btnEndless");
        Localize(Ui.Button(canvas, "btnEditor", "", new Vector2(436, 360), new Vector2(156, 62), null, Theme.BodySize - 2, click), "btnEditor");
        // More games, Rate us (only when the game has a page to rate) and Settings share a row, without a gap.
        var row = new List<string> { "btnMore" };
        if (Settings.Current.ReviewUrl.Length > 0) row.Add("btnReview");
        row.Add("btnSettings");
        var (xs, width) = RowSlots(row.Count);
        for (int i = 0; i < row.Count; i++)
        {
            var b = Ui.Button(canvas, row[i], "", new Vector2(xs[i], 280), new Vector2(width, 56), null, Theme.SmallSize + 2, click);
            if (row[i] == "btnSettings") Localize(b, "btnSettings");
        }
        Localize(Ui.Button(canvas, "btnShop", "", new Vector2(122, 208), new Vector2(140, 52), null, Theme.SmallSize, click), "btnShop");
        Localize(Ui.Button(canvas, "btnGC", "", new Vector2(270, 208), new Vector2(140, 52), null, Theme.SmallSize, click), "btnGC");
        Localize(Ui.Button(canvas, "btnPolicy", "", new Vector2(418, 208), new Vector2(140, 52), null, Theme.SmallSize, _ =>
        {
            GameManager.getInstance().playSfx("click");
            panel.openPoliticas();
        }), "btnPolicy");

        // The way out, in the top corner, clear of the title.
        Localize(Ui.Button(canvas, "btnQuit", "", new Vector2(Theme.Width - 62, Theme.Height - 40), new Vector2(100, 48), null, Theme.SmallSize, click), "btnQuit");

        Ui.LocalizedLabel(canvas, "lb_music", "menuMusic", new Vector2(160, 148), new Vector2(200, 36), Theme.SmallSize, Theme.TextSoft);
        Ui.LocalizedLabel(canvas, "lb_sfx", "menuSfx", new Vector2(380, 148), new Vector2(200, 36), Theme.SmallSize, Theme.TextSoft);
        // Checked means muted; both are laid out checked, so the start step unchecks them for a player with sound on.
        panel.toggleMusic = Ui.Switch(canvas, "ToggleMusic", new Vector2(160, 104), true, t => panel.OnToggle(t));
        panel.toggleSFX = Ui.Switch(canvas, "ToggleSfx", new Vector2(380, 104), true, t => panel.OnToggle(t));
        foreach (var s in new[] { panel.toggleMusic, panel.toggleSFX }) s.gameObject.GetComponent<SwitchLook>()!.mutedLook = true;

        panel.politicas = InfoPanel(canvas, "politicas", "policyTitle",
            Clients.GameServices is OnlineGameServices ? "policyBodyOnline" : "policyBody", () =>
        {
            GameManager.getInstance().playSfx("click");
            panel.closePoliticas();
        });
        panel.panelShop = InfoPanel(canvas, "panelShop", "shopTitle", "shopBody", () =>
        {
            GameManager.getInstance().playSfx("click");
            panel.closeShop();
        });
        panel.panelShop.SetActive(false);
        panel.panelMoreWays = MoreWaysPanel(canvas, click, () =>
        {
            GameManager.getInstance().playSfx("click");
            panel.closeMoreWays();
        });
        panel.panelSettings = SettingsPanelLayout.Build(canvas, _ =>
        {
            GameManager.getInstance().playSfx("click");
            panel.closeSettings();
        }).gameObject;

        panel.panelQuit = QuitPanel.Build(canvas, () =>
        {
            GameManager.getInstance().playSfx("click");
            PanelMain.Quit(panel.world);
        }, () =>
        {
            GameManager.getInstance().playSfx("click");
            panel.closeQuit();
        }).gameObject;

        new GameObject("PanelFade", canvas);
        panel.mask = Ui.Mask(canvas);

        var arrangement = new Arrangement(LargeTextLook.Of(canvas));
        var column = ColumnOf(canvas);
        canvas.AddComponent<ScreenLayout>().arrange = w => Arrange(w, canvas, arrangement, column);
        Arrange(World.Current!, canvas, arrangement, column);
    }

    /// <summary>
    /// The centres and the width of <paramref name="count"/> buttons across the menu: three or more as the row of ways
    /// to play (156 wide, 10 apart), fewer a little wider and further apart, always centred.
    /// </summary>
    public static (float[] centres, float width) RowSlots(int count)
    {
        const float span = 488f;
        float gap = count >= 3 ? 10f : 18f;
        float width = count >= 3 ? (span - gap * (count - 1)) / count : 206f;
        var xs = new float[count];
        for (int i = 0; i < count; i++) xs[i] = Theme.Width / 2 + (i - (count - 1) / 2f) * (width + gap);
        return (xs, width);
    }

    /// <summary>
    /// "More games" without a page of the developer's games: the game's own other ways to play, each with a line
    /// that says what it is, and a close button. Its buttons go where the menu's own buttons for them go.
    /// </summary>
    private static GameObject MoreWaysPanel(GameObject canvas, Action<GameObject> click, Action close)
    {
        var overlay = Ui.Shade(canvas, "panelMoreWays", Theme.Overlay);
        var card = Ui.Panel(overlay.gameObject, "card", Vector2.Zero, new Vector2(460, 620), Theme.Card).gameObject;
        card.AddComponent<CardFit>();
        Ui.LocalizedLabel(card, "title", "moreWaysTitle", new Vector2(0, 250), new Vector2(400, 60), Theme.HeadingSize);
        string[] ways = ["Daily", "Endless", "Editor"];
        for (int i = 0; i < ways.Length; i++)
        {
            float y = 150 - i * 120;
            Localize(Ui.Button(card, "more" + ways[i], "", new Vector2(0, y), new Vector2(300, 62), null, Theme.BodySize - 2, click), "btn" + ways[i]);
            var line = Ui.LocalizedLabel(card, "lb_more" + ways[i], "more" + ways[i] + "Line", new Vector2(0, y - 48), new Vector2(400, 30), Theme.SmallSize, Theme.TextSoft);
            line.shrinkToFit = true;
        }
        var btn = Ui.Button(card, "btnMoreClose", "", new Vector2(0, -240), new Vector2(220, 70), Theme.Accent, Theme.BodySize, _ => close());
        Localize(btn, "close");
        overlay.gameObject.AddComponent<ClosablePanel>().closeButton = btn;
        overlay.gameObject.SetActive(false);
        return overlay.gameObject;
    }

    /// <summary>The button's caption follows a key of the text tables.</summary>
    internal static void Localize(Button b, string key) => b.GetComponentInChildren<Text>()!.gameObject.AddComponent<TextLocalizer>().key = key;

    /// <summary>A dimmed full-screen overlay with a card: title, body text and a close button, which the back key and Enter press too.</summary>
    private static GameObject InfoPanel(GameObject canvas, string name, string titleKey, string bodyKey, Action close)
    {
        var overlay = Ui.Shade(canvas, name, Theme.Overlay);
        var card = Ui.Panel(overlay.gameObject, "card", Vector2.Zero, new Vector2(460, 560), Theme.Card);
        card.gameObject.AddComponent<CardFit>();
        Ui.LocalizedLabel(card.gameObject, "title", titleKey, new Vector2(0, 220), new Vector2(400, 60), Theme.HeadingSize);
        var body = Ui.LocalizedLabel(card.gameObject, "body", bodyKey, new Vector2(0, 10), new Vector2(400, 330), Theme.BodySize - 2, Theme.TextSoft);
        body.shrinkToFit = false;
        body.wrap = true;
        var btn = Ui.Button(card.gameObject, "btnClose", "", new Vector2(0, -210), new Vector2(220, 70), Theme.Accent, Theme.BodySize, _ => close());
        Localize(btn, "close");
        btn.isDefault = true;
        overlay.gameObject.AddComponent<ClosablePanel>().closeButton = btn;
        return overlay.gameObject;
    }
}
