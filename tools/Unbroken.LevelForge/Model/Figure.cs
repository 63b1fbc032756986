namespace Unbroken.LevelForge.Model;

/// <summary>A point of a figure, in level units (y grows upwards, as on the board).</summary>
public readonly record struct Point2(double X, double Y)
{
    public static Point2 operator +(Point2 a, Point2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Point2 operator -(Point2 a, Point2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Point2 operator *(Point2 a, double k) => new(a.X * k, a.Y * k);
    public double Length => Math.Sqrt(X * X + Y * Y);
    public static double Dot(Point2 a, Point2 b) => a.X * b.X + a.Y * b.Y;
    public static double Cross(Point2 a, Point2 b) => a.X * b.Y - a.Y * b.X;
    public static double Distance(Point2 a, Point2 b) => (a - b).Length;
}

/// <summary>A link between two points, by zero-based point index, smaller index first.</summary>
public readonly record struct Link
{
    public Link(int a, int b)
    {
        A = Math.Min(a, b);
        B = Math.Max(a, b);
    }

    public int A { get; }
    public int B { get; }

    public int Other(int end) => end == A ? B : A;
}

/// <summary>A level: points, links and one answer path (zero-based point indices throughout).</summary>
public sealed class Figure
{
    public Figure(IReadOnlyList<Point2> points, IReadOnlyList<Link> links, IReadOnlyList<int>? path = null, string family = "")
    {
        Points = points;
        Links = links;
        Path = path ?? [];
        Family = family;
    }

    public IReadOnlyList<Point2> Points { get; }
    public IReadOnlyList<Link> Links { get; }
    public IReadOnlyList<int> Path { get; }

    /// <summary>The generator family that made the figure; empty for a figure read from a file.</summary>
    public string Family { get; }

    public Figure WithPath(IReadOnlyList<int> path) => new(Points, Links, path, Family);

    public int[] Degrees()
    {
        var degree = new int[Points.Count];
        foreach (var link in Links)
        {
            degree[link.A]++;
            degree[link.B]++;
        }
        return degree;
    }

    public int OddPoints() => Degrees().Count(d => d % 2 == 1);

    /// <summary>For each point, the indices of the links that end there, in link order.</summary>
    public int[][] Incidence()
    {
        var lists = new List<int>[Points.Count];
        for (var i = 0; i < lists.Length; i++)
        {
            lists[i] = [];
        }
        for (var e = 0; e < Links.Count; e++)
        {
            lists[Links[e].A].Add(e);
            lists[Links[e].B].Add(e);
        }
        return lists.Select(l => l.ToArray()).ToArray();
    }

    public bool IsConnected()
    {
        if (Points.Count == 0)
        {
            return false;
        }
        var incidence = Incidence();
        var seen = new bool[Points.Count];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        var count = 1;
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            foreach (var e in incidence[p])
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
        return count == Points.Count;
    }
}
