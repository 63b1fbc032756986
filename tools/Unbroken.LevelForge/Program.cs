using System.Globalization;
using Unbroken.LevelForge.Analysis;
using Unbroken.LevelForge.Checking;
using Unbroken.LevelForge.Generation;
using Unbroken.LevelForge.Model;
using Unbroken.LevelForge.Sheet;

namespace Unbroken.LevelForge;

/// <summary>The level forge's command line: generate, check and sheet.</summary>
public static class Program
{
    private const string UsageText = """
        usage: LevelForge generate --seed S --out FILE [--report]
               LevelForge check FILE [--stats]
               LevelForge sheet FILE --out PNG [--levels A-B] [--columns N] [--cell PIXELS]

          generate  writes the level set made from seed S (the shipped set uses 20261223);
                    --report also lists each level with its family and figures
          check     validates every record and the set as a whole, prints each failure,
                    and exits with 1 when there is any; --stats lists every level's figures
          sheet     draws the levels as numbered thumbnails on one PNG contact sheet
        """;

    public static int Main(string[] args)
    {
        try
        {
            return args.FirstOrDefault() switch
            {
                "generate" => Generate(args[1..]),
                "check" => Check(args[1..]),
                "sheet" => DrawSheet(args[1..]),
                "--help" or "-h" or "help" => Help(),
                _ => Usage(),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UsageException)
        {
            Console.Error.WriteLine($"LevelForge: {ex.Message}");
            return 2;
        }
    }

    private static int Generate(string[] args)
    {
        var seedText = Option(args, "--seed") ?? throw new UsageException("generate needs --seed S");
        var outPath = Option(args, "--out") ?? throw new UsageException("generate needs --out FILE");
        if (!ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
        {
            throw new UsageException($"the seed '{seedText}' is not a whole number from 0 to {ulong.MaxValue}");
        }
        var pool = Forge.Pool(seed);
        var levels = Placement.Fill(pool);
        var dir = Path.GetDirectoryName(Path.GetFullPath(outPath));
        if (dir is not null)
        {
            Directory.CreateDirectory(dir);
        }
        File.WriteAllText(outPath, LevelFile.WriteSet(levels.Select(c => c.Figure)));
        Console.WriteLine($"wrote {levels.Count} levels to {outPath} from seed {seed}, chosen from a pool of {pool.Count} distinct figures");
        foreach (var group in pool.GroupBy(c => c.Family).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            Console.WriteLine($"  {group.Key,-17} pool {group.Count(),5}  shipped {levels.Count(c => c.Family == group.Key),3}");
        }
        if (args.Contains("--report"))
        {
            Console.WriteLine("level\tfamily\tlinks\tpoints\tcrossings\todd\tchance\tdifficulty");
            for (var i = 0; i < levels.Count; i++)
            {
                var s = levels[i].Stats;
                Console.WriteLine(string.Join('\t', i + 1, levels[i].Family, s.Links, s.Points, s.Crossings, s.OddPoints, F(s.Chance.Value, "0.####"), F(s.Difficulty, "0.0")));
            }
        }
        return 0;
    }

    private static int Check(string[] args)
    {
        var file = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? throw new UsageException("check needs FILE");
        var report = Checker.Check(File.ReadAllText(file));
        if (args.Contains("--stats"))
        {
            Console.WriteLine("level\tlinks\tpoints\tcrossings\todd\tchance\tmethod\tdifficulty");
            for (var i = 0; i < report.Stats.Count; i++)
            {
                if (report.Stats[i] is { } s)
                {
                    Console.WriteLine(string.Join('\t', i + 1, s.Links, s.Points, s.Crossings, s.OddPoints, F(s.Chance.Value, "0.####"), s.Chance.Method.ToString().ToLowerInvariant(), F(s.Difficulty, "0.0")));
                }
            }
        }
        PrintTenths(report);
        foreach (var failure in report.Failures)
        {
            Console.WriteLine($"FAIL {failure}");
        }
        if (report.Failures.Count > 0)
        {
            Console.WriteLine($"{file}: {report.Failures.Count} failure(s)");
            return 1;
        }
        Console.WriteLine($"{file}: all {report.Levels.Count} levels pass; rank correlation of level and difficulty {F(report.RankCorrelation, "0.000")}");
        return 0;
    }

    private static void PrintTenths(CheckReport report)
    {
        var tenth = Math.Max(1, report.Stats.Count / 10);
        Console.WriteLine("levels\tmedian links\tmedian chance of a random finish\tmedian difficulty\tcrossings");
        for (var start = 0; start < report.Stats.Count; start += tenth)
        {
            var part = report.Stats.Skip(start).Take(tenth).Where(s => s is not null).Select(s => s!).ToList();
            if (part.Count == 0)
            {
                continue;
            }
            Console.WriteLine($"{start + 1}-{start + part.Count}\t{Checker.Median(part.Select(s => (double)s.Links).ToList())}\t{F(Checker.Median(part.Select(s => s.Chance.Value).ToList()), "0.000")}\t{F(Checker.Median(part.Select(s => s.Difficulty).ToList()), "0.0")}\t{part.Sum(s => s.Crossings)}");
        }
    }

    private static int DrawSheet(string[] args)
    {
        var file = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? throw new UsageException("sheet needs FILE");
        var outPath = Option(args, "--out") ?? throw new UsageException("sheet needs --out PNG");
        var columns = int.Parse(Option(args, "--columns") ?? "20", CultureInfo.InvariantCulture);
        var cell = int.Parse(Option(args, "--cell") ?? "160", CultureInfo.InvariantCulture);
        var report = Checker.Check(File.ReadAllText(file));
        var first = 1;
        var last = report.Levels.Count;
        if (Option(args, "--levels") is { } range)
        {
            var parts = range.Split('-');
            first = Math.Max(1, int.Parse(parts[0], CultureInfo.InvariantCulture));
            last = Math.Min(last, int.Parse(parts[^1], CultureInfo.InvariantCulture));
        }
        var count = Math.Max(0, last - first + 1);
        ContactSheet.Draw(report.Levels.Skip(first - 1).Take(count).ToList(), report.Stats.Skip(first - 1).Take(count).ToList(), outPath, first, columns, cell);
        Console.WriteLine($"drew levels {first} to {last} on {outPath}");
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        if (i < 0)
        {
            return null;
        }
        return i + 1 < args.Length ? args[i + 1] : throw new UsageException($"{name} needs a value");
    }

    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

    private static int Help()
    {
        Console.WriteLine(UsageText);
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine(UsageText);
        return 2;
    }

    private sealed class UsageException(string message) : Exception(message);
}
