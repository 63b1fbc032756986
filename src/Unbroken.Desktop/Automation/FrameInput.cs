using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Desktop.Automation;

/// <summary>Keys a frame may carry, by their script names (see <see cref="FrameKeyNames"/>).</summary>
[Flags]
public enum FrameKeys
{
    None = 0,
    Back = 1 << 0,
    Undo = 1 << 1,
    Retry = 1 << 2,
    Hint = 1 << 3,
    Enter = 1 << 4,
    Left = 1 << 5,
    Right = 1 << 6,
    Backspace = 1 << 7,
    Up = 1 << 8,
    Down = 1 << 9,
    Tab = 1 << 10,
    BackTab = 1 << 11,
    Space = 1 << 12,
    PageUp = 1 << 13,
    PageDown = 1 << 14,
    Quit = 1 << 15,
    Home = 1 << 16,
    End = 1 << 17,
    SelectAll = 1 << 18,
    Copy = 1 << 19,
    Paste = 1 << 20,
}

/// <summary>
/// The keys' names in scripts and recordings, and the engine's key each one stands for: the game's actions (undo,
/// retry, hint) are their keys in <see cref="GameKeys"/>, "backspace" is the key that deletes a character, and
/// "selectall", "copy" and "paste" are Ctrl+A, Ctrl+C and Ctrl+V.
/// </summary>
public static class FrameKeyNames
{
    /// <summary>Every key, in the order a frame hands them on and a recording writes them.</summary>
    public static readonly (FrameKeys Key, string Name, KeyCode Code)[] All =
    [
        (FrameKeys.Back, "back", KeyCode.Escape),
        (FrameKeys.Undo, "undo", GameKeys.KeyOf(GameAction.Undo)),
        (FrameKeys.Retry, "retry", GameKeys.KeyOf(GameAction.Retry)),
        (FrameKeys.Hint, "hint", GameKeys.KeyOf(GameAction.Hint)),
        (FrameKeys.Enter, "enter", KeyCode.Return),
        (FrameKeys.Left, "left", KeyCode.LeftArrow),
        (FrameKeys.Right, "right", KeyCode.RightArrow),
        (FrameKeys.Backspace, "backspace", KeyCode.Backspace),
        (FrameKeys.Up, "up", KeyCode.UpArrow),
        (FrameKeys.Down, "down", KeyCode.DownArrow),
        (FrameKeys.Tab, "tab", KeyCode.Tab),
        (FrameKeys.BackTab, "backtab", KeyCode.BackTab),
        (FrameKeys.Space, "space", KeyCode.Space),
        (FrameKeys.PageUp, "pageup", KeyCode.PageUp),
        (FrameKeys.PageDown, "pagedown", KeyCode.PageDown),
        (FrameKeys.Home, "home", KeyCode.Home),
        (FrameKeys.End, "end", KeyCode.End),
        (FrameKeys.Quit, "quit", GameKeys.QuitKey),
        (FrameKeys.SelectAll, "selectall", KeyCode.A),
        (FrameKeys.Copy, "copy", KeyCode.C),
        (FrameKeys.Paste, "paste", KeyCode.V),
    ];

    /// <summary>What is held with a key as the frame hands it on: Ctrl for quit, select all, copy and paste.</summary>
    public static KeyModifiers ModifiersOf(FrameKeys key) => key switch
    {
        FrameKeys.Quit => GameKeys.QuitModifiers,
        FrameKeys.SelectAll or FrameKeys.Copy or FrameKeys.Paste => KeyModifiers.Control,
        _ => KeyModifiers.None,
    };

    /// <summary>The key a game action is named by in scripts and recordings.</summary>
    public static FrameKeys Of(GameAction action) => action switch
    {
        GameAction.Undo => FrameKeys.Undo,
        GameAction.Retry => FrameKeys.Retry,
        GameAction.Hint => FrameKeys.Hint,
        _ => FrameKeys.None,
    };

    /// <summary>The names, for messages and the help: "back, undo, ...".</summary>
    public static string List => string.Join(", ", All.Select(k => k.Name));

    /// <summary>The key of that name (any case), or false.</summary>
    public static bool TryParse(string name, out FrameKeys key)
    {
        foreach (var k in All)
            if (string.Equals(k.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                key = k.Key;
                return true;
            }
        key = FrameKeys.None;
        return false;
    }
}

/// <summary>One reading of the pointer: where it was (window pixels, origin top-left) and whether the button was down.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Held);

/// <summary>
/// The pointer samples a window read between two frames, oldest first. One list is kept and refilled, so reading
/// input allocates nothing; when it is full, a move replaces the last move and only presses and releases are added.
/// </summary>
public sealed class PointerSamples
{
    private readonly PointerSample[] items;

    public PointerSamples(int capacity = 256) => items = new PointerSample[Math.Max(2, capacity)];

    public int Count { get; private set; }
    public PointerSample this[int index] => index < Count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(PointerSample sample)
    {
        if (Count == items.Length)
        {
            // Full: a sample with the button as it was takes the last one's place; a press or release takes a move's.
            if (sample.Held == items[Count - 1].Held) { items[Count - 1] = sample; return; }
            int move = Count - 1;
            while (move > 0 && items[move].Held != items[move - 1].Held) move--;
            Array.Copy(items, move + 1, items, move, Count - move - 1);
            Count--;
        }
        items[Count++] = sample;
    }

    public void Clear() => Count = 0;
}

/// <summary>
/// The characters typed between two frames, oldest first, as Unicode code points. One buffer is kept and refilled,
/// so typing allocates nothing; past <see cref="InputState.TypedLimit"/> characters, the rest are dropped.
/// </summary>
public sealed class TypedCharacters
{
    private readonly int[] items = new int[InputState.TypedLimit];

    public int Count { get; private set; }
    public int this[int index] => index < Count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(int codePoint)
    {
        if (Count < items.Length) items[Count++] = codePoint;
    }

    public void Clear() => Count = 0;

    /// <summary>The characters as text, for a recording; characters a script line cannot hold (line breaks, other controls) are left out.</summary>
    public string ToLine()
    {
        var b = new System.Text.StringBuilder(Count);
        for (int i = 0; i < Count; i++)
            if (System.Text.Rune.IsValid(items[i]) && !System.Text.Rune.IsControl(new System.Text.Rune(items[i])))
                b.Append(new System.Text.Rune(items[i]).ToString());
        return b.ToString();
    }
}

/// <summary>
/// The input of one frame as a person gives it: the pointer in window pixels (origin top-left) and its button as
/// they are now, the keys pressed since the last frame, a cancelled press, and whether the window has the focus.
/// A window also hands on the samples it read before now (<see cref="Earlier"/>), so that no press or release
/// between two frames is lost and a fast stroke can be followed.
/// </summary>
public record struct FrameInput(Vector2 Pointer, bool Held, FrameKeys Keys = FrameKeys.None, bool Cancel = false)
{
    /// <summary>The window lost the focus or is minimised (the game pauses its clock).</summary>
    public bool Unfocused { get; init; }

    /// <summary>The samples read since the last frame, oldest first, before <see cref="Pointer"/> and <see cref="Held"/>; null for none.</summary>
    public PointerSamples? Earlier { get; init; }

    /// <summary>The characters typed since the last frame, oldest first; null for none.</summary>
    public TypedCharacters? Typed { get; init; }

    /// <summary>The mouse wheel's turn since the last frame, in notches: positive away from the player (up).</summary>
    public float Wheel { get; init; }

    /// <summary>The pointer has left the window (it hovers over nothing of the game's).</summary>
    public bool PointerOutside { get; init; }

    public readonly bool Back => (Keys & FrameKeys.Back) != 0;

    /// <summary>Hands the frame's input to the world, turning points to the engine's bottom-left origin.</summary>
    public readonly void ApplyTo(InputState input)
    {
        if (Earlier is { } earlier)
            for (int i = 0; i < earlier.Count; i++)
            {
                var s = earlier[i];
                input.SetPointer(new Vector2(s.Position.X, input.ScreenHeight - s.Position.Y), s.Held);
            }
        input.SetPointer(new Vector2(Pointer.X, input.ScreenHeight - Pointer.Y), Held);
        if (Keys != FrameKeys.None)
            foreach (var k in FrameKeyNames.All)
                if ((Keys & k.Key) != 0) input.PressKey(k.Code, FrameKeyNames.ModifiersOf(k.Key));
        if (Typed is { } typed)
            for (int i = 0; i < typed.Count; i++) input.TypeCharacter(typed[i]);
        if (Wheel != 0) input.TurnWheel(Wheel);
        if (Cancel) input.CancelTouch();
        if (input.HasFocus == Unfocused) input.SetFocus(!Unfocused);
        if (input.PointerInside == PointerOutside) input.SetPointerInside(!PointerOutside);
    }
}
