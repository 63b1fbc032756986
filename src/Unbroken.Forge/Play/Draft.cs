using Unbroken.Forge.Model;

namespace Unbroken.Forge.Play;

/// <summary>
/// A figure in the editor: points on a grid of the 0..450 board and the links between them, every change
/// undoable. Points keep their numbers in placing order; deleting one deletes its links.
/// </summary>
public sealed class Draft
{
    /// <summary>The grid the points snap to, in level units (19 lines across the board).</summary>
    public const int Grid = 25;
    public const int Size = 450;
    private const int MaxUndo = 500;

    private readonly List<(int X, int Y)> points = [];
    private readonly List<(int A, int B)> links = [];
    private readonly Stack<((int X, int Y)[] Points, (int A, int B)[] Links)> undo = new();

    public IReadOnlyList<(int X, int Y)> Points => points;
    public IReadOnlyList<(int A, int B)> Links => links;
    public bool CanUndo => undo.Count > 0;

    /// <summary>The grid crossing nearest a board position.</summary>
    public static (int X, int Y) Snap(double x, double y)
        => (Math.Clamp((int)Math.Round(x / Grid) * Grid, 0, Size), Math.Clamp((int)Math.Round(y / Grid) * Grid, 0, Size));

    /// <summary>The point at a grid crossing, or -1.</summary>
    public int PointAt((int X, int Y) at) => points.IndexOf(at);

    /// <summary>Places a point at a free crossing; its index, or -1 when the crossing is taken or the figure is full.</summary>
    public int AddPoint((int X, int Y) at)
    {
        if (PointAt(at) >= 0 || points.Count >= FigureMaker.MaxPoints) return -1;
        Save();
        points.Add(at);
        return points.Count - 1;
    }

    /// <summary>Moves a point to a free crossing; false when it is taken (or is where the point is).</summary>
    public bool MovePoint(int p, (int X, int Y) to)
    {
        if (p < 0 || p >= points.Count || PointAt(to) >= 0) return false;
        Save();
        points[p] = to;
        return true;
    }

    public bool DeletePoint(int p)
    {
        if (p < 0 || p >= points.Count) return false;
        Save();
        points.RemoveAt(p);
        links.RemoveAll(l => l.A == p || l.B == p);
        for (var i = 0; i < links.Count; i++)
        {
            var (a, b) = links[i];
            links[i] = (a > p ? a - 1 : a, b > p ? b - 1 : b);
        }
        return true;
    }

    /// <summary>Joins two points, or parts them when they are joined already. False for a point with itself or a full figure.</summary>
    public bool ToggleLink(int a, int b)
    {
        if (a == b || a < 0 || b < 0 || a >= points.Count || b >= points.Count) return false;
        var i = LinkBetween(a, b);
        if (i < 0 && links.Count >= FigureMaker.MaxLinks) return false;
        Save();
        if (i >= 0) links.RemoveAt(i);
        else links.Add((a, b));
        return true;
    }

    public bool DeleteLink(int i)
    {
        if (i < 0 || i >= links.Count) return false;
        Save();
        links.RemoveAt(i);
        return true;
    }

    public int LinkBetween(int a, int b) => links.FindIndex(l => (l.A == a && l.B == b) || (l.A == b && l.B == a));

    public bool Undo()
    {
        if (undo.Count == 0) return false;
        var (p, l) = undo.Pop();
        points.Clear();
        points.AddRange(p);
        links.Clear();
        links.AddRange(l);
        return true;
    }

    /// <summary>Starts again from a figure (a level, a code, a saved one); undo goes back to what was there.</summary>
    public void Load(Level level)
    {
        Save();
        points.Clear();
        links.Clear();
        points.AddRange(level.Points.Take(FigureMaker.MaxPoints).Select(v => ((int)Math.Round(v.X), (int)Math.Round(v.Y))));
        links.AddRange(level.Links.Where(l => l.A < points.Count && l.B < points.Count).Take(FigureMaker.MaxLinks).Select(l => (l.A, l.B)));
    }

    public void Clear()
    {
        if (points.Count == 0) return;
        Save();
        points.Clear();
        links.Clear();
    }

    /// <summary>
    /// The figure as one line of text, "x,y x,y ...|a-b a-b ..." (points in order, then links by their points'
    /// indexes): what is kept of a draft between runs, and equal for two drafts of the same figure.
    /// </summary>
    public string Write() =>
        string.Join(' ', points.Select(p => FormattableString.Invariant($"{p.X},{p.Y}"))) + "|" +
        string.Join(' ', links.Select(l => FormattableString.Invariant($"{l.A}-{l.B}")));

    /// <summary>
    /// A draft from the text <see cref="Write"/> gave, with nothing to undo; null when the text is not one (points
    /// off the board, a place twice, a link to no point or twice, more than a figure holds).
    /// </summary>
    public static Draft? Read(string text)
    {
        var halves = (text ?? "").Split('|');
        if (halves.Length != 2) return null;
        var d = new Draft();
        foreach (var word in halves[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = word.Split(',');
            if (xy.Length != 2 || !Whole(xy[0], out int x) || !Whole(xy[1], out int y)) return null;
            if (x > Size || y > Size || d.PointAt((x, y)) >= 0 || d.points.Count >= FigureMaker.MaxPoints) return null;
            d.points.Add((x, y));
        }
        foreach (var word in halves[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var ab = word.Split('-');
            if (ab.Length != 2 || !Whole(ab[0], out int a) || !Whole(ab[1], out int b)) return null;
            if (a == b || a >= d.points.Count || b >= d.points.Count || d.LinkBetween(a, b) >= 0 || d.links.Count >= FigureMaker.MaxLinks) return null;
            d.links.Add((a, b));
        }
        return d;
    }

    private static bool Whole(string s, out int value) =>
        int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value);

    public Verdict Judge() => Verdict.Judge(points.Select(p => new Vec(p.X, p.Y)).ToArray(), links.Select(l => new Link(l.A, l.B)).ToArray());

    private void Save()
    {
        undo.Push((points.ToArray(), links.ToArray()));
        if (undo.Count > MaxUndo)
        {
            var keep = undo.Take(MaxUndo).Reverse().ToArray();
            undo.Clear();
            foreach (var s in keep) undo.Push(s);
        }
    }
}
