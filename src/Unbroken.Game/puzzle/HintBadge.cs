using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The round badge behind a node's hint number: shown with the number and widened to fit it ("3", "2,6").</summary>
public sealed class HintBadge : Component
{
    public Image? badge;
    /// <summary>The rim around the badge, <see cref="rim"/> wider on every side.</summary>
    public Image? edge;
    public Text? label;
    public float rim = 3f;
    /// <summary>Height of the badge, and its width for one digit, in the canvas's units.</summary>
    public float size = 50f;
    public float perExtraChar = 22f;

    /// <summary>Shows the badge behind the label if the label is shown, sized to its text.</summary>
    public void Fit()
    {
        if (!badge.IsLive() || !label.IsLive()) return;
        badge.enabled = label.enabled;
        float w = size + perExtraChar * Math.Max(0, label.text.Length - 1);
        var rt = badge.GetComponent<RectTransform>();
        if (rt is not null) rt.size = new Vector2(w, size);
        var lrt = label.GetComponent<RectTransform>();
        if (lrt is not null) lrt.size = new Vector2(w, size);
        badge.sprite = Sprite.Shape(ShapeKind.RoundedPanel, w, size, 1f, cornerRadius: size / 2f, name: "hintBadge");
        if (!edge.IsLive()) return;
        edge.enabled = label.enabled;
        float ew = w + 2 * rim, eh = size + 2 * rim;
        var ert = edge.GetComponent<RectTransform>();
        if (ert is not null) ert.size = new Vector2(ew, eh);
        edge.sprite = Sprite.Shape(ShapeKind.RoundedPanel, ew, eh, 1f, cornerRadius: eh / 2f, name: "hintBadgeEdge");
    }
}
