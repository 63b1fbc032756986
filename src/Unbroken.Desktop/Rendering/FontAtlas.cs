using Raylib_cs;
using Unbroken.Engine;

namespace Unbroken.Desktop.Rendering;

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
    private const int Padding = 6;
    private const int MaxCodepoints = 4096;

    private readonly string? path;
    private byte[]? fileData;
    private readonly SortedSet<int> codepoints;
    private readonly HashSet<int> pending = new();
    private readonly Dictionary<int, int> index = new();
    private Glyph[] glyphs = [];
    private Glyph fallback;
    private Font font;
    private bool owned;

    private FontAtlas(string? path, byte[]? data, IEnumerable<int> initial)
    {
        this.path = path;
        fileData = data;
        codepoints = new SortedSet<int>(initial);
    }

    public float BaseSize { get; private set; }
    public float Spacing { get; private set; }
    public int Generation { get; private set; }
    public Texture2D Texture => font.Texture;
    public bool IsFallback => fileData is null;

    /// <summary>Reads the font file (a warning and Raylib's font when it is missing or unreadable); builds the atlas at once.</summary>
    public static FontAtlas Load(string ttfPath, IEnumerable<int> codepoints, int baseSize)
    {
        byte[]? data = null;
        if (!File.Exists(ttfPath)) Debug.LogWarning($"font {Path.GetFileName(ttfPath)} is missing from the content folder; using the built-in font");
        else
        {
            try
            {
                data = File.ReadAllBytes(ttfPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"font {Path.GetFileName(ttfPath)} cannot be read ({e.Message}); using the built-in font");
            }
        }
        var atlas = new FontAtlas(ttfPath, data, codepoints);
        atlas.Build(baseSize);
        return atlas;
    }

    /// <summary>The codepoints every screen needs: printable ASCII, Latin-1 letters and punctuation, and every character of the given texts.</summary>
    public static SortedSet<int> CodepointsFor(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 256; c++) set.Add(c);
        foreach (var c in "…–—‘’“”•€™✓×") set.Add(c);
        foreach (var t in texts)
            foreach (var r in t.EnumerateRunes())
                if (r.Value >= 32) set.Add(r.Value);
        return set;
    }

    /// <summary>The atlas size for a view scale, in steps of 16 pixels so a window being resized does not rebuild at every step.</summary>
    public static int BaseSizeFor(float viewScale)
    {
        int s = (int)MathF.Ceiling(ReferenceBaseSize * MathF.Max(viewScale, 0.1f) / 16f) * 16;
        return Math.Clamp(s, MinBaseSize, MaxBaseSize);
    }

    public Glyph Get(int codepoint)
    {
        if (index.TryGetValue(codepoint, out int i)) return glyphs[i];
        if (fileData is not null && codepoint >= 32 && codepoints.Count + pending.Count < MaxCodepoints) pending.Add(codepoint);
        return fallback;
    }

    /// <summary>Rebuilds when the window's scale wants another size or new codepoints were met; true when it did.</summary>
    public bool Refresh(float viewScale)
    {
        int wanted = IsFallback ? (int)BaseSize : BaseSizeFor(viewScale);
        if (pending.Count == 0 && wanted == (int)BaseSize) return false;
        foreach (var c in pending) codepoints.Add(c);
        pending.Clear();
        Build(wanted);
        return true;
    }

    private void Build(int baseSize)
    {
        Release();
        if (fileData is null || !TryBuildFromFile(baseSize))
        {
            // Raylib's own font, for good: a file that failed once is not tried again.
            fileData = null;
            font = Raylib.GetFontDefault();
            owned = false;
        }
        ReadGlyphs();
        Generation++;
    }

    private bool TryBuildFromFile(int baseSize)
    {
        var cps = new int[codepoints.Count];
        codepoints.CopyTo(cps);
        GlyphInfo* info;
        fixed (byte* data = fileData)
        fixed (int* cp = cps)
            info = Raylib.LoadFontData(data, fileData!.Length, baseSize, cp, cps.Length, FontType.Default);
        if (info == null)
        {
            Debug.LogWarning($"font {Path.GetFileName(path)} cannot be read as a TrueType font; using the built-in font");
            return false;
        }
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(info, &recs, cps.Length, baseSize, Padding, 0);
        // The glyph images were needed only to pack the atlas.
        for (int i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(info[i].Image);
            info[i].Image = default;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font = new Font
        {
            BaseSize = baseSize,
            GlyphCount = cps.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = info,
        };
        owned = true;
        return true;
    }

    private void ReadGlyphs()
    {
        index.Clear();
        BaseSize = font.BaseSize;
        Spacing = owned ? 0f : MathF.Max(1f, font.BaseSize / 10f);
        glyphs = new Glyph[font.GlyphCount];
        float pad = font.GlyphPadding;
        int question = -1;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[i] = new Glyph(g.AdvanceX != 0 ? g.AdvanceX : r.Width, g.OffsetX - pad, g.OffsetY - pad,
                r.Width + 2 * pad, r.Height + 2 * pad, r.X - pad, r.Y - pad);
            index.TryAdd(g.Value, i);
            if (g.Value == '?') question = i;
        }
        fallback = question >= 0 ? glyphs[question] : default;
    }

    private void Release()
    {
        if (owned) Raylib.UnloadFont(font);
        owned = false;
        font = default;
    }

    public void Dispose() => Release();
}
