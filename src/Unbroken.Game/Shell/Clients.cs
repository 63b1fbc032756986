namespace Unbroken.Game;

/// <summary>The process's advertising and game-services clients, set by the host at start.</summary>
public static class Clients
{
    public static IAdvertising? Ads { get; set; }
    public static IGameServices? GameServices { get; set; }
}
