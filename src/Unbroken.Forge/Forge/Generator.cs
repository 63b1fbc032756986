using Unbroken.Forge.Model;

namespace Unbroken.Forge.Forge;

/// <summary>Seed to level set: make the pool, choose 260 along the difficulty curve, write the file.</summary>
public static class Generator
{
    /// <summary>The seed of the shipped level set (also in the README).</summary>
    public const ulong DocumentedSeed = 260;

    public static string Generate(ulong seed, TextWriter? log = null) => GenerateWithMarks(seed, log).Set;

    /// <summary>The level set made from <paramref name="seed"/> and its difficulty marks file.</summary>
    public static (string Set, string Marks) GenerateWithMarks(ulong seed, TextWriter? log = null)
    {
        var pool = Pool.Make(seed);
        log?.WriteLine($"pool: {pool.First.Count} candidates, {pool.Added.Count} garlands and {pool.Varied.Count} of the families that vary the end");
        var levels = Selector.Choose(pool, log);
        if (log is not null)
        {
            for (var i = 0; i < levels.Count; i++)
            {
                var c = levels[i];
                log.WriteLine($"level {i + 1,3}: {c.Family,-10} {c.Variant,-40} links {c.Stats.Links,2} sym {c.Symmetry,2} score {c.Score:F1}{(c.Kind is null ? "" : $" on a {c.Kind}")}");
            }
            for (var t = 0; t < 10; t++)
            {
                var part = levels.Skip(t * 26).Take(26);
                log.WriteLine($"{t * 26 + 1,3}-{t * 26 + 26,-3} " + string.Join(" ", part.GroupBy(c => c.Family).OrderByDescending(g => g.Count()).Select(g => $"{g.Key}:{g.Count()}")));
            }
        }
        return (LevelFormat.Write(levels.Select(c => c.Level)), Checking.Marks.Write(levels.Select(c => c.Stats)));
    }
}
