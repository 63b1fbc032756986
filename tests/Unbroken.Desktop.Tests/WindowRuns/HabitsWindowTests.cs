using System.Globalization;
using Unbroken.Desktop.Tests.Support;
using Unbroken.Engine;
using Xunit.Abstractions;
using static Unbroken.Desktop.Tests.Support.GameProcess;

namespace Unbroken.Desktop.Tests.WindowRuns;

/// <summary>
/// The desktop's habits with real X events: the pointer resting over Play lights it, a notch of the wheel on the
/// level pages turns the page, and Escape then Enter on the menu ends the game with exit code 0 and its progress kept.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Slow")]
public class HabitsWindowTests(XServer x, ITestOutputHelper output)
{
    private static readonly string[] Size = ["--width", "540", "--height", "960"];

    private static string S(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);

    /// <summary>The window's picture now, and the colour at a point of it (window pixels, origin top-left).</summary>
    private (int r, int g, int b) PixelNow(string id, TempFolder dir, string name, (float X, float Y) at)
    {
        var file = dir.File(name + ".png");
        x.Tool("import", "-window", id, "PNG24:" + file);
        var (r, g, b) = Png.Read(file)[(int)at.X, (int)at.Y];
        output.WriteLine($"{name}: ({r}, {g}, {b}) at {S(at.X)}, {S(at.Y)}");
        return (r, g, b);
    }

    [SkippableFact]
    public void Hover_lights_play_a_wheel_notch_turns_the_page_and_escape_then_enter_quits_with_nothing_lost()
    {
        x.SkipUnlessReady("xdotool", "import");
        using var dir = new TempFolder();
        // Where things are: the same layout run headless, dumped on the menu and on the level pages.
        var script = dir.Write("probe.txt", $"wait 1.5\ndump {dir.File("menu.json")}\nclick btnStart\nwait 2.5\ndump {dir.File("levels.json")}\nquit\n");
        var probe = Run(["--headless", "--data-dir", dir.File("probe"), .. Size, "--script", script], NoDisplay);
        Assert.True(probe.ExitCode == 0, probe.Errors);
        var menu = ReadDump(dir.File("menu.json"));
        var play = Screen(Object(menu, "btnStart"));
        var music = Screen(Object(menu, "ToggleMusic"));
        var secondDot = Screen(Object(ReadDump(dir.File("levels.json")), "dot_1"));
        // A point of Play's face clear of its caption.
        var face = (X: play.X - 120, Y: play.Y - 25);

        var data = dir.File("data");
        using var game = Start(["--data-dir", data, .. Size], x.Env);
        Assert.True(game.WaitForLog("scene MainMenu shown", 20), game.Errors);
        var id = x.GameWindow();
        void Click((float X, float Y) at) =>
            x.Tool("xdotool", "mousemove", "--window", id, S(at.X), S(at.Y), "sleep", "0.1", "mousedown", "1", "sleep", "0.1", "mouseup", "1");

        // Hover: the pointer off Play, then resting on it; the quiet window wakes for the change.
        x.Tool("xdotool", "mousemove", "--window", id, "5", "5", "sleep", "0.5");
        var idle = PixelNow(id, dir, "idle", face);
        x.Tool("xdotool", "mousemove", "--window", id, S(play.X), S(play.Y), "sleep", "0.5");
        var lit = PixelNow(id, dir, "hovered", face);
        Assert.True(lit.r + lit.g + lit.b > idle.r + idle.g + idle.b + 30, $"Play looks the same under the pointer: {idle} and {lit}");

        // A change to keep: the music switch mutes the music, which is stored.
        Click(music);
        Thread.Sleep(300);

        // The wheel: one notch down on the level pages lights the second page's dot.
        int mark = game.Errors.Length;
        Click(play);
        Assert.True(game.WaitForLog("scene LevelMenu shown", 10, after: mark), game.Errors);
        Thread.Sleep(300);
        var before = PixelNow(id, dir, "page1", secondDot);
        x.Tool("xdotool", "mousemove", "--window", id, S(play.X), S(play.Y), "click", "5", "sleep", "1");
        var after = PixelNow(id, dir, "page2", secondDot);
        Assert.True(after.r > before.r + 60, $"a notch of the wheel did not turn the page: the second dot {before}, then {after}");

        // Quit: back to the menu, Escape asks, Enter says yes.
        mark = game.Errors.Length;
        x.Tool("xdotool", "key", "Escape");
        Assert.True(game.WaitForLog("scene MainMenu shown", 10, after: mark), game.Errors);
        x.Tool("xdotool", "key", "Escape", "sleep", "0.5", "key", "Return");
        var end = game.Wait(20);
        Assert.True(end.ExitCode == 0, $"exit {end.ExitCode}\n{end.Errors}");
        Assert.Contains("quit: the player ends the game", end.Errors);
        Assert.DoesNotContain("could not be saved", end.Errors);

        using var store = PreferenceStore.Open(data);
        Assert.Equal(1, store.GetInt("sound", 0));
    }
}
