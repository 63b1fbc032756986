/*
 * Drives the puzzle board with simulated pointer presses and moves, then checks the rule state,
 * the colours and the band that follows the pointer. Each test opens its own PuzzleGame, on the
 * four-node example unless it passes another level, so nLink starts at 4 there and drops by one
 * for each link lit. A node's state reads 1 once visited and 2 while it is the head; a link's goes
 * from 0 to 1 when lit and to 2 when travelled again. DragThrough leaves the pointer held, so
 * later moves continue that stroke until Up.
 */
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class DrawingTests
{
    [Fact]
    public void Drawing_the_answer_path_lights_links_moves_the_head_and_wins_on_the_last_link()
    {
        using var p = new PuzzleGame();

        p.Host.Down(p.ScreenOf(4));
        p.SettleFades();
        // The first node pressed goes straight to state 1; only nodes reached by a move become a
        // head with state 2.
        Assert.Equal(1, p.NodeRule(4).state);
        Assert.Equal(ZorvNode.Visited, p.NodeColor(4));

        p.Host.Move(p.ScreenOf(3));
        p.SettleFades();
        Assert.Equal((1, 2, 1), (p.LinkRule(3, 4).state, p.NodeRule(3).state, p.NodeRule(4).state));
        Assert.Equal(ZorvLink.Lit, p.LinkColor(3, 4));
        Assert.Equal(ZorvNode.Visited, p.NodeColor(4));
        Assert.Equal(ZorvNode.Head, p.NodeColor(3));
        Assert.Equal(3, p.Data.nLink);
        Assert.False(p.Data.isWin);

        p.Host.Move(p.ScreenOf(1));
        p.Host.Move(p.ScreenOf(2));
        // Links 3-4, 1-3 and 1-2 are lit by now, leaving nLink at 1, so a win logged here would be
        // one link early. The move back to 3 lights 2-3 and brings it to 0.
        Assert.False(p.G.Logged("win"));
        p.Host.Move(p.ScreenOf(3));

        Assert.Equal(0, p.Data.nLink);
        Assert.True(p.G.Logged("win"));
        Assert.True(p.Data.isWin);
        Assert.False(p.Win.canShow);
        // The win is set during the move itself, but the end of the drag and the parked band are
        // checked only after one more frame.
        p.Host.Step();
        Assert.False(p.Drag.startDraw);
        Assert.Equal(DragDraw.Parked, p.Band);
    }

    [Fact]
    public void A_move_to_a_node_without_a_link_changes_nothing_and_the_band_stays_at_the_head()
    {
        using var p = new PuzzleGame();
        p.DragThrough(4, 1);
        p.SettleFades();

        // FailLink marks just the refused move, while isfail would end the attempt. Nodes 4 and 1
        // share no link, so only the first is set and the next valid move clears it.
        Assert.True(p.Data.FailLink);
        Assert.False(p.Data.isfail);
        Assert.Equal((1, 0), (p.NodeRule(4).state, p.NodeRule(1).state));
        Assert.Equal(4, p.Data.nLink);
        Assert.Same(p.Node(4).FindChild("dot"), p.Drag.cPickNode);
        Assert.Equal(p.Node(4).position, p.Band);

        // The stroke goes on from the head.
        p.Host.Move(p.ScreenOf(3));
        Assert.Equal(1, p.LinkRule(3, 4).state);
        Assert.False(p.Data.FailLink);
    }

    /// <summary>
    /// A move to a point not joined to the head leaves nothing behind once the pointer is let go: the next stroke,
    /// from the head again or from a new first point after undo, has its band from the first frame.
    /// </summary>
    [Theory]
    [InlineData("head", 4)]
    [InlineData("undo", 2)]
    public void After_a_move_to_a_point_not_joined_the_next_stroke_has_its_band_at_once(string restart, int from)
    {
        using var p = new PuzzleGame();
        p.DragThrough(4, 1);
        p.Host.Up();
        // Undo takes back the lone first point, which lets the next stroke begin at node 2 instead
        // of the old head 4.
        if (restart == "undo") p.Host.Click("btnUndo");

        p.Host.Down(p.ScreenOf(from));
        p.Host.Move(p.ScreenOf(from) + new System.Numerics.Vector2(0, -60));

        Assert.Equal(new[] { from }, p.Main.attempt!.Stroke);
        Assert.True(p.Drag.picked);
        Assert.Same(p.Node(from).FindChild("dot"), p.Drag.cPickNode);
        Assert.Equal(p.Node(from).position, p.Band);
        Assert.False(p.Data.FailLink);
    }

    [Fact]
    public void Travelling_a_lit_link_again_fails_the_attempt_and_the_board_takes_no_more_presses()
    {
        using var p = new PuzzleGame();
        p.DragThrough(1, 2, 1);

        Assert.Equal(2, p.LinkRule(1, 2).state);
        Assert.True(p.Data.isfail);
        Assert.True(p.Data.FailLink);
        // Only the first trip over 1-2 counted, so nLink goes from 4 to 3 and stays there. The
        // head also stays at node 2, because the failing move does not advance it.
        Assert.Equal(3, p.Data.nLink);
        Assert.Equal((1, 2), (p.NodeRule(1).state, p.NodeRule(2).state));
        Assert.Same(p.Node(2).FindChild("dot")!.GetComponent<SpriteRenderer>(), ZorvNode.currentNode);

        p.Host.Step();
        Assert.False(p.Drag.startDraw);
        Assert.Equal(DragDraw.Parked, p.Band);
        p.SettleFades();
        Assert.Equal(ZorvLink.Failed, p.LinkColor(1, 2));

        // New strokes, and presses straight on nodes, are ignored until the board is rebuilt.
        p.Host.Up();
        p.DragThrough(2, 3);
        p.Host.Up();
        Assert.Equal(0, p.LinkRule(2, 3).state);
        Assert.Equal(3, p.Data.nLink);

        p.Host.Click("btnRetryB");
        // The same drag that was ignored above now lights 2-3, which proves that the failed
        // attempt blocked it and not the path.
        p.DragThrough(2, 3);
        Assert.Equal(1, p.LinkRule(2, 3).state);
    }

    [Fact]
    public void A_press_on_the_head_does_nothing()
    {
        using var p = new PuzzleGame();
        p.DragThrough(4, 3);
        p.Host.Up();
        p.Host.Down(p.ScreenOf(3));
        // Three pixels keep the pointer on the head, so the node is passed over again while held
        // as well as pressed.
        p.Host.Move(p.ScreenOf(3) + new System.Numerics.Vector2(3, 0));

        Assert.Equal(2, p.NodeRule(3).state);
        Assert.Equal(3, p.Data.nLink);
        Assert.False(p.Data.FailLink);
    }

    [Fact]
    public void While_drawing_is_locked_presses_change_nothing_but_the_drag_goes_on()
    {
        using var p = new PuzzleGame();
        p.DragThrough(4);
        // The lock is set after node 4 has been taken, so the stroke is already running and only
        // the moves to 3 and 1 meet it.
        p.Data.isLock = true;
        p.Host.Move(p.ScreenOf(3));
        p.Host.Move(p.ScreenOf(1));

        Assert.Equal((1, 0, 0), (p.NodeRule(4).state, p.NodeRule(3).state, p.LinkRule(3, 4).state));
        Assert.Equal(4, p.Data.nLink);
        Assert.True(p.Drag.startDraw);
    }

    [Fact]
    public void The_link_between_two_nodes_is_found_by_number_not_by_text_order()
    {
        // node_2 and node_10: as text "10" sorts before "2", as numbers 2 comes first.
        var nodes = string.Join(",", Enumerable.Range(0, 10).Select(i => $"[{i + 1},{(i % 5) * 100},{(i / 5) * 200}]"));
        // The nodes lie in two rows of five: i = 1 gives node 2 at (100,0) and i = 9 gives node 10
        // at (400,200). The straight drag between them passes over no other node.
        using var p = new PuzzleGame($"[[{nodes}],[[1,2],[2,10],[10,9]],[1,2,10,9]]");
        p.DragThrough(2, 10);

        Assert.Equal(1, p.LinkRule(2, 10).state);
        Assert.Equal(2, p.NodeRule(10).state);
        Assert.NotNull(GameObject.Find("linkLine_2_10"));
    }

    [Fact]
    public void The_band_reaches_from_the_head_to_the_pointer_and_is_parked_on_release_anywhere()
    {
        using var p = new PuzzleGame();
        var head = p.ScreenOf(4);
        var pointer = head + new System.Numerics.Vector2(0, -90);
        p.Host.Down(head);
        p.Host.Move(pointer);

        var band = p.Host.Find("fakeline");
        var cam = p.Host.Find("gameCam").GetComponent<Camera>()!;
        var tip = cam.ScreenToWorldPoint(new System.Numerics.Vector3(pointer, 0));
        // The sprite's unscaled width times its horizontal scale is the band's drawn length, which
        // must equal the world distance from head to pointer.
        var width = band.GetComponent<SpriteRenderer>()!.sprite!.UnitSize.X * band.localScale.X;
        Assert.Equal(p.Node(4).position, band.position);
        Assert.Equal(System.Numerics.Vector3.Distance(tip, band.position), width, 3);
        Assert.Equal(-90f, band.rotation, 2);

        // The release point is far from the head and the last pointer position, so parking cannot
        // depend on where the pointer is let go.
        p.Host.Up(new System.Numerics.Vector2(5, 5));
        Assert.False(p.Drag.startDraw);
        Assert.False(p.Drag.picked);
        Assert.Equal(DragDraw.Parked, band.position);
    }
}
