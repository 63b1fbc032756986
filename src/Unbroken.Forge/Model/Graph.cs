namespace Unbroken.Forge.Model;

/// <summary>The links of a figure as an undirected multigraph-free graph with incidence lists.</summary>
public sealed class Graph
{
    public Graph(int pointCount, IReadOnlyList<Link> links)
    {
        PointCount = pointCount;
        Links = links;
        var inc = new List<int>[pointCount];
        for (var i = 0; i < pointCount; i++)
        {
            inc[i] = [];
        }
        for (var e = 0; e < links.Count; e++)
        {
            inc[links[e].A].Add(e);
            if (links[e].B != links[e].A)
            {
                inc[links[e].B].Add(e);
            }
        }
        Incidence = inc.Select(l => l.ToArray()).ToArray();
    }

    public int PointCount { get; }
    public IReadOnlyList<Link> Links { get; }

    /// <summary>For each point, the indices of its links, in link order.</summary>
    public int[][] Incidence { get; }

    public int Degree(int p) => Incidence[p].Length;

    public int[] OddPoints() => Enumerable.Range(0, PointCount).Where(p => Degree(p) % 2 == 1).ToArray();

    /// <summary>Points where a one-stroke drawing can start: the two odd points, or every point when none is odd.</summary>
    public int[] ValidStarts()
    {
        var odd = OddPoints();
        return odd.Length switch
        {
            0 => Enumerable.Range(0, PointCount).Where(p => Degree(p) > 0).ToArray(),
            2 => odd,
            _ => [],
        };
    }

    /// <summary>True when every point has a link and all links form one piece.</summary>
    public bool IsConnected()
    {
        if (PointCount == 0)
        {
            return false;
        }
        var seen = new bool[PointCount];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        var count = 1;
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            foreach (var e in Incidence[p])
            {
                var q = Links[e].Other(p);
                if (!seen[q])
                {
                    seen[q] = true;
                    count++;
                    stack.Push(q);
                }
            }
        }
        return count == PointCount;
    }

    /// <summary>True when the graph has a trail through every link once (connected, 0 or 2 odd points).</summary>
    public bool HasEulerTrail() => IsConnected() && OddPoints().Length is 0 or 2;
}
