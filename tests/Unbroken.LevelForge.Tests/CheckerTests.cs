/*
 * Checks the level checker on two scales. CheckRecord judges one record at a zero-based index,
 * since some rules depend on the level, and Check judges the whole text of 260 lines, including
 * repeated figures and the rise in difficulty. Tests of single records use small handwritten
 * figures; tests of the set change the shipped lines so that a chosen rule breaks. Such a change
 * can break other rules as well, so the tests look for a particular message instead of comparing
 * the whole list.
 */
using Unbroken.Forge.Checking;

namespace Unbroken.Forge.Tests;

public class CheckerTests
{
    /// <summary>
    /// The index is the level number minus one, so 0 is level 1 and 50 is level 51.
    /// </summary>
    private static List<string> Errors(string record, int index) => Checker.CheckRecord(record, index).Errors;

    // Two triangles sharing side 1-2: 5 links, odd points 1 and 2.
    private const string Good = "[[[1,100,100],[2,400,100],[3,250,360],[4,250,0]],[[1,2],[2,3],[3,1],[1,4],[4,2]],[1,3,2,1,4,2]]";

    [Fact]
    public void A_good_record_passes()
    {
        Assert.Empty(Errors(Good, 5));
    }

    [Fact]
    public void The_worked_example_of_the_format_reads_and_proves()
    {
        // A record holds the points as key, x, y, then the links as pairs of keys, then the answer
        // path. Four links need five path entries. Points 3 and 4 have an odd number of links, so
        // the path must start at one and end at the other.
        var example = "[[[1,100,100],[2,300,100],[3,200,270],[4,200,420]],[[1,2],[2,3],[3,1],[3,4]],[4,3,1,2,3]]";
        Assert.Empty(Errors(example, 0));
    }

    /// <summary>
    /// Each record breaks the rule whose message holds the given word. For example, three links
    /// need four path entries, so 1,2,3 is too short; points 1 and 4 in the "apart" case are about
    /// 36 units from each other; and point 4 in the "from link" case lies 10 units off link 1-2.
    /// </summary>
    [Theory]
    [InlineData("[[[1,100,100],[2,400,100],[3,250,360]],[[1,2],[2,3],[3,1],[2,1]],[1,2,3,1,2]]", "repeated")]
    [InlineData("[[[1,100,100],[2,400,100],[3,250,360]],[[1,2],[2,3],[3,3],[3,1]],[1,2,3,3,1]]", "itself")]
    [InlineData("[[[1,100,100],[2,400,100],[3,250,360]],[[1,2],[2,3],[3,1]],[1,2,3,2]]", "twice")]
    [InlineData("[[[1,100,100],[2,400,100],[3,250,360]],[[1,2],[2,3],[3,1]],[1,2,3]]", "entries")]
    [InlineData("[[[1,100,100],[2,400,100],[3,250,360],[4,440,440]],[[1,2],[2,3],[3,1]],[1,2,3,1]]", "has no link")]
    [InlineData("[[[1,100,100],[2,400,100],[3,250,360],[4,130,120]],[[1,2],[2,3],[3,1],[1,4]],[4,1,2,3,1]]", "apart")]
    [InlineData("[[[1,100,100],[2,400,100],[3,250,360],[4,250,110]],[[1,2],[2,3],[3,1],[3,4]],[4,3,1,2,3]]", "from link")]
    [InlineData("[[[2,100,100],[2,400,100],[3,250,360]],[[1,2],[2,3],[3,1]],[1,2,3,1]]", "key")]
    [InlineData("[[[1,100,100],[2,400,100],[3,250,360]],[[1,2],[2,3],[3,1]],[1,2,3,1]", "not JSON")]
    [InlineData("[[[1, 100,100],[2,400,100],[3,250,360]],[[1,2],[2,3],[3,1]],[1,2,3,1]]", "compact")]
    [InlineData("[[[1,100,100],[2,200,100],[3,150,150]],[[1,2],[2,3],[3,1]],[1,2,3,1]]", "small")]
    [InlineData("[[[1,0,0],[2,500,0],[3,250,360]],[[1,2],[2,3],[3,1]],[1,2,3,1]]", "box")]
    public void A_broken_record_fails_with_a_reason(string record, string reason)
    {
        Assert.Contains(Errors(record, 50), e => e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void Links_meeting_at_a_needle_angle_fail()
    {
        // Links 1-2 and 1-3 leave point 1 ten degrees apart.
        var record = "[[[1,0,0],[2,400,0],[3,394,70]],[[1,2],[2,3],[3,1]],[1,2,3,1]]";
        Assert.Contains(Errors(record, 50), e => e.Contains("degrees"));
    }

    [Fact]
    public void A_crossing_fails_early_and_passes_later_when_clean()
    {
        // The bow of an envelope: a square with both diagonals crossing in the middle.
        var record = "[[[1,50,50],[2,400,50],[3,400,400],[4,50,400]],[[1,2],[2,3],[3,4],[4,1],[1,3],[2,4]],[1,2,3,4,1,3]]";
        // Index 39 is level 40, the last that may have no crossing, and index 40 is level 41. The
        // path covers five of the six links, so the record has other errors too and only the
        // crossing messages are examined.
        Assert.Contains(Errors(record, 39), e => e.Contains("may have no crossing"));
        Assert.DoesNotContain(Errors(record, 40), e => e.Contains("cross"));
    }

    [Fact]
    public void A_shallow_crossing_fails()
    {
        // Two long links crossing at about 16 degrees.
        var record = "[[[1,0,200],[2,440,260],[3,0,300],[4,440,180]],[[1,2],[2,4],[4,3],[3,1]],[1,2,4,3,1]]";
        // Along 440 units, link 1-2 goes from 200 to 260 and link 4-3 from 300 to 180, so they
        // lean about 8 and 15 degrees in opposite directions.
        Assert.Contains(Errors(record, 100), e => e.Contains("cross at"));
    }

    [Fact]
    public void A_crossing_close_to_a_point_fails()
    {
        // The crossing of 1-3 and 2-4 lies about 14 units from point 5.
        var record = "[[[1,50,50],[2,400,50],[3,400,400],[4,50,400],[5,225,240]],[[1,2],[2,3],[3,4],[4,1],[1,3],[2,4],[4,5],[5,3]],[1,2,3,4,1,3,5,4,2]]";
        // Both fragments must stand in the same message, so that a complaint about a crossing's
        // angle or about a point near a link does not count.
        Assert.Contains(Errors(record, 100), e => e.Contains("cross") && e.Contains("from a point"));
    }

    [Fact]
    public void Level_one_may_have_at_most_four_links()
    {
        // The record has five links, one more than level 1 allows, and passes elsewhere.
        Assert.Contains(Errors(Good, 0), e => e.Contains("first level"));
    }

    [Fact]
    public void An_early_level_over_six_links_may_not_trap()
    {
        // Two triangles joined at a point, plus a third: 9 links, all even; a player can strand a triangle.
        var record = "[[[1,225,225],[2,25,100],[3,25,350],[4,425,100],[5,425,350],[6,140,440],[7,310,440]],[[1,2],[2,3],[3,1],[1,4],[4,5],[5,1],[1,6],[6,7],[7,1]],[1,2,3,1,4,5,1,6,7,1]]";
        // A player who starts at point 2 and draws 2, 1, 3, 2 is stuck there with six links left.
        // The rule holds at index 9, which is level 10, and no longer at level 11.
        Assert.Contains(Errors(record, 9), e => e.Contains("trap"));
        Assert.DoesNotContain(Errors(record, 10), e => e.Contains("trap"));
    }

    [Fact]
    public void The_file_must_hold_260_records_with_plain_newlines()
    {
        var lines = Repo.ShippedLines;
        Assert.Contains(Checker.Check(string.Join("\n", lines.Take(259)) + "\n").Failures, f => f.Contains("259 records"));
        // The expected fragment is a backslash followed by the letter n, as spelled out in the
        // message, not a line break.
        Assert.Contains(Checker.Check(string.Join("\r\n", lines) + "\r\n").Failures, f => f.Contains("\\n"));
        Assert.Contains(Checker.Check(string.Join("\n", lines)).Failures, f => f.Contains("end with one"));
    }

    [Fact]
    public void Repeating_a_figure_fails_the_set()
    {
        var lines = Repo.ShippedLines.ToArray();
        // Index 200 is level 201 and index 100 is level 101, the pair named in the message.
        lines[200] = lines[100];
        var failures = Checker.Check(string.Join("\n", lines) + "\n").Failures;
        Assert.Contains(failures, f => f.Contains("levels 101 and 201 show the same figure"));
    }

    // A house (square, roof, one diagonal) and the same graph drawn as a plain pentagon with two chords.
    private const string House = "[[[1,100,50],[2,350,50],[3,350,300],[4,100,300],[5,225,420]],[[1,2],[2,3],[3,4],[4,1],[3,5],[5,4],[1,3]],[1,2,3,4,1,3,5,4]]";
    /// <summary>
    /// Points 1, 2, 3, 4, 5 of the house correspond to 4, 3, 2, 5, 1 here, and each of the seven
    /// links then has its partner.
    /// </summary>
    private const string Pentagon = "[[[1,225,440],[2,430,290],[3,350,50],[4,100,50],[5,20,290]],[[1,2],[2,3],[3,4],[4,5],[5,1],[2,5],[2,4]],[2,1,5,2,4,3,2]]";

    /// <summary>
    /// Puts records at the given levels, counted from 1, into the shipped set and returns only the
    /// messages that begin with "set: levels". Callers should still search for their own pair of
    /// levels, since the replaced records can upset other rules of the set.
    /// </summary>
    private static List<string> SetFailures(params (int Level, string Record)[] replaced)
    {
        var lines = Repo.ShippedLines.ToArray();
        foreach (var (level, record) in replaced)
        {
            lines[level - 1] = record;
        }
        return Checker.Check(string.Join("\n", lines) + "\n").Failures.Where(f => f.StartsWith("set: levels", StringComparison.Ordinal)).ToList();
    }

    [Theory]
    // Turned a quarter, mirrored and shrunk to 80 %, every point within a few units.
    [InlineData("[[[1,400,100],[2,400,300],[3,200,300],[4,200,100],[5,104,200]],[[2,1],[2,3],[3,4],[4,1],[3,5],[5,4],[1,3]],[1,2,3,4,1,3,5,4]]")]
    // Moved and nudged by about 4 % of its size.
    [InlineData("[[[1,90,40],[2,355,60],[3,345,310],[4,110,290],[5,230,425]],[[1,2],[2,3],[3,4],[4,1],[3,5],[5,4],[1,3]],[1,2,3,4,1,3,5,4]]")]
    public void A_figure_drawn_again_fails_the_set_and_names_the_pair(string again)
    {
        // The two stand 100 levels apart, well outside the reach of the rule about equal graphs,
        // so the match must come from the drawing itself.
        Assert.Contains("set: levels 100 and 200 show the same figure", SetFailures((100, House), (200, again)));
    }

    [Fact]
    public void A_figure_moved_further_than_the_tolerance_is_another_drawing()
    {
        // The roof's top 40 units (about 11 % of the size) to the side: the same graph, another drawing.
        const string leaning = "[[[1,100,50],[2,350,50],[3,350,300],[4,100,300],[5,265,420]],[[1,2],[2,3],[3,4],[4,1],[3,5],[5,4],[1,3]],[1,2,3,4,1,3,5,4]]";
        Assert.DoesNotContain(SetFailures((100, House), (200, leaning)), f => f.Contains("100 and 200"));
    }

    /// <summary>
    /// The limit includes its end: 130 - 100 = 30 still fails, while 31 places pass.
    /// </summary>
    [Theory]
    [InlineData(130, true)]
    [InlineData(131, false)]
    public void The_same_graph_drawn_differently_may_not_come_within_thirty_levels(int second, bool fails)
    {
        var failures = SetFailures((100, House), (second, Pentagon));
        // Makes sure that the pair is not taken for one figure drawn twice, which would hide
        // whether the graph rule works.
        Assert.DoesNotContain(failures, f => f.Contains("show the same figure") && f.Contains("100 and"));
        Assert.Equal(fails, failures.Contains($"set: levels 100 and {second} have the same graph within 30 places"));
    }

    [Fact]
    public void The_same_figure_far_apart_fails_but_another_drawing_of_its_graph_does_not()
    {
        // Moving the roof's top by one unit each way makes the texts differ, so comparing the
        // records as strings would miss the repeat.
        var failures = SetFailures((20, House), (250, House.Replace("[5,225,420]", "[5,226,421]")));
        Assert.Contains("set: levels 20 and 250 show the same figure", failures);
        Assert.DoesNotContain(SetFailures((20, House), (250, Pentagon)), f => f.Contains("20 and 250"));
    }

    [Fact]
    public void The_curve_of_the_random_finish_chance_is_enforced()
    {
        // The easiest levels moved to the end and the hardest to the start break all three bounds.
        var lines = Repo.ShippedLines.ToArray();
        // A tenth is 26 levels. The last 26 come first, the middle 208 stay in place and the first
        // 26 go last, which makes 260 again.
        var swapped = lines.Skip(234).Concat(lines.Skip(26).Take(208)).Concat(lines.Take(26)).ToArray();
        var failures = Checker.Check(string.Join("\n", swapped) + "\n").Failures;
        Assert.Contains(failures, f => f.Contains("levels 1-26 have a median random-finish chance"));
        Assert.Contains(failures, f => f.Contains("levels 235-260 have a median random-finish chance"));
        Assert.Contains(failures, f => f.Contains("at or below 0.02"));
    }

    [Fact]
    public void The_late_tenths_must_get_harder_one_after_the_other()
    {
        // Levels 209-234 swapped with 183-208: the tenth after is easier than the one before it.
        var lines = Repo.ShippedLines.ToArray();
        // The pieces are levels 1-182, then 209-234, then 183-208, then 235-260.
        var swapped = lines.Take(182).Concat(lines.Skip(208).Take(26)).Concat(lines.Skip(182).Take(26)).Concat(lines.Skip(234)).ToArray();
        var failures = Checker.Check(string.Join("\n", swapped) + "\n").Failures;
        Assert.Contains(failures, f => f.Contains("levels 209-234 have a median random-finish chance of") && f.Contains("not below"));
        // The tenth now at 183-208 is the harder of the two, so it still lies below the one before
        // it and only its successor is reported.
        Assert.DoesNotContain(failures, f => f.Contains("levels 183-208 have a median"));
    }

    [Fact]
    public void A_late_tenth_needs_four_crossed_levels()
    {
        var lines = Repo.ShippedLines.ToArray();
        var stats = Checker.Check(Repo.ShippedText).Stats;
        // Indexes 182 to 207 are levels 183 to 208, the tenth under test.
        var crossed = Enumerable.Range(182, 26).Where(i => stats[i].Crossings > 0).ToList();
        var plain = Enumerable.Range(0, 260).First(i => i >= 182 && stats[i].Crossings == 0);
        // Each crossed level but one of 183-208 replaced by a plain one: too few crossings there.
        foreach (var i in crossed.Skip(1))
        {
            // Copying one plain record repeatedly also repeats a figure, so the test asks only for
            // the message about crossings.
            lines[i] = lines[plain];
        }
        var failures = Checker.Check(string.Join("\n", lines) + "\n").Failures;
        Assert.Contains("set: 1 of levels 183-208 have crossings (at least 4)", failures);
    }

    [Fact]
    public void Shuffling_the_order_fails_the_rising_difficulty()
    {
        var lines = Repo.ShippedLines.ToArray();
        // Keep the special first and last levels; reverse the middle.
        Array.Reverse(lines, 40, 210);
        // The reversal covers levels 41 to 250 and leaves the first forty and the last ten where
        // they were, so the difficulty falls over most of the set.
        var failures = Checker.Check(string.Join("\n", lines) + "\n").Failures;
        Assert.Contains(failures, f => f.Contains("rank correlation"));
    }
}
