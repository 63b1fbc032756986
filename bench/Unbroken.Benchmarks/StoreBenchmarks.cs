using BenchmarkDotNet.Attributes;
using Unbroken.Engine;

namespace Unbroken.Benchmarks;

/// <summary>What the game pays for its progress: opening the store and reading every level's score and stars, and one save.</summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private const int Levels = 260;
    private string[] progressKeys = [];
    private string root = "";
    private string fullFolder = "";
    private PreferenceStore openStore = null!;
    private PreferenceStore writeStore = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        progressKeys = Enumerable.Range(0, Levels).Select(i => "levelScore_" + i)
            .Concat(Enumerable.Range(0, Levels).Select(i => "levelStar_" + i)).ToArray();
        root = Path.Combine(Path.GetTempPath(), "unbroken-store-bench-" + Guid.NewGuid().ToString("N"));
        fullFolder = Path.Combine(root, "full");
        using (var store = PreferenceStore.Open(fullFolder))
        {
            for (var i = 0; i < Levels; i++)
            {
                store.SetInt("levelScore_" + i, 1000 + i);
                store.SetInt("levelStar_" + i, i % 4);
            }
        }
        openStore = PreferenceStore.Open(fullFolder);
        writeStore = PreferenceStore.Open(Path.Combine(root, "writes"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        openStore.Dispose();
        writeStore.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>Start-up: open a full store and read the 520 progress keys.</summary>
    [Benchmark]
    public int OpenAndReadAllProgress()
    {
        using var store = PreferenceStore.Open(fullFolder);
        return ReadAll(store);
    }

    /// <summary>The 520 reads alone, on a store already open.</summary>
    [Benchmark]
    public int ReadAllProgress() => ReadAll(openStore);

    /// <summary>One durable save of a level's score.</summary>
    [Benchmark]
    public void SetInt() => writeStore.SetInt("levelScore_7", next++);

    private int ReadAll(PreferenceStore store)
    {
        var sum = 0;
        foreach (var key in progressKeys) sum += store.GetInt(key);
        return sum;
    }
}
