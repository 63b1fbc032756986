/*
 * Judges a whole level set given as text, one JSON record per line, and gathers readable failures
 * instead of stopping at the first. Check looks at the raw line endings, then has CheckRecord
 * parse, analyse and judge each line on its own, in parallel. The results are merged in file
 * order, and the rules that compare levels with each other run only when every record could be
 * read, because they go by position. Indexes are zero-based in the code and one-based in the
 * messages.
 */
using Unbroken.Forge.Analysis;
using Unbroken.Forge.Model;

namespace Unbroken.Forge.Checking;

/// <summary>The outcome of checking a level set.</summary>
public sealed record CheckReport(List<string> Failures, List<Level> Levels, List<LevelStats> Stats)
{
    /// <summary>
    /// Levels and Stats hold only the records that could be read, so their positions match the file
    /// only when none was skipped.
    /// </summary>
    public bool Passed => Failures.Count == 0;
}

/// <summary>
/// Validates a level set file against every rule: the format, each figure (graph, answer,
/// geometry), the gentle start, the rising difficulty and the variety of the set.
/// </summary>
public static class Checker
{
    public const int LevelCount = 260;
    public const int NoCrossingLevels = 40;
    public const int FirstLevelMaxLinks = 4;
    public const int GentleLevels = 10;
    /// <summary>
    /// Counted in links: an early level of up to 6 links may trap a player, one of 7 or more may
    /// not.
    /// </summary>
    public const int GentleTrapFreeAbove = 6;
    public const int FinalLevels = 10;
    public const int FinalMinLinks = 35;
    public const int FinalMaxLinks = 48;
    public const int MaxLinks = 48;
    public const double MinCorrelation = 0.9;
    /// <summary>
    /// Distance in places, inclusive: levels 1 and 31 are still compared for an equal graph, levels
    /// 1 and 32 are not.
    /// </summary>
    public const int GraphWindow = 30;

    /// <summary>The curve of the chance that a careless (random) stroke finishes: gentle first, hard at the end.</summary>
    public const int CurveBand = 26;
    public const double FirstBandMinChance = 0.6;
    public const double LastBandMaxChance = 0.03;
    /// <summary>
    /// Zero-based index, so the count of hard levels starts at level 209.
    /// </summary>
    public const int HardFrom = 208;
    public const double HardChance = 0.02;
    public const int MinHardLevels = 8;

    /// <summary>From this tenth (0-based) on, each tenth's median chance of a random finish is below the one before.</summary>
    public const int FallingFromTenth = 5;

    /// <summary>From this tenth (0-based) on, each tenth has at least <see cref="MinCrossedPerTenth"/> levels with crossings.</summary>
    public const int CrossedFromTenth = 4;
    public const int MinCrossedPerTenth = 4;

    /// <summary>
    /// From this level index on, among any <see cref="KindWindow"/> levels in a row at most
    /// <see cref="MaxOfKindInWindow"/> are looped figures on one kind of base (see <see cref="BaseKind"/>).
    /// </summary>
    public const int KindsFrom = 104;
    public const int KindWindow = 10;
    public const int MaxOfKindInWindow = 3;

    public static CheckReport Check(string text)
    {
        var failures = new List<string>();
        var levels = new List<Level>();
        var stats = new List<LevelStats>();
        if (text.Contains('\r'))
        {
            failures.Add("file: lines must end with \"\\n\" only");
        }
        // Empty text fails here too, and then counts as one empty record below.
        if (!text.EndsWith('\n') || text.EndsWith("\n\n", StringComparison.Ordinal))
        {
            failures.Add("file: must end with one \"\\n\" after the last record");
        }
        // Trimming every trailing newline keeps surplus ones from turning into empty records; a
        // blank line in the middle stays a record, so the numbering still follows the file.
        var lines = text.TrimEnd('\n').Split('\n');
        if (lines.Length != LevelCount)
        {
            failures.Add($"file: {lines.Length} records, expected {LevelCount}");
        }
        // Each parallel pass writes only slot i of these arrays, so no lock is needed, and the
        // loop below reads them after all passes have ended. That keeps the messages in level
        // order however the work was scheduled.
        var perLevel = new List<string>[lines.Length];
        var parsed = new Level?[lines.Length];
        var analysed = new LevelStats?[lines.Length];
        Parallel.For(0, lines.Length, i => (parsed[i], analysed[i], perLevel[i]) = CheckRecord(lines[i], i));
        for (var i = 0; i < lines.Length; i++)
        {
            failures.AddRange(perLevel[i].Select(e => $"level {i + 1}: {e}"));
            if (parsed[i] is { } level)
            {
                levels.Add(level);
                // Never null here: CheckRecord returns stats whenever it returns a level.
                stats.Add(analysed[i]!);
            }
        }
        // One unreadable record would shift all later levels and falsify bands and windows, so the
        // set rules are skipped then. A wrong record count alone does not skip them.
        if (levels.Count == lines.Length)
        {
            CheckSet(levels, stats, failures);
        }
        return new CheckReport(failures, levels, stats);
    }

    /// <summary>Checks the record of level index <paramref name="i"/> by itself; the level is null when it cannot be read.</summary>
    public static (Level? Level, LevelStats? Stats, List<string> Errors) CheckRecord(string line, int i)
    {
        var errors = new List<string>();
        // Looks at the raw line, so a space inside a string value counts as well; parsing goes on
        // regardless.
        if (line.Contains(' '))
        {
            errors.Add("record is not compact JSON (has spaces)");
        }
        var level = LevelFormat.ParseRecord(line, errors);
        if (level is null)
        {
            return (null, null, errors);
        }
        var stats = LevelStats.Of(level);
        CheckLevel(level, stats, i, errors);
        return (level, stats, errors);
    }

    /// <summary>
    /// The rules are independent and none ends the check, so one level can collect several
    /// messages.
    /// </summary>
    private static void CheckLevel(Level level, LevelStats s, int i, List<string> errors)
    {
        var g = level.Graph();
        var seen = new HashSet<Link>();
        foreach (var l in level.Links)
        {
            if (l.A == l.B)
            {
                errors.Add($"link {l.A + 1}-{l.B + 1} joins a point to itself");
            }
            else if (!seen.Add(l.Ordered))
            {
                // Ordered makes the direction irrelevant: 2-5 and 5-2 count as the same link.
                errors.Add($"link {l.A + 1}-{l.B + 1} is repeated");
            }
        }
        for (var p = 0; p < level.Points.Count; p++)
        {
            if (g.Degree(p) == 0)
            {
                errors.Add($"point {p + 1} has no link");
            }
        }
        if (!g.IsConnected())
        {
            errors.Add("figure is not in one piece");
        }
        if (Trails.Prove(g, level.Answer) is { } why)
        {
            errors.Add(why);
        }
        errors.AddRange(FigureRules.Check(level.Points, level.Links, crossingsAllowed: i >= NoCrossingLevels));
        if (s.Links > MaxLinks)
        {
            errors.Add($"{s.Links} links (at most {MaxLinks})");
        }
        if (i == 0 && s.Links > FirstLevelMaxLinks)
        {
            errors.Add($"first level has {s.Links} links (at most {FirstLevelMaxLinks})");
        }
        // Sampled walks can miss a trap, so an inexact result does not clear an early level even
        // when no trap was seen.
        if (i < GentleLevels && s.Links > GentleTrapFreeAbove && (s.CanTrap || !s.Exact))
        {
            errors.Add($"one of the first {GentleLevels} levels has {s.Links} links and can trap a player");
        }
        // Counts back from the expected set size, not the actual one: indexes 250 to 259 are
        // levels 251 to 260. Both link limits are inclusive.
        if (i >= LevelCount - FinalLevels && (s.Links < FinalMinLinks || s.Links > FinalMaxLinks))
        {
            errors.Add($"one of the last {FinalLevels} levels has {s.Links} links (expected {FinalMinLinks} to {FinalMaxLinks})");
        }
    }

    private static void CheckSet(List<Level> levels, List<LevelStats> stats, List<string> failures)
    {
        var rho = SetStats.DifficultyCorrelation(stats);
        if (rho < MinCorrelation)
        {
            failures.Add($"set: difficulty rank correlation {rho:F3} < {MinCorrelation}");
        }
        // A median lets single levels stray from the curve as long as the band as a whole keeps to
        // it.
        var first = SetStats.Median(stats.Take(CurveBand).Select(s => s.Chance));
        if (first < FirstBandMinChance)
        {
            failures.Add($"set: levels 1-{CurveBand} have a median random-finish chance of {first:F3} (at least {FirstBandMinChance})");
        }
        var last = SetStats.Median(stats.Skip(stats.Count - CurveBand).Select(s => s.Chance));
        if (last > LastBandMaxChance)
        {
            failures.Add($"set: levels {stats.Count - CurveBand + 1}-{stats.Count} have a median random-finish chance of {last:F3} (at most {LastBandMaxChance})");
        }
        var hard = stats.Skip(HardFrom).Count(s => s.Chance <= HardChance);
        if (hard < MinHardLevels)
        {
            failures.Add($"set: {hard} of levels {HardFrom + 1}-{stats.Count} have a random-finish chance at or below {HardChance} (at least {MinHardLevels})");
        }
        // Each tenth is compared with the one before it, so the starting index must be at least 1.
        // An equal median fails too, since the chance has to fall strictly.
        var tenths = SetStats.Tenths(stats);
        for (var t = FallingFromTenth; t < tenths.Count; t++)
        {
            var (from, part) = tenths[t];
            var (before, earlier) = tenths[t - 1];
            var median = SetStats.Median(part.Select(s => s.Chance));
            var previous = SetStats.Median(earlier.Select(s => s.Chance));
            if (median >= previous)
            {
                failures.Add($"set: levels {from + 1}-{from + part.Count} have a median random-finish chance of {median:F3}, not below the {previous:F3} of levels {before + 1}-{before + earlier.Count}");
            }
        }
        for (var t = CrossedFromTenth; t < tenths.Count; t++)
        {
            var (from, part) = tenths[t];
            // A level counts once, however many crossings it has.
            var crossed = part.Count(s => s.Crossings > 0);
            if (crossed < MinCrossedPerTenth)
            {
                failures.Add($"set: {crossed} of levels {from + 1}-{from + part.Count} have crossings (at least {MinCrossedPerTenth})");
            }
        }
        CheckKinds(levels.Select(BaseKind.Of).ToList(), failures);
        // Built once per level because the loops below visit every pair, 33,670 of them for 260
        // levels.
        var shapes = levels.Select(l => new Shape(l.Points.Count, l.Links)).ToList();
        for (var i = 0; i < levels.Count; i++)
        {
            for (var j = i + 1; j < levels.Count; j++)
            {
                // The hash is a cheap filter before the costly comparison, which relies on equal
                // graphs having equal hashes. The same figure is refused at any distance, the same
                // graph only within the window, and a pair gets at most one message.
                if (shapes[i].Hash == shapes[j].Hash && FigureMatch.SameFigure(levels[i], shapes[i], levels[j], shapes[j]))
                {
                    failures.Add($"set: levels {i + 1} and {j + 1} show the same figure");
                }
                else if (j - i <= GraphWindow && shapes[i].Hash == shapes[j].Hash && shapes[i].IsomorphicTo(shapes[j]))
                {
                    failures.Add($"set: levels {i + 1} and {j + 1} have the same graph within {GraphWindow} places");
                }
            }
        }
    }

    /// <summary>
    /// The variety of the late game: no window of <see cref="KindWindow"/> levels from
    /// <see cref="KindsFrom"/> on holds more than <see cref="MaxOfKindInWindow"/> looped figures
    /// on one kind of base. Each kind is named once, with its first crowded window.
    /// </summary>
    public static void CheckKinds(IReadOnlyList<string?> kinds, List<string> failures)
    {
        var named = new HashSet<string>();
        // The first window covers levels 105 to 114; a list with fewer than 114 entries has no
        // full window and passes.
        for (var from = KindsFrom; from + KindWindow <= kinds.Count; from++)
        {
            // Null kinds are left out. The count is tested before named.Add, so a kind is marked
            // only once it is really crowded: at levels 105, 107, 110 and 113 it makes four in one
            // window and is reported. The query is lazy and Add changes the set, so it must be
            // enumerated just once.
            var crowded = Enumerable.Range(from, KindWindow)
                .Where(i => kinds[i] is not null)
                .GroupBy(i => kinds[i]!)
                .Where(g => g.Count() > MaxOfKindInWindow && named.Add(g.Key));
            foreach (var g in crowded)
            {
                failures.Add($"set: levels {string.Join(", ", g.Select(i => i + 1))} within {KindWindow} places are all looped figures on a {g.Key} (at most {MaxOfKindInWindow})");
            }
        }
    }
}
