using System.Numerics;
using Raylib_cs;
using Unbroken.Desktop.Automation;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Desktop.Window;

// The window's input: the pointer's samples, the keys and the typed characters, read between frames and handed to
// the frame that comes.
public sealed partial class WindowHost
{
    /// <summary>The wheel's notches since the last frame (positive away from the player).</summary>
    private float wheel;
    /// <summary>Whether the pointer is over the window, as the last poll found it.</summary>
    private bool pointerInside = true;
    /// <summary>The mouse cursor's shape as last set.</summary>
    private PointerShape cursor = PointerShape.Arrow;

    public FrameInput ReadInput()
    {
        // Opened once the first picture is up (the start waits for nothing it can do without), and before the
        // first wait for input, so that what its opening costs falls in the game's first frames.
        if (PaintedFrames > 0) EnsureWaker();
        ShowPointerShape();
        Poll();
        var input = new FrameInput(pointer, held, keys, cancel)
        {
            Unfocused = !focused,
            Earlier = samples.Count > 0 ? samples : null,
            Typed = typed.Count > 0 ? typed : null,
            Wheel = wheel,
            PointerOutside = !pointerInside,
        };
        // The lists are handed on as they are: the session applies them before the next poll, which starts them anew.
        refill = true;
        keys = FrameKeys.None;
        cancel = false;
        wheel = 0;
        return input;
    }

    /// <summary>The letter keys the game gives actions to (<see cref="GameKeys"/>).</summary>
    private static readonly KeyboardKey[] GameLetters = [KeyboardKey.U, KeyboardKey.Z, KeyboardKey.R, KeyboardKey.H];

    /// <summary>The engine's key of one of <see cref="GameLetters"/>.</summary>
    private static KeyCode Letter(KeyboardKey key) => key switch
    {
        KeyboardKey.U => KeyCode.U,
        KeyboardKey.Z => KeyCode.Z,
        KeyboardKey.R => KeyCode.R,
        KeyboardKey.H => KeyCode.H,
        _ => KeyCode.None,
    };

    /// <summary>
    /// The mouse cursor takes the shape of what is under it in the frame just run: a hand over what can be pressed,
    /// a text cursor over a text field. A frame in which the hover changed asks for the next one, so the cursor
    /// follows at once; the system is told only of a change.
    /// </summary>
    private void ShowPointerShape()
    {
        var shape = World.Current?.Pointer.Shape ?? PointerShape.Arrow;
        if (shape == cursor) return;
        cursor = shape;
        Raylib.SetMouseCursor(shape switch
        {
            PointerShape.Hand => MouseCursor.PointingHand,
            PointerShape.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }

    /// <summary>Asks the system for its events and reads them (between frames, about once a millisecond).</summary>
    private void Poll()
    {
        Raylib.PollInputEvents();
        ReadPolled();
    }

    /// <summary>
    /// Reads what the last poll of the events left (<see cref="Poll"/>, or the one inside the frame's swap). Raylib
    /// keeps the button as it was at the poll before and as it is now, and the keys pressed since: each change of
    /// the pointer becomes a sample of its own, and the keys are gathered until the frame takes them.
    /// </summary>
    private void ReadPolled()
    {
        if (refill)
        {
            samples.Clear();
            typed.Clear();
            refill = false;
        }
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var modifiers = ctrl ? KeyModifiers.Control : KeyModifiers.None;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape: keys |= FrameKeys.Back; break;
                // The game's letters do what the game maps them to (U and Ctrl+Z undo, R retries, H hints).
                case KeyboardKey.U or KeyboardKey.Z or KeyboardKey.R or KeyboardKey.H:
                    keys |= FrameKeyNames.Of(GameKeys.ActionOf(Letter((KeyboardKey)key), modifiers));
                    break;
                // Backspace is undo for the game and deletes a character in a text field, which keeps the undo from the game.
                case KeyboardKey.Backspace: keys |= FrameKeyNames.Of(GameAction.Undo) | FrameKeys.Backspace; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter: keys |= FrameKeys.Enter; break;
                case KeyboardKey.Left: keys |= FrameKeys.Left; break;
                case KeyboardKey.Right: keys |= FrameKeys.Right; break;
                case KeyboardKey.Up: keys |= FrameKeys.Up; break;
                case KeyboardKey.Down: keys |= FrameKeys.Down; break;
                case KeyboardKey.Tab: keys |= shift ? FrameKeys.BackTab : FrameKeys.Tab; break;
                case KeyboardKey.Space: keys |= FrameKeys.Space; break;
                case KeyboardKey.PageUp: keys |= FrameKeys.PageUp; break;
                case KeyboardKey.PageDown: keys |= FrameKeys.PageDown; break;
                case KeyboardKey.Home: keys |= FrameKeys.Home; break;
                case KeyboardKey.End: keys |= FrameKeys.End; break;
                // A text field's select all, copy and paste.
                case KeyboardKey.A when ctrl: keys |= FrameKeys.SelectAll; break;
                case KeyboardKey.C when ctrl: keys |= FrameKeys.Copy; break;
                case KeyboardKey.V when ctrl: keys |= FrameKeys.Paste; break;
                // Quits from any screen, a text field's too.
                case KeyboardKey.Q when ctrl: keys |= FrameKeys.Quit; break;
                case KeyboardKey.F11:
                    // The option changes (and is stored); the window follows it before the next picture.
                    GameOptions.SetFullScreen(!GameOptions.FullScreen);
                    break;
            }
        }
        // Undo (and Backspace) repeat while their key is held, as the system repeats keys.
        foreach (var letter in GameLetters)
        {
            if (!Raylib.IsKeyPressedRepeat(letter)) continue;
            var action = GameKeys.ActionOf(Letter(letter), modifiers);
            if (GameKeys.Repeats(action)) keys |= FrameKeyNames.Of(action);
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) keys |= FrameKeyNames.Of(GameAction.Undo) | FrameKeys.Backspace;
        // So do the keys that move the keyboard focus.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Left)) keys |= FrameKeys.Left;
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Right)) keys |= FrameKeys.Right;
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Up)) keys |= FrameKeys.Up;
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Down)) keys |= FrameKeys.Down;
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Tab)) keys |= shift ? FrameKeys.BackTab : FrameKeys.Tab;
        // The characters typed since the last poll (Raylib keeps them until the next one), in order.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) typed.Add(c);
        if (Raylib.IsMouseButtonPressed(MouseButton.Back)) keys |= FrameKeys.Back;

        float turned = Raylib.GetMouseWheelMove();
        if (turned != 0 && float.IsFinite(turned))
        {
            wheel += turned;
            news = true;
        }
        bool inside = Raylib.IsCursorOnScreen();
        if (inside != pointerInside)
        {
            pointerInside = inside;
            news = true;
        }

        var p = Raylib.GetMousePosition();
        var at = new Vector2(p.X, p.Y);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);

        // A press that loses the window (another window took the focus) is cancelled, not released over a button.
        bool nowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (nowFocused != focused)
        {
            forceRepaint = true;
            if (!nowFocused && held)
            {
                cancel = true;
                held = false;
                samples.Clear();
            }
            focused = nowFocused;
            news = true;
            Debug.Log(focused ? "window: focus back" : "window: focus lost or minimised");
        }
        // (The system lets the button go as the focus goes, in the same poll.)
        if (cancel) down = false;

        if (down != held || at != pointer) samples.Add(new PointerSample(at, down));
        // A press and its release read together leave the button as it was: the server's count of them tells.
        int quick = QuickClicks(down);
        for (int i = 0; i < quick; i++)
        {
            samples.Add(new PointerSample(at, true));
            samples.Add(new PointerSample(at, false));
        }
        if (samples.Count > 0 || typed.Count > 0 || keys != FrameKeys.None || cancel) news = true;
        held = down;
        pointer = at;
    }

    /// <summary>The most clicks one read of the events can hide: more would be no person's.</summary>
    private const int MostQuickClicks = 2;

    /// <summary>
    /// How many whole clicks of the left button came in this read of the events without the window's own events
    /// showing them: the button was up before and is up now, the server counted presses and as many releases, the
    /// window has the focus and the pointer is over it. The server's count is read after the window's events,
    /// which it comes ahead of, so a click counted is one the window's events held whole or have yet to bring
    /// whole, never half.
    /// </summary>
    private int QuickClicks(bool down)
    {
        if (waker is null || !waker.TakeLeftButton(out int pressed, out int released)) return 0;
        if (down || held || cancel || !focused || !pointerInside || pressed == 0 || released < pressed) return 0;
        return Math.Min(pressed, MostQuickClicks);
    }
}
