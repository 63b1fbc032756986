/*
 * Runs the tool from its argument array: the first word picks a verb, and that verb's handler
 * reads its own options from the same array, does the work and returns the process exit code.
 * Handlers report a missing option by throwing, and Run turns that, like a file error, into a
 * message on the error writer. Generating writes a level file with a marks file beside it;
 * checking, statistics and the contact sheet each start by passing the text of such a file through
 * the checker. The pool verb only prints. No state is kept between calls.
 */
using System.Globalization;
using Unbroken.Forge.Analysis;
using Unbroken.Forge.Checking;
using Unbroken.Forge.Forge;
using Unbroken.Forge;
using Unbroken.LevelForge.Sheet;

namespace Unbroken.LevelForge;

/// <summary>The command line: generate, check, stats, sheet.</summary>
public static class Cli
{
    public const string Usage = """
        LevelForge generate --seed S --out FILE   write the 260-level set made from seed S, and its
                                                   difficulty marks as marks.txt beside it
        LevelForge check FILE                      check every level and the marks beside it; exit code 1 on any failure
        LevelForge stats FILE [--levels]           difficulty figures per tenth of the set (and per level)
        LevelForge sheet FILE --out PNG [--first N --count M]
                                                   draw the levels as a numbered contact sheet
        LevelForge pool --seed S [--family F]      (debug) describe the candidate pool (and list one family)
        """;

    /// <summary>
    /// Returns 0 when the verb did its work, 1 only when a check found problems, and 2 for bad
    /// usage or a caught exception, so a script can tell a failed set from a failed run.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0)
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        try
        {
            return args[0] switch
            {
                "generate" => Generate(args, stdout),
                "pool" => PoolInfo(args, stdout),
                "check" => CheckFile(args, stdout),
                "stats" => Stats(args, stdout),
                "sheet" => DrawSheet(args, stdout),
                _ => Fail(stderr, $"unknown verb '{args[0]}'\n{Usage}"),
            };
        }
        catch (ArgumentException ex)
        {
            return Fail(stderr, ex.Message);
        }
        catch (IOException ex)
        {
            return Fail(stderr, ex.Message);
        }
        catch (UnauthorizedAccessException ex)
        {
            return Fail(stderr, ex.Message);
        }
    }

    /// <summary>
    /// Returns the code as well as printing, so it can stand as a switch arm or a catch result.
    /// </summary>
    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        return 2;
    }

    /// <summary>
    /// The first exact match of the name wins and the word after it is the value. A name that is
    /// the last word counts as absent, so the fallback is used or, without one, the call throws
    /// with the usage text attached.
    /// </summary>
    internal static string Option(string[] args, string name, string? fallback = null)
    {
        var i = Array.IndexOf(args, name);
        if (i >= 0 && i + 1 < args.Length)
        {
            return args[i + 1];
        }
        return fallback ?? throw new ArgumentException($"missing {name}\n{Usage}");
    }

    internal static ulong Seed(string[] args) => ulong.Parse(Option(args, "--seed"), CultureInfo.InvariantCulture);

    private static int Generate(string[] args, TextWriter stdout)
    {
        var seed = Seed(args);
        var outPath = Option(args, "--out");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Both texts are complete before either file is written, so a generation that throws
        // leaves existing files untouched.
        var (text, marks) = Generator.GenerateWithMarks(seed, stdout);
        File.WriteAllText(outPath, text);
        var marksPath = Marks.PathBeside(outPath);
        File.WriteAllText(marksPath, marks);
        stdout.WriteLine($"wrote {outPath} and {marksPath} in {watch.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    /// <summary>
    /// FILE must come straight after the verb: "stats a.txt --levels" works, while "stats --levels
    /// a.txt" is refused because the second word starts with "--".
    /// </summary>
    private static string FileArg(string[] args)
        => args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1] : throw new ArgumentException($"missing FILE\n{Usage}");

    private static int CheckFile(string[] args, TextWriter stdout)
    {
        var path = FileArg(args);
        var report = Checker.Check(File.ReadAllText(path));
        // Marks are compared only when there are statistics for a full set. A missing marks file
        // is passed on as null, not skipped, and the results join the report before its failures
        // are printed.
        if (report.Stats.Count == Checker.LevelCount)
        {
            var marksPath = Marks.PathBeside(path);
            report.Failures.AddRange(Marks.Check(File.Exists(marksPath) ? File.ReadAllText(marksPath) : null, report.Stats));
        }
        foreach (var f in report.Failures)
        {
            stdout.WriteLine(f);
        }
        if (report.Stats.Count > 0)
        {
            stdout.Write(SetStats.Table(report.Stats));
        }
        stdout.WriteLine(report.Passed ? $"check passed: {report.Levels.Count} levels" : $"check FAILED: {report.Failures.Count} problem(s)");
        return report.Passed ? 0 : 1;
    }

    /// <summary>
    /// Uses the checker for its figures only: failures are not printed here and do not change the
    /// exit code.
    /// </summary>
    private static int Stats(string[] args, TextWriter stdout)
    {
        var report = Checker.Check(File.ReadAllText(FileArg(args)));
        stdout.Write(SetStats.Table(report.Stats));
        if (args.Contains("--levels"))
        {
            for (var i = 0; i < report.Stats.Count; i++)
            {
                // Statistics and levels are paired by index, so both lists must keep the same
                // order.
                var s = report.Stats[i];
                stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,3} links {1,2} points {2,2} odd {3} cross {4,2} chance {5:0.0000}{6} trap {7} score {8:0.0}{9}",
                    i + 1, s.Links, s.Points, s.OddPoints, s.Crossings, s.Chance, s.Exact ? " exact" : "", s.CanTrap ? "yes" : "no", s.Score,
                    BaseKind.Of(report.Levels[i]) is { } kind ? $" looped on a {kind}" : ""));
            }
        }
        return 0;
    }

    private static int DrawSheet(string[] args, TextWriter stdout)
    {
        var report = Checker.Check(File.ReadAllText(FileArg(args)));
        var outPath = Option(args, "--out");
        // The option counts from 1 and the code from 0. With 260 levels, "--first 11 --count 5"
        // gives first = 10 and reports levels 11-15; without a count, 10 + 260 is capped and it
        // reports 11-260.
        var first = int.Parse(Option(args, "--first", "1"), CultureInfo.InvariantCulture) - 1;
        var count = int.Parse(Option(args, "--count", report.Levels.Count.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        ContactSheet.Write(report.Levels, report.Stats, outPath, first, count);
        stdout.WriteLine($"drew levels {first + 1}-{Math.Min(report.Levels.Count, first + count)} to {outPath}");
        return 0;
    }

    private static int PoolInfo(string[] args, TextWriter stdout)
    {
        var pool = Pool.Make(Seed(args)).All;
        stdout.WriteLine($"{pool.Count} candidates");
        foreach (var g in pool.GroupBy(c => c.Family))
        {
            stdout.WriteLine($"{g.Key,-12} {g.Count(),5}  links {g.Min(c => c.Stats.Links)}-{g.Max(c => c.Stats.Links)}  score {g.Min(c => c.Score):F1}-{g.Max(c => c.Score):F1}");
        }
        // Integer division makes bands of five: 13 links gives key 2, printed as 10-14.
        foreach (var bucket in pool.GroupBy(c => c.Stats.Links / 5).OrderBy(g => g.Key))
        {
            stdout.WriteLine($"links {bucket.Key * 5,2}-{bucket.Key * 5 + 4,2}: {bucket.Count(),5}  trap-free {bucket.Count(c => !c.Stats.CanTrap),4}  no-cross {bucket.Count(c => c.Stats.Crossings == 0),4}  median chance {SetStats.Median(bucket.Select(c => c.Stats.Chance)):F4}  chance <= 0.08 {bucket.Count(c => c.Stats.Chance <= 0.08),4}  <= 0.02 {bucket.Count(c => c.Stats.Chance <= 0.02),4}  median score {SetStats.Median(bucket.Select(c => c.Score)):F1}");
        }
        foreach (var g in pool.Where(c => c.Stats.Links <= 12).GroupBy(c => c.Stats.Links).OrderBy(g => g.Key))
        {
            // The trap-free number counts distinct skeleton hashes having at least one trap-free
            // candidate, not the candidates themselves.
            stdout.WriteLine($"links {g.Key}: {g.Count()} candidates, {g.Select(c => c.Skeleton.Hash).Distinct().Count()} skeletons, {g.Where(c => !c.Stats.CanTrap).Select(c => c.Skeleton.Hash).Distinct().Count()} trap-free, {g.Select(c => c.Shape.Hash).Distinct().Count()} graphs");
        }
        if (args.Contains("--family"))
        {
            // If the name is the last word this throws, after the summary has already been
            // printed. The match is exact and case-sensitive, and an unknown family lists nothing.
            var family = Option(args, "--family");
            foreach (var c in pool.Where(c => c.Family == family).OrderBy(c => c.Score))
            {
                stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-40} links {1,2} odd {2} chance {3:0.0000} score {4:0.0}", c.Variant, c.Stats.Links, c.Stats.OddPoints, c.Stats.Chance, c.Score));
            }
        }
        return 0;
    }
}
