using System.Text;
using Unbroken.Rules;

namespace Unbroken.Forge.Model;

/// <summary>
/// The level set file: line i is the compact JSON record [nodes, links, answer] of level i (the game's own
/// record format, read and written by <see cref="LevelRecord"/>), lines ended by "\n". The forge's levels number
/// points from 0; the file from 1.
/// </summary>
public static class LevelFormat
{
    public static string WriteRecord(Level level) => ToRecord(level).Write();

    public static string Write(IEnumerable<Level> levels)
    {
        var sb = new StringBuilder();
        foreach (var level in levels)
        {
            sb.Append(WriteRecord(level)).Append('\n');
        }
        return sb.ToString();
    }

    public static LevelRecord ToRecord(Level level) => new(
        level.Points.Select(p => (Coord(p.X), Coord(p.Y))).ToArray(),
        level.Links.Select(l => (l.A + 1, l.B + 1)).ToArray(),
        level.Answer.Select(a => a + 1).ToArray());

    private static long Coord(double v)
    {
        var r = Math.Round(v);
        if (r != v)
        {
            throw new InvalidOperationException($"coordinate {v} is not a whole number");
        }
        return (long)r;
    }

    /// <summary>
    /// Reads one record. Problems with its shape go to <paramref name="errors"/>; the
    /// level is returned when it could be read at all (node numbers in range).
    /// </summary>
    public static Level? ParseRecord(string line, List<string> errors)
    {
        var record = LevelRecord.Parse(line, errors);
        if (record is null)
        {
            return null;
        }
        return new Level(
            record.Points.Select(p => new Vec(p.x, p.y)).ToArray(),
            record.Links.Select(l => new Link(l.a - 1, l.b - 1)).ToArray(),
            record.Answer.Select(a => a - 1).ToArray());
    }
}
