/*
 * Keeps one ring object as a child of the focused control, so it follows that control's transform.
 * ShowRing, called from Settle at the end of a frame, hides, builds or reparents the ring, then
 * Fit sizes it in the control's local units. FocusRing animates scale and colour separately, and
 * is restarted whenever the ring reaches a control or reappears.
 */
using System.Numerics;

namespace Unbroken.Engine;

// The ring round the focused control: where it stands and how large it is.
public sealed partial class FocusNavigator
{
    private void ShowRing()
    {
        var target = visible && Valid(current, ScopeRoot()) && current!.ShowsFocusRing ? current : null;
        if (target is null)
        {
            // The ring is only switched off, so a later focus can reuse it.
            if (ring.IsLive() && ring.activeSelfFlag) ring.SetActive(false);
            return;
        }
        if (!ring.IsLive())
        {
            ring = new GameObject("focusRing", target.gameObject);
            ring.AddComponent<RectTransform>();
            var image = ring.AddComponent<Image>();
            image.sprite = Sprite.Shape(ShapeKind.RoundedFrame, 1, 1, 1f, name: "focusRing");
            image.raycastTarget = false;
            ringLook = ring.AddComponent<FocusRing>();
            // Both references must be set before Restart, since Apply returns early without them.
            ringLook.navigator = this;
            ringLook.image = image;
            ringLook.Restart();
        }
        if (!ReferenceEquals(ring.parent, target.gameObject))
        {
            ring.SetParent(target.gameObject, false);
            ringLook!.Restart();
        }
        else if (!ReferenceEquals(target.gameObject.Children[^1], ring)) ring.SetSiblingIndex(int.MaxValue);
        if (!ring.activeSelfFlag)
        {
            ring.SetActive(true);
            ringLook!.Restart();
        }
        Fit(target);
    }

    /// <summary>Lays the ring round the control's rectangle, its gap and width the same on every control whatever its scale.</summary>
    private void Fit(Selectable target)
    {
        var rt = target.GetComponent<RectTransform>()!;
        float scale = 1f;
        // Multiplies the scales from the control up to, but not including, its canvas. At a total
        // scale of 0.5 a gap of 5 becomes 10 local units; the floor of 1e-3 keeps the divisions
        // below finite.
        for (var o = target.gameObject; o is not null && o.GetComponent<Canvas>() is null; o = o.parent)
            scale *= MathF.Max(1e-3f, MathF.Min(MathF.Abs(o.localScale.X), MathF.Abs(o.localScale.Y)));
        var (min, max) = rt.LocalRect;
        float gap = ringGap / scale, width = ringWidth / scale;
        var rect = ring!.GetComponent<RectTransform>()!;
        rect.size = max - min + new Vector2(2 * (gap + width), 2 * (gap + width));
        var z = ring.localPosition.Z;
        ring.localPosition = new Vector3((min + max) / 2f, z);
        var sprite = ringLook!.image!.sprite!;
        float corner = target.GetComponent<Image>()?.sprite?.cornerRadius ?? 0f;
        // The radius grows with the offset to stay concentric, capped at half the shorter side.
        sprite.cornerRadius = MathF.Min(corner + gap + width, MathF.Min(rect.size.X, rect.size.Y) / 2f);
        sprite.thickness = width;
        sprite.width = rect.size.X;
        sprite.height = rect.size.Y;
    }
}
