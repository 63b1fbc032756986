using Unbroken.Forge.Analysis;
using Unbroken.Forge.Checking;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Forge;

/// <summary>Sketch to level: clean up, fit, fix parity, check every rule, find the answer, analyse.</summary>
public static class Pipeline
{
    public const int MaxLinks = Checker.MaxLinks;
    private const double EarsFromSize = 0.35;
    private const double EarChance = 0.55;

    /// <summary>The families regular enough for ears to read as part of the figure (free-drawn ones get cluttered).</summary>
    private static readonly string[] EarFamilies = ["polygon", "star", "wheel", "rings", "grid", "honeycomb"];

    /// <summary>
    /// Taste, beyond the rules: enough loops for the size (no bare paths or trees), at most one
    /// dangling end, no bare ring but the triangle (or a crossed star), and no long thin strips.
    /// </summary>
    public static bool LooksGood(IReadOnlyList<Vec> pts, Graph g)
    {
        var e = g.Links.Count;
        var loops = e - g.PointCount + 1;
        if (loops < 1 + Math.Max(0, e - 4) / 6)
        {
            return false;
        }
        if (Enumerable.Range(0, g.PointCount).Count(p => g.Degree(p) == 1) > 1)
        {
            return false;
        }
        if (loops == 1 && e > 3 && FigureRules.Crossings(pts, g.Links).Count == 0)
        {
            return false;
        }
        var w = pts.Max(p => p.X) - pts.Min(p => p.X);
        var h = pts.Max(p => p.Y) - pts.Min(p => p.Y);
        return e < 8 || Math.Min(w, h) >= 0.4 * Math.Max(w, h);
    }

    public static Candidate? Make(Sketch s, Rng rng, double asked = 0)
        => MakeLevel(s, rng, asked) is { } made ? Candidate.Of(made.Level, made.Variant) : null;

    /// <summary>The level a sketch becomes, with its variant name, or null when it comes out outside the rules.</summary>
    public static (Level Level, string Variant)? MakeLevel(Sketch s, Rng rng, double asked = 0)
    {
        Shaper.SplitAtPoints(s);
        if (s.CutCrossings)
        {
            Shaper.CutCrossings(s);
        }
        Shaper.DropLonePoints(s);
        if (s.Points.Count < 3 || s.Links.Count < 3)
        {
            return null;
        }
        // Larger figures sometimes get ears: loops on their outline that punish leaving a point too soon.
        if (EarFamilies.Contains(s.Family) && asked > EarsFromSize && rng.Chance(EarChance))
        {
            var room = (MaxLinks - 2 - s.Links.Count) / 3;
            var ears = Math.Min(room, rng.Range(2, 8));
            if (ears >= 2)
            {
                s.Variant += $" +{Shaper.HangEars(s, rng, ears)} ears";
            }
        }
        var w = s.Points.Max(p => p.X) - s.Points.Min(p => p.X);
        var h = s.Points.Max(p => p.Y) - s.Points.Min(p => p.Y);
        if (Math.Min(w, h) < 1e-6 * Math.Max(w, h))
        {
            return null;
        }
        var size = Math.Min(FigureRules.Box, 330 + 9 * s.Points.Count + rng.Range(0, 40));
        var (to, back) = Shaper.Fit(s, size, FigureRules.Box);
        var symmetries = s.Symmetries.Select(sym => (Func<Vec, Vec>)(p => to(sym(back(p))))).ToList();

        var pts = s.Points.ToList();
        var links = s.Links.ToList();
        var hadCrossings = FigureRules.Crossings(pts, links).Count > 0;
        var odd = new Graph(pts.Count, links).OddPoints().Length;
        var target = s.OddTarget ?? (odd <= 2 && rng.Chance(0.6) ? odd : (rng.Chance(0.45) ? 0 : 2));
        var fixer = new ParityFixer(pts, links, symmetries, hadCrossings, rng);
        if (fixer.Fix(target) < 0)
        {
            return null;
        }
        if (links.Count < 3 || links.Count > MaxLinks)
        {
            return null;
        }
        var graph = new Graph(pts.Count, links);
        if (!graph.HasEulerTrail() || !LooksGood(pts, graph) || FigureRules.Check(pts, links, crossingsAllowed: true, stopAfter: 1).Count > 0)
        {
            return null;
        }
        var starts = graph.ValidStarts();
        var answer = Trails.Find(graph, starts[rng.Next(starts.Length)], rng);
        if (answer is null)
        {
            return null;
        }
        return (new Level(pts, links, answer, s.Family), s.Variant);
    }
}
