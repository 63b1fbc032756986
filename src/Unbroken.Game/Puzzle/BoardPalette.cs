using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The colours of the board's four states: an untouched point or unlit link, a lit link or visited point, the
/// head of the stroke and the link travelled twice. The standard palette is white, blue, green and red; the
/// colour-safe one (white, sky blue, amber, deep red) keeps every pair apart in lightness as well as hue, so
/// that they stay told apart without one of the three kinds of cone. The shapes (the ring on the head, the
/// cross on the failed link) are the same in both.
/// </summary>
public sealed record BoardPalette(Color Idle, Color Lit, Color Head, Color Failed)
{
    public static readonly BoardPalette Standard = new(Color.white, new Color(0.2f, 0.6f, 0.8f), new Color(0f, 1f, 0f), new Color(1f, 0f, 0f));

    public static readonly BoardPalette ColourSafe = new(Color.white, Color.Rgb(60, 158, 232), Color.Rgb(255, 181, 0), Color.Rgb(200, 26, 18));

    /// <summary>The palette the player chose (<see cref="GameOptions.ColourSafe"/>).</summary>
    public static BoardPalette Current => GameOptions.ColourSafe ? ColourSafe : Standard;
}
