using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The question the back key asks on the main menu before the game ends: "Quit the game?", Yes or No. Counted as
/// open while its object is active; Enter presses Yes, the back key presses No, which leaves the menu as it was.
/// </summary>
public sealed class QuitPanel : Component, IScreenPanel
{
    public Button? yes;
    public Button? no;

    public override void OnEnable() => ScreenPanels.Opened(this);

    public override void OnDisable() => ScreenPanels.Closed(this);

    public override void OnDestroy() => ScreenPanels.Closed(this);

    public void CloseByBack()
    {
        if (no.IsLive()) no.Press();
        // A panel whose button is gone still closes, so the key is never stuck on it.
        if (gameObject.activeSelfFlag) gameObject.SetActive(false);
    }

    public void PressDefault()
    {
        if (yes.IsLive()) yes.Press();
    }

    /// <summary>The panel, hidden: a dimmed full-screen overlay with a card holding the question and its two buttons.</summary>
    internal static QuitPanel Build(GameObject canvas, Action quit, Action stay)
    {
        var overlay = Ui.Shade(canvas, "panelQuit", Theme.Overlay);
        var card = Ui.Panel(overlay.gameObject, "card", Vector2.Zero, new Vector2(460, 300), Theme.Card).gameObject;
        card.AddComponent<CardFit>();
        Ui.LocalizedLabel(card, "title", "quitTitle", new Vector2(0, 70), new Vector2(400, 60), Theme.HeadingSize).shrinkToFit = true;
        var panel = overlay.gameObject.AddComponent<QuitPanel>();
        panel.yes = Ui.Button(card, "btnQuitYes", "", new Vector2(-105, -60), new Vector2(180, 70), Theme.Accent, Theme.BodySize, _ => quit());
        panel.yes.isDefault = true;
        MainMenuScreen.Localize(panel.yes, "btnyes");
        panel.no = Ui.Button(card, "btnQuitNo", "", new Vector2(105, -60), new Vector2(180, 70), null, Theme.BodySize, _ => stay());
        MainMenuScreen.Localize(panel.no, "btnno");
        overlay.gameObject.SetActive(false);
        return panel;
    }
}
