using System.Numerics;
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
        levelData = data.figure is { } figure ? ReadFigure(figure) : ReadRecord(data.cLevel);
        if (container.IsLive()) container.position = startPosition;
        initLevelData();
    }

    /// <summary>Line <paramref name="level"/> of the level set, read; a missing or unreadable record is logged and reads as empty.</summary>
    private static LenientRecord ReadRecord(int level)
    {
        var datas = Datas.Instance;
        var lines = datas is null ? Array.Empty<string>() : datas.getData();
        if (level < 0 || level >= lines.Length)
        {
            Debug.LogError($"level {level}: the level set has no record for it ({lines.Length} lines)");
            return LenientRecord.Empty;
        }
        var record = LenientRecord.Read(lines[level]);
        if (record.NotJson is { } why) Debug.LogError($"level {level}: the record is not JSON ({why})");
        return record;
    }

    /// <summary>Builds the node and link objects from <see cref="levelData"/> and centres the figure on the board picture.</summary>
    public void initLevelData()
    {
        nodes ??= new List<GameObject>();
        var data = GameData.getInstance();
        int level = data.cLevel;
        var record = levelData ?? LenientRecord.Empty;

        lvAnswerData = record.Answer.ToArray();

        if (!nodeOrigin.IsLive() || !linkLine.IsLive() || !container.IsLive())
        {
            Debug.LogError($"level {level}: the screen lacks its node or link template or the container; no board is built");
            return;
        }

        var points = record.Points;
        // The nodes just made, by number: the objects a search by the name "node_" + number finds.
        var byNumber = new GameObject?[points.Count + 1];
        for (int i = 0; i < points.Count; i++)
        {
            if (points[i] is not { } place) continue;
            float x = place.x * LevelScale;
            float y = place.y * LevelScale;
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

        var pairs = new List<(int a, int b)>(record.Links.Count);
        var lines = new List<ZorvLink?>(record.Links.Count);
        foreach (var (na, nb) in record.Links)
        {
            var nodeA = byNumber[na]!;
            var nodeB = byNumber[nb]!;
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

        // A record that could not be read at all has been reported already and names no problems of its own.
        if (record.Problems.Count > 0)
            Debug.LogWarning($"level {level}: the record is outside the level format: {record.Summary}; the board holds what could be read");

        var board = chessboard.IsLive() ? chessboard.GetComponent<SpriteRenderer>() : null;
        var size = board is null ? Vector2.Zero : board.bounds.size;
        var p = container.position;
        container.position = p + new Vector3(
            size.X * 0.5f - (maxx - minx) * 0.5f - minx,
            size.Y * 0.5f - (maxy - miny) * 0.5f - miny,
            0f);
    }
}
