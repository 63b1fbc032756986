using System.Globalization;
using Unbroken.Engine;
using Unbroken.Forge.Play;
using Unbroken.Rules;

namespace Unbroken.Game;

/// <summary>Where a figure played on the puzzle screen comes from, when it is not a level of the set.</summary>
public enum FigureKind { Daily, Endless, Own, Code }

/// <summary>
/// A figure the puzzle screen plays instead of level <c>cLevel</c>: its level-set line, where it came from, its
/// number (the date as yyyymmdd for the daily figure, n for endless figure n, the saved figure's id).
/// </summary>
public sealed record PlayFigure(FigureKind Kind, string Line, long Number)
{
    public static PlayFigure Daily(DateOnly day) => new(FigureKind.Daily, Forge.Play.Daily.For(day).Line, DayNumber(day));

    public static PlayFigure Endless(int n) => new(FigureKind.Endless, Forge.Play.Endless.For(n).Line, n);

    /// <summary>The number of the endless figure after figure <paramref name="n"/>: from 1, and never past the last number there is.</summary>
    public static int AfterEndless(long n) => (int)Math.Clamp(n + 1, 1, int.MaxValue);

    /// <summary>The title the puzzle screen shows, in the current language.</summary>
    public string Title => Kind switch
    {
        FigureKind.Daily => ToDay(Number) is { } day ? FigureTexts.DailyTitle(day) : Localization.Get("dailyTitle"),
        FigureKind.Endless => Localization.Fill("figureEndless", Number.ToString(CultureInfo.InvariantCulture)),
        FigureKind.Own => Localization.Get("figureOwn"),
        _ => Localization.Get("figureShared"),
    };

    /// <summary>The date of a day number (yyyymmdd), or null when it names none.</summary>
    public static DateOnly? ToDay(long n) =>
        n > 0 && DateOnly.TryParseExact(n.ToString(CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : null;

    public static long DayNumber(DateOnly day) => day.Year * 10000L + day.Month * 100 + day.Day;

    /// <summary>The scene the puzzle screen's level button and a finished figure go back to.</summary>
    public string Home => Kind switch
    {
        FigureKind.Daily => GameScenes.Daily,
        FigureKind.Own or FigureKind.Code => GameScenes.Editor,
        _ => GameScenes.MainMenu,
    };

    /// <summary>The share code of the figure, or null when its line cannot be read.</summary>
    public string? Code()
    {
        var errors = new List<string>();
        var level = Forge.Model.LevelFormat.ParseRecord(Line, errors);
        if (level is null) return null;
        try
        {
            return ShareCode.Encode(level);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}

/// <summary>What the store keeps of the figures beyond the level set: the daily's best time, stars and streak, the endless figure reached.</summary>
public static class FigureResults
{
    /// <summary>The local date of the running world.</summary>
    public static DateOnly Today => DateOnly.FromDateTime(World.Current?.Platform.LocalNow ?? DateTime.Now);

    /// <summary>A win of a figure: keeps the best result, and for the daily figure the streak; for endless, the figure reached.</summary>
    public static void Won(PreferenceStore store, PlayFigure figure, int secondsUsed, int stars)
    {
        switch (figure.Kind)
        {
            case FigureKind.Daily:
                store.Atomically(() =>
                {
                    int day = (int)figure.Number;
                    int best = store.GetInt(PrefKeys.DailyBest(day), 0);
                    if (best == 0 || secondsUsed < best) store.SetInt(PrefKeys.DailyBest(day), Math.Max(1, secondsUsed));
                    if (stars > store.GetInt(PrefKeys.DailyStars(day), 0)) store.SetInt(PrefKeys.DailyStars(day), stars);
                    var (streak, last) = (store.GetInt(PrefKeys.DailyStreak, 0), store.GetInt(PrefKeys.DailyLast, 0));
                    if (day == last || day < last) return;
                    streak = ToDay(last) is { } l && ToDay(day) is { } d && l.AddDays(1) == d ? streak + 1 : 1;
                    store.SetInt(PrefKeys.DailyStreak, streak);
                    store.SetInt(PrefKeys.DailyLast, day);
                });
                break;
            case FigureKind.Endless:
                store.Atomically(() =>
                {
                    if (figure.Number > store.GetInt(PrefKeys.EndlessReached, 0)) store.SetInt(PrefKeys.EndlessReached, (int)figure.Number);
                });
                break;
        }
    }

    /// <summary>
    /// The streak as it stands today: the days in a row up to today or yesterday; 0 once a day was missed. A clock
    /// set back (or a flight west) shows a last day after today: the streak is still the player's, not missed.
    /// </summary>
    public static int Streak(DateOnly today)
    {
        var store = PrefKeys.Store;
        var last = ToDay(store.GetInt(PrefKeys.DailyLast, 0));
        if (last is null || last.Value < today.AddDays(-1)) return 0;
        return store.GetInt(PrefKeys.DailyStreak, 0);
    }

    /// <summary>The best seconds and stars of the daily figure of a day (0 seconds: not solved).</summary>
    public static (int Seconds, int Stars) Daily(DateOnly day)
    {
        int n = (int)PlayFigure.DayNumber(day);
        return (PrefKeys.Store.GetInt(PrefKeys.DailyBest(n), 0), PrefKeys.Store.GetInt(PrefKeys.DailyStars(n), 0));
    }

    /// <summary>The endless figure that comes next: one after the last solved, and the last there is after that.</summary>
    public static int NextEndless => PlayFigure.AfterEndless(PrefKeys.Store.GetInt(PrefKeys.EndlessReached, 0));

    private static DateOnly? ToDay(int n) => PlayFigure.ToDay(n);

    /// <summary>The figure's stars by the level rules, from its link count.</summary>
    public static int StarsFor(string line, int timeLeft)
    {
        var record = LevelRecord.Parse(line, new List<string>());
        return Stars.For(record?.Links.Count ?? 0, timeLeft);
    }
}
