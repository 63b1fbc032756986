using Unbroken.LevelForge.Model;

namespace Unbroken.LevelForge.Analysis;

/// <summary>One-stroke trails: finding one, and proving that a given path is one.</summary>
public static class Trails
{
    /// <summary>
    /// The points where a one-stroke drawing may start: the two odd points, or every point
    /// when none is odd; empty when the figure cannot be drawn in one stroke.
    /// </summary>
    public static int[] ValidStarts(Figure figure)
    {
        var degrees = figure.Degrees();
        var odd = Enumerable.Range(0, degrees.Length).Where(i => degrees[i] % 2 == 1).ToArray();
        if (odd.Length == 2)
        {
            return odd;
        }
        return odd.Length == 0 ? Enumerable.Range(0, degrees.Length).Where(i => degrees[i] > 0).ToArray() : [];
    }

    /// <summary>
    /// A trail through every link once (Hierholzer's method), from <paramref name="start"/>,
    /// taking at each point the unused links in the order given by <paramref name="order"/>;
    /// null when the figure has none from that point.
    /// </summary>
    public static List<int>? Find(Figure figure, int start, Func<int[], int[]>? order = null)
    {
        if (figure.Links.Count == 0 || !figure.IsConnected() || !ValidStarts(figure).Contains(start))
        {
            return null;
        }
        var incidence = figure.Incidence();
        if (order is not null)
        {
            incidence = incidence.Select(order).ToArray();
        }
        var used = new bool[figure.Links.Count];
        var next = new int[figure.Points.Count];
        var stack = new Stack<int>();
        var trail = new List<int>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            var v = stack.Peek();
            var list = incidence[v];
            while (next[v] < list.Length && used[list[next[v]]])
            {
                next[v]++;
            }
            if (next[v] == list.Length)
            {
                trail.Add(stack.Pop());
            }
            else
            {
                var e = list[next[v]];
                used[e] = true;
                stack.Push(figure.Links[e].Other(v));
            }
        }
        trail.Reverse();
        return trail.Count == figure.Links.Count + 1 ? trail : null;
    }

    /// <summary>What is wrong with the figure's answer path; empty when it travels every link exactly once.</summary>
    public static List<string> Prove(Figure figure)
    {
        var problems = new List<string>();
        var path = figure.Path;
        if (path.Count < 2)
        {
            problems.Add($"the answer path has {path.Count} entries, too few to light any link");
            return problems;
        }
        var index = new Dictionary<Link, int>();
        for (var e = 0; e < figure.Links.Count; e++)
        {
            index.TryAdd(figure.Links[e], e);
        }
        var used = new bool[figure.Links.Count];
        for (var k = 1; k < path.Count; k++)
        {
            var step = new Link(path[k - 1], path[k]);
            if (path[k - 1] == path[k] || !index.TryGetValue(step, out var e))
            {
                problems.Add($"answer path step {k}: no link joins nodes {path[k - 1] + 1} and {path[k] + 1}");
                continue;
            }
            if (used[e])
            {
                problems.Add($"answer path step {k}: link {step.A + 1}-{step.B + 1} is travelled a second time");
            }
            used[e] = true;
        }
        var missed = Enumerable.Range(0, used.Length).Where(e => !used[e]).ToList();
        if (missed.Count > 0)
        {
            problems.Add($"the answer path misses {missed.Count} link(s), first {figure.Links[missed[0]].A + 1}-{figure.Links[missed[0]].B + 1}");
        }
        return problems;
    }
}
