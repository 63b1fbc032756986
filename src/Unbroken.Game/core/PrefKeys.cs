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

    /// <summary>The running world's store.</summary>
    public static PreferenceStore Store => World.Current?.Store ?? throw new InvalidOperationException("no world is running");
}
