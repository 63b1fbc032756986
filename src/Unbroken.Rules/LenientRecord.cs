using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Unbroken.Rules;

/// <summary>
/// One record as the board reads it: whatever can be read is kept and the rest is named in <see cref="Problems"/>.
/// A missing element counts no entries, a coordinate that is no number reads as 0, a node entry of fewer than three
/// elements places no node (and still takes its number), and a link that names no placed node is left out. Where
/// <see cref="LevelRecord.Parse"/> refuses a record, this gives the board what it can still show.
/// </summary>
public sealed class LenientRecord
{
    /// <summary>Problems shown in <see cref="Summary"/>; the rest are counted.</summary>
    public const int ShownProblems = 3;

    private LenientRecord(string? notJson, bool isArray, IReadOnlyList<(float x, float y)?> points,
        IReadOnlyList<(int a, int b)> links, int linkEntries, IReadOnlyList<string> answer, IReadOnlyList<string> problems)
    {
        NotJson = notJson;
        IsArray = isArray;
        Points = points;
        Links = links;
        LinkEntries = linkEntries;
        Answer = answer;
        Problems = problems;
    }

    /// <summary>Nothing read: no points, no links, no answer and no problems (a record that is not there).</summary>
    public static readonly LenientRecord Empty = new(null, false, [], [], 0, [], []);

    /// <summary>The JSON reader's message when the line is not JSON at all (then everything else is empty); else null.</summary>
    public string? NotJson { get; }

    /// <summary>Whether the line is a JSON array.</summary>
    public bool IsArray { get; }

    /// <summary>
    /// Entry i of the node list is node i + 1: its place in level units, or null for an entry that places no node.
    /// </summary>
    public IReadOnlyList<(float x, float y)?> Points { get; }

    /// <summary>The links that join placed nodes, in list order, each as written (a, b).</summary>
    public IReadOnlyList<(int a, int b)> Links { get; }

    /// <summary>The entries of the link list, good or not: what the stars of the level count.</summary>
    public int LinkEntries { get; }

    /// <summary>The answer path as texts: a number as its decimal text, a string as itself, a missing value as "".</summary>
    public IReadOnlyList<string> Answer { get; }

    /// <summary>Why the record is outside the level format, in the order they were found; empty for a good record.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>The first few problems and how many more there were, for one log line.</summary>
    public string Summary =>
        string.Join("; ", Problems.Take(ShownProblems))
        + (Problems.Count > ShownProblems ? $" (and {Problems.Count - ShownProblems} more)" : "");

    /// <summary>Reads one line of the level set, or a figure's line, as far as it can be read.</summary>
    public static LenientRecord Read(string line)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(line);
        }
        catch (JsonException e)
        {
            return new LenientRecord(e.Message, false, [], [], 0, [], []);
        }

        var problems = new List<string>();
        if (!(root is JsonArray { Count: >= 3 } record && record[0] is JsonArray && record[1] is JsonArray && record[2] is JsonArray))
            problems.Add("it is not an array of a node list, a link list and an answer path");

        var answerList = At(root, 2);
        var answer = new string[Count(answerList)];
        for (int k = 0; k < answer.Length; k++) answer[k] = AsText(At(answerList, k)) ?? "";

        var nodeList = At(root, 0);
        var points = new (float x, float y)?[Count(nodeList)];
        for (int i = 0; i < points.Length; i++)
        {
            var entry = At(nodeList, i);
            if (Count(entry) < 3)
            {
                problems.Add($"node entry {i} is not an array of three (node {i + 1} is left out)");
                continue;
            }
            if (!TryAsFloat(At(entry, 1), out float x) | !TryAsFloat(At(entry, 2), out float y))
                problems.Add($"node {i + 1} has a coordinate that is not a number (read as 0)");
            points[i] = (x, y);
        }

        var linkList = At(root, 1);
        int linkEntries = Count(linkList);
        var links = new List<(int a, int b)>(linkEntries);
        var linked = new HashSet<(int, int)>();
        for (int i = 0; i < linkEntries; i++)
        {
            var entry = At(linkList, i);
            var a = AsText(At(entry, 0));
            var b = AsText(At(entry, 1));
            if (PlacedNode(points, a) is not { } na || PlacedNode(points, b) is not { } nb)
            {
                problems.Add($"link {i} [{a ?? "?"}, {b ?? "?"}] names a node the record does not place (the link is left out)");
                continue;
            }
            if (na == nb) problems.Add($"link {i} joins node {na} to itself");
            else if (!linked.Add((Math.Min(na, nb), Math.Max(na, nb))))
                problems.Add($"link {i} joins nodes {Math.Min(na, nb)} and {Math.Max(na, nb)} a second time");
            links.Add((na, nb));
        }

        if (AnswerProblem(points, links, answer) is { } why) problems.Add(why);
        return new LenientRecord(null, root is JsonArray, points, links, linkEntries, answer, problems);
    }

    /// <summary>The answer path must name placed nodes and draw every link read exactly once.</summary>
    private static string? AnswerProblem(IReadOnlyList<(float, float)?> points, IReadOnlyList<(int a, int b)> links, string[] answer)
    {
        var numbers = new int[answer.Length];
        for (int k = 0; k < numbers.Length; k++)
        {
            if (PlacedNode(points, answer[k]) is not { } n)
                return $"answer entry {k} ({answer[k]}) names a node the record does not place";
            numbers[k] = n;
        }
        return LevelRecord.AnswerProblem(links, numbers);
    }

    /// <summary>
    /// The number of the placed node that <paramref name="text"/> names: the text must be exactly the digits of the
    /// number, as the node's name "node_" + number is looked up by it. Null for any other text.
    /// </summary>
    public static int? PlacedNode(IReadOnlyList<(float, float)?> points, string? text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int number)
            || number < 1 || number > points.Count || number.ToString(CultureInfo.InvariantCulture) != text)
            return null;
        return points[number - 1] is null ? null : number;
    }

    // The reads of the parsed tree: an element past the end is missing, a missing array counts 0, the text of a
    // number is its decimal text, the number of a string is parsed.

    private static JsonNode? At(JsonNode? node, int index) =>
        node is JsonArray a && index >= 0 && index < a.Count ? a[index] : null;

    private static int Count(JsonNode? node) => node is JsonArray a ? a.Count : 0;

    private static string? AsText(JsonNode? node)
    {
        if (node is not JsonValue v) return node?.ToJsonString();
        var e = v.GetValue<JsonElement>();
        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Number => e.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
    }

    /// <summary>
    /// A number, or a string holding one, with a finite single-precision value; anything else reads as 0. A value
    /// beyond single precision ("1e39") or a string naming no number ("NaN", "Infinity") is no usable number either.
    /// </summary>
    private static bool TryAsFloat(JsonNode? node, out float value)
    {
        value = 0f;
        if (node is not JsonValue v) return false;
        var e = v.GetValue<JsonElement>();
        bool read = e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetSingle(out value),
            JsonValueKind.String => float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
        if (read && float.IsFinite(value)) return true;
        value = 0f;
        return false;
    }
}
