using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The advertising and game-services clients of the running world's session, set by the host at start.</summary>
public static class Clients
{
    public static IAdvertising? Ads
    {
        get => World.Current is { } w ? PlaySession.Of(w).Ads : null;
        set => PlaySession.Current.Ads = value;
    }

    public static IGameServices? GameServices
    {
        get => World.Current is { } w ? PlaySession.Of(w).Scores : null;
        set => PlaySession.Current.Scores = value;
    }
}
