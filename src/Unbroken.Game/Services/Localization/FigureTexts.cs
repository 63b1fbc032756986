using System.Globalization;
using Unbroken.Forge.Play;

namespace Unbroken.Game;

/// <summary>The words of the figure screens in the current language: dates, figure titles and the editor's verdicts.</summary>
public static class FigureTexts
{
    /// <summary>A date in full ("Wednesday 4 March 2026"), the names from the text tables.</summary>
    public static string DateLong(DateOnly day) =>
        Localization.Fill("dateLong", Name("weekdays", (int)day.DayOfWeek, 7, day.ToString("dddd", CultureInfo.InvariantCulture)),
            NumberText.Of(day.Day), Name("months", day.Month - 1, 12, day.ToString("MMMM", CultureInfo.InvariantCulture)), NumberText.Of(day.Year));

    /// <summary>The title of the daily figure of a day ("Daily 4 Mar").</summary>
    public static string DailyTitle(DateOnly day) =>
        Localization.Fill("figureDaily", NumberText.Of(day.Day), Name("monthsShort", day.Month - 1, 12, day.ToString("MMM", CultureInfo.InvariantCulture)));

    /// <summary>The verdict's headline.</summary>
    public static string Headline(Verdict v) => Localization.GetOr(v.Key, v.Headline, Numbers(v.Numbers));

    /// <summary>What a mark on the figure says.</summary>
    public static string Mark(FigureMark m) => Localization.GetOr(m.Key, m.Text, Numbers(m.Numbers));

    /// <summary>
    /// The verdict's second line, which adds to the headline: the other things marked on the figure; else what to
    /// do about the headline's fault; else how big the figure is (before its first line, how placing works).
    /// </summary>
    public static string Detail(Verdict v, int points, int links)
    {
        var others = v.Marks.Where((m, i) => i != v.Restated).Select(Mark).Distinct().Take(3).ToList();
        if (others.Count > 0) return string.Join(" · ", others);
        var hint = v.Key switch
        {
            "verdictParts" => Localization.Get("hintParts"),
            "verdictOdd" => Localization.Get("hintOdd"),
            "verdictLone" or "verdictLoneOne" => Localization.Get("hintLone"),
            "verdictTooBig" => Localization.Fill("hintTooBig", NumberText.Of(points), NumberText.Of(links)),
            _ => null,
        };
        if (hint is not null) return hint;
        if (links == 0) return Localization.Get("editorHint");
        return Localization.Fill(links == 1 ? "editorCountsOne" : "editorCounts", NumberText.Of(points), NumberText.Of(links));
    }

    private static string[] Numbers(int[] numbers) => Array.ConvertAll(numbers, NumberText.Of);

    /// <summary>Entry i of a comma-separated list of names in the tables, or the given text when the list is not whole.</summary>
    private static string Name(string key, int i, int count, string otherwise)
    {
        var names = Localization.Get(key).Split(',');
        return names.Length == count && names[i].Trim().Length > 0 ? names[i].Trim() : otherwise;
    }
}
