using System.Globalization;
using System.Text;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// Player names as the game's font draws them: a character the font lacks (an emoji, a script it has no letters
/// for) shows as <see cref="Missing"/> rather than as nothing, and a name too long for its place is cut with an
/// ellipsis at the size it is drawn at, instead of shrinking. The name field refuses such characters as they are typed.
/// </summary>
public static class NameLook
{
    /// <summary>What a letter the font lacks shows as.</summary>
    public const string Missing = "?";

    /// <summary>The game's font file in the content folder.</summary>
    public const string FontFile = "fonts/Quicksand-Bold.ttf";

    /// <summary>The font's characters and widths, read once a session; nothing when the file cannot be read.</summary>
    public static FontCoverage Font(World world)
    {
        var session = PlaySession.Of(world);
        if (session.Font is { } known) return known;
        FontCoverage font;
        try
        {
            font = FontCoverage.Of(File.ReadAllBytes(Path.Combine(world.Resources.ContentRoot, FontFile)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            font = FontCoverage.None;
        }
        if (font.IsEmpty) Debug.LogWarning("names: the font's characters cannot be read; names are shown as they are");
        return session.Font = font;
    }

    /// <summary>Whether the font draws the character (a blank always; every character when the font cannot be read).</summary>
    public static bool Draws(World world, int codePoint)
    {
        var font = Font(world);
        return font.IsEmpty || codePoint == ' ' || font.Covers(codePoint);
    }

    /// <summary>The name with each letter the font lacks (with its marks, or a whole emoji sequence) as <see cref="Missing"/>.</summary>
    public static string Shown(World world, string name)
    {
        var font = Font(world);
        if (font.IsEmpty) return name;
        var b = new StringBuilder(name.Length);
        var letters = StringInfo.GetTextElementEnumerator(name);
        while (letters.MoveNext())
        {
            var letter = (string)letters.Current;
            bool drawn = true;
            foreach (var r in letter.EnumerateRunes())
                drawn &= r.Value == ' ' || font.Covers(r.Value) || Rune.GetUnicodeCategory(r) == UnicodeCategory.Format;
            b.Append(drawn ? letter : Missing);
        }
        return b.ToString();
    }

    /// <summary>
    /// The name as shown (<see cref="Shown"/>), cut between letters with an ellipsis where it is wider than
    /// <paramref name="width"/> reference pixels at <paramref name="size"/>.
    /// </summary>
    public static string Fit(World world, string name, float size, float width)
    {
        var shown = Shown(world, name);
        var font = Font(world);
        // Without the font's widths, a letter is taken as six tenths of the size: wide for most names.
        float Width(string s) => font.IsEmpty ? s.Length * size * 0.6f : font.Width(s, size);
        if (Width(shown) <= width) return shown;
        string ellipsis = font.IsEmpty || font.Covers('\u2026') ? "\u2026" : "...";
        var starts = StringInfo.ParseCombiningCharacters(shown);
        for (int n = starts.Length - 1; n > 0; n--)
        {
            var cut = shown[..starts[n]].TrimEnd() + ellipsis;
            if (Width(cut) <= width) return cut;
        }
        return ellipsis;
    }
}
