using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>The one record of game state that every screen shares: progress, current level, hints, sound switches, attempt flags.</summary>
public sealed class GameData
{
    public int nLink;
    public int levelPassed;
    public int cLevel;
    public int bestScore;
    public int isSoundOn;
    public int isSfxOn;
    public int tipRemain;
    public MainScript? main;
    public bool FailLink;
    public bool isWin;
    public bool isLock;
    public string tickStartTime = "0";
    public List<int> lvStar = new(totalLevel);
    public bool isfail;
    /// <summary>The figure the puzzle screen plays instead of level <see cref="cLevel"/> (daily, endless, own, from a code); null for the levels.</summary>
    public PlayFigure? figure;

    public const int totalLevel = 260;
    /// <summary>The record of the running world's session.</summary>
    public static GameData getInstance() => PlaySession.Current.Data;

    /// <summary>Starts a fresh attempt and reloads the hint stock.</summary>
    public void resetData()
    {
        FailLink = false;
        isWin = false;
        isLock = false;
        isfail = false;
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
