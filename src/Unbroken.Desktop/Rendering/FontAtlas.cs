using Raylib_cs;
using Unbroken.Engine;
using AtlasImage = Raylib_cs.Image;

namespace Unbroken.Desktop.Rendering;

/// <summary>The font file's bytes (null when it is missing or unreadable) and the warning to give about it.</summary>
public sealed record FontSource(string Path, byte[]? Data, string? Warning)
{
    /// <summary>Reads the file; never throws.</summary>
    public static FontSource Read(string path)
    {
        if (!File.Exists(path)) return new(path, null, $"font {System.IO.Path.GetFileName(path)} is missing from the content folder; using the built-in font");
        try
        {
            var data = File.ReadAllBytes(path);
            // Checked here, before any rasteriser sees it: a damaged font would take the process down, not fail.
            if (FontCheck.Problem(data) is { } damage)
                return new(path, null, $"font {System.IO.Path.GetFileName(path)} is damaged ({damage}); using the built-in font");
            return new(path, data, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(path, null, $"font {System.IO.Path.GetFileName(path)} cannot be read ({e.Message}); using the built-in font");
        }
    }
}

/// <summary>
/// Glyphs rasterised and packed into a mipmapped atlas image, not yet on the graphics card: the part of building a
/// font that needs no window, so it can be done on another thread while the window opens.
/// </summary>
public sealed unsafe class PreparedFont : IDisposable
{
    public const int Padding = 6;

    private PreparedFont(int baseSize, int count, GlyphInfo* glyphs, Rectangle* recs, AtlasImage atlas)
    {
        BaseSize = baseSize;
        Count = count;
        Glyphs = glyphs;
        Recs = recs;
        Atlas = atlas;
    }

    public int BaseSize { get; }
    public int Count { get; }
    internal GlyphInfo* Glyphs { get; private set; }
    internal Rectangle* Recs { get; private set; }
    internal AtlasImage Atlas { get; private set; }

    /// <summary>Rasterises the codepoints at the size; null when the data is not a font Raylib can read.</summary>
    public static PreparedFont? Make(byte[] data, int[] codepoints, int baseSize)
    {
        GlyphInfo* info;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            info = Raylib.LoadFontData(d, data.Length, baseSize, cp, codepoints.Length, FontType.Default);
        if (info == null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(info, &recs, codepoints.Length, baseSize, Padding, 0);
        // The glyph images were needed only to pack the atlas.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(info[i].Image);
            info[i].Image = default;
        }
        // Mipmaps made here, on the processor: a software renderer takes long to make them at upload.
        Raylib.ImageMipmaps(&image);
        return new PreparedFont(baseSize, codepoints.Length, info, recs, image);
    }

    /// <summary>The glyphs' metrics at this size, without the atlas: what text takes on the screen, measured with no window.</summary>
    public IGlyphSource Metrics()
    {
        if (Glyphs == null) throw new ObjectDisposedException(nameof(PreparedFont));
        return new GlyphTable(BaseSize, 0f, FontAtlas.ReadGlyphs(Glyphs, Recs, Count, Padding, out var index), index);
    }

    /// <summary>Hands the glyph tables and the atlas over to a font; this object then owns nothing.</summary>
    internal void Take(out GlyphInfo* glyphs, out Rectangle* recs, out AtlasImage atlas)
    {
        glyphs = Glyphs;
        recs = Recs;
        atlas = Atlas;
        Forget();
    }

    private void Forget()
    {
        Glyphs = null;
        Recs = null;
        Atlas = default;
    }

    public void Dispose()
    {
        if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
        if (Recs != null) Raylib.MemFree(Recs);
        if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
        Forget();
    }
}

/// <summary>A fixed table of glyphs: a font's metrics at one size; a codepoint it lacks gives its '?'.</summary>
public sealed class GlyphTable(float baseSize, float spacing, Glyph[] glyphs, Dictionary<int, int> index) : IGlyphSource
{
    private readonly Glyph fallback = index.TryGetValue('?', out int q) ? glyphs[q] : default;

    public float BaseSize => baseSize;
    public float Spacing => spacing;
    public int Generation => 1;
    public Glyph Get(int codepoint) => index.TryGetValue(codepoint, out int i) ? glyphs[i] : fallback;
}

/// <summary>
/// The game's one font, rasterised into a mipmapped atlas at a size that follows the window (so text stays crisp
/// when the window grows) with the codepoints the text tables use. A codepoint met later is added with the next
/// rebuild. Without the font file, Raylib's own font stands in.
/// </summary>
public sealed unsafe class FontAtlas : IGlyphSource, IDisposable
{
    /// <summary>Atlas size for a window at the reference size; it scales with the window.</summary>
    public const int ReferenceBaseSize = 64;
    public const int MinBaseSize = 32;
    public const int MaxBaseSize = 192;
    private const int MaxCodepoints = 4096;

    private byte[]? fileData;
    private readonly string path;
    private readonly SortedSet<int> codepoints;
    private readonly HashSet<int> pending = new();
    private readonly Dictionary<int, int> index = new();
    private Glyph[] glyphs = [];
    private Glyph fallback;
    private Font font;
    private bool owned;

    private FontAtlas(FontSource source, IEnumerable<int> initial)
    {
        path = source.Path;
        fileData = source.Data;
        codepoints = new SortedSet<int>(initial);
    }

    public float BaseSize { get; private set; }
    public float Spacing { get; private set; }
    public int Generation { get; private set; }
    public Texture2D Texture => font.Texture;
    public bool IsFallback => fileData is null;

    /// <summary>Builds the atlas now, from glyphs prepared beforehand when they were made at this size (they are taken over).</summary>
    public static FontAtlas Create(FontSource source, IEnumerable<int> codepoints, int baseSize, PreparedFont? prepared = null)
    {
        if (source.Warning is not null) Debug.LogWarning(source.Warning);
        var atlas = new FontAtlas(source, codepoints);
        atlas.Build(baseSize, prepared);
        return atlas;
    }

    /// <summary>Reads the font file and builds the atlas at once.</summary>
    public static FontAtlas Load(string ttfPath, IEnumerable<int> codepoints, int baseSize) => Create(FontSource.Read(ttfPath), codepoints, baseSize);

    /// <summary>
    /// The codepoints the screens need: printable ASCII, a little typographic punctuation and every character of the
    /// given texts (the text tables). Anything else (a player's name) is added when it is first drawn.
    /// </summary>
    public static SortedSet<int> CodepointsFor(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        foreach (var c in "…–—‘’“”•·×©") set.Add(c);
        foreach (var t in texts)
            foreach (var r in t.EnumerateRunes())
                if (r.Value >= 32) set.Add(r.Value);
        return set;
    }

    /// <summary>The atlas size for a scale of the view in device pixels, in steps of 16 pixels so a window being resized does not rebuild at every step.</summary>
    public static int BaseSizeFor(float scale)
    {
        int s = (int)MathF.Ceiling(ReferenceBaseSize * MathF.Max(scale, 0.1f) / 16f) * 16;
        return Math.Clamp(s, MinBaseSize, MaxBaseSize);
    }

    public Glyph Get(int codepoint)
    {
        if (index.TryGetValue(codepoint, out int i)) return glyphs[i];
        if (fileData is not null && codepoint >= 32 && codepoints.Count + pending.Count < MaxCodepoints) pending.Add(codepoint);
        return fallback;
    }

    /// <summary>Rebuilds when the view's scale wants another size or new codepoints were met; true when it did.</summary>
    public bool Refresh(float scale)
    {
        int wanted = IsFallback ? (int)BaseSize : BaseSizeFor(scale);
        if (pending.Count == 0 && wanted == (int)BaseSize) return false;
        foreach (var c in pending) codepoints.Add(c);
        pending.Clear();
        Build(wanted, null);
        return true;
    }

    private void Build(int baseSize, PreparedFont? prepared)
    {
        Release();
        if (fileData is null || !TryBuildFromFile(baseSize, prepared))
        {
            // Raylib's own font, for good: a file that failed once is not tried again.
            fileData = null;
            font = Raylib.GetFontDefault();
            owned = false;
        }
        ReadGlyphs();
        Generation++;
    }

    private bool TryBuildFromFile(int baseSize, PreparedFont? prepared)
    {
        var cps = new int[codepoints.Count];
        codepoints.CopyTo(cps);
        if (prepared is null || prepared.BaseSize != baseSize || prepared.Count != cps.Length)
        {
            prepared?.Dispose();
            prepared = PreparedFont.Make(fileData!, cps, baseSize);
        }
        if (prepared is null)
        {
            Debug.LogWarning($"font {Path.GetFileName(path)} cannot be read as a TrueType font; using the built-in font");
            return false;
        }
        prepared.Take(out var info, out var recs, out var image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, image.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        font = new Font
        {
            BaseSize = baseSize,
            GlyphCount = cps.Length,
            GlyphPadding = PreparedFont.Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = info,
        };
        owned = true;
        return true;
    }

    private void ReadGlyphs()
    {
        BaseSize = font.BaseSize;
        Spacing = owned ? 0f : MathF.Max(1f, font.BaseSize / 10f);
        glyphs = ReadGlyphs(font.Glyphs, font.Recs, font.GlyphCount, font.GlyphPadding, out var read);
        index.Clear();
        foreach (var (cp, i) in read) index[cp] = i;
        fallback = index.TryGetValue('?', out int question) ? glyphs[question] : default;
    }

    /// <summary>Raylib's glyph tables as glyphs (their padding taken into the boxes), with the index of each codepoint.</summary>
    internal static Glyph[] ReadGlyphs(GlyphInfo* info, Rectangle* recs, int count, float pad, out Dictionary<int, int> index)
    {
        var glyphs = new Glyph[count];
        index = new Dictionary<int, int>();
        for (int i = 0; i < count; i++)
        {
            var g = info[i];
            var r = recs[i];
            glyphs[i] = new Glyph(g.AdvanceX != 0 ? g.AdvanceX : r.Width, g.OffsetX - pad, g.OffsetY - pad,
                r.Width + 2 * pad, r.Height + 2 * pad, r.X - pad, r.Y - pad);
            index.TryAdd(g.Value, i);
        }
        return glyphs;
    }

    private void Release()
    {
        if (owned) Raylib.UnloadFont(font);
        owned = false;
        font = default;
    }

    public void Dispose() => Release();
}
