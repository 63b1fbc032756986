using System.Globalization;
using System.Text;
using Unbroken.Forge.Analysis;

namespace Unbroken.Forge.Checking;

/// <summary>
/// The difficulty marks the level pages show, one to three dots a level, from the difficulty
/// score. They ship as their own file beside the level set ("marks.txt": line i is the mark of
/// level i, "1" to "3", lines ended by "\n"), so the level records stay as they are.
/// </summary>
public static class Marks
{
    public const string FileName = "marks.txt";

    /// <summary>The score from which a level gets two dots, and three.</summary>
    public const double TwoFrom = 20;
    public const double ThreeFrom = 40;

    public static int Of(LevelStats s) => s.Score >= ThreeFrom ? 3 : s.Score >= TwoFrom ? 2 : 1;

    public static string Write(IEnumerable<LevelStats> stats)
    {
        var sb = new StringBuilder();
        foreach (var s in stats)
        {
            sb.Append(Of(s).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The marks file that belongs to the level set at <paramref name="setPath"/>.</summary>
    public static string PathBeside(string setPath) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(setPath)) ?? ".", FileName);

    /// <summary>What is wrong with a marks file for the checked set; empty when it agrees.</summary>
    public static List<string> Check(string? text, IReadOnlyList<LevelStats> stats)
    {
        if (text is null)
        {
            return [$"marks: no {FileName} beside the level set"];
        }
        var expected = Write(stats);
        if (text == expected)
        {
            return [];
        }
        var have = text.Split('\n');
        var want = expected.Split('\n');
        for (var i = 0; i < Math.Min(have.Length, want.Length) - 1; i++)
        {
            if (have[i] != want[i])
            {
                return [$"marks: level {i + 1} is marked \"{have[i]}\", its score gives \"{want[i]}\" (regenerate the marks)"];
            }
        }
        return [$"marks: {have.Length - 1} lines for {stats.Count} levels, or not ended by one \"\\n\" (regenerate the marks)"];
    }
}
