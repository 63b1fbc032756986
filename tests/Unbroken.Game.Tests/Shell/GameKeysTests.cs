/*
 * Checks the key table of GameKeys from both sides: ActionOf turns a key and its modifiers into an
 * action, and KeyOf gives the key that names an action. Each row of the first test also goes
 * through an InputState, so what Down reports within a frame has to agree with the mapping.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class GameKeysTests
{
    private static readonly GameAction[] Actions = [GameAction.Undo, GameAction.Retry, GameAction.Hint];

    [Theory]
    [InlineData(KeyCode.U, KeyModifiers.None, GameAction.Undo)]
    [InlineData(KeyCode.U, KeyModifiers.Control, GameAction.Undo)]
    [InlineData(KeyCode.Z, KeyModifiers.Control, GameAction.Undo)]
    [InlineData(KeyCode.Z, KeyModifiers.None, GameAction.None)]
    [InlineData(KeyCode.R, KeyModifiers.None, GameAction.Retry)]
    [InlineData(KeyCode.R, KeyModifiers.Control, GameAction.None)]
    [InlineData(KeyCode.H, KeyModifiers.None, GameAction.Hint)]
    [InlineData(KeyCode.H, KeyModifiers.Control, GameAction.None)]
    // The window hands its Backspace on as an undo as well; the key alone only deletes in a text field.
    [InlineData(KeyCode.Backspace, KeyModifiers.None, GameAction.None)]
    [InlineData(KeyCode.Escape, KeyModifiers.None, GameAction.None)]
    public void A_key_does_its_action_only_with_the_modifiers_it_wants(KeyCode key, KeyModifiers modifiers, GameAction action)
    {
        Assert.Equal(action, GameKeys.ActionOf(key, modifiers));
        var input = new InputState();
        input.PressKey(key, modifiers);
        input.BeginFrame();
        // Exactly the expected action may be down. For a row that expects None all three must be
        // up, since None is not in Actions.
        foreach (var a in Actions) Assert.Equal(a == action, GameKeys.Down(input, a));
    }

    [Fact]
    public void The_key_that_names_an_action_does_it_and_only_undo_repeats()
    {
        // KeyOf has to give a key that works without modifiers, so Z could not stand for Undo
        // here.
        foreach (var a in Actions) Assert.Equal(a, GameKeys.ActionOf(GameKeys.KeyOf(a), KeyModifiers.None));
        Assert.Equal([GameAction.Undo], Actions.Where(GameKeys.Repeats));
    }
}
