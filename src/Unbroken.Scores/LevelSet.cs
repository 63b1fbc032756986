using Unbroken.Rules;

namespace Unbroken.Scores;

/// <summary>The service's copy of the level set: line i is level i (from 0); a line that cannot be read is a level that takes no result.</summary>
public sealed class LevelSet
{
    private readonly LevelRecord?[] levels;

    public LevelSet(IEnumerable<string> lines)
    {
        var list = new List<LevelRecord?>();
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            list.Add(LevelRecord.Parse(line, new List<string>()));
        }
        levels = list.ToArray();
    }

    public static LevelSet Load(string file)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"no level set at '{file}'");
        return new LevelSet(File.ReadAllText(file).Split('\n'));
    }

    public int Count => levels.Length;

    /// <summary>The record of a level, or null when there is no such level.</summary>
    public LevelRecord? this[int level] => level >= 0 && level < levels.Length ? levels[level] : null;

    /// <summary>The highest total a player can hold: every level won before the first tick of the clock.</summary>
    public int MaxTotal => Count * Stars.ClockSeconds;
}

/// <summary>Whether a posted result could have been drawn by a person.</summary>
public static class Plausibility
{
    /// <summary>
    /// The least time a person takes for one link: aiming a pointer from one point to the next and turning there takes
    /// a fifth of a second at the very least (aimed hand movements take 150 to 300 ms), so a figure of n links needs
    /// n / 5 seconds. The clock counts whole seconds, so the bound is on the whole seconds of that time.
    /// </summary>
    public const double MinSecondsPerLink = 0.2;

    /// <summary>The most seconds a win of a figure with <paramref name="links"/> links can leave on the clock.</summary>
    public static int MaxSecondsLeft(int links) => Stars.ClockSeconds - (int)Math.Floor(links * MinSecondsPerLink + 1e-9);

    /// <summary>Null when the result may stand; otherwise why it is refused.</summary>
    public static string? Problem(LevelRecord level, IReadOnlyList<int> path, int secondsLeft)
    {
        if (secondsLeft < 0 || secondsLeft > Stars.ClockSeconds)
            return $"secondsLeft must be from 0 to {Stars.ClockSeconds}";
        if (LevelRecord.AnswerProblem(level.Links, path) is { } why) return "the path is not a complete stroke of this level: " + why;
        int max = MaxSecondsLeft(level.Links.Count);
        if (secondsLeft > max)
            return $"{level.Links.Count} links cannot be drawn that fast: at most {max} seconds can be left";
        return null;
    }
}
