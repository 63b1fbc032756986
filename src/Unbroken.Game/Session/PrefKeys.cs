using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>Every key of the preference store, and the store itself.</summary>
public static class PrefKeys
{
    public const string LevelPassed = "levelPassed";
    public const string Sound = "sound";
    public const string Sfx = "sfx";
    public const string TipRemain = "tipRemain";
    public const string TipStart = "tipStart";
    /// <summary>The clock the "tipStart" stamp counts in: "utc" for universal time; absent (earlier versions), local time.</summary>
    public const string TipStartBasis = "tipStartBasis";

    /// <summary>The daily figure: best seconds and stars per date (yyyymmdd), the streak of days in a row and its last day.</summary>
    public static string DailyBest(int day) => "dailyBest_" + day;
    public static string DailyStars(int day) => "dailyStars_" + day;
    public const string DailyStreak = "dailyStreak";
    public const string DailyLast = "dailyLast";
    /// <summary>The last endless figure solved.</summary>
    public const string EndlessReached = "endlessReached";

    private static readonly string[] scoreKeys = Enumerable.Range(0, GameData.totalLevel).Select(i => "levelScore_" + i).ToArray();
    private static readonly string[] starKeys = Enumerable.Range(0, GameData.totalLevel).Select(i => "levelStar_" + i).ToArray();

    public static string LevelScore(int level) => level >= 0 && level < scoreKeys.Length ? scoreKeys[level] : "levelScore_" + level;
    public static string LevelStar(int level) => level >= 0 && level < starKeys.Length ? starKeys[level] : "levelStar_" + level;

    /// <summary>The largest stock of hints: a new player's.</summary>
    public const int MostTips = 3;

    // Stored values read as the nearest value the game can write (an edited or damaged file may hold any number), so a
    // stock never goes below empty and a sum of the 260 best scores cannot overflow.

    /// <summary>The best score of a level: 0 to the clock's 120 seconds.</summary>
    public static int Score(PreferenceStore store, int level) => Math.Clamp(store.GetInt(LevelScore(level), 0), 0, MainScript.ClockSeconds);

    /// <summary>The stars of a level's best result: 0 to 3.</summary>
    public static int Stars(PreferenceStore store, int level) => Math.Clamp(store.GetInt(LevelStar(level), 0), 0, 3);

    /// <summary>The highest unlocked level: 0 to the last level.</summary>
    public static int Passed(PreferenceStore store) => Math.Clamp(store.GetInt(LevelPassed, 0), 0, GameData.totalLevel - 1);

    /// <summary>Hints left: 0 to <see cref="MostTips"/>.</summary>
    public static int Tips(PreferenceStore store, int defaultValue) => Math.Clamp(store.GetInt(TipRemain, defaultValue), 0, MostTips);

    /// <summary>The running world's store.</summary>
    public static PreferenceStore Store => World.Current?.Store ?? throw new InvalidOperationException("no world is running");
}
