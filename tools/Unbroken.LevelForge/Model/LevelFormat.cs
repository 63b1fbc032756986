/*
 * Writes and reads Level records in a strict form in which every number is a bare JSON integer.
 * Write calls WriteRecord for each level, and a fractional coordinate aborts the whole call with
 * an exception. ParseRecord handles one line and reports problems as text: most end the read with
 * null, but a wrong node key is only noted, so a returned level can come with errors. Indices are
 * zero-based in memory and counted from 1 in the text, and both directions shift them by one.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Unbroken.LevelForge.Model;

/// <summary>
/// The level set file: line i is the compact JSON record [nodes, links, answer] of level i,
/// nodes as [key, x, y] with key = node number (1-based), lines ended by "\n".
/// </summary>
public static class LevelFormat
{
    public static string WriteRecord(Level level)
    {
        var sb = new StringBuilder();
        sb.Append("[[");
        for (var i = 0; i < level.Points.Count; i++)
        {
            var p = level.Points[i];
            if (i > 0)
            {
                sb.Append(',');
            }
            // Coord runs before Int, so a coordinate is proved whole before it is written. A first
            // point at (30, 45) gives [1,30,45].
            sb.Append('[').Append(Int(i + 1)).Append(',').Append(Int(Coord(p.X))).Append(',').Append(Int(Coord(p.Y))).Append(']');
        }
        sb.Append("],[");
        for (var i = 0; i < level.Links.Count; i++)
        {
            var l = level.Links[i];
            if (i > 0)
            {
                sb.Append(',');
            }
            sb.Append('[').Append(Int(l.A + 1)).Append(',').Append(Int(l.B + 1)).Append(']');
        }
        sb.Append("],[");
        for (var i = 0; i < level.Answer.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            // An answer held as 0, 2, 1 is written as 1,3,2.
            sb.Append(Int(level.Answer[i] + 1));
        }
        sb.Append("]]");
        return sb.ToString();
    }

    /// <summary>
    /// Every record gets a newline, the last one too, so splitting the text at newlines leaves an
    /// empty entry at the end.
    /// </summary>
    public static string Write(IEnumerable<Level> levels)
    {
        var sb = new StringBuilder();
        foreach (var level in levels)
        {
            sb.Append(WriteRecord(level)).Append('\n');
        }
        return sb.ToString();
    }

    private static string Int(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Refuses to round silently: 12.0 gives 12, while 12.5 rounds to 12, differs from the input
    /// and throws.
    /// </summary>
    private static long Coord(double v)
    {
        var r = Math.Round(v);
        if (r != v)
        {
            throw new InvalidOperationException($"coordinate {v} is not a whole number");
        }
        return (long)r;
    }

    /// <summary>
    /// Reads one record. Problems with its shape go to <paramref name="errors"/>; the
    /// level is returned when it could be read at all (node numbers in range).
    /// </summary>
    public static Level? ParseRecord(string line, List<string> errors)
    {
        JsonDocument doc;
        try
        {
            // An empty line also ends up in the catch below, as it holds no JSON value.
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException ex)
        {
            errors.Add($"not JSON: {ex.Message}");
            return null;
        }
        // The elements read below are views into the document and must not be used after it is
        // disposed. The level is therefore built from plain numbers inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            // Exactly three elements are required, whereas LevelFile.Read lets extra ones pass.
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() != 3)
            {
                errors.Add("record is not an array of three elements");
                return null;
            }
            var nodesEl = root[0];
            var linksEl = root[1];
            var answerEl = root[2];
            if (nodesEl.ValueKind != JsonValueKind.Array || linksEl.ValueKind != JsonValueKind.Array || answerEl.ValueKind != JsonValueKind.Array)
            {
                errors.Add("nodes, links and answer must be arrays");
                return null;
            }
            var points = new List<Vec>();
            var i = 0;
            foreach (var n in nodesEl.EnumerateArray())
            {
                // Raised before use, so i is the node number from 1 that the key must equal and
                // that the messages show.
                i++;
                if (n.ValueKind != JsonValueKind.Array || n.GetArrayLength() != 3)
                {
                    errors.Add($"node {i} is not [key, x, y]");
                    return null;
                }
                if (ReadInt(n[0]) is not { } key || key != i)
                {
                    // There is no return here: points are stored by position, so the links and
                    // answer can still be resolved without the key.
                    errors.Add($"node {i} has key {n[0].GetRawText()}, not {i}");
                }
                var x = ReadInt(n[1]);
                var y = ReadInt(n[2]);
                if (x is null || y is null)
                {
                    errors.Add($"node {i} coordinates are not integers");
                    return null;
                }
                points.Add(new Vec(x.Value, y.Value));
            }
            var links = new List<Link>();
            var k = 0;
            foreach (var l in linksEl.EnumerateArray())
            {
                k++;
                if (l.ValueKind != JsonValueKind.Array || l.GetArrayLength() != 2 || ReadInt(l[0]) is not { } a || ReadInt(l[1]) is not { } b)
                {
                    errors.Add($"link {k} is not [a, b] of integers");
                    return null;
                }
                // The check is made on the long values, before the casts below. Once a number is
                // between 1 and points.Count it fits an int, so a huge value is reported and not
                // wrapped into a valid index.
                if (a < 1 || a > points.Count || b < 1 || b > points.Count)
                {
                    errors.Add($"link {k} names a missing node");
                    return null;
                }
                links.Add(new Link((int)a - 1, (int)b - 1));
            }
            var answer = new List<int>();
            foreach (var s in answerEl.EnumerateArray())
            {
                // Only the range is tested; whether consecutive entries are linked is not looked
                // at here.
                if (ReadInt(s) is not { } v || v < 1 || v > points.Count)
                {
                    errors.Add($"answer entry {s.GetRawText()} is not a node number");
                    return null;
                }
                answer.Add((int)v - 1);
            }
            return new Level(points, links, answer);
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetInt64 throws on an element that is not a number.
    /// Quoted numbers, fractions, 3.0 and values beyond 64 bits give null.
    /// </summary>
    private static long? ReadInt(JsonElement e)
        => e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) ? v : null;
}
