/*
 * Checks that the reduced-motion option cuts animations to a few frames or removes them, on the
 * puzzle board, the level menu and the main menu. Movements that may remain are timed with Within,
 * which allows a limited number of frames for a condition to come true. Things that must stand
 * still are sampled after each frame with Watch and compared with their resting state. The option
 * is set before the puzzle opens, or in the middle of a scene where the switch itself is under
 * test.
 */
using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Game.Tests;

public class ReducedMotionTests
{
    /// <summary>
    /// In seconds; Within turns it into frames and rounds up, so a partly used frame counts as a
    /// whole one.
    /// </summary>
    private const double Brief = 0.15;

    private static PuzzleGame Reduced()
    {
        // The prepare step runs before the first scene opens, so the option already holds for the
        // puzzle's opening fade.
        var p = new PuzzleGame([PuzzleGame.Example], prepare: _ => GameOptions.SetReducedMotion(true));
        return p;
    }

    /// <summary>Runs frames for at most <paramref name="seconds"/> until the condition holds.</summary>
    private static bool Within(HeadlessHost host, double seconds, Func<bool> done) =>
        host.Until(done, (int)Math.Ceiling(seconds / HeadlessHost.FixedStep));

    [Fact]
    public void Every_fade_and_slide_of_the_puzzle_is_over_within_a_few_frames()
    {
        using var p = Reduced();
        // The fade must be seen running first; without this the next check would also pass if no
        // fade had ever started.
        Assert.True(p.Main.IsFading);
        Assert.True(Within(p.Host, Brief, () => !p.Main.IsFading), "the opening fade");

        p.Host.Click("btnTip");
        var tip = p.Host.Find("PanelTip");
        Assert.True(Within(p.Host, Brief, () => p.Tip.isShowed), "the hint panel coming in");
        Assert.Equal(TipPanel.ShownY, tip.localPosition.Y);
        p.Host.Click("btnNo");
        // Being hidden is not enough: canShow must be true again as well, so the panel is ready to
        // be opened another time.
        Assert.True(Within(p.Host, Brief, () => !p.Tip.isShowed && p.Tip.canShow), "the hint panel going out");

        p.Solve();
        var win = p.Host.Find("PanelWin");
        Assert.True(Within(p.Host, Brief, () => p.Win.isShowed), "the win panel coming in");
        Assert.Equal(WinPanel.ShownY, win.localPosition.Y);

        p.Host.Click("btnMain");
        Assert.True(Within(p.Host, Brief + HeadlessHost.FixedStep, () => p.G.World.Scenes.ActiveName == GameScenes.MainMenu), "the leaving fade");
    }

    [Fact]
    public void A_level_page_slides_in_a_few_frames()
    {
        using var g = LevelMenuTesting.Open(levelPassed: 259);
        GameOptions.SetReducedMotion(true);
        var menu = LevelMenuTesting.Menu;
        menu.GoRight();
        // Paging is locked while the page slides, so canmove turning true again marks the end of
        // the movement.
        Assert.False(menu.canmove);
        Assert.True(Within(g.Host, Brief, () => menu.canmove));
        Assert.Equal(1, menu.page);
    }

    /// <summary>Steps a second of frames, noting <paramref name="look"/> after each.</summary>
    private static List<T> Watch<T>(HeadlessHost host, Func<T> look, double seconds = 1)
    {
        var seen = new List<T>();
        // The look comes after the step, so the state before the first frame is not in the list;
        // callers that care about it check it beforehand.
        for (int i = 0; i < seconds / HeadlessHost.FixedStep; i++)
        {
            host.Step();
            seen.Add(look());
        }
        return seen;
    }

    [Fact]
    public void On_the_board_the_ring_the_failed_link_and_the_stars_hold_still()
    {
        using var p = Reduced();
        p.Settle();
        p.DragThrough(4, 3);
        var ring = p.Host.Find("headRing");
        Assert.Equal(Vector3.One, ring.localScale);
        Assert.All(Watch(p.Host, () => ring.localScale, 0.3), s => Assert.Equal(Vector3.One, s));

        // The doubled link does not shake: it shows its colour and the cross at once and stays put.
        var holder = p.Host.Find(LinkNames.Of(3, 4));
        var at = holder.localPosition;
        p.Host.Move(p.ScreenOf(4));
        // Read in the same frame as the move and without SettleFades, so the failed colour has to
        // be there with no fade.
        Assert.Equal(ZorvLink.Failed, p.LinkColor(3, 4));
        var cross = p.Host.Find("failMark");
        Assert.Equal(holder.position, cross.position);
        Assert.All(Watch(p.Host, () => (holder.localPosition, cross.position), 0.6), s => Assert.Equal((at, holder.position), s));

        p.Host.Up();
        p.Host.Click("btnUndo");
        p.Host.Up();
        // Undo leaves 3-4 lit and the head on node 3, so this stroke draws the three remaining
        // links and wins.
        p.DragThrough(3, 1, 2, 3);
        p.Host.Up();
        var stars = p.Host.Find("PanelWin").GetComponent<WinStars>()!;
        // ToArray takes the sizes of that very frame. A star that grew into place would show a
        // scale other than 1 in one of the samples.
        var sizes = Watch(p.Host, () => stars.slots.Select(s => s.gameObject.localScale.X).ToArray());
        Assert.All(sizes, s => Assert.Equal([1f, 1f, 1f], s));
        Assert.All(stars.slots, s => Assert.Equal(Theme.Gold, s.color));
    }

    [Fact]
    public void Reduced_motion_chosen_during_a_shake_ends_it_where_the_link_belongs()
    {
        using var p = new PuzzleGame();
        p.Settle();
        var holder = p.Host.Find(LinkNames.Of(3, 4));
        var at = holder.localPosition;
        p.DragThrough(4, 3, 4);
        p.Host.Frames(3);
        // Proves that the shake has moved the link by now; otherwise the check after the switch
        // would show nothing.
        Assert.NotEqual(at, holder.localPosition);
        GameOptions.SetReducedMotion(true);
        // No frame runs in between, so setting the option must itself put the link back. The half
        // second watched afterwards shows that the shake does not resume.
        Assert.Equal(at, holder.localPosition);
        Assert.All(Watch(p.Host, () => holder.localPosition, 0.5), s => Assert.Equal(at, s));
    }

    [Fact]
    public void The_main_menu_emblem_stands_drawn_and_the_menu_then_asks_for_no_frames()
    {
        using var g = new GameTestHost();
        g.Open(GameScenes.Start);
        Assert.True(g.Host.Until(() => g.World.Scenes.ActiveName == GameScenes.MainMenu && GameObject.Find("emblem") is not null, 10));
        GameOptions.SetReducedMotion(true);
        g.Host.Seconds(0.2);
        var emblem = g.Host.Find("emblem");
        var bars = emblem.Children.Where(c => c.name.StartsWith("bar", StringComparison.Ordinal)).ToList();
        Assert.Equal(8, bars.Count);
        Assert.All(bars, b => Assert.True(b.activeSelfFlag && b.GetComponent<RectTransform>()!.size.X > 60, b.name));
        // Each sample joins the name, size and colour of the emblem's children into one string, so
        // a change in any of them during the three seconds makes it differ from the first.
        var picture = Watch(g.Host, () => string.Join(" ", emblem.Children.Select(c => $"{c.name}:{c.GetComponent<RectTransform>()!.size}:{c.GetComponent<Image>()!.color}")), 3);
        Assert.All(picture, s => Assert.Equal(picture[0], s));
        Assert.DoesNotContain(Theme.Head.ToString(), picture[0]);
        // Infinity means that nothing is waiting for a later frame; an animation still running
        // unseen would give a finite time.
        Assert.Equal(double.PositiveInfinity, g.World.SecondsUntilNeeded());
    }
}
