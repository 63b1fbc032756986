using System.Numerics;
using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// Turns the first touch on the level-selection screen into page movement: small drag steps while the finger
/// moves, and on the lift a release force from the length and duration of the whole gesture. Positions are
/// kept as (screen x, 0, screen y) in pixels. Both the drag step and the force scale with the frame time.
/// A finger that stays within <see cref="deadZone"/> of where it went down is a tap, not a drag: it moves no
/// page and hands on no force, so the level tile under it opens. While the screen is leaving, touches are ignored.
/// </summary>
public sealed class SwipeHandler : Component
{
    /// <summary>When false, moving the finger drags nothing.</summary>
    public bool handleSwipes = true;
    /// <summary>Bound of the release force.</summary>
    public float maxForce = 15f;
    public Vector3 finalPosition;
    public Vector3 startpos;
    public Vector3 endpos;
    public Vector3 oldpos;
    /// <summary>Signed length of the last released gesture.</summary>
    public float length;
    public float startTime;
    public LevelMenu? levelMenu;
    /// <summary>How far the finger may wander from its press before the touch becomes a drag, in reference pixels (scaled with the window).</summary>
    public float deadZone = 10f;
    /// <summary>Whether the touch under way has left the dead zone.</summary>
    public bool dragging;

    /// <summary>The force handed on by the last lift or cancel.</summary>
    public float LastReleaseForce { get; private set; }

    /// <summary>The force of a cancelled touch: always a flick.</summary>
    public const float CancelForce = 15f;

    public override void Start() => levelMenu = GameObject.Find("Canvas")?.GetComponent<LevelMenu>();

    public override void Update() => HandleMobileSwipe();

    /// <summary>The per-frame touch routine.</summary>
    public void HandleMobileSwipe()
    {
        if (Input.touchCount <= 0) return;
        if (levelMenu.IsLive() && levelMenu.IsLeaving) return;
        float dt = Time.deltaTime;
        float now = Time.time;
        var touch = Input.GetTouch(0);
        var p = new Vector3(touch.position.X, 0f, touch.position.Y);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                startTime = now;
                finalPosition = Vector3.Zero;
                length = 0f;
                startpos = p;
                oldpos = p;
                dragging = false;
                break;

            case TouchPhase.Moved:
                // Inside the dead zone the finger is still tapping: the first step out of it then carries the
                // whole way from the press, so the pages do not lag behind the finger.
                if (!dragging && (p - startpos).Length() < DeadZonePixels) break;
                dragging = true;
                if (handleSwipes && p.X != oldpos.X)
                {
                    var d = p - oldpos;
                    float s = d.Length() * dt * 0.2f;
                    if (d.X >= 0) s = -s;
                    if (levelMenu.IsLive()) levelMenu.move(s * -200f);
                }
                oldpos = p;
                break;

            case TouchPhase.Canceled:
                Release(CancelForce);
                break;

            case TouchPhase.Ended:
                endpos = p;
                finalPosition = endpos - startpos;
                length = finalPosition.Length() * dt * 0.35f;
                if (finalPosition.X < 0) length = -length;
                // A tap hands on no force: a quick wobble must not count as a flick that turns the page.
                bool gesture = dragging || finalPosition.Length() >= DeadZonePixels;
                Release(gesture ? Clamp(ReleaseForce(length, now - startTime), maxForce) : 0f);
                break;
        }
    }

    /// <summary>The dead zone in window pixels: the reference size scaled as the window scales the screen.</summary>
    private float DeadZonePixels => deadZone * world.View.Scale;

    /// <summary>
    /// Length over duration. A gesture that took no time on the game clock (a stopped clock) has no speed to
    /// speak of: a still one gives 0, a moved one the largest force of its direction.
    /// </summary>
    private static float ReleaseForce(float length, float seconds)
    {
        if (seconds > 0f) return length / seconds;
        if (length == 0f || float.IsNaN(length)) return 0f;
        return length < 0 ? float.NegativeInfinity : float.PositiveInfinity;
    }

    private static float Clamp(float value, float bound) => MathF.Max(-bound, MathF.Min(bound, value));

    private void Release(float force)
    {
        LastReleaseForce = force;
        if (levelMenu.IsLive()) levelMenu.swipePage(force);
    }
}
