/*
 * Turns a Figure into a one-line JSON record and back, shifting between zero-based indices in
 * memory and node numbers from 1 in the text. Write builds a record by hand and WriteSet ends each
 * one with a newline; SplitLines cuts a set apart and Read parses a single line. Read takes nodes,
 * then links, then the answer path, because the later lists are checked against the node count. A
 * caller must look at the error list as well as the result, since a wrong key is reported without
 * stopping the read.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Unbroken.LevelForge.Model;

/// <summary>Reads and writes the level set: one JSON record per line, node numbers counted from 1.</summary>
public static class LevelFile
{
    /// <summary>The record of one level, on one line, with node keys equal to node numbers.</summary>
    public static string Write(Figure figure)
    {
        // The lists go out in the order Read expects them. Family has no place in the record, so a
        // figure loses it on a round trip.
        var sb = new StringBuilder();
        sb.Append("[[");
        for (var i = 0; i < figure.Points.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            var p = figure.Points[i];
            // The point at index 0 with coordinates (10, 20.5) becomes [1,10,20.5].
            sb.Append('[').Append(i + 1).Append(',').Append(Number(p.X)).Append(',').Append(Number(p.Y)).Append(']');
        }
        sb.Append("],[");
        for (var e = 0; e < figure.Links.Count; e++)
        {
            if (e > 0)
            {
                sb.Append(',');
            }
            sb.Append('[').Append(figure.Links[e].A + 1).Append(',').Append(figure.Links[e].B + 1).Append(']');
        }
        sb.Append("],[");
        for (var k = 0; k < figure.Path.Count; k++)
        {
            if (k > 0)
            {
                sb.Append(',');
            }
            sb.Append(figure.Path[k] + 1);
        }
        sb.Append("]]");
        return sb.ToString();
    }

    /// <summary>The whole set: every record followed by a newline.</summary>
    public static string WriteSet(IEnumerable<Figure> figures)
    {
        var sb = new StringBuilder();
        foreach (var figure in figures)
        {
            // The newline after the last record makes SplitLines return one empty string at the
            // end, which Read would report as not JSON.
            sb.Append(Write(figure)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Keeps at most three decimals and drops trailing zeros: 12.34567 becomes 12.346 and 3.0
    /// becomes 3. The invariant culture guarantees a decimal point; a decimal comma would split one
    /// coordinate into two array elements.
    /// </summary>
    private static string Number(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Splits a level set at every newline, as the game does.</summary>
    public static string[] SplitLines(string text) => text.Split('\n');

    /// <summary>
    /// Parses one record. Problems that make the record unusable are returned in
    /// <paramref name="errors"/> and the result is null; the game's lenient reading rules
    /// (numbers given as strings) are accepted.
    /// </summary>
    public static Figure? Read(string line, List<string> errors)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(line);
        }
        catch (JsonException ex)
        {
            errors.Add($"not JSON: {ex.Message}");
            return null;
        }
        // The JSON text null parses to a null node without an exception and is turned away here.
        // Elements after the third are ignored.
        if (root is not JsonArray record || record.Count < 3)
        {
            errors.Add("the record is not an array of node list, link list and answer path");
            return null;
        }
        if (record[0] is not JsonArray nodeList || record[1] is not JsonArray linkList || record[2] is not JsonArray pathList)
        {
            errors.Add("the node list, link list or answer path is not an array");
            return null;
        }

        var points = new List<Point2>();
        for (var i = 0; i < nodeList.Count; i++)
        {
            if (nodeList[i] is not JsonArray entry || entry.Count != 3)
            {
                errors.Add($"node {i + 1}: an entry is three elements, key, x and y");
                return null;
            }
            // Compared as text, so both 3 and "3" pass as the third key, while 3.0 does not.
            var key = Text(entry[0]);
            if (key != (i + 1).ToString(CultureInfo.InvariantCulture))
            {
                errors.Add($"node {i + 1}: its key is {key ?? "missing"}, not its node number");
            }
            var x = Coordinate(entry[1]);
            var y = Coordinate(entry[2]);
            if (x is null || y is null)
            {
                errors.Add($"node {i + 1}: a coordinate is not a number");
                return null;
            }
            points.Add(new Point2(x.Value, y.Value));
        }

        var links = new List<Link>();
        for (var e = 0; e < linkList.Count; e++)
        {
            if (linkList[e] is not JsonArray entry || entry.Count != 2)
            {
                errors.Add($"link {e + 1}: an entry is two node numbers");
                return null;
            }
            // The points list is complete by now, so a link may name any node of the record.
            var a = NodeNumber(entry[0], points.Count);
            var b = NodeNumber(entry[1], points.Count);
            if (a is null || b is null)
            {
                errors.Add($"link {e + 1}: {entry.ToJsonString()} does not name two nodes of the level");
                return null;
            }
            // Both numbers are known to be in range here, so this compares real nodes, not two
            // failed reads.
            if (a == b)
            {
                errors.Add($"link {e + 1}: joins node {a} to itself");
                return null;
            }
            links.Add(new Link(a.Value - 1, b.Value - 1));
        }

        var path = new List<int>();
        foreach (var item in pathList)
        {
            // Only the node's existence is checked, not whether a link joins it to the one before.
            // An empty list gives an empty path.
            var n = NodeNumber(item, points.Count);
            if (n is null)
            {
                errors.Add($"answer path: {item?.ToJsonString() ?? "null"} is not a node of the level");
                return null;
            }
            path.Add(n.Value - 1);
        }
        return new Figure(points, links, path);
    }

    /// <summary>
    /// Gives strings and numbers one textual form, which is what lets keys and node numbers come
    /// quoted or bare. JSON null, booleans, arrays and objects give null.
    /// </summary>
    private static string? Text(JsonNode? node) => node is JsonValue v
        ? v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            _ => null,
        }
        : null;

    /// <summary>
    /// Accepts a number or a string holding one, with sign, decimal point or exponent, so "1e2"
    /// reads as 100. Group separators are refused: "1,000" gives null.
    /// </summary>
    private static double? Coordinate(JsonNode? node)
    {
        if (node is not JsonValue v)
        {
            return null;
        }
        return v.GetValueKind() switch
        {
            JsonValueKind.Number => v.GetValue<double>(),
            JsonValueKind.String when double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
            _ => null,
        };
    }

    /// <summary>A node number: a JSON integer or a string of digits without sign or leading zeros, from 1 to count.</summary>
    private static int? NodeNumber(JsonNode? node, int count)
    {
        var text = Text(node);
        // Nine digits at most keeps int.Parse below overflow, as 999999999 still fits an int. The
        // leading zero test also refuses 0 itself, and the digit test refuses 2.0 and -1.
        if (text is null || text.Length == 0 || text.Length > 9 || text[0] == '0' || !text.All(char.IsAsciiDigit))
        {
            return null;
        }
        var n = int.Parse(text, CultureInfo.InvariantCulture);
        return n >= 1 && n <= count ? n : null;
    }
}
