using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>The keyboard's cursor on the board's points: arrows move it, Enter and Space press the point it marks.</summary>
public sealed class BoardCursorTests
{
    private static BoardCursor Cursor(PuzzleGame p) => p.Host.Find("boardFocus").GetComponent<BoardCursor>()!;
    private static GameObject Ring(PuzzleGame p) => Cursor(p).ring!;

    private static void Keys(PuzzleGame p, params KeyCode[] keys)
    {
        foreach (var k in keys) p.Host.Key(k);
    }

    [Fact]
    public void The_first_key_shows_the_cursor_on_the_board_and_the_arrows_and_enter_solve_the_level()
    {
        using var p = new PuzzleGame();
        p.SettleFades();
        Assert.False(Ring(p).activeSelfFlag);

        // The example: 1 and 2 along the foot, 3 above between them, 4 above 3; the answer is 4, 3, 1, 2, 3.
        p.Host.Key(KeyCode.DownArrow);
        var cursor = Cursor(p);
        Assert.True(Ring(p).activeSelfFlag);
        Assert.Equal(3, cursor.point); // the point nearest the board's middle; the first key only shows it
        Assert.Equal(p.Node(3).position.X, Ring(p).position.X, 2);
        Assert.Empty(p.Main.attempt!.Stroke);

        Keys(p, KeyCode.UpArrow, KeyCode.Return);
        Assert.Equal([4], p.Main.attempt!.Stroke);
        Keys(p, KeyCode.DownArrow, KeyCode.Space, KeyCode.LeftArrow);
        Assert.Equal([4, 3], p.Main.attempt!.Stroke);
        Assert.Equal(1, cursor.point);
        Keys(p, KeyCode.Return, KeyCode.RightArrow, KeyCode.Return);
        Assert.Equal([4, 3, 1, 2], p.Main.attempt!.Stroke);
        // Up from 2: 3 is joined to it and lies up and to the left; 4, straighter above, is not joined.
        Keys(p, KeyCode.UpArrow);
        Assert.Equal(3, cursor.point);
        p.Host.Key(KeyCode.Return);
        Assert.True(p.Data.isWin);
        Assert.False(Ring(p).activeSelfFlag);
    }

    [Fact]
    public void Undo_and_failure_take_the_same_path_as_the_pointer()
    {
        using var p = new PuzzleGame();
        p.SettleFades();
        Keys(p, KeyCode.Tab); // shows the focus: on the board, which takes it first
        Keys(p, KeyCode.LeftArrow, KeyCode.Return); // 1
        Assert.Equal(1, Cursor(p).point);
        Keys(p, KeyCode.RightArrow, KeyCode.Return, KeyCode.LeftArrow, KeyCode.Return);
        Assert.True(p.Main.attempt!.IsFailed);
        Assert.Equal(2, p.LinkRule(1, 2).state); // shown doubled, as a drag over it would
        p.Host.Key(KeyCode.U);
        Assert.False(p.Main.attempt.IsFailed);
        Assert.Equal([1, 2], p.Main.attempt.Stroke);
    }

    [Fact]
    public void The_arrows_keep_the_focus_on_the_board_and_only_tab_leaves_it()
    {
        using var p = new PuzzleGame();
        p.SettleFades();
        Keys(p, KeyCode.DownArrow, KeyCode.DownArrow); // 3 to 1 (nearest below)
        // Nothing below 1, nothing left of it: the ring stays on 1, and Enter presses the point, not a button.
        Keys(p, KeyCode.DownArrow, KeyCode.LeftArrow);
        Assert.Same(Cursor(p).stop, p.G.World.Focus.Current);
        Assert.Equal(1, Cursor(p).point);
        Assert.True(Ring(p).activeSelfFlag);
        Keys(p, KeyCode.Return);
        Assert.Equal([1], p.Main.attempt!.Stroke);

        Keys(p, KeyCode.Tab);
        Assert.NotSame(Cursor(p).stop, p.G.World.Focus.Current);
        Assert.False(Ring(p).activeSelfFlag);
        Keys(p, KeyCode.BackTab);
        Assert.Same(Cursor(p).stop, p.G.World.Focus.Current);
        Assert.True(Ring(p).activeSelfFlag);
        p.Host.Tap(p.ScreenOf(4));
        Assert.False(Ring(p).activeSelfFlag);
    }

    [Theory]
    // The first level: the apex 1 above, 2 down to the left, 3 down to the right; both lie more than 60 degrees off
    // the level, so only the side of the way can choose.
    [InlineData(KeyCode.LeftArrow, 2)]
    [InlineData(KeyCode.RightArrow, 3)]
    public void From_the_apex_of_the_first_level_left_then_enter_draws_the_link_down_to_that_side(KeyCode arrow, int reached)
    {
        using var p = new PuzzleGame(["[[[1,225,393],[2,32,57],[3,418,57]],[[1,2],[2,3],[1,3]],[1,2,3,1]]"]);
        p.SettleFades();
        Keys(p, KeyCode.Tab);
        Cursor(p).point = 1;
        Keys(p, KeyCode.Return, arrow, KeyCode.Return);
        Assert.Equal([1, reached], p.Main.attempt!.Stroke);
        Assert.Same(Cursor(p).stop, p.G.World.Focus.Current);
    }

    [Fact]
    public void The_score_weighs_the_distance_by_the_angle_off_the_way()
    {
        var right = new System.Numerics.Vector2(1, 0);
        float Score(float x, float y) => BoardCursor.Score(new(x, y), right);
        // The nearer of two points that way wins; a point straight that way wins over a nearer one far off to the side,
        // and loses to a near one a little off it.
        Assert.True(Score(1f, 0.2f) < Score(2f, 0f));
        Assert.True(Score(2f, 0f) < Score(0.3f, 1.5f));
        Assert.True(Score(0.8f, 0.6f) < Score(2f, 0f));
        // Behind, or straight across: never.
        Assert.Equal(float.MaxValue, Score(-1f, 0.2f));
        Assert.Equal(float.MaxValue, Score(0f, 1f));
    }
}
