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
    /// The shapes texture (made on first use): square cells side by side, white throughout, their opacity drawing a
    /// disc in the first cell (an anti-aliased edge at <see cref="ShapeAtlas.DiscRadius"/>, solid inside), a soft
    /// glow in the second (opacity falling from the centre to the rim as (1 - r)²) and a five-pointed star in the
    /// third (the painter's star, anti-aliased at its edge; the fourth is clear). Every vector shape paints from it:
    /// round parts as a few quads cut from the disc, flat parts from its solid middle, a star as one quad, so shapes
    /// never change texture between them. Mipmapped and filtered, so it stays smooth at any size.
    /// </summary>
    public unsafe Texture2D Shapes()
    {
        if (shapes is { } made) return made;
        var image = Raylib.GenImageColor(ShapeAtlas.Cells * ShapeAtlas.Cell, ShapeAtlas.Cell, new Raylib_cs.Color(255, 255, 255, 0));
        FillCells(new Span<Raylib_cs.Color>(image.Data, ShapeAtlas.Cells * ShapeAtlas.Cell * ShapeAtlas.Cell));
        Raylib.ImageMipmaps(ref image);
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        shapes = t;
        return t;
    }

    /// <summary>
    /// The cells' texels, before the first frame: compiled optimised at once (the start's code runs unoptimised at
    /// first, and this loop is a quarter of a million texels).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void FillCells(Span<Raylib_cs.Color> pixels)
    {
        const int cell = ShapeAtlas.Cell, width = ShapeAtlas.Cells * cell;
        const float half = cell / 2f;
        Span<System.Numerics.Vector2> star = stackalloc System.Numerics.Vector2[10];
        ShapeAtlas.StarInCell(star);
        // The star lies within its farthest corner's distance of the cell's centre; a texel more for its soft edge.
        float starReach = 0f;
        foreach (var corner in star) starReach = MathF.Max(starReach, System.Numerics.Vector2.Distance(corner, new System.Numerics.Vector2(half)));
        starReach += 1f;
        for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
            {
                float dx = x + 0.5f - half, dy = y + 0.5f - half;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float fall = MathF.Max(0f, 1f - d / ShapeAtlas.DiscRadius);
                pixels[y * width + x] = White(ShapeAtlas.DiscRadius - d + 0.5f);
                pixels[y * width + cell + x] = White(fall * fall);
                if (d < starReach) pixels[y * width + 2 * cell + x] = White(ShapeAtlas.Coverage(star, x, y));
                // The padlock lies within its box, a texel more for its soft edge.
                if (MathF.Abs(dx) < ShapeAtlas.PadlockUnit + 1 && MathF.Abs(dy) < ShapeAtlas.PadlockUnit + 1)
                    pixels[y * width + 3 * cell + x] = White(ShapeAtlas.PadlockCoverage(x, y));
            }
    }

    private static Raylib_cs.Color White(float opacity) => new((byte)255, (byte)255, (byte)255, (byte)MathF.Round(255f * Math.Clamp(opacity, 0f, 1f)));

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
    /// <summary>Side of each cell.</summary>
    public const int Cell = 256;
    /// <summary>How many cells lie side by side: the disc, the glow, the star and the padlock (a width of a power of two).</summary>
    public const int Cells = 4;
    /// <summary>The width of a cell in texture coordinates, and where each cell starts.</summary>
    public const float CellU = 1f / Cells, DiscU = 0f, GlowU = CellU, StarU = 2 * CellU, PadlockU = 3 * CellU;
    /// <summary>The star's half-size in its cell (its box is c ± StarUnit along each side), with room for the smaller mipmaps.</summary>
    public const float StarUnit = 100f;
    /// <summary>How far the star's cell reaches from its centre, as a multiple of the star's half-size.</summary>
    public const float StarReach = Cell / 2f / StarUnit;
    /// <summary>Radius of the disc (and of the glow) in its cell, leaving a clear margin for the smaller mipmaps.</summary>
    public const float DiscRadius = 120f;
    /// <summary>How far a cell reaches beyond the disc's edge, as a multiple of its radius.</summary>
    public const float Reach = Cell / 2f / DiscRadius;
    /// <summary>The star's corners in its cell, in texels from the cell's top left (the row grows along the star's ry).</summary>
    public static void StarInCell(Span<System.Numerics.Vector2> corners) =>
        ShapeGeometry.Star(corners, new System.Numerics.Vector2(Cell / 2f), new System.Numerics.Vector2(StarUnit, 0), new System.Numerics.Vector2(0, StarUnit));

    /// <summary>How much of the texel at column x, row y an outline covers: whole a half texel inside its edge, none a half texel out.</summary>
    public static float Coverage(ReadOnlySpan<System.Numerics.Vector2> outline, int x, int y) =>
        Math.Clamp(0.5f - ShapeGeometry.SignedDistance(outline, new System.Numerics.Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);

    /// <summary>The padlock's half-size in its cell (its box is c ± PadlockUnit along each side), as the star's.</summary>
    public const float PadlockUnit = 100f;
    /// <summary>How far the padlock's cell reaches from its centre, as a multiple of the lock's half-size.</summary>
    public const float PadlockReach = Cell / 2f / PadlockUnit;

    /// <summary>
    /// The padlock's shape, in the lock's own units (its box ±0.5 each way, y along the box's second side): the
    /// shackle, the upper half of a ring round (0, <see cref="ShackleY"/>) with its legs down into the body, and the
    /// body, a rounded box below it.
    /// </summary>
    public const float ShackleY = 0.16f, ShackleOuter = 0.25f, ShackleInner = 0.14f;
    public const float BodyLeft = -0.38f, BodyBottom = -0.48f, BodyWidth = 0.76f, BodyHeight = 0.54f, BodyCorner = 0.1f;

    /// <summary>How far a point (in the lock's units) is from the padlock's edge: negative inside.</summary>
    public static float PadlockDistance(System.Numerics.Vector2 p)
    {
        var half = new System.Numerics.Vector2(BodyWidth / 2, BodyHeight / 2);
        var centre = new System.Numerics.Vector2(BodyLeft, BodyBottom) + half;
        float body = RoundedBoxDistance(p - centre, half, BodyCorner);
        float mid = (ShackleOuter + ShackleInner) / 2, width = (ShackleOuter - ShackleInner) / 2;
        float ring = MathF.Abs(System.Numerics.Vector2.Distance(p, new System.Numerics.Vector2(0f, ShackleY)) - mid) - width;
        float arch = MathF.Max(ring, ShackleY - p.Y);
        float legs = RoundedBoxDistance(new System.Numerics.Vector2(MathF.Abs(p.X) - mid, p.Y - ShackleY / 2),
            new System.Numerics.Vector2(width, ShackleY / 2), 0f);
        return MathF.Min(body, MathF.Min(arch, legs));
    }

    /// <summary>How far a point is from the edge of a box round the origin with round corners: negative inside.</summary>
    private static float RoundedBoxDistance(System.Numerics.Vector2 p, System.Numerics.Vector2 half, float corner)
    {
        var q = System.Numerics.Vector2.Abs(p) - half + new System.Numerics.Vector2(corner);
        return System.Numerics.Vector2.Max(q, System.Numerics.Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
    }

    /// <summary>How much of the texel at column x, row y of its cell the padlock covers (row 0 at the lock's bottom, -y).</summary>
    public static float PadlockCoverage(int x, int y)
    {
        var local = new System.Numerics.Vector2(x + 0.5f - Cell / 2f, y + 0.5f - Cell / 2f) / (2 * PadlockUnit);
        return Math.Clamp(0.5f - PadlockDistance(local) * 2 * PadlockUnit, 0f, 1f);
    }

    /// <summary>Texture coordinates of the disc's solid middle, for flat shapes.</summary>
    public const float SolidU = DiscU + CellU / 2, SolidV = 0.5f;
}
