using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The keyboard's hand on the board: while the board has the keyboard focus (its <see cref="FocusStop"/>), a ring
/// marks one point; the arrow keys move it to a point that way (the nearest by angle and distance), Enter or Space
/// press that point as the pointer would (<see cref="ZorvNode.OnNodePressed"/>), so the stroke starts there or is
/// drawn to it. Once a stroke has started, a point joined to the marked one is preferred. The arrows never take the
/// focus off the board (with no point that way the ring stays where it is): only Tab, Shift+Tab and Escape leave it.
/// </summary>
public sealed class BoardCursor : Component
{
    public FocusStop? stop;
    /// <summary>The ring that marks the point, a world object (hidden while the board has no visible focus).</summary>
    public GameObject? ring;

    /// <summary>The node number marked, or 0 before one is chosen.</summary>
    public int point;

    private bool shown;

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
        // With no point that way the key is still the board's: the focus stays, and the buttons are Tab away.
        if (next != 0) point = next;
        return true;
    }

    private void Submit()
    {
        if (!shown) return;
        Main?.NodeView(point)?.OnNodePressed();
    }

    /// <summary>
    /// The point the arrow leads to from <paramref name="from"/>: among the points on that side of it (less than 90
    /// degrees off the way), the one with the least distance grown by its angle off the way (<see cref="Score"/>);
    /// points joined to it first once a stroke has started; 0 when there is none that way.
    /// </summary>
    internal static int Next(MainScript main, int from, FocusDirection direction)
    {
        if (main.NodeView(from) is not { } origin) return 0;
        var at = origin.gameObject.position;
        var dir = FocusNavigator.Vector(direction);
        var attempt = main.attempt;
        bool preferJoined = attempt is { Stroke.Count: > 0 };
        for (int pass = preferJoined ? 0 : 1; pass < 2; pass++)
        {
            int best = 0;
            float bestScore = float.MaxValue;
            for (int n = 1; n <= main.NodeCount; n++)
            {
                if (n == from || main.NodeView(n) is not { } node) continue;
                if (pass == 0 && attempt!.LinkBetween(from, n) < 0) continue;
                var p = node.gameObject.position;
                float score = Score(new Vector2(p.X - at.X, p.Y - at.Y), dir);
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

    /// <summary>
    /// How well a point <paramref name="delta"/> away answers the way <paramref name="dir"/>: its distance, doubled at
    /// 45 degrees off the way and tripled at 90; <see cref="float.MaxValue"/> for a point not on that side.
    /// </summary>
    internal static float Score(Vector2 delta, Vector2 dir)
    {
        float along = Vector2.Dot(delta, dir);
        if (along <= 1e-3f) return float.MaxValue;
        float across = MathF.Abs(delta.X * dir.Y - delta.Y * dir.X);
        float angle = MathF.Atan2(across, along) / (MathF.PI / 2f);
        return delta.Length() * (1f + 2f * angle);
    }
}
