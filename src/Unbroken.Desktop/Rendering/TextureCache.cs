using Raylib_cs;
using Unbroken.Engine;

namespace Unbroken.Desktop.Rendering;

/// <summary>PNG sprites as textures: each file loaded once, when first drawn, mipmapped for smooth scaling; all released together.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private Texture2D? shapes;

    public int Count => textures.Count;

    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        texture = default;
        var path = sprite.texturePath;
        if (path is null) return false;
        if (!textures.TryGetValue(path, out var loaded))
        {
            loaded = Load(path);
            textures[path] = loaded;
        }
        if (loaded is not { } t) return false;
        texture = t;
        return true;
    }

    private static Texture2D? Load(string path)
    {
        var image = File.Exists(path) ? Raylib.LoadImage(path) : default;
        var t = default(Texture2D);
        if (Raylib.IsImageValid(image))
        {
            // Mipmaps made on the processor: quick everywhere, where a software renderer is slow to make them itself.
            Raylib.ImageMipmaps(ref image);
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(t))
        {
            Debug.LogWarning($"sprite {Path.GetFileName(path)} cannot be loaded; it is not drawn");
            return null;
        }
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    /// <summary>
    /// The shapes texture (made on first use): two square cells side by side, white throughout, their opacity
    /// drawing a disc in the left cell (an anti-aliased edge at <see cref="ShapeAtlas.DiscRadius"/>, solid inside) and
    /// a soft glow in the right one (opacity falling from the centre to the rim as (1 - r)²). Every vector shape
    /// paints from it: round parts as a few quads cut from the disc, flat parts from its solid middle, so shapes
    /// never change texture between them. Mipmapped and filtered, so it stays smooth at any size.
    /// </summary>
    public unsafe Texture2D Shapes()
    {
        if (shapes is { } made) return made;
        const int cell = ShapeAtlas.Cell;
        var image = Raylib.GenImageColor(2 * cell, cell, new Raylib_cs.Color(255, 255, 255, 0));
        var pixels = (Raylib_cs.Color*)image.Data;
        const float half = cell / 2f;
        for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
            {
                float dx = x + 0.5f - half, dy = y + 0.5f - half;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float disc = Math.Clamp(ShapeAtlas.DiscRadius - d + 0.5f, 0f, 1f);
                float fall = MathF.Max(0f, 1f - d / ShapeAtlas.DiscRadius);
                pixels[y * 2 * cell + x] = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(255f * disc));
                pixels[y * 2 * cell + cell + x] = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(255f * fall * fall));
            }
        Raylib.ImageMipmaps(ref image);
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        shapes = t;
        return t;
    }

    public void Dispose()
    {
        if (shapes is { } g) Raylib.UnloadTexture(g);
        shapes = null;
        foreach (var t in textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}

/// <summary>The layout of the shapes texture, in texels and in texture coordinates.</summary>
public static class ShapeAtlas
{
    /// <summary>Side of each of the two cells.</summary>
    public const int Cell = 256;
    /// <summary>Radius of the disc (and of the glow) in its cell, leaving a clear margin for the smaller mipmaps.</summary>
    public const float DiscRadius = 120f;
    /// <summary>How far a cell reaches beyond the disc's edge, as a multiple of its radius.</summary>
    public const float Reach = Cell / 2f / DiscRadius;
    /// <summary>Texture coordinates of the disc's solid middle, for flat shapes.</summary>
    public const float SolidU = 0.25f, SolidV = 0.5f;
}
