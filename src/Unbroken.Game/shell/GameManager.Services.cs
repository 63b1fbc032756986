namespace Unbroken.Game;

// Placeholder game-services wrapper; the full version replaces this file.
public sealed partial class GameManager
{
    public void initGameCenter() { }
    public void submitGameCenter() { }
    public void ShowLeaderboard() { }
    public void ShowAchievements() { }
}
