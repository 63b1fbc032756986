/*
 * Decodes the shipped title sprites and icons with SkiaSharp and judges them by their pixels:
 * size, proportions, and alpha at edges and corners. The title test takes its file name from the
 * language's text table, so a table that names a sprite nobody drew fails too. Two helpers read
 * alpha only, one along the border and one on a coarse grid.
 */
using SkiaSharp;

namespace Unbroken.Content.Tests;

public class ArtTests
{
    [Theory]
    [InlineData("english")]
    [InlineData("spanish")]
    public void Title_sprite_of_each_language_is_a_crisp_transparent_png(string language)
    {
        string name = TextTable.Load(language)["titleImageName"];
        string path = Content.PathOf("graphic", "sprites", name + ".png");
        Assert.True(File.Exists(path), $"{language} names {name}, which has no sprite");
        using var bmp = SKBitmap.Decode(path);
        Assert.NotNull(bmp);

        // Sharp at twice the 540-wide window, where it is drawn about 0.9 of the width.
        Assert.InRange(bmp.Width, 972, 1400);
        Assert.InRange((double)bmp.Width / bmp.Height, 2.5, 4.5);
        // Nothing is cut off by the sprite's edge, and there is something to see.
        Assert.True(MaxEdgeAlpha(bmp) <= 8, $"{name} is clipped at its edge");
        Assert.True(OpaqueShare(bmp) > 0.05, $"{name} is almost empty");
    }

    [Theory]
    [InlineData("icon.png", 256)]
    [InlineData("icon_512.png", 512)]
    public void Icon_is_a_rounded_square_with_clear_corners(string file, int size)
    {
        using var bmp = SKBitmap.Decode(Content.PathOf("graphic", file));
        Assert.NotNull(bmp);
        Assert.Equal(size, bmp.Width);
        Assert.Equal(size, bmp.Height);
        Assert.Equal(0, bmp.GetPixel(0, 0).Alpha);
        Assert.Equal(0, bmp.GetPixel(size - 1, size - 1).Alpha);
        // The sample lies on the vertical centre line an eighth of the way down, (128, 32) in the
        // 256 icon, so the shape must be solid that near its top edge.
        Assert.Equal(255, bmp.GetPixel(size / 2, size / 8).Alpha);
    }

    private static int MaxEdgeAlpha(SKBitmap bmp)
    {
        int max = 0;
        for (int x = 0; x < bmp.Width; x++)
            max = Math.Max(max, Math.Max(bmp.GetPixel(x, 0).Alpha, bmp.GetPixel(x, bmp.Height - 1).Alpha));
        for (int y = 0; y < bmp.Height; y++)
            max = Math.Max(max, Math.Max(bmp.GetPixel(0, y).Alpha, bmp.GetPixel(bmp.Width - 1, y).Alpha));
        return max;
    }

    private static double OpaqueShare(SKBitmap bmp)
    {
        int n = 0;
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
                if (bmp.GetPixel(x, y).Alpha > 200) n++;
        // Sampling every second pixel both ways visits about a quarter of them, hence the division
        // by 4.0.
        return n / (bmp.Width * bmp.Height / 4.0);
    }
}
