namespace Unbroken.Game;

/// <summary>The advertising identifiers the puzzle screen passes to the advertising client, from the game's settings.</summary>
internal static class AdUnits
{
    public static string AppId => Settings.Current.AdAppId;
    public static string Banner => Settings.Current.BannerAdUnit;
    public static string Rewarded => Settings.Current.RewardedAdUnit;

    /// <summary>Whether a hint is paid for with a rewarded video: an advertising client is connected and the settings name its rewarded unit.</summary>
    public static bool RewardedOffered => Clients.Ads is not null && Rewarded.Length > 0;
}
