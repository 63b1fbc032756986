/*
 * Runs the game in a headless host at given window sizes and checks, in window pixels, where the
 * puzzle board, menu, settings card, editor and level pages land. A test starts a scene through
 * Start, lets frames or seconds pass, turns the corners of an object's LocalRect into window
 * points with TransformPoint, and compares those with the window or with neighbouring objects.
 * Camera.main, GameOptions and GameData are read as statics, so they are meaningful while the
 * test's host is running. The tests that resize a window must step the host after SetScreenSize
 * before they measure again.
 */
using System.Numerics;
using Unbroken.Engine;
using Unbroken.Game;

namespace Unbroken.Desktop.Tests.Layout;

/// <summary>
/// The screens laid out for landscape windows: how much of the window the board and the level pages take, and a
/// window that turns between portrait and landscape keeping the stroke on the board and the page shown.
/// </summary>
public class LandscapeLayoutTests
{
    /// <summary>
    /// Boots the scene and runs three frames before handing the host over, so that positions are
    /// read after the screen has been updated. The caller owns the host and disposes it with a
    /// using declaration.
    /// </summary>
    private static HeadlessHost Start(string scene, int width, int height)
    {
        var host = GameHost.Start(width, height);
        host.Boot(scene);
        host.Frames(3);
        return host;
    }

    /// <summary>
    /// Takes the window points of the objects whose name starts with "node_". The activeInHierarchy
    /// test also drops a node whose parent is switched off, which would otherwise spoil the count
    /// and the span. A node without a screen position throws here instead of silently shortening
    /// the list.
    /// </summary>
    private static List<Vector2> NodesOnScreen(HeadlessHost h) =>
        h.World.Scenes.Active.AllObjects().Where(o => o.activeInHierarchy && o.name.StartsWith("node_", StringComparison.Ordinal))
            .Select(o => h.World.ScreenPositionOf(o)!.Value).ToList();

    [Theory]
    [InlineData(1600, 900)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_first_level_spans_most_of_a_landscape_window_and_the_board_most_of_its_height(int width, int height)
    {
        using var h = Start(GameScenes.Game, width, height);
        Assert.True(h.World.Landscape);
        var nodes = NodesOnScreen(h);
        Assert.Equal(3, nodes.Count);
        // The vertical distance between the highest and the lowest node, measured at their
        // positions and not at their outer edges. In a window 900 px tall it must reach 0.45 * 900
        // = 405 px.
        float span = nodes.Max(p => p.Y) - nodes.Min(p => p.Y);
        Assert.True(span >= 0.45f * height, $"the nodes span {span} px of {height}");

        var cam = Camera.main!;
        // BoardSize is in world units, so dividing by the units per pixel gives pixels. At a
        // height of 720 the board must come to at least 576 px.
        float board = GameScreen.BoardSize / cam.UnitsPerPixel;
        Assert.True(board >= 0.8f * height, $"the board is {board} px of {height}");
        // The column beside the board: the buttons lie right of the board, all inside the window.
        float boardRight = cam.WorldToScreenPoint(new Vector3(GameScreen.BoardCentre.X + GameScreen.BoardSize / 2, 0, 0)).X;
        foreach (var name in new[] { "btnRetryB", "btnUndo", "btnTip", "timeBox", "lb_level" })
        {
            var at = h.ScreenOf(name);
            Assert.True(at.X > boardRight && at.X < width && at.Y > 0 && at.Y < height, $"{name} at {at}, the board ends at {boardRight}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_banner_stands_in_the_column_beside_the_board_and_dims_with_the_panels_shade(int width, int height)
    {
        // From a screen with no landscape layout: the board is built in the portrait reference, then turned.
        using var h = Start(GameScenes.MainMenu, width, height);
        // The advertising client is put in place before the puzzle scene loads, so it is already
        // there while that scene builds its screen. The host has to exist first, as the client
        // takes its world.
        Clients.Ads = new HouseAdvertising(h.World);
        h.World.Scenes.LoadScene(GameScenes.Game);
        h.Seconds(1.5);
        var strip = h.Find(BannerStrip.ObjectName);
        // LocalRect is in the strip's own space. Its two corners become the window points a
        // (smaller coordinates) and b (larger ones), which bound the banner wherever the layout
        // has moved or scaled it.
        var (min, max) = strip.GetComponent<RectTransform>()!.LocalRect;
        Vector2 a = strip.TransformPoint(min), b = strip.TransformPoint(max);
        var cam = Camera.main!;
        float boardRight = cam.WorldToScreenPoint(new Vector3(GameScreen.BoardCentre.X + GameScreen.BoardSize / 2, 0, 0)).X;
        Assert.True(a.X > boardRight && b.X <= width && a.Y >= 0 && b.Y < h.ScreenOf("btnTip").Y, $"the banner spans {a}..{b}, the board ends at {boardRight}");
        // The column's width is judged by the distance between the Retry and Undo buttons: with
        // their points 200 px apart the banner must be at least 180 px wide. The window's width is
        // just a loose upper bound.
        Assert.InRange(b.X - a.X, 0.9f * (h.ScreenOf("btnUndo").X - h.ScreenOf("btnRetryB").X), width);

        var shade = strip.FindChild("shade")!.GetComponent<Image>()!;
        // Fully transparent while no panel is open. This reading is needed before the panel is
        // shown, or a shade that was dark from the start would pass the check below.
        Assert.Equal(0f, shade.color.a);
        h.Find("PanelWin").GetComponent<WinPanel>()!.showHidePanel(3);
        // Gives the panel and the shade time to finish their change, since the alpha is expected
        // to have reached at least one half.
        h.Seconds(1.5);
        Assert.InRange(shade.color.a, 0.5f, 1f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_main_menu_in_a_landscape_window_has_its_title_on_the_left_and_its_buttons_on_the_right_in_reading_order(int width, int height)
    {
        using var h = Start(GameScenes.MainMenu, width, height);
        Assert.True(h.World.Landscape);
        string[] buttons = ["btnStart", "btnDaily", "btnEndless", "btnEditor", "btnSettings", "btnGC", "btnPolicy", "ToggleMusic", "ToggleSfx"];
        // Uses the further right of the two objects' screen points, not their edges. The picture's
        // real right edge is measured after the loop.
        float titleRight = MathF.Max(h.ScreenOf("title").X, h.ScreenOf("emblem").X);
        foreach (var name in buttons)
        {
            var b = h.Find(name).GetComponent<RectTransform>()!;
            var (min, max) = b.LocalRect;
            Vector2 a = b.gameObject.TransformPoint(min), c = b.gameObject.TransformPoint(max);
            Assert.True(a.X > titleRight && c.X <= width && a.Y >= 0 && c.Y <= height, $"{name} spans {a}..{c}, the title stands at {titleRight}");
        }
        // The title's picture lies left of every button.
        var title = h.Find("title");
        var (tmin, tmax) = title.GetComponent<RectTransform>()!.LocalRect;
        float titleEnd = title.TransformPoint(tmax).X;
        // Keeps more than 60 px between the picture's right edge and the leftmost button's screen
        // point. That point is not the button's edge, so the visible gap may be smaller.
        Assert.True(titleEnd < buttons.Min(n => h.ScreenOf(n).X) - 60, $"the title ends at {titleEnd}");
        Assert.True(title.TransformPoint(tmin).X >= 0);

        // Tab walks the menu as a page is read: from Play down the rows, then round to Quit in the top corner.
        var walked = new List<string>();
        // Ten presses for nine buttons: the first must land on btnStart and the tenth on btnQuit.
        // If nothing has the focus an empty name is recorded, so the comparison fails with the
        // whole walk in its message.
        for (int i = 0; i < buttons.Length + 1; i++)
        {
            h.Key(KeyCode.Tab);
            walked.Add(h.World.Focus.Current?.name ?? "");
        }
        Assert.Equal([.. buttons, "btnQuit"], walked);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_settings_in_a_landscape_window_stand_in_two_columns_inside_the_window_and_their_tracks_take_presses(int width, int height)
    {
        using var h = Start(GameScenes.MainMenu, width, height);
        h.Click("btnSettings");
        // The card is measured after half a second, once the panel has had time to open.
        h.Seconds(0.5);
        var card = h.Find("panelSettings").FindChild("card")!;
        var (min, max) = card.GetComponent<RectTransform>()!.LocalRect;
        Vector2 a = card.TransformPoint(min), b = card.TransformPoint(max);
        Assert.True(a.X >= 0 && a.Y >= 0 && b.X <= width && b.Y <= height, $"the card spans {a}..{b}");
        Assert.True(b.X - a.X > b.Y - a.Y, "the card is wider than tall");
        // The name on the left, the effects' volume on the right, at the top of each column.
        var language = h.ScreenOf("lb_optPlayerName");
        var effects = h.ScreenOf("lb_optSfxVolume");
        // Two columns means the labels lie more than 35% of the card's width apart; one row means
        // their heights differ by less than 2 px. On a card 1000 px wide the labels must be over
        // 350 px apart.
        Assert.True(effects.X - language.X > 0.35f * (b.X - a.X) && MathF.Abs(effects.Y - language.Y) < 2, $"{language} and {effects}");

        var track = h.Find("sliderSfx");
        var (tmin, tmax) = track.GetComponent<RectTransform>()!.LocalRect;
        Vector2 ta = track.TransformPoint(tmin), tb = track.TransformPoint(tmax);
        // Taps the exact middle of the track as it is drawn, which should set a volume near 50.
        // The range of 40 to 60 leaves room for rounding and for the track's ends.
        h.Tap(new Vector2(ta.X + (tb.X - ta.X) / 2, (ta.Y + tb.Y) / 2));
        Assert.InRange(GameOptions.SfxVolume, 40, 60);

        // A portrait window puts the rows back in one column.
        h.World.SetScreenSize(540, 960);
        // The new size reaches the layout in a step, so the labels are read after it.
        h.Step();
        Assert.Equal(h.ScreenOf("lb_optMusicVolume").X, h.ScreenOf("lb_optSfxVolume").X, 1);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_editor_in_a_landscape_window_draws_a_large_board_that_still_takes_clicks_in_level_units(int width, int height)
    {
        using var h = Start(GameScenes.Editor, width, height);
        h.Seconds(1);
        // Empties the draft first, so the points and lines counted below come from this test's
        // clicks alone.
        h.Click("btnEdClear");
        Assert.True(h.World.Landscape);
        var board = h.Find("editorBoard");
        var (min, max) = board.GetComponent<RectTransform>()!.LocalRect;
        Vector2 a = board.TransformPoint(min), b = board.TransformPoint(max);
        Assert.True(b.Y - a.Y >= 0.66f * height && a.X >= 0 && a.Y >= 0 && b.Y <= height, $"the board spans {a}..{b}");
        // The tools stand beside the board, inside the window.
        foreach (var name in new[] { "btnEdUndo", "btnEdPaste", "lb_verdict", "lb_status", "btnBack" })
        {
            var at = h.ScreenOf(name);
            Assert.True(at.X > b.X && at.X < width && at.Y > 0 && at.Y < height, $"{name} at {at}, the board ends at {b.X}");
        }

        // Level units over the larger square: the level's 0..450 spans the board's inner 450 of its 490.
        float perUnit = (b.X - a.X) / (EditorScreen.BoardSide + 40);
        var centre = (a + b) / 2;
        // Level point (225, 225) is the centre of the board. With 2 px per unit, (75, 75) lies 150
        // units and so 300 px from the centre on both axes.
        Vector2 At(int x, int y) => centre + new Vector2(x - 225, y - 225) * perUnit;
        // The fourth tap repeats the first point. It closes the triangle with a third line and
        // must not add a fourth point.
        foreach (var (x, y) in new[] { (75, 75), (400, 75), (225, 400), (75, 75) }) h.Tap(At(x, y));
        Assert.Equal("3 points, 3 lines", h.Find("lb_detail").GetComponent<Text>()!.text);
        var points = FigureEditor.CurrentDraft.Points;
        // Compared exactly and in the order clicked, so a wrong scale or offset in the editor's
        // conversion from window to level units shows up here.
        Assert.Equal([(75, 75), (400, 75), (225, 400)], points.Select(p => (p.X, p.Y)));
    }

    [Fact]
    public void The_level_pages_span_most_of_a_landscape_window_in_a_grid_of_more_columns()
    {
        using var h = Start(GameScenes.LevelMenu, 1600, 900);
        var menu = h.Find("Canvas").GetComponent<LevelMenu>()!;
        Assert.Equal(20, menu.perpage);
        // Counts the tiles switched on themselves, leaving out inactive children of the page's
        // container.
        var tiles = menu.gContainer[menu.page].Children.Where(t => t.activeSelfFlag).ToList();
        Assert.Equal(20, tiles.Count);
        // Starting from the opposite extremes lets the first tile set both edges; the loop then
        // widens them to the outermost corners of the page.
        float left = float.MaxValue, right = float.MinValue;
        foreach (var t in tiles)
        {
            var (min, max) = t.GetComponent<RectTransform>()!.LocalRect;
            left = MathF.Min(left, t.TransformPoint(min).X);
            right = MathF.Max(right, t.TransformPoint(max).X);
        }
        Assert.True(right - left >= 0.6f * 1600, $"the tiles span {right - left} px of 1600");
        Assert.True(left >= 0 && right <= 1600);
    }

    [Fact]
    public void A_window_turned_to_landscape_and_back_keeps_the_stroke_on_the_board()
    {
        using var h = Start(GameScenes.Game, 540, 960);
        // Draws one line in eight moves and then lifts the pointer. nLink stands at 2 afterwards,
        // and that value must survive the resizes.
        h.Drag(h.ScreenOf("node_1"), h.ScreenOf("node_2"), 8);
        h.Up();
        int left = GameData.getInstance().nLink;
        Assert.Equal(2, left);
        var ring = h.Find("headRing");

        // Covers a turn to landscape, a resize that stays landscape, and the turn back to
        // portrait, all on one running screen.
        foreach (var (w, ht) in new[] { (1280, 720), (1600, 900), (540, 960) })
        {
            h.World.SetScreenSize(w, ht);
            h.Step();
            Assert.Equal(w > ht, h.World.Landscape);
            Assert.Equal(left, GameData.getInstance().nLink);
            // The ring stays on the second point, wherever the layout puts it on the screen.
            Assert.True(Vector2.Distance(h.World.ScreenPositionOf(ring)!.Value, h.ScreenOf("node_2")) < 1f);
            var board = h.ScreenOf("boardFocus");
            Assert.True(Vector2.Distance(board, h.World.ScreenPositionOf(h.Find("chessboard"))!.Value) > 0f);
        }
        // Back in portrait, the screen is as it was built.
        Assert.Equal(GameScreen.ViewHalfHeight, Camera.main!.orthographicSize);
        Assert.Equal(new Vector3(100, 146, 0), h.Find("btnRetryB").localPosition);
    }

    [Fact]
    public void A_window_turned_to_landscape_keeps_the_level_pages_on_the_levels_shown()
    {
        using var h = Start(GameScenes.LevelMenu, 540, 960);
        var menu = h.Find("Canvas").GetComponent<LevelMenu>()!;
        // Pages count from zero: with ten levels a page, page 4 starts at level 4 * 10 + 1 = 41.
        menu.turnPage(4);
        h.Seconds(1);
        Assert.Equal(4, menu.page); // levels 41 to 50

        h.World.SetScreenSize(1280, 720);
        h.Frames(3);
        // The turn replaces the LevelMenu, so the component must be looked up again; the old
        // reference would still report the portrait page.
        var turned = h.Find("Canvas").GetComponent<LevelMenu>()!;
        Assert.NotSame(menu, turned);
        Assert.Equal(20, turned.perpage);
        // The first level shown has index 4 * 10 = 40, and 40 / 20 = 2, so the page number changes
        // while level 41 stays in view.
        Assert.Equal(2, turned.page); // levels 41 to 60
        Assert.Equal(640f, turned.gContainer[turned.page].position.X, 1);

        h.World.SetScreenSize(1366, 720);
        h.Frames(3);
        // Both sizes are landscape with the same grid, so the menu is kept and its page is merely
        // centred again, at 1366 / 2 = 683.
        Assert.Same(turned, h.Find("Canvas").GetComponent<LevelMenu>());
        Assert.Equal(683f, turned.gContainer[turned.page].position.X, 1);

        h.World.SetScreenSize(540, 960);
        h.Frames(3);
        var back = h.Find("Canvas").GetComponent<LevelMenu>()!;
        Assert.Equal(10, back.perpage);
        // The way back reverses the sum: 2 * 20 / 10 = 4.
        Assert.Equal(4, back.page);
    }
}
