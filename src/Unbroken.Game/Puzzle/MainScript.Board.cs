using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Unbroken.Engine;
using Unbroken.Rules;

namespace Unbroken.Game;

// Board construction: one node object per node entry and one link object per link entry of the current level's
// record, copied from the scene's templates, named so the rules and hints find them, and centred on the board.
public sealed partial class MainScript
{
    /// <summary>Level units to board units.</summary>
    public const float LevelScale = 0.015f;

    /// <summary>Rebuilds the board of level <c>cLevel</c> from scratch.</summary>
    public void initData()
    {
        nodes ??= new List<GameObject>();
        var data = GameData.getInstance();
        data.resetData();
        data.main = this;
        nodeOrigin = GameObject.Find("nodeOri");
        linkLine = GameObject.Find("linkLine");
        levelData = data.figure is { } figure ? ReadFigure(figure, out recordUnreadable) : ReadRecord(data.cLevel, out recordUnreadable);
        if (container.IsLive()) container.position = startPosition;
        initLevelData();
        recordUnreadable = false;
    }

    /// <summary>Set while the board is built from a record that could not be read at all (already logged).</summary>
    private bool recordUnreadable;

    /// <summary>Line <paramref name="level"/> of the level set, parsed; a missing or unreadable record is logged and reads as empty.</summary>
    private static JsonNode? ReadRecord(int level, out bool reported)
    {
        reported = true;
        var datas = Datas.Instance;
        var lines = datas is null ? Array.Empty<string>() : datas.getData();
        if (level < 0 || level >= lines.Length)
        {
            Debug.LogError($"level {level}: the level set has no record for it ({lines.Length} lines)");
            return null;
        }
        try
        {
            var record = JsonTree.Parse(lines[level]);
            reported = false;
            return record;
        }
        catch (JsonException e)
        {
            Debug.LogError($"level {level}: the record is not JSON ({e.Message})");
            return null;
        }
    }

    /// <summary>Builds the node and link objects from <see cref="levelData"/> and centres the figure on the board picture.</summary>
    public void initLevelData()
    {
        nodes ??= new List<GameObject>();
        var data = GameData.getInstance();
        int level = data.cLevel;
        var problems = new RecordProblems();
        if (!recordUnreadable && !(levelData is JsonArray { Count: >= 3 } record
                                    && record[0] is JsonArray && record[1] is JsonArray && record[2] is JsonArray))
            problems.Add("it is not an array of a node list, a link list and an answer path");

        var answer = levelData.At(2);
        lvAnswerData = new string[answer.Count()];
        for (int k = 0; k < lvAnswerData.Length; k++) lvAnswerData[k] = answer.At(k).AsText() ?? "";

        if (!nodeOrigin.IsLive() || !linkLine.IsLive() || !container.IsLive())
        {
            Debug.LogError($"level {level}: the screen lacks its node or link template or the container; no board is built");
            return;
        }

        var nodeList = levelData.At(0);
        int nodeCount = nodeList.Count();
        // The nodes just made, by number: the objects a search by the name "node_" + number finds.
        var byNumber = new GameObject?[nodeCount + 1];
        for (int i = 0; i < nodeCount; i++)
        {
            var entry = nodeList.At(i);
            if (entry.Count() < 3)
            {
                problems.Add($"node entry {i} is not an array of three (node {i + 1} is left out)");
                continue;
            }
            if (!entry.At(1).TryAsFloat(out float x) | !entry.At(2).TryAsFloat(out float y))
                problems.Add($"node {i + 1} has a coordinate that is not a number (read as 0)");
            x *= LevelScale;
            y *= LevelScale;
            var node = Engine.Object.Instantiate(nodeOrigin, container, false);
            node.localPosition = new Vector3(x, y, 0);
            node.name = "node_" + NumberText.Of(i + 1);
            nodes.Add(node);
            byNumber[i + 1] = node;
            if (i == 0)
            {
                minx = maxx = x;
                miny = maxy = y;
            }
            else
            {
                minx = MathF.Min(minx, x);
                maxx = MathF.Max(maxx, x);
                miny = MathF.Min(miny, y);
                maxy = MathF.Max(maxy, y);
            }
        }

        var linkList = levelData.At(1);
        int linkCount = linkList.Count();
        var linked = new HashSet<string>(StringComparer.Ordinal);
        var pairs = new List<(int a, int b)>(linkCount);
        var lines = new List<ZorvLink?>(linkCount);
        for (int i = 0; i < linkCount; i++)
        {
            var entry = linkList.At(i);
            var a = entry.At(0).AsText();
            var b = entry.At(1).AsText();
            var nodeA = NodeNamed(byNumber, a, out int na);
            var nodeB = NodeNamed(byNumber, b, out int nb);
            if (nodeA is null || nodeB is null)
            {
                problems.Add($"link {i} [{a ?? "?"}, {b ?? "?"}] names a node the record does not place (the link is left out)");
                continue;
            }
            if (na == nb) problems.Add($"link {i} joins node {na} to itself");
            else if (!linked.Add(LinkNames.Of(na, nb))) problems.Add($"link {i} joins nodes {Math.Min(na, nb)} and {Math.Max(na, nb)} a second time");
            var pa = nodeA.position;
            var pb = nodeB.position;
            var link = Engine.Object.Instantiate(linkLine, container, false);
            link.position = (pa + pb) / 2f;
            link.name = LinkNames.Of(na, nb);

            var mc = link.FindChild("mc");
            if (mc is not null)
            {
                float d = Vector3.Distance(nodeA.localPosition, nodeB.localPosition);
                var sr = mc.GetComponent<SpriteRenderer>();
                float w = sr is null ? 0f : sr.bounds.size.X;
                var s = mc.localScale;
                mc.localScale = new Vector3(w > 0 ? d / w * s.X : 0f, s.Y, 1f);
                mc.Rotate(MathF.Atan2(pa.Y - pb.Y, pa.X - pb.X) * 57.29578f);
            }
            link.SetAsFirstSibling();
            nodes.Add(link);
            pairs.Add((na, nb));
            lines.Add(link.GetComponentInChildren<ZorvLink>());
        }
        NewAttempt(pairs, lines, byNumber, lvAnswerData.Length - 1);

        // A record that could not be read at all has been reported already; what it lacks needs no second line.
        if (!recordUnreadable) CheckAnswer(byNumber, pairs, problems);
        if (problems.Count > 0 && !recordUnreadable)
            Debug.LogWarning($"level {level}: the record is outside the level format: {problems}; the board holds what could be read");

        var board = chessboard.IsLive() ? chessboard.GetComponent<SpriteRenderer>() : null;
        var size = board is null ? Vector2.Zero : board.bounds.size;
        var p = container.position;
        container.position = p + new Vector3(
            size.X * 0.5f - (maxx - minx) * 0.5f - minx,
            size.Y * 0.5f - (maxy - miny) * 0.5f - miny,
            0f);
    }

    /// <summary>The answer path must name placed nodes and draw every link of the board exactly once.</summary>
    private void CheckAnswer(GameObject?[] byNumber, List<(int a, int b)> links, RecordProblems problems)
    {
        var numbers = new int[lvAnswerData.Length];
        for (int k = 0; k < numbers.Length; k++)
        {
            if (NodeNamed(byNumber, lvAnswerData[k], out numbers[k]) is not null) continue;
            problems.Add($"answer entry {k} ({lvAnswerData[k]}) names a node the record does not place");
            return;
        }
        if (LevelRecord.AnswerProblem(links, numbers) is { } why) problems.Add(why);
    }

    /// <summary>What is wrong with a record: the first few reasons for the one log line, and how many there were.</summary>
    private sealed class RecordProblems
    {
        private const int Shown = 3;
        private readonly List<string> first = new(Shown);

        public int Count { get; private set; }

        public void Add(string problem)
        {
            if (Count++ < Shown) first.Add(problem);
        }

        public override string ToString() =>
            string.Join("; ", first) + (Count > Shown ? $" (and {Count - Shown} more)" : "");
    }

    /// <summary>The node whose name is "node_" + <paramref name="text"/>: the text must be exactly the digits of a placed node's number.</summary>
    private static GameObject? NodeNamed(GameObject?[] byNumber, string? text, out int number)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out number)
            || number < 1 || number >= byNumber.Length || NumberText.Of(number) != text)
            return null;
        var node = byNumber[number];
        return node.IsLive() ? node : null;
    }
}
