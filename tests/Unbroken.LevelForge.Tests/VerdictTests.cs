/*
 * Tests Verdict.Judge, which takes the points and links of a figure being edited and returns a
 * headline, marks on the parts at fault and, if the figure can be played, a level. The theory
 * checks headline and playability on small figures; the other test checks which points and links
 * are marked.
 */
using Unbroken.Forge.Model;
using Unbroken.Forge.Play;

namespace Unbroken.Forge.Tests;

public class VerdictTests
{
    /// <summary>
    /// In the second row the tail 3-4 gives point 3 three links and point 4 one. Two odd points
    /// still allow a stroke, but only from one of them; in the third row all four corners have
    /// three links, so none exists.
    /// </summary>
    public static TheoryData<string, string, string, bool> Figures => new()
    {
        // points "x,y x,y ...", links "a-b ..." (from 1), what the headline says, whether it can be played
        { "0,0 300,0 150,300", "1-2 2-3 3-1", "One stroke draws it: start anywhere", true },
        { "0,0 300,0 150,300 150,450", "1-2 2-3 3-1 3-4", "start at a ringed point", true },
        { "0,0 300,0 300,300 0,300", "1-2 2-3 3-4 4-1 1-3 2-4", "4 points have an odd number of lines", false },
        { "0,0 150,0 75,150 300,300 450,300 375,450", "1-2 2-3 3-1 4-5 5-6 6-4", "2 parts are not joined", false },
        { "0,0 300,0 150,300 450,450", "1-2 2-3 3-1", "1 point has no line", false },
        { "0,0 300,0 150,300 300,20", "1-2 2-3 3-1 2-4", "hard to read", false },
        { "0,0 300,0 150,0 150,300", "1-2 1-4 2-4", "1 point has no line", false },
        { "0,0 400,0 0,60", "1-2 2-3 3-1", "hard to read", false },
        { "0,0", "", "Click the board to place points", false },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void The_editor_says_what_a_small_figure_lacks(string points, string links, string says, bool playable)
    {
        var pts = points.Split(' ').Select(p => p.Split(',')).Select(p => new Vec(int.Parse(p[0]), int.Parse(p[1]))).ToArray();
        // Removing empty entries lets the last row's empty text mean no links; otherwise int.Parse
        // would fail on it. Judge counts points from 0, hence the subtraction.
        var ls = links.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('-')).Select(l => new Link(int.Parse(l[0]) - 1, int.Parse(l[1]) - 1)).ToArray();
        var verdict = Verdict.Judge(pts, ls);
        Assert.Contains(says, verdict.Headline);
        Assert.Equal(playable, verdict.Playable is not null);
        // A level offered for play must also satisfy the figure maker's rules and survive the trip
        // through a share code.
        if (verdict.Playable is { } level)
        {
            Assert.Null(FigureMaker.Problem(level));
            Assert.NotNull(ShareCode.Decode(ShareCode.Encode(level), out _));
        }
    }

    [Fact]
    public void Each_rule_broken_is_marked_on_the_points_and_links_it_is_about()
    {
        // Point 4 sits 20 from point 2; the square's odd corners are marked when the figure cannot be drawn.
        var close = Verdict.Judge([new(0, 0), new(300, 0), new(150, 300), new(300, 20)], [new(0, 1), new(1, 2), new(2, 0), new(1, 3)]);
        // Marks count from 0, so points 2 and 4 are 1 and 3. They are sorted because their order
        // within the mark is not part of the test.
        Assert.Contains(close.Marks, m => m.Text == "Points too close" && m.Points.Order().SequenceEqual([1, 3]));
        var flat = Verdict.Judge([new(0, 0), new(400, 0), new(0, 60)], [new(0, 1), new(1, 2), new(2, 0)]);
        // The links to (0,0) and (0,60) leave point 1 about 8.5 degrees apart, while the other two
        // corners are above 80.
        Assert.Contains(flat.Marks, m => m.Text == "Lines meet at too flat an angle" && m.Points.SequenceEqual([1]) && m.Links.Length == 2);
        var onLine = Verdict.Judge([new(0, 0), new(300, 0), new(150, 5), new(150, 300)], [new(0, 1), new(1, 3), new(3, 0), new(2, 3)]);
        // Point 2 lies 5 units off link 0, which joins points 0 and 1; its own link goes to point
        // 3.
        Assert.Contains(onLine.Marks, m => m.Text == "A point on a line it is not part of" && m.Points.SequenceEqual([2]) && m.Links.SequenceEqual([0]));
        var square = Verdict.Judge([new(0, 0), new(300, 0), new(300, 300), new(0, 300)], [new(0, 1), new(1, 2), new(2, 3), new(3, 0), new(0, 2), new(1, 3)]);
        // With both diagonals each corner has three links, so the first mark must name all four,
        // in rising order.
        Assert.Equal([0, 1, 2, 3], square.Marks[0].Points);
    }
}
