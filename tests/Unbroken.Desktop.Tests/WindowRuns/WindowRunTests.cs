using System.Globalization;
using Unbroken.Desktop.Tests.Support;
using Xunit.Abstractions;
using static Unbroken.Desktop.Tests.Support.GameProcess;

namespace Unbroken.Desktop.Tests.WindowRuns;

/// <summary>The real window on a virtual display, driven with real X events as a person would drive it.</summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class WindowRunTests(XServer x, ITestOutputHelper output)
{
    private static readonly (byte R, byte G, byte B) Background = (20, 24, 40);
    private static readonly (byte R, byte G, byte B) Accent = (51, 153, 204);

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance = 6) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Where the main menu's Play button is, from a headless run at the window's size.</summary>
    private static (int X, int Y) PlayButton(TempFolder dir)
    {
        var dump = dir.File("menu.json");
        var r = Run(["--headless", "--frames", "5", "--data-dir", dir.File("probe"), "--dump-scene", dump], NoDisplay);
        Assert.True(r.ExitCode == 0, r.Errors);
        var (bx, by) = Screen(Object(ReadDump(dump), "btnStart"));
        return ((int)bx, (int)by);
    }

    [SkippableFact]
    public void The_window_shows_the_menu_in_portrait_and_saves_its_last_frame()
    {
        x.SkipUnlessReady();
        using var dir = new TempFolder();
        var (px, py) = PlayButton(dir);
        // The pointer rests away from the window, so no button shows its hover look.
        if (Tools.Find("xdotool") is not null) x.Tool("xdotool", "mousemove", "0", "0");
        var shot = dir.File("last.png");
        var r = Run(["--frames", "90", "--width", "540", "--height", "960", "--data-dir", dir.File("data"), "--screenshot", shot], x.Env);
        output.WriteLine(r.Errors);
        Assert.True(r.ExitCode == 0, r.Errors);
        // Whatever the sound card, the log says it in the game's words, not in pages of the sound libraries' probing.
        Assert.DoesNotContain(r.ErrorLines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 50, "the screenshot is nearly blank");
        Assert.True(Near(png[2, 2], Background), $"corner {png[2, 2]}");
        // The button's face, left of its caption.
        Assert.True(Near(png[px - 110, py], Accent), $"Play at ({px - 110}, {py}) is {png[px - 110, py]}");
    }

    [SkippableFact]
    public void Clicks_reach_the_buttons_and_Escape_is_the_back_key_that_never_closes_the_window()
    {
        x.SkipUnlessReady("xdotool");
        using var dir = new TempFolder();
        var (px, py) = PlayButton(dir);
        using var game = Start(["--data-dir", dir.File("data"), "--width", "540", "--height", "960"], x.Env);
        try
        {
            Assert.True(game.WaitForLog("scene MainMenu"), game.Errors);
            var id = x.GameWindow();
            Assert.Contains("Geometry: 540x960", x.Tool("xdotool", "getwindowgeometry", id));

            // What the display shows is the game's picture, not a blank window (once the opening fade from black is over).
            if (Tools.Find("import") is null) output.WriteLine("ImageMagick's import is not installed: the picture on the display is not checked");
            else
            {
                var seen = dir.File("seen.png");
                int colours = 0;
                for (var shown = DateTime.UtcNow.AddSeconds(10); colours <= 50 && DateTime.UtcNow < shown;)
                {
                    x.Tool("import", "-window", id, "PNG24:" + seen);
                    colours = Png.Read(seen).DistinctColours();
                }
                Assert.True(colours > 50, "the window shows a nearly blank picture");
            }

            // Until the menu's opening fade is over a press is not taken: press again until the level pages open.
            // Each press lasts a tenth of a second, as a person's does (xdotool's own click is shorter than a frame).
            string S(int v) => v.ToString(CultureInfo.InvariantCulture);
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!game.Errors.Contains("scene LevelMenu", StringComparison.Ordinal) && DateTime.UtcNow < until)
            {
                x.Tool("xdotool", "mousemove", "--window", id, S(px), S(py), "mousedown", "1", "sleep", "0.1", "mouseup", "1");
                game.WaitForLog("scene LevelMenu", 1);
            }
            Assert.True(game.Errors.Contains("scene LevelMenu", StringComparison.Ordinal), "a click on Play never opened the level pages:\n" + game.Errors);

            // Escape goes back from the level pages to the menu, at once.
            int mark = game.Errors.LastIndexOf("scene LevelMenu", StringComparison.Ordinal);
            x.Tool("xdotool", "key", "Escape");
            Assert.True(game.WaitForLog("scene MainMenu", 10, after: mark), "Escape did not go back:\n" + game.Errors);

            // On the menu it asks whether to quit, and Escape again is No: the game stays open. The back key names the
            // scene in the log as it opens the question; asked a second time, it shows the first answer was taken.
            foreach (var press in new[] { "first", "second" })
            {
                int before = game.Errors.Length;
                x.Tool("xdotool", "key", "Escape");
                Assert.True(game.WaitForLog("\nMainMenu\n", 10, after: Math.Max(0, before - 1)), $"the {press} Escape on the menu was not handled:\n" + game.Errors);
                Thread.Sleep(300);
                x.Tool("xdotool", "key", "Escape");
                Thread.Sleep(300);
            }
            Assert.False(game.HasExited, "Escape closed the game:\n" + game.Errors);
            Assert.Equal(id, x.Tool("xdotool", "search", "--onlyvisible", "--name", "^Unbroken$").Split('\n')[0].Trim());
        }
        finally
        {
            game.Terminate();
        }
        var r = game.Wait(30);
        output.WriteLine(r.Errors);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("session: ", r.Errors);
    }

    [SkippableFact]
    public void Without_its_font_the_game_says_so_once_and_draws_with_the_built_in_one()
    {
        x.SkipUnlessReady();
        using var copy = new ExecutableCopy(content => ExecutableCopy.CopyContent(content, p => !p.StartsWith("fonts/", StringComparison.Ordinal)));
        using var dir = new TempFolder();
        var shot = dir.File("fallback.png");
        var r = Run(["--frames", "60", "--width", "540", "--height", "960", "--data-dir", dir.File("data"), "--screenshot", shot], x.Env, copy.Path);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Single(r.ErrorLines, l => l.Contains("font Quicksand-Bold.ttf is missing", StringComparison.Ordinal));
        Assert.True(Png.Read(shot).DistinctColours() > 20);
    }

    [SkippableTheory]
    [InlineData("cut")]
    [InlineData("flipped")]
    public void A_damaged_font_is_refused_before_it_is_rasterised_with_one_warning(string damage)
    {
        x.SkipUnlessReady();
        using var copy = new ExecutableCopy(content =>
        {
            ExecutableCopy.CopyContent(content, _ => true);
            var font = Path.Combine(content, "fonts", "Quicksand-Bold.ttf");
            var data = File.ReadAllBytes(font);
            if (damage == "cut") data = data[..5000];
            else
            {
                var random = new Random(7);
                for (var i = 0; i < 300; i++) data[random.Next(data.Length)] ^= (byte)random.Next(1, 256);
            }
            File.Delete(font); // a copy of its own, not the built one
            File.WriteAllBytes(font, data);
        });
        using var dir = new TempFolder();
        var r = Run(["--frames", "30", "--data-dir", dir.File("data")], x.Env, copy.Path);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Single(r.ErrorLines, l => l.Contains("font Quicksand-Bold.ttf is damaged", StringComparison.Ordinal));
    }
}
