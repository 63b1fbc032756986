using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The settings panel of the main menu: a card over the dimmed menu with a row for each option. A choice or a volume
/// has its label above its control (the Spanish labels need the card's width); a switch has its label beside it.
/// In a landscape window the rows stand in two columns on a wider, lower card (see <see cref="SettingsColumns"/>).
/// </summary>
public static class SettingsPanelLayout
{
    /// <summary>The card's size in a landscape window, its rows in two columns.</summary>
    public static readonly Vector2 WideCard = new(1000f, 620f);
    public const float CardWidth = 500f;
    public const float CardHeight = 900f;
    /// <summary>The width the rows take inside the card.</summary>
    public const float RowWidth = 440f;
    public const float LabelSize = Theme.SmallSize + 2;
    public const float ControlHeight = 56f;
    /// <summary>A label above its control, and the control: one choice, volume or name row.</summary>
    private const float TallRow = 100f;
    private const float SwitchRow = 62f;

    /// <summary>Builds the panel, hidden, on the menu's canvas; its Close button (and the back key, and Enter) hides it.</summary>
    public static SettingsPanel Build(GameObject canvas, Action<GameObject> onClose)
    {
        var overlay = Ui.Shade(canvas, "panelSettings", Theme.Overlay);
        var card = Ui.Panel(overlay.gameObject, "card", Vector2.Zero, new Vector2(CardWidth, CardHeight), Theme.Card).gameObject;
        card.AddComponent<CardFit>();
        var panel = overlay.gameObject.AddComponent<SettingsPanel>();
        Ui.LocalizedLabel(card, "title", "settingsTitle", new Vector2(0, CardHeight / 2 - 48), new Vector2(RowWidth, 60), Theme.HeadingSize);

        float y = CardHeight / 2 - 100;
        Action<GameObject> press = g => panel.OnPress(g);
        var columns = card.AddComponent<SettingsColumns>();
        int first = card.Children.Count;
        NameRow(card, ref y, panel);
        panel.language = Choice(card, ref y, "optLanguage", ["btnLangEnglish", "btnLangSpanish"], ["langEnglish", "langSpanish"], press);
        panel.palette = Choice(card, ref y, "optPalette", ["btnPaletteStandard", "btnPaletteSafe"], ["paletteStandard", "paletteSafe"], press);
        panel.musicVolume = Volume(card, ref y, "Music", "optMusicVolume", press);
        panel.musicVolume.music = true;
        // The first column ends here; the second starts with the effects' volume.
        columns.Split(card, first, card.Children.Count, CardHeight / 2 - 100 - y);
        int second = card.Children.Count;
        panel.sfxVolume = Volume(card, ref y, "Sfx", "optSfxVolume", press);
        Action<Toggle> changed = t => panel.OnToggle(t);
        panel.reducedMotion = Switch(card, ref y, "ToggleMotion", "optReducedMotion", changed);
        panel.largeText = Switch(card, ref y, "ToggleLargeText", "optLargeText", changed);
        panel.fullScreen = Switch(card, ref y, "ToggleFullScreen", "optFullScreen", changed);
        columns.Rest(card, second);

        var close = Ui.Button(card, "btnSettingsClose", "", new Vector2(0, -CardHeight / 2 + 60), new Vector2(220, 70), Theme.Accent, Theme.BodySize, onClose);
        Localize(close, "close");
        overlay.gameObject.AddComponent<ClosablePanel>().closeButton = close;
        overlay.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>A row's label, on the left of the row.</summary>
    private static Text RowLabel(GameObject card, string key, float y, float width) =>
        Ui.LocalizedLabel(card, "lb_" + key, key, new Vector2(-RowWidth / 2 + width / 2, y), new Vector2(width, 34), LabelSize, Theme.Text, TextAnchor.MiddleLeft);

    /// <summary>
    /// The name the player goes by on the boards: a label, a line for what the field says back (a letter refused, a
    /// blank name), and under them the field, which keeps a change when Enter is pressed or the field is let go.
    /// </summary>
    private static void NameRow(GameObject card, ref float y, SettingsPanel panel)
    {
        RowLabel(card, "optPlayerName", y - 17, 150);
        panel.nameNote = Ui.Label(card, "lb_playerNameNote", "", new Vector2(RowWidth / 2 - 140, y - 17), new Vector2(280, 34), 16f, Theme.TextSoft, TextAnchor.MiddleRight);
        panel.nameNote.shrinkToFit = true;
        var outline = Ui.Panel(card, "fieldPlayerName", new Vector2(0, y - 69), new Vector2(RowWidth, ControlHeight), Theme.CardBorder, 16f);
        Ui.Panel(outline.gameObject, "fieldBox", Vector2.Zero, new Vector2(RowWidth - 8, ControlHeight - 8), Theme.Background, 12f, blocks: false);
        var selection = Ui.Panel(outline.gameObject, "fieldSelection", Vector2.Zero, new Vector2(RowWidth - 28, ControlHeight - 16), Theme.AccentSoft, 8f, blocks: false);
        // One size: a long name runs to the field's edge and no further (the field holds the longest name the boards take).
        var text = Ui.Label(outline.gameObject, "lb_playerName", "", Vector2.Zero, new Vector2(RowWidth - 32, ControlHeight - 12), LabelSize, Theme.Text, TextAnchor.MiddleLeft);
        text.shrinkToFit = false;
        var field = Ui.Field(outline, text, selection, Unbroken.Scores.Contract.PlayerNames.MaxLength);
        field.allows = c => NameLook.Draws(card.world, c);
        field.onRefused = panel.NameRefused;
        field.AddSubmitListener(_ => panel.KeepName());
        field.AddCancelListener(panel.RevertName);
        field.onBlur = panel.KeepName;
        panel.playerName = field;
        y -= TallRow;
    }

    /// <summary>A label and, under it, one button for each choice across the row; the chosen one is lit.</summary>
    private static Button[] Choice(GameObject card, ref float y, string labelKey, string[] names, string[] captionKeys, Action<GameObject> press)
    {
        RowLabel(card, labelKey, y - 17, RowWidth);
        const float gap = 12;
        float width = (RowWidth - gap * (names.Length - 1)) / names.Length;
        var buttons = new Button[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            float x = -RowWidth / 2 + width / 2 + i * (width + gap);
            buttons[i] = Ui.Button(card, names[i], "", new Vector2(x, y - 69), new Vector2(width, ControlHeight), null, Theme.SmallSize, press);
            Localize(buttons[i], captionKeys[i]);
        }
        y -= TallRow;
        return buttons;
    }

    /// <summary>A label with the value on its right and, under it, a step down, the track and a step up.</summary>
    private static VolumeSlider Volume(GameObject card, ref float y, string name, string labelKey, Action<GameObject> press)
    {
        RowLabel(card, labelKey, y - 17, RowWidth - 90);
        var value = Ui.Label(card, "lb_value" + name, "", new Vector2(RowWidth / 2 - 40, y - 17), new Vector2(80, 34), LabelSize, Theme.TextSoft, TextAnchor.MiddleRight);
        float cy = y - 69;
        var down = Step(card, "btn" + name + "Down", -RowWidth / 2 + ControlHeight / 2, cy, plus: false, press);
        var up = Step(card, "btn" + name + "Up", RowWidth / 2 - ControlHeight / 2, cy, plus: true, press);

        // The track takes the press (a button with no caption); the groove, fill and knob inside it only show the value.
        float trackWidth = RowWidth - 2 * ControlHeight - 2 * 14;
        var track = Ui.Rect(card, "slider" + name, new Vector2(0, cy), new Vector2(trackWidth, ControlHeight));
        var hit = track.AddComponent<Image>();
        hit.sprite = Sprite.Shape(ShapeKind.Rectangle, trackWidth, ControlHeight, 1f);
        hit.color = Color.clear;
        var trackButton = track.AddComponent<Button>();
        float inner = trackWidth - VolumeSlider.KnobSize;
        Ui.Panel(track, "groove", Vector2.Zero, new Vector2(inner, 12), Theme.Button, 6, blocks: false);
        var fill = Ui.Panel(track, "fill", new Vector2(-inner / 2, 0), new Vector2(inner, 12), Theme.Accent, 6, blocks: false);
        fill.rectTransform!.pivot = new Vector2(0, 0.5f);
        var knob = Ui.Shape(track, "knob", ShapeKind.Circle, Vector2.Zero, new Vector2(VolumeSlider.KnobSize, VolumeSlider.KnobSize), Theme.Text);

        var slider = track.AddComponent<VolumeSlider>();
        slider.track = trackButton;
        slider.fill = fill;
        slider.knob = knob;
        slider.valueLabel = value;
        slider.down = down;
        slider.up = up;
        slider.span = inner;
        y -= TallRow;
        return slider;
    }

    /// <summary>A square button with a minus or a plus drawn on it.</summary>
    private static Button Step(GameObject card, string name, float x, float y, bool plus, Action<GameObject> press)
    {
        var b = Ui.Button(card, name, "", new Vector2(x, y), new Vector2(ControlHeight, ControlHeight), null, Theme.SmallSize, press);
        var bar = new Vector2(22, 4);
        Ui.Panel(b.gameObject, "bar", Vector2.Zero, bar, Theme.Text, 2, blocks: false);
        if (plus) Ui.Panel(b.gameObject, "bar2", Vector2.Zero, new Vector2(bar.Y, bar.X), Theme.Text, 2, blocks: false);
        return b;
    }

    /// <summary>A label on the left and a switch on the right; checked is on.</summary>
    private static Toggle Switch(GameObject card, ref float y, string name, string labelKey, Action<Toggle> changed)
    {
        float cy = y - SwitchRow / 2;
        RowLabel(card, labelKey, cy, RowWidth - 100);
        var t = Ui.Switch(card, name, new Vector2(RowWidth / 2 - 42, cy), false, changed);
        y -= SwitchRow;
        return t;
    }

    private static void Localize(Button b, string key) => MainMenuScreen.Localize(b, key);
}

/// <summary>
/// The settings card's two layouts: one column of rows (portrait), or two columns on a wider, lower card (landscape):
/// the language, the palette and the music's volume on the left; the effects' volume and the switches on the right.
/// </summary>
public sealed class SettingsColumns : Component
{
    /// <summary>Each row's objects with their portrait places, and whether they go to the second column.</summary>
    private readonly List<(GameObject Target, Vector2 At, bool Second)> rows = new();
    /// <summary>How far down the card the second column starts in the portrait layout.</summary>
    private float secondDrop;
    private readonly Arrangement arrangement = new();

    /// <summary>The card's children from <paramref name="from"/> to <paramref name="to"/> make the first column, which is <paramref name="drop"/> tall.</summary>
    internal void Split(GameObject card, int from, int to, float drop)
    {
        Take(card, from, to, second: false);
        secondDrop = drop;
    }

    /// <summary>The card's children from <paramref name="from"/> on, up to now, make the second column.</summary>
    internal void Rest(GameObject card, int from) => Take(card, from, card.Children.Count, second: true);

    private void Take(GameObject card, int from, int to, bool second)
    {
        for (int i = from; i < to; i++)
        {
            var o = card.Children[i];
            rows.Add((o, new Vector2(o.localPosition.X, o.localPosition.Y), second));
        }
    }

    /// <summary>Lays the card out in one column or in two.</summary>
    public void Arrange(bool landscape)
    {
        if (!landscape)
        {
            arrangement.Portrait();
            return;
        }
        var wide = SettingsPanelLayout.WideCard;
        float column = wide.X / 4f;
        // Both columns start under the title; the rows keep their places in their column.
        float shift = (wide.Y - SettingsPanelLayout.CardHeight) / 2;
        arrangement.Place(gameObject, Vector2.Zero, wide);
        foreach (var (target, at, second) in rows)
            arrangement.Place(target, at + (second ? new Vector2(column, shift + secondDrop) : new Vector2(-column, shift)));
        arrangement.Place(gameObject.FindChild("title"), new Vector2(0, wide.Y / 2 - 48));
        arrangement.Place(gameObject.FindChild("btnSettingsClose"), new Vector2(0, -wide.Y / 2 + 60));
    }
}
