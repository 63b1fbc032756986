using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>The stroke as a player draws it: fast flicks, undo, failure and its way out, the keys, the clock.</summary>
public class StrokeTests
{
    /// <summary>Three points in a column and a fourth beside the top: 1-2-3 straight up, 3-4 across.</summary>
    private const string Column = "[[[1,100,100],[2,100,250],[3,100,400],[4,300,400]],[[1,2],[2,3],[3,4]],[1,2,3,4]]";

    [Fact]
    public void A_flick_lights_every_point_it_passes_between_two_frames_in_order()
    {
        using var p = new PuzzleGame(Column);
        p.Host.Down(p.ScreenOf(1));
        // One frame later the pointer is past point 2 at point 3, then at 4: no frame ever sees it over point 2.
        p.Host.Move(p.ScreenOf(3));
        Assert.Equal((1, 1, 0), (p.LinkRule(1, 2).state, p.LinkRule(2, 3).state, p.LinkRule(3, 4).state));
        Assert.Equal(new[] { 1, 2, 3 }, p.Main.attempt!.Stroke);
        Assert.False(p.Data.FailLink);
        p.Host.Move(p.ScreenOf(4) + new Vector2(0, 6));
        Assert.True(p.Data.isWin);
        Assert.Equal(0, p.Data.nLink);
    }

    [Fact]
    public void The_frame_of_the_press_starts_where_the_pointer_is_not_where_it_came_from()
    {
        using var p = new PuzzleGame(Column);
        // The pointer hovers over point 1, then is pressed on point 3: the way between is not a stroke.
        p.Host.Up(p.ScreenOf(1));
        p.Host.Down(p.ScreenOf(3));
        Assert.Equal(new[] { 3 }, p.Main.attempt!.Stroke);
        Assert.Equal(0, p.LinkRule(2, 3).state);
    }

    [Fact]
    public void Undo_takes_back_links_one_by_one_down_to_the_first_point_and_the_band_follows()
    {
        using var p = new PuzzleGame();
        p.DragThrough(4, 3, 1);
        Assert.Equal(2, p.Data.nLink);
        Assert.True(p.Button("btnUndo").interactable);

        p.Host.Key(KeyCode.U);
        p.SettleFades();
        Assert.Equal((1, 0), (p.LinkRule(3, 4).state, p.LinkRule(1, 3).state));
        Assert.Equal((0, 2, 1), (p.NodeRule(1).state, p.NodeRule(3).state, p.NodeRule(4).state));
        Assert.Equal(ZorvNode.Head, p.NodeColor(3));
        Assert.Equal(ZorvLink.Unlit, p.LinkColor(1, 3));
        Assert.Equal(3, p.Data.nLink);
        Assert.Same(p.Node(3).FindChild("dot"), p.Drag.cPickNode);
        Assert.Equal(p.Node(3).position, p.Host.Find("headRing").position);

        // The stroke goes on from the head it stepped back to.
        p.Host.Move(p.ScreenOf(2));
        Assert.Equal(1, p.LinkRule(2, 3).state);
        p.Host.Up();

        p.Host.Click("btnUndo");
        p.Host.Click("btnUndo");
        Assert.Equal(4, p.Data.nLink);
        Assert.Equal(1, p.NodeRule(4).state);
        p.Host.Click("btnUndo");
        Assert.Equal(0, p.NodeRule(4).state);
        Assert.Null(GameObject.Find("headRing"));
        Assert.False(p.Button("btnUndo").interactable);
        // A new first point may be chosen.
        p.DragThrough(1, 2);
        Assert.Equal(1, p.LinkRule(1, 2).state);
    }

    [Fact]
    public void A_failure_is_crossed_out_and_explained_and_undo_takes_it_back_so_play_goes_on()
    {
        using var p = new PuzzleGame();
        p.DragThrough(1, 2, 1);
        Assert.True(p.Data.isfail);
        Assert.Equal(1, p.G.Audio.Plays("fail"));
        var mark = p.Host.Find("failMark");
        Assert.Equal(p.Host.Find("linkLine_1_2").position, mark.position, new Vector3Comparer(0.2f));
        Assert.Equal("That line was already drawn.", p.Label("failText").text);
        p.Host.Up();
        Assert.Equal(3, p.Data.nLink);

        p.Host.Click("btnFailUndo");
        Assert.False(p.Data.isfail);
        Assert.False(p.Data.FailLink);
        Assert.Null(GameObject.Find("failCard"));
        Assert.Null(GameObject.Find("failMark"));
        Assert.Equal(1, p.LinkRule(1, 2).state);
        Assert.Equal(3, p.Data.nLink);

        // From the head, the stroke finishes the figure: 2, 3, 4 is not it, but 2, 3, 1... ends at 1 with 3-4 left.
        p.DragThrough(2, 3, 4);
        Assert.Equal(1, p.Data.nLink);
        Assert.False(p.Data.isWin);
        p.Host.Up();

        // The card's retry rebuilds the board, as the retry button does.
        p.DragThrough(4, 3, 4);
        p.Host.Up();
        p.Host.Click("btnFailRetry");
        Assert.Equal(4, p.Data.nLink);
        Assert.False(p.Data.isfail);
        Assert.Equal(0, p.LinkRule(3, 4).state);
    }

    [Fact]
    public void The_keys_retry_ask_for_a_hint_and_continue_after_a_win()
    {
        using var p = new PuzzleGame([PuzzleGame.Example, Column], ads: new FakeAds());
        p.Settle();
        p.DragThrough(4, 3);
        p.Host.Up();
        p.Host.Key(KeyCode.R);
        Assert.Equal(0, p.LinkRule(3, 4).state);
        Assert.Equal(4, p.Data.nLink);

        p.Host.Key(KeyCode.H);
        Assert.True(p.Data.isLock);
        // The question is open: the game's own keys wait for it.
        p.Host.Key(KeyCode.R);
        p.Host.Key(KeyCode.U);
        p.Settle();
        p.Host.Click("btnNo");
        p.Settle();
        Assert.False(p.Data.isLock);

        p.Solve();
        p.Settle();
        Assert.True(p.Win.isShowed);
        Assert.StartsWith("Time:", p.Label("txtTime").text);
        p.Host.Key(KeyCode.Return);
        p.Host.Until(() => p.Data.cLevel == 1 && GameObject.Find("node_4") is not null && p.Main.levelData!.Points[1] == (100f, 250f), 300);
        Assert.Equal(1, p.Data.cLevel);
    }

    [Fact]
    public void The_clock_waits_while_the_hint_is_asked_and_while_the_window_is_away()
    {
        using var p = new PuzzleGame([PuzzleGame.Example], ads: new FakeAds());
        p.Host.Seconds(3.05);
        Assert.Equal(117, p.Main.timeCount);

        p.Host.Click("btnTip");
        p.Host.Seconds(5);
        Assert.Equal(117, p.Main.timeCount);
        p.Host.Click("btnNo");
        p.Host.Seconds(1.2);
        Assert.Equal(117, p.Main.timeCount);
        p.Host.Seconds(1.0);
        Assert.Equal(116, p.Main.timeCount);

        p.G.World.Input.SetFocus(false);
        p.Host.Seconds(4);
        Assert.Equal(116, p.Main.timeCount);
        p.G.World.Input.SetFocus(true);
        p.Host.Seconds(1.05);
        Assert.Equal(115, p.Main.timeCount);
    }

    [Fact]
    public void The_star_row_by_the_clock_dims_a_star_when_its_time_is_past()
    {
        // Four links: three stars up to 3 seconds used, two up to 8, one up to 23.
        using var p = new PuzzleGame();
        Color[] Row() => [.. Enumerable.Range(1, 3).Select(i => p.Host.Find("clockStar" + i).GetComponent<Image>()!.color)];
        p.Host.Seconds(3.05);
        Assert.All(Row(), c => Assert.Equal(Theme.Gold, c));
        p.Host.Seconds(1);
        Assert.Equal([Theme.Gold, Theme.Gold, Theme.StarOff], Row());
        p.Host.Seconds(5);
        Assert.Equal([Theme.Gold, Theme.StarOff, Theme.StarOff], Row());
    }

    [Fact]
    public void Once_the_screen_is_leaving_the_board_takes_no_more_of_the_stroke()
    {
        using var p = new PuzzleGame();
        p.Settle();
        p.DragThrough(4, 3);
        p.Main.buttonHandler(p.Host.Find("btnMain"));
        p.Host.Move(p.ScreenOf(1));
        p.Host.Move(p.ScreenOf(2));
        Assert.Equal((1, 0, 0), (p.LinkRule(3, 4).state, p.LinkRule(1, 3).state, p.LinkRule(1, 2).state));
        Assert.False(p.Drag.startDraw);
        p.Host.Key(KeyCode.U);
        Assert.Equal(1, p.LinkRule(3, 4).state);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
