using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The panel that says a page could not be opened (no browser took it): the address in full, a button that copies
/// it to the clipboard, and Close, which the back key and Enter press too.
/// </summary>
public sealed class LinkPanel : Component
{
    public Text? address, note;
    private string shown = "";
    private bool copied;

    /// <summary>The address shown and copied.</summary>
    public string Address => shown;

    public void Show(string link)
    {
        shown = link;
        copied = false;
        if (address.IsLive()) address.text = link;
        Relabel();
        gameObject.SetActive(true);
    }

    public override void Awake() => Localization.Follow(this, Relabel);

    private void Relabel()
    {
        if (note.IsLive()) note.text = copied ? Localization.Get("linkCopied") : "";
    }

    /// <summary>Puts the address on the clipboard, and says so.</summary>
    public void Copy()
    {
        GameManager.getInstance().playSfx("click");
        world.Platform.ClipboardText = shown;
        copied = true;
        Relabel();
    }

    public void Close()
    {
        GameManager.getInstance().playSfx("click");
        gameObject.SetActive(false);
    }

    /// <summary>The panel over the whole menu, hidden.</summary>
    public static LinkPanel Build(GameObject canvas)
    {
        var overlay = Ui.Shade(canvas, "panelLink", Theme.Overlay);
        var panel = overlay.gameObject.AddComponent<LinkPanel>();
        var card = Ui.Panel(overlay.gameObject, "card", Vector2.Zero, new Vector2(460, 480), Theme.Card).gameObject;
        card.AddComponent<CardFit>();
        Ui.LocalizedLabel(card, "title", "linkTitle", new Vector2(0, 186), new Vector2(400, 60), Theme.HeadingSize);
        var body = Ui.LocalizedLabel(card, "lb_linkBody", "linkBody", new Vector2(0, 100), new Vector2(400, 80), Theme.BodySize - 4, Theme.TextSoft);
        body.shrinkToFit = true;
        body.wrap = true;
        // The address on a field of its own, so it reads as something to copy; a long one wraps and shrinks to fit.
        var box = Ui.Panel(card, "linkBox", new Vector2(0, 4), new Vector2(410, 92), Theme.Background, 16f, blocks: false);
        panel.address = Ui.Label(box.gameObject, "lb_linkAddress", "", Vector2.Zero, new Vector2(390, 80), Theme.SmallSize, Theme.Text);
        panel.address.wrap = true;
        panel.address.shrinkToFit = true;
        panel.note = Ui.Label(card, "lb_linkNote", "", new Vector2(0, -70), new Vector2(400, 34), Theme.SmallSize, Theme.Head);
        panel.note.shrinkToFit = true;
        MainMenuScreen.Localize(Ui.Button(card, "btnLinkCopy", "", new Vector2(-105, -170), new Vector2(190, 66), null, Theme.SmallSize + 2, _ => panel.Copy()), "btnLinkCopy");
        var close = Ui.Button(card, "btnLinkClose", "", new Vector2(105, -170), new Vector2(190, 66), Theme.Accent, Theme.SmallSize + 2, _ => panel.Close());
        MainMenuScreen.Localize(close, "close");
        close.isDefault = true;
        overlay.gameObject.AddComponent<ClosablePanel>().closeButton = close;
        overlay.gameObject.SetActive(false);
        return panel;
    }
}
