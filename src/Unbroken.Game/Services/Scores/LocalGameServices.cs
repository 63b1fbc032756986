using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The desktop's game-services client: a local player named after the OS account (until the player chooses a name in
/// the settings), the leaderboard kept in the
/// progress file (each player's best), and the leaderboard and achievements views as overlays above every screen.
/// There are no friends and no achievements. Completions are delivered on the frame loop, a frame after the call.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public const int TopRows = 8;
    public const int MaxNameLength = 32;
    public const string DefaultPlayerName = "Player";

    private readonly World world;
    private readonly Func<string> playerName;
    private readonly bool enabled;
    private readonly string leaderboardId;
    private LeaderboardTable? table;
    private GameObject? layer;
    private LeaderboardView? leaderboardView;
    private AchievementsView? achievementsView;

    /// <param name="world">The running world: its store holds the leaderboard, its frame loop delivers the completions.</param>
    /// <param name="playerName">Names the local player at sign-in; the OS account by default.</param>
    /// <param name="enabled">Whether sign-in succeeds; the settings' sign-in switch by default.</param>
    /// <param name="leaderboardId">The board the views show; the settings' leaderboard by default.</param>
    public LocalGameServices(World world, Func<string>? playerName = null, bool? enabled = null, string? leaderboardId = null)
    {
        this.world = world;
        this.playerName = playerName ?? (() => Environment.UserName);
        this.enabled = enabled ?? Settings.Current.SignIn;
        this.leaderboardId = leaderboardId ?? Const.LEADER_BOARD_ID;
    }

    /// <summary>The signed-in player's name; null before sign-in.</summary>
    public string? LocalPlayer { get; private set; }

    public bool IsAuthenticated => LocalPlayer is not null;

    public IReadOnlyList<string> Friends { get; } = [];

    /// <summary>The leaderboards, opened on first use.</summary>
    public LeaderboardTable Table => table ??= new LeaderboardTable(world.Store);

    public void Authenticate(Action<bool> completion)
    {
        Post(() =>
        {
            if (!enabled)
            {
                Debug.Log("game services: sign-in is turned off");
                completion(false);
                return;
            }
            if (LocalPlayer is null)
            {
                LocalPlayer = ChosenName(world.Store) ?? PlayerName(playerName);
                Debug.Log("game services: local player signed in");
            }
            completion(true);
        });
    }

    public void LoadFriends(Action<bool> completion) => Post(() => completion(IsAuthenticated));

    public void LoadAchievements(Action<Achievement[]> completion) => Post(() => completion([]));

    public void LoadAchievementDescriptions(Action<AchievementDescription[]> completion) => Post(() => completion([]));

    public void ReportScore(long score, string leaderboardId, Action<bool> completion)
    {
        var player = LocalPlayer;
        bool ok = player is not null && !string.IsNullOrEmpty(leaderboardId) && Table.Submit(leaderboardId, player, score);
        Post(() => completion(ok));
    }

    /// <summary>The local board keeps totals: the result's new total goes on it.</summary>
    public void ReportResult(WinResult result, WinChanges changes, string leaderboardId, Action<bool> completion) =>
        ReportScore(changes.Total, leaderboardId, completion);

    /// <summary>The local board keeps totals only: nothing is timed.</summary>
    public void LevelClockStarted(int level, Func<IReadOnlyList<int>> stroke) { }

    /// <summary>No achievements exist, so no progress can be posted.</summary>
    public void ReportProgress(string achievementId, double progress, Action<bool> completion) => Post(() => completion(false));

    /// <summary>The player's lines on the local board move to the new name.</summary>
    public void SetPlayerName(string name)
    {
        if (LocalPlayer is not { } old) return;
        var now = CleanName(name);
        if (now == old) return;
        LocalPlayer = now;
        if (!Table.Rename(old, now)) Debug.LogWarning("leaderboard: the new name waits until the progress file takes it");
    }

    /// <summary>The store key of the name the player chose in the settings; without it, the account's name stands.</summary>
    public const string ChosenNameKey = "playerName";

    /// <summary>The name the player chose in the settings, cleaned; null when they chose none (or only blanks).</summary>
    public static string? ChosenName(PreferenceStore? store)
    {
        var chosen = Unbroken.Scores.Contract.PlayerNames.Clean(store?.GetString(ChosenNameKey, "") ?? "");
        return chosen.Length == 0 ? null : chosen;
    }

    /// <summary>The name the player goes by: the one chosen in the settings, or the account's.</summary>
    public static string NameOf(PreferenceStore? store, Func<string>? account = null) => ChosenName(store) ?? PlayerName(account ?? (() => Environment.UserName));

    public void ShowLeaderboardUI()
    {
        if (!IsAuthenticated) return;
        EnsureLayer();
        var top = Table.Top(leaderboardId, TopRows);
        var own = Table.Find(leaderboardId, LocalPlayer!);
        leaderboardView!.Show(top, own, LocalPlayer!);
    }

    public void ShowAchievementsUI()
    {
        if (!IsAuthenticated) return;
        EnsureLayer();
        achievementsView!.Show();
    }

    /// <summary>
    /// A name fit for a board line, cleaned as the scores service cleans it (no control, formatting or hidden
    /// characters, no blank-looking letters, at most 32 characters); the default name for one that shows as blank.
    /// </summary>
    public static string CleanName(string? raw)
    {
        var s = Unbroken.Scores.Contract.PlayerNames.Clean(raw);
        return s.Length == 0 ? DefaultPlayerName : s;
    }

    /// <summary>The name <paramref name="playerName"/> gives, cleaned; the default name where the system will not tell one.</summary>
    public static string PlayerName(Func<string> playerName)
    {
        try { return CleanName(playerName()); }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException or System.Security.SecurityException)
        {
            return DefaultPlayerName;
        }
    }

    private void Post(Action a)
    {
        EnsureLayer();
        layer!.GetComponent<ShellPump>()!.Post(a);
    }

    private void EnsureLayer()
    {
        if (layer.IsLive()) return;
        layer = ShellLayer.CreateCanvas(world, "GameServicesLayer", ShellLayer.OverlayOrder);
        world.Lifecycle.Build(() =>
        {
            leaderboardView = LeaderboardView.Build(layer);
            achievementsView = AchievementsView.Build(layer);
        });
    }
}
