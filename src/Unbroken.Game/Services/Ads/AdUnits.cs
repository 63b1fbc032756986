namespace Unbroken.Game;

/// <summary>The advertising identifiers the puzzle screen passes to the advertising client, from the game's settings.</summary>
internal static class AdUnits
{
    public static string AppId => Settings.Current.AdAppId;
    public static string Banner => Settings.Current.BannerAdUnit;
    public static string Rewarded => Settings.Current.RewardedAdUnit;
}
