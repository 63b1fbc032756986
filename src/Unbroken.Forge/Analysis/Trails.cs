using Unbroken.Forge.Model;

namespace Unbroken.Forge.Analysis;

/// <summary>Finding and proving trails that travel every link once.</summary>
public static class Trails
{
    /// <summary>
    /// An Euler trail from <paramref name="start"/> by Hierholzer's method, links tried in an
    /// order shuffled by <paramref name="rng"/>; null when the graph has none from there.
    /// </summary>
    public static int[]? Find(Graph g, int start, Rng rng)
    {
        if (!g.HasEulerTrail() || !g.ValidStarts().Contains(start))
        {
            return null;
        }
        var order = g.Incidence.Select(l =>
        {
            var copy = l.ToList();
            rng.Shuffle(copy);
            return copy;
        }).ToArray();
        var next = new int[g.PointCount];
        var used = new bool[g.Links.Count];
        var stack = new Stack<int>();
        var trail = new List<int>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            var v = stack.Peek();
            var list = order[v];
            while (next[v] < list.Count && used[list[next[v]]])
            {
                next[v]++;
            }
            if (next[v] == list.Count)
            {
                trail.Add(stack.Pop());
                continue;
            }
            var e = list[next[v]];
            used[e] = true;
            stack.Push(g.Links[e].Other(v));
        }
        trail.Reverse();
        return trail.Count == g.Links.Count + 1 ? trail.ToArray() : null;
    }

    /// <summary>Why <paramref name="answer"/> is not a trail through every link once, or null when it is.</summary>
    public static string? Prove(Graph g, IReadOnlyList<int> answer)
    {
        if (answer.Count != g.Links.Count + 1)
        {
            return $"answer has {answer.Count} entries, the figure needs {g.Links.Count + 1}";
        }
        // The game's own rules judge it: the answer is played as a stroke on a fresh attempt.
        var attempt = new Unbroken.Rules.Attempt(g.Links.Select(l => (l.A + 1, l.B + 1)).ToArray());
        attempt.Move(answer[0] + 1);
        for (var i = 1; i < answer.Count; i++)
        {
            switch (attempt.Move(answer[i] + 1))
            {
                case Unbroken.Rules.MoveResult.Lit or Unbroken.Rules.MoveResult.Won:
                    continue;
                case Unbroken.Rules.MoveResult.Failed:
                    var l = new Link(answer[i - 1], answer[i]).Ordered;
                    return $"answer travels link {l.A + 1}-{l.B + 1} twice";
                default:
                    return $"answer steps {answer[i - 1] + 1}-{answer[i] + 1}, which is no link";
            }
        }
        return null;
    }
}
