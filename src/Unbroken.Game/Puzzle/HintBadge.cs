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
    /// <summary>The radius of the point's disc in the canvas's units: the badge keeps clear of it.</summary>
    public float pointRadius = 22f;

    /// <summary>
    /// The least distance, in world units, between two numbered points of the board: a larger badge grows only as far
    /// as that leaves the numbers of close points apart. Infinite until the board tells.
    /// </summary>
    public float room = float.PositiveInfinity;

    private float fontSize;
    private Vector3 at;
    private bool watching;

    public override void Awake()
    {
        if (label.IsLive()) fontSize = label.fontSize;
        if (badge.IsLive()) at = badge.gameObject.localPosition;
        GameOptions.Changed += Fit;
        watching = true;
        Fit();
    }

    public override void OnDestroy()
    {
        if (watching) GameOptions.Changed -= Fit;
        watching = false;
    }

    /// <summary>Shows the badge behind the label if the label is shown, sized to its text and to the player's text size.</summary>
    public void Fit()
    {
        if (!badge.IsLive() || !label.IsLive()) return;
        badge.enabled = label.enabled;
        float k = GameOptions.SmallTextScale;
        // Close points keep their numbers apart: a number grows no taller than half the room between two points
        // (in this canvas's units), since a badge of two steps ("3,9") is twice as wide as it is tall.
        float unitsPerWorld = 1f / MathF.Max(1e-6f, MathF.Abs(gameObject.lossyScale.Y));
        if (k > 1 && fontSize > 0 && float.IsFinite(room)) k = Math.Clamp(room * unitsPerWorld / (2 * fontSize), 1f, k);
        if (fontSize > 0) label.fontSize = fontSize * k;
        // The badge stands beside the point, up and to the right: its lower left corner (with the rim) clear of the
        // point's disc, and a wider or larger badge grows away from the point, never over it.
        float size = this.size * k, perExtraChar = this.perExtraChar * k;
        float w = size + perExtraChar * Math.Max(0, label.text.Length - 1);
        float corner = pointRadius * 0.72f + rim + 2f;
        var place = new Vector3(corner + w / 2f, corner + size / 2f, at.Z);
        badge.gameObject.localPosition = place;
        label.gameObject.localPosition = place;
        var rt = badge.GetComponent<RectTransform>();
        if (rt is not null) rt.size = new Vector2(w, size);
        var lrt = label.GetComponent<RectTransform>();
        if (lrt is not null) lrt.size = new Vector2(w, size);
        badge.sprite = Sprite.Shape(ShapeKind.RoundedPanel, w, size, 1f, cornerRadius: size / 2f, name: "hintBadge");
        if (!edge.IsLive()) return;
        edge.enabled = label.enabled;
        edge.gameObject.localPosition = place;
        float ew = w + 2 * rim, eh = size + 2 * rim;
        var ert = edge.GetComponent<RectTransform>();
        if (ert is not null) ert.size = new Vector2(ew, eh);
        edge.sprite = Sprite.Shape(ShapeKind.RoundedPanel, ew, eh, 1f, cornerRadius: eh / 2f, name: "hintBadgeEdge");
    }
}
