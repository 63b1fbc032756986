using Unbroken.LevelForge.Checking;

namespace Unbroken.LevelForge.Tests;

public class CheckerTests
{
    private static List<string> Problems(string record, bool allowCrossings = true) =>
        Checker.RecordProblems(Figures.Read(record), allowCrossings);

    [Fact]
    public void A_good_record_has_no_problem() => Assert.Empty(Problems(Figures.Example));

    [Theory]
    [InlineData("[[[1,100,100],[2,300,100],[3,200,270],[4,200,420]],[[1,2],[2,3],[3,1],[3,4]],[4,3,1,2]]", "misses")]
    [InlineData("[[[1,100,100],[2,300,100],[3,200,270],[4,200,420]],[[1,2],[2,3],[3,1],[3,4]],[4,3,1,2,3,1]]", "second time")]
    [InlineData("[[[1,100,100],[2,300,100],[3,200,270],[4,200,420]],[[1,2],[2,3],[3,1],[3,4]],[4,1,2,3]]", "no link joins")]
    [InlineData("[[[1,100,100],[2,300,100],[3,200,270],[4,200,420]],[[1,2],[2,3],[3,1],[3,4]],[4]]", "too few")]
    public void A_wrong_answer_path_is_caught(string record, string expected) =>
        Assert.Contains(Problems(record), p => p.Contains(expected));

    [Fact]
    public void Repeated_links_isolated_points_and_pieces_are_caught()
    {
        Assert.Contains(Problems("[[[1,0,0],[2,200,0],[3,100,150]],[[1,2],[2,1],[2,3],[3,1]],[1,2,3,1,2]]"), p => p.Contains("appears twice"));
        Assert.Contains(Problems("[[[1,0,0],[2,200,0],[3,100,150],[4,400,400]],[[1,2],[2,3],[3,1]],[1,2,3,1]]"), p => p.Contains("point 4 has no link"));
        Assert.Contains(Problems("[[[1,0,0],[2,200,0],[3,100,150],[4,400,300],[5,300,400]],[[1,2],[2,3],[3,1],[4,5]],[1,2,3,1]]"), p => p.Contains("more than one piece"));
    }

    [Fact]
    public void A_link_from_a_point_to_itself_is_refused_when_read()
    {
        var errors = new List<string>();
        Assert.Null(Model.LevelFile.Read("[[[1,0,0],[2,200,0]],[[1,1],[1,2]],[1,2]]", errors));
        Assert.Contains(errors, e => e.Contains("to itself"));
    }

    [Fact]
    public void A_node_key_other_than_its_number_is_caught()
    {
        var errors = new List<string>();
        Model.LevelFile.Read("[[[7,0,0],[2,200,0],[3,100,150]],[[1,2],[2,3],[3,1]],[1,2,3,1]]", errors);
        Assert.Contains(errors, e => e.Contains("not its node number"));
    }

    [Fact]
    public void Points_closer_than_45_are_caught() =>
        Assert.Contains(Problems("[[[1,0,0],[2,44,0],[3,22,150]],[[1,2],[2,3],[3,1]],[1,2,3,1]]"), p => p.Contains("points 1 and 2 are 44 apart"));

    [Fact]
    public void A_point_within_22_of_a_link_is_caught() =>
        // Point 4 lies 20 units above the link 1-2.
        Assert.Contains(Problems("[[[1,0,0],[2,300,0],[3,150,300],[4,150,20]],[[1,2],[2,3],[3,1],[3,4]],[4,3,1,2,3]]"), p => p.Contains("point 4 is 20 from link 1-2"));

    [Fact]
    public void Links_overlapping_along_one_line_are_caught() =>
        Assert.Contains(Problems("[[[1,0,0],[2,100,0],[3,300,0],[4,150,200]],[[1,3],[2,3],[1,4],[4,2]],[3,1,4,2,3]]"), p => p.Contains("overlap"));

    [Fact]
    public void Links_meeting_at_less_than_20_degrees_are_caught() =>
        // From point 1, links to (400, 0) and (400, 100): 14 degrees apart.
        Assert.Contains(Problems("[[[1,0,0],[2,400,0],[3,400,100]],[[1,2],[2,3],[3,1]],[1,2,3,1]]"), p => p.Contains("meet at point 1"));

    [Fact]
    public void A_shallow_crossing_is_caught()
    {
        // Two long links crossing at about 28 degrees in the middle of a frame.
        const string record = "[[[1,0,0],[2,400,100],[3,0,100],[4,400,0]],[[1,2],[3,4],[1,3],[2,4]],[1,2,4,3,1]]";
        Assert.Contains(Problems(record), p => p.Contains("cross at") && p.Contains("at least 40"));
    }

    [Fact]
    public void A_crossing_near_a_point_is_caught()
    {
        // The diagonals of a square cross at (150, 150); point 5 sits 20 units from there.
        const string record = "[[[1,0,0],[2,300,0],[3,300,300],[4,0,300],[5,170,150]],[[1,2],[2,3],[3,4],[4,1],[1,3],[2,4],[5,3],[5,2]],[1,2,3,4,1,3,5,2,4]]";
        Assert.Contains(Problems(record), p => p.Contains("from point 5 (at least 25)"));
    }

    [Fact]
    public void Any_crossing_is_caught_where_crossings_are_not_allowed()
    {
        const string envelope = "[[[1,0,0],[2,300,0],[3,300,200],[4,0,200]],[[1,2],[2,3],[3,4],[4,1],[1,3],[2,4]],[1,2,3,4,1,3]]";
        Assert.DoesNotContain(Problems(envelope), p => p.Contains("cross"));
        Assert.Contains(Problems(envelope, allowCrossings: false), p => p.Contains("may have no crossing"));
    }

    [Fact]
    public void A_figure_larger_than_the_box_is_caught() =>
        Assert.Contains(Problems("[[[1,0,0],[2,451,0],[3,200,300]],[[1,2],[2,3],[3,1]],[1,2,3,1]]"), p => p.Contains("larger than 450"));

    private static string Set(Func<string[], string[]> change) => string.Join('\n', change(Shipped.Lines.ToArray())) + "\n";

    [Fact]
    public void A_first_level_of_five_links_is_caught()
    {
        var report = Checker.Check(Set(lines =>
        {
            lines[0] = "[[[1,0,0],[2,300,0],[3,300,300],[4,0,300]],[[1,2],[2,3],[3,4],[4,1],[1,3]],[1,2,3,4,1,3]]";
            return lines;
        }));
        Assert.Contains(report.Failures, f => f.Level == 1 && f.Message.Contains("at most 4"));
    }

    [Fact]
    public void A_trap_among_the_first_ten_levels_is_caught_only_beyond_six_links()
    {
        // Two triangles joined by a bar of two links: a random player may take the bar too soon.
        const string trap = "[[[1,0,0],[2,0,200],[3,100,100],[4,225,100],[5,350,100],[6,450,0],[7,450,200]],[[1,2],[2,3],[3,1],[3,4],[4,5],[5,6],[6,7],[7,5]],[3,1,2,3,4,5,6,7,5]]";
        var report = Checker.Check(Set(lines =>
        {
            lines[4] = trap;
            return lines;
        }));
        Assert.Contains(report.Failures, f => f.Level == 5 && f.Message.Contains("may trap"));
        var small = Checker.Check(Set(lines =>
        {
            lines[4] = "[[[1,100,100],[2,300,100],[3,200,270],[4,200,420]],[[1,2],[2,3],[3,1],[3,4]],[4,3,1,2,3]]";
            return lines;
        }));
        Assert.DoesNotContain(small.Failures, f => f.Level == 5 && f.Message.Contains("may trap"));
    }

    [Fact]
    public void The_same_figure_twice_is_caught_anywhere_in_the_set()
    {
        var report = Checker.Check(Set(lines =>
        {
            lines[200] = lines[60];
            return lines;
        }));
        Assert.Contains(report.Failures, f => f.Level == 201 && f.Message.Contains("same figure as level 61"));
    }

    [Fact]
    public void A_moved_and_mirrored_copy_is_the_same_figure()
    {
        var original = Figures.Read(Shipped.Lines[70]);
        var mirrored = new Model.Figure(original.Points.Select(p => new Model.Point2(450 - p.X, p.Y * 0.9 + 3)).ToList(), original.Links, original.Path);
        // A uniform scale keeps the figure; squashing one axis does not.
        var scaled = new Model.Figure(original.Points.Select(p => new Model.Point2(450 - p.X * 0.8, p.Y * 0.8)).ToList(), original.Links, original.Path);
        Assert.True(Analysis.Sameness.SameFigure(original, scaled));
        Assert.False(Analysis.Sameness.SameFigure(original, mirrored));
        Assert.True(Analysis.Sameness.SameGraph(original, mirrored));
    }

    [Fact]
    public void The_same_graph_within_ten_places_is_caught()
    {
        var report = Checker.Check(Set(lines =>
        {
            // Level 131 becomes level 125's graph, drawn squashed so it is not the same figure.
            var figure = Figures.Read(lines[124]);
            var squashed = new Model.Figure(figure.Points.Select(p => new Model.Point2(p.X, Math.Round(p.Y * 0.6 + 90))).ToList(), figure.Links, figure.Path);
            lines[130] = Model.LevelFile.Write(squashed);
            return lines;
        }));
        Assert.Contains(report.Failures, f => f.Level == 131 && f.Message.Contains("same graph as level 125"));
    }

    [Fact]
    public void A_set_whose_difficulty_falls_is_caught()
    {
        var report = Checker.Check(Set(lines => lines.Reverse().ToArray()));
        Assert.Contains(report.Failures, f => f.Level == 0 && f.Message.Contains("rank correlation"));
    }

    [Fact]
    public void A_set_of_the_wrong_length_is_caught()
    {
        var report = Checker.Check(string.Join('\n', Shipped.Lines.Take(259)) + "\n");
        Assert.Contains(report.Failures, f => f.Level == 0 && f.Message.Contains("259 lines"));
    }

    [Fact]
    public void The_check_command_fails_with_exit_code_1()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, Set(lines =>
            {
                lines[10] = "[[[1,0,0],[2,40,0],[3,20,150]],[[1,2],[2,3],[3,1]],[1,2,3,1]]";
                return lines;
            }));
            var output = new StringWriter();
            var previous = Console.Out;
            Console.SetOut(output);
            try
            {
                Assert.Equal(1, Program.Main(["check", file]));
            }
            finally
            {
                Console.SetOut(previous);
            }
            Assert.Contains("FAIL level 11: points 1 and 2 are 40 apart", output.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
