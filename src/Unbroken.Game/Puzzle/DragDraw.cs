using System.Numerics;
using Unbroken.Engine;
using Unbroken.Rules;

namespace Unbroken.Game;

/// <summary>
/// The drag surface of the board: while the pointer is held after a press on it, every node the pointer passes
/// is pressed, in the order it passes them (the whole way it went since the last frame, so a fast stroke misses
/// none), and a rubber band runs from the node it is anchored at to the pointer.
/// It keeps the name the game's design gives it.
/// </summary>
public sealed class DragDraw : Component
{
    public GameObject? fakeline;
    public GameObject? cPickNode;
    public GameObject? linkLine;
    public float oriSize;
    public Camera? myCam;
    public bool startDraw;
    public bool picked;

    /// <summary>Where the band waits, out of every view, while no stroke is drawn.</summary>
    public static readonly Vector3 Parked = new(-999999f, 0f, 0f);

    private List<Collider2D> hits = new();
    private List<float> entries = new();

    /// <summary>Set by the press: this frame the stroke starts where the pointer is, not where it came from.</summary>
    private bool pressedNow;

    public override void Start()
    {
        linkLine = GameObject.Find("white");
        if (linkLine.IsLive())
        {
            fakeline = Engine.Object.Instantiate(linkLine, null, false);
            fakeline.name = "fakeline";
            var sr = linkLine.GetComponent<SpriteRenderer>();
            oriSize = sr is null ? 1f : sr.bounds.size.X;
        }
        myCam = GameObject.Find("gameCam")?.GetComponent<Camera>();
    }

    public override void OnPointerDown()
    {
        startDraw = true;
        pressedNow = true;
    }

    public override void OnPointerUp()
    {
        startDraw = false;
        picked = false;
        Park();
    }

    private void Park()
    {
        if (fakeline.IsLive()) fakeline.position = Parked;
    }

    public override void Update()
    {
        if (startDraw)
        {
            var data = GameData.getInstance();
            // Once the screen has begun to leave, the board takes no more of the stroke.
            if (data.isfail || data.isWin || (data.main.IsLive() && data.main.IsLeaving))
            {
                startDraw = false;
                picked = false;
                Park();
                return;
            }
            if (myCam.IsLive())
            {
                // A pointer held still presses nothing new: the point it rests on was pressed when it came there
                // (or has just been taken back by an undo, and stays so).
                var trail = Input.pointerTrail;
                if (pressedNow) PressAlong(Input.mousePosition, Input.mousePosition, data, fromPress: true);
                else
                    for (int i = 1; i < trail.Count; i++)
                        PressAlong(new Vector3(trail[i - 1], 0), new Vector3(trail[i], 0), data, fromPress: false);
            }
        }
        pressedNow = false;

        if (picked && fakeline.IsLive() && cPickNode.IsLive() && myCam.IsLive())
        {
            var p = myCam.ScreenToWorldPoint(Input.mousePosition);
            float d = Vector3.Distance(p, cPickNode.position);
            fakeline.localScale = new Vector3(oriSize > 0 ? d / oriSize : 0f, 1f, 0f);
            var band = fakeline.position;
            fakeline.rotation = MathF.Atan2(p.Y - band.Y, p.X - band.X) * 57.29578f;
        }
    }

    /// <summary>
    /// Presses every node the pointer met going from one screen point to the next, in the order it met them. A
    /// node the pointer was on already at the first point counts only at the press itself.
    /// </summary>
    private void PressAlong(Vector3 fromScreen, Vector3 toScreen, GameData data, bool fromPress)
    {
        var a = myCam!.ScreenToWorldPoint(fromScreen);
        var b = myCam.ScreenToWorldPoint(toScreen);
        Physics2D.OverlapSegmentAll(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), hits, entries);
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (!hit.IsLive() || (!fromPress && entries[i] == 0f)) continue;
            var o = hit.gameObject;
            var parent = o.parent;
            if (parent is null || !parent.name.Contains("node", StringComparison.Ordinal)) continue;
            var node = o.GetComponent<ZorvNode>();
            if (node is null) continue;
            // A move that reaches a point (the first, the head again, one across a link) puts the band on the head
            // the attempt now has; one that does not leaves the band where it was.
            var result = node.OnNodePressed();
            if (result is MoveResult.Started or MoveResult.OnHead or MoveResult.Lit or MoveResult.Won
                && data.main.IsLive() && data.main.HeadPoint is { } head)
                Anchor(head);
        }
    }

    /// <summary>The band starts at this node (the clickable child) from now on.</summary>
    public void Anchor(GameObject node)
    {
        cPickNode = node;
        picked = true;
        if (fakeline.IsLive()) fakeline.position = node.position;
    }

    /// <summary>After the stroke was taken back: the band follows from the new head, or waits when there is none.</summary>
    public void Reanchor(GameObject? head)
    {
        if (!picked) return;
        if (head.IsLive()) Anchor(head);
        else
        {
            picked = false;
            Park();
        }
    }

    public override void OnDestroy()
    {
        if (fakeline.IsLive()) Engine.Object.Destroy(fakeline);
    }
}
