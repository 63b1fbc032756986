using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;
using Unbroken.Rules;

namespace Unbroken.Game.Tests;

[Collection(AllocationCollection.Name)]
public class DragAllocationTests
{
    /// <summary>
    /// A steady stroke over the largest shipped board: the pointer stays held and keeps passing over the head, over a
    /// node it has no link to and over empty board, so every frame picks nodes, judges presses and stretches the band.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_drag_over_the_largest_board_allocates_nothing_per_frame(bool hintCountdownRunning)
    {
        using var g = new GameTestHost();
        if (hintCountdownRunning)
        {
            // The hint panel then rewrites its countdown label every 21st frame while the device clock runs.
            g.Store.SetInt(PrefKeys.TipRemain, 0);
            g.Store.SetString(PrefKeys.TipStart, TipPanel.StampOf(g.Platform.LocalNow.AddSeconds(-60)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var level = LargestLevel(out var record);
        GameData.getInstance().cLevel = level;
        g.Open(GameScenes.Game);
        var plan = DragPlan.For(record);

        void Frame(int i)
        {
            g.Platform.LocalNow = g.Platform.LocalNow.AddSeconds(HeadlessHost.FixedStep);
            g.Host.Move(plan.Points[i % plan.Points.Length]);
        }
        g.Host.Down(plan.Points[0]);
        for (int i = 0; i < 600; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(GameObject.Find("dragArea")!.GetComponent<DragDraw>()!.startDraw);
        Assert.Equal(plan.LinkCount, GameData.getInstance().nLink);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Drawing and taking back on the largest shipped board: a move along the first link of the answer, then undo,
    /// again and again, the pointer held throughout.
    /// </summary>
    [Fact]
    public void Moves_and_undos_on_the_largest_board_allocate_nothing_per_frame()
    {
        using var g = new GameTestHost();
        var level = LargestLevel(out var record);
        GameData.getInstance().cLevel = level;
        g.Open(GameScenes.Game);
        var r = LevelRecord.Parse(record, [])!;
        Vector2 At(int n) => World.Current!.ScreenPositionOf(GameObject.Find("node_" + n)!)!.Value;
        var first = At(r.Answer[0]);
        var second = At(r.Answer[1]);
        var main = GameObject.Find("main")!.GetComponent<MainScript>()!;

        void Round()
        {
            g.Host.Move(second);
            g.Host.Key(KeyCode.U);
            g.Host.Move(first);
            g.Host.Frames(20);
        }
        g.Host.Down(first);
        for (int i = 0; i < 30; i++) Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) Round();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Single(main.attempt!.Stroke);
        Assert.Equal(r.Links.Count, GameData.getInstance().nLink);
        Assert.Equal(0, bytes);
    }

    /// <summary>The shipped level with the most links (then nodes), and its record.</summary>
    internal static int LargestLevel(out string record)
    {
        var file = Path.Combine(GameTestHost.ContentRoot, "datas", "datas");
        if (!File.Exists(file)) file += ".txt";
        var lines = File.ReadAllText(file).Split('\n');
        int best = 0, bestLinks = -1, bestNodes = -1;
        for (int i = 0; i < GameData.totalLevel; i++)
        {
            var r = LevelRecord.Parse(lines[i], [])!;
            int links = r.Links.Count, nodes = r.Points.Count;
            if (links > bestLinks || (links == bestLinks && nodes > bestNodes)) (best, bestLinks, bestNodes) = (i, links, nodes);
        }
        record = lines[best];
        return best;
    }
}

/// <summary>Pointer positions of a stroke that never makes a move: on and around the first node of the answer, on a node it is not joined to, on empty board.</summary>
internal sealed class DragPlan
{
    public Vector2[] Points = [];
    public int LinkCount;

    public static DragPlan For(string record)
    {
        var r = LevelRecord.Parse(record, [])!;
        int head = r.Answer[0];
        var joined = new HashSet<int>();
        foreach (var (a, b) in r.Links)
        {
            if (a == head) joined.Add(b);
            if (b == head) joined.Add(a);
        }
        Vector2 At(int n) => World.Current!.ScreenPositionOf(GameObject.Find("node_" + n)!)!.Value;
        // The stroke follows the pointer's whole way, so the way from point to point must keep clear of every
        // point joined to the head: passing one would make a move.
        var near = joined.Select(At).ToArray();
        bool Clear(Vector2 a, Vector2 b) => near.All(q => Distance(q, a, b) > 30f);
        var h = At(head);
        var board = World.Current!.ScreenPositionOf(GameObject.Find("chessboard")!)!.Value;
        var corners = new[] { board + new Vector2(4, 4), board + new Vector2(4, 460), board + new Vector2(460, 4), board + new Vector2(460, 460) };
        var (s, corner) = Enumerable.Range(1, r.Points.Count).Where(n => n != head && !joined.Contains(n))
            .SelectMany(n => corners.Select(c => (At(n), c)))
            .First(t => Clear(h, t.Item1) && Clear(t.Item1, t.Item2) && Clear(t.Item2, h));
        var pts = new List<Vector2>();
        for (int k = 0; k < 8; k++) pts.Add(h + 8f * new Vector2(MathF.Cos(k * MathF.Tau / 8), MathF.Sin(k * MathF.Tau / 8)));
        for (int k = 0; k < 8; k++) pts.Add(s + 8f * new Vector2(MathF.Cos(k * MathF.Tau / 8), MathF.Sin(k * MathF.Tau / 8)));
        // Empty board: the pointer far from every node (the board's corners lie outside the figure's box).
        for (int k = 0; k < 8; k++) pts.Add(corner + new Vector2(k, 0));
        return new DragPlan { Points = pts.ToArray(), LinkCount = r.Links.Count };
    }

    private static float Distance(Vector2 q, Vector2 a, Vector2 b)
    {
        var d = b - a;
        float t = d.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(q - a, d) / d.LengthSquared(), 0f, 1f);
        return Vector2.Distance(q, a + t * d);
    }
}
