using SkiaSharp;
using Unbroken.LevelForge.Analysis;
using Unbroken.LevelForge.Model;

namespace Unbroken.LevelForge.Sheet;

/// <summary>
/// Draws levels as numbered thumbnails on one picture: each figure with y upwards as on
/// the board, its answer path's start in green and end in orange, and under it the
/// number of links (L), crossings (X) and the chance in percent that a random player
/// finishes (P).
/// </summary>
public static class ContactSheet
{
    public static void Draw(IReadOnlyList<Figure?> levels, IReadOnlyList<LevelStats?> stats, string outPath, int first, int columns, int cell)
    {
        const int margin = 24;
        var rows = (levels.Count + columns - 1) / columns;
        var width = margin * 2 + columns * cell;
        var height = margin * 2 + rows * cell;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0x16, 0x1B, 0x26));

        using var frame = new SKPaint { Color = new SKColor(0x24, 0x2C, 0x3C), IsAntialias = true };
        using var pageLine = new SKPaint { Color = new SKColor(0x3A, 0x46, 0x60), StrokeWidth = 2, IsAntialias = true };
        using var link = new SKPaint { Color = new SKColor(0xD8, 0xE2, 0xF0), StrokeWidth = Math.Max(1.5f, cell / 70f), IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        using var point = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var start = new SKPaint { Color = new SKColor(0x4C, 0xD9, 0x64), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1.5f, cell / 60f) };
        using var end = new SKPaint { Color = new SKColor(0xFF, 0x9F, 0x40), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1.5f, cell / 60f) };
        using var number = new SKPaint { Color = new SKColor(0xFF, 0xD8, 0x6B), StrokeWidth = Math.Max(1.5f, cell / 80f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        using var caption = new SKPaint { Color = new SKColor(0x9F, 0xB0, 0xC8), StrokeWidth = Math.Max(1f, cell / 110f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        using var bad = new SKPaint { Color = new SKColor(0xE0, 0x40, 0x40), IsAntialias = true };

        for (var i = 0; i < levels.Count; i++)
        {
            var cx = margin + (i % columns) * cell;
            var cy = margin + (i / columns) * cell;
            canvas.DrawRoundRect(new SKRect(cx + 3, cy + 3, cx + cell - 3, cy + cell - 3), 8, 8, frame);
            var levelNumber = first + i;
            StrokeFont.Draw(canvas, levelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), cx + 10, cy + 10, cell / 11f, number);
            if (levels[i] is not { } f)
            {
                canvas.DrawCircle(cx + cell / 2f, cy + cell / 2f, cell / 6f, bad);
                continue;
            }
            var labelHeight = cell / 16f;
            var box = new SKRect(cx + cell * 0.14f, cy + cell * 0.18f, cx + cell * 0.86f, cy + cell * 0.86f - labelHeight);
            var scale = Math.Min(box.Width, box.Height) / 450f;
            var minX = f.Points.Min(p => p.X);
            var maxX = f.Points.Max(p => p.X);
            var minY = f.Points.Min(p => p.Y);
            var maxY = f.Points.Max(p => p.Y);
            var ox = box.MidX - (float)(minX + maxX) / 2 * scale;
            var oy = box.MidY + (float)(minY + maxY) / 2 * scale;
            SKPoint At(Point2 p) => new(ox + (float)p.X * scale, oy - (float)p.Y * scale);
            foreach (var l in f.Links)
            {
                canvas.DrawLine(At(f.Points[l.A]), At(f.Points[l.B]), link);
            }
            var r = Math.Max(2f, 11f * scale);
            foreach (var p in f.Points)
            {
                canvas.DrawCircle(At(p), r, point);
            }
            if (f.Path.Count >= 2)
            {
                canvas.DrawCircle(At(f.Points[f.Path[0]]), r * 2.1f, start);
                canvas.DrawCircle(At(f.Points[f.Path[^1]]), r * 1.6f, end);
            }
            if (i < stats.Count && stats[i] is { } s)
            {
                var percent = (int)Math.Round(s.Chance.Value * 100);
                var text = $"L{s.Links} X{s.Crossings} P{percent}";
                StrokeFont.Draw(canvas, text, cx + 10, cy + cell - 10 - labelHeight, labelHeight, caption);
            }
        }
        // A line between pages of ten, where the rows hold whole pages.
        if (columns % 10 == 0)
        {
            for (var c = 10; c < columns; c += 10)
            {
                var x = margin + c * cell;
                canvas.DrawLine(x, margin, x, height - margin, pageLine);
            }
        }

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(outPath);
        data.SaveTo(file);
    }
}
