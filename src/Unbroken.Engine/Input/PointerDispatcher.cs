using System.Numerics;

namespace Unbroken.Engine;

/// <summary>
/// Delivers pointer presses and releases. A press first meets the canvases (topmost canvas, last-drawn control
/// first): the first control or raycast-target graphic under the pointer takes it. Otherwise it goes to every
/// collider under the pointer (through the camera), in scene order; each gets the release later, wherever it is.
/// A control is clicked when the release is over the control that took the press.
/// Presses and releases allocate nothing once the buffers have grown to the scene's size.
/// </summary>
public sealed class PointerDispatcher
{
    private readonly World world;
    private readonly List<Collider2D> hits = new();
    private readonly List<Collider2D> pressedColliders = new();
    private readonly List<Collider2D> releasing = new();
    private readonly List<Canvas> canvasBuffer = new();
    private Selectable? pressedControl;
    private readonly List<Graphic> graphicsBuffer = new();

    internal PointerDispatcher(World world) => this.world = world;

    /// <summary>The control under the pointer when it went down, if any.</summary>
    public Selectable? PressedControl => pressedControl.OrNull();

    private Selectable? hovered;

    /// <summary>
    /// The control the pointer rests over with its button up, and that a press would work (<see cref="Selectable.PointerPresses"/>);
    /// null over anything else, outside the window and while the button is held.
    /// </summary>
    public Selectable? HoveredControl => hovered.IsLive() && hovered.IsHovered ? hovered : null;

    /// <summary>
    /// How the mouse pointer looks now: the shape of the control it hovers or holds down, else the arrow.
    /// </summary>
    public PointerShape Shape =>
        HoveredControl?.HoverShape ?? (pressedControl.IsLive() && pressedControl.isActiveAndEnabled ? pressedControl.HoverShape : PointerShape.Arrow);

    internal void Dispatch()
    {
        var input = world.Input;
        if (input.PointerPressedThisFrame) Press(input.PointerPosition);
        else if (input.PointerReleasedThisFrame || (input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Canceled)) Release(input.PointerPosition);
        Hover(input);
    }

    /// <summary>
    /// Finds the control under the resting pointer, every frame, so that one that opens, closes or slides under a
    /// still pointer is found too. A change asks for a frame, so a quiet window shows it; a still pointer over a
    /// still screen changes nothing and asks for none. While the button is held the hover stays as it was (the
    /// held control shows its press instead).
    /// </summary>
    private void Hover(InputState input)
    {
        if (input.PointerHeld) return;
        Selectable? now = null;
        if (input.PointerInside && HitUi(input.PointerPosition, out var over) && over is not null && over.PointerPresses) now = over;
        if (ReferenceEquals(now, hovered)) return;
        if (hovered.IsLive()) hovered.hovered = false;
        hovered = now;
        if (now is not null) now.hovered = true;
        world.RequestFrame();
    }

    private void Press(Vector2 p)
    {
        var ui = HitUi(p, out var control);
        if (ui)
        {
            if (control is not null && control.interactable)
            {
                pressedControl = control;
                control.pressed = true;
            }
            return;
        }
        var cam = Camera.main;
        if (cam is null) return;
        cam.RaycastAll(new Vector3(p, 0), hits);
        pressedColliders.Clear();
        pressedColliders.AddRange(hits);
        foreach (var c in pressedColliders)
            if (c.IsLive()) Deliver(c.gameObject.components, down: true);
    }

    /// <summary>Tells every active component of the object, as they are now (a handler may add or remove some).</summary>
    private static void Deliver(List<Component> components, bool down)
    {
        using var now = new Snapshot<Component>(components);
        foreach (var comp in now.Items)
        {
            if (!comp.isActiveAndEnabled) continue;
            if (down) comp.OnPointerDown();
            else comp.OnPointerUp();
        }
    }

    private void Release(Vector2 p)
    {
        if (pressedControl.IsLive())
        {
            var control = pressedControl;
            control.pressed = false;
            pressedControl = null;
            HitUi(p, out var over);
            if (ReferenceEquals(over, control) && control.isActiveAndEnabled) control.Click();
        }
        pressedControl = null;
        if (pressedColliders.Count == 0) return;
        releasing.Clear();
        releasing.AddRange(pressedColliders);
        pressedColliders.Clear();
        foreach (var c in releasing)
            if (c.IsLive()) Deliver(c.gameObject.components, down: false);
        releasing.Clear();
    }

    /// <summary>Whether a canvas element takes a press at p; <paramref name="control"/> is the control that does, if any.</summary>
    public bool HitUi(Vector2 p, out Selectable? control)
    {
        control = null;
        // Screen canvases, highest sorting order first; among equals, in the order they came.
        var canvases = canvasBuffer;
        canvases.Clear();
        foreach (var c in world.Canvases)
        {
            if (!c.isActiveAndEnabled || c.worldSpace) continue;
            int at = canvases.Count;
            while (at > 0 && canvases[at - 1].sortingOrder < c.sortingOrder) at--;
            canvases.Insert(at, c);
        }
        try
        {
            foreach (var canvas in canvases)
            {
                var top = TopmostAt(canvas.gameObject, p);
                if (top is null) continue;
                control = top.Value.control;
                return true;
            }
            return false;
        }
        finally
        {
            canvases.Clear();
        }
    }

    private static (GameObject obj, Selectable? control)? TopmostAt(GameObject root, Vector2 p)
    {
        (GameObject, Selectable?)? found = null;
        Walk(root, p, ref found);
        return found;
    }

    /// <summary>
    /// Pre-order walk: later objects are drawn on top, so the last hit wins. It runs over the canvases every frame
    /// (for the hover), so each object's components are looked through once, for all three kinds it wants.
    /// </summary>
    private static void Walk(GameObject o, Vector2 p, ref (GameObject, Selectable?)? found)
    {
        if (o.destroyed || !o.activeSelfFlag) return;
        RectTransform? rt = null;
        Selectable? sel = null;
        Graphic? g = null;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is RectTransform r) rt ??= r;
            else if (c is Selectable s) sel ??= s;
            else if (c is Graphic graphic) g ??= graphic;
        }
        if (rt is not null)
        {
            // Nothing below a rectangle that holds its children is under a point outside it (the pages of a grid beside the one shown).
            if (rt.holdsChildren && !rt.Contains(p)) return;
            if (sel is not null && !sel.TakesPointer) sel = null;
            bool target = (sel is not null && sel.enabled) || (g is not null && g.enabled && g.raycastTarget);
            if (target && rt.Contains(p)) found = (o, sel is not null && sel.enabled ? sel : FindSelectableAbove(o));
        }
        var children = o.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], p, ref found);
    }

    private static Selectable? FindSelectableAbove(GameObject o)
    {
        for (var x = o.parentObject; x is not null; x = x.parentObject)
        {
            var s = x.GetComponent<Selectable>();
            if (s is not null && s.enabled && s.TakesPointer) return s;
            if (x.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }
}
