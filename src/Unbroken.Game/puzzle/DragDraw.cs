/*
 * Turns a held press into presses on the board's nodes and a stretched band that follows the
 * pointer. Start clones the band from the object named "white" and finds the camera. The pointer
 * events switch startDraw, and Update does the work while it is set: it raycasts, presses the
 * nodes it hits, then stretches the band. The shared GameData ends the stroke once the level is
 * failed or won.
 */
using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The drag surface of the board: while the pointer is held after a press on it, every node under the pointer
/// is pressed each frame, and a rubber band runs from the node it is anchored at to the pointer.
/// </summary>
public sealed class DragDraw : Component
{
    public GameObject? fakeline;
    public GameObject? cPickNode;
    public GameObject? linkLine;
    public float oriSize;
    public Camera? myCam;
    public bool startDraw;
    /// <summary>
    /// True once a node has accepted a press in this stroke; until then the band stays parked, even
    /// if cPickNode still holds the last stroke's node.
    /// </summary>
    public bool picked;

    /// <summary>Where the band waits, out of every view, while no stroke is drawn.</summary>
    public static readonly Vector3 Parked = new(-999999f, 0f, 0f);

    private List<Collider2D> hits = new();

    public override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        fakeline = map.Map(fakeline);
        cPickNode = map.Map(cPickNode);
        linkLine = map.Map(linkLine);
        myCam = map.Map(myCam);
        hits = map.Copy(hits);
    }

    public override void Start()
    {
        linkLine = GameObject.Find("white");
        if (linkLine.IsLive())
        {
            fakeline = Engine.Object.Instantiate(linkLine, null, false);
            fakeline.name = "fakeline";
            var sr = linkLine.GetComponent<SpriteRenderer>();
            // Width of the link sprite, the divisor that turns a distance into a scale in Update.
            oriSize = sr is null ? 1f : sr.bounds.size.X;
        }
        myCam = GameObject.Find("gameCam")?.GetComponent<Camera>();
    }

    public override void OnPointerDown() => startDraw = true;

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
            if (data.isfail || data.isWin)
            {
                startDraw = false;
                picked = false;
                Park();
                return;
            }
            if (myCam.IsLive())
            {
                myCam.RaycastAll(Input.mousePosition, hits);
                for (int i = 0; i < hits.Count; i++)
                {
                    var hit = hits[i];
                    if (!hit.IsLive()) continue;
                    var o = hit.gameObject;
                    var parent = o.parent;
                    // Only colliders whose parent's name contains "node", in that case, count, so
                    // renaming those parents stops drawing.
                    if (parent is null || !parent.name.Contains("node", StringComparison.Ordinal)) continue;
                    var node = o.GetComponent<ZorvNode>();
                    if (node is null) continue;
                    node.OnNodePressed();
                    // Read after the press: while it is set, the band keeps its former anchor.
                    if (!data.FailLink)
                    {
                        cPickNode = o;
                        picked = true;
                        if (fakeline.IsLive()) fakeline.position = o.position;
                    }
                }
            }
        }

        if (picked && fakeline.IsLive() && cPickNode.IsLive() && myCam.IsLive())
        {
            var p = myCam.ScreenToWorldPoint(Input.mousePosition);
            float d = Vector3.Distance(p, cPickNode.position);
            // With a width of 2 and the pointer 3 away, the scale is 1.5.
            fakeline.localScale = new Vector3(oriSize > 0 ? d / oriSize : 0f, 1f, 0f);
            var band = fakeline.position;
            // The factor is 180/π, radians to degrees.
            fakeline.rotation = MathF.Atan2(p.Y - band.Y, p.X - band.X) * 57.29578f;
        }
    }

    public override void OnDestroy()
    {
        // The band was cloned without a parent, so it is destroyed here explicitly.
        if (fakeline.IsLive()) Engine.Object.Destroy(fakeline);
    }
}
