/*
 * Vets font bytes before native code parses them, returning null or a phrase for the first problem
 * met. Problem bounds and checksums the tables in the directory, then reads the counts in head,
 * maxp and hhea, and uses those counts to size hmtx and to drive the cmap and outline walks. That
 * order matters: each later slice or read relies on a length tested earlier. FontSource.Read sets
 * the phrase inside a longer warning and falls back to the built-in font, so phrases stay
 * lower-case fragments without a full stop.
 */
using System.Buffers.Binary;
using System.Text;

namespace Unbroken.Desktop.Rendering;

/// <summary>
/// Checks a TrueType or OpenType file before the rasteriser reads it. The rasteriser trusts every offset in the file,
/// so a cut or damaged font would take the process down: here every table must lie inside the file and match the
/// checksum the font keeps for it, and the tables the rasteriser walks (head, maxp, hhea, hmtx, cmap, loca and glyf)
/// must hold what they claim to.
/// </summary>
public static class FontCheck
{
    /// <summary>
    /// Needed whichever way outlines are stored; the outline tables depend on the version and are
    /// looked for later.
    /// </summary>
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Null when the data may go to the rasteriser, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return $"too short for a font ({data.Length} bytes)";
        uint version = U32(data, 0);
        if (version is not (0x00010000 or 0x74727565 /* "true" */ or 0x4F54544F /* "OTTO" */))
            return "not a TrueType or OpenType font";
        int count = U16(data, 4);
        if (count == 0) return "it has no tables";
        // The header takes 12 bytes and each directory entry 16, so 10 tables need 172 bytes.
        if (12 + count * 16 > data.Length) return "its table directory is cut short";

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var entry = data.Slice(12 + i * 16, 16);
            var tag = Encoding.ASCII.GetString(entry[..4]);
            uint checksum = U32(entry, 4);
            // Held as long because two 32-bit values can add up past uint. Once the sum is within
            // data.Length, both casts to int below lose nothing.
            long offset = U32(entry, 8), length = U32(entry, 12);
            if (offset + length > data.Length) return $"its '{Printable(tag)}' table lies beyond the end of the file ({data.Length} bytes)";
            if (Checksum(data.Slice((int)offset, (int)length), tag == "head") != checksum)
                return $"its '{Printable(tag)}' table is damaged (its checksum does not match)";
            tables[tag] = ((int)offset, (int)length);
        }
        foreach (var t in Required)
            if (!tables.ContainsKey(t)) return $"it has no '{t}' table";

        var head = Table(data, tables["head"]);
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "its 'head' table is not one";
        // 0 means loca holds 16-bit halved offsets, 1 means plain 32-bit ones.
        int locFormat = (short)U16(head, 50);
        if (locFormat is not (0 or 1)) return "its 'head' table names no glyph index format";
        var maxp = Table(data, tables["maxp"]);
        if (maxp.Length < 6) return "its 'maxp' table is cut short";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "it has no glyphs";
        var hhea = Table(data, tables["hhea"]);
        if (hhea.Length < 36) return "its 'hhea' table is cut short";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs) return "its 'hhea' table counts the glyph metrics wrongly";
        // The first glyphs have 4-byte entries (advance and bearing), the rest only a 2-byte
        // bearing: 100 glyphs with 3 metrics need 12 + 194 = 206 bytes.
        if (tables["hmtx"].Length < metrics * 4 + (glyphs - metrics) * 2) return "its 'hmtx' table is cut short";
        if (CmapProblem(Table(data, tables["cmap"])) is { } cmap) return cmap;

        // OpenType fonts of this version keep outlines in 'CFF ', whose tag ends in a space to
        // fill four characters, so loca and glyf are not asked for.
        if (version == 0x4F54544F) return tables.ContainsKey("CFF ") ? null : "it has no 'CFF ' table";
        if (!tables.TryGetValue("loca", out var locaAt) || !tables.TryGetValue("glyf", out var glyfAt)) return "it has no glyph outlines";
        return GlyphProblem(Table(data, locaAt), Table(data, glyfAt), glyphs, locFormat);
    }

    private static string? CmapProblem(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "its 'cmap' table is cut short";
        int subtables = U16(cmap, 2);
        if (4 + subtables * 8 > cmap.Length) return "its 'cmap' table is cut short";
        for (int i = 0; i < subtables; i++)
        {
            // Subtable offsets count from the start of cmap, not of the file.
            long at = U32(cmap, 4 + i * 8 + 4);
            if (at + 4 > cmap.Length) return "a 'cmap' subtable lies outside its table";
            int format = U16(cmap, (int)at);
            long length = format is 8 or 10 or 12 or 13 or 14 ? (at + 8 <= cmap.Length ? U32(cmap, (int)at + 4) : long.MaxValue) : U16(cmap, (int)at + 2);
            if (at + length > cmap.Length) return "a 'cmap' subtable lies outside its table";
            var sub = cmap.Slice((int)at, (int)length);
            if (format == 4)
            {
                if (sub.Length < 14) return "a 'cmap' subtable is cut short";
                // The field stores twice the segment count. Four 2-byte arrays follow, plus 16
                // fixed bytes: a stored 20 gives 10 segments and needs 96 bytes.
                int segments = U16(sub, 6) / 2;
                if (16 + segments * 8 > sub.Length) return "a 'cmap' subtable is cut short";
            }
            else if (format == 12)
            {
                if (sub.Length < 16) return "a 'cmap' subtable is cut short";
                // As a long, a huge group count times 12 cannot wrap round and pass the test.
                long groups = U32(sub, 12);
                if (16 + groups * 12 > sub.Length) return "a 'cmap' subtable is cut short";
            }
        }
        return null;
    }

    private static string? GlyphProblem(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int glyphs, int locFormat)
    {
        int entry = locFormat == 0 ? 2 : 4;
        // One entry more than there are glyphs, since a glyph ends where the next begins and the
        // last needs an end too.
        if (loca.Length < (glyphs + 1) * entry) return "its 'loca' table is cut short";
        // Short entries are halved: 50 means byte 100. The span is passed in because a local
        // function cannot capture a span parameter.
        long Offset(int i, ReadOnlySpan<byte> l) => locFormat == 0 ? U16(l, i * 2) * 2L : U32(l, i * 4);
        for (int g = 0; g < glyphs; g++)
        {
            long start = Offset(g, loca), end = Offset(g + 1, loca);
            if (end < start || end > glyf.Length) return $"glyph {g} lies outside the 'glyf' table";
            // Equal offsets mark a glyph with no outline, such as a space.
            if (end == start) continue;
            var outline = glyf.Slice((int)start, (int)(end - start));
            if (outline.Length < 10) return $"glyph {g} is cut short";
            // Read as signed: a negative count marks a glyph composed of other glyphs.
            int contours = (short)U16(outline, 0);
            if (contours < 0)
            {
                if (CompositeProblem(outline, glyphs) is { } composite) return $"glyph {g} {composite}";
                continue;
            }
            // The end point of each contour, the instructions' length, then the instructions, flags and coordinates.
            if (10 + contours * 2 + 2 > outline.Length) return $"glyph {g} is cut short";
            // End points are indices, so contours ending at 3 and 7 give 8 points. Taking the last
            // as the highest holds only if they never decrease, which the loop below checks.
            int points = contours == 0 ? 0 : U16(outline, 10 + (contours - 1) * 2) + 1;
            for (int c = 1; c < contours; c++)
                if (U16(outline, 10 + c * 2) < U16(outline, 10 + (c - 1) * 2)) return $"glyph {g} has its contours out of order";
            int at = 10 + contours * 2;
            at += 2 + U16(outline, at);
            if (at > outline.Length) return $"glyph {g} is cut short";
            // Coordinates are only measured, not decoded: the flags tell how many bytes the x
            // array and then the y array take.
            int xBytes = 0, yBytes = 0;
            for (int p = 0; p < points;)
            {
                if (at >= outline.Length) return $"glyph {g} is cut short";
                byte flags = outline[at++];
                int repeat = 1;
                if ((flags & 8) != 0)
                {
                    if (at >= outline.Length) return $"glyph {g} is cut short";
                    // The extra byte counts further points sharing these flags: 3 means 4 points
                    // in all.
                    repeat += outline[at++];
                }
                // A run reaching past the last point is cut, so only real points add coordinate
                // bytes.
                repeat = Math.Min(repeat, points - p);
                // A short coordinate takes 1 byte, one equal to the previous takes none, any other
                // takes 2. Four points with flags 0x12 add 4 bytes of x and 8 of y.
                xBytes += repeat * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
                p += repeat;
            }
            if (at + xBytes + yBytes > outline.Length) return $"glyph {g} is cut short";
        }
        return null;
    }

    /// <summary>
    /// Walks the component records after the 10-byte glyph header. The phrase returned completes
    /// "glyph N".
    /// </summary>
    private static string? CompositeProblem(ReadOnlySpan<byte> outline, int glyphs)
    {
        int at = 10;
        while (true)
        {
            if (at + 4 > outline.Length) return "is cut short";
            int flags = U16(outline, at), index = U16(outline, at + 2);
            if (index >= glyphs) return "names a glyph that is not there";
            // Flags and index take 4 bytes, the arguments 4 or 2, then a scale takes 2, 4, 8 or no
            // bytes. Flags 0x29 advance by 4 + 4 + 2 = 10.
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at > outline.Length) return "is cut short";
            // Bit 0x20 announces another component. Each pass moves forward at least 6 bytes, so
            // the length tests end the loop even if the bit is never clear.
            if ((flags & 0x20) == 0) return null;
        }
    }

    /// <summary>The sum of the table's big-endian 32-bit words, the last one padded with zeros; "head" without its checksum adjustment.</summary>
    private static uint Checksum(ReadOnlySpan<byte> table, bool isHead)
    {
        // Overflow is part of the sum, which is taken modulo 2^32.
        uint sum = 0;
        for (int i = 0; i < table.Length; i += 4)
        {
            uint word = 0;
            for (int k = 0; k < 4; k++)
            {
                word <<= 8;
                // Bytes past the end stay zero, so 00 00 00 01 02 sums to 0x02000001. In head, the
                // word at byte 8 counts as zero because the adjustment stored there is computed
                // after the table checksums.
                if (i + k < table.Length && !(isHead && i == 8)) word |= table[i + k];
            }
            sum += word;
        }
        return sum;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> data, (int Offset, int Length) at) => data.Slice(at.Offset, at.Length);

    /// <summary>
    /// Slice throws when the range runs outside the span, so callers test the length first.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));

    /// <summary>
    /// The tag comes from the file being rejected; control characters in it would garble the
    /// warning.
    /// </summary>
    private static string Printable(string tag) => new(tag.Select(c => c is >= ' ' and < (char)127 ? c : '?').ToArray());
}
