using Unbroken.Forge.Families;

namespace Unbroken.Forge.Forge;

/// <summary>
/// The pool of candidate levels: many sketches from every family, each drawn with its own
/// generator seeded from the set's seed and its index, so they can be made in parallel and
/// still come out the same.
/// </summary>
public static class Pool
{
    public const int Attempts = 12000;

    public static List<Candidate> Make(ulong seed, int attempts = Attempts)
    {
        var families = FamilyList.Draws;
        var made = new Candidate?[attempts];
        Parallel.For(0, attempts, k =>
        {
            var rng = new Rng(Rng.Mix(seed ^ Rng.Mix((ulong)k + 1)));
            var family = families[k % families.Count];
            var size = rng.NextDouble();
            var sketch = family.Draw(rng, size);
            made[k] = sketch is null ? null : Pipeline.Make(sketch, rng, size);
        });
        return made.Where(c => c is not null).Select(c => c!).ToList();
    }
}
