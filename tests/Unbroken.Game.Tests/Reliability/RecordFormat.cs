using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Unbroken.Game.Tests.Reliability;

/// <summary>
/// The level record format, checked on its own for the fuzz tests: whatever the board build reads must be in the
/// format (values it does not read may be anything), and the answer path must draw every link exactly once.
/// </summary>
internal static class RecordFormat
{
    /// <summary>Why the record is outside the format; empty for a good record.</summary>
    public static List<string> Problems(string record)
    {
        var problems = new List<string>();
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(record);
        }
        catch (JsonException)
        {
            problems.Add("not JSON");
            return problems;
        }
        if (root is not JsonArray { Count: >= 3 } r || r[0] is not JsonArray nodes || r[1] is not JsonArray links || r[2] is not JsonArray answer)
        {
            problems.Add("not an array of a node list, a link list and an answer path");
            return problems;
        }

        var placed = new HashSet<int>();
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i] is not JsonArray { Count: >= 3 } entry)
            {
                problems.Add($"node entry {i} is not an array of three");
                continue;
            }
            placed.Add(i + 1);
            if (!Coordinate(entry[1]) || !Coordinate(entry[2])) problems.Add($"node entry {i} has a coordinate that is not a number");
        }

        var pairs = new HashSet<(int, int)>();
        foreach (var l in links)
        {
            if (l is not JsonArray { Count: >= 2 } entry || NodeNumber(entry[0]) is not { } a || NodeNumber(entry[1]) is not { } b
                || !placed.Contains(a) || !placed.Contains(b))
            {
                problems.Add("a link entry does not name two placed nodes");
                continue;
            }
            if (a == b) problems.Add("a link joins a node to itself");
            else if (!pairs.Add((Math.Min(a, b), Math.Max(a, b)))) problems.Add("a pair is linked twice");
        }

        var path = new List<int>();
        foreach (var step in answer)
        {
            if (NodeNumber(step) is { } n && placed.Contains(n)) path.Add(n);
            else problems.Add("an answer entry does not name a placed node");
        }
        if (answer.Count < 2) problems.Add("the answer path has fewer than two entries");
        else if (path.Count == answer.Count)
        {
            var travelled = new HashSet<(int, int)>();
            for (int k = 1; k < path.Count; k++)
            {
                var pair = (Math.Min(path[k - 1], path[k]), Math.Max(path[k - 1], path[k]));
                if (!pairs.Contains(pair) || !travelled.Add(pair)) problems.Add("the answer path leaves the links or travels one twice");
            }
            if (travelled.Count != pairs.Count) problems.Add("the answer path does not travel every link");
        }
        return problems;
    }

    /// <summary>A number, or a string holding one, with a finite value in single precision.</summary>
    private static bool Coordinate(JsonNode? node)
    {
        if (node is not JsonValue v) return false;
        var e = v.GetValue<JsonElement>();
        float f;
        bool ok = e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetSingle(out f),
            JsonValueKind.String => float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f),
            _ => (f = 0) != 0,
        };
        return ok && float.IsFinite(f);
    }

    /// <summary>A node number: a JSON integer, or a string of its decimal digits, without sign, blanks or leading zeros.</summary>
    private static int? NodeNumber(JsonNode? node)
    {
        if (node is not JsonValue v) return null;
        var e = v.GetValue<JsonElement>();
        var text = e.ValueKind switch
        {
            JsonValueKind.Number => e.GetRawText(),
            JsonValueKind.String => e.GetString(),
            _ => null,
        };
        if (text is null || text.Length == 0 || text.Length > 9 || text[0] == '0' || !text.All(char.IsAsciiDigit)) return null;
        return int.Parse(text, CultureInfo.InvariantCulture);
    }
}
