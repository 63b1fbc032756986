/*
 * Holds two readers of the same level record, one JSON line with a node list, a link list and an
 * answer path, to their contracts. LevelRecord.Parse is strict: it adds to the caller's error
 * list, and a good record must write back to the very text it came from. LenientRecord.Read takes
 * damaged records as well, keeping what it can place and listing the rest as problems; text that
 * is not JSON sets NotJson instead. The Malformed table pairs damaged lines with the points,
 * links, answer and problems the lenient read must give.
 */
using System.Globalization;
using Unbroken.Rules;

namespace Unbroken.Rules.Tests;

public class LevelRecordTests
{
    /// <summary>
    /// A triangle 1-2-3 with a tail from 3 to 4. The answer 4,3,1,2,3 travels 3-4, 3-1, 1-2 and
    /// 2-3, each of the four links once. The text has no blanks, because the strict test compares
    /// it character by character with what Write returns.
    /// </summary>
    private const string Example = "[[[1,100,100],[2,300,100],[3,200,270],[4,200,420]],[[1,2],[2,3],[3,1],[3,4]],[4,3,1,2,3]]";
    private const string ExampleAsStrings = "[[[\"1\",\"100\",\"100\"],[\"2\",\"300\",\"100\"],[\"3\",\"200\",\"270\"],[\"4\",\"200\",\"420\"]],[[\"1\",\"2\"],[\"2\",\"3\"],[\"3\",\"1\"],[\"3\",\"4\"]],[\"4\",\"3\",\"1\",\"2\",\"3\"]]";

    /// <summary>
    /// An empty firstError marks the row that must parse. The other rows give only the start of the
    /// first error, so its ending and later errors may change freely. In the second row the entry
    /// in second place has key 3, which shows that keys must run 1, 2, 3 in list order.
    /// </summary>
    [Theory]
    [InlineData(Example, "")]
    [InlineData("[[[1,0,0],[3,5,5]],[[1,2]],[1,2]]", "node 2 has key 3, not 2")]
    [InlineData("[[[1,0,0]],[[1,2]],[1]]", "link 1 names a missing node")]
    [InlineData("[[[1,0,0]],[],[7]]", "answer entry 7 is not a node number")]
    [InlineData("[[[1,0.5,0]],[],[]]", "node 1 coordinates are not integers")]
    [InlineData("[1,2]", "record is not an array of three elements")]
    [InlineData("[[", "not JSON")]
    public void Records_are_read_strictly_and_written_back_as_they_were(string line, string firstError)
    {
        var errors = new List<string>();
        var record = LevelRecord.Parse(line, errors);
        if (firstError.Length == 0)
        {
            // This must hold before the record is used: the next line takes it as not null on the
            // strength of an empty error list.
            Assert.Empty(errors);
            Assert.Equal(line, record!.Write());
            Assert.Null(record.AnswerProblem());
        }
        else Assert.StartsWith(firstError, errors[0]);
    }

    [Theory]
    [InlineData(Example)]
    [InlineData(ExampleAsStrings)]
    public void The_worked_example_reads_the_same_leniently_in_number_and_in_string_form(string line)
    {
        var record = LenientRecord.Read(line);
        Assert.Empty(record.Problems);
        Assert.Null(record.NotJson);
        // Points stand in node order, so node 1 is the first element; links, by contrast, hold the
        // node numbers themselves, which start at 1.
        Assert.Equal([(100f, 100f), (300f, 100f), (200f, 270f), (200f, 420f)], record.Points);
        Assert.Equal([(1, 2), (2, 3), (3, 1), (3, 4)], record.Links);
        Assert.Equal(4, record.LinkEntries);
        // Answer entries are kept as text, which is why the number 4 and the string "4" give the
        // same list here.
        Assert.Equal(["4", "3", "1", "2", "3"], record.Answer);
    }

    /// <summary>Records outside the format: what the lenient read keeps, and every problem it names, in order.</summary>
    public static TheoryData<string, string, string, string, string[]> Malformed => new()
    {
        // Short node entries place nothing but keep their numbers; odd coordinates read as 0; a link to an
        // unplaced node is left out; a missing answer counts no entries.
        {
            "[[[1,100],[2,\"abc\",true],[3,\"12.5\",7]],[[1,2,99],[2,3]]]", "- 0,0 12.5,7", "2-3", "",
            [
                "it is not an array of a node list, a link list and an answer path",
                "node entry 0 is not an array of three (node 1 is left out)",
                "node 2 has a coordinate that is not a number (read as 0)",
                "link 0 [1, 2] names a node the record does not place (the link is left out)",
                "the answer path has 0 entries, so the level cannot be won",
            ]
        },
        // Beyond single precision, or no number at all, is 0 too; elements past the third are not read.
        {
            "[[[1,1e39,\"NaN\",5],[2,\"-Infinity\",3]],[[1,2]],[1,2],\"extra\"]", "0,0 0,3", "1-2", "1 2",
            ["node 1 has a coordinate that is not a number (read as 0)", "node 2 has a coordinate that is not a number (read as 0)"]
        },
        // Node numbers are their exact digits: no sign, blanks, leading zeros or fractions.
        {
            "[[[1,0,0],[2,1,0]],[[\"01\",2],[1,\" 2\"],[-1,2],[1.0,2],[1,2]],[1,2]]", "0,0 1,0", "1-2", "1 2",
            [
                "link 0 [01, 2] names a node the record does not place (the link is left out)",
                "link 1 [1,  2] names a node the record does not place (the link is left out)",
                "link 2 [-1, 2] names a node the record does not place (the link is left out)",
                "link 3 [1.0, 2] names a node the record does not place (the link is left out)",
            ]
        },
        // A loop and a second link between the same nodes are built, and named.
        {
            "[[[1,0,0],[2,1,0]],[[1,2],[2,2],[2,1],{\"a\":1}],[1,2,2,1]]", "0,0 1,0", "1-2 2-2 2-1", "1 2 2 1",
            [
                "link 1 joins node 2 to itself",
                "link 2 joins nodes 1 and 2 a second time",
                "link 3 [?, ?] names a node the record does not place (the link is left out)",
                "answer step 2 (2 to 2) is not a link it may travel",
            ]
        },
        // The answer: the first entry that names no placed node is the one reported; other kinds read as text.
        {
            "[[[1,0,0],[2,1,0]],[[1,2]],[1,[2],true,null]]", "0,0 1,0", "1-2", "1 [2] true ",
            ["answer entry 1 ([2]) names a node the record does not place"]
        },
        {
            "[[[1,0,0],[2,1,0]],[[1,2]],[1,{\"a\":1,\"a\":2}]]", "0,0 1,0", "1-2", "1 {\"a\":1,\"a\":2}",
            ["answer entry 1 ({\"a\":1,\"a\":2}) names a node the record does not place"]
        },
        { "[[[1,0,0],[2,1,0],[3,0,1]],[[1,2],[2,3]],[1,2]]", "0,0 1,0 0,1", "1-2 2-3", "1 2", ["the answer path travels 1 of the 2 links"] },
        { "{\"nodes\":[]}", "", "", "", ["it is not an array of a node list, a link list and an answer path", "the answer path has 0 entries, so the level cannot be won"] },
        { "null", "", "", "", ["it is not an array of a node list, a link list and an answer path", "the answer path has 0 entries, so the level cannot be won"] },
    };

    /// <summary>
    /// The expected columns are joined text: points as "x,y" with "-" for a node without a place,
    /// links as "a-b". In the first row node 1 lacks a coordinate and gives "-", node 2 has two
    /// unusable ones and gives "0,0", and node 3 reads "12.5" from a string, so the column is "-
    /// 0,0 12.5,7".
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_lenient_read_keeps_what_it_can_and_names_each_problem(string line, string points, string links, string answer, string[] problems)
    {
        var record = LenientRecord.Read(line);
        // Even the row whose whole text is null passes this, since null is valid JSON; its faults
        // belong in Problems.
        Assert.Null(record.NotJson);
        // The invariant culture keeps 12.5 from being written as "12,5" on a machine with a
        // decimal comma, which would fail the row.
        Assert.Equal(points, string.Join(" ", record.Points.Select(p => p is { } q ? string.Create(CultureInfo.InvariantCulture, $"{q.x},{q.y}") : "-")));
        Assert.Equal(links, string.Join(" ", record.Links.Select(l => $"{l.a}-{l.b}")));
        // A null entry counts as empty text, so the row [1,[2],true,null] joins to "1 [2] true "
        // with a blank at its end.
        Assert.Equal(answer, string.Join(" ", record.Answer));
        Assert.Equal(problems, record.Problems);
    }

    /// <summary>
    /// The first line has five problems, the same five as the first Malformed row, so three are
    /// spelled out and "(and 2 more)" follows. The second line has a single problem and gets no
    /// count.
    /// </summary>
    [Fact]
    public void The_summary_shows_the_first_three_problems_and_counts_the_rest()
    {
        var record = LenientRecord.Read("[[[1,100],[2,\"abc\",true],[3,\"12.5\",7]],[[1,2,99],[2,3]]]");
        Assert.Equal(
            "it is not an array of a node list, a link list and an answer path; node entry 0 is not an array of three (node 1 is left out); "
            + "node 2 has a coordinate that is not a number (read as 0) (and 2 more)",
            record.Summary);
        Assert.Equal("the answer path travels 1 of the 2 links",
            LenientRecord.Read("[[[1,0,0],[2,1,0],[3,0,1]],[[1,2],[2,3]],[1,2]]").Summary);
    }

    [Theory]
    [InlineData("[[", true, false)]
    [InlineData("", true, false)]
    [InlineData("[1,2]", false, true)]
    [InlineData("7", false, false)]
    public void A_line_that_is_not_JSON_reads_as_nothing_and_names_no_problems_of_its_own(string line, bool notJson, bool isArray)
    {
        var record = LenientRecord.Read(line);
        Assert.Equal(notJson, record.NotJson is not null);
        Assert.Equal(isArray, record.IsArray);
        // The rows that are JSON stop here, because the checks below hold only for text that could
        // not be parsed.
        if (!notJson) return;
        Assert.Empty(record.Problems);
        Assert.Empty(record.Points);
        Assert.Empty(record.Answer);
    }
}
