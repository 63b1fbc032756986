using Unbroken.LevelForge.Model;

namespace Unbroken.LevelForge.Tests;

/// <summary>Small figures for the tests, written as level records.</summary>
internal static class Figures
{
    /// <summary>The made-up level of four nodes and four links used to explain the record format.</summary>
    public const string Example = "[[[1,100,100],[2,300,100],[3,200,270],[4,200,420]],[[1,2],[2,3],[3,1],[3,4]],[4,3,1,2,3]]";

    public static Figure Read(string record)
    {
        var errors = new List<string>();
        var figure = LevelFile.Read(record, errors);
        Assert.NotNull(figure);
        return figure;
    }

    public static Figure Make((double X, double Y)[] points, (int A, int B)[] links, int[]? path = null) =>
        new(points.Select(p => new Point2(p.X, p.Y)).ToList(),
            links.Select(l => new Link(l.A - 1, l.B - 1)).ToList(),
            path?.Select(n => n - 1).ToList());
}
