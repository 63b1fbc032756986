using Unbroken.Forge.Families;

namespace Unbroken.Forge.Forge;

/// <summary>
/// The pool in three parts: the candidates of the first families, those of the garlands added
/// to harden the end, and those of the families added to vary it.
/// </summary>
public sealed record PoolParts(List<Candidate> First, List<Candidate> Added, List<Candidate> Varied)
{
    public List<Candidate> All => [.. First, .. Added, .. Varied];
}

/// <summary>
/// The pool of candidate levels: many sketches from every family, each drawn with its own
/// generator seeded from the set's seed and its index, so they can be made in parallel and
/// still come out the same.
/// </summary>
public static class Pool
{
    public const int Attempts = 12000;

    /// <summary>Sketches of the added families, drawn with the indices after the first ones.</summary>
    public const int AddedAttempts = 4000;

    /// <summary>Sketches of the families added to vary the end, drawn with the indices after the garlands.</summary>
    public const int VariedAttempts = 10000;

    public static PoolParts Make(ulong seed, int attempts = Attempts, int addedAttempts = AddedAttempts, int variedAttempts = VariedAttempts)
        => new(
            Draw(seed, FamilyList.Draws, 0, attempts),
            Draw(seed, FamilyList.Added, attempts, addedAttempts),
            Draw(seed, FamilyList.Varied, attempts + addedAttempts, variedAttempts));

    private static List<Candidate> Draw(ulong seed, IReadOnlyList<IFamily> families, int first, int attempts)
    {
        var made = new Candidate?[attempts];
        Parallel.For(0, attempts, i =>
        {
            var k = first + i;
            var rng = new Rng(Rng.Mix(seed ^ Rng.Mix((ulong)k + 1)));
            var family = families[k % families.Count];
            var size = rng.NextDouble();
            var sketch = family.Draw(rng, size);
            made[i] = sketch is null ? null : Pipeline.Make(sketch, rng, size);
        });
        return made.Where(c => c is not null).Select(c => c!).ToList();
    }
}
