using System.Numerics;

namespace Unbroken.Engine;

/// <summary>Phases of a touch, as a phone reports them.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch: phase and position in pixels (origin bottom-left).</summary>
public readonly record struct Touch(TouchPhase phase, Vector2 position, int fingerId = 0);

/// <summary>Keys the game reacts to.</summary>
public enum KeyCode
{
    None = 0,
    /// <summary>The device's back key (key code 27).</summary>
    Escape = 27,
}

/// <summary>
/// The input of one frame. The host writes the raw pointer (pixels, origin bottom-left) and keys before the
/// frame; the pointer also serves as touch 0: pressed, moved, held still, lifted.
/// </summary>
public sealed class InputState
{
    private bool held, wasHeld;
    private Vector2 pointer, lastPointer;
    private bool cancel;
    private readonly HashSet<KeyCode> keysDown = new();
    private readonly HashSet<KeyCode> pendingKeys = new();

    public Vector2 PointerPosition => pointer;
    public bool PointerHeld => held;
    public bool PointerPressedThisFrame => held && !wasHeld;
    public bool PointerReleasedThisFrame => !held && wasHeld;

    /// <summary>Screen size in pixels.</summary>
    public int ScreenWidth { get; internal set; } = 540;
    public int ScreenHeight { get; internal set; } = 960;

    // ---- written by the host ----

    private bool nextHeld;
    private Vector2 nextPointer;

    /// <summary>The pointer's position and button for the coming frame.</summary>
    public void SetPointer(Vector2 positionBottomLeft, bool buttonHeld)
    {
        nextPointer = positionBottomLeft;
        nextHeld = buttonHeld;
    }

    public void MovePointer(Vector2 positionBottomLeft) => nextPointer = positionBottomLeft;

    /// <summary>A key went down; seen by the next frame.</summary>
    public void PressKey(KeyCode key) => pendingKeys.Add(key);

    /// <summary>The touch is cancelled in the coming frame (the system took it away).</summary>
    public void CancelTouch() => cancel = true;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    private bool cancelNow;

    /// <summary>Turns what the host wrote into this frame's state.</summary>
    internal void BeginFrame()
    {
        wasHeld = held;
        lastPointer = pointer;
        held = nextHeld;
        pointer = nextPointer;
        keysDown.Clear();
        foreach (var k in pendingKeys) keysDown.Add(k);
        pendingKeys.Clear();
        cancelNow = cancel && (held || wasHeld);
        if (cancelNow) { held = false; nextHeld = false; }
        cancel = false;
    }

    // ---- read by the game ----

    public bool GetKeyDown(KeyCode key) => keysDown.Contains(key);

    public bool GetMouseButton(int button) => button == 0 && held;
    public bool GetMouseButtonDown(int button) => button == 0 && PointerPressedThisFrame;
    public bool GetMouseButtonUp(int button) => button == 0 && PointerReleasedThisFrame;
    public Vector3 mousePosition => new(pointer, 0);

    /// <summary>1 while the pointer is held and in the frame it is lifted, otherwise 0.</summary>
    public int touchCount => held || wasHeld ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        TouchPhase phase;
        if (cancelNow) phase = TouchPhase.Canceled;
        else if (held && !wasHeld) phase = TouchPhase.Began;
        else if (!held) phase = TouchPhase.Ended;
        else if (pointer != lastPointer) phase = TouchPhase.Moved;
        else phase = TouchPhase.Stationary;
        return new Touch(phase, pointer);
    }
}

/// <summary>The running world's input and screen, by the names the game code uses.</summary>
public static class Input
{
    private static InputState S => World.Current!.Input;
    public static Vector3 mousePosition => S.mousePosition;
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
}

/// <summary>The screen size in pixels.</summary>
public static class Screen
{
    public static int width => World.Current!.Input.ScreenWidth;
    public static int height => World.Current!.Input.ScreenHeight;
}
