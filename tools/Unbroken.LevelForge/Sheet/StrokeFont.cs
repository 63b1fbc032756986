using SkiaSharp;

namespace Unbroken.LevelForge.Sheet;

/// <summary>
/// A tiny font of straight strokes for the sheet's labels: digits and the few letters the
/// labels use. Drawn as lines, it needs no font file on the machine.
/// </summary>
public static class StrokeFont
{
    // Each glyph is a list of polylines on a grid 4 wide and 6 high, y downwards.
    private static readonly Dictionary<char, float[][]> Glyphs = new()
    {
        ['0'] = [[0, 0, 4, 0, 4, 6, 0, 6, 0, 0], [4, 0, 0, 6]],
        ['1'] = [[1, 1, 2, 0, 2, 6], [1, 6, 3, 6]],
        ['2'] = [[0, 0, 4, 0, 4, 3, 0, 3, 0, 6, 4, 6]],
        ['3'] = [[0, 0, 4, 0, 4, 6, 0, 6], [1, 3, 4, 3]],
        ['4'] = [[0, 0, 0, 3, 4, 3], [4, 0, 4, 6]],
        ['5'] = [[4, 0, 0, 0, 0, 3, 4, 3, 4, 6, 0, 6]],
        ['6'] = [[4, 0, 0, 0, 0, 6, 4, 6, 4, 3, 0, 3]],
        ['7'] = [[0, 0, 4, 0, 1.5f, 6]],
        ['8'] = [[0, 0, 4, 0, 4, 6, 0, 6, 0, 0], [0, 3, 4, 3]],
        ['9'] = [[4, 3, 0, 3, 0, 0, 4, 0, 4, 6, 0, 6]],
        ['L'] = [[0, 0, 0, 6, 4, 6]],
        ['P'] = [[0, 6, 0, 0, 4, 0, 4, 3, 0, 3]],
        ['X'] = [[0, 0, 4, 6], [4, 0, 0, 6]],
        ['-'] = [[0.5f, 3, 3.5f, 3]],
        ['.'] = [[1.8f, 5.4f, 2.2f, 5.4f, 2.2f, 6, 1.8f, 6, 1.8f, 5.4f]],
    };

    /// <summary>Width of a text at the given glyph height.</summary>
    public static float Measure(string text, float height) => text.Length * height * (4 + 2) / 6f;

    /// <summary>Draws <paramref name="text"/> with its top-left corner at (x, y); unknown characters leave a space.</summary>
    public static void Draw(SKCanvas canvas, string text, float x, float y, float height, SKPaint paint)
    {
        var unit = height / 6f;
        foreach (var ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var lines))
            {
                foreach (var line in lines)
                {
                    using var path = new SKPath();
                    path.MoveTo(x + line[0] * unit, y + line[1] * unit);
                    for (var k = 2; k + 1 < line.Length; k += 2)
                    {
                        path.LineTo(x + line[k] * unit, y + line[k + 1] * unit);
                    }
                    canvas.DrawPath(path, paint);
                }
            }
            x += unit * 6;
        }
    }
}
