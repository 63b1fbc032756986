using System.Text.RegularExpressions;
using Unbroken.Desktop.Tests.Support;
using Xunit.Abstractions;

namespace Unbroken.Desktop.Tests.WindowRuns;

/// <summary>
/// A frame that changes a small part of the picture repaints only that part into the picture kept from before: the
/// picture so made must be the one a whole repaint gives, on the board while its clock ticks and a stroke is drawn
/// with the keys, and on the screen itself after the focus ring has moved about the level pages.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public partial class PartPaintWindowTests(XServer x, ITestOutputHelper output)
{
    /// <summary>Pixels whose channels differ by more than rounding, and the largest difference.</summary>
    private static (int count, int largest) Differences(string a, string b)
    {
        var p = Png.Read(a);
        var q = Png.Read(b);
        Assert.Equal((p.Width, p.Height), (q.Width, q.Height));
        int count = 0, largest = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                var (r1, g1, b1) = p[x, y];
                var (r2, g2, b2) = q[x, y];
                int d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
                largest = Math.Max(largest, d);
                if (d > 2) count++;
            }
        return (count, largest);
    }

    [GeneratedRegex(@"painted \((\d+) in part, (\d+) of them over a shade\)")]
    private static partial Regex InPart();

    private static int PaintedInPart(string log, int group = 1)
    {
        var m = InPart().Match(log);
        Assert.True(m.Success, "the session's summary is missing:\n" + log);
        return int.Parse(m.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static int PaintedOverShade(string log) => PaintedInPart(log, group: 2);

    [SkippableFact]
    public void The_board_painted_in_parts_is_the_board_painted_whole()
    {
        ShellRun.SkipWithoutDisplay(x);
        using var dir = new ShellFolder();
        var data = dir.Sub("data");
        string Shot(string name) => dir.File(name + ".png");
        // Each pair: the picture as the frames before left it, then the same frame painted whole. A whole paint
        // starts the kept picture again, so each stretch has frames of its own to paint in part.
        var script = string.Join('\n',
            "wait 2", "click btnStart", "wait 3", "click level1", "wait 3",
            // The clock ticks over a still board.
            "wait 3.2", $"screenshot-shown {Shot("ticked")}", $"screenshot {Shot("ticked-whole")}",
            // The keyboard's cursor moves, a stroke starts from it and draws a link, then the board rests.
            "key right", "wait 0.4", "key right", "wait 0.4", "key enter", "wait 0.4", "key right", "wait 0.4", "key enter", "wait 1.5",
            $"screenshot-shown {Shot("stroke")}", $"screenshot {Shot("stroke-whole")}",
            "quit", "");
        var log = ShellRun.Window(x, data, script);
        output.WriteLine(log);
        Assert.Contains("scene Game", log);
        Assert.True(PaintedInPart(log) >= 4, "hardly a frame was painted in part:\n" + log);
        foreach (var name in new[] { "ticked", "stroke" })
        {
            var (count, largest) = Differences(Shot(name), Shot(name + "-whole"));
            Assert.True(count == 0, $"{name}: {count} pixels differ from the whole repaint (by up to {largest})");
        }
    }

    [SkippableFact]
    public void A_panel_painted_over_the_kept_picture_under_its_shade_is_the_panel_painted_whole()
    {
        ShellRun.SkipWithoutDisplay(x);
        using var dir = new ShellFolder();
        var data = dir.Sub("data");
        string Shot(string name) => dir.File(name + ".png");
        // The hint panel slides in over the board (its shade darkens the whole window each frame while the board's
        // dots drift under it), rests, and slides out; each pair is the picture as shown, then the frame painted whole.
        var script = string.Join('\n',
            "wait 2", "click btnStart", "wait 3", "click level1", "wait 3", "click btnTip",
            "wait 0.25", $"screenshot-shown {Shot("coming")}", $"screenshot {Shot("coming-whole")}",
            "wait 0.6", $"screenshot-shown {Shot("settling")}", $"screenshot {Shot("settling-whole")}",
            "wait 1.5", $"screenshot-shown {Shot("resting")}", $"screenshot {Shot("resting-whole")}",
            "click btnNo", "wait 0.2", $"screenshot-shown {Shot("leaving")}", $"screenshot {Shot("leaving-whole")}",
            "quit", "");
        var log = ShellRun.Window(x, data, script);
        output.WriteLine(log);
        Assert.Contains("scene Game", log);
        Assert.True(PaintedOverShade(log) >= 20, "hardly a frame was painted over the panel's shade:\n" + log);
        foreach (var name in new[] { "coming", "settling", "resting", "leaving" })
        {
            var (count, largest) = Differences(Shot(name), Shot(name + "-whole"));
            Assert.True(count == 0, $"{name}: {count} pixels differ from the whole repaint (by up to {largest})");
        }
    }

    [SkippableFact]
    public void What_the_window_shows_after_focus_moves_is_what_a_whole_repaint_shows()
    {
        ShellRun.SkipWithoutDisplay(x);
        foreach (var tool in new[] { "xdotool", "import" })
            Skip.If(ShellRun.Which(tool) is null, $"{tool} is not installed");
        using var dir = new ShellFolder();
        var shots = dir.Sub("shots");
        // The menu's Play with Enter, then Tab and the arrows move the focus ring about the level pages; the window
        // is grabbed from the display once the ring rests, and the game ends with its own whole repaint.
        var steps = "key Tab; key Return; shown LevelMenu; key Tab; key Right; key Down; key Right; key Left; sleep 1.5; shot grab";
        var (code, outText) = WindowRun.Play(x, WindowRun.Script(steps, lastFrame: true), [WindowRun.Executable, dir.Sub("data"), dir.File("final.json"), shots], 120);
        var log = File.ReadAllText(Path.Combine(shots, "game.log"));
        output.WriteLine(log);
        Assert.True(code == 0, outText + log);
        Assert.True(PaintedInPart(log) >= 3, "hardly a frame was painted in part:\n" + log);
        var (count, largest) = Differences(Path.Combine(shots, "grab.png"), Path.Combine(shots, "last.png"));
        Assert.True(count == 0, $"{count} pixels of the window differ from the whole repaint (by up to {largest})");
    }
}
