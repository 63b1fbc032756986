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
    public void An_arrow_with_no_point_that_way_moves_the_focus_off_the_board_and_a_press_hides_the_cursor()
    {
        using var p = new PuzzleGame();
        p.SettleFades();
        Keys(p, KeyCode.DownArrow, KeyCode.DownArrow); // 3 to 1 (nearest below)
        Keys(p, KeyCode.DownArrow); // nothing below 1: to the buttons under the board
        Assert.Equal("btnRetryB", p.G.World.Focus.Current!.name);
        Assert.False(Ring(p).activeSelfFlag);
        Keys(p, KeyCode.UpArrow);
        Assert.Same(Cursor(p).stop, p.G.World.Focus.Current);
        Assert.True(Ring(p).activeSelfFlag);
        p.Host.Tap(p.ScreenOf(4));
        Assert.False(Ring(p).activeSelfFlag);
    }
}
