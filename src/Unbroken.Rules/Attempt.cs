namespace Unbroken.Rules;

/// <summary>What one move of the stroke did.</summary>
public enum MoveResult
{
    /// <summary>Nothing: the attempt has failed or is won.</summary>
    Ignored,
    /// <summary>The first point of the stroke.</summary>
    Started,
    /// <summary>The point is the head already.</summary>
    OnHead,
    /// <summary>No link joins the point to the head; nothing changes.</summary>
    NotJoined,
    /// <summary>An unlit link was lit and the point is the new head.</summary>
    Lit,
    /// <summary>The last link was lit: the figure is drawn.</summary>
    Won,
    /// <summary>The link to the point was lit already: it is travelled twice and the attempt fails.</summary>
    Failed,
}

/// <summary>What taking back the last move did.</summary>
public enum UndoResult
{
    /// <summary>Nothing to take back (no stroke, or the figure is drawn).</summary>
    Nothing,
    /// <summary>The link travelled twice is taken back; the attempt goes on from the same head.</summary>
    Failure,
    /// <summary>The last lit link is unlit again and the head goes back to the point before it.</summary>
    Link,
    /// <summary>The first point of the stroke is let go: no point is chosen any more.</summary>
    Start,
}

/// <summary>
/// One attempt at a figure: the points and links of the level, the stroke drawn so far, which links are lit,
/// whether it failed and whether it is won. Points go by their node number, links by their place in the level's
/// link list. A link may be travelled once; travelling a lit link again fails the attempt, and only taking that
/// move back (or a fresh attempt) lets play go on.
/// </summary>
public sealed class Attempt
{
    /// <summary>Link state: not lit.</summary>
    public const int Unlit = 0;
    /// <summary>Link state: lit.</summary>
    public const int Lit = 1;
    /// <summary>Link state: travelled a second time.</summary>
    public const int Doubled = 2;

    /// <summary>Point state: not on the stroke.</summary>
    public const int Unvisited = 0;
    /// <summary>Point state: on the stroke (or its first point before the first move).</summary>
    public const int Visited = 1;
    /// <summary>Point state: the head, reached by a move.</summary>
    public const int Head = 2;

    private readonly (int a, int b)[] links;
    private readonly Dictionary<long, int> linkOf = new();
    private readonly int[] linkState;
    private int[] visits;
    private readonly List<int> points = new();
    private readonly List<int> moves = new();
    private readonly int maxNode;

    /// <param name="links">The links as pairs of node numbers, in the level's order. A second link between the same
    /// two points, or one from a point to itself, can never be travelled.</param>
    /// <param name="toLight">Links to light for the win; by default every link.</param>
    public Attempt(IReadOnlyList<(int a, int b)> links, int? toLight = null)
    {
        this.links = links.ToArray();
        linkState = new int[this.links.Length];
        for (int i = 0; i < this.links.Length; i++)
        {
            var (a, b) = this.links[i];
            maxNode = Math.Max(maxNode, Math.Max(a, b));
            if (a != b) linkOf.TryAdd(Key(a, b), i);
        }
        visits = new int[maxNode + 1];
        Remaining = toLight ?? this.links.Length;
    }

    /// <summary>The links, as pairs of node numbers, in the level's order.</summary>
    public IReadOnlyList<(int a, int b)> Links => links;

    /// <summary>The points of the stroke in the order they were reached; empty before the first press.</summary>
    public IReadOnlyList<int> Stroke => points;

    /// <summary>The links lit by the stroke, in the order they were lit.</summary>
    public IReadOnlyList<int> LitLinks => moves;

    /// <summary>The head of the stroke, or 0 before the first press.</summary>
    public int HeadNode => points.Count == 0 ? 0 : points[^1];

    /// <summary>Links still to light.</summary>
    public int Remaining { get; private set; }

    /// <summary>The link travelled twice, or -1.</summary>
    public int FailedLink { get; private set; } = -1;

    public bool IsFailed => FailedLink >= 0;

    public bool IsWon { get; private set; }

    /// <summary>What the latest move did; <see cref="MoveResult.Ignored"/> before the first move and after an undo that took one back.</summary>
    public MoveResult LastMove { get; private set; }

    /// <summary>Whether there is anything for <see cref="Undo"/> to take back.</summary>
    public bool CanUndo => !IsWon && points.Count > 0;

    /// <summary>The link joining two points, or -1.</summary>
    public int LinkBetween(int p, int q) => p != q && linkOf.TryGetValue(Key(p, q), out int i) ? i : -1;

    public int LinkState(int link) => linkState[link];

    /// <summary>0 off the stroke; 2 for the head reached by a move; 1 for any other point of the stroke (the first point before any move too).</summary>
    public int PointState(int node)
    {
        if (node < 1 || node >= visits.Length || visits[node] == 0) return Unvisited;
        return node == HeadNode && moves.Count > 0 ? Head : Visited;
    }

    /// <summary>The stroke reaches point <paramref name="node"/>.</summary>
    public MoveResult Move(int node) => LastMove = Step(node);

    private MoveResult Step(int node)
    {
        if (IsFailed || IsWon) return MoveResult.Ignored;
        if (points.Count == 0)
        {
            Push(node);
            return MoveResult.Started;
        }
        int head = HeadNode;
        if (node == head) return MoveResult.OnHead;
        int link = LinkBetween(head, node);
        if (link < 0) return MoveResult.NotJoined;
        if (linkState[link] != Unlit)
        {
            linkState[link] = Doubled;
            FailedLink = link;
            return MoveResult.Failed;
        }
        linkState[link] = Lit;
        moves.Add(link);
        Push(node);
        Remaining--;
        if (Remaining != 0) return MoveResult.Lit;
        IsWon = true;
        return MoveResult.Won;
    }

    /// <summary>Takes back the last move: the doubled link first, then the lit links one by one, last the first point.</summary>
    public UndoResult Undo()
    {
        if (!CanUndo) return UndoResult.Nothing;
        LastMove = MoveResult.Ignored;
        if (IsFailed)
        {
            linkState[FailedLink] = Lit;
            FailedLink = -1;
            return UndoResult.Failure;
        }
        if (moves.Count == 0)
        {
            Pop();
            return UndoResult.Start;
        }
        linkState[moves[^1]] = Unlit;
        moves.RemoveAt(moves.Count - 1);
        Pop();
        Remaining++;
        return UndoResult.Link;
    }

    private void Push(int node)
    {
        points.Add(node);
        if (node < 0) return;
        if (node >= visits.Length) Array.Resize(ref visits, node + 1);
        visits[node]++;
    }

    private void Pop()
    {
        int node = points[^1];
        points.RemoveAt(points.Count - 1);
        if (node >= 0 && node < visits.Length) visits[node]--;
    }

    private static long Key(int p, int q) => ((long)Math.Min(p, q) << 32) | (uint)Math.Max(p, q);
}
