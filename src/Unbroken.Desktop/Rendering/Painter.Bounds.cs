using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Desktop.Rendering;

/// <summary>An axis-aligned box of window pixels; empty when its minimum passes its maximum.</summary>
public readonly record struct PixelBox(float MinX, float MinY, float MaxX, float MaxY)
{
    public static readonly PixelBox Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public bool IsEmpty => !(MinX <= MaxX && MinY <= MaxY);

    public PixelBox Union(PixelBox o) => o.IsEmpty ? this : IsEmpty ? o
        : new(MathF.Min(MinX, o.MinX), MathF.Min(MinY, o.MinY), MathF.Max(MaxX, o.MaxX), MathF.Max(MaxY, o.MaxY));

    public bool Intersects(PixelBox o) => !IsEmpty && !o.IsEmpty && MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;

    /// <summary>Whether all of this box lies inside <paramref name="o"/> (edges may meet).</summary>
    public bool Within(PixelBox o) => MinX >= o.MinX && MaxX <= o.MaxX && MinY >= o.MinY && MaxY <= o.MaxY;

    public double Area => IsEmpty ? 0 : (double)(MaxX - MinX) * (MaxY - MinY);

    public PixelBox Grow(float by) => IsEmpty ? this : new(MinX - by, MinY - by, MaxX + by, MaxY + by);

    /// <summary>The box round a local rectangle's corners taken through a transform (NaN throughout when it is broken).</summary>
    public static PixelBox Of(Vector2 min, Vector2 max, Matrix3x2 m)
    {
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var c = Vector2.Transform(max, m);
        var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
        return new PixelBox(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>As <see cref="Of"/>, but a broken transform, which could paint anywhere, gives <see cref="Everywhere"/>.</summary>
    public static PixelBox Around(Vector2 min, Vector2 max, Matrix3x2 m)
    {
        var box = Of(min, max, m);
        return float.IsFinite(box.MinX + box.MinY + box.MaxX + box.MaxY) ? box : Everywhere;
    }

    /// <summary>More than any window.</summary>
    public static readonly PixelBox Everywhere = new(-1e9f, -1e9f, 1e9f, 1e9f);
}

/// <summary>A rectangle of whole window pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public long Area => (long)Width * Height;
}

// Where each thing of a draw list can leave paint, and what part of the window two lists paint differently.
public sealed partial class Painter
{
    /// <summary>Beyond the edge of the shape: the soft fringe and the pixels it smooths.</summary>
    private const float EdgeAllowance = 2f;

    /// <summary>
    /// Lays out a label as it was painted last, to find where it was: with room for a long text from the start, so a
    /// banner's longer tip coming in mid-stroke costs no allocation.
    /// </summary>
    private readonly TextLayout measured = new(glyphRoom: 512);

    /// <summary>
    /// Every pixel the item can paint, from the item alone: a label's box is that of the text the item holds (its
    /// layout is made again when the label has since changed).
    /// </summary>
    internal PixelBox BoundsOf(in DrawItem item)
    {
        var m = item.Transform;
        if (item.Kind == DrawKind.Text)
        {
            if (font is null || item.Text is null) return PixelBox.Empty;
            var flags = item.TextFlags;
            TextLayout layout;
            if (item.Source is Text label && string.Equals(label.text, item.Text, StringComparison.Ordinal) && label.fontSize == item.FontSize
                && label.lineSpacing == item.LineSpacing && SceneCollector.TextFlagsOf(label) == flags)
                layout = layouts.For(label, font, item.Size); // the label as it was: its layout is at hand
            else
            {
                measured.Build(item.Text, item.FontSize, item.Size, (TextAnchor)(flags & 0xFF), (flags & (1 << 8)) != 0, (flags & (1 << 9)) != 0,
                    item.LineSpacing, font);
                layout = measured;
            }
            if (layout.Ink is not { } ink) return PixelBox.Empty;
            return PixelBox.Around(item.Min + ink.Min, item.Min + ink.Max, m).Grow(EdgeAllowance);
        }
        var shape = PixelBox.Around(item.Min, item.Min + item.Size, m);
        if (item.Kind == DrawKind.Texture) return shape.Grow(EdgeAllowance);
        // Shapes cut from the shapes texture reach past their edge by a share of their radius (the cell's margin).
        float reach = MathF.Max(shape.MaxX - shape.MinX, shape.MaxY - shape.MinY) * 0.5f * (ShapeAtlas.Reach - 1f);
        return shape.Grow(reach + EdgeAllowance);
    }

    /// <summary>Finds every item's box, kept with the list for the parts painted (<see cref="PaintPart"/>).</summary>
    internal void MeasureAll(DrawList list)
    {
        var items = list.Items;
        var boxes = list.BoxesToFill();
        for (int i = 0; i < items.Length; i++) boxes[i] = BoundsOf(items[i]);
        list.BoxesKnown = true;
    }

    /// <summary>The box of the item at <paramref name="index"/> of the list being painted: as the list knows it, else found.</summary>
    private PixelBox BoxOf(int index) => painting!.BoxesKnown ? painting.KnownBoxes[index] : BoundsOf(painting.Items[index]);

    /// <summary>How far ahead the comparison looks for the item a list goes on with, past ones that came or went.</summary>
    private const int LookAhead = 16;

    /// <summary>
    /// The part of the window where <paramref name="now"/> paints otherwise than <paramref name="before"/>, in whole
    /// pixels and within the window (empty when the two are the same); null when the two differ in more than their
    /// items (the window's size, the view, the colours) or the part grows past <paramref name="largest"/> pixels: a
    /// picture to paint whole.
    /// <para>
    /// The two lists are walked side by side. Items alike in both paint the same; where they part, an item that came
    /// or went (the other list goes on with the same items a little further on) or an item that changed in place
    /// counts, with the place it had before. Outside the part, only items alike in both lists paint, in the same
    /// order, so the picture there is the same.
    /// </para>
    /// </summary>
    public PixelRect? ChangedArea(DrawList now, DrawList before, double largest = double.PositiveInfinity)
    {
        Span<PixelRect> one = stackalloc PixelRect[1];
        int n = ChangedParts(now, before, one, largest);
        return n < 0 ? null : n == 0 ? new PixelRect(0, 0, 0, 0) : one[0];
    }

    /// <summary>How many separate parts a frame's changes are painted in at most (see <see cref="ChangedParts"/>).</summary>
    public const int MostParts = 4;

    /// <summary>The boxes of the parts being found, a place more than the most kept.</summary>
    private readonly PixelBox[] partBoxes = new PixelBox[MostParts + 1];

    /// <summary>
    /// As <see cref="ChangedArea"/>, but the changes may fall in up to <paramref name="parts"/>' length of separate
    /// rectangles, apart from each other: a glow drifting in one corner and a stroke in the middle are two small
    /// parts, where one rectangle round both would be most of the window. Boxes that touch are one part; when there
    /// are more than the room, the two whose joining adds the least area are joined. Returns how many parts it
    /// wrote (0: nothing changed), or -1 when the picture is to be painted whole (the lists differ in more than their
    /// items, or the parts add up to more than <paramref name="largest"/> pixels).
    /// </summary>
    public int ChangedParts(DrawList now, DrawList before, Span<PixelRect> parts, double largest = double.PositiveInfinity)
    {
        if (now.ScreenWidth != before.ScreenWidth || now.ScreenHeight != before.ScreenHeight
            || now.View != before.View || now.ClearColor != before.ClearColor || now.Backdrop != before.Backdrop
            || now.CanvasStart != before.CanvasStart) return -1;
        int room = Math.Clamp(parts.Length, 1, MostParts);
        partCount = 0;
        var a = now.Items;
        var b = before.Items;
        // Most of a long list changed in place (a page sliding, a panel coming in over the board): a picture to paint
        // whole, known without finding where each change lies.
        if (a.Length == b.Length && a.Length >= 2 * MostInPlace)
        {
            // (Looked at only until the half can no longer be passed: a frame changing a few items stops halfway.)
            int differ = 0, half = a.Length / 2;
            for (int k = 0; k < a.Length && differ + a.Length - k > half; k++)
                if (!a[k].Equals(b[k]) && ++differ > half) return -1;
        }
        // The boxes of items alike in both lists are the same: when the list before knows its boxes, this one is
        // given them as it is walked, and finds only those of its new items.
        bool reuse = before.BoxesKnown;
        var had = reuse ? before.KnownBoxes : default;
        var has = reuse ? now.BoxesToFill() : default;
        int i = 0, j = 0;
        while (i < a.Length || j < b.Length)
        {
            if (i < a.Length && j < b.Length && a[i].Equals(b[j]))
            {
                if (reuse) has[i] = had[j];
                i++;
                j++;
                continue;
            }
            int came = 0, went = 0;
            if (i < a.Length && j < b.Length && !(i + 1 < a.Length && j + 1 < b.Length && a[i + 1].Equals(b[j + 1])))
            {
                // Not a change in place: the nearest way the lists meet again, with items new in one of them.
                for (int d = 1; d <= LookAhead && came == 0 && went == 0; d++)
                {
                    if (i + d < a.Length && a[i + d].Equals(b[j])) came = d;
                    else if (j + d < b.Length && a[i].Equals(b[j + d])) went = d;
                }
            }
            if (came > 0)
                for (; came > 0; came--) AddPart(NewBox(a, i++, has, reuse), room);
            else if (went > 0)
                for (; went > 0; went--) AddPart(OldBox(b, j++, had, reuse), room);
            else
            {
                // Changed in place, or the end of one list.
                if (i < a.Length) AddPart(NewBox(a, i++, has, reuse), room);
                if (j < b.Length) AddPart(OldBox(b, j++, had, reuse), room);
            }
            // (As soon as it is too big, the rest need not be looked at.)
            if (PartsArea() > largest) return -1;
        }
        if (reuse) now.BoxesKnown = true;
        int written = 0;
        for (int k = 0; k < partCount; k++)
        {
            var box = partBoxes[k];
            int x0 = Math.Clamp((int)MathF.Floor(box.MinX), 0, now.ScreenWidth), y0 = Math.Clamp((int)MathF.Floor(box.MinY), 0, now.ScreenHeight);
            int x1 = Math.Clamp((int)MathF.Ceiling(box.MaxX), 0, now.ScreenWidth), y1 = Math.Clamp((int)MathF.Ceiling(box.MaxY), 0, now.ScreenHeight);
            if (x1 > x0 && y1 > y0) parts[written++] = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        }
        return written;
    }

    private int partCount;

    /// <summary>The box of an item of the list now, kept with the list when its boxes are being filled.</summary>
    private PixelBox NewBox(ReadOnlySpan<DrawItem> items, int i, Span<PixelBox> has, bool keep)
    {
        var box = BoundsOf(items[i]);
        if (keep) has[i] = box;
        return box;
    }

    /// <summary>The box of an item of the list before: as that list knows it, else found.</summary>
    private PixelBox OldBox(ReadOnlySpan<DrawItem> items, int j, ReadOnlySpan<PixelBox> had, bool known) => known ? had[j] : BoundsOf(items[j]);

    /// <summary>Lists shorter than twice this are always looked at item by item (see <see cref="ChangedParts"/>).</summary>
    private const int MostInPlace = 32;

    private double PartsArea()
    {
        double sum = 0;
        for (int k = 0; k < partCount; k++) sum += partBoxes[k].Area;
        return sum;
    }

    /// <summary>Adds a changed box to the parts: into a part it touches (and those that then touch), else as a part of its own, joining the closest two when there is no room.</summary>
    private void AddPart(PixelBox box, int room)
    {
        if (box.IsEmpty) return;
        for (int k = 0; k < partCount;)
        {
            if (!Touches(partBoxes[k], box))
            {
                k++;
                continue;
            }
            // Joined, the box may now touch a part it did not: look again from the start.
            box = box.Union(partBoxes[k]);
            partBoxes[k] = partBoxes[--partCount];
            k = 0;
        }
        partBoxes[partCount++] = box;
        if (partCount <= room) return;
        int best0 = 0, best1 = 1;
        double bestGrowth = double.PositiveInfinity;
        for (int p = 0; p < partCount; p++)
            for (int q = p + 1; q < partCount; q++)
            {
                double growth = partBoxes[p].Union(partBoxes[q]).Area - partBoxes[p].Area - partBoxes[q].Area;
                if (growth < bestGrowth) (bestGrowth, best0, best1) = (growth, p, q);
            }
        partBoxes[best0] = partBoxes[best0].Union(partBoxes[best1]);
        partBoxes[best1] = partBoxes[--partCount];
    }

    /// <summary>Boxes that overlap or meet (within a pixel) are painted as one.</summary>
    private static bool Touches(PixelBox p, PixelBox q) =>
        p.MinX <= q.MaxX + 1 && q.MinX <= p.MaxX + 1 && p.MinY <= q.MaxY + 1 && q.MinY <= p.MaxY + 1;
}
