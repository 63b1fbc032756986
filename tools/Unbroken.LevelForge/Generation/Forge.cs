using Unbroken.LevelForge.Analysis;
using Unbroken.LevelForge.Checking;
using Unbroken.LevelForge.Geometry;
using Unbroken.LevelForge.Model;

namespace Unbroken.LevelForge.Generation;

/// <summary>A generated level that passed every rule, with its analysis.</summary>
public sealed record Candidate(int Index, Figure Figure, LevelStats Stats, long Invariant)
{
    public string Family => Figure.Family;
}

/// <summary>
/// Makes the level set from a seed: a pool of figures from every family, each fitted to
/// the board, its parity fixed, checked and analysed; then the pool ranked by difficulty
/// and the places filled along a rising curve.
/// </summary>
public static class Forge
{
    public const ulong DocumentedSeed = 20261223;
    public const int Attempts = 16_000;
    public const int MaxLinks = Checker.LastLinksHigh;
    public const int MinLinks = 3;

    /// <summary>More crossings than this make a figure hard to read on a phone-sized board.</summary>
    public const int MaxCrossings = 20;

    /// <summary>Narrower than this share of its length, a figure of more than six points is too small on the board.</summary>
    public const double MinAspect = 0.35;

    public static bool TooThin(Figure f)
    {
        var w = f.Points.Max(p => p.X) - f.Points.Min(p => p.X);
        var h = f.Points.Max(p => p.Y) - f.Points.Min(p => p.Y);
        return f.Points.Count > 6 && Math.Min(w, h) < MinAspect * Math.Max(w, h);
    }

    /// <summary>
    /// A figure with no choice in it: a plain line, or a plain loop of more than four
    /// links (a triangle or a square may still open the set).
    /// </summary>
    public static bool Plain(Figure f)
    {
        var degrees = f.Degrees();
        return degrees.All(d => d <= 2) && (degrees.Any(d => d == 1) || f.Links.Count > 4);
    }

    public static List<Candidate> Pool(ulong seed, int attempts = Attempts)
    {
        var made = new Candidate?[attempts];
        Parallel.For(0, attempts, a =>
        {
            var family = Families.All[a % Families.All.Count];
            var rng = new Rng(seed ^ (0xA24BAED4963EE407UL * (ulong)(a + 1)));
            made[a] = Make(a, family, rng);
        });
        // Keep the first of every figure that appears more than once.
        var pool = new List<Candidate>();
        var byInvariant = new Dictionary<long, List<Candidate>>();
        foreach (var c in made)
        {
            if (c is null)
            {
                continue;
            }
            if (!byInvariant.TryGetValue(c.Invariant, out var same))
            {
                byInvariant[c.Invariant] = same = [];
            }
            if (same.Any(o => Sameness.SameFigure(o.Figure, c.Figure)))
            {
                continue;
            }
            same.Add(c);
            pool.Add(c);
        }
        return pool;
    }

    /// <summary>One attempt at a level of the family; null when the drawing breaks a rule that cannot be mended.</summary>
    public static Candidate? Make(int index, Family family, Rng rng)
    {
        var sketch = family.Draw(rng);
        var raw = sketch.ToFigure(family.Name);
        if (raw.Links.Count < MinLinks - 1 || !raw.IsConnected())
        {
            return null;
        }
        if (TooThin(raw))
        {
            return null;
        }
        var fitted = Fit(raw, rng.Range(0.88, 1.0));
        if (Rules.Violations(fitted, allowCrossings: true).Count > 0)
        {
            return null;
        }
        var planar = Rules.Crossings(fitted).Count == 0;
        var mended = MendParity(fitted, rng, planar);
        if (mended is null || mended.Links.Count < MinLinks || mended.Links.Count > MaxLinks || Plain(mended))
        {
            return null;
        }
        if (Rules.Crossings(mended).Count > MaxCrossings)
        {
            return null;
        }
        if (Rules.Violations(mended, allowCrossings: true).Count > 0)
        {
            return null;
        }
        var starts = Trails.ValidStarts(mended);
        if (starts.Length == 0)
        {
            return null;
        }
        var start = starts[rng.Next(starts.Length)];
        var path = Trails.Find(mended, start, links =>
        {
            var copy = links.ToArray();
            rng.Shuffle(copy);
            return copy;
        });
        if (path is null)
        {
            return null;
        }
        var level = mended.WithPath(path);
        return new Candidate(index, level, Analyser.Analyse(level), Sameness.Invariant(level));
    }

    /// <summary>Scales the figure so its longer side is <paramref name="share"/> of the box, centres it in the box and rounds to whole units.</summary>
    public static Figure Fit(Figure f, double share)
    {
        var minX = f.Points.Min(p => p.X);
        var maxX = f.Points.Max(p => p.X);
        var minY = f.Points.Min(p => p.Y);
        var maxY = f.Points.Max(p => p.Y);
        var extent = Math.Max(maxX - minX, maxY - minY);
        var scale = extent == 0 ? 1 : Rules.Box * share / extent;
        var cx = (minX + maxX) / 2;
        var cy = (minY + maxY) / 2;
        var half = Rules.Box / 2;
        var points = f.Points
            .Select(p => new Point2(Whole(half + (p.X - cx) * scale), Whole(half + (p.Y - cy) * scale)))
            .ToList();
        return new Figure(points, f.Links, null, f.Family);
    }

    /// <summary>
    /// Rounds to a whole unit, halves upwards. The nudge keeps values that are a half in
    /// exact arithmetic (a corner at 60°) on the same side whatever the last bit of the
    /// platform's cosine is, so every machine makes the same file.
    /// </summary>
    private static double Whole(double v) => Math.Floor(v + 0.5 + 1e-6);

    /// <summary>
    /// Adds or removes links between odd points (never doubling one) until none or two are
    /// odd. An added link must keep the drawing rules; a removed one must not cut the
    /// figure or leave a point without links. Null when no such change is left.
    /// </summary>
    public static Figure? MendParity(Figure f, Rng rng, bool keepPlanar)
    {
        var wantNone = rng.Chance(0.35);
        var links = f.Links.ToList();
        for (var guard = 0; guard < 60; guard++)
        {
            var current = new Figure(f.Points, links, null, f.Family);
            var degrees = current.Degrees();
            var odd = Enumerable.Range(0, degrees.Length).Where(i => degrees[i] % 2 == 1).ToList();
            if (odd.Count == 0 || (odd.Count == 2 && !wantNone))
            {
                return current;
            }
            var pairs = new List<(int A, int B)>();
            for (var i = 0; i < odd.Count; i++)
            {
                for (var j = i + 1; j < odd.Count; j++)
                {
                    pairs.Add((odd[i], odd[j]));
                }
            }
            rng.Shuffle(pairs);
            pairs = pairs.OrderBy(p => Point2.Distance(f.Points[p.A], f.Points[p.B])).ToList();
            var preferAdd = rng.Chance(0.5);
            var done = false;
            foreach (var addFirst in new[] { preferAdd, !preferAdd })
            {
                foreach (var (a, b) in pairs)
                {
                    var link = new Link(a, b);
                    var exists = links.Contains(link);
                    if (exists && !addFirst)
                    {
                        links.Remove(link);
                        var after = new Figure(f.Points, links);
                        if (after.IsConnected() && after.Degrees().All(d => d > 0))
                        {
                            done = true;
                            break;
                        }
                        links.Add(link);
                    }
                    else if (!exists && addFirst)
                    {
                        links.Add(link);
                        var after = new Figure(f.Points, links);
                        if (Rules.Violations(after, allowCrossings: !keepPlanar).Count == 0)
                        {
                            done = true;
                            break;
                        }
                        links.RemoveAt(links.Count - 1);
                    }
                }
                if (done)
                {
                    break;
                }
            }
            if (!done)
            {
                if (odd.Count == 2)
                {
                    return current;
                }
                return null;
            }
        }
        return null;
    }
}
