using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>A link of the board, on the "mc" child of a link object: 0 unlit, 1 lit, 2 travelled a second time (the failure).</summary>
public sealed class ZorvLink : ColourFade
{
    public int state;

    public static readonly Color Unlit = new(1f, 1f, 1f, 1f);
    public static readonly Color Lit = new(0.2f, 0.6f, 0.8f, 1f);
    public static readonly Color Failed = new(1f, 0f, 0f, 1f);

    /// <summary>Sets the state and fades the line to its colour; state 2 fails the attempt.</summary>
    public void changeState(int state_)
    {
        state = state_;
        var data = GameData.getInstance();
        if (state_ == 2) data.isfail = true;
        FadeTo(state_ switch { 1 => Lit, 2 => Failed, _ => Unlit });
        if (state_ == 2) data.FailLink = true;
    }
}
