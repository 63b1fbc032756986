using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Desktop.Rendering;

/// <summary>A colour as the screen takes it: 8-bit channels.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public static Rgba From(Unbroken.Engine.Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f + 0.5f);

    public Rgba Darker(float f) => new((byte)(R * f), (byte)(G * f), (byte)(B * f), A);
}

public enum DrawKind : byte { Shape, Texture, Text }

/// <summary>
/// One thing to paint: a local rectangle (<see cref="Min"/>, <see cref="Size"/>) and the transform that takes it to
/// window pixels (origin top-left), with its colour and what fills it: a vector shape, a texture or a label.
/// </summary>
public struct DrawItem : IEquatable<DrawItem>
{
    public DrawKind Kind;
    public ShapeKind Shape;
    public Matrix3x2 Transform;
    public Vector2 Min;
    public Vector2 Size;
    public Rgba Color;
    /// <summary>Corner radius of a rounded panel, in local units.</summary>
    public float Corner;
    /// <summary>Ring thickness as a fraction of the radius.</summary>
    public float Thickness;
    /// <summary>The sprite of a texture, or the label of a text.</summary>
    public object? Source;
    /// <summary>A label's text, size, spacing and layout flags: a change of any of them repaints.</summary>
    public string? Text;
    public float FontSize;
    public float LineSpacing;
    public int TextFlags;

    public readonly bool Equals(DrawItem o) =>
        Kind == o.Kind && Shape == o.Shape && Transform.Equals(o.Transform) && Min.Equals(o.Min) && Size.Equals(o.Size)
        && Color == o.Color && Corner.Equals(o.Corner) && Thickness.Equals(o.Thickness)
        && ReferenceEquals(Source, o.Source) && string.Equals(Text, o.Text, StringComparison.Ordinal)
        && FontSize.Equals(o.FontSize) && LineSpacing.Equals(o.LineSpacing) && TextFlags == o.TextFlags;

    public override readonly bool Equals(object? obj) => obj is DrawItem d && Equals(d);

    public override readonly int GetHashCode() => HashCode.Combine(Kind, Shape, Transform, Min, Size, Color);

    /// <summary>
    /// Whether the item is a plain rectangle, its alpha from <paramref name="leastAlpha"/> to <paramref name="mostAlpha"/>,
    /// that stays a rectangle on the screen (no rotation, no shear) and covers the window's rectangle from (x, y),
    /// w by h, to within half a pixel.
    /// </summary>
    public readonly bool IsRectangleOver(float x, float y, float w, float h, byte leastAlpha = 1, byte mostAlpha = 255)
    {
        if (Kind != DrawKind.Shape || Shape != ShapeKind.Rectangle || Color.A < leastAlpha || Color.A > mostAlpha) return false;
        var m = Transform;
        if (MathF.Abs(m.M12) > 1e-4f || MathF.Abs(m.M21) > 1e-4f) return false;
        var a = Vector2.Transform(Min, m);
        var b = Vector2.Transform(Min + Size, m);
        return MathF.Min(a.X, b.X) <= x + 0.5f && MathF.Min(a.Y, b.Y) <= y + 0.5f
            && MathF.Max(a.X, b.X) >= x + w - 0.5f && MathF.Max(a.Y, b.Y) >= y + h - 0.5f;
    }
}

/// <summary>The frame's paint in order, with the window it was made for. Kept between frames: a frame equal to the last needs no painting.</summary>
public sealed class DrawList
{
    private DrawItem[] items = new DrawItem[256];
    private PixelBox[] boxes = new PixelBox[256];

    public int Count { get; private set; }

    /// <summary>
    /// <see cref="KnownBoxes"/> holds where each item can leave paint, as the painter found it; until the items
    /// change (the list is cleared, or items are added, copied or removed).
    /// </summary>
    internal bool BoxesKnown { get; set; }

    /// <summary>The items' boxes (see <see cref="BoxesKnown"/>).</summary>
    internal ReadOnlySpan<PixelBox> KnownBoxes => boxes.AsSpan(0, Count);

    /// <summary>Room for the items' boxes, to be filled by the painter before it says they are known.</summary>
    internal Span<PixelBox> BoxesToFill()
    {
        if (boxes.Length < Count) boxes = new PixelBox[Math.Max(Count, boxes.Length * 2)];
        return boxes.AsSpan(0, Count);
    }
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }
    /// <summary>The letterboxed view in window pixels, origin top-left.</summary>
    public Vector4 View { get; internal set; }
    /// <summary>What the window is cleared to: the camera's background, or the backdrop when there is no camera.</summary>
    public Rgba ClearColor { get; internal set; }
    /// <summary>The colour of the letterbox bars.</summary>
    public Rgba Backdrop { get; internal set; }
    /// <summary>
    /// Index of the first canvas item: the bars are painted over the world under it and under the canvases, whose
    /// shades and masks reach over the whole window.
    /// </summary>
    public int CanvasStart { get; internal set; }

    public ref DrawItem this[int index] => ref items[index];

    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);

    public void Clear()
    {
        Count = CanvasStart = 0;
        BoxesKnown = false;
    }

    /// <summary>Removes the first <paramref name="n"/> items (hidden under what comes after them).</summary>
    public void RemoveFirst(int n)
    {
        if (n <= 0) return;
        BoxesKnown = false;
        n = Math.Min(n, Count);
        Array.Copy(items, n, items, 0, Count - n);
        Array.Clear(items, Count - n, n);
        Count -= n;
        CanvasStart = Math.Max(0, CanvasStart - n);
    }

    public ref DrawItem Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        BoxesKnown = false;
        ref var slot = ref items[Count++];
        slot = default;
        return ref slot;
    }

    /// <summary>Makes this list the first <paramref name="count"/> items of <paramref name="source"/>, for the same window.</summary>
    public void CopyFrom(DrawList source, int count)
    {
        count = Math.Clamp(count, 0, source.Count);
        BoxesKnown = false;
        if (items.Length < count) items = new DrawItem[Math.Max(count, items.Length * 2)];
        // (What lay past the new end is let go, so nothing destroyed is kept alive by it.)
        if (Count > count) Array.Clear(items, count, Count - count);
        Array.Copy(source.items, items, count);
        Count = count;
        ScreenWidth = source.ScreenWidth;
        ScreenHeight = source.ScreenHeight;
        View = source.View;
        ClearColor = source.ClearColor;
        Backdrop = source.Backdrop;
        CanvasStart = Math.Min(source.CanvasStart, count);
    }

    /// <summary>Whether two lists paint the same picture.</summary>
    public bool SameAs(DrawList other)
    {
        if (Count != other.Count || ScreenWidth != other.ScreenWidth || ScreenHeight != other.ScreenHeight || View != other.View
            || ClearColor != other.ClearColor || Backdrop != other.Backdrop || CanvasStart != other.CanvasStart) return false;
        var a = Items;
        var b = other.Items;
        for (int i = 0; i < a.Length; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }
}
