/*
 * Builds the main menu's object tree in code. Build puts a PanelMain on the canvas, lays out the
 * controls as children of that canvas, and gives PanelMain the references it works with: title,
 * switches, overlays and mask. Most buttons pass the pressed object to PanelMain.OnClick, while
 * the policy button and the overlays' close buttons play the click sound and call PanelMain's open
 * and close methods themselves. InfoPanel makes both overlays, and Localize ties a button's
 * caption to a text key.
 */
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The main menu's layout: title, a figure that draws itself, the way in, store pages, shop, scores, policy and the sound switches.</summary>
public static class MainMenuScreen
{
    public static void Build(Scene scene)
    {
        // Comes before the labels and buttons below, so the languages are already loaded when the
        // first localized text is created.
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

        // One delegate serves several buttons, so OnClick has to tell them apart by the object it
        // receives.
        Action<GameObject> click = g => panel.OnClick(g);
        Ui.Button(canvas, "btnStart", "", new Vector2(270, 448), new Vector2(300, 80), Theme.Accent, 36, click).isDefault = true;
        // More to play: the figure of the day, endless figures and the player's own.
        Localize(Ui.Button(canvas, "btnDaily", "", new Vector2(104, 360), new Vector2(156, 62), null, Theme.BodySize - 2, click), "btnDaily");
        Localize(Ui.Button(canvas, "btnEndless", "", new Vector2(270, 360), new Vector2(156, 62), null, Theme.BodySize - 2, click), "btnEndless");
        Localize(Ui.Button(canvas, "btnEditor", "", new Vector2(436, 360), new Vector2(156, 62), null, Theme.BodySize - 2, click), "btnEditor");
        Ui.Button(canvas, "btnMore", "", new Vector2(158, 280), new Vector2(206, 56), null, Theme.SmallSize + 2, click);
        Ui.Button(canvas, "btnReview", "", new Vector2(382, 280), new Vector2(206, 56), null, Theme.SmallSize + 2, click);
        Localize(Ui.Button(canvas, "btnShop", "", new Vector2(122, 208), new Vector2(140, 52), null, Theme.SmallSize, click), "btnShop");
        Localize(Ui.Button(canvas, "btnGC", "", new Vector2(270, 208), new Vector2(140, 52), null, Theme.SmallSize, click), "btnGC");
        // Bypasses the shared handler, so the click sound has to be played here.
        Localize(Ui.Button(canvas, "btnPolicy", "", new Vector2(418, 208), new Vector2(140, 52), null, Theme.SmallSize, _ =>
        {
            GameManager.getInstance().playSfx("click");
            panel.openPoliticas();
        }), "btnPolicy");

        Ui.LocalizedLabel(canvas, "lb_music", "menuMusic", new Vector2(160, 148), new Vector2(200, 36), Theme.SmallSize, Theme.TextSoft);
        Ui.LocalizedLabel(canvas, "lb_sfx", "menuSfx", new Vector2(380, 148), new Vector2(200, 36), Theme.SmallSize, Theme.TextSoft);
        // Checked means muted; both are laid out checked, so the start step unchecks them for a player with sound on.
        panel.toggleMusic = Ui.Switch(canvas, "ToggleMusic", new Vector2(160, 104), true, t => panel.OnToggle(t));
        panel.toggleSFX = Ui.Switch(canvas, "ToggleSfx", new Vector2(380, 104), true, t => panel.OnToggle(t));
        foreach (var s in new[] { panel.toggleMusic, panel.toggleSFX }) s.gameObject.GetComponent<SwitchLook>()!.mutedLook = true;

        // The body text is chosen once, while the menu is built: Clients.GameServices must be set
        // before then, and null selects "policyBody".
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
        // Only the shop overlay is switched off here; the policy overlay is still active when
        // Build returns.
        panel.panelShop.SetActive(false);

        new GameObject("PanelFade", canvas);
        panel.mask = Ui.Mask(canvas);
    }

    /// <summary>
    /// The button must already have a Text among its children, since the localizer goes on that
    /// Text's object; without one this throws.
    /// </summary>
    private static void Localize(Button b, string key) => b.GetComponentInChildren<Text>()!.gameObject.AddComponent<TextLocalizer>().key = key;

    /// <summary>A dimmed full-screen overlay with a card: title, body text and a close button, which the back key and Enter press too.</summary>
    private static GameObject InfoPanel(GameObject canvas, string name, string titleKey, string bodyKey, Action close)
    {
        // The overlay is placed in canvas coordinates, but everything on the card is offset from
        // the card's centre. The card is 560 high, so it spans -280 to 280: the title covers 190
        // to 250, the body -155 to 175 and the button -245 to -175.
        var overlay = Ui.Panel(canvas, name, new Vector2(270, 480), new Vector2(Theme.Width, Theme.Height), Theme.Overlay, 0);
        var card = Ui.Panel(overlay.gameObject, "card", Vector2.Zero, new Vector2(460, 560), Theme.Card);
        Ui.LocalizedLabel(card.gameObject, "title", titleKey, new Vector2(0, 220), new Vector2(400, 60), Theme.HeadingSize);
        var body = Ui.LocalizedLabel(card.gameObject, "body", bodyKey, new Vector2(0, 10), new Vector2(400, 330), Theme.BodySize - 2, Theme.TextSoft);
        // Long text keeps its font size and breaks into lines within the 400-unit width.
        body.shrinkToFit = false;
        body.wrap = true;
        var btn = Ui.Button(card.gameObject, "btnClose", "", new Vector2(0, -210), new Vector2(220, 70), Theme.Accent, Theme.BodySize, _ => close());
        Localize(btn, "close");
        btn.isDefault = true;
        overlay.gameObject.AddComponent<ClosablePanel>().closeButton = btn;
        return overlay.gameObject;
    }
}
