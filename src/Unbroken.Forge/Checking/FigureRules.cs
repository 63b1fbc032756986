using Unbroken.Forge.Model;

namespace Unbroken.Forge.Checking;

/// <summary>One broken figure rule: what it says, and the points and links (zero-based) it is about, and where two links cross.</summary>
public sealed record FigureProblem(string Text, int[] Points, int[] Links, Vec? At = null, RuleKind Kind = RuleKind.Empty);

/// <summary>The figure rules, one name each.</summary>
public enum RuleKind
{
    Empty,
    Box,
    Small,
    Close,
    OnLink,
    Overlap,
    Flat,
    Crossing,
    FlatCrossing,
    CrossingNearPoint,
}

/// <summary>A place where two links cross without a point.</summary>
public readonly record struct Crossing(int LinkA, int LinkB, Vec At, double AngleDegrees);

/// <summary>
/// The drawing rules that keep a figure playable by dragging: points apart, strokes that
/// pass over no other point, no overlapping links, no needle-thin angles and only clean
/// crossings. Lengths in level units.
/// </summary>
public static class FigureRules
{
    public const double Box = 450;
    public const double MinLargerSide = 300;
    public const double MinPointDistance = 45;
    public const double MinLinkClearance = 22;
    public const double MinMeetAngle = 20;
    public const double MinCrossAngle = 40;
    public const double MinCrossClearance = 25;

    /// <summary>Every proper crossing of two links that share no point.</summary>
    public static List<Crossing> Crossings(IReadOnlyList<Vec> pts, IReadOnlyList<Link> links)
    {
        var result = new List<Crossing>();
        for (var i = 0; i < links.Count; i++)
        {
            for (var j = i + 1; j < links.Count; j++)
            {
                var (a, b) = (links[i], links[j]);
                if (a.SharesEnd(b))
                {
                    continue;
                }
                if (Geometry.ProperCrossing(pts[a.A], pts[a.B], pts[b.A], pts[b.B]) is { } at)
                {
                    var angle = Geometry.LineAngleDegrees(pts[a.B] - pts[a.A], pts[b.B] - pts[b.A]);
                    result.Add(new Crossing(i, j, at, angle));
                }
            }
        }
        return result;
    }

    /// <summary>
    /// The rule breaks of a figure, as readable lines; empty when it is fine.
    /// <paramref name="crossingsAllowed"/> is false for the first levels.
    /// </summary>
    public static List<string> Check(IReadOnlyList<Vec> pts, IReadOnlyList<Link> links, bool crossingsAllowed, int stopAfter = int.MaxValue)
        => Problems(pts, links, crossingsAllowed, stopAfter).Select(p => p.Text).ToList();

    /// <summary>The rule breaks of a figure with the points and links (by index) each one is about, in the order <see cref="Check"/> says them.</summary>
    public static List<FigureProblem> Problems(IReadOnlyList<Vec> pts, IReadOnlyList<Link> links, bool crossingsAllowed, int stopAfter = int.MaxValue)
    {
        var errors = new List<FigureProblem>();
        bool Full() => errors.Count >= stopAfter;
        if (pts.Count == 0)
        {
            errors.Add(new("no points", [], [], Kind: RuleKind.Empty));
            return errors;
        }
        var minX = pts.Min(p => p.X);
        var maxX = pts.Max(p => p.X);
        var minY = pts.Min(p => p.Y);
        var maxY = pts.Max(p => p.Y);
        if (minX < 0 || minY < 0 || maxX > Box || maxY > Box)
        {
            errors.Add(new($"figure leaves the 0..{Box} box", [], [], Kind: RuleKind.Box));
        }
        var larger = Math.Max(maxX - minX, maxY - minY);
        if (larger < MinLargerSide)
        {
            errors.Add(new($"figure is small: larger side {larger} < {MinLargerSide}", [], [], Kind: RuleKind.Small));
        }
        for (var i = 0; i < pts.Count && !Full(); i++)
        {
            for (var j = i + 1; j < pts.Count && !Full(); j++)
            {
                var d = Vec.Distance(pts[i], pts[j]);
                if (d < MinPointDistance)
                {
                    errors.Add(new($"points {i + 1} and {j + 1} are {d:F1} apart (< {MinPointDistance})", [i, j], [], Kind: RuleKind.Close));
                }
            }
        }
        for (var e = 0; e < links.Count && !Full(); e++)
        {
            var l = links[e];
            for (var p = 0; p < pts.Count && !Full(); p++)
            {
                if (l.Touches(p))
                {
                    continue;
                }
                var d = Geometry.PointSegment(pts[p], pts[l.A], pts[l.B]);
                if (d < MinLinkClearance)
                {
                    errors.Add(new($"point {p + 1} is {d:F1} from link {l.A + 1}-{l.B + 1} (< {MinLinkClearance})", [p], [e], Kind: RuleKind.OnLink));
                }
            }
        }
        for (var i = 0; i < links.Count && !Full(); i++)
        {
            for (var j = i + 1; j < links.Count && !Full(); j++)
            {
                var (a, b) = (links[i], links[j]);
                if (Geometry.Overlap(pts[a.A], pts[a.B], pts[b.A], pts[b.B]))
                {
                    errors.Add(new($"links {a.A + 1}-{a.B + 1} and {b.A + 1}-{b.B + 1} overlap along one line", [], [i, j], Kind: RuleKind.Overlap));
                    continue;
                }
                if (!a.SharesEnd(b))
                {
                    continue;
                }
                var shared = a.Touches(b.A) ? b.A : b.B;
                var angle = Geometry.AngleDegrees(pts[a.Other(shared)] - pts[shared], pts[b.Other(shared)] - pts[shared]);
                if (angle < MinMeetAngle)
                {
                    errors.Add(new($"links {a.A + 1}-{a.B + 1} and {b.A + 1}-{b.B + 1} meet at {angle:F1} degrees (< {MinMeetAngle})", [shared], [i, j], Kind: RuleKind.Flat));
                }
            }
        }
        foreach (var c in Crossings(pts, links))
        {
            if (Full())
            {
                break;
            }
            var (a, b) = (links[c.LinkA], links[c.LinkB]);
            var name = $"links {a.A + 1}-{a.B + 1} and {b.A + 1}-{b.B + 1}";
            if (!crossingsAllowed)
            {
                errors.Add(new($"{name} cross, and this level may have no crossing", [], [c.LinkA, c.LinkB], c.At, Kind: RuleKind.Crossing));
                continue;
            }
            if (c.AngleDegrees < MinCrossAngle)
            {
                errors.Add(new($"{name} cross at {c.AngleDegrees:F1} degrees (< {MinCrossAngle})", [], [c.LinkA, c.LinkB], c.At, Kind: RuleKind.FlatCrossing));
            }
            var near = pts.Select(p => Vec.Distance(p, c.At)).Min();
            if (near < MinCrossClearance)
            {
                errors.Add(new($"{name} cross {near:F1} from a point (< {MinCrossClearance})", [], [c.LinkA, c.LinkB], c.At, Kind: RuleKind.CrossingNearPoint));
            }
        }
        return errors;
    }
}
