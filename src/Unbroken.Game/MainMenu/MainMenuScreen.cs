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

        // The menu's second buttons, each only where it leads somewhere: More games (to the developer's page of
        // games), Rate us (to this game's page), Settings, the Shop (while something is for sale), Scores and Privacy.
        var second = new List<string>();
        if (Settings.Current.MoreGamesUrl.Length > 0) second.Add("btnMore");
        if (Settings.Current.ReviewUrl.Length > 0) second.Add("btnReview");
        second.Add("btnSettings");
        if (PanelMain.Wares.Count > 0) second.Add("btnShop");
        second.Add("btnGC");
        second.Add("btnPolicy");
        var rows = RowsFor(SecondRows(second.Count).Length);
        Action<GameObject> click = g => panel.OnClick(g);
        Ui.Button(canvas, "btnStart", "", new Vector2(270, 448), new Vector2(300, 80), Theme.Accent, 36, click).isDefault = true;
        float ways = rows[1].Portrait;
        // More to play: the figure of the day, endless figures and the player's own.
        Localize(Ui.Button(canvas, "btnDaily", "", new Vector2(104, ways), new Vector2(156, 62), null, Theme.BodySize - 2, click), "btnDaily");
        Localize(Ui.Button(canvas, "btnEndless", "", new Vector2(270, ways), new Vector2(156, 62), null, Theme.BodySize - 2, click), "btnEndless");
        Localize(Ui.Button(canvas, "btnEditor", "", new Vector2(436, ways), new Vector2(156, 62), null, Theme.BodySize - 2, click), "btnEditor");
        var placed = PlaceSecondRows(canvas, second, rows, click, () =>
        {
            GameManager.getInstance().playSfx("click");
            panel.openPoliticas();
        });
        // More games and Rate us take their captions from the menu itself (their names are their keys).
        Button Second(string name) => placed[name];
        Localize(Second("btnSettings"), "btnSettings");
        if (placed.ContainsKey("btnShop")) Localize(Second("btnShop"), "btnShop");
        Localize(Second("btnGC"), "btnGC");
        Localize(Second("btnPolicy"), "btnPolicy");

        // The way out, in the top corner, clear of the title.
        Localize(Ui.Button(canvas, "btnQuit", "", new Vector2(Theme.Width - 62, Theme.Height - 40), new Vector2(100, 48), null, Theme.SmallSize, click), "btnQuit");

        float labels = rows[^2].Portrait, switches = rows[^1].Portrait;
        Ui.LocalizedLabel(canvas, "lb_music", "menuMusic", new Vector2(160, labels), new Vector2(200, 36), Theme.SmallSize, Theme.TextSoft);
        Ui.LocalizedLabel(canvas, "lb_sfx", "menuSfx", new Vector2(380, labels), new Vector2(200, 36), Theme.SmallSize, Theme.TextSoft);
        // Checked means muted; both are laid out checked, so the start step unchecks them for a player with sound on.
        panel.toggleMusic = Ui.Switch(canvas, "ToggleMusic", new Vector2(160, switches), true, t => panel.OnToggle(t));
        panel.toggleSFX = Ui.Switch(canvas, "ToggleSfx", new Vector2(380, switches), true, t => panel.OnToggle(t));
        foreach (var s in new[] { panel.toggleMusic, panel.toggleSFX }) s.gameObject.GetComponent<SwitchLook>()!.mutedLook = true;

        panel.politicas = InfoPanel(canvas, "politicas", "policyTitle",
            Clients.GameServices is OnlineGameServices ? "policyBodyOnline" : "policyBody", () =>
        {
            GameManager.getInstance().playSfx("click");
            panel.closePoliticas();
        });
        if (PanelMain.Wares.Count > 0)
        {
            panel.panelShop = InfoPanel(canvas, "panelShop", "shopTitle", "shopBody", () =>
            {
                GameManager.getInstance().playSfx("click");
                panel.closeShop();
            });
            panel.panelShop.SetActive(false);
        }
        panel.panelLink = LinkPanel.Build(canvas);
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
        var column = ColumnOf(canvas, rows);
        canvas.AddComponent<ScreenLayout>().arrange = w => Arrange(w, canvas, arrangement, column, rows);
        Arrange(World.Current!, canvas, arrangement, column, rows);
    }

    /// <summary>
    /// How <paramref name="count"/> second buttons go into rows, in reading order: three at most to a row, and four as
    /// two rows of two, so that no row holds a single button under a full one.
    /// </summary>
    public static int[] SecondRows(int count) => count switch
    {
        <= 3 => [count],
        4 => [2, 2],
        _ => [3, count - 3],
    };

    /// <summary>
    /// Puts the second buttons in their rows (<see cref="SecondRows"/>), each row centred and as wide as the menu
    /// (<see cref="RowSlots"/>), the rows at the heights <paramref name="rows"/> gives them after Play and the ways to play.
    /// </summary>
    private static Dictionary<string, Button> PlaceSecondRows(GameObject canvas, List<string> names, (float Portrait, float Landscape)[] rows,
        Action<GameObject> click, Action policy)
    {
        var placed = new Dictionary<string, Button>();
        int next = 0, row = 2;
        foreach (int count in SecondRows(names.Count))
        {
            var (xs, width) = RowSlots(count);
            for (int i = 0; i < count; i++, next++)
            {
                var name = names[next];
                placed[name] = Ui.Button(canvas, name, "", new Vector2(xs[i], rows[row].Portrait), new Vector2(width, 56), null, Theme.SmallSize + 2,
                    name == "btnPolicy" ? _ => policy() : click);
            }
            row++;
        }
        return placed;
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
