namespace Unbroken.Engine;

/// <summary>A way the arrow keys move the keyboard focus.</summary>
public enum FocusDirection { Left, Right, Up, Down }

/// <summary>
/// A component on a control or above it that steers the arrow keys itself (the level pages turn the page at a
/// page's edge): asked before the focus moves to the nearest control that way; true when it acted.
/// </summary>
public interface IFocusSteer
{
    bool Steer(Selectable focused, FocusDirection direction);
}

/// <summary>
/// Keeps the keyboard focus among the controls under its object while it is active and enabled (a panel that is
/// no screen panel, such as the level-complete card); the one enabled last counts.
/// </summary>
public sealed class FocusTrap : Component
{
    public override void OnEnable() => world.Focus.traps.Add(this);
    public override void OnDisable() => world.Focus.traps.Remove(this);
    public override void OnDestroy() => world.Focus.traps.Remove(this);
}
