using System.Numerics;

namespace Unbroken.Engine;

/// <summary>
/// The root of a UI tree. Its world space is window pixels (origin bottom-left, y up): the host scales the
/// canvas from the running screen's reference size (<see cref="World.Reference"/>) to fit the window and centres
/// it, so children are laid out in reference pixels and read back in window pixels. Canvases are drawn after the world, by sorting order.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;

    /// <summary>
    /// A canvas that lives in the world instead of on the screen: it keeps the placement its parents give it
    /// (no fitting to the view), is drawn through the camera with the world's sprites (by <see cref="sortingOrder"/>
    /// among them), and takes no pointer presses. Labels on board objects use it.
    /// </summary>
    public bool worldSpace;

    /// <summary>
    /// A canvas laid out in the portrait reference on every screen (the layers above all screens), placed on the
    /// portrait view whatever the running screen's reference is.
    /// </summary>
    public bool keepsPortrait;

    public override void Awake() => world.Canvases.Add(this);

    public override void OnDestroy() => world.Canvases.Remove(this);

    /// <summary>Places the canvas root on its view rectangle.</summary>
    internal void Fit(World w)
    {
        if (worldSpace) return;
        var view = keepsPortrait ? w.PortraitView : w.View;
        gameObject.localPosition = new Vector3(view.X, view.Y, 0);
        gameObject.localScale = new Vector3(view.Scale, view.Scale, 1);
        gameObject.localRotation = 0;
    }
}

/// <summary>
/// Lays a screen out for the world's reference: <see cref="arrange"/> runs when the screen is built with it and
/// again whenever the reference changes (the window turned from portrait to landscape, or a landscape window
/// changed its width), so a screen follows the window's shape without being built anew.
/// </summary>
public sealed class ScreenLayout : Component
{
    public Action<World>? arrange;

    public override void Awake() => world.Layouts.Add(this);
    public override void OnDestroy() => world.Layouts.Remove(this);

    /// <summary>Lays the screen out for the current reference now.</summary>
    public void Arrange() => arrange?.Invoke(world);
}

/// <summary>
/// Stretches its object's rectangle over the whole window, whatever part of it the canvas's view covers: the
/// shades behind panels and the fades' mask. It follows the window every frame while it is shown.
/// </summary>
public sealed class FillsWindow : Component
{
    public override void OnEnable() => Fill();
    public override void Update() => Fill();

    /// <summary>Sets the object's place and size in its parent so the rectangle covers the window, with a pixel to spare.</summary>
    public void Fill()
    {
        var parent = gameObject.parent;
        var rt = GetComponent<RectTransform>();
        if (parent is null || rt is null) return;
        float sw = world.Input.ScreenWidth, sh = world.Input.ScreenHeight;
        var a = parent.InverseTransformPoint(new Vector2(-2, -2));
        var b = parent.InverseTransformPoint(new Vector2(sw + 2, sh + 2));
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var size = max - min;
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y)) return;
        rt.size = size;
        gameObject.localPosition = new Vector3(min + rt.pivot * size, gameObject.localPosition.Z);
    }
}

/// <summary>Text alignment inside a label's rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether pointer presses stop at this graphic (buttons and panels) or pass through (labels, masks).</summary>
    public bool raycastTarget;

    public RectTransform? rectTransform => gameObject.GetComponent<RectTransform>();
}

/// <summary>A UI image: a sprite (or a vector shape) stretched over the object's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
}

/// <summary>A UI text label in the game's font.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 32f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Shrink the text to fit its rectangle when it is too wide.</summary>
    public bool shrinkToFit = true;
    /// <summary>Break long lines at spaces to fit the rectangle's width.</summary>
    public bool wrap;
    public float lineSpacing = 1.15f;
}
