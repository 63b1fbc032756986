using Unbroken.Forge.Analysis;
using Unbroken.Forge.Checking;
using Unbroken.Forge.Model;
using Unbroken.Rules;

namespace Unbroken.Forge.Play;

/// <summary>Something the editor marks on the figure: the points and links it is about (zero-based), where two links cross, and what it says.</summary>
public sealed record FigureMark(string Text, int[] Points, int[] Links, Vec? At);

/// <summary>
/// What the editor says of a figure as it is drawn: whether it can be drawn in one stroke and why not, the
/// readability rules it breaks (each marked on the figure), and when it can be played, the figure with an
/// answer proved by the game's rules.
/// </summary>
public sealed record Verdict(string Headline, List<FigureMark> Marks, Level? Playable)
{
    public bool CanDraw { get; init; }

    public static Verdict Judge(IReadOnlyList<Vec> points, IReadOnlyList<Link> links)
    {
        var marks = new List<FigureMark>();
        if (links.Count == 0)
        {
            return new Verdict(points.Count < 2 ? "Tap the board to place points" : "Join two points: tap one, then the other", marks, null);
        }
        var g = new Graph(points.Count, links);
        var lone = Enumerable.Range(0, points.Count).Where(p => g.Degree(p) == 0).ToArray();
        var parts = Parts(g);
        var odd = g.OddPoints();
        string? why = null;
        if (parts.Count > 1)
        {
            why = $"{Count(parts.Count)} parts are not joined";
            var largest = parts.MaxBy(p => p.Length)!;
            marks.Add(new FigureMark(why, parts.Where(p => p != largest).SelectMany(p => p).ToArray(), [], null));
        }
        else if (odd.Length > 2)
        {
            why = $"{odd.Length} points have an odd number of lines";
            marks.Add(new FigureMark(why, odd, [], null));
        }
        if (lone.Length > 0)
        {
            var text = lone.Length == 1 ? "1 point has no line" : $"{lone.Length} points have no line";
            why ??= text;
            marks.Add(new FigureMark(text, lone, [], null));
        }
        if (points.Count > FigureMaker.MaxPoints || links.Count > FigureMaker.MaxLinks)
        {
            var text = $"at most {FigureMaker.MaxPoints} points and {FigureMaker.MaxLinks} lines";
            why ??= text;
            marks.Add(new FigureMark(text, [], [], null));
        }
        foreach (var p in FigureRules.Problems(points, links, crossingsAllowed: true))
        {
            marks.Add(new FigureMark(Say(p), p.Points, p.Links, p.At));
        }
        if (why is not null)
        {
            return new Verdict(Capital(why), marks, null);
        }
        var starts = g.ValidStarts();
        var answer = Trails.Find(g, starts[0], new Rng(new Level(points, links, []).ContentHash()));
        var level = answer is null ? null : new Level(points, links, answer);
        var record = level is null ? null : LevelFormat.ToRecord(level);
        if (record is null || LevelRecord.AnswerProblem(record.Links, record.Answer) is not null)
        {
            return new Verdict("No stroke draws this figure", marks, null);
        }
        var start = odd.Length == 2 ? "start at one of the two ringed points" : "start anywhere";
        if (marks.Count > 0)
        {
            return new Verdict($"One stroke draws it, but {Count(marks.Count)} {(marks.Count == 1 ? "thing is" : "things are")} hard to read", marks, null) { CanDraw = true };
        }
        return new Verdict($"One stroke draws it: {start}", marks, level) { CanDraw = true };
    }

    /// <summary>The rule in the editor's words.</summary>
    private static string Say(FigureProblem p) => p.Kind switch
    {
        RuleKind.Close => "Points too close",
        RuleKind.OnLink => "A point on a line it is not part of",
        RuleKind.Overlap => "Lines overlap",
        RuleKind.Flat => "Lines meet at too flat an angle",
        RuleKind.FlatCrossing => "Lines cross at too flat an angle",
        RuleKind.CrossingNearPoint => "Lines cross too near a point",
        RuleKind.Small => "The figure is too small: spread it out",
        RuleKind.Box => "The figure leaves the board",
        _ => p.Text,
    };

    private static string Count(int n) => n switch { 2 => "two", 3 => "three", 4 => "four", _ => n.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>The points of each connected part that has a link (lone points are not parts).</summary>
    private static List<int[]> Parts(Graph g)
    {
        var seen = new bool[g.PointCount];
        var parts = new List<int[]>();
        for (var s = 0; s < g.PointCount; s++)
        {
            if (seen[s] || g.Degree(s) == 0)
            {
                continue;
            }
            var part = new List<int>();
            var stack = new Stack<int>();
            stack.Push(s);
            seen[s] = true;
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                part.Add(p);
                foreach (var e in g.Incidence[p])
                {
                    var q = g.Links[e].Other(p);
                    if (!seen[q])
                    {
                        seen[q] = true;
                        stack.Push(q);
                    }
                }
            }
            parts.Add([.. part.Order()]);
        }
        return parts;
    }
}
