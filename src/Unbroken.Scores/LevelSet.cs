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
    /// n / 5 seconds from the first point of the stroke to the last. The bound is on the whole stroke, not on each
    /// link: a drag through points in a line passes several in one movement, and the game reads the pointer once a
    /// frame, so two points can come in the same frame.
    /// </summary>
    public const double MinSecondsPerLink = 0.2;

    /// <summary>The least milliseconds from the first point of a stroke of <paramref name="links"/> links to its last.</summary>
    public static long MinStrokeMs(int links) => (long)Math.Round(links * MinSecondsPerLink * 1000);

    /// <summary>The most seconds a win of a figure with <paramref name="links"/> links can leave on the clock.</summary>
    public static int MaxSecondsLeft(int links) => Stars.ClockSeconds - (int)Math.Floor(links * MinSecondsPerLink + 1e-9);

    /// <summary>Null when the result may stand; otherwise why it is refused.</summary>
    public static string? Problem(LevelRecord level, IReadOnlyList<int> path, int secondsLeft)
    {
        if (secondsLeft < 0 || secondsLeft > Stars.ClockSeconds)
            return $"secondsLeft must be from 0 to {Stars.ClockSeconds}";
        // Checked before the stroke is played: a point the level does not have is named, and never looked up.
        for (int i = 0; i < path.Count; i++)
            if (path[i] < 1 || path[i] > level.Points.Count)
                return $"the path is not a complete stroke of this level: point {i} is node {path[i]}, and the level's nodes are 1 to {level.Points.Count}";
        if (LevelRecord.AnswerProblem(level.Links, path) is { } why) return "the path is not a complete stroke of this level: " + why;
        int max = MaxSecondsLeft(level.Links.Count);
        if (secondsLeft > max)
            return $"{level.Links.Count} links cannot be drawn that fast: at most {max} seconds can be left";
        return null;
    }

    /// <summary>
    /// Null when the times of the stroke's points are those of a person drawing it: one time for each point, in
    /// milliseconds since the clock started, never going back, the whole stroke no faster than
    /// <see cref="MinStrokeMs"/>, and the seconds used no more than the moves took (the clock stops at the win).
    /// </summary>
    public static string? TimesProblem(int links, IReadOnlyList<int> path, long[]? times, int secondsLeft)
    {
        if (times is null || times.Length != path.Count)
            return "times must give the time of each point of the path, in milliseconds since the level's clock started";
        if (times[0] < 0) return "times cannot be before the level's clock started";
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) return $"times go back at point {i}";
        long stroke = times[^1] - times[0], least = MinStrokeMs(links);
        if (stroke < least)
            return $"{links} links cannot be drawn in {stroke} ms: a hand needs at least {least} ms";
        long usedMs = (Stars.ClockSeconds - secondsLeft) * 1000L;
        // The clock counts whole seconds: the win can come up to a second after the last second counted.
        if (usedMs > times[^1] + 1000)
            return $"the clock cannot have used {Stars.ClockSeconds - secondsLeft} s when the stroke ended at {times[^1]} ms";
        return null;
    }
}
