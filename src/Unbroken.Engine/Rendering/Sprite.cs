using System.Numerics;

namespace Unbroken.Engine;

/// <summary>Vector shapes the renderer draws crisply at any size.</summary>
public enum ShapeKind
{
    /// <summary>A PNG texture, not a shape.</summary>
    None,
    Rectangle,
    Circle,
    /// <summary>A ring: a circle outline whose thickness is <see cref="Sprite.thickness"/> of the radius.</summary>
    Ring,
    /// <summary>A bar with round ends, along x.</summary>
    RoundedBar,
    /// <summary>A five-pointed star.</summary>
    Star,
    Padlock,
    /// <summary>A rectangle with round corners (<see cref="Sprite.cornerRadius"/> in sprite pixels).</summary>
    RoundedPanel,
    /// <summary>A soft round glow that fades to transparent at its edge.</summary>
    Glow,
    /// <summary>
    /// The outline of a rectangle with round corners (<see cref="Sprite.cornerRadius"/> outside), <see cref="Sprite.thickness"/>
    /// sprite pixels wide: the keyboard focus ring.
    /// </summary>
    RoundedFrame,
}

/// <summary>
/// A sprite: a size in pixels, pixels per unit and a pivot, so its world bounds are known without a window;
/// drawn either from a PNG or as a vector shape.
/// </summary>
public sealed class Sprite
{
    public string name = "";
    public float width;
    public float height;
    public float pixelsPerUnit = 100f;
    /// <summary>Pivot in the sprite's own rectangle, (0, 0) bottom-left, (0.5, 0.5) centre.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public ShapeKind shape;
    /// <summary>Path of the PNG in the content folder (with extension), when the sprite is a texture.</summary>
    public string? texturePath;
    public float cornerRadius;
    /// <summary>A ring's width as a fraction of its radius; a rounded frame's in sprite pixels.</summary>
    public float thickness = 0.2f;

    public static Sprite Shape(ShapeKind kind, float width, float height, float pixelsPerUnit = 100f, Vector2? pivot = null, float cornerRadius = 0f, string? name = null) => new()
    {
        name = name ?? kind.ToString(),
        shape = kind,
        width = width,
        height = height,
        pixelsPerUnit = pixelsPerUnit,
        pivot = pivot ?? new Vector2(0.5f, 0.5f),
        cornerRadius = cornerRadius,
    };

    /// <summary>Size in units at scale 1.</summary>
    public Vector2 UnitSize => new(width / pixelsPerUnit, height / pixelsPerUnit);

    public override string ToString() => name;
}

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds(Vector2 min, Vector2 max)
{
    public Vector2 size => max - min;
    public Vector2 center => (min + max) * 0.5f;
    public Vector2 extents => size * 0.5f;
    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
}
