namespace Unbroken.Game;

/// <summary>The controller of the puzzle screen (placeholder until the puzzle screen lands).</summary>
public sealed class MainScript : ScreenController
{
}
