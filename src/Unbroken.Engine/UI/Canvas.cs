using System.Numerics;

namespace Unbroken.Engine;

/// <summary>
/// The root of a UI tree. Its world space is window pixels (origin bottom-left, y up): the host scales the
/// canvas from the portrait reference size to fit the window and centres it, so children are laid out in
/// reference pixels and read back in window pixels. Canvases are drawn after the world, by sorting order.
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

    public override void Awake() => world.Canvases.Add(this);
    public override void OnDestroy() => world.Canvases.Remove(this);

    /// <summary>Places the canvas root on the view rectangle.</summary>
    internal void Fit(ViewRect view)
    {
        if (worldSpace) return;
        gameObject.localPosition = new Vector3(view.X, view.Y, 0);
        gameObject.localScale = new Vector3(view.Scale, view.Scale, 1);
        gameObject.localRotation = 0;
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
