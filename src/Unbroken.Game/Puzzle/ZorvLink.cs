using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>A link of the board, on the "mc" child of a link object: 0 unlit, 1 lit, 2 travelled a second time (the failure). It keeps the name the game's design gives it.</summary>
public sealed class ZorvLink : ColourFade
{
    public int state;

    public static Color Unlit => BoardPalette.Current.Idle;
    public static Color Lit => BoardPalette.Current.Lit;
    public static Color Failed => BoardPalette.Current.Failed;

    /// <summary>Sets the state and fades the line to its colour (state 2 shows the link the attempt failed on).</summary>
    public void changeState(int state_)
    {
        state = state_;
        // With reduced motion the failure shows at once, in place of the shake that draws the eye to it.
        if (state_ == 2 && Motion.Still) ShowStateColour();
        else FadeTo(StateColour);
    }

    protected override Color StateColour => state switch { 1 => Lit, 2 => Failed, _ => Unlit };
}
