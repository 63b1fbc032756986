namespace Unbroken.LevelForge.Generation;

/// <summary>
/// Small pictures drawn with straight links: a fish, a boat, a house plant and so on.
/// Each is a list of strokes on a grid; a drawing may be mirrored, have a link left out
/// or a crossing turned into a point, so one picture gives several levels.
/// </summary>
public static class Pictures
{
    private sealed record Picture(string Name, double[][] Strokes, int[] Closed);

    // Each stroke is x0, y0, x1, y1, ... on the picture's grid, y upwards; strokes listed in
    // Closed are drawn back to their first point.
    private static readonly Picture[] All =
    [
        new("fish", [[0, 2, 3, 4, 5, 2, 3, 0], [5, 2, 7, 4, 7, 0], [3, 4, 3, 0]], [0, 1]),
        new("rocket", [[2, 8, 3, 6, 3, 2, 1, 2, 1, 6], [1, 6, 3, 6], [1, 2, 0, 0, 2, 1, 4, 0, 3, 2], [1, 4, 3, 4]], [0]),
        new("sailboat", [[0, 1, 6, 1, 5, 0, 1, 0], [3, 1, 3, 6.5], [3, 6.5, 5.5, 2, 3, 2], [3, 6.5, 1, 2.5, 3, 2]], [0]),
        new("fir", [[0, 1, 6, 1, 3, 7], [1, 3, 5, 3], [2, 5, 4, 5], [2.5, 1, 2.5, 0, 3.5, 0, 3.5, 1]], [0]),
        new("heart", [[3, 0, 0, 3, 0, 4.5, 1.5, 6, 3, 4.5, 4.5, 6, 6, 4.5, 6, 3], [3, 4.5, 3, 0], [0, 3, 6, 3]], [0]),
        new("crown", [[0, 0, 6, 0, 6, 4, 4.5, 2, 3, 5, 1.5, 2, 0, 4], [0, 1, 6, 1]], [0]),
        new("arrow", [[0, 1, 4, 1, 4, 0, 7, 2, 4, 4, 4, 3, 0, 3], [4, 1, 4, 3], [0, 1, 2, 3], [2, 1, 4, 3]], [0]),
        new("kite", [[2, 0, 0, 4, 2, 6, 4, 4], [0, 4, 4, 4], [2, 0, 2, 6], [2, 0, 1, -1.3, 2.6, -2.4]], [0]),
        new("cat", [[0, 0, 6, 0, 6, 4, 5, 6, 4, 4.5, 2, 4.5, 1, 6, 0, 4], [2, 4.5, 3, 2, 4, 4.5], [0, 0, 3, 2, 6, 0]], [0]),
        new("car", [[0, 1, 8, 1, 8, 3, 6, 3, 5, 5, 2, 5, 1, 3, 0, 3], [1, 3, 6, 3], [3.5, 5, 3.5, 3], [1.5, 1, 2.5, 0, 3.5, 1], [4.5, 1, 5.5, 0, 6.5, 1]], [0]),
        new("butterfly", [[3, 1, 3, 5], [3, 5, 0, 7, 0, 3.5, 3, 3], [3, 5, 6, 7, 6, 3.5, 3, 3], [3, 3, 0.8, 0.3, 3, 1], [3, 3, 5.2, 0.3, 3, 1], [3, 5, 2, 7.5], [3, 5, 4, 7.5]], []),
        new("gem", [[1, 4, 5, 4, 6, 3, 3, 0, 0, 3], [0, 3, 6, 3], [1, 4, 2, 3, 3, 4, 4, 3, 5, 4], [2, 3, 3, 0, 4, 3]], [0]),
        new("cup", [[0, 5, 5, 5, 4, 1, 1, 1], [1, 1, 1.5, 0, 3.5, 0, 4, 1], [5, 5, 6.5, 4, 4.5, 2.5], [0, 5, 2.5, 6.5, 5, 5]], [0]),
        new("tent", [[0, 0, 8, 0, 4, 6], [4, 6, 3, 0], [4, 6, 5, 0], [4, 6, 4, 7.5, 5.5, 7, 4, 6.5]], [0]),
        new("windmill", [[2, 0, 4, 0, 3.6, 4, 2.4, 4], [3, 5, 0.5, 7], [3, 5, 5.5, 7], [3, 5, 0.8, 2.6], [3, 5, 5.2, 2.6], [2.4, 4, 3, 5, 3.6, 4]], [0]),
        new("lantern", [[1, 0, 5, 0, 6, 2, 6, 5, 5, 7, 1, 7, 0, 5, 0, 2], [0, 2, 6, 2], [0, 5, 6, 5], [2, 2, 2, 5], [4, 2, 4, 5], [2.5, 7, 3, 8.5, 3.5, 7]], [0]),
    ];

    public static Sketch Draw(Rng rng)
    {
        var picture = rng.Pick(All);
        var mirror = rng.Chance(0.5) ? -1 : 1;
        var s = new Sketch();
        for (var k = 0; k < picture.Strokes.Length; k++)
        {
            var stroke = picture.Strokes[k];
            var ids = new List<int>();
            for (var i = 0; i + 1 < stroke.Length; i += 2)
            {
                ids.Add(s.Point(mirror * stroke[i], stroke[i + 1]));
            }
            s.Chain(ids, closed: picture.Closed.Contains(k));
        }
        s.SplitAll();
        if (rng.Chance(0.5))
        {
            s.Planarise();
        }
        s.Thin(rng, rng.Range(0, 2));
        return s;
    }
}
