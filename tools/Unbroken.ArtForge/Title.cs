using SkiaSharp;

namespace Unbroken.ArtForge;

/// <summary>
/// The title sprite: the game's name in the bundled font over a glowing one-stroke line that
/// runs from point to point under the word and ends in the lit head, on a transparent field.
/// </summary>
public static class Title
{
    public const int Width = 1000, Height = 300;

    public static SKBitmap Draw(string word, SKTypeface typeface)
    {
        var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);

        // Largest size that keeps the word inside the sprite with room for the glow.
        using var font = new SKFont(typeface, 180) { Edging = SKFontEdging.Antialias, Subpixel = true };
        font.MeasureText(word, out var b);
        float scale = Math.Min(1f, 900f / b.Width);
        font.Size *= scale;
        font.MeasureText(word, out b);
        float x = (Width - b.Width) / 2 - b.Left;
        float baseline = 182;

        // Soft blue halo behind the letters, then the letters in white fading to a cool grey.
        using (var glow = new SKPaint { IsAntialias = true, Color = Palette.LinkLit.WithAlpha(190),
                   MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 16) })
            canvas.DrawText(word, x, baseline, SKTextAlign.Left, font, glow);
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(
                new SKPoint(0, baseline + b.Top), new SKPoint(0, baseline),
                [SKColors.White, SKColor.Parse("#DCE7F5")], SKShaderTileMode.Clamp);
            canvas.DrawText(word, x, baseline, SKTextAlign.Left, font, fill);
        }

        // The stroke: straight links through points under the word, the last one the head.
        float left = x + b.Left + 10, right = x + b.Right - 14, y = baseline + 52;
        var pts = new SKPoint[5];
        for (int i = 0; i < pts.Length; i++)
        {
            float t = (float)i / (pts.Length - 1);
            pts[i] = new SKPoint(left + (right - left) * t, y + (i % 2 == 0 ? 10 : -10));
        }
        Stroke.DrawLit(canvas, pts, width: 14, glowRadius: 14);
        for (int i = 0; i < pts.Length - 1; i++)
            Stroke.DrawPoint(canvas, pts[i], 12, Palette.Point);
        Stroke.DrawHead(canvas, pts[^1], 16);
        return bmp;
    }
}
