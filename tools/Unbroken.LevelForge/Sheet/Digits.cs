using SkiaSharp;

namespace Unbroken.LevelForge.Sheet;

/// <summary>Numbers drawn as strokes (seven-segment style), so the sheet needs no font on the machine.</summary>
public static class Digits
{
    // Segments a..g as (x1, y1, x2, y2) in a 1 x 2 box, y down.
    private static readonly (float, float, float, float)[] Segments =
    [
        (0, 0, 1, 0), (1, 0, 1, 1), (1, 1, 1, 2), (0, 2, 1, 2), (0, 1, 0, 2), (0, 0, 0, 1), (0, 1, 1, 1),
    ];

    private static readonly string[] Lit =
    [
        "abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg",
    ];

    /// <summary>Draws <paramref name="text"/> (digits, '.', '-', '%' and spaces) with its top-left at (x, y); returns the width used.</summary>
    public static float Draw(SKCanvas canvas, string text, float x, float y, float height, SKPaint paint)
    {
        var w = height / 2;
        var gap = height * 0.28f;
        var cx = x;
        foreach (var ch in text)
        {
            if (ch >= '0' && ch <= '9')
            {
                foreach (var seg in Lit[ch - '0'])
                {
                    var (x1, y1, x2, y2) = Segments[seg - 'a'];
                    canvas.DrawLine(cx + x1 * w, y + y1 * w, cx + x2 * w, y + y2 * w, paint);
                }
                cx += w + gap;
            }
            else if (ch == '.')
            {
                canvas.DrawPoint(cx, y + height, paint);
                cx += gap * 1.5f;
            }
            else if (ch == '-')
            {
                canvas.DrawLine(cx, y + w, cx + w, y + w, paint);
                cx += w + gap;
            }
            else
            {
                cx += w + gap;
            }
        }
        return cx - x;
    }
}
