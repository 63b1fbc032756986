using SkiaSharp;

namespace Unbroken.ArtForge;

/// <summary>The drawing vocabulary of the board: lit links, points and the head of the stroke.</summary>
public static class Stroke
{
    /// <summary>A lit path: a wide blurred blue halo, the blue link, and a pale core down its middle.</summary>
    public static void DrawLit(SKCanvas canvas, SKPoint[] pts, float width, float glowRadius)
    {
        using var path = new SKPath();
        path.MoveTo(pts[0]);
        for (int i = 1; i < pts.Length; i++) path.LineTo(pts[i]);

        using var paint = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        paint.StrokeWidth = width * 2.2f;
        paint.Color = Palette.LinkLit.WithAlpha(170);
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, glowRadius);
        canvas.DrawPath(path, paint);
        paint.MaskFilter = null;
        paint.StrokeWidth = width;
        paint.Color = Palette.LinkLit;
        canvas.DrawPath(path, paint);
        paint.StrokeWidth = width * 0.38f;
        paint.Color = Palette.LinkLitCore;
        canvas.DrawPath(path, paint);
    }

    /// <summary>A point: a white disc with a thin dark rim so it stands off the line.</summary>
    public static void DrawPoint(SKCanvas canvas, SKPoint at, float radius, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = Palette.BackgroundBottom.WithAlpha(200) };
        canvas.DrawCircle(at, radius + radius * 0.28f, paint);
        paint.Color = color;
        canvas.DrawCircle(at, radius, paint);
    }

    /// <summary>The head: where the stroke is now, a green point in a soft green glow.</summary>
    public static void DrawHead(SKCanvas canvas, SKPoint at, float radius)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = Palette.Head.WithAlpha(120),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, radius * 0.9f) };
        canvas.DrawCircle(at, radius * 1.6f, paint);
        paint.MaskFilter = null;
        DrawPoint(canvas, at, radius, Palette.Head);
        paint.Color = SKColors.White.WithAlpha(200);
        canvas.DrawCircle(at, radius * 0.42f, paint);
    }
}
