using Unbroken.Rules;

namespace Unbroken.Rules.Tests;

public class AttemptTests
{
    /// <summary>Four points, four links: a triangle 1-2-3 with a tail 3-4. One answer is 4, 3, 1, 2, 3.</summary>
    private static readonly (int, int)[] Kite = [(1, 2), (2, 3), (3, 1), (3, 4)];

    /// <summary>
    /// Plays a script of moves ("4 3 1") and undos ("u") on the kite, then reads the attempt back: the results of
    /// the steps, the stroke, the lit links as "a-b", the doubled link, and the point states of 1 to 4.
    /// </summary>
    [Theory]
    [InlineData("4", "Started", "4", "", "", "0001")]
    [InlineData("4 3", "Started Lit", "4 3", "3-4", "", "0021")]
    [InlineData("4 3 1 2 3", "Started Lit Lit Lit Won", "4 3 1 2 3", "3-4 3-1 1-2 2-3", "", "1121")]
    [InlineData("4 1", "Started NotJoined", "4", "", "", "0001")]
    [InlineData("4 4", "Started OnHead", "4", "", "", "0001")]
    [InlineData("1 2 1", "Started Lit Failed", "1 2", "1-2", "1-2", "1200")]
    [InlineData("1 2 1 3", "Started Lit Failed Ignored", "1 2", "1-2", "1-2", "1200")]
    [InlineData("1 2 1 u", "Started Lit Failed Failure", "1 2", "1-2", "", "1200")]
    [InlineData("1 2 1 u 3", "Started Lit Failed Failure Lit", "1 2 3", "1-2 2-3", "", "1120")]
    [InlineData("4 3 1 u", "Started Lit Lit Link", "4 3", "3-4", "", "0021")]
    [InlineData("4 3 u", "Started Lit Link", "4", "", "", "0001")]
    [InlineData("4 3 u u", "Started Lit Link Start", "", "", "", "0000")]
    [InlineData("4 3 u u u", "Started Lit Link Start Nothing", "", "", "", "0000")]
    [InlineData("4 3 u u 1", "Started Lit Link Start Started", "1", "", "", "1000")]
    // A point the stroke passes twice stays on it when the later visit is taken back.
    [InlineData("3 1 2 3 u", "Started Lit Lit Lit Link", "3 1 2", "3-1 1-2", "", "1210")]
    [InlineData("4 3 1 2 3 u", "Started Lit Lit Lit Won Nothing", "4 3 1 2 3", "3-4 3-1 1-2 2-3", "", "1121")]
    public void Moves_and_undos_follow_the_rules(string script, string results, string stroke, string lit, string doubled, string points)
    {
        var attempt = new Attempt(Kite);
        var seen = new List<string>();
        // The latest move's result is kept until an undo takes something back.
        var lastMove = MoveResult.Ignored;
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step != "u")
            {
                lastMove = attempt.Move(int.Parse(step));
                seen.Add(lastMove.ToString());
                continue;
            }
            var undone = attempt.Undo();
            seen.Add(undone.ToString());
            if (undone != UndoResult.Nothing) lastMove = MoveResult.Ignored;
        }

        Assert.Equal(results, string.Join(" ", seen));
        Assert.Equal(lastMove, attempt.LastMove);
        Assert.Equal(stroke, string.Join(" ", attempt.Stroke));
        Assert.Equal(lit, string.Join(" ", attempt.LitLinks.Select(Name)));
        Assert.Equal(doubled, attempt.IsFailed ? Name(attempt.FailedLink) : "");
        Assert.Equal(points, string.Concat(Enumerable.Range(1, 4).Select(n => attempt.PointState(n))));
        Assert.Equal(Kite.Length - attempt.LitLinks.Count, attempt.Remaining);
        for (int i = 0; i < Kite.Length; i++)
        {
            int expected = i == attempt.FailedLink ? Attempt.Doubled : attempt.LitLinks.Contains(i) ? Attempt.Lit : Attempt.Unlit;
            Assert.Equal(expected, attempt.LinkState(i));
        }
    }

    private static string Name(int link) => $"{Kite[link].Item1}-{Kite[link].Item2}";

    [Fact]
    public void Links_are_found_either_way_round_and_a_repeated_or_looping_link_is_never_travelled()
    {
        // Link 1 repeats link 0 the other way round and link 2 joins 5 to itself. Point numbers
        // need not run from 1 without gaps.
        var attempt = new Attempt([(2, 10), (10, 2), (5, 5), (10, 9)]);
        // The pair is found in either direction, and of the two equal links the first index is
        // returned.
        Assert.Equal(0, attempt.LinkBetween(10, 2));
        Assert.Equal(-1, attempt.LinkBetween(5, 5));
        Assert.Equal(-1, attempt.LinkBetween(2, 9));

        attempt.Move(2);
        Assert.Equal(MoveResult.Lit, attempt.Move(10));
        Assert.Equal(MoveResult.Lit, attempt.Move(9));
        // The second 2-10 link can never be lit, so the figure is never drawn.
        Assert.False(attempt.IsWon);
        // Four links less the two lit, so the repeated link and the loop still count as remaining.
        Assert.Equal(2, attempt.Remaining);
    }

    [Fact]
    public void The_win_comes_after_the_number_of_links_asked_for()
    {
        // Lighting 4-3 and then 3-2 reaches the target of two, so the attempt is won with two of
        // the kite's links still unlit.
        var attempt = new Attempt(Kite, toLight: 2);
        attempt.Move(4);
        Assert.Equal(MoveResult.Lit, attempt.Move(3));
        Assert.Equal(MoveResult.Won, attempt.Move(2));
        Assert.True(attempt.IsWon);
        Assert.False(attempt.CanUndo);
        Assert.Equal(MoveResult.Ignored, attempt.Move(1));
    }

    /// <summary>
    /// Steps are counted from 1 and a null problem means a complete answer. In "4 3 1 3 2" the
    /// third step goes back over link 3-1, and in "4 1 2 3" the first step has no link at all; both
    /// get the same wording.
    /// </summary>
    [Theory]
    [InlineData("4 3 1 2 3", null)]
    [InlineData("4 3 1 2", "the answer path travels 3 of the 4 links")]
    [InlineData("4 3 1 3 2", "answer step 3 (1 to 3) is not a link it may travel")]
    [InlineData("4 1 2 3", "answer step 1 (4 to 1) is not a link it may travel")]
    [InlineData("4", "the answer path has 1 entries, so the level cannot be won")]
    public void An_answer_is_played_on_the_rules(string answer, string? problem)
    {
        var path = answer.Split(' ').Select(int.Parse).ToArray();
        Assert.Equal(problem, LevelRecord.AnswerProblem(Kite, path));
    }
}

public class StarsTests
{
    /// <summary>
    /// In the rows three stars last until a + 2 seconds: 7, 16 and 26. The pairs 16/17 and 26/27
    /// therefore catch a differently rounded a: with 15 or 25, the second of each pair would still
    /// earn three stars.
    /// </summary>
    [Theory]
    // 12 links: h = 6, a = 5.
    [InlineData(12, 7, 3)]
    [InlineData(12, 8, 2)]
    [InlineData(12, 12, 2)]
    [InlineData(12, 13, 1)]
    [InlineData(12, 27, 1)]
    [InlineData(12, 28, 0)]
    // 36 links: h = 18, and 18 / 1.2 in single precision is 14.999999, so a = 14.
    [InlineData(36, 16, 3)]
    [InlineData(36, 17, 2)]
    // h = 30 gives a = 24, not 25.
    [InlineData(60, 26, 3)]
    [InlineData(60, 27, 2)]
    [InlineData(4, 120, 0)]
    public void Stars_follow_the_seconds_used_against_thresholds_from_half_the_links(int links, int secondsUsed, int stars)
    {
        // For takes the seconds left on the clock and ForSecondsUsed the seconds spent; both must
        // give the same stars.
        Assert.Equal(stars, Stars.For(links, Stars.ClockSeconds - secondsUsed));
        Assert.Equal(stars, Stars.ForSecondsUsed(links, secondsUsed));
    }
}
