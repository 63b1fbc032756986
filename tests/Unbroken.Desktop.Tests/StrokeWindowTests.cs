using System.Text;
using System.Text.Json;
using Unbroken.Desktop.Tests.Support;
using static Unbroken.Desktop.Tests.Support.WindowRun;

namespace Unbroken.Desktop.Tests;

/// <summary>
/// The stroke in the real window with real X input: a flick over a middle point, undo after a link and after a
/// failure, and a level finished with the keyboard (undo, retry, Enter). The first level is a column of three
/// points with a fourth beside the top, so a straight flick from the foot to the top passes the middle point.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class StrokeWindowTests(XServer x)
{
    private const string Column = "[[[1,100,60],[2,100,225],[3,100,390],[4,330,390]],[[1,2],[2,3],[3,4]],[1,2,3,4]]";
    private static readonly (int r, int g, int b) Lit = (51, 153, 204);

    [SkippableFact]
    public void A_flick_lights_both_links_undo_takes_back_a_link_and_a_failure_and_the_keys_finish_the_level()
    {
        SkipWithoutWindowTools(x);

        using var copy = new ExecutableCopy(content =>
        {
            ExecutableCopy.CopyContent(content, p => !p.StartsWith("datas/", StringComparison.Ordinal));
            Directory.CreateDirectory(Path.Combine(content, "datas"));
            File.WriteAllText(Path.Combine(content, "datas", "datas.txt"), string.Concat(Enumerable.Repeat(Column + "\n", 260)));
        });
        var game = GameProcess.ExecutableIn(copy.Path);
        using var dir = new TempFolder();

        // Where everything is: the same screens headless at the same size.
        string Dump(string name) => dir.File(name + ".json");
        var script = dir.File("probe.txt");
        File.WriteAllText(script, string.Join('\n',
            "wait 1.5", $"dump {Dump("menu")}", "click btnStart", "wait 2.5", $"dump {Dump("levels")}", "click level1", "wait 2.5",
            $"dump {Dump("game")}", "drag-nodes 1 2 1", "wait 0.2", $"dump {Dump("failed")}", "quit", ""));
        var (code, output) = Run(game, ["--headless", "--data-dir", dir.File("probe"), "--width", "540", "--height", "960", "--script", script], 90);
        Assert.True(code == 0, output);
        var g = Dump("game");
        var (n1, n2, n3, n4) = (ScreenOf(g, "node_1"), ScreenOf(g, "node_2"), ScreenOf(g, "node_3"), ScreenOf(g, "node_4"));
        var undo = ScreenOf(g, "btnUndo");
        var failUndo = ScreenOf(Dump("failed"), "btnFailUndo");

        var shots = dir.File("shots");
        Directory.CreateDirectory(shots);
        var steps = new StringBuilder();
        steps.AppendLine($"tap {P(ScreenOf(Dump("menu"), "btnStart"))}; shown LevelMenu; tap {P(ScreenOf(Dump("levels"), "level1"))}; shown Game");
        // The flick: pressed on the foot, then in one jump to the top; no frame sees the pointer over the middle.
        steps.AppendLine($"xdotool mousemove --window \"$win\" {P(n1)}; sleep 0.15; xdotool mousedown 1; sleep 0.1");
        steps.AppendLine($"xdotool mousemove --window \"$win\" {P(n3)}; sleep 0.1; xdotool mouseup 1; sleep 0.5; shot 1-flick");
        // Undo by its button: the top link goes out, the head steps back to the middle.
        steps.AppendLine($"tap {P(undo)}; sleep 0.5; shot 2-undo");
        // Back down over the lit link: a failure; its card's undo takes it back.
        steps.AppendLine($"stroke {P(n2)} {P(n1)}; sleep 0.5; shot 3-failed; tap {P(failUndo)}; sleep 0.5; shot 4-fail-undone");
        // The keyboard: Backspace takes the last link back (the stroke is at the middle point), R retries, then
        // the whole figure, and Enter continues from the level-complete panel.
        steps.AppendLine("key BackSpace; sleep 0.5; shot 5-backspace; key r; sleep 0.5; shot 6-retry");
        steps.AppendLine($"stroke {P(n1)} {P(n2)} {P(n3)} {P(n4)}; sleep 1.8; shot 7-won; key Return; shown Game; shot 8-next");
        var final = dir.File("final.json");
        var (wc, wo) = Play(x, Script(steps.ToString()), [game, dir.File("data"), final, shots], 180);
        var log = File.Exists(Path.Combine(shots, "game.log")) ? File.ReadAllText(Path.Combine(shots, "game.log")) : "";
        Assert.True(wc == 0, wo + log);
        string Shot(string name) => Path.Combine(shots, name + ".png");
        (double, double) Mid((double x, double y) a, (double x, double y) b) => ((a.x + b.x) / 2, (a.y + b.y) / 2);

        Near(Lit, Pixel(Shot("1-flick"), Mid(n1, n2)), "the lower link after the flick");
        Near(Lit, Pixel(Shot("1-flick"), Mid(n2, n3)), "the upper link after the flick");
        Near(Lit, Pixel(Shot("2-undo"), Mid(n1, n2)), "the lower link after one undo");
        Assert.True(IsWhite(Pixel(Shot("2-undo"), Mid(n2, n3))), "the upper link is still lit after the undo");
        var red = Pixel(Shot("3-failed"), Lerp(n1, n2, 0.3));
        Assert.True(red.r > 200 && red.g < 80 && red.b < 80, $"the link travelled twice is not red: {red}");
        Near(Lit, Pixel(Shot("4-fail-undone"), Lerp(n1, n2, 0.3)), "the doubled link after its undo");
        Assert.True(IsWhite(Pixel(Shot("5-backspace"), Lerp(n1, n2, 0.3))), "Backspace did not take the last link back");
        Assert.True(IsWhite(Pixel(Shot("6-retry"), Lerp(n1, n2, 0.3))), "R did not rebuild the board");

        using var dump = JsonDocument.Parse(File.ReadAllText(final));
        Assert.Equal("Game", dump.RootElement.GetProperty("scene").GetString());
        Assert.Equal(1, dump.RootElement.GetProperty("gameData").GetProperty("cLevel").GetInt32());
        Assert.Contains("win", log.Split('\n').Select(l => l.Trim()));

        if (Environment.GetEnvironmentVariable("UNBROKEN_SHOTS") is { Length: > 0 } keep)
            foreach (var f in Directory.GetFiles(shots, "*.png")) File.Copy(f, Path.Combine(keep, "stroke-" + Path.GetFileName(f)), true);
    }

    private static (double x, double y) Lerp((double x, double y) a, (double x, double y) b, double t) => (a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    private static bool IsWhite((int r, int g, int b) c) => c.r > 220 && c.g > 220 && c.b > 220;

    private static void Near((int r, int g, int b) expected, (int r, int g, int b) actual, string what) =>
        Assert.True(Math.Abs(expected.r - actual.r) < 30 && Math.Abs(expected.g - actual.g) < 30 && Math.Abs(expected.b - actual.b) < 30,
            $"{what}: expected about {expected}, got {actual}");
}
