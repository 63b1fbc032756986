using System.Numerics;

namespace Unbroken.Engine;

/// <summary>The rectangle of a UI object: size in canvas units around its pivot (the object's position).</summary>
public sealed class RectTransform : Component
{
    public Vector2 size = new(100, 100);
    /// <summary>(0, 0) bottom-left, (0.5, 0.5) centre of the rectangle at the object's position.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>
    /// Everything below this object is laid out inside its rectangle (a page of a grid, say), so a painter may skip
    /// the whole subtree while the rectangle is off the screen.
    /// </summary>
    public bool holdsChildren;

    public float width => size.X;
    public float height => size.Y;

    /// <summary>The rectangle in the object's local units.</summary>
    public (Vector2 min, Vector2 max) LocalRect
    {
        get
        {
            var min = -pivot * size;
            return (min, min + size);
        }
    }

    /// <summary>Whether a world point (on the canvas: a window pixel) lies in the rectangle.</summary>
    public bool Contains(Vector2 worldPoint)
    {
        var l = gameObject.InverseTransformPoint(worldPoint);
        var (min, max) = LocalRect;
        return l.X >= min.X && l.X <= max.X && l.Y >= min.Y && l.Y <= max.Y;
    }

    /// <summary>The centre of the rectangle in world space.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var (min, max) = LocalRect;
            return gameObject.TransformPoint((min + max) * 0.5f);
        }
    }
}
