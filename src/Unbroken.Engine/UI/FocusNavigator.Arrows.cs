using System.Numerics;

namespace Unbroken.Engine;

// Where an arrow key takes the focus: the row over or under first, else the nearest control within a cone.
public sealed partial class FocusNavigator
{
    /// <summary>
    /// The nearest control that way: first within 45 degrees of the direction, else within 70; the distance across
    /// the direction counts twice, so a control in line wins over a nearer one off to the side.
    /// </summary>
    private bool Move(GameObject? root, Selectable focused, FocusDirection direction)
    {
        Gather(root);
        var from = focused.GetComponent<RectTransform>()!.WorldCenter;
        var dir = Vector(direction);
        var best = InBeam(reachable, focused, dir) ?? Nearest(reachable, focused, from, dir, 1f) ?? Nearest(reachable, focused, from, dir, 2.75f);
        if (best is null) return false;
        Focus(best);
        return true;
    }

    /// <summary>The way of a direction, y up.</summary>
    public static Vector2 Vector(FocusDirection direction) => direction switch
    {
        FocusDirection.Left => new Vector2(-1, 0),
        FocusDirection.Right => new Vector2(1, 0),
        FocusDirection.Up => new Vector2(0, 1),
        _ => new Vector2(0, -1),
    };

    /// <summary>
    /// The control that way whose rectangle overlaps the focused one's across the way (in its beam: a row below, the
    /// next in a row), nearest by the gap between the two counted thirteen times over the distance between their
    /// centres across (squared); null when no control lies in the beam. So Down from a button reaches the row just
    /// below it, even where a button further down sits straight under it.
    /// </summary>
    private static Selectable? InBeam(List<Selectable> candidates, Selectable from, Vector2 dir)
    {
        var (fMin, fMax) = WorldRect(from);
        var fc = (fMin + fMax) * 0.5f;
        var across = new Vector2(MathF.Abs(dir.Y), MathF.Abs(dir.X));
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in candidates)
        {
            if (ReferenceEquals(s, from)) continue;
            var (min, max) = WorldRect(s);
            var c = (min + max) * 0.5f;
            if (Vector2.Dot(c - fc, dir) <= 1e-3f) continue;
            // Overlap across the way.
            if (Vector2.Dot(max, across) <= Vector2.Dot(fMin, across) || Vector2.Dot(min, across) >= Vector2.Dot(fMax, across)) continue;
            // The gap along the way, from the focused rectangle's far edge to the candidate's near edge.
            float farEdge = dir.X + dir.Y > 0 ? Vector2.Dot(fMax, dir) : Vector2.Dot(fMin, dir);
            float nearEdge = dir.X + dir.Y > 0 ? Vector2.Dot(min, dir) : Vector2.Dot(max, dir);
            float gap = MathF.Max(0f, nearEdge - farEdge);
            float side = Vector2.Dot(c - fc, across);
            float score = 13f * gap * gap + side * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    /// <summary>A control's rectangle in world space (its corners' span; the controls are not turned).</summary>
    private static (Vector2 min, Vector2 max) WorldRect(Selectable s)
    {
        var rt = s.GetComponent<RectTransform>()!;
        var (min, max) = rt.LocalRect;
        var a = rt.gameObject.TransformPoint(min);
        var b = rt.gameObject.TransformPoint(max);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static Selectable? Nearest(List<Selectable> candidates, Selectable from, Vector2 at, Vector2 dir, float spread)
    {
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in candidates)
        {
            if (ReferenceEquals(s, from)) continue;
            var score = Score(s.GetComponent<RectTransform>()!.WorldCenter - at, dir, spread);
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    /// <summary>
    /// How far a point lies that way (<paramref name="delta"/> from where the focus is, along <paramref name="dir"/>),
    /// the distance across counted twice; <see cref="float.MaxValue"/> outside the cone whose sides go
    /// <paramref name="spread"/> across for one along.
    /// </summary>
    public static float Score(Vector2 delta, Vector2 dir, float spread)
    {
        float along = Vector2.Dot(delta, dir);
        float across = MathF.Abs(delta.X * dir.Y - delta.Y * dir.X);
        if (along <= 1e-3f || across > along * spread) return float.MaxValue;
        return along + 2f * across;
    }
}
