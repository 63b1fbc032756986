/*
 * Checks that losing the window's focus during play stops the clock and covers the board with an
 * opaque card, and that regaining it undoes both. The tests change focus or screen size through
 * the world's input and then step a frame, since the card reacts on the next frame. BoardOnScreen
 * supplies the pixels that the card's rectangle has to contain. Once the clock has stopped, by a
 * win or by running out, the card must stay away.
 */
using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

/// <summary>The card that hides the board while the window is away and the clock waits for it.</summary>
public class PauseCardTests
{
    private static PauseCard Card(PuzzleGame p) => p.Host.Find("pause").GetComponent<PauseCard>()!;

    /// <summary>The board's corners (with its edge) and its points, in window pixels.</summary>
    private static List<Vector2> BoardOnScreen(PuzzleGame p)
    {
        var cam = Camera.main!;
        var c = GameScreen.BoardCentre;
        // Half the board's side plus 0.04 world units takes in the edge, so a card that only just
        // fits the playing area fails.
        float half = GameScreen.BoardSize / 2f + 0.04f;
        var at = new List<Vector2>();
        foreach (var (dx, dy) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            at.Add(cam.WorldToScreenPoint(new Vector3(c.X + dx * half, c.Y + dy * half, 0f)));
        // Nodes 1 to 4 are those of the example level, so this helper suits only boards with these
        // numbers.
        for (int n = 1; n <= 4; n++) at.Add(p.ScreenOf(n));
        return at;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_card_hides_the_whole_board_while_the_window_is_away_and_goes_in_the_frame_the_focus_comes_back(int width, int height)
    {
        using var p = new PuzzleGame();
        p.G.World.SetScreenSize(width, height);
        // The extra 0.05 s puts the reading just past a whole second, so a tick on a frame
        // boundary cannot blur the count.
        p.Host.Seconds(2.05);
        Assert.Equal(width > height, p.G.World.Landscape);
        Assert.False(Card(p).Shown);
        // Read after the clock has run for a while; the later checks are relative to this value.
        int left = p.Main.timeCount;

        p.G.World.Input.SetFocus(false);
        p.Host.Step();
        Assert.True(Card(p).Shown);
        // The opaque card (drawn over the world, where the board is) covers the board's edge and every point.
        var card = p.Host.Find("pauseCard");
        Assert.All(new[] { card, p.Host.Find("pauseFace") }, o => Assert.Equal(1f, o.GetComponent<Image>()!.color.a));
        var rect = card.GetComponent<RectTransform>()!;
        Assert.All(BoardOnScreen(p), at => Assert.True(rect.Contains(at), $"{at} lies outside the card at {width}x{height}"));
        // Its words come from the text table.
        Assert.Equal("Paused", p.Label("pauseTitle").text);
        Assert.False(string.IsNullOrWhiteSpace(p.Label("pauseText").text));

        p.Host.Seconds(5);
        Assert.Equal(left, p.Main.timeCount);
        Assert.True(Card(p).Shown);

        p.G.World.Input.SetFocus(true);
        p.Host.Step();
        Assert.False(Card(p).Shown);
        Assert.Null(GameObject.Find("pauseCard"));
        p.Host.Seconds(1.05);
        // One second lost after 1.05 s of play shows that the 5 s spent away were neither charged
        // at once nor caught up later.
        Assert.Equal(left - 1, p.Main.timeCount);
    }

    [Fact]
    public void A_window_turned_while_paused_keeps_the_card_over_the_board()
    {
        using var p = new PuzzleGame();
        p.G.World.Input.SetFocus(false);
        p.Host.Step();
        // The window turns while the focus is still away, so the card has to be laid out again
        // without being closed and reopened.
        p.G.World.SetScreenSize(1280, 720);
        p.Host.Step();
        Assert.True(p.G.World.Landscape);
        var rect = p.Host.Find("pauseCard").GetComponent<RectTransform>()!;
        Assert.All(BoardOnScreen(p), at => Assert.True(rect.Contains(at), $"{at} lies outside the card"));
    }

    [Fact]
    public void A_board_whose_clock_has_stopped_stays_in_view_without_the_focus()
    {
        using var p = new PuzzleGame();
        p.Solve();
        p.Settle();
        Assert.True(p.Data.isWin);
        p.G.World.Input.SetFocus(false);
        p.Host.Frames(3);
        Assert.False(Card(p).Shown);
        // Focus is given back before the reload, otherwise the new board's clock would wait and
        // never run out.
        p.G.World.Input.SetFocus(true);

        // Time run out: nothing is left to gain by waiting.
        p.Reload();
        p.Host.Seconds(MainScript.ClockSeconds + 1.5);
        Assert.Equal(0, p.Main.timeCount);
        p.G.World.Input.SetFocus(false);
        p.Host.Frames(3);
        Assert.False(Card(p).Shown);
    }
}
