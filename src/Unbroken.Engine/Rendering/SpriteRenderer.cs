using System.Numerics;

namespace Unbroken.Engine;

/// <summary>Draws a sprite in the world, under the camera: colour, alpha, order.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.white;
    /// <summary>Higher orders are drawn later (on top); equal orders keep the scene order.</summary>
    public int sortingOrder;

    /// <summary>The world-space box of the sprite's corners, through the object's transform.</summary>
    public Bounds bounds
    {
        get
        {
            if (sprite is null) return new Bounds(new Vector2(gameObject.position.X, gameObject.position.Y), new Vector2(gameObject.position.X, gameObject.position.Y));
            var size = sprite.UnitSize;
            var min = -sprite.pivot * size;
            var max = min + size;
            var m = gameObject.localToWorld;
            Span<Vector2> corners = stackalloc Vector2[4];
            corners[0] = Vector2.Transform(min, m);
            corners[1] = Vector2.Transform(new Vector2(max.X, min.Y), m);
            corners[2] = Vector2.Transform(max, m);
            corners[3] = Vector2.Transform(new Vector2(min.X, max.Y), m);
            var lo = corners[0];
            var hi = corners[0];
            for (int i = 1; i < 4; i++)
            {
                lo = Vector2.Min(lo, corners[i]);
                hi = Vector2.Max(hi, corners[i]);
            }
            return new Bounds(lo, hi);
        }
    }
}
