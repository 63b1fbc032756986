using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The keyboard's hand on the board: while the board has the keyboard focus (its <see cref="FocusStop"/>), a ring
/// marks one point; the arrow keys move it to the nearest point that way, Enter or Space press that point as the
/// pointer would (<see cref="ZorvNode.OnNodePressed"/>), so the stroke starts there or is drawn to it. Once a
/// stroke has started, a point joined to the marked one is preferred. An arrow with no point that way lets the
/// focus go on to the buttons beside the board.
/// </summary>
public sealed class BoardCursor : Component
{
    public FocusStop? stop;
    /// <summary>The ring that marks the point, a world object (hidden while the board has no visible focus).</summary>
    public GameObject? ring;

    /// <summary>The node number marked, or 0 before one is chosen.</summary>
    public int point;

    private bool shown;

    /// <summary>How far across the way one point may lie for one along it: 45 degrees, then 60.</summary>
    private static readonly float[] spreads = [1f, 1.73f];

    public override void Start()
    {
        if (stop is null) return;
        stop.onNavigate = Navigate;
        stop.onSubmit = Submit;
    }

    private static MainScript? Main
    {
        get
        {
            var main = GameData.getInstance().main;
            return main.IsLive() ? main : null;
        }
    }

    public override void Update()
    {
        var main = Main;
        bool show = stop is not null && stop.HasVisibleFocus && main is not null && main.NodeCount > 0 && !GameData.getInstance().isWin;
        if (show && main!.NodeView(point) is null) point = StartPoint(main);
        if (ring.IsLive())
        {
            if (show && main!.NodeView(point) is { } node)
            {
                var to = node.gameObject.position;
                if (!ring.activeSelfFlag || GameOptions.ReducedMotion) ring.position = new Vector3(to.X, to.Y, ring.position.Z);
                else Glide(to);
            }
            if (ring.activeSelfFlag != show) ring.SetActive(show);
        }
        shown = show;
    }

    /// <summary>The ring slides to the point in a tenth of a second, asking for the frames it needs.</summary>
    private void Glide(Vector3 to)
    {
        var at = ring!.position;
        var gap = new Vector2(to.X - at.X, to.Y - at.Y);
        if (gap.LengthSquared() < 1e-6f)
        {
            ring.position = new Vector3(to.X, to.Y, at.Z);
            return;
        }
        float k = 1f - MathF.Exp(-Time.unscaledDeltaTime * 30f);
        ring.position = new Vector3(at.X + gap.X * k, at.Y + gap.Y * k, at.Z);
        world.RequestFrame();
    }

    /// <summary>Where the ring first appears: the head of a stroke already started, else the point nearest the board's middle.</summary>
    private static int StartPoint(MainScript main)
    {
        if (main.attempt is { HeadNode: > 0 } a) return a.HeadNode;
        int best = 0;
        float nearest = float.MaxValue;
        for (int n = 1; n <= main.NodeCount; n++)
        {
            if (main.NodeView(n) is not { } node) continue;
            var p = node.gameObject.position;
            float d = new Vector2(p.X - GameScreen.BoardCentre.X, p.Y - GameScreen.BoardCentre.Y).LengthSquared();
            if (d < nearest)
            {
                nearest = d;
                best = n;
            }
        }
        return best;
    }

    private bool Navigate(FocusDirection direction)
    {
        // The first key only shows the ring where it is.
        if (!shown) return true;
        var main = Main;
        if (main is null) return false;
        int next = Next(main, point, direction);
        if (next == 0) return false;
        point = next;
        return true;
    }

    private void Submit()
    {
        if (!shown) return;
        Main?.NodeView(point)?.OnNodePressed();
    }

    /// <summary>
    /// The point the arrow leads to from <paramref name="from"/>: the nearest within a cone round the way (the
    /// distance across counts twice), points joined to it first once a stroke has started; 0 when there is none.
    /// </summary>
    internal static int Next(MainScript main, int from, FocusDirection direction)
    {
        if (main.NodeView(from) is not { } origin) return 0;
        var at = origin.gameObject.position;
        var dir = FocusNavigator.Vector(direction);
        var attempt = main.attempt;
        bool preferJoined = attempt is { Stroke.Count: > 0 };
        for (int pass = preferJoined ? 0 : 1; pass < 2; pass++)
            foreach (float spread in spreads)
            {
                int best = 0;
                float bestScore = float.MaxValue;
                for (int n = 1; n <= main.NodeCount; n++)
                {
                    if (n == from || main.NodeView(n) is not { } node) continue;
                    if (pass == 0 && attempt!.LinkBetween(from, n) < 0) continue;
                    var p = node.gameObject.position;
                    float score = FocusNavigator.Score(new Vector2(p.X - at.X, p.Y - at.Y), dir, spread);
                    if (score < bestScore)
                    {
                        bestScore = score;
                        best = n;
                    }
                }
                if (best != 0) return best;
            }
        return 0;
    }
}
