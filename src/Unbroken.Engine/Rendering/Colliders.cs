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
}

/// <summary>A circle of <see cref="radius"/> in the object's local units.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
    protected override bool ContainsLocal(Vector2 local) => local.LengthSquared() <= radius * radius;
}

/// <summary>A box of <see cref="size"/> centred on the object (plus offset), in local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
    protected override bool ContainsLocal(Vector2 local) => MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Y) <= size.Y / 2;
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
}
