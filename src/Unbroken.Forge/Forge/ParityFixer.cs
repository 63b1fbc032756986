/*
 * Repairs the parity of a figure greedily, so that it can be drawn in one stroke. Each round of
 * Fix lists the odd points, scores every pair of them as a link to add or remove, and applies the
 * cheapest change that CanAdd or CanRemove allows. The symmetries are turned into point
 * permutations once, in the constructor, so the points must not move or change in number
 * afterwards. The caller's link list is edited in place, and keeps the changes made so far even
 * when Fix gives up.
 */
using Unbroken.Forge.Checking;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Forge;

/// <summary>
/// Brings the number of odd points down to 0 or 2 by adding links between odd points or
/// removing links that join two odd points (never doubling a link), one change at a time,
/// each kept within the drawing rules. Changes that keep the figure's symmetry come first,
/// then short additions.
/// </summary>
public sealed class ParityFixer
{
    private readonly List<Vec> pts;
    private readonly List<Link> links;
    /// <summary>
    /// For each symmetry, perm[i] is the index of the point that point i lands on.
    /// </summary>
    private readonly List<int[]> perms;
    private readonly bool allowCrossings;
    private readonly Rng rng;

    public ParityFixer(List<Vec> pts, List<Link> links, IEnumerable<Func<Vec, Vec>> symmetries, bool allowCrossings, Rng rng)
    {
        this.pts = pts;
        this.links = links;
        this.allowCrossings = allowCrossings;
        this.rng = rng;
        // A symmetry that does not carry every point onto some point is left out and has no say in
        // the scores.
        perms = symmetries.Select(Permutation).Where(p => p is not null).Select(p => p!).ToList();
    }

    /// <summary>Number of changes made, or -1 when the target could not be reached.</summary>
    public int Fix(int targetOdd)
    {
        var changes = 0;
        while (true)
        {
            // The number of odd points is always even, and a change between two of them makes both
            // even, so each round lowers it by two: 6 odd points reach 0 in three changes.
            var odd = OddPoints();
            if (odd.Count <= targetOdd)
            {
                return changes;
            }
            if (changes > 24)
            {
                return -1;
            }
            var best = (score: double.MaxValue, add: false, link: default(Link));
            for (var i = 0; i < odd.Count; i++)
            {
                for (var j = i + 1; j < odd.Count; j++)
                {
                    var l = new Link(odd[i], odd[j]).Ordered;
                    var exists = links.Contains(l);
                    var ok = exists ? CanRemove(l) : CanAdd(l);
                    if (!ok)
                    {
                        continue;
                    }
                    var length = Vec.Distance(pts[l.A], pts[l.B]);
                    // Lowest wins. An addition of length 100 scores 70 to 130 and a removal 91 to
                    // 169, so short additions tend to win; each symmetry kept takes off 400, which
                    // outweighs most differences in length.
                    var score = length * (exists ? 1.3 : 1.0) * rng.Range(0.7, 1.3) - 400 * SymmetryKept(l, exists);
                    if (score < best.score)
                    {
                        best = (score, !exists, l);
                    }
                }
            }
            // No pair of odd points allows a change, and another round would find the same.
            if (best.score == double.MaxValue)
            {
                return -1;
            }
            if (best.add)
            {
                links.Add(best.link);
            }
            else
            {
                links.Remove(best.link);
            }
            changes++;
        }
    }

    private List<int> OddPoints()
    {
        var deg = new int[pts.Count];
        foreach (var l in links)
        {
            deg[l.A]++;
            deg[l.B]++;
        }
        return Enumerable.Range(0, pts.Count).Where(p => deg[p] % 2 == 1).ToList();
    }

    /// <summary>How many symmetries still hold for this link after the change.</summary>
    private int SymmetryKept(Link l, bool removing)
    {
        var kept = 0;
        foreach (var perm in perms)
        {
            var image = new Link(perm[l.A], perm[l.B]).Ordered;
            // Counts a symmetry when the link maps onto itself or its image is already in the
            // state this change leads to. If 0-1 maps to 2-3, adding 0-1 counts when 2-3 is drawn,
            // and removing 0-1 counts when 2-3 is absent. The second half of a symmetric pair is
            // thus favoured once the first is done.
            if (image == l || links.Contains(image) != removing)
            {
                kept++;
            }
        }
        return kept;
    }

    private int[]? Permutation(Func<Vec, Vec> map)
    {
        var perm = new int[pts.Count];
        for (var i = 0; i < pts.Count; i++)
        {
            var target = map(pts[i]);
            perm[i] = -1;
            for (var j = 0; j < pts.Count; j++)
            {
                // Mapped points need not land exactly, so the first point closer than 3 units is
                // taken as the image.
                if (Vec.Distance(pts[j], target) < 3)
                {
                    perm[i] = j;
                    break;
                }
            }
            if (perm[i] < 0)
            {
                return null;
            }
        }
        return perm;
    }

    private bool CanRemove(Link l)
    {
        // Tried on a copy, so a refusal leaves the real list alone. Both ends must keep a link and
        // the figure must stay in one piece.
        var rest = links.Where(x => x != l).ToList();
        var g = new Graph(pts.Count, rest);
        return g.Degree(l.A) > 0 && g.Degree(l.B) > 0 && g.IsConnected();
    }

    private bool CanAdd(Link l)
    {
        var a = pts[l.A];
        var b = pts[l.B];
        for (var p = 0; p < pts.Count; p++)
        {
            // The ends are skipped, as their distance to the link is zero.
            if (!l.Touches(p) && Geometry.PointSegment(pts[p], a, b) < FigureRules.MinLinkClearance)
            {
                return false;
            }
        }
        foreach (var o in links)
        {
            if (o.SharesEnd(l))
            {
                // Links that meet at a point are judged by the angle between them there, which
                // also refuses a new link lying along an old one.
                var shared = o.Touches(l.A) ? l.A : l.B;
                var angle = Geometry.AngleDegrees(pts[l.Other(shared)] - pts[shared], pts[o.Other(shared)] - pts[shared]);
                if (angle < FigureRules.MinMeetAngle)
                {
                    return false;
                }
                continue;
            }
            if (Geometry.ProperCrossing(a, b, pts[o.A], pts[o.B]) is { } at)
            {
                if (!allowCrossings)
                {
                    return false;
                }
                if (Geometry.LineAngleDegrees(b - a, pts[o.B] - pts[o.A]) < FigureRules.MinCrossAngle)
                {
                    return false;
                }
                // A crossing too close to a point would be hard to tell from a meeting of links.
                if (pts.Any(p => Vec.Distance(p, at) < FigureRules.MinCrossClearance))
                {
                    return false;
                }
            }
        }
        return true;
    }
}
