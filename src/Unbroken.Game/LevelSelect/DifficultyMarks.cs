using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// The difficulty marks of the levels (one to three dots), read once from the resource "datas/marks":
/// line i is the mark of level i, "1" to "3". A missing or damaged file shows no marks at all, with one warning.
/// </summary>
public static class DifficultyMarks
{
    public const string ResourcePath = "datas/marks";
    public const int Most = 3;

    /// <summary>The mark of the level at <paramref name="index"/> (0-based), or 0 when there is none to show.</summary>
    public static int Of(int index)
    {
        var session = PlaySession.Current;
        if (!session.MarksRead)
        {
            session.MarksRead = true;
            session.Marks = Parse(Resources.Load(ResourcePath)?.text, GameData.totalLevel, out var problem);
            if (problem is not null) Debug.LogWarning("difficulty marks not shown: " + problem);
        }
        var marks = session.Marks;
        return marks is not null && index >= 0 && index < marks.Length ? marks[index] : 0;
    }

    /// <summary>Reads the marks of <paramref name="levels"/> levels; null, with the reason, when the text is not exactly that.</summary>
    public static int[]? Parse(string? text, int levels, out string? problem)
    {
        problem = null;
        if (text is null)
        {
            problem = "no file " + ResourcePath;
            return null;
        }
        var lines = text.TrimEnd('\n').Split('\n');
        if (lines.Length != levels)
        {
            problem = $"{lines.Length} lines for {levels} levels";
            return null;
        }
        var result = new int[levels];
        for (int i = 0; i < levels; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length != 1 || line[0] < '1' || line[0] > '0' + Most)
            {
                problem = $"line {i + 1} is \"{line}\", not 1 to {Most}";
                return null;
            }
            result[i] = line[0] - '0';
        }
        return result;
    }
}
