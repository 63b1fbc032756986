/*
 * Checks how a level record, a JSON text of nodes, links and answer, becomes the objects on the
 * board. Each test opens a PuzzleGame with a record and reads back names, positions, child order
 * and the counts in Data and Main. Further cases cover retrying, incomplete node entries, links to
 * missing nodes and text that is not JSON. Where several records are given, level is the
 * zero-based index of the one opened.
 */
using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class BoardTests
{
    /// <summary>Board positions are single-precision products (270 × 0.015 is 4.0499997).</summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }

    private const string ExampleAsStrings =
        "[[[\"1\",\"100\",\"100\"],[\"2\",\"300\",\"100\"],[\"3\",\"200\",\"270\"],[\"4\",\"200\",\"420\"]],[[\"1\",\"2\"],[\"2\",\"3\"],[\"3\",\"1\"],[\"3\",\"4\"]],[\"4\",\"3\",\"1\",\"2\",\"3\"]]";

    [Theory]
    [InlineData(PuzzleGame.Example)]
    [InlineData(ExampleAsStrings)]
    public void The_example_builds_named_nodes_and_links_centred_on_the_board(string record)
    {
        using var p = new PuzzleGame(record);
        var main = p.Main;

        // Record units are multiplied by 0.015: node 1 at (100, 100) lands on (1.5, 1.5), and the
        // 270 of node 3 becomes 4.05.
        Near(new Vector3(1.5f, 1.5f, 0), p.Node(1).localPosition);
        Near(new Vector3(4.5f, 1.5f, 0), p.Node(2).localPosition);
        Near(new Vector3(3.0f, 4.05f, 0), p.Node(3).localPosition);
        Near(new Vector3(3.0f, 6.3f, 0), p.Node(4).localPosition);
        // The lowest and highest values are packed into a vector only so that Near can compare
        // them with its tolerance.
        Near(new Vector3(1.5f, 4.5f, 0), new Vector3(main.minx, main.maxx, 0));
        Near(new Vector3(1.5f, 6.3f, 0), new Vector3(main.miny, main.maxy, 0));
        Assert.Equal(4, p.Data.nLink);
        Assert.Equal(["4", "3", "1", "2", "3"], main.lvAnswerData);

        // The record's third link is written 3, 1 but is named linkLine_1_3, smaller number first.
        // The list keeps nodes before links, each in the order of the record.
        Assert.Equal(["node_1", "node_2", "node_3", "node_4", "linkLine_1_2", "linkLine_2_3", "linkLine_1_3", "linkLine_3_4"],
            main.nodes!.Select(o => o.name));
        // Links come first among the container's children, the last-made first.
        var container = p.Host.Find("container");
        Assert.Equal(["linkLine_3_4", "linkLine_1_3", "linkLine_2_3", "linkLine_1_2", "node_1", "node_2", "node_3", "node_4"],
            container.Children.Select(o => o.name));

        // The middle of the node box sits on the middle of the board picture.
        var board = p.Host.Find("chessboard").GetComponent<SpriteRenderer>()!.bounds;
        // The middle of the node box: (1.5 + 4.5) / 2 = 3.0 across and (1.5 + 6.3) / 2 = 3.9 up.
        var boxCentre = container.TransformPoint(new Vector2(3.0f, 3.9f));
        Assert.Equal(board.center.X, boxCentre.X, 4);
        Assert.Equal(board.center.Y, boxCentre.Y, 4);
        Assert.Same(main, p.Data.main);
    }

    [Fact]
    public void A_link_is_named_by_the_smaller_number_first_and_stretched_and_turned_between_its_nodes()
    {
        // Two rows of six; the link entry is [12, 3].
        var nodes = string.Join(",", Enumerable.Range(0, 12).Select(i => $"[{i + 1},{(i % 6) * 80},{(i / 6) * 200}]"));
        using var p = new PuzzleGame($"[[{nodes}],[[12,3]],[3,12]]");

        // The numbers must be compared as numbers: as text, "12" sorts before "3" and the name
        // would be linkLine_12_3.
        var link = p.Host.Find("linkLine_3_12");
        var a = p.Node(12).position;
        var b = p.Node(3).position;
        var mc = link.FindChild("mc")!;
        Near((a + b) / 2, link.position);
        // The factor 57.29578 turns radians into degrees. Node 12 lies 240 across and 200 up from
        // node 3 in record units, so the angle is about 39.8 degrees.
        Assert.Equal(MathF.Atan2(a.Y - b.Y, a.X - b.X) * 57.29578f, mc.rotation, 3);
        // The sprite's own width times its world scale is the length drawn, which has to reach
        // from node to node.
        var ends = mc.GetComponent<SpriteRenderer>()!.sprite!.UnitSize.X * mc.lossyScale.X;
        Assert.Equal(Vector3.Distance(a, b), ends, 4);
    }

    [Fact]
    public void A_short_node_entry_places_nothing_but_keeps_its_number_and_a_link_of_coincident_nodes_has_no_length()
    {
        // Node 2 has no second coordinate, and nodes 1 and 3 share one place. The entries after
        // the short one keep their numbers, so the link 3, 4 still finds its nodes.
        using var p = new PuzzleGame("[[[1,0,0],[2,50],[3,0,0],[4,200,200]],[[1,3],[3,4]],[1,3,4]]");

        Assert.Null(GameObject.Find("node_2"));
        Assert.NotNull(GameObject.Find("node_4"));
        Assert.Equal(0f, p.Host.Find("linkLine_1_3").FindChild("mc")!.localScale.X);
        Assert.Equal(2, p.Data.nLink);
    }

    [Fact]
    public void Retrying_rebuilds_the_same_board_and_puts_the_container_back_each_time()
    {
        using var p = new PuzzleGame();
        var container = p.Host.Find("container");
        var first = container.position;
        var names = p.Main.nodes!.Select(o => o.name).ToArray();

        for (int i = 0; i < 3; i++)
        {
            p.Host.Click("btnRetryB");
            Assert.Equal(first, container.position);
            Assert.Equal(names, p.Main.nodes!.Select(o => o.name));
            // Four nodes and four links; a higher count would mean that a retry left old objects
            // in the container.
            Assert.Equal(8, container.childCount);
        }
    }

    [Fact]
    public void A_record_that_is_not_json_is_logged_with_its_level_and_leaves_an_empty_board()
    {
        // The record lacks its closing brackets. It stands second, so index 1 opens it and the
        // label reads Level 2.
        using var p = new PuzzleGame([PuzzleGame.Example, "[[[1,0,0],[2,100,0]"], level: 1);

        Assert.Contains(p.G.Log, l => l.Contains("level 1") && l.Contains("not JSON"));
        Assert.Empty(p.Main.nodes!);
        Assert.Equal(-1, p.Data.nLink);
        Assert.Equal("Level 2", p.Label("lb_level").text);
    }

    [Fact]
    public void A_link_to_a_missing_node_is_logged_and_left_out_while_the_rest_is_built()
    {
        // Node 9 does not exist, and "03" is not the name of node 3.
        using var p = new PuzzleGame([PuzzleGame.Example, "[[[1,0,0],[2,100,0],[3,100,100]],[[1,2],[2,9],[2,3],[\"03\",1]],[1,2,3]]"], level: 1);

        Assert.Contains(p.G.Log, l => l.Contains("level 1") && l.Contains("[2, 9]"));
        Assert.Contains(p.G.Log, l => l.Contains("level 1") && l.Contains("[03, 1]"));
        // Only the two links with an unknown end are dropped; the good link listed between them is
        // still made.
        Assert.Equal(["node_1", "node_2", "node_3", "linkLine_1_2", "linkLine_2_3"], p.Main.nodes!.Select(o => o.name));
    }
}
