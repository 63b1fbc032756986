/*
 * Boots a headless world whose single scene holds a Datas component, then measures fetching the
 * level lines through it together with parsing one of them.
 */
using BenchmarkDotNet.Attributes;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Benchmarks;

/// <summary>What a board build pays for its record: the level set read and split, and one line parsed.</summary>
[MemoryDiagnoser]
public class LevelSetBenchmarks
{
    private World world = null!;
    private Datas datas = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        world.Scenes.Register("Bench", _ => new GameObject("datas").AddComponent<Datas>());
        world.Boot("Bench");
        // Read after Boot, since the scene's builder is what adds the Datas component.
        datas = Datas.Instance!;
        if (datas.getData().Length < 260) throw new InvalidOperationException("the level set is missing");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public int GetDataAndParseOneLine()
    {
        var lines = datas.getData();
        // Index 259 is the 260th line, which the length check in Setup guarantees; returning the
        // count keeps the parse from being optimised away.
        return Rules.LenientRecord.Read(lines[259]).LinkEntries;
    }
}
