using System.Numerics;

namespace Unbroken.Engine;

/// <summary>A 2D collider for pointer picking.</summary>
public abstract class Collider2D : Component
{
    public Vector2 offset;

    public override void Awake() => world.Colliders.Add(this);
    public override void OnDestroy() => world.Colliders.Remove(this);

    /// <summary>Whether the world point lies inside the collider.</summary>
    public bool OverlapPoint(Vector2 worldPoint) => ContainsLocal(gameObject.InverseTransformPoint(worldPoint) - offset);

    protected abstract bool ContainsLocal(Vector2 local);

    /// <summary>
    /// Where the segment from <paramref name="from"/> to <paramref name="to"/> (world points) first meets the
    /// collider, as a fraction from 0 to 1 of the way; negative when it misses.
    /// </summary>
    public float SegmentEntry(Vector2 from, Vector2 to)
    {
        System.Numerics.Matrix3x2.Invert(gameObject.localToWorld, out var toLocal);
        var a = Vector2.Transform(from, toLocal) - offset;
        var b = Vector2.Transform(to, toLocal) - offset;
        if (ContainsLocal(a)) return 0f;
        return EntryLocal(a, b);
    }

    /// <summary>The first fraction of the way from a to b (local points, a outside) inside the shape, or -1.</summary>
    protected abstract float EntryLocal(Vector2 a, Vector2 b);
}

/// <summary>A circle of <see cref="radius"/> in the object's local units.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
    protected override bool ContainsLocal(Vector2 local) => local.LengthSquared() <= radius * radius;

    protected override float EntryLocal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float dd = d.LengthSquared();
        if (dd == 0f) return -1f;
        // |a + t d|^2 = r^2, the smaller root.
        float ad = Vector2.Dot(a, d);
        float disc = ad * ad - dd * (a.LengthSquared() - radius * radius);
        if (disc < 0f) return -1f;
        float t = (-ad - MathF.Sqrt(disc)) / dd;
        return t >= 0f && t <= 1f ? t : -1f;
    }
}

/// <summary>A box of <see cref="size"/> centred on the object (plus offset), in local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
    protected override bool ContainsLocal(Vector2 local) => MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Y) <= size.Y / 2;

    protected override float EntryLocal(Vector2 a, Vector2 b)
    {
        // Slabs: the latest entry over both axes, if it comes before the earliest exit.
        float enter = 0f, exit = 1f;
        var d = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? a.X : a.Y, v = axis == 0 ? d.X : d.Y, h = (axis == 0 ? size.X : size.Y) / 2;
            if (v == 0f)
            {
                if (MathF.Abs(p) > h) return -1f;
                continue;
            }
            float t0 = (-h - p) / v, t1 = (h - p) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
            if (enter > exit) return -1f;
        }
        return enter;
    }
}

/// <summary>Point queries against the world's colliders.</summary>
public static class Physics2D
{
    /// <summary>
    /// Every enabled collider of an active object that contains the point, in scene order: the order the
    /// colliders were created (so a board's nodes come in the order they were built).
    /// </summary>
    public static void OverlapPointAll(Vector2 worldPoint, List<Collider2D> hits)
    {
        hits.Clear();
        var all = World.Current!.Colliders;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled) continue;
            if (c.OverlapPoint(worldPoint)) hits.Add(c);
        }
    }

    /// <summary>
    /// Every enabled collider of an active object that the segment from <paramref name="from"/> to
    /// <paramref name="to"/> meets, in the order the segment reaches them (scene order where it reaches two at
    /// once); <paramref name="entries"/> gets the fraction of the way at which each is reached.
    /// </summary>
    public static void OverlapSegmentAll(Vector2 from, Vector2 to, List<Collider2D> hits, List<float> entries)
    {
        hits.Clear();
        entries.Clear();
        var all = World.Current!.Colliders;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled) continue;
            float t = c.SegmentEntry(from, to);
            if (t < 0f) continue;
            int at = entries.Count;
            while (at > 0 && entries[at - 1] > t) at--;
            hits.Insert(at, c);
            entries.Insert(at, t);
        }
    }
}
