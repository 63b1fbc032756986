/*
 * Loads the english and spanish tables through TextTable.Load and holds them against a hand-kept
 * list of keys, against the keys CodeKeys.Find reads out of the sources, and against each other.
 * Further tests look at the values: line and length limits, leftover backslashes, places for
 * numbers, and lists of names. Each test loads its tables afresh and shares nothing that changes,
 * so the tests can run in whatever order. Where several entries can be wrong at once, the
 * offenders are usually gathered first, so that one failure names them together.
 */
using System.Text.RegularExpressions;

namespace Unbroken.Content.Tests;

public class TextTableTests
{
    /// <summary>Every key the screens look up.</summary>
    public static readonly string[] RequiredKeys =
    [
        "btnStart", "btnMore", "btnReview", "titleImageName", "btnQuit", "quitTitle",
        "level", "lb_ins", "btnRetry", "btnReturn",
        "levelComplete", "continue",
        "askTip", "btnyes", "btnno", "nextTip", "seconds",
        "totalScore",
        "menuMusic", "menuSfx", "btnShop", "btnGC", "btnPolicy",
        "shopTitle", "shopBody", "policyTitle", "policyBody", "close",
        "levelsTitle", "btnBack", "btnMenu", "hintTitle",
        "leaderboardTitleLocal", "leaderboardTitleOnline", "leaderboardEmpty", "leaderboardYou",
        "achievementsTitle", "achievementsNone",
        "adTitle", "adCountdown", "adSkip", "adReward",
        "adTip1", "adTip2", "adTip3", "adTip4", "adTip5", "adTip6", "adTip7", "adTip8",
        "stars", "locked",
        // The daily figure, endless play and the figure editor.
        "btnDaily", "btnEndless", "btnEditor", "dailyTitle", "dailyBest", "dailyNotYet", "streakNone", "streakOne", "streakDays",
        "btnCopyCode", "codeCopied", "dateLong", "weekdays", "months", "monthsShort", "figureDaily", "figureEndless", "figureOwn", "figureShared",
        "editorTitle", "btnDelete", "btnClear", "btnTest", "btnSave", "btnMine", "btnPlayCode", "editorHint", "editorCounts", "editorCountsOne",
        "verdictEmpty", "verdictJoin", "verdictParts", "verdictOdd", "verdictLoneOne", "verdictLone", "verdictTooBig", "verdictNoStroke",
        "verdictHardOne", "verdictHard", "verdictRinged", "verdictAnywhere", "hintParts", "hintOdd", "hintLone", "hintTooBig",
        "ruleClose", "ruleOnLink", "ruleOverlap", "ruleFlat", "ruleFlatCrossing", "ruleCrossingNearPoint", "ruleSmall", "ruleBox",
        "editorTaken", "editorFull", "editorSelect", "editorNotYet", "editorSaveRefused", "editorSaved", "editorSavedAs", "editorSaveFailed",
        "editorCodeRefused", "editorCodeCopied", "codeRefused", "editorOpened", "figureName", "mineTitle", "mineHelp", "mineEmpty",
        "btnOpen", "btnRename", "nameSaveTitle", "nameRenameTitle", "nameHelp", "btnNameOk", "btnNameCancel", "editorRenamed",
        // The settings panel and the other ways to play.
        "btnSettings", "settingsTitle", "optLanguage", "langEnglish", "langSpanish", "optPalette", "paletteStandard", "paletteSafe",
        "optMusicVolume", "optSfxVolume", "volumePercent", "optReducedMotion", "optLargeText", "optFullScreen",
        // A page no browser took.
        "linkTitle", "linkBody", "btnLinkCopy", "linkCopied",
    ];

    /// <summary>
    /// Pairs a table's file name, without ".txt", with the sprite name its titleImageName must
    /// hold. MemberData passes both values of a row, so a test that needs just the language still
    /// has to take the second, as "_".
    /// </summary>
    public static TheoryData<string, string> Languages => new() { { "english", "title_en" }, { "spanish", "title_es" } };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Table_holds_every_required_key_once_with_a_value(string language, string titleSprite)
    {
        var table = TextTable.Load(language);

        // Load keeps the first value of a repeated key and records the repeat in DuplicateKeys.
        // With "close=A" followed by "close=B" the table answers "A", and only this list shows
        // that a second line was ignored.
        Assert.Empty(table.DuplicateKeys);
        // Values are trimmed on loading, so a line such as "close=   " yields an empty string and
        // counts as missing.
        var missing = RequiredKeys.Where(k => !table.Entries.TryGetValue(k, out var v) || v.Length == 0).ToList();
        Assert.True(missing.Count == 0, $"{language}: missing or empty: {string.Join(", ", missing)}");
        // The expected name differs by language, so a table that took over the other language's
        // title_en or title_es fails here although the key has a value.
        Assert.Equal(titleSprite, table["titleImageName"]);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_line_with_an_equals_sign_is_a_real_entry(string language, string _)
    {
        // A comment or stray text with '=' in it would turn into a junk key.
        var table = TextTable.Load(language);
        // EntryLines holds only lines with an '=', so IndexOf cannot give -1 here. The key is cut
        // and trimmed as Load does it: "# size = 3" gives "# size", which the pattern refuses for
        // its '#' and its blank.
        var bad = table.EntryLines
            .Where(l => !Regex.IsMatch(l.Text[..l.Text.IndexOf('=')].Trim(), "^[A-Za-z][A-Za-z0-9_]*$"))
            .Select(l => $"line {l.Line}: {l.Text}")
            .ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    /// <summary>
    /// Goes from the sources to the tables, so a key newly named in code is checked without being
    /// added to RequiredKeys. The scan needs the source tree: CodeKeys looks for Unbroken.slnx
    /// upwards from the test's folder and throws if there is none.
    /// </summary>
    [Fact]
    public void Every_key_the_code_names_is_in_both_tables()
    {
        var used = CodeKeys.Find();
        // The scan itself must keep finding the keys of each kind of use, or a silent miss would pass everything.
        foreach (var known in new[] { "btnStart", "askTip", "totalScoreLine", "editorCountsOne", "policyBodyOnline", "btnPolicy",
                     "nameSaveTitle", "leaderboardLoading", "verdictOdd", "btnPlayCode", "hintTitle", "levelComplete" })
            Assert.True(used.ContainsKey(known), "the scan of the sources no longer finds " + known);
        // The names above notice when particular uses are no longer recognised; this floor notices
        // a broad loss. Exactly 100 keys is already too few.
        Assert.True(used.Count > 100, $"the scan found only {used.Count} keys");
        foreach (var language in new[] { "english", "spanish" })
        {
            var table = TextTable.Load(language);
            // The lookup is ordinal, so a difference in case alone makes a key missing. The value
            // of each pair is the file that names the key first, which tells where to look.
            var missing = used.Where(u => !table.Entries.TryGetValue(u.Key, out var v) || v.Length == 0).Select(u => $"{u.Key} ({u.Value})").ToList();
            Assert.True(missing.Count == 0, $"{language} lacks: {string.Join(", ", missing)}");
        }
    }

    /// <summary>
    /// Pins the whole text, not just the presence of "{0}". RequiredKeys has totalScore but not
    /// totalScoreLine, so a change of wording in either table must be made here as well.
    /// </summary>
    [Theory]
    [InlineData("english", "Total Score: {0}")]
    [InlineData("spanish", "Puntuación total: {0}")]
    public void The_level_pages_total_score_has_a_place_for_the_number(string language, string line)
    {
        Assert.Equal(line, TextTable.Load(language)["totalScoreLine"]);
    }

    [Fact]
    public void Spanish_has_every_english_key()
    {
        // Compares in both directions, so the two sets of keys must be equal. Values play no part:
        // an empty or untranslated one passes here.
        var en = TextTable.Load("english");
        var es = TextTable.Load("spanish");
        var missing = en.Entries.Keys.Where(k => !es.Entries.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, "spanish lacks: " + string.Join(", ", missing));
        var extra = es.Entries.Keys.Where(k => !en.Entries.ContainsKey(k)).ToList();
        Assert.True(extra.Count == 0, "only in spanish: " + string.Join(", ", extra));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Texts_fit_where_they_are_shown(string language, string _)
    {
        var table = TextTable.Load(language);

        // Load has already turned each written backslash-n into a line break, so splitting at '\n'
        // counts the lines shown: "a\nb" in the file makes two, the most allowed.
        Assert.True(table["lb_ins"].Split('\n').Length <= 2, "lb_ins is more than two lines");
        // Chosen by prefix, so a later adTip9 falls under the limit without a change here.
        foreach (var (key, value) in table.Entries.Where(e => e.Key.StartsWith("adTip", StringComparison.Ordinal)))
            Assert.True(value.Length <= 48, $"{key} is {value.Length} characters: {value}");
        // Load replaces only a backslash followed by n. A doubled one, "\\n" in the file, leaves
        // one backslash before the line break and is caught here.
        foreach (var (key, value) in table.Entries)
            Assert.DoesNotContain('\\', value);   // a stray or doubled escape would show as text
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Next_hint_label_keeps_a_blank_before_the_seconds(string language, string _)
    {
        // The screen writes nextTip, then the number, then the word: the value, after trimming,
        // has to end so that a number right after it still reads as a separate word.
        string shown = TextTable.Load(language)["nextTip"] + "180";
        // Load trims an ordinary blank at the end, which would give "in180" and fail. A zero-width
        // space (U+200B) after the blank is not trimmed, so the blank survives; the pattern wants
        // a letter, a blank, then such characters before the number.
        Assert.Matches(@"\p{L}\s\u200B*180$", shown);
    }

    [Fact]
    public void Both_languages_fill_the_same_places_and_name_every_day_and_month()
    {
        // A place the screen fills ({0}, {1}) that one language lacks would drop the number; one it has too many
        // would show as "{2}". The name lists are split at commas and taken by position.
        var en = TextTable.Load("english");
        var es = TextTable.Load("spanish");
        // Sorting lets a translation change the order: "{1} of {0}" and "{0} de {1}" both give
        // "{0} {1}". Repeats still count, so "{0} {0}" differs from "{0}". Only a single digit in
        // braces is seen as a place.
        static string Places(string v) => string.Join(" ", Regex.Matches(v, @"\{\d\}").Select(m => m.Value).Order());
        // A key found in one table only is passed over here; Spanish_has_every_english_key reports
        // it.
        var differ = en.Entries.Where(e => es.Entries.TryGetValue(e.Key, out var v) && Places(v) != Places(e.Value)).Select(e => e.Key).ToList();
        Assert.True(differ.Count == 0, "the places to fill differ: " + string.Join(", ", differ));
        // The comparison above is also satisfied when both languages lack the place, so this one
        // is required outright.
        Assert.True(en["verdictOdd"].Contains("{0}"), "the odd points' count has no place");
        foreach (var table in new[] { en, es })
            foreach (var (key, count) in new[] { ("weekdays", 7), ("months", 12), ("monthsShort", 12) })
            {
                // Split keeps empty pieces, so a doubled or trailing comma shows up: twelve months
                // with a comma at the end make thirteen names.
                var names = table[key].Split(',');
                Assert.True(names.Length == count && names.All(n => n.Trim().Length > 0), $"{key}: {table[key]}");
            }
    }
}
