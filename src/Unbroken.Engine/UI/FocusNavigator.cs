using System.Numerics;

namespace Unbroken.Engine;

/// <summary>
/// The keyboard focus. Every control the pointer could press where it stands can take it: Tab and Shift+Tab move
/// it in reading order (rows from the top, each from the left), the arrow keys to the nearest control that way,
/// Enter and Space press it. It is shown, by a ring round the control, only once the keyboard is used; a press of
/// the pointer hides it again (the control keeps it, for the next key). While a panel is open (<see cref="Scope"/>,
/// or a <see cref="FocusTrap"/>) the focus stays among its controls; when it closes, the control that had the focus
/// before gets it back. A key the focus used is taken from the frame (<see cref="InputState.ConsumeKey"/>), so the
/// screens' own key watches never see it; one it did not use (an arrow with no control that way, Enter with nothing
/// focused) goes on to them.
/// </summary>
public sealed partial class FocusNavigator
{
    private readonly World world;
    private Selectable? current;
    private bool visible;
    // The focus of what lies under the open panels, the latest last: given back when a panel closes.
    private readonly List<Selectable> saved = new();
    private readonly List<Selectable> inScope = new();
    private readonly List<Selectable> reachable = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<(Selectable control, Vector2 at)> ordered = new();
    internal readonly List<FocusTrap> traps = new();
    private GameObject? ring;
    private FocusRing? ringLook;

    /// <summary>The object of the open panel whose controls alone may take the focus, or null for the whole screen.</summary>
    public Func<GameObject?>? Scope;

    /// <summary>Whether the player asked for less motion: the ring then appears without growing in.</summary>
    public Func<bool>? ReducedMotion;

    /// <summary>The ring's colour, its gap outside the control and its width, in reference pixels.</summary>
    public Color ringColor = new(1f, 0.84f, 0.3f, 1f);
    public float ringGap = 5f;
    public float ringWidth = 4f;

    internal FocusNavigator(World world) => this.world = world;

    /// <summary>The control with the keyboard focus, if any (it keeps it while the ring is hidden).</summary>
    public Selectable? Current => current.IsLive() ? current : null;

    /// <summary>Whether the keyboard is in use, so the focus is shown.</summary>
    public bool Visible => visible;

    /// <summary>The ring object while it is shown.</summary>
    public GameObject? Ring => ring.IsLive() && ring.activeInHierarchy ? ring : null;

    /// <summary>Gives the focus to a control (a screen's own choice, such as the tile of a page just turned to).</summary>
    public void Focus(Selectable? control)
    {
        if (ReferenceEquals(control, current)) return;
        current = control;
        ringLook?.Restart();
    }

    /// <summary>The input step of a frame: the pointer hides the ring, then the frame's focus key is used.</summary>
    internal void Run()
    {
        var input = world.Input;
        if (input.PointerPressedThisFrame) visible = false;
        var key = input.KeysCaptured ? KeyCode.None : FocusKey(input);
        if (key == KeyCode.None) return;
        var root = ScopeRoot();
        if (!Valid(current, root)) Refocus(root);
        Use(input, key, root);
    }

    /// <summary>
    /// The end of a frame, once the screens have built and changed what they show: a focus that is gone or under a
    /// panel moves on, and the ring follows it.
    /// </summary>
    internal void Settle()
    {
        if (visible)
        {
            var root = ScopeRoot();
            if (!Valid(current, root)) Refocus(root);
        }
        ShowRing();
    }

    private static readonly KeyCode[] focusKeys =
        [KeyCode.Tab, KeyCode.BackTab, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Return, KeyCode.Space];

    private KeyCode FocusKey(InputState input)
    {
        foreach (var k in focusKeys)
            if (input.GetKeyDown(k))
            {
                // Enter with no focus shown is the open panel's default button, as before the keyboard focus.
                if (k == KeyCode.Return && !(visible && current.IsLive())) continue;
                return k;
            }
        return KeyCode.None;
    }

    private void Use(InputState input, KeyCode key, GameObject? root)
    {
        var focused = Current;
        // With nothing to take the focus, the keys are the screen's own.
        if (focused is null) return;
        if (!visible)
        {
            visible = true;
            ringLook?.Restart();
            // The first key only shows where the focus is; a place that draws its own cursor decides for itself.
            if (focused.ShowsFocusRing || key is KeyCode.Tab or KeyCode.BackTab)
            {
                input.ConsumeKey(key);
                return;
            }
        }
        switch (key)
        {
            case KeyCode.Return or KeyCode.Space:
                input.ConsumeKey(key);
                focused.Submit();
                return;
            case KeyCode.Tab or KeyCode.BackTab:
                input.ConsumeKey(key);
                Step(root, key == KeyCode.Tab ? 1 : -1);
                return;
        }
        var direction = key switch
        {
            KeyCode.LeftArrow => FocusDirection.Left,
            KeyCode.RightArrow => FocusDirection.Right,
            KeyCode.UpArrow => FocusDirection.Up,
            _ => FocusDirection.Down,
        };
        if (focused.Navigate(direction) || Steered(focused, direction) || Move(root, focused, direction))
            input.ConsumeKey(key);
    }

    private static bool Steered(Selectable focused, FocusDirection direction)
    {
        for (var o = focused.gameObject; o is not null; o = o.parent)
            foreach (var c in o.components)
                if (c is IFocusSteer steer && c.isActiveAndEnabled && steer.Steer(focused, direction)) return true;
        return false;
    }

    // ---- where the focus may go ----

    private GameObject? ScopeRoot()
    {
        var root = Scope?.Invoke();
        if (root.IsLive() && root.activeInHierarchy) return root;
        for (int i = traps.Count - 1; i >= 0; i--)
            if (traps[i].isActiveAndEnabled && ReferenceEquals(traps[i].world, world)) return traps[i].gameObject;
        return null;
    }

    private static bool Within(GameObject o, GameObject? root)
    {
        if (root is null) return true;
        for (var x = o; x is not null; x = x.parent)
            if (ReferenceEquals(x, root)) return true;
        return false;
    }

    private static bool Valid(Selectable? s, GameObject? root) =>
        s.IsLive() && s.CanFocus && s.GetComponent<RectTransform>() is not null && Within(s.gameObject, root);

    /// <summary>The focused control is gone, disabled or under a panel: the one kept from before, or the screen's first.</summary>
    private void Refocus(GameObject? root)
    {
        var lost = current;
        current = null;
        for (int i = saved.Count - 1; i >= 0; i--)
        {
            var s = saved[i];
            if (!s.IsLive()) { saved.RemoveAt(i); continue; }
            if (!Valid(s, root)) continue;
            saved.RemoveAt(i);
            current = s;
            break;
        }
        // A control still there but out of the panel's reach waits for the panel to close.
        if (lost.IsLive() && lost.CanFocus && !Within(lost.gameObject, root) && !saved.Contains(lost))
        {
            saved.Add(lost);
            if (saved.Count > 8) saved.RemoveAt(0);
        }
        // A control turned off where it stands (a + at its end) hands the focus to its neighbour, the row's first.
        if (current is null && lost.IsLive() && lost.GetComponent<RectTransform>() is { } at && Within(lost.gameObject, root))
            current = Closest(root, lost, at.WorldCenter);
        current ??= First(root);
        ringLook?.Restart();
    }

    /// <summary>
    /// The control the pointer can reach nearest to where <paramref name="except"/> stands: the nearest in its row
    /// (centres within half its height), else the nearest, a row away counting three times a step along it.
    /// </summary>
    private Selectable? Closest(GameObject? root, Selectable except, Vector2 place)
    {
        Gather(root);
        var (min, max) = WorldRect(except);
        float halfRow = (max.Y - min.Y) / 2f;
        Selectable? best = null;
        float nearest = float.MaxValue;
        bool inRow = false;
        foreach (var s in reachable)
        {
            if (ReferenceEquals(s, except)) continue;
            var d = s.GetComponent<RectTransform>()!.WorldCenter - place;
            bool row = MathF.Abs(d.Y) <= halfRow;
            if (inRow && !row) continue;
            float score = MathF.Abs(d.X) + 3f * MathF.Abs(d.Y);
            if ((row && !inRow) || score < nearest)
            {
                nearest = score;
                best = s;
                inRow = row;
            }
        }
        return best;
    }

    /// <summary>The default control the pointer can reach, else the first in reading order.</summary>
    private Selectable? First(GameObject? root)
    {
        Gather(root);
        Order(reachable);
        foreach (var (s, _) in ordered)
            if (s.isDefault) return s;
        if (ordered.Count > 0) return ordered[0].control;
        foreach (var s in inScope)
            if (s.isDefault) return s;
        return inScope.Count > 0 ? inScope[0] : null;
    }

    /// <summary>Fills <see cref="inScope"/> with the focusable controls under the root (or the screen) and <see cref="reachable"/> with those the pointer could press.</summary>
    private void Gather(GameObject? root)
    {
        inScope.Clear();
        reachable.Clear();
        if (root is not null) Walk(root);
        else
        {
            canvases.Clear();
            foreach (var c in world.Canvases)
            {
                if (!c.isActiveAndEnabled || c.worldSpace) continue;
                int at = canvases.Count;
                while (at > 0 && canvases[at - 1].sortingOrder > c.sortingOrder) at--;
                canvases.Insert(at, c);
            }
            foreach (var c in canvases) Walk(c.gameObject);
            canvases.Clear();
        }
        var view = world.View;
        foreach (var s in inScope)
        {
            var at = s.GetComponent<RectTransform>()!.WorldCenter;
            if (at.X < view.X || at.X > view.X + view.Width || at.Y < view.Y || at.Y > view.Y + view.Height) continue;
            if (s.TakesPointer && !(world.Pointer.HitUi(at, out var hit) && ReferenceEquals(hit, s))) continue;
            reachable.Add(s);
        }
    }

    private void Walk(GameObject o)
    {
        if (o.destroyed || !o.activeSelfFlag) return;
        if (o.GetComponent<Canvas>() is { worldSpace: true }) return;
        foreach (var c in o.components)
            if (c is Selectable s && s.CanFocus && o.GetComponent<RectTransform>() is not null)
            {
                inScope.Add(s);
                break;
            }
        foreach (var c in o.children) Walk(c);
    }

    /// <summary>Puts the controls in reading order in <see cref="ordered"/>: rows from the top, each row from the left.</summary>
    private void Order(List<Selectable> controls)
    {
        ordered.Clear();
        foreach (var s in controls) ordered.Add((s, s.GetComponent<RectTransform>()!.WorldCenter));
        ordered.Sort((a, b) => b.at.Y.CompareTo(a.at.Y));
        // A row: the controls whose centres lie within half the first one's height below its centre.
        int start = 0;
        while (start < ordered.Count)
        {
            var first = ordered[start];
            float half = RowHalfHeight(first.control);
            int end = start + 1;
            while (end < ordered.Count && first.at.Y - ordered[end].at.Y <= half) end++;
            ordered.Sort(start, end - start, Comparer<(Selectable control, Vector2 at)>.Create((a, b) => a.at.X.CompareTo(b.at.X)));
            start = end;
        }
    }

    private static float RowHalfHeight(Selectable s)
    {
        var rt = s.GetComponent<RectTransform>()!;
        var (min, max) = rt.LocalRect;
        var a = rt.gameObject.TransformPoint(min);
        var b = rt.gameObject.TransformPoint(max);
        return MathF.Max(4f, MathF.Abs(b.Y - a.Y) / 2f);
    }

    private void Step(GameObject? root, int step)
    {
        Gather(root);
        Order(reachable);
        if (ordered.Count == 0) return;
        int at = -1;
        for (int i = 0; i < ordered.Count; i++)
            if (ReferenceEquals(ordered[i].control, current)) at = i;
        int next = at < 0 ? (step > 0 ? 0 : ordered.Count - 1) : (at + step + ordered.Count) % ordered.Count;
        Focus(ordered[next].control);
    }

    internal bool Reduced => ReducedMotion?.Invoke() ?? false;
}
