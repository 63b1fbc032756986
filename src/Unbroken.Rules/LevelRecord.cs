using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Unbroken.Rules;

/// <summary>
/// One line of the level set: the compact JSON array [nodes, links, answer]. Nodes are [number, x, y] with the
/// number equal to the node's 1-based place in the list and whole coordinates in level units; links are
/// [a, b] pairs of node numbers; the answer is the node numbers of one stroke that draws the figure.
/// </summary>
public sealed class LevelRecord
{
    public LevelRecord(IReadOnlyList<(long x, long y)> points, IReadOnlyList<(int a, int b)> links, IReadOnlyList<int> answer)
    {
        Points = points;
        Links = links;
        Answer = answer;
    }

    /// <summary>Point i has node number i + 1.</summary>
    public IReadOnlyList<(long x, long y)> Points { get; }

    /// <summary>The links as pairs of node numbers.</summary>
    public IReadOnlyList<(int a, int b)> Links { get; }

    /// <summary>The answer as node numbers.</summary>
    public IReadOnlyList<int> Answer { get; }

    /// <summary>Why the answer does not draw the figure in one stroke, or null when it does.</summary>
    public string? AnswerProblem() => AnswerProblem(Links, Answer);

    /// <summary>Plays <paramref name="answer"/> on a fresh attempt: null when it lights every link once, else why not.</summary>
    public static string? AnswerProblem(IReadOnlyList<(int a, int b)> links, IReadOnlyList<int> answer)
    {
        if (answer.Count < 2) return $"the answer path has {answer.Count} entries, so the level cannot be won";
        var attempt = new Attempt(links);
        attempt.Move(answer[0]);
        for (int k = 1; k < answer.Count; k++)
        {
            var result = attempt.Move(answer[k]);
            if (result is MoveResult.Lit or MoveResult.Won) continue;
            return $"answer step {k} ({answer[k - 1]} to {answer[k]}) is not a link it may travel";
        }
        return attempt.IsWon ? null : $"the answer path travels {attempt.LitLinks.Count} of the {links.Count} links";
    }

    public string Write()
    {
        var sb = new StringBuilder();
        sb.Append("[[");
        for (int i = 0; i < Points.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('[').Append(Int(i + 1)).Append(',').Append(Int(Points[i].x)).Append(',').Append(Int(Points[i].y)).Append(']');
        }
        sb.Append("],[");
        for (int i = 0; i < Links.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('[').Append(Int(Links[i].a)).Append(',').Append(Int(Links[i].b)).Append(']');
        }
        sb.Append("],[");
        for (int i = 0; i < Answer.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Int(Answer[i]));
        }
        sb.Append("]]");
        return sb.ToString();
    }

    private static string Int(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads one record strictly. Problems with its shape go to <paramref name="errors"/>; the record is returned
    /// when it could be read at all (every link and answer entry names a node of the list).
    /// </summary>
    public static LevelRecord? Parse(string line, List<string> errors)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(line);
        }
        catch (JsonException ex)
        {
            errors.Add($"not JSON: {ex.Message}");
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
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
            var points = new List<(long, long)>();
            int i = 0;
            foreach (var n in nodesEl.EnumerateArray())
            {
                i++;
                if (n.ValueKind != JsonValueKind.Array || n.GetArrayLength() != 3)
                {
                    errors.Add($"node {i} is not [key, x, y]");
                    return null;
                }
                if (ReadInt(n[0]) is not { } key || key != i) errors.Add($"node {i} has key {n[0].GetRawText()}, not {i}");
                var x = ReadInt(n[1]);
                var y = ReadInt(n[2]);
                if (x is null || y is null)
                {
                    errors.Add($"node {i} coordinates are not integers");
                    return null;
                }
                points.Add((x.Value, y.Value));
            }
            var links = new List<(int, int)>();
            int k = 0;
            foreach (var l in linksEl.EnumerateArray())
            {
                k++;
                if (l.ValueKind != JsonValueKind.Array || l.GetArrayLength() != 2 || ReadInt(l[0]) is not { } a || ReadInt(l[1]) is not { } b)
                {
                    errors.Add($"link {k} is not [a, b] of integers");
                    return null;
                }
                if (a < 1 || a > points.Count || b < 1 || b > points.Count)
                {
                    errors.Add($"link {k} names a missing node");
                    return null;
                }
                links.Add(((int)a, (int)b));
            }
            var answer = new List<int>();
            foreach (var s in answerEl.EnumerateArray())
            {
                if (ReadInt(s) is not { } v || v < 1 || v > points.Count)
                {
                    errors.Add($"answer entry {s.GetRawText()} is not a node number");
                    return null;
                }
                answer.Add((int)v);
            }
            return new LevelRecord(points, links, answer);
        }
    }

    private static long? ReadInt(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) ? v : null;
}
