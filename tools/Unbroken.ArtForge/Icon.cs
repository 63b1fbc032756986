using SkiaSharp;

namespace Unbroken.ArtForge;

/// <summary>
/// The app icon: the open envelope (a house with both diagonals and a roof), the classic
/// figure drawn in one stroke, in lit blue links with white points on a rounded navy square.
/// </summary>
public static class Icon
{
    public static SKBitmap Draw(int size)
    {
        var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        float s = size / 256f;
        canvas.Scale(s);

        var tile = new SKRoundRect(new SKRect(8, 8, 248, 248), 52, 52);
        using (var bg = new SKPaint { IsAntialias = true })
        {
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 248),
                [SKColor.Parse("#25305A"), Palette.BackgroundBottom], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(tile, bg);
            bg.Shader = null;
            bg.Style = SKPaintStyle.Stroke;
            bg.StrokeWidth = 2;
            bg.Color = SKColors.White.WithAlpha(28);
            canvas.DrawRoundRect(tile, bg);
        }

        // Points of the figure, and the order one stroke visits them in.
        SKPoint bl = new(70, 196), br = new(186, 196), tr = new(186, 112), tl = new(70, 112), roof = new(128, 58);
        SKPoint[] stroke = [bl, br, tl, roof, tr, tl, bl, tr, br];
        Stroke.DrawLit(canvas, stroke, width: 11, glowRadius: 9);
        foreach (var p in new[] { br, tr, tl, roof, bl })
            Stroke.DrawPoint(canvas, p, 10, Palette.Point);
        return bmp;
    }
}
