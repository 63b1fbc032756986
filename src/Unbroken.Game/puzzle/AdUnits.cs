namespace Unbroken.Game;

/// <summary>The advertising identifiers the puzzle screen passes to the advertising client.</summary>
internal static class AdUnits
{
    public const string AppId = "unbroken-desktop";
    public const string Banner = "unbroken-banner";
    public const string Rewarded = "unbroken-rewarded";
}
