using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The panel that asks for a figure's name: a title, the text field, a line of help and Cancel and Save. It opens
/// with a name in the field (selected, so that typing replaces it, or with the caret after it) and the field has
/// the keyboard; Enter or Save hands the name on, Escape or Cancel closes it. With the field let go (a press
/// elsewhere), Enter and the back key still save and cancel, as on the other panels.
/// </summary>
public sealed class NamePanel : Component, IScreenPanel
{
    public TextField? field;
    public Text? title;
    private Action<string>? confirm;
    private string titleKey = "";

    public bool IsOpen => gameObject.activeSelfFlag && gameObject.activeInHierarchy;

    /// <summary>Shows the panel with <paramref name="name"/> in the field; <paramref name="onConfirm"/> gets the name given.</summary>
    public void Open(string titleKey, string name, bool selectAll, Action<string> onConfirm)
    {
        confirm = onConfirm;
        this.titleKey = titleKey;
        gameObject.SetActive(true);
        Relabel();
        if (!field.IsLive()) return;
        field.text = name;
        field.Focus(selectAll);
    }

    public override void Awake() => Localization.Follow(this, Relabel);

    private void Relabel()
    {
        if (title.IsLive() && titleKey.Length > 0) title.text = Localization.Get(titleKey);
    }

    /// <summary>Hands the field's name on and closes.</summary>
    public void Confirm()
    {
        if (!IsOpen) return;
        var act = confirm;
        var name = field.IsLive() ? field.text : "";
        Close();
        act?.Invoke(name);
    }

    public void Cancel()
    {
        if (!IsOpen) return;
        Close();
    }

    private void Close()
    {
        confirm = null;
        field?.Blur();
        gameObject.SetActive(false);
    }

    public override void OnEnable() => ScreenPanels.Opened(this);
    public override void OnDisable() => ScreenPanels.Closed(this);
    public override void OnDestroy() => ScreenPanels.Closed(this);

    public void CloseByBack()
    {
        GameManager.getInstance().playSfx("click");
        Cancel();
    }

    public void PressDefault()
    {
        GameManager.getInstance().playSfx("click");
        Confirm();
    }

    /// <summary>The panel's layout over the whole screen, hidden; <paramref name="limit"/> is the longest name.</summary>
    public static NamePanel Build(GameObject canvas, int limit)
    {
        var overlay = Ui.Shade(canvas, "panelName", Theme.Overlay);
        var panel = overlay.gameObject.AddComponent<NamePanel>();
        var card = Ui.Panel(overlay.gameObject, "card", new Vector2(0, 90), new Vector2(480, 330), Theme.Card);
        card.gameObject.AddComponent<CardFit>();
        panel.title = Ui.Label(card.gameObject, "lb_nameTitle", "", new Vector2(0, 118), new Vector2(420, 48), Theme.HeadingSize - 8);

        // The outline lights while the field has the keyboard; the box inside it holds the text.
        var outline = Ui.Panel(card.gameObject, "fieldName", new Vector2(0, 32), new Vector2(400, 72), Theme.CardBorder, 20f);
        Ui.Panel(outline.gameObject, "fieldBox", Vector2.Zero, new Vector2(392, 64), Theme.Background, 16f, blocks: false);
        var selection = Ui.Panel(outline.gameObject, "fieldSelection", Vector2.Zero, new Vector2(368, 44), Theme.AccentSoft, 10f, blocks: false);
        var text = Ui.Label(outline.gameObject, "lb_fieldText", "", Vector2.Zero, new Vector2(356, 48), Theme.BodySize, Theme.Text, TextAnchor.MiddleLeft);
        text.shrinkToFit = true;
        var field = Ui.Field(outline, text, selection, limit);
        field.AddSubmitListener(_ =>
        {
            GameManager.getInstance().playSfx("click");
            panel.Confirm();
        });
        field.AddCancelListener(() =>
        {
            GameManager.getInstance().playSfx("click");
            panel.Cancel();
        });
        panel.field = field;

        var help = Ui.LocalizedLabel(card.gameObject, "lb_nameHelp", "nameHelp", new Vector2(0, -30), new Vector2(440, 26), 16f, Theme.TextSoft);
        LargeTextLook.Of(canvas).Scale(help, new Vector2(0, -32), new Vector2(450, 32));
        DailyScreen.Localize(Ui.Button(card.gameObject, "btnNameCancel", "", new Vector2(-105, -110), new Vector2(190, 62), null, Theme.SmallSize, _ =>
        {
            GameManager.getInstance().playSfx("click");
            panel.Cancel();
        }), "btnNameCancel");
        DailyScreen.Localize(Ui.Button(card.gameObject, "btnNameOk", "", new Vector2(105, -110), new Vector2(190, 62), Theme.Accent, Theme.SmallSize, _ =>
        {
            GameManager.getInstance().playSfx("click");
            panel.Confirm();
        }), "btnNameOk").isDefault = true;
        overlay.gameObject.SetActive(false);
        return panel;
    }
}
