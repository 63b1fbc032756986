namespace Unbroken.Engine;

/// <summary>A control the pointer can press: a button or a toggle.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    /// <summary>Colour multipliers the renderer applies to the control's image by state.</summary>
    public Color pressedTint = new(0.85f, 0.85f, 0.85f, 1f);
    public Color disabledTint = new(1f, 1f, 1f, 0.4f);

    internal bool pressed;

    public bool IsPressed => pressed;

    /// <summary>The pointer was pressed and released over the control.</summary>
    internal abstract void Click();
}

/// <summary>A button: listeners receive the pressed object.</summary>
public sealed class Button : Selectable
{
    private List<Action<GameObject>> listeners = new();

    public void AddListener(Action<GameObject> listener) => listeners.Add(listener);
    public void AddListener(Action listener) => listeners.Add(_ => listener());
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    internal override void Click()
    {
        if (!interactable) return;
        foreach (var l in listeners.ToArray()) l(gameObject);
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
            foreach (var l in listeners.ToArray()) l(this);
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
