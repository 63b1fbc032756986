using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>Builders for the UI objects of the screen layouts, in reference pixels (origin bottom-left of the canvas).</summary>
public static class Ui
{
    /// <summary>
    /// The keyboard focus of every screen: while a client view (leaderboard, achievements, intermission) or a screen
    /// panel (hint question, shop, privacy, a name) is open, it stays among that panel's controls; the ring grows in
    /// only when the player has not asked for less motion.
    /// </summary>
    public static void InstallFocus(World world)
    {
        world.Focus.Scope = FocusScope;
        world.Focus.ReducedMotion = () => GameOptions.ReducedMotion;
    }

    private static GameObject? FocusScope()
    {
        if (ShellOverlay.Topmost is { } view) return view.gameObject;
        return ScreenPanels.Topmost is Component panel && panel.IsLive() ? panel.gameObject : null;
    }

    /// <summary>
    /// A full-screen canvas root, the size of the running screen's reference; <paramref name="keepsPortrait"/> for a
    /// layer laid out in the portrait reference on every screen.
    /// </summary>
    public static GameObject Canvas(string name, int sortingOrder = 0, bool keepsPortrait = false)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        var world = World.Current;
        rt.size = keepsPortrait || world is null ? new Vector2(Theme.Width, Theme.Height) : world.Reference;
        rt.pivot = Vector2.Zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.keepsPortrait = keepsPortrait;
        canvas.sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>
    /// A dimming layer over the whole window (whatever part of it the screen's view covers) behind a panel;
    /// <paramref name="blocks"/> when it takes the presses meant for what lies under it.
    /// </summary>
    public static Image Shade(GameObject parent, string name, Color color, bool blocks = true)
    {
        var img = Panel(parent, name, new Vector2(Theme.Width / 2, Theme.Height / 2), new Vector2(Theme.Width, Theme.Height), color, 0f, blocks);
        img.gameObject.AddComponent<FillsWindow>();
        return img;
    }

    /// <summary>An empty UI object with a rectangle, centred at <paramref name="pos"/> in its parent.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.localPosition = new Vector3(pos, 0);
        var rt = go.AddComponent<RectTransform>();
        rt.size = size;
        return go;
    }

    /// <summary>A rounded panel that stops presses.</summary>
    public static Image Panel(GameObject parent, string name, Vector2 pos, Vector2 size, Color color, float radius = Theme.PanelRadius, bool blocks = true)
    {
        var go = Rect(parent, name, pos, size);
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Shape(radius > 0 ? ShapeKind.RoundedPanel : ShapeKind.Rectangle, size.X, size.Y, 1f, cornerRadius: radius);
        img.color = color;
        img.raycastTarget = blocks;
        return img;
    }

    /// <summary>An image of a vector shape.</summary>
    public static Image Shape(GameObject parent, string name, ShapeKind kind, Vector2 pos, Vector2 size, Color color)
    {
        var go = Rect(parent, name, pos, size);
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Shape(kind, size.X, size.Y, 1f);
        img.color = color;
        return img;
    }

    /// <summary>A text label.</summary>
    public static Text Label(GameObject parent, string name, string text, Vector2 pos, Vector2 size, float fontSize = Theme.BodySize,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = Rect(parent, name, pos, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Theme.Text;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A label whose text follows a key of the text tables.</summary>
    public static Text LocalizedLabel(GameObject parent, string name, string key, Vector2 pos, Vector2 size, float fontSize = Theme.BodySize,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Label(parent, name, "", pos, size, fontSize, color, alignment);
        t.gameObject.AddComponent<TextLocalizer>().key = key;
        return t;
    }

    /// <summary>A rounded button with a caption label (named "Text") as its child.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 pos, Vector2 size, Color? color = null,
        float fontSize = Theme.BodySize, Action<GameObject>? onClick = null)
    {
        var img = Panel(parent, name, pos, size, color ?? Theme.Button, MathF.Min(Theme.ButtonRadius, size.Y / 2));
        var b = img.gameObject.AddComponent<Button>();
        Label(img.gameObject, "Text", caption, Vector2.Zero, size - new Vector2(16, 8), fontSize);
        if (onClick is not null) b.AddListener(onClick);
        return b;
    }

    /// <summary>A switch: a rounded track with a knob that slides right and lights when checked.</summary>
    public static Toggle Switch(GameObject parent, string name, Vector2 pos, bool isOn, Action<Toggle>? onChange = null)
    {
        var size = new Vector2(84, 44);
        var track = Panel(parent, name, pos, size, Theme.Button, size.Y / 2);
        var t = track.gameObject.AddComponent<Toggle>();
        t.SetIsOnWithoutNotify(isOn);
        var knob = Shape(track.gameObject, "knob", ShapeKind.Circle, Vector2.Zero, new Vector2(34, 34), Theme.Text);
        var look = track.gameObject.AddComponent<SwitchLook>();
        look.knob = knob;
        look.track = track;
        if (onChange is not null) t.AddListener(onChange);
        return t;
    }

    /// <summary>
    /// A text field on its outline panel: the label that shows the text, the mark behind a selection, and the outline
    /// that lights while the field has the keyboard; at most <paramref name="limit"/> characters.
    /// </summary>
    public static TextField Field(Image outline, Text label, Image selection, int limit)
    {
        var field = outline.gameObject.AddComponent<TextField>();
        field.label = label;
        field.selectionMark = selection;
        field.outline = outline;
        field.focusedColor = Theme.Accent;
        field.idleColor = Theme.CardBorder;
        field.pressedTint = Color.white;
        field.characterLimit = limit;
        return field;
    }

    /// <summary>The black mask of the fades over the whole window, drawn above everything and letting presses through; starts hidden.</summary>
    public static Image Mask(GameObject canvas)
    {
        var go = Rect(canvas, "mask", new Vector2(Theme.Width / 2, Theme.Height / 2), new Vector2(Theme.Width + 4, Theme.Height + 4));
        go.AddComponent<FillsWindow>();
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Shape(ShapeKind.Rectangle, Theme.Width, Theme.Height, 1f);
        img.color = Color.black;
        img.raycastTarget = false;
        go.SetActive(false);
        return img;
    }

    /// <summary>The calm background of a screen: a full-screen navy gradient image.</summary>
    public static Image Background(GameObject canvas)
    {
        var go = Rect(canvas, "background", new Vector2(Theme.Width / 2, Theme.Height / 2), new Vector2(Theme.Width, Theme.Height));
        var img = go.AddComponent<Image>();
        img.sprite = Sprite.Shape(ShapeKind.Rectangle, Theme.Width, Theme.Height, 1f, name: "background");
        img.color = Theme.Background;
        return img;
    }
}
