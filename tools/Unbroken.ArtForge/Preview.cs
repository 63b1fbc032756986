/*
 * Composes one 1640×960 bitmap from PNG files under the content folder: a title screen in each of
 * the two left columns and the icons in the 560-pixel strip on the right. It reads the sprites and
 * icons that the render command writes and redraws none of them, so render has to run first. The
 * caller owns the returned bitmap and disposes it.
 */
using SkiaSharp;

namespace Unbroken.ArtForge;

/// <summary>
/// Two title screens side by side at the default 540×960 window, the sprites drawn as the game
/// would draw them on its navy background, plus the icon at both sizes: for checking by eye.
/// </summary>
public static class Preview
{
    public static SKBitmap Draw(string content)
    {
        const int w = 540, h = 960;
        var bmp = new SKBitmap(new SKImageInfo(w * 2 + 560, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColor.Parse("#303030"));
        string[] titles = ["title_en.png", "title_es.png"];
        for (int i = 0; i < titles.Length; i++)
        {
            var screen = new SKRect(i * w, 0, (i + 1) * w, h);
            using (var bg = new SKPaint())
            {
                bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [Palette.BackgroundTop, Palette.BackgroundBottom], SKShaderTileMode.Clamp);
                canvas.DrawRect(screen, bg);
            }
            using var sprite = SKBitmap.Decode(Path.Combine(content, "graphic", "sprites", titles[i]));
            // The sprite takes 90% of the width and keeps its proportions: 486 of 540 pixels,
            // leaving 27 on either side, so the first one spans x 27 to 513.
            float sw = w * 0.9f, sh = sw * sprite.Height / sprite.Width;
            using var img = SKImage.FromBitmap(sprite);
            canvas.DrawImage(img, new SKRect(screen.Left + (w - sw) / 2, 180, screen.Left + (w + sw) / 2, 180 + sh),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        using (var icon = SKBitmap.Decode(Path.Combine(content, "graphic", "icon_512.png")))
        using (var img = SKImage.FromBitmap(icon))
            canvas.DrawImage(img, new SKRect(2 * w + 24, 24, 2 * w + 536, 536));
        using (var icon = SKBitmap.Decode(Path.Combine(content, "graphic", "icon.png")))
        using (var img = SKImage.FromBitmap(icon))
        {
            // The 256-pixel icon at its own size, then reduced to 64 and 32 pixels, where mipmaps
            // keep the fine lines smooth.
            canvas.DrawImage(img, new SKRect(2 * w + 24, 560, 2 * w + 280, 816));
            canvas.DrawImage(img, new SKRect(2 * w + 300, 560, 2 * w + 364, 624),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            canvas.DrawImage(img, new SKRect(2 * w + 380, 560, 2 * w + 412, 592),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }
        return bmp;
    }
}
