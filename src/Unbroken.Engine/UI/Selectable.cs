namespace Unbroken.Engine;

/// <summary>The look of the mouse pointer over a control.</summary>
public enum PointerShape
{
    /// <summary>The system's usual arrow: nothing to press here.</summary>
    Arrow,
    /// <summary>A pointing hand: a press here does something.</summary>
    Hand,
    /// <summary>A text cursor: a press here places the caret.</summary>
    Text,
}

/// <summary>A control the pointer can press: a button or a toggle.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    /// <summary>Colour multipliers the renderer applies to the control's image by state.</summary>
    public Color pressedTint = new(0.85f, 0.85f, 0.85f, 1f);
    public Color disabledTint = new(1f, 1f, 1f, 0.4f);
    /// <summary>Lightens the control's image while the pointer rests over it (the channels are clamped to 1 when drawn).</summary>
    public Color hoverTint = new(1.18f, 1.18f, 1.18f, 1f);

    /// <summary>
    /// The control the keyboard focus goes to first when its screen or panel opens: the button Enter would press
    /// (Continue, Yes, Close). Without one, the first control in reading order takes it.
    /// </summary>
    public bool isDefault;

    internal bool pressed;
    internal bool hovered;

    public bool IsPressed => pressed;

    /// <summary>The pointer rests over the control, its button up, and a press there would do something.</summary>
    public bool IsHovered => hovered && PointerPresses;

    /// <summary>Whether a press of the pointer on the control does something now: it is shown and enabled.</summary>
    public virtual bool PointerPresses => interactable && isActiveAndEnabled && TakesPointer;

    /// <summary>The look of the mouse pointer while it is over the control.</summary>
    public virtual PointerShape HoverShape => PointerShape.Hand;

    /// <summary>The pointer was pressed and released over the control.</summary>
    internal abstract void Click();

    /// <summary>
    /// False keeps the keyboard focus off the control while the pointer still presses it: one of a row that takes a
    /// single stop of the focus (a row of page dots), whose other members the arrows reach.
    /// </summary>
    public bool focusable = true;

    /// <summary>Whether the keyboard focus may rest on the control: it is shown, enabled and a press on it does something.</summary>
    public virtual bool CanFocus => focusable && interactable && isActiveAndEnabled;

    /// <summary>Whether the pointer presses the control (a place that only takes the keyboard focus does not).</summary>
    internal virtual bool TakesPointer => true;

    /// <summary>Whether the focus ring is drawn round the control while it has the focus.</summary>
    internal virtual bool ShowsFocusRing => true;

    /// <summary>An arrow key while the control has the focus: true when the control used it (false: the focus moves on).</summary>
    internal virtual bool Navigate(FocusDirection direction) => false;

    /// <summary>Enter or Space while the control has the focus: pressed as the pointer would.</summary>
    internal virtual void Submit() => Click();
}

/// <summary>A button: listeners receive the pressed object.</summary>
public sealed class Button : Selectable
{
    private List<Action<GameObject>> listeners = new();

    public void AddListener(Action<GameObject> listener) => listeners.Add(listener);
    public void AddListener(Action listener) => listeners.Add(_ => listener());
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    /// <summary>A button nobody listens to (a locked level's tile) does nothing when pressed, so the focus passes it by.</summary>
    public override bool CanFocus => base.CanFocus && listeners.Count > 0;

    /// <summary>Nor does the pointer show it as something to press.</summary>
    public override bool PointerPresses => base.PointerPresses && listeners.Count > 0;

    internal override void Click()
    {
        if (!interactable) return;
        // (As the listeners were when pressed: one may add or remove listeners.)
        using var now = new Snapshot<Action<GameObject>>(listeners);
        foreach (var l in now.Items) l(gameObject);
    }

    /// <summary>Clicks the button as the pointer would (honours interactable).</summary>
    public void Press() => Click();
}

/// <summary>A toggle: its change notification fires on every change of the checked state, by a tap or by code.</summary>
public sealed class Toggle : Selectable
{
    private bool on;
    private List<Action<Toggle>> listeners = new();

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            using var now = new Snapshot<Action<Toggle>>(listeners);
            foreach (var l in now.Items) l(this);
        }
    }

    /// <summary>Sets the state without notifying (for layouts that prepare the toggle before anyone listens).</summary>
    public void SetIsOnWithoutNotify(bool value) => on = value;

    public void AddListener(Action<Toggle> listener) => listeners.Add(listener);

    internal override void Click()
    {
        if (!interactable) return;
        isOn = !isOn;
    }

    public void Press() => Click();
}

/// <summary>
/// A place on the screen that takes the keyboard focus without being a control the pointer presses: a board whose
/// points the arrow keys walk. The pointer passes through it; no focus ring is drawn round it, as the place shows
/// its own cursor while <see cref="HasVisibleFocus"/>.
/// </summary>
public sealed class FocusStop : Selectable
{
    /// <summary>An arrow key while the stop has the focus: true when it was used (false: the focus moves on).</summary>
    public Func<FocusDirection, bool>? onNavigate;
    /// <summary>Enter or Space while the stop has the focus.</summary>
    public Action? onSubmit;

    /// <summary>The stop has the keyboard focus and the keyboard is in use (the focus is shown).</summary>
    public bool HasVisibleFocus => isActiveAndEnabled && world.Focus.Visible && ReferenceEquals(world.Focus.Current, this);

    internal override bool TakesPointer => false;
    internal override bool ShowsFocusRing => false;
    internal override bool Navigate(FocusDirection direction) => onNavigate?.Invoke(direction) ?? false;
    internal override void Submit() => onSubmit?.Invoke();
    internal override void Click() => onSubmit?.Invoke();
}
