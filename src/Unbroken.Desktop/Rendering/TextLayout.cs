using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Unbroken.Engine;

namespace Unbroken.Desktop.Rendering;

/// <summary>A glyph's metrics at the font's base size, padding included, and where it sits in the atlas.</summary>
public readonly record struct Glyph(float Advance, float OffsetX, float OffsetY, float Width, float Height, float AtlasX, float AtlasY);

/// <summary>Where glyph metrics come from: the font atlas in the window, a fixed table in tests.</summary>
public interface IGlyphSource
{
    /// <summary>The pixel size the glyphs were made at.</summary>
    float BaseSize { get; }
    /// <summary>Extra space after every glyph, at the base size.</summary>
    float Spacing { get; }
    /// <summary>Changes whenever the glyphs change, so that laid-out text is laid out again.</summary>
    int Generation { get; }
    /// <summary>The glyph of a codepoint; a missing one gives the replacement glyph (and may be added later).</summary>
    Glyph Get(int codepoint);
}

/// <summary>One glyph placed in a label's rectangle: top-left corner and size in local units (y up), atlas source in pixels.</summary>
public readonly record struct PlacedGlyph(Vector2 TopLeft, Vector2 Size, float AtlasX, float AtlasY, float AtlasWidth, float AtlasHeight);

/// <summary>
/// A label laid out in its rectangle: lines broken at '\n' (and at spaces when wrapping), shrunk to fit when asked,
/// aligned horizontally per line and vertically as a block. Coordinates are relative to the rectangle's bottom-left
/// corner, y up. A layout is kept per label and made again only when its text, size, rectangle or font changes.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedGlyph> glyphs;
    private readonly List<(int Start, int End, float Width)> lines;

    /// <param name="glyphRoom">Glyphs the layout holds before its lists grow: a layout used for every label in turn starts with room for the longest.</param>
    public TextLayout(int glyphRoom = 0)
    {
        glyphs = new List<PlacedGlyph>(glyphRoom);
        lines = new List<(int Start, int End, float Width)>(glyphRoom / 16);
    }

    private string? text;
    private float fontSize, lineSpacing;
    private Vector2 rect;
    private TextAnchor alignment;
    private bool wrap, shrink;
    private int generation = -1;

    public IReadOnlyList<PlacedGlyph> Glyphs => glyphs;

    /// <summary>The glyphs for the painter's loop: a view of the list, valid until the layout is made again.</summary>
    public ReadOnlySpan<PlacedGlyph> GlyphsNow => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(glyphs);

    /// <summary>The size the text was set at after shrinking.</summary>
    public float AppliedSize { get; private set; }
    public int LineCount => lines.Count;
    /// <summary>
    /// The room the text takes in its rectangle (same coordinates as the glyphs): from the start of its leftmost line
    /// to the end of its rightmost, by the glyphs' advances, and from the top of its first line to the foot of its
    /// last, a font size a line. Empty for no text.
    /// </summary>
    public (Vector2 Min, Vector2 Max) Extent { get; private set; }

    public bool Matches(string s, float size, Vector2 box, TextAnchor align, bool wrapLines, bool shrinkToFit, float spacing, int fontGeneration) =>
        generation == fontGeneration && string.Equals(text, s, StringComparison.Ordinal) && fontSize == size && rect == box
        && alignment == align && wrap == wrapLines && shrink == shrinkToFit && lineSpacing == spacing;

    public void Build(string s, float size, Vector2 box, TextAnchor align, bool wrapLines, bool shrinkToFit, float spacing, IGlyphSource font)
    {
        text = s;
        fontSize = size;
        rect = box;
        alignment = align;
        wrap = wrapLines;
        shrink = shrinkToFit;
        lineSpacing = spacing;
        generation = font.Generation;
        glyphs.Clear();
        Ink = null;
        Extent = default;
        if (size <= 0 || font.BaseSize <= 0) { lines.Clear(); AppliedSize = 0; return; }

        bool canShrink = shrinkToFit && box.X > 0 && box.Y > 0;
        float k = 1f;
        for (int attempt = 0; attempt < 24; attempt++)
        {
            float f = size * k, scale = f / font.BaseSize;
            Break(s, font, wrapLines && box.X > 0 ? box.X / scale : float.PositiveInfinity);
            if (!canShrink) break;
            float widest = 0;
            foreach (var l in lines) widest = MathF.Max(widest, l.Width * scale);
            float height = f + (lines.Count - 1) * f * spacing;
            if (widest <= box.X + 0.01f && height <= box.Y + 0.01f) break;
            // Unwrapped text scales straight to fit; wrapped text breaks anew at every smaller size.
            k *= wrapLines ? 0.92f : MathF.Min(box.X / MathF.Max(widest, 1e-3f), box.Y / MathF.Max(height, 1e-3f));
            if (!wrapLines)
            {
                f = size * k;
                Break(s, font, float.PositiveInfinity);
                break;
            }
        }
        AppliedSize = size * k;
        Place(s, font, AppliedSize);
    }

    private void Place(string s, IGlyphSource font, float f)
    {
        float scale = f / font.BaseSize;
        float block = f + (lines.Count - 1) * f * lineSpacing;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float top = row switch { 0 => rect.Y, 1 => (rect.Y + block) / 2f, _ => block };
        float left = float.PositiveInfinity, right = float.NegativeInfinity;
        for (int i = 0; i < lines.Count; i++)
        {
            var (start, end, width) = lines[i];
            float lineTop = top - i * f * lineSpacing;
            float x = column switch { 0 => 0f, 1 => (rect.X - width * scale) / 2f, _ => rect.X - width * scale };
            if (width > 0)
            {
                left = MathF.Min(left, x);
                right = MathF.Max(right, x + width * scale);
            }
            int j = start;
            while (j < end)
            {
                int cp = Next(s, ref j);
                var g = font.Get(cp);
                if (cp != ' ' && g.Width > 0 && g.Height > 0)
                    glyphs.Add(new PlacedGlyph(
                        new Vector2(x + g.OffsetX * scale, lineTop - g.OffsetY * scale),
                        new Vector2(g.Width * scale, g.Height * scale),
                        g.AtlasX, g.AtlasY, g.Width, g.Height));
                x += (g.Advance + font.Spacing) * scale;
            }
        }
        if (left <= right) Extent = (new Vector2(left, top - block), new Vector2(right, top));
        Ink = InkOf(GlyphsNow);
    }

    /// <summary>
    /// The box round every glyph as painted (same coordinates as the glyphs: each glyph's top left and size, y up),
    /// worked out once a layout: null for a text with nothing to paint.
    /// </summary>
    public (Vector2 Min, Vector2 Max)? Ink { get; private set; }

    private static (Vector2 Min, Vector2 Max)? InkOf(ReadOnlySpan<PlacedGlyph> glyphs)
    {
        if (glyphs.Length == 0) return null;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            minX = MathF.Min(minX, g.TopLeft.X);
            maxX = MathF.Max(maxX, g.TopLeft.X + g.Size.X);
            minY = MathF.Min(minY, g.TopLeft.Y - g.Size.Y);
            maxY = MathF.Max(maxY, g.TopLeft.Y);
        }
        return (new Vector2(minX, minY), new Vector2(maxX, maxY));
    }

    /// <summary>Breaks the text into lines no wider than <paramref name="maxWidth"/> (base-size pixels) where it can.</summary>
    private void Break(string s, IGlyphSource font, float maxWidth)
    {
        lines.Clear();
        int i = 0;
        while (true)
        {
            int end = s.IndexOf('\n', i);
            if (end < 0) end = s.Length;
            int paragraphEnd = end > i && s[end - 1] == '\r' ? end - 1 : end;
            BreakParagraph(s, font, i, paragraphEnd, maxWidth);
            if (end >= s.Length) break;
            i = end + 1;
        }
    }

    private void BreakParagraph(string s, IGlyphSource font, int start, int end, float maxWidth)
    {
        if (float.IsPositiveInfinity(maxWidth))
        {
            lines.Add((start, end, Measure(s, font, start, end)));
            return;
        }
        int lineStart = start, lastSpace = -1, j = start;
        float width = 0;
        while (j < end)
        {
            int at = j;
            int cp = Next(s, ref j);
            float w = font.Get(cp).Advance + font.Spacing;
            if (cp == ' ') lastSpace = at;
            else if (width + w > maxWidth && at > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    lines.Add((lineStart, lastSpace, Measure(s, font, lineStart, lastSpace)));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    // One word wider than the line: it is cut where it no longer fits.
                    lines.Add((lineStart, at, Measure(s, font, lineStart, at)));
                    lineStart = at;
                }
                lastSpace = -1;
                width = Measure(s, font, lineStart, j) ;
                continue;
            }
            width += w;
        }
        lines.Add((lineStart, end, Measure(s, font, lineStart, end)));
    }

    /// <summary>The advance of a run of text at the base size, trailing spaces left out.</summary>
    private static float Measure(string s, IGlyphSource font, int start, int end)
    {
        while (end > start && s[end - 1] == ' ') end--;
        float w = 0;
        int j = start;
        while (j < end) w += font.Get(Next(s, ref j)).Advance + font.Spacing;
        return w;
    }

    private static int Next(string s, ref int j)
    {
        if (Rune.DecodeFromUtf16(s.AsSpan(j), out var rune, out int used) != System.Buffers.OperationStatus.Done)
        {
            j++;
            return '?';
        }
        j += used;
        return rune.Value;
    }
}

/// <summary>The layouts of the labels on screen, one per label, forgotten with the label.</summary>
public sealed class TextLayoutCache
{
    private readonly ConditionalWeakTable<Text, TextLayout> layouts = new();

    public TextLayout For(Text label, IGlyphSource font, Vector2 box)
    {
        if (!layouts.TryGetValue(label, out var layout))
        {
            layout = new TextLayout();
            layouts.Add(label, layout);
        }
        var s = label.text ?? "";
        if (!layout.Matches(s, label.fontSize, box, label.alignment, label.wrap, label.shrinkToFit, label.lineSpacing, font.Generation))
            layout.Build(s, label.fontSize, box, label.alignment, label.wrap, label.shrinkToFit, label.lineSpacing, font);
        return layout;
    }
}
