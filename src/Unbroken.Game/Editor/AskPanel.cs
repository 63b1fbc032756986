using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The question the editor asks before a figure not saved is replaced: what would replace it, Keep (the back key,
/// and Enter, press it: nothing changes) or Replace (the figure goes, and Undo brings it back).
/// </summary>
public sealed class AskPanel : Component, IScreenPanel
{
    public Text? body;
    public Button? keep;
    private Action? replace;
    private Func<string>? said;

    public bool IsOpen => gameObject.activeSelfFlag && gameObject.activeInHierarchy;

    /// <summary>Asks, with <paramref name="question"/> as the body; <paramref name="onReplace"/> runs on Replace.</summary>
    public void Ask(Func<string> question, Action onReplace)
    {
        said = question;
        replace = onReplace;
        gameObject.SetActive(true);
        Relabel();
    }

    public override void Awake() => Localization.Follow(this, Relabel);

    private void Relabel()
    {
        if (body.IsLive() && said is not null) body.text = said();
    }

    public void Keep()
    {
        GameManager.getInstance().playSfx("click");
        replace = null;
        gameObject.SetActive(false);
    }

    public void Replace()
    {
        GameManager.getInstance().playSfx("click");
        var act = replace;
        replace = null;
        gameObject.SetActive(false);
        act?.Invoke();
    }

    public override void OnEnable() => ScreenPanels.Opened(this);
    public override void OnDisable() => ScreenPanels.Closed(this);
    public override void OnDestroy() => ScreenPanels.Closed(this);

    public void CloseByBack() => Keep();

    public void PressDefault() => Keep();

    /// <summary>The panel over the whole screen, hidden.</summary>
    public static AskPanel Build(GameObject canvas)
    {
        var overlay = Ui.Shade(canvas, "panelAsk", Theme.Overlay);
        var panel = overlay.gameObject.AddComponent<AskPanel>();
        var card = Ui.Panel(overlay.gameObject, "card", Vector2.Zero, new Vector2(480, 340), Theme.Card).gameObject;
        card.AddComponent<CardFit>();
        Ui.LocalizedLabel(card, "lb_askTitle", "askUnsavedTitle", new Vector2(0, 118), new Vector2(420, 54), Theme.HeadingSize - 6).shrinkToFit = true;
        panel.body = Ui.Label(card, "lb_askBody", "", new Vector2(0, 26), new Vector2(420, 100), Theme.SmallSize, Theme.TextSoft);
        panel.body.wrap = true;
        panel.body.shrinkToFit = true;
        panel.keep = DailyScreen.Localize(Ui.Button(card, "btnAskKeep", "", new Vector2(-110, -104), new Vector2(200, 66), Theme.Accent, Theme.SmallSize + 2,
            _ => panel.Keep()), "btnAskKeep");
        panel.keep.isDefault = true;
        DailyScreen.Localize(Ui.Button(card, "btnAskReplace", "", new Vector2(110, -104), new Vector2(200, 66), null, Theme.SmallSize + 2,
            _ => panel.Replace()), "btnAskReplace");
        overlay.gameObject.SetActive(false);
        return panel;
    }
}
