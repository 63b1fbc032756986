using Unbroken.Forge.Analysis;
using Unbroken.Forge.Checking;
using Unbroken.Forge.Model;
using Unbroken.Rules;

namespace Unbroken.Forge.Play;

/// <summary>
/// Something the editor marks on the figure: the points and links it is about (zero-based), where two links cross,
/// and what it says, in English and as a key of the game's text tables with the numbers the text puts in.
/// </summary>
public sealed record FigureMark(string Text, int[] Points, int[] Links, Vec? At)
{
    public string Key { get; init; } = "";
    public int[] Numbers { get; init; } = [];
}

/// <summary>
/// What the editor says of a figure as it is drawn: whether it can be drawn in one stroke and why not, the
/// readability rules it breaks (each marked on the figure), and when it can be played, the figure with an
/// answer proved by the game's rules. <see cref="Key"/> and <see cref="Numbers"/> name the headline in the game's
/// text tables; when the headline restates one of the marks, <see cref="Restated"/> is that mark's index.
/// </summary>
public sealed record Verdict(string Headline, List<FigureMark> Marks, Level? Playable)
{
    public bool CanDraw { get; init; }
    public string Key { get; init; } = "";
    public int[] Numbers { get; init; } = [];
    public int Restated { get; init; } = -1;

    public static Verdict Judge(IReadOnlyList<Vec> points, IReadOnlyList<Link> links)
    {
        var marks = new List<FigureMark>();
        if (links.Count == 0)
        {
            return points.Count < 2
                ? new Verdict("Click the board to place points", marks, null) { Key = "verdictEmpty" }
                : new Verdict("Join two points: click one, then the other", marks, null) { Key = "verdictJoin" };
        }
        var g = new Graph(points.Count, links);
        var lone = Enumerable.Range(0, points.Count).Where(p => g.Degree(p) == 0).ToArray();
        var parts = Parts(g);
        var odd = g.OddPoints();
        // The first reason the figure cannot be drawn is the headline, and the mark it restates is remembered.
        int why = -1;
        if (parts.Count > 1)
        {
            var largest = parts.MaxBy(p => p.Length)!;
            marks.Add(new FigureMark($"{parts.Count} parts are not joined", parts.Where(p => p != largest).SelectMany(p => p).ToArray(), [], null)
                { Key = "verdictParts", Numbers = [parts.Count] });
            why = 0;
        }
        else if (odd.Length > 2)
        {
            marks.Add(new FigureMark($"{odd.Length} points have an odd number of lines", odd, [], null) { Key = "verdictOdd", Numbers = [odd.Length] });
            why = 0;
        }
        if (lone.Length > 0)
        {
            marks.Add(lone.Length == 1
                ? new FigureMark("1 point has no line", lone, [], null) { Key = "verdictLoneOne", Numbers = [1] }
                : new FigureMark($"{lone.Length} points have no line", lone, [], null) { Key = "verdictLone", Numbers = [lone.Length] });
            if (why < 0) why = marks.Count - 1;
        }
        if (points.Count > FigureMaker.MaxPoints || links.Count > FigureMaker.MaxLinks)
        {
            marks.Add(new FigureMark($"at most {FigureMaker.MaxPoints} points and {FigureMaker.MaxLinks} lines", [], [], null)
                { Key = "verdictTooBig", Numbers = [FigureMaker.MaxPoints, FigureMaker.MaxLinks] });
            if (why < 0) why = marks.Count - 1;
        }
        foreach (var p in FigureRules.Problems(points, links, crossingsAllowed: true))
        {
            var (key, text) = Say(p);
            marks.Add(new FigureMark(text, p.Points, p.Links, p.At) { Key = key });
        }
        if (why >= 0)
        {
            return new Verdict(Capital(marks[why].Text), marks, null) { Key = marks[why].Key, Numbers = marks[why].Numbers, Restated = why };
        }
        var starts = g.ValidStarts();
        var answer = Trails.Find(g, starts[0], new Rng(new Level(points, links, []).ContentHash()));
        var level = answer is null ? null : new Level(points, links, answer);
        var record = level is null ? null : LevelFormat.ToRecord(level);
        if (record is null || LevelRecord.AnswerProblem(record.Links, record.Answer) is not null)
        {
            return new Verdict("No stroke draws this figure", marks, null) { Key = "verdictNoStroke" };
        }
        if (marks.Count > 0)
        {
            return marks.Count == 1
                ? new Verdict("One stroke draws it, but 1 thing is hard to read", marks, null) { CanDraw = true, Key = "verdictHardOne", Numbers = [1] }
                : new Verdict($"One stroke draws it, but {marks.Count} things are hard to read", marks, null)
                    { CanDraw = true, Key = "verdictHard", Numbers = [marks.Count] };
        }
        return odd.Length == 2
            ? new Verdict("One stroke draws it: start at a ringed point", marks, level) { CanDraw = true, Key = "verdictRinged" }
            : new Verdict("One stroke draws it: start anywhere", marks, level) { CanDraw = true, Key = "verdictAnywhere" };
    }

    /// <summary>The rule in the editor's words, and its key in the game's text tables.</summary>
    private static (string Key, string Text) Say(FigureProblem p) => p.Kind switch
    {
        RuleKind.Close => ("ruleClose", "Points too close"),
        RuleKind.OnLink => ("ruleOnLink", "A point on a line it is not part of"),
        RuleKind.Overlap => ("ruleOverlap", "Lines overlap"),
        RuleKind.Flat => ("ruleFlat", "Lines meet at too flat an angle"),
        RuleKind.FlatCrossing => ("ruleFlatCrossing", "Lines cross at too flat an angle"),
        RuleKind.CrossingNearPoint => ("ruleCrossingNearPoint", "Lines cross too near a point"),
        RuleKind.Small => ("ruleSmall", "The figure is too small: spread it out"),
        RuleKind.Box => ("ruleBox", "The figure leaves the board"),
        _ => ("", p.Text),
    };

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
