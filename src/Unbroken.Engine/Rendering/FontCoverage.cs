using System.Buffers.Binary;

namespace Unbroken.Engine;

/// <summary>
/// Which characters a TrueType or OpenType font draws, and how wide: read from its character map (the "cmap" table,
/// in its Unicode subtables of format 4 and 12) and its horizontal metrics ("hmtx", "hhea", "head"). A character the
/// map sends to no glyph is one the font lacks, and would be drawn as a blank or a box. A file that cannot be read
/// covers nothing.
/// </summary>
public sealed class FontCoverage
{
    private readonly List<(int First, int Last)> ranges = new();
    private readonly Dictionary<int, int> glyphOf = new();
    private ushort[] advances = [];
    private int unitsPerEm = 1000;

    /// <summary>Nothing is covered: what a missing or unreadable font gives.</summary>
    public static readonly FontCoverage None = new();

    private FontCoverage() { }

    /// <summary>Whether the font draws the character.</summary>
    public bool Covers(int codePoint)
    {
        int lo = 0, hi = ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (codePoint < ranges[mid].First) hi = mid - 1;
            else if (codePoint > ranges[mid].Last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Whether the font covers nothing (the file could not be read).</summary>
    public bool IsEmpty => ranges.Count == 0;

    /// <summary>How far the character moves the pen at <paramref name="size"/> pixels to the em; 0 for one the font lacks.</summary>
    public float Advance(int codePoint, float size)
    {
        if (!glyphOf.TryGetValue(codePoint, out int glyph) || advances.Length == 0) return 0f;
        // Glyphs past the table's last advance share that last one.
        return advances[Math.Min(glyph, advances.Length - 1)] * size / unitsPerEm;
    }

    /// <summary>The width of a line of text at <paramref name="size"/> pixels to the em, without kerning.</summary>
    public float Width(string text, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value, size);
        return w;
    }

    /// <summary>The coverage of the font in <paramref name="font"/>; <see cref="None"/> when it holds no readable Unicode map.</summary>
    public static FontCoverage Of(ReadOnlySpan<byte> font)
    {
        var c = new FontCoverage();
        try
        {
            if (font.Length < 12) return None;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
            int cmap = -1, hmtx = -1, hhea = -1, head = -1;
            for (int i = 0; i < tables; i++)
            {
                var entry = font.Slice(12 + 16 * i, 16);
                int at = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                if (entry[..4].SequenceEqual("cmap"u8)) cmap = at;
                else if (entry[..4].SequenceEqual("hmtx"u8)) hmtx = at;
                else if (entry[..4].SequenceEqual("hhea"u8)) hhea = at;
                else if (entry[..4].SequenceEqual("head"u8)) head = at;
            }
            if (cmap < 0) return None;
            if (head >= 0) c.unitsPerEm = Math.Max(1, (int)BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]));
            if (hmtx >= 0 && hhea >= 0)
            {
                int metrics = BinaryPrimitives.ReadUInt16BigEndian(font[(hhea + 34)..]);
                c.advances = new ushort[metrics];
                for (int i = 0; i < metrics; i++) c.advances[i] = BinaryPrimitives.ReadUInt16BigEndian(font[(hmtx + 4 * i)..]);
            }
            var map = font[cmap..];
            int subtables = BinaryPrimitives.ReadUInt16BigEndian(map[2..]);
            int best = -1, bestFormat = 0;
            for (int i = 0; i < subtables; i++)
            {
                var rec = map.Slice(4 + 8 * i, 8);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode) continue;
                int format = BinaryPrimitives.ReadUInt16BigEndian(map[offset..]);
                // The full map (format 12) when there is one, the basic plane's (format 4) otherwise.
                if (format == 12 || (format == 4 && bestFormat != 12)) (best, bestFormat) = (offset, format);
            }
            if (best < 0) return None;
            var sub = map[best..];
            if (bestFormat == 12) ReadFormat12(sub, c.ranges, c.glyphOf);
            else ReadFormat4(sub, c.ranges, c.glyphOf);
        }
        catch (ArgumentOutOfRangeException)
        {
            return None;
        }
        c.ranges.Sort();
        return c.ranges.Count == 0 ? None : c;
    }

    /// <summary>The most characters whose glyphs are noted one by one (for their widths); a larger map keeps its ranges only.</summary>
    private const int MaxNoted = 1 << 17;

    private static void ReadFormat12(ReadOnlySpan<byte> sub, List<(int, int)> ranges, Dictionary<int, int> glyphOf)
    {
        long groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        for (int g = 0; g < groups; g++)
        {
            var group = sub.Slice(16 + 12 * g, 12);
            int first = (int)BinaryPrimitives.ReadUInt32BigEndian(group), last = (int)BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
            // A group that starts at glyph 0 maps its first character to the missing glyph.
            if (glyph == 0)
            {
                first++;
                glyph++;
            }
            if (first > last) continue;
            ranges.Add((first, last));
            for (int ch = first; ch <= last && glyphOf.Count < MaxNoted; ch++) glyphOf[ch] = (int)(glyph + (uint)(ch - first));
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> sub, List<(int, int)> ranges, Dictionary<int, int> glyphOf)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        var ends = sub[14..];
        var starts = sub[(16 + 2 * segments)..];
        var deltas = sub[(16 + 4 * segments)..];
        var offsets = sub[(16 + 6 * segments)..];
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(ends[(2 * s)..]), start = BinaryPrimitives.ReadUInt16BigEndian(starts[(2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(deltas[(2 * s)..]), rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(offsets[(2 * s)..]);
            if (start == 0xFFFF) continue;
            int runStart = -1;
            for (int ch = start; ch <= end; ch++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (ch + delta) & 0xFFFF;
                else
                {
                    int at = 2 * s + rangeOffset + 2 * (ch - start);
                    int raw = BinaryPrimitives.ReadUInt16BigEndian(offsets[at..]);
                    glyph = raw == 0 ? 0 : (raw + delta) & 0xFFFF;
                }
                if (glyph != 0) glyphOf[ch] = glyph;
                if (glyph != 0 && runStart < 0) runStart = ch;
                if (glyph == 0 && runStart >= 0)
                {
                    ranges.Add((runStart, ch - 1));
                    runStart = -1;
                }
            }
            if (runStart >= 0) ranges.Add((runStart, end));
        }
    }
}
