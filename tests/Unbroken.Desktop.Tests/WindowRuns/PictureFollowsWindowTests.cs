using System.Diagnostics;
using System.Globalization;
using Unbroken.Desktop.Tests.Support;
using Unbroken.Desktop.Window;
using Unbroken.Engine;
using Xunit.Abstractions;
using static Unbroken.Desktop.Tests.Support.GameProcess;

namespace Unbroken.Desktop.Tests.WindowRuns;

/// <summary>
/// The picture follows what happens to the window while the game is quiet (nothing moves on the level pages, so it
/// sleeps in the wait for events): a resize, F11 and a typed character show at once with no move of the mouse, and
/// the first window fits the screen and comes back where it was left.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class PictureFollowsWindowTests(XServer x, ITestOutputHelper output)
{
    private static string S(double v) => ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The window of the game (by its process), once it is shown.</summary>
    private static string WindowOf(XServer on, GameProcess game) =>
        on.Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Unbroken$").Split('\n')[0].Trim();

    private static void Tap(XServer on, string id, (float X, float Y) at)
    {
        on.Tool("xdotool", "mousemove", "--window", id, S(at.X), S(at.Y));
        Thread.Sleep(150);
        on.Tool("xdotool", "mousedown", "1");
        Thread.Sleep(100);
        on.Tool("xdotool", "mouseup", "1");
    }

    private static Png Shot(XServer on, string id, string file)
    {
        on.Tool("import", "-window", id, "PNG24:" + file);
        return Png.Read(file);
    }

    /// <summary>How many of the picture's pixels are pure black (never painted: the game's backdrop is a dark blue).</summary>
    private static int Black(Png png)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int px = 0; px < png.Width; px++)
                if (png[px, y] == (0, 0, 0)) n++;
        return n;
    }

    /// <summary>Until the condition holds, at most that long; how long it took, or null.</summary>
    private static TimeSpan? Within(double seconds, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return clock.Elapsed;
            Thread.Sleep(20);
        }
        return condition() ? clock.Elapsed : null;
    }

    /// <summary>The level pages, from a headless run of the same size: where Play is, then the window on the pages, the pointer left still.</summary>
    private static (GameProcess game, string id) OnTheLevelPages(XServer on, TempFolder dir)
    {
        var probe = Run(["--headless", "--width", "540", "--height", "960", "--data-dir", dir.File("probe"), "--script",
            dir.Write("probe.txt", $"wait 1.5\ndump {dir.File("menu.json")}\nquit\n")], NoDisplay);
        Assert.True(probe.ExitCode == 0, probe.Errors);
        var play = Screen(Object(ReadDump(dir.File("menu.json")), "btnStart"));
        var game = Start(["--data-dir", dir.File("data"), "--width", "540", "--height", "960"], on.Env);
        Assert.True(game.WaitForLog("scene MainMenu shown"), game.Errors);
        var id = WindowOf(on, game);
        Tap(on, id, play);
        Assert.True(game.WaitForLog("scene LevelMenu shown"), "the level pages did not open:\n" + game.Errors);
        // The screen settles and the game goes quiet.
        Thread.Sleep(1500);
        return (game, id);
    }

    [SkippableFact]
    public void A_resize_and_F11_on_the_quiet_level_pages_repaint_the_whole_window_at_once()
    {
        // A bare screen of its own whatever DISPLAY says: full screen takes its size.
        using var screen = XServer.Private(1280, 1024);
        screen.SkipUnlessReady("xdotool", "import");
        using var dir = new TempFolder();
        var (game, id) = OnTheLevelPages(screen, dir);
        using (game)
        {
            try
            {
                // (Moved first, so all of it is on the screen the shots are taken from; a move is not a resize.)
                screen.Tool("xdotool", "windowmove", "--sync", id, "0", "0");
                Thread.Sleep(300);
                screen.Tool("xdotool", "windowsize", id, "1200", "800");
                Assert.True(game.WaitForLog("window: resized to 1200x800", 5), "the game did not follow the resize:\n" + game.Errors);
                Png? shot = null;
                var took = Within(1, () => (shot = Shot(screen, id, dir.File("resized.png"))) is { Width: 1200, Height: 800 } s && Black(s) == 0);
                Assert.True(took is not null, $"a second after the resize, {(shot is null ? 0 : Black(shot))} pixels of {shot?.Width}x{shot?.Height} are still black");
                output.WriteLine($"resize repainted within {took!.Value.TotalMilliseconds:0} ms");

                // F11 with no mouse move: full screen, painted all over, within half a second.
                int mark = game.Errors.Length;
                screen.Tool("xdotool", "key", "--window", id, "F11");
                took = Within(0.5, () => screen.Tool("xdotool", "getwindowgeometry", id).Contains("Geometry: 1280x1024", StringComparison.Ordinal));
                Assert.True(took is not null, "F11 did not turn full screen within half a second:\n" + game.Errors[mark..]);
                output.WriteLine($"full screen within {took!.Value.TotalMilliseconds:0} ms");
                took = Within(1, () => Shot(screen, id, dir.File("full.png")) is { Width: 1280, Height: 1024 } s && Black(s) == 0);
                Assert.True(took is not null, "the full-screen picture is not painted all over");
            }
            finally
            {
                game.Terminate();
            }
            var r = game.Wait(30);
            output.WriteLine(r.Errors);
            Assert.Equal(0, r.ExitCode);
        }
    }

    [SkippableFact]
    public void A_character_typed_in_the_name_field_shows_within_half_a_second_with_no_mouse_move()
    {
        x.SkipUnlessReady("xdotool", "import");
        using var dir = new TempFolder();
        // Where things are: the editor and its naming panel, from a headless run of the same size.
        var probe = Run(["--headless", "--width", "540", "--height", "960", "--data-dir", dir.File("probe"), "--script", dir.Write("probe.txt", string.Join('\n',
            "wait 1.5", $"dump {dir.File("menu.json")}", "click btnEditor", "wait 2.5", $"dump {dir.File("editor.json")}",
            "tap 132 595", "tap 457 595", "tap 282 270", "tap 132 595", "click btnEdSave", "frames 2", $"dump {dir.File("naming.json")}", "quit", ""))], NoDisplay);
        Assert.True(probe.ExitCode == 0, probe.Errors);
        (float X, float Y) In(string dump, string name) => Screen(Object(ReadDump(dir.File(dump + ".json")), name));
        var board = In("editor", "editorBoard");
        (float X, float Y) At(int bx, int by) => (board.X + bx - 225, board.Y - (by - 225));
        var field = In("naming", "fieldName");

        using var game = Start(["--data-dir", dir.File("data"), "--width", "540", "--height", "960"], x.Env);
        try
        {
            Assert.True(game.WaitForLog("scene MainMenu shown"), game.Errors);
            var id = WindowOf(x, game);
            Tap(x, id, In("menu", "btnEditor"));
            Assert.True(game.WaitForLog("scene Editor shown"), "the editor did not open:\n" + game.Errors);
            Tap(x, id, In("editor", "btnEdClear"));
            foreach (var p in new[] { At(75, 75), At(400, 75), At(225, 400), At(75, 75) })
            {
                Thread.Sleep(200);
                Tap(x, id, p);
            }
            Thread.Sleep(300);
            Tap(x, id, In("editor", "btnEdSave"));
            // The panel is in and the game quiet; the pointer stays on Save, the keyboard goes to the window.
            Thread.Sleep(2000);
            x.Tool("xdotool", "windowfocus", "--sync", id);
            Thread.Sleep(1500);
            var before = Shot(x, id, dir.File("before.png"));
            x.Tool("xdotool", "type", "--window", id, "W");
            var took = Within(0.5, () => Differs(before, Shot(x, id, dir.File("after.png")), field));
            Assert.True(took is not null, "the typed character did not show in the name field within half a second");
            output.WriteLine($"the character showed within {took!.Value.TotalMilliseconds:0} ms");
        }
        finally
        {
            game.Terminate();
        }
        var r = game.Wait(30);
        output.WriteLine(r.Errors);
        Assert.Equal(0, r.ExitCode);
    }

    /// <summary>Whether the two pictures differ within 200 x 30 pixels of the point.</summary>
    private static bool Differs(Png a, Png b, (float X, float Y) around)
    {
        if (a.Width != b.Width || a.Height != b.Height) return true;
        for (int y = Math.Max(0, (int)around.Y - 15); y < Math.Min(a.Height, (int)around.Y + 15); y++)
            for (int px = Math.Max(0, (int)around.X - 200); px < Math.Min(a.Width, (int)around.X + 200); px++)
                if (a[px, y] != b[px, y]) return true;
        return false;
    }

    [SkippableFact]
    public void The_first_window_fits_a_1280x720_screen_and_the_next_start_brings_back_where_it_was_left()
    {
        // A screen of its own whatever DISPLAY says: the first window's size depends on the screen's.
        using var screen = XServer.Private(1280, 720);
        screen.SkipUnlessReady("xdotool");
        using var dir = new TempFolder();
        var data = dir.File("data");
        // A laptop's size. A bare virtual display has no window manager, so no work area: the
        // window takes 90 % of the screen, centred. The game is started twice on one data folder; between the two
        // the window is moved and resized as a player would, and the second start shows it so.
        var script = """
            set -eu
            game="$1"; data="$2"
            run() {
              "$game" --data-dir "$data" >> "$data.log" 2>&1 &
              pid=$!
              win=$(timeout 30 xdotool search --sync --onlyvisible --pid $pid --name '^Unbroken$' | head -n 1)
              sleep 2
              xdotool getwindowgeometry "$win" | tr -s ' ' | sed -n 's/^ *Position: \([0-9-]*\),\([0-9-]*\).*/at \1 \2/p; s/^ *Geometry: \(.*\)/size \1/p'
              if [ "$1" = move ]; then xdotool windowsize "$win" 900 600; xdotool windowmove "$win" 100 60; sleep 1; fi
              kill -TERM $pid; wait $pid
            }
            mkdir -p "$data"
            echo first; run move
            echo second; run stay
            """;
        var (code, text) = WindowRun.Play(screen, script, [WindowRun.Executable, data], 120);
        var log = File.Exists(data + ".log") ? File.ReadAllText(data + ".log") : "";
        output.WriteLine(text + log);
        Assert.True(code == 0, text + log);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int first = Array.IndexOf(lines, "first"), second = Array.IndexOf(lines, "second");
        var fitted = WindowPlacement.Fit(null, new ScreenRect(0, 0, 1280, 720), null);
        Assert.Equal(new ScreenRect(64, 36, 1152, 648), fitted);
        Assert.Equal(["at 64 36", "size 1152x648"], lines[(first + 1)..second]);
        Assert.Equal(["at 100 60", "size 900x600"], lines[(second + 1)..]);

        using var store = PreferenceStore.Open(data);
        Assert.Equal(new WindowPlace(new ScreenRect(100, 60, 900, 600), false), WindowPlacement.Read(store));
    }
}
