using System.Numerics;
using BenchmarkDotNet.Attributes;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Benchmarks;

/// <summary>
/// The puzzle screen on the largest shipped level (the most links): a board build (the retry of a live screen:
/// the old board destroyed, the level set read, the record parsed, the nodes and links copied, stretched, turned and
/// centred) and one frame of a steady drag over that board, headless at 60 frames per second.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PuzzleBenchmarks
{
    private const double Frame = 1.0 / 60.0;
    private World world = null!;
    private MainScript main = null!;
    private Vector2[] points = [];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        GameScenes.RegisterAll(world);
        GameData.getInstance().cLevel = LargestLevel(world, out var record);
        world.Boot(GameScenes.Game);
        world.Step(Frame);
        main = GameObject.Find("main")!.GetComponent<MainScript>()!;
        points = StrokeWithoutMoves(world, record);
        world.Input.SetPointer(points[0], true);
        for (int i = 0; i < 600; i++) DragFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>Rebuilding the board of the largest level.</summary>
    [Benchmark]
    public int BoardBuild()
    {
        main.OnRetryClick();
        return main.nodes!.Count;
    }

    /// <summary>One frame of a held stroke that passes over the head, a node not joined to it, and empty board.</summary>
    [Benchmark]
    public void DragFrame()
    {
        world.Input.SetPointer(points[next], true);
        next = (next + 1) % points.Length;
        world.Step(Frame);
    }

    internal static int LargestLevel(World world, out string record)
    {
        var lines = world.Resources.LoadText(Datas.ResourcePath)!.text.Split('\n');
        int best = 0, bestLinks = -1, bestNodes = -1;
        for (int i = 0; i < GameData.totalLevel; i++)
        {
            var r = Rules.LevelRecord.Parse(lines[i], [])!;
            int links = r.Links.Count, nodes = r.Points.Count;
            if (links > bestLinks || (links == bestLinks && nodes > bestNodes)) (best, bestLinks, bestNodes) = (i, links, nodes);
        }
        record = lines[best];
        return best;
    }

    /// <summary>Pointer positions around the first node of the answer, around a node not joined to it, and in a board corner.</summary>
    internal static Vector2[] StrokeWithoutMoves(World world, string record)
    {
        var r = Rules.LevelRecord.Parse(record, [])!;
        int head = r.Answer[0];
        var joined = new HashSet<int>();
        foreach (var (a, b) in r.Links)
        {
            if (a == head) joined.Add(b);
            if (b == head) joined.Add(a);
        }
        int stranger = Enumerable.Range(1, r.Points.Count).First(n => n != head && !joined.Contains(n));
        Vector2 At(string name) => world.ScreenPositionOf(GameObject.Find(name)!)!.Value;
        var pts = new List<Vector2>();
        foreach (var centre in new[] { At("node_" + head), At("node_" + stranger) })
            for (int k = 0; k < 8; k++) pts.Add(centre + 8f * new Vector2(MathF.Cos(k * MathF.Tau / 8), MathF.Sin(k * MathF.Tau / 8)));
        var corner = At("chessboard") + new Vector2(4, 4);
        for (int k = 0; k < 8; k++) pts.Add(corner + new Vector2(k, 0));
        return pts.ToArray();
    }
}
