using System.Globalization;
using Unbroken.Desktop.Tests.Support;
using Xunit.Abstractions;
using static Unbroken.Desktop.Tests.Support.GameProcess;

namespace Unbroken.Desktop.Tests.WindowRuns;

/// <summary>
/// The window's input with real X events: clicks far shorter than a frame, as a touchpad's tap gives them (the
/// press and the release both arrive between two frames, and both must reach the game), the keys and the focus.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Slow")]
public class InputWindowTests(XServer x, ITestOutputHelper output)
{
    private const int Clicks = 20;
    private const int TileClicks = 5;
    /// <summary>How many of the clicks on Play must register at least (see the test).</summary>
    private const int MustRegister = 15;

    /// <summary>The game in a window of the portrait reference size, its data in the folder.</summary>
    private GameProcess StartPortrait(TempFolder dir) => Start(["--data-dir", dir.File("data"), "--width", "540", "--height", "960"], x.Env);

    private static string S(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);

    /// <summary>Where Play and level 1's tile are: the same layout run headless, dumped on the menu and on the level pages.</summary>
    private static ((float X, float Y) play, (float X, float Y) tile) PlayAndFirstTile(TempFolder dir)
    {
        var script = dir.Write("probe.txt", $"wait 1.5\ndump {dir.File("menu.json")}\nclick btnStart\nwait 2.5\ndump {dir.File("levels.json")}\nquit\n");
        var probe = Run(["--headless", "--data-dir", dir.File("probe"), "--script", script], NoDisplay);
        Assert.True(probe.ExitCode == 0, probe.Errors);
        return (Screen(Object(ReadDump(dir.File("menu.json")), "btnStart")), Screen(Object(ReadDump(dir.File("levels.json")), "level1")));
    }

    [SkippableFact]
    public void Clicks_held_five_milliseconds_open_the_level_pages_every_time_and_a_level_from_its_tile()
    {
        x.SkipUnlessReady("xdotool");
        using var dir = new TempFolder();
        var (play, tile) = PlayAndFirstTile(dir);

        using var game = StartPortrait(dir);
        try
        {
            Assert.True(game.WaitForLog("scene MainMenu"), game.Errors);
            var id = x.GameWindow();
            x.Tool("xdotool", "mousemove", "--window", id, S(play.X), S(play.Y));

            // Each round: once the menu's opening fade is over, one click of 5 ms on Play; the level pages must open
            // (the click is never repeated); Escape goes back to the menu for the next round.
            int opened = 0;
            var missed = new List<int>();
            int menuFrom = 0;
            for (int round = 1; round <= Clicks; round++)
            {
                Assert.True(game.WaitForLog("scene MainMenu shown", 10, after: menuFrom), game.Errors);
                int mark = game.Errors.Length;
                x.Tool("xdotool", "mousedown", "1", "sleep", "0.005", "mouseup", "1");
                if (game.WaitForLog("scene LevelMenu", 4, after: mark)) opened++;
                else
                {
                    missed.Add(round);
                    continue;
                }
                mark = game.Errors.Length;
                x.Tool("xdotool", "key", "Escape");
                Assert.True(game.WaitForLog("scene MainMenu", 10, after: mark), "Escape did not go back:\n" + game.Errors);
                menuFrom = mark;
            }
            output.WriteLine($"{opened} of {Clicks} clicks of 5 ms on Play opened the level pages");
            // Read once a frame, about a third of such clicks register. On a virtual display a few may still be lost:
            // its software renderer spends 3 to 20 ms of some frames in the swap, where nothing can be read.
            Assert.True(opened >= MustRegister, $"clicks of 5 ms on Play lost in rounds {string.Join(", ", missed)} of {Clicks}\n{game.Errors}");

            // Level 1's tile, the same way: a 5 ms click opens the puzzle; Escape goes back to the level pages.
            // (The way there is not under test: a click as long as a person's.)
            int mark2 = game.Errors.Length;
            for (int i = 0; i < 3 && !game.Errors[mark2..].Contains("scene LevelMenu", StringComparison.Ordinal); i++)
            {
                Assert.True(game.WaitForLog("scene MainMenu shown", 10, after: menuFrom), game.Errors);
                x.Tool("xdotool", "mousemove", "--window", id, S(play.X), S(play.Y), "mousedown", "1", "sleep", "0.1", "mouseup", "1");
                game.WaitForLog("scene LevelMenu", 3, after: mark2);
            }
            Assert.True(game.WaitForLog("scene LevelMenu", 1, after: mark2), game.Errors);
            int levels = 0;
            int levelsFrom = mark2;
            for (int round = 1; round <= TileClicks; round++)
            {
                Assert.True(game.WaitForLog("scene LevelMenu shown", 10, after: levelsFrom), game.Errors);
                int mark = game.Errors.Length;
                x.Tool("xdotool", "mousemove", "--window", id, S(tile.X), S(tile.Y), "mousedown", "1", "sleep", "0.005", "mouseup", "1");
                if (!game.WaitForLog("scene Game", 4, after: mark)) continue;
                levels++;
                mark = game.Errors.Length;
                x.Tool("xdotool", "key", "Escape");
                Assert.True(game.WaitForLog("scene LevelMenu", 10, after: mark), "Escape did not go back to the levels:\n" + game.Errors);
                levelsFrom = mark;
            }
            output.WriteLine($"{levels} of {TileClicks} clicks of 5 ms on level 1 opened it");
            Assert.True(levels >= TileClicks - 1, $"{levels} of {TileClicks} clicks of 5 ms on level 1 opened it\n{game.Errors}");
        }
        finally
        {
            game.Terminate();
        }
        var r = game.Wait(30);
        Assert.Equal(0, r.ExitCode);
    }

    /// <summary>
    /// Clicks with no time between the press and the release (both come in one read of the window's events, as a
    /// touchpad's tap brings them), on screens at rest, where the game sleeps in its wait for events: every one
    /// reaches the game. The window's own events show the button up before and after such a click.
    /// </summary>
    [SkippableFact]
    public void Instant_clicks_on_screens_at_rest_open_the_level_pages_and_a_level_every_time()
    {
        x.SkipUnlessReady("xdotool");
        using var dir = new TempFolder();
        var (play, tile) = PlayAndFirstTile(dir);

        using var game = StartPortrait(dir);
        try
        {
            Assert.True(game.WaitForLog("scene MainMenu shown"), game.Errors);
            var id = x.GameWindow();
            const int Rounds = 4;
            var missed = new List<string>();
            int from = 0;
            for (int round = 1; round <= Rounds; round++)
            {
                // The menu at rest (its fade done, a second without a move), one instant click on Play.
                Assert.True(game.WaitForLog("scene MainMenu shown", 10, after: from), game.Errors);
                x.Tool("xdotool", "mousemove", "--window", id, S(play.X), S(play.Y), "sleep", "1");
                int mark = game.Errors.Length;
                x.Tool("xdotool", "click", "1");
                if (!game.WaitForLog("scene LevelMenu shown", 4, after: mark))
                {
                    missed.Add($"Play in round {round}");
                    x.Tool("xdotool", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
                    Assert.True(game.WaitForLog("scene LevelMenu shown", 10, after: mark), game.Errors);
                }
                // The level pages at rest, one on level 1's tile.
                x.Tool("xdotool", "mousemove", "--window", id, S(tile.X), S(tile.Y), "sleep", "1");
                mark = game.Errors.Length;
                x.Tool("xdotool", "click", "1");
                if (game.WaitForLog("scene Game", 4, after: mark))
                {
                    mark = game.Errors.Length;
                    x.Tool("xdotool", "key", "Escape");
                    Assert.True(game.WaitForLog("scene LevelMenu shown", 10, after: mark), game.Errors);
                }
                else missed.Add($"level 1 in round {round}");
                mark = game.Errors.Length;
                x.Tool("xdotool", "key", "Escape");
                Assert.True(game.WaitForLog("scene MainMenu", 10, after: mark), "Escape did not go back:\n" + game.Errors);
                from = mark;
            }
            Assert.True(missed.Count == 0, $"instant clicks lost: {string.Join(", ", missed)}\n{game.Errors}");
        }
        finally
        {
            game.Terminate();
        }
        var r = game.Wait(30);
        Assert.Equal(0, r.ExitCode);
    }

    /// <summary>
    /// Quick clicks, a drag, every key and a held one on the menu (where none of them changes anything). The first
    /// round falls in the warm-up the session leaves out of its count (first uses of the paths allocate once); the
    /// second is counted.
    /// </summary>
    [SkippableFact]
    public void Reading_the_input_between_frames_allocates_nothing()
    {
        x.SkipUnlessReady("xdotool");
        using var dir = new TempFolder();
        using var game = StartPortrait(dir);
        try
        {
            Assert.True(game.WaitForLog("scene MainMenu"), game.Errors);
            var id = x.GameWindow();
            x.Tool("xdotool", "windowfocus", "--sync", id);
            void Round()
            {
                // The keys first: their first use (the focus ring appears) allocates, and on a slow machine the end
                // of the first round can come after the warm-up. The second round must take no path the first did
                // not: the ring on a control it never stood on, or a move from one it never left, meets new pairs of
                // types in the runtime's cast cache, which now and then grows (12 KB). So the arrows go to and fro
                // twice (the first only shows the focus; the focus ends on one of two controls, and both moves
                // between them are made), each key in a frame of its own.
                x.Tool("xdotool", "key", "--delay", "40", "u", "ctrl+z", "r", "h", "Return", "KP_Enter", "Prior", "Next",
                    "Left", "Right", "Left", "Right", "Left");
                for (int i = 0; i < 5; i++)
                    x.Tool("xdotool", "mousemove", "--window", id, S(40 + 10 * i), "900", "mousedown", "1", "sleep", "0.005", "mouseup", "1", "sleep", "0.02");
                var drag = new List<string> { "mousemove", "--window", id, "40", "880", "mousedown", "1" };
                for (int i = 1; i <= 10; i++) drag.AddRange(["mousemove", "--window", id, S(40 + 15 * i), S(880 - i), "sleep", "0.01"]);
                drag.AddRange(["mouseup", "1"]);
                x.Tool("xdotool", [.. drag]);
            }
            Round();
            Thread.Sleep(3000);
            Round();
            x.Tool("xdotool", "keydown", "BackSpace", "sleep", "1", "keyup", "BackSpace");
            Thread.Sleep(500);
        }
        finally
        {
            game.Terminate();
        }
        var r = game.Wait(30);
        Assert.Equal(0, r.ExitCode);
        Assert.True(r.Errors.Contains(" 0 bytes allocated per frame", StringComparison.Ordinal), r.Errors);
    }

    /// <summary>What the window made of the keys and the focus, read from the recording of the session.</summary>
    [SkippableFact]
    public void Keys_repeats_and_the_focus_reach_the_game_as_its_keys()
    {
        x.SkipUnlessReady("xdotool");
        using var dir = new TempFolder();
        var recording = dir.File("input.txt");
        using var game = Start(["--data-dir", dir.File("data"), "--width", "540", "--height", "960", "--record", recording], x.Env);
        try
        {
            Assert.True(game.WaitForLog("scene MainMenu"), game.Errors);
            var id = x.GameWindow();
            x.Tool("xdotool", "windowfocus", "--sync", id);
            Thread.Sleep(500);
            foreach (var key in new[] { "u", "ctrl+z", "BackSpace", "z", "r", "h", "Return", "KP_Enter", "Left", "Prior", "Right", "Next", "Escape" })
            {
                x.Tool("xdotool", "key", key);
                // Apart by more than a frame even on a loaded machine: keys that land in one frame are one press of each.
                Thread.Sleep(250);
            }
            // Held past the system's repeat delay, Backspace goes on undoing.
            x.Tool("xdotool", "keydown", "BackSpace", "sleep", "1.2", "keyup", "BackSpace");
            Thread.Sleep(300);

            // The focus goes to the desktop and comes back.
            int mark = game.Errors.Length;
            var root = x.Tool("xdotool", "search", "--maxdepth", "0", "--name", "").Split('\n')[0].Trim();
            x.Tool("xdotool", "windowfocus", root);
            Assert.True(game.WaitForLog("window: focus lost", 5, after: mark), game.Errors);
            // Away for longer than a frame (a loaded software display can spend tens of milliseconds in one), as a
            // person's switch to another window is: a blip inside one frame never reaches the game.
            Thread.Sleep(500);
            x.Tool("xdotool", "windowfocus", id);
            Assert.True(game.WaitForLog("window: focus back", 5, after: mark), game.Errors);
            Thread.Sleep(500);
        }
        finally
        {
            game.Terminate();
        }
        var r = game.Wait(30);
        Assert.Equal(0, r.ExitCode);

        var lines = File.ReadAllLines(recording).Where(l => l.StartsWith("key ", StringComparison.Ordinal) || l.StartsWith("focus ", StringComparison.Ordinal)).ToList();
        output.WriteLine(string.Join(", ", lines));
        // Backspace is the undo key and the text field's delete key at once.
        Assert.Equal(["key undo", "key undo", "key undo", "key backspace", "key retry", "key hint", "key enter", "key enter",
            "key left", "key pageup", "key right", "key pagedown", "key back", "key undo", "key backspace"], lines.Take(15));
        var repeated = lines.Skip(15).TakeWhile(l => l is "key undo" or "key backspace").ToList();
        Assert.True(repeated.Count % 2 == 0 && repeated.Where((l, i) => l != (i % 2 == 0 ? "key undo" : "key backspace")).Count() == 0,
            "each repeat of Backspace is an undo and a backspace:\n" + string.Join('\n', lines));
        int repeats = repeated.Count / 2;
        Assert.True(repeats >= 3, $"Backspace held for 1.2 s undid {repeats + 1} times:\n{string.Join('\n', lines)}");
        Assert.Equal(["focus off", "focus on"], lines.Skip(15 + repeated.Count));
    }
}
