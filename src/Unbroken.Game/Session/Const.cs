namespace Unbroken.Game;

/// <summary>Class-wide settings fixed for the process; only the leaderboard identifier is read. It keeps the name the game's design gives it.</summary>
public static class Const
{
    /// <summary>The online leaderboard's identifier, from the settings file.</summary>
    public static string LEADER_BOARD_ID => Settings.Current.LeaderboardId;
}
