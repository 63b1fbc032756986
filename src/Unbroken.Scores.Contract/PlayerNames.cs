using System.Buffers;
using System.Globalization;
using System.Text;

namespace Unbroken.Scores.Contract;

/// <summary>
/// Player names as every board shows them, cleaned the same way by the service and by the game: no control,
/// formatting or hidden characters (line breaks and tabs dropped, no direction overrides, no zero-width marks), the blank-looking
/// letters (Hangul fillers, the braille blank) taken as spaces, runs of blanks folded to one, at most
/// <see cref="MaxMarks"/> combining marks on one letter and none without a letter, trimmed, and at most
/// <see cref="MaxLength"/> characters cut between letters. A name with nothing visible left shows as blank.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 32;

    /// <summary>The most combining marks kept on one letter: enough for any written language, too few to pile up.</summary>
    public const int MaxMarks = 3;

    /// <summary>The cleaned name; empty when it shows as blank.</summary>
    public static string Clean(string? raw)
    {
        var sb = new StringBuilder();
        bool gap = false, letter = false;
        int marks = 0;
        var rest = (raw ?? "").AsSpan();
        while (!rest.IsEmpty)
        {
            // A lone surrogate is no character at all: it is dropped.
            var status = Rune.DecodeFromUtf16(rest, out var rune, out int used);
            rest = rest[used..];
            if (status != OperationStatus.Done) continue;
            switch (KindOf(rune))
            {
                case Kind.Dropped:
                    continue;
                case Kind.Blank:
                    gap = sb.Length > 0;
                    letter = false;
                    continue;
                case Kind.Mark:
                    if (!letter || marks >= MaxMarks) continue;
                    marks++;
                    sb.Append(rune.ToString());
                    continue;
                default:
                    if (gap) sb.Append(' ');
                    gap = false;
                    letter = true;
                    marks = 0;
                    sb.Append(rune.ToString());
                    continue;
            }
        }
        return Cut(sb.ToString());
    }

    /// <summary>Whether a name has nothing visible once cleaned.</summary>
    public static bool ShowsBlank(string? raw) => Clean(raw).Length == 0;

    private enum Kind { Visible, Blank, Mark, Dropped }

    private static Kind KindOf(Rune r)
    {
        switch (r.Value)
        {
            // Hangul fillers and the braille blank are letters that draw nothing.
            case 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800:
                return Kind.Blank;
            // Marks that draw nothing: the combining grapheme joiner, Khmer's inherent vowels, Mongolian selectors.
            case 0x034F or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F):
                return Kind.Dropped;
        }
        // Control characters go before blanks are looked for: a line break or a tab is dropped, not taken as a space.
        return Rune.GetUnicodeCategory(r) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => Kind.Dropped,
            _ when Rune.IsWhiteSpace(r) => Kind.Blank,
            UnicodeCategory.SpaceSeparator => Kind.Blank,
            UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark => Kind.Mark,
            _ => Kind.Visible,
        };
    }

    /// <summary>At most <see cref="MaxLength"/> characters, cut between letters so that no letter loses its marks or half of a pair.</summary>
    private static string Cut(string s)
    {
        if (s.Length <= MaxLength) return s;
        int end = 0;
        while (end < s.Length)
        {
            int next = StringInfo.GetNextTextElementLength(s, end);
            if (end + next > MaxLength) break;
            end += next;
        }
        return s[..end].TrimEnd();
    }
}
