/*
 * Draws a chosen range of levels into a grid of square cells and saves the picture as a PNG file.
 * Each cell is painted in layers, so later shapes cover earlier ones: frame, links, crossing
 * marks, dots, rings, then the figures below. Digits draws the text as strokes, which is why the
 * text paints are stroke paints.
 */
using SkiaSharp;
using Unbroken.Forge;
using Unbroken.Forge.Analysis;
using Unbroken.Forge.Checking;
using Unbroken.Forge.Model;

namespace Unbroken.LevelForge.Sheet;

/// <summary>
/// All levels as numbered thumbnails on one picture: links in light grey, points as dots
/// (valid starts ringed when there are two), crossings marked, and under each the level
/// number, the link count and the percent chance of a random finish.
/// </summary>
public static class ContactSheet
{
    public const int Cell = 180;

    /// <summary>
    /// Levels and stats must run in parallel, as both are cut by the same first and count and then
    /// paired by index. The columns value must be at least 1.
    /// </summary>
    public static void Write(IReadOnlyList<Level> levels, IReadOnlyList<LevelStats> stats, string path, int first = 0, int count = int.MaxValue, int columns = 10)
    {
        var shown = levels.Skip(first).Take(count).ToList();
        var shownStats = stats.Skip(first).Take(count).ToList();
        // Rounds up, so 23 levels in 10 columns take 3 rows.
        var rows = (shown.Count + columns - 1) / columns;
        // At least one row keeps the image height above zero when no level is selected.
        var info = new SKImageInfo(columns * Cell, Math.Max(1, rows) * Cell);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(24, 27, 38));
        using var frame = new SKPaint { Color = new SKColor(48, 53, 70), Style = SKPaintStyle.Stroke, StrokeWidth = 1, IsAntialias = true };
        using var link = new SKPaint { Color = new SKColor(222, 226, 240), Style = SKPaintStyle.Stroke, StrokeWidth = 3, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        using var dot = new SKPaint { Color = new SKColor(255, 196, 84), Style = SKPaintStyle.Fill, IsAntialias = true };
        using var start = new SKPaint { Color = new SKColor(120, 220, 140), Style = SKPaintStyle.Stroke, StrokeWidth = 2, IsAntialias = true };
        using var cross = new SKPaint { Color = new SKColor(255, 90, 90), Style = SKPaintStyle.Fill, IsAntialias = true };
        using var text = new SKPaint { Color = new SKColor(200, 205, 220), Style = SKPaintStyle.Stroke, StrokeWidth = 1.6f, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        using var dim = new SKPaint { Color = new SKColor(130, 138, 160), Style = SKPaintStyle.Stroke, StrokeWidth = 1.3f, IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        for (var k = 0; k < shown.Count; k++)
        {
            var level = shown[k];
            // With 10 columns, k = 23 falls in column 3 of row 2, at (540, 360).
            var ox = k % columns * Cell;
            var oy = k / columns * Cell;
            canvas.DrawRect(ox + 2, oy + 2, Cell - 4, Cell - 4, frame);
            // The figure in a 450-unit box drawn 130 px wide, y flipped (level y points up).
            const float scale = 130f / 450f;
            var pad = (Cell - 130) / 2f;
            // Maps level height 450 to 8 px below the cell top and height 0 to 138 px, clear of
            // the number that starts at 150 px. It assumes coordinates from 0 to 450 and does not
            // shift or scale other figures to fit.
            SKPoint P(Vec v) => new(ox + pad + (float)v.X * scale, oy + 8 + (float)(450 - v.Y) * scale);
            foreach (var l in level.Links)
            {
                canvas.DrawLine(P(level.Points[l.A]), P(level.Points[l.B]), link);
            }
            foreach (var c in FigureRules.Crossings(level.Points, level.Links))
            {
                canvas.DrawCircle(P(c.At), 2.2f, cross);
            }
            var g = level.Graph();
            var odd = g.OddPoints();
            foreach (var p in level.Points)
            {
                canvas.DrawCircle(P(p), 4f, dot);
            }
            foreach (var p in odd)
            {
                // A radius of 7 leaves the ring visible around the 4 px dot.
                canvas.DrawCircle(P(level.Points[p]), 7f, start);
            }
            var st = shownStats[k];
            // Adding first keeps the number that the level has in the full list: with first = 20
            // the first cell shows 21.
            var number = (first + k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var w = Digits.Draw(canvas, number, ox + 8, oy + Cell - 30, 18, text);
            // Chance is a fraction, so 0.25 is shown as 25.
            var detail = $"{st.Links} {Math.Round(st.Chance * 100):0}";
            // Placed after the measured width of the number, so longer numbers push it right. Both
            // texts end 12 px above the cell's bottom edge (30 - 18 and 24 - 12).
            Digits.Draw(canvas, detail, ox + 8 + w + 14, oy + Cell - 24, 12, dim);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        // Replaces an existing file at this path; the directory must already exist.
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
