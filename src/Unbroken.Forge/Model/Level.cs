namespace Unbroken.Forge.Model;

/// <summary>
/// One level as the game reads it: points in level units, links and an answer trail.
/// Indices are zero-based here; the file numbers points from 1.
/// </summary>
public sealed class Level
{
    public Level(IReadOnlyList<Vec> points, IReadOnlyList<Link> links, IReadOnlyList<int> answer, string family = "")
    {
        Points = points;
        Links = links;
        Answer = answer;
        Family = family;
    }

    public IReadOnlyList<Vec> Points { get; }
    public IReadOnlyList<Link> Links { get; }
    public IReadOnlyList<int> Answer { get; }

    /// <summary>The family that made the figure (known to the forge only, not stored in the file).</summary>
    public string Family { get; }

    public Graph Graph() => new(Points.Count, Links);

    /// <summary>A 64-bit hash of the points and links, used to seed this level's sampling.</summary>
    public ulong ContentHash()
    {
        var h = 0x243F6A8885A308D3UL;
        void Add(long v) => h = Rng.Mix(h ^ (ulong)v) + 0x9E3779B97F4A7C15UL;
        Add(Points.Count);
        foreach (var p in Points)
        {
            Add((long)Math.Round(p.X));
            Add((long)Math.Round(p.Y));
        }
        Add(Links.Count);
        foreach (var l in Links)
        {
            Add(l.A);
            Add(l.B);
        }
        return h;
    }
}
