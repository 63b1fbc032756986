using System.Numerics;

namespace Unbroken.Engine;

/// <summary>Phases of a touch, as a phone reports them.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch: phase and position in pixels (origin bottom-left).</summary>
public readonly record struct Touch(TouchPhase phase, Vector2 position, int fingerId = 0);

/// <summary>
/// The keys of the keyboard that the hosts hand on, as keys: what a key does is for the screens to say (the game's
/// own keys, such as its undo key, are mapped to its actions in one place of the game).
/// </summary>
public enum KeyCode
{
    None = 0,
    /// <summary>Deletes the character before the caret of a text field.</summary>
    Backspace = 8,
    /// <summary>The device's back key (key code 27).</summary>
    Escape = 27,
    /// <summary>The letter keys the game uses, by their letters (A, C and V with Ctrl: select all, copy and paste in a text field).</summary>
    A = 'A',
    C = 'C',
    H = 'H',
    Q = 'Q',
    R = 'R',
    U = 'U',
    V = 'V',
    Z = 'Z',
    /// <summary>Presses the control with the keyboard focus, or else the default button of an open panel (Enter).</summary>
    Return = 1000,
    /// <summary>Moves the keyboard focus left; on the level pages, past the page's edge, turns to the previous page.</summary>
    LeftArrow,
    /// <summary>Moves the keyboard focus right; on the level pages, past the page's edge, turns to the next page.</summary>
    RightArrow,
    /// <summary>Moves the keyboard focus up.</summary>
    UpArrow,
    /// <summary>Moves the keyboard focus down.</summary>
    DownArrow,
    /// <summary>The keyboard focus to the next control in reading order (Tab).</summary>
    Tab,
    /// <summary>The keyboard focus to the previous control in reading order (Shift+Tab).</summary>
    BackTab,
    /// <summary>Presses the control with the keyboard focus (Space).</summary>
    Space,
    /// <summary>The previous page (Page Up).</summary>
    PageUp,
    /// <summary>The next page (Page Down).</summary>
    PageDown,
    /// <summary>To the start (Home): the first page; a text field's caret to the start of its text.</summary>
    Home,
    /// <summary>To the end (End): the last open page; a text field's caret to the end of its text.</summary>
    End,
}

/// <summary>The modifier keys held as a key went down.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Control = 1 << 0,
}

/// <summary>
/// The input of one frame. The host writes the raw pointer (pixels, origin bottom-left) and keys before the
/// frame; the pointer also serves as touch 0: pressed, moved, held still, lifted.
/// The host may write the pointer many times between two frames (every sample it read). No edge is lost: a
/// frame takes at most one press or release, and what came after it waits for the next frame, in order. The
/// positions a frame took form its trail, so a fast stroke can be followed between two frames.
/// </summary>
public sealed class InputState
{
    private bool held, wasHeld;
    private Vector2 pointer, lastPointer;
    private bool cancel;
    // Sized for every key and for the samples of a few frames at once, so the first uses of them allocate nothing.
    private readonly HashSet<KeyPress> keysDown = new(16);
    private readonly HashSet<KeyPress> pendingKeys = new(16);

    /// <summary>A key as it went down, with the modifiers held then.</summary>
    private readonly record struct KeyPress(KeyCode Key, KeyModifiers Modifiers);

    /// <summary>Every combination of <see cref="KeyModifiers"/> is at most this.</summary>
    private const KeyModifiers AllModifiers = KeyModifiers.Control;

    private readonly record struct Sample(Vector2 position, bool held);

    /// <summary>Samples written since the last frame, oldest first (from <see cref="queueStart"/>).</summary>
    private readonly List<Sample> queue = new(64);
    private int queueStart;
    private readonly List<Vector2> trail = new(64);

    /// <summary>Samples kept at most between two frames; beyond it the oldest moves without an edge are dropped.</summary>
    private const int QueueLimit = 4096;

    /// <summary>Characters taken at most between two frames; more are dropped (no person types that fast).</summary>
    public const int TypedLimit = 256;

    // Two fixed buffers, swapped at the start of a frame: typing allocates nothing.
    private int[] pendingTyped = new int[TypedLimit];
    private int pendingTypedCount;
    private int[] typed = new int[TypedLimit];
    private int typedCount;
    private string? typedText;

    private Component? capture;
    private bool capturedThisFrame;

    /// <summary>
    /// The pointer's positions since the previous frame, in order: first where it was then, last where it is now
    /// (one entry when it did not move).
    /// </summary>
    public IReadOnlyList<Vector2> PointerTrail => trail;

    /// <summary>Whether the window has the keyboard focus and is shown (always so without a window).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Whether the pointer is over the window (always so without a window): outside it, it hovers over nothing.</summary>
    public bool PointerInside { get; private set; } = true;

    private float pendingWheel, wheel;

    /// <summary>
    /// How far the mouse wheel turned for this frame, in notches: positive away from the player (up), negative
    /// towards the player (down); 0 when it did not turn. A smooth wheel or a touchpad may give parts of a notch.
    /// </summary>
    public float WheelDelta => wheel;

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

    /// <summary>A sample of the pointer's position and button; every sample since the last frame is kept in order.</summary>
    public void SetPointer(Vector2 positionBottomLeft, bool buttonHeld)
    {
        nextPointer = positionBottomLeft;
        nextHeld = buttonHeld;
        if (queue.Count - queueStart >= QueueLimit) DropOldestMove();
        queue.Add(new Sample(positionBottomLeft, buttonHeld));
    }

    public void MovePointer(Vector2 positionBottomLeft) => SetPointer(positionBottomLeft, nextHeld);

    /// <summary>Whether the window has the focus and is shown; the host writes it when it changes.</summary>
    public void SetFocus(bool focused) => HasFocus = focused;

    /// <summary>Whether the pointer is over the window; the host writes it when it changes.</summary>
    public void SetPointerInside(bool inside) => PointerInside = inside;

    /// <summary>
    /// The mouse wheel turned by that many notches (positive away from the player); the turns written between two
    /// frames add up for the next one. What is not a finite number is dropped.
    /// </summary>
    public void TurnWheel(float notches)
    {
        if (float.IsFinite(notches)) pendingWheel = Math.Clamp(pendingWheel + notches, -1000f, 1000f);
    }

    private void DropOldestMove()
    {
        bool before = queueStart > 0 ? queue[queueStart - 1].held : held;
        for (int i = queueStart; i < queue.Count; i++)
        {
            if (queue[i].held != before) { before = queue[i].held; continue; }
            queue.RemoveAt(i);
            return;
        }
        queue.RemoveAt(queueStart);
    }

    /// <summary>A key went down, with <paramref name="modifiers"/> held; seen by the next frame.</summary>
    public void PressKey(KeyCode key, KeyModifiers modifiers = KeyModifiers.None) => pendingKeys.Add(new KeyPress(key, modifiers & AllModifiers));

    /// <summary>
    /// A character was typed (a Unicode code point); seen by the next frame, in order. What is no Unicode scalar
    /// value (a surrogate, a number beyond U+10FFFF) is dropped, as is everything past <see cref="TypedLimit"/>.
    /// </summary>
    public void TypeCharacter(int codePoint)
    {
        if (!System.Text.Rune.IsValid(codePoint) || pendingTypedCount >= TypedLimit) return;
        pendingTyped[pendingTypedCount++] = codePoint;
    }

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
        trail.Clear();
        trail.Add(pointer);
        TakeSamples();
        keysDown.Clear();
        foreach (var k in pendingKeys) keysDown.Add(k);
        pendingKeys.Clear();
        (typed, pendingTyped) = (pendingTyped, typed);
        typedCount = pendingTypedCount;
        pendingTypedCount = 0;
        typedText = null;
        wheel = pendingWheel;
        pendingWheel = 0;
        capturedThisFrame = TextCapture is not null;
        cancelNow = cancel && (held || wasHeld);
        if (cancelNow) { held = false; nextHeld = false; queue.Clear(); queueStart = 0; }
        cancel = false;
    }

    /// <summary>Takes the samples up to and with the first edge of this frame; what follows it waits for the next.</summary>
    private void TakeSamples()
    {
        while (queueStart < queue.Count)
        {
            var s = queue[queueStart];
            bool edge = s.held != held;
            held = s.held;
            if (s.position != pointer)
            {
                pointer = s.position;
                trail.Add(pointer);
            }
            queueStart++;
            // A press or release ends the frame's samples: the frame sees it where it happened (a click then a
            // quick move is released over the button it was pressed on), and what came after waits for the next.
            if (edge) break;
        }
        if (queueStart == queue.Count)
        {
            queue.Clear();
            queueStart = 0;
        }
        else if (queueStart >= queue.Count / 2)
        {
            // Samples keep waiting from frame to frame (edges come faster than one a frame): the taken ones are
            // let go, or the list would grow without end.
            queue.RemoveRange(0, queueStart);
            queueStart = 0;
        }
    }

    /// <summary>
    /// Nothing of the player's in this frame or waiting for the next: no button held or let go, no key, no sample
    /// still queued, no cancelled touch, no turn of the wheel.
    /// </summary>
    internal bool Quiet => !held && !wasHeld && !cancelNow && !cancel && keysDown.Count == 0 && pendingKeys.Count == 0
        && queueStart == queue.Count && wheel == 0 && pendingWheel == 0;

    // ---- read by the game ----

    /// <summary>
    /// The player did something in this frame: moved the pointer, held or let go its button (or had the press
    /// cancelled), pressed a key, typed or turned the wheel.
    /// </summary>
    public bool AnyInput => trail.Count > 1 || held || wasHeld || cancelNow || keysDown.Count > 0 || typedCount > 0 || wheel != 0;

    /// <summary>Real seconds since the last frame with the player's input (<see cref="AnyInput"/>) or with the focus come back.</summary>
    public double SecondsSinceInput { get; private set; }

    /// <summary>
    /// Seconds without input after which the player has left the game alone: what moves only to look alive (drifting
    /// dots, a fading tip) comes to rest or changes in one step, so a screen left alone is a still picture.
    /// </summary>
    public const double RestSeconds = 1.5;

    /// <summary>The player has left the game alone for <see cref="RestSeconds"/> (see there).</summary>
    public bool Resting => SecondsSinceInput >= RestSeconds;

    private bool hadFocus = true;

    /// <summary>Counts the frame's real time towards <see cref="SecondsSinceInput"/>, after <see cref="BeginFrame"/>.</summary>
    internal void CountQuiet(double realSeconds)
    {
        bool focusBack = HasFocus && !hadFocus;
        hadFocus = HasFocus;
        SecondsSinceInput = AnyInput || focusBack ? 0 : SecondsSinceInput + realSeconds;
    }

    /// <summary>
    /// Whether the key went down for this frame, whatever modifiers were held; never while a text field holds the
    /// keyboard (<see cref="KeysCaptured"/>).
    /// </summary>
    public bool GetKeyDown(KeyCode key) => !KeysCaptured && Down(key);

    /// <summary>Whether the key went down for this frame with exactly <paramref name="modifiers"/> held; never while a text field holds the keyboard.</summary>
    public bool GetKeyDown(KeyCode key, KeyModifiers modifiers) => !KeysCaptured && keysDown.Contains(new KeyPress(key, modifiers));

    /// <summary>
    /// Takes a key of this frame away, so that nobody after the caller sees it go down (the keyboard focus, which
    /// acts on a key before the screens do); false when it did not go down.
    /// </summary>
    public bool ConsumeKey(KeyCode key)
    {
        bool taken = false;
        for (var m = KeyModifiers.None; m <= AllModifiers; m++) taken |= keysDown.Remove(new KeyPress(key, m));
        return taken;
    }

    /// <summary>Whether the key went down for this frame, whoever holds the keyboard: for the text field that does.</summary>
    public bool GetCapturedKeyDown(KeyCode key) => Down(key);

    /// <summary>Whether the key went down for this frame with exactly <paramref name="modifiers"/> held, whoever holds the keyboard.</summary>
    public bool GetCapturedKeyDown(KeyCode key, KeyModifiers modifiers) => keysDown.Contains(new KeyPress(key, modifiers));

    private bool Down(KeyCode key)
    {
        for (var m = KeyModifiers.None; m <= AllModifiers; m++)
            if (keysDown.Contains(new KeyPress(key, m))) return true;
        return false;
    }

    /// <summary>
    /// The control that takes the keyboard (a focused text field), or null. A control that was destroyed or
    /// disabled no longer holds it.
    /// </summary>
    public Component? TextCapture
    {
        get => capture.IsLive() && capture.isActiveAndEnabled ? capture : null;
        set
        {
            capture = value;
            if (value is not null) capturedThisFrame = true;
        }
    }

    /// <summary>A text field holds the keyboard, or held it at some time in this frame: the game's key watches stand aside.</summary>
    public bool KeysCaptured => capturedThisFrame || TextCapture is not null;

    /// <summary>How many characters were typed for this frame.</summary>
    public int TypedCount => typedCount;

    /// <summary>The code point of a character typed for this frame, oldest first.</summary>
    public int GetTyped(int index) =>
        (uint)index < (uint)typedCount ? typed[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>This frame's typed code points, oldest first.</summary>
    public ReadOnlySpan<int> Typed => typed.AsSpan(0, typedCount);

    /// <summary>This frame's typed text; "" (no allocation) when nothing was typed, built once per frame otherwise.</summary>
    public string TypedText
    {
        get
        {
            if (typedCount == 0) return "";
            if (typedText is not null) return typedText;
            var b = new System.Text.StringBuilder(typedCount * 2);
            Span<char> units = stackalloc char[2];
            for (int i = 0; i < typedCount; i++) b.Append(units[..new System.Text.Rune(typed[i]).EncodeToUtf16(units)]);
            return typedText = b.ToString();
        }
    }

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
    public static bool GetKeyDown(KeyCode key, KeyModifiers modifiers) => S.GetKeyDown(key, modifiers);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    /// <summary>The pointer's positions since the previous frame, in pixels: first where it was, last where it is.</summary>
    public static IReadOnlyList<Vector2> pointerTrail => S.PointerTrail;
    public static bool hasFocus => S.HasFocus;
    /// <summary>The mouse wheel's turn for this frame: y in notches, positive away from the player (x is always 0).</summary>
    public static Vector2 mouseScrollDelta => new(0, S.WheelDelta);
}

/// <summary>The screen size in pixels.</summary>
public static class Screen
{
    public static int width => World.Current!.Input.ScreenWidth;
    public static int height => World.Current!.Input.ScreenHeight;
}
