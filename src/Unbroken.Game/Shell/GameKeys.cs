using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>What the game's own keys do.</summary>
public enum GameAction
{
    None,
    /// <summary>Takes the last move of the stroke back (in the editor, the last change).</summary>
    Undo,
    /// <summary>Starts the level again.</summary>
    Retry,
    /// <summary>Asks for a hint.</summary>
    Hint,
}

/// <summary>
/// The keys of the game's actions, in one place: U and Ctrl+Z undo, R retries and H asks for a hint (neither with
/// Ctrl held). Held, the undo keys repeat as the system repeats keys. The window's Backspace undoes too, and is at
/// once the text field's delete key: the window hands it on as both, since the scripts' <c>key backspace</c> only
/// deletes a character.
/// </summary>
public static class GameKeys
{
    /// <summary>Each key with the modifiers it wants (null: whatever is held) and what it does.</summary>
    private static readonly (KeyCode Key, KeyModifiers? Modifiers, GameAction Action)[] Keys =
    [
        (KeyCode.U, null, GameAction.Undo),
        (KeyCode.Z, KeyModifiers.Control, GameAction.Undo),
        (KeyCode.R, KeyModifiers.None, GameAction.Retry),
        (KeyCode.H, KeyModifiers.None, GameAction.Hint),
    ];

    /// <summary>What the key does, pressed with <paramref name="modifiers"/> held.</summary>
    public static GameAction ActionOf(KeyCode key, KeyModifiers modifiers)
    {
        foreach (var k in Keys)
            if (k.Key == key && (k.Modifiers is null || k.Modifiers == modifiers)) return k.Action;
        return GameAction.None;
    }

    /// <summary>The first key of the action, pressed alone: what a host that names actions (a script's <c>key undo</c>) presses.</summary>
    public static KeyCode KeyOf(GameAction action)
    {
        foreach (var k in Keys)
            if (k.Action == action) return k.Key;
        return KeyCode.None;
    }

    /// <summary>Whether the action goes on while its key is held, at the system's key repeat.</summary>
    public static bool Repeats(GameAction action) => action == GameAction.Undo;

    /// <summary>Whether a key of the action went down for this frame (never while a text field holds the keyboard).</summary>
    public static bool Down(InputState input, GameAction action)
    {
        foreach (var k in Keys)
        {
            if (k.Action != action) continue;
            if (k.Modifiers is { } m ? input.GetKeyDown(k.Key, m) : input.GetKeyDown(k.Key)) return true;
        }
        return false;
    }

    /// <summary>
    /// Ctrl+Q went down for this frame: the key that ends the game from any screen, heard even while a text field
    /// holds the keyboard.
    /// </summary>
    public static bool Quit(InputState input) => input.GetCapturedKeyDown(QuitKey, QuitModifiers);

    /// <summary>The quit key and what is held with it.</summary>
    public const KeyCode QuitKey = KeyCode.Q;
    public const KeyModifiers QuitModifiers = KeyModifiers.Control;

    /// <summary>A key of <see cref="GameAction.Undo"/> went down for this frame.</summary>
    public static bool Undo => Down(World.Current!.Input, GameAction.Undo);

    /// <summary>A key of <see cref="GameAction.Retry"/> went down for this frame.</summary>
    public static bool Retry => Down(World.Current!.Input, GameAction.Retry);

    /// <summary>A key of <see cref="GameAction.Hint"/> went down for this frame.</summary>
    public static bool Hint => Down(World.Current!.Input, GameAction.Hint);
}
