using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>The advertising identifiers the puzzle screen passes on.</summary>
internal static class AdUnitsForTests
{
    public static string AppId => AdUnits.AppId;
    public static string Banner => AdUnits.Banner;
    public static string Rewarded => AdUnits.Rewarded;
}
