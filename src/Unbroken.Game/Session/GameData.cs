using Unbroken.Engine;
using Unbroken.Rules;

namespace Unbroken.Game;

/// <summary>
/// The one record of game state that every screen shares: progress, current level, hints, sound switches, and the
/// state of the attempt on the board. Its entries are all properties, so the scene dump lists them in the order
/// given here; the attempt's (<see cref="nLink"/>, <see cref="FailLink"/>, <see cref="isfail"/>) read the board's
/// <see cref="Attempt"/> itself, so no view keeps a copy of them.
/// It keeps the name the game's design gives it.
/// </summary>
public sealed class GameData
{
    /// <summary>Links still to light on the board (the answer's links before the first move); 0 before a board is built.</summary>
    public int nLink => main?.attempt?.Remaining ?? 0;
    public int levelPassed { get; set; }
    public int cLevel { get; set; }
    public int bestScore { get; set; }
    public int isSoundOn { get; set; }
    public int isSfxOn { get; set; }
    public int tipRemain { get; set; }
    public MainScript? main { get; set; }
    /// <summary>
    /// Whether the stroke is stuck short of the point last moved to: it is not joined to the head, or its link was
    /// lit already (<see cref="isfail"/>). The next move that reaches a point, or an undo, clears it.
    /// </summary>
    public bool FailLink => main?.attempt is { } a && (a.IsFailed || a.LastMove == MoveResult.NotJoined);
    public bool isWin { get; set; }
    public bool isLock { get; set; }
    public string tickStartTime { get; set; } = "0";
    public List<int> lvStar { get; set; } = new(totalLevel);
    /// <summary>Whether the attempt on the board has failed: a link was travelled twice and not taken back yet.</summary>
    public bool isfail => main?.attempt?.IsFailed ?? false;
    /// <summary>The figure the puzzle screen plays instead of level <see cref="cLevel"/> (daily, endless, own, from a code); null for the levels.</summary>
    public PlayFigure? figure { get; set; }

    public const int totalLevel = 260;
    /// <summary>The record of the running world's session.</summary>
    public static GameData getInstance() => PlaySession.Current.Data;

    /// <summary>Clears the win and the lock for a fresh attempt and reloads the hint stock (the attempt's own state comes with the new attempt).</summary>
    public void resetData()
    {
        isWin = false;
        isLock = false;
        tipRemain = PrefKeys.Tips(PrefKeys.Store, PrefKeys.MostTips);
        tickStartTime = PrefKeys.Store.GetString(PrefKeys.TipStart, "0");
    }

    /// <summary>
    /// The language number used by localization: the one the player chose in the options, English (0) for a player
    /// who never chose. The system language is read but not followed.
    /// </summary>
    public int GetSystemLaguage()
    {
        _ = World.Current?.Platform.SystemLanguage;
        return GameOptions.Language;
    }

    /// <summary>Loads the saved progress, the sound switches and the player's options; run once per process by the start-up work.</summary>
    internal void LoadProgress()
    {
        var store = PrefKeys.Store;
        int sum = 0;
        for (int i = 0; i < totalLevel; i++)
        {
            int score = PrefKeys.Score(store, i);
            int star = PrefKeys.Stars(store, i);
            lvStar.Add(star);
            sum += score;
        }
        Debug.Log("bestScore is:" + sum);
        levelPassed = PrefKeys.Passed(store);
        Debug.Log("current passed level = " + levelPassed);
        cLevel = levelPassed;
        bestScore = sum;
        isSoundOn = store.GetInt(PrefKeys.Sound, 0);
        isSfxOn = store.GetInt(PrefKeys.Sfx, 0);
        GameOptions.Load(store);
    }
}
