using System.Text;
using System.Text.Json;
using static Unbroken.Desktop.Tests.Support.WindowRun;

using Unbroken.Desktop.Tests.Support;

namespace Unbroken.Desktop.Tests;

/// <summary>
/// The figure editor in the real window, used with xdotool as a person would: a triangle placed and joined with
/// taps, a lone point that the verdict marks red, then deleted; the triangle test-played and won, its code
/// copied to the window's clipboard and played back from it, and won again. Where things are comes from a
/// headless run's dumps of the same screens; what they show, from screenshots.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class EditorWindowTests(XServer x)
{
    [SkippableFact]
    public void A_figure_made_by_hand_is_test_played_copied_as_a_code_pasted_back_and_won()
    {
        SkipWithoutWindowTools(x);

        var dir = Directory.CreateTempSubdirectory("unbroken-editor-").FullName;
        try
        {
            string Dump(string name) => Path.Combine(dir, name + ".json");
            // First, where the board is.
            File.WriteAllText(Path.Combine(dir, "board.txt"), $"wait 1.5\ndump {Dump("menu")}\nclick btnEditor\nwait 2.5\ndump {Dump("editor")}\nquit\n");
            var (code, output) = Run(Executable, ["--headless", "--data-dir", Path.Combine(dir, "probe1"), "--width", "540", "--height", "960", "--script", Path.Combine(dir, "board.txt")], 60);
            Assert.True(code == 0, output);
            var board = ScreenOf(Dump("editor"), "editorBoard");
            // Board units to window pixels (one to one at this size; the board's y grows upward).
            (double x, double y) At(int x, int y) => (board.x + x - 225, board.y - (y - 225));
            var (a, b, c, lone) = (At(75, 75), At(400, 75), At(225, 400), At(425, 425));

            // Then the same figure made and played headless, for the puzzle screen's nodes and panel.
            File.WriteAllText(Path.Combine(dir, "made.txt"), string.Join('\n',
                "wait 1.5", "click btnEditor", "wait 2.5", $"tap {P(a)}", $"tap {P(b)}", $"tap {P(c)}", $"tap {P(a)}", $"dump {Dump("made")}",
                "click btnEdTest", "wait 2.5", $"dump {Dump("game")}", "drag-nodes 1 2 3 1", "wait 1.5", $"dump {Dump("won")}", "quit", ""));
            (code, output) = Run(Executable, ["--headless", "--data-dir", Path.Combine(dir, "probe2"), "--width", "540", "--height", "960", "--script", Path.Combine(dir, "made.txt")], 60);
            Assert.True(code == 0, output);
            Assert.True(Has(Dump("made"), "lb_verdict", o => o.GetProperty("text").GetString() == "One stroke draws it: start anywhere"), "the headless run made no triangle");
            var nodes = Enumerable.Range(1, 3).Select(n => ScreenOf(Dump("game"), "node_" + n)).ToArray();
            var stroke = "stroke " + string.Join(' ', nodes.Append(nodes[0]).Select(P));
            var conti = ScreenOf(Dump("won"), "btnConti");
            var star = ScreenOf(Dump("won"), "PanelWin/slot1");
            var icon = ScreenOf(Dump("made"), "verdictIcon");
            (double x, double y) Button(string name) => ScreenOf(Dump("editor"), name);

            var shots = Path.Combine(dir, "shots");
            Directory.CreateDirectory(shots);
            var steps = new StringBuilder();
            steps.AppendLine($"tap {P(ScreenOf(Dump("menu"), "btnEditor"))}; shown Editor");
            steps.AppendLine($"tap {P(a)}; sleep 0.2; tap {P(b)}; sleep 0.2; tap {P(c)}; sleep 0.2; tap {P(a)}; sleep 0.4; shot 1-triangle");
            // A second tap on the selected point lets it go; a tap on a free crossing then places a point on its own.
            steps.AppendLine($"tap {P(a)}; sleep 0.2; tap {P(lone)}; sleep 0.4; shot 2-marked");
            steps.AppendLine($"tap {P(Button("btnEdDelete"))}; sleep 0.4; shot 3-deleted");
            steps.AppendLine($"tap {P(Button("btnEdTest"))}; shown Game; shot 4-test; {stroke}; sleep 1.8; shot 5-won");
            steps.AppendLine($"tap {P(conti)}; shown Editor; shot 6-back");
            steps.AppendLine($"tap {P(Button("btnEdCopy"))}; sleep 0.4; tap {P(Button("btnEdClear"))}; sleep 0.3; tap {P(Button("btnEdPaste"))}; shown Game; shot 7-shared");
            steps.AppendLine($"{stroke}; sleep 1.8; shot 8-shared-won");
            var final = Path.Combine(dir, "final.json");
            var (wc, wo) = Play(x, Script(steps.ToString()), [Executable, Path.Combine(dir, "data"), final, shots], 180);
            var log = File.Exists(Path.Combine(shots, "game.log")) ? File.ReadAllText(Path.Combine(shots, "game.log")) : "";
            Assert.True(wc == 0, wo + log);
            string Shot(string name) => Path.Combine(shots, name + ".png");

            // The triangle: white lines between its points; the verdict's dot green.
            Assert.True(IsWhite(Pixel(Shot("1-triangle"), Mid(a, b))), "no line between the first two points");
            Assert.True(IsWhite(Pixel(Shot("1-triangle"), Mid(b, c))), "no line between the second and third points");
            Assert.True(IsWhite(Pixel(Shot("1-triangle"), Mid(c, a))), "the triangle was not closed");
            Assert.True(IsGreen(Pixel(Shot("1-triangle"), icon)), $"the verdict's dot is not green: {Pixel(Shot("1-triangle"), icon)}");
            // The lone point: the verdict's dot red and a red ring round the point; deleted, the dot green again.
            Assert.True(IsRed(Pixel(Shot("2-marked"), icon)), $"the verdict's dot is not red: {Pixel(Shot("2-marked"), icon)}");
            var ringed = Enumerable.Range(0, 16).Select(i => i * Math.PI / 8).Select(t => Pixel(Shot("2-marked"), (lone.x + 19 * Math.Cos(t), lone.y + 19 * Math.Sin(t))));
            Assert.True(ringed.Count(IsRed) >= 4, "no red ring round the lone point");
            Assert.True(IsGreen(Pixel(Shot("3-deleted"), icon)), "the verdict did not come back after the delete");
            // Won on the puzzle screen: a gold first star; and after the pasted code, won again.
            Assert.True(IsGold(Pixel(Shot("5-won"), star)), $"the first star is not gold: {Pixel(Shot("5-won"), star)}");
            Assert.True(IsGold(Pixel(Shot("8-shared-won"), star)), "the figure from the code was not won");

            using var dump = JsonDocument.Parse(File.ReadAllText(final));
            Assert.Equal("Game", dump.RootElement.GetProperty("scene").GetString());
            Assert.True(Has(final, "lb_level", o => o.GetProperty("text").GetString() == "Shared figure"), "the last figure played is not the shared one");
            Assert.Equal(2, log.Split('\n').Count(l => l.Trim() == "win"));

            if (Environment.GetEnvironmentVariable("UNBROKEN_SHOTS") is { Length: > 0 } keep)
                foreach (var f in Directory.GetFiles(shots, "*.png")) File.Copy(f, Path.Combine(keep, "editor-" + Path.GetFileName(f)), true);
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("UNBROKEN_KEEP_TEST_FILES") is null) Directory.Delete(dir, true);
            else Console.WriteLine("window test files kept in " + dir);
        }
    }

    private static (double x, double y) Mid((double x, double y) a, (double x, double y) b) => ((a.x + b.x) / 2, (a.y + b.y) / 2);
    private static bool IsWhite((int r, int g, int b) c) => c.r > 220 && c.g > 220 && c.b > 220;
    private static bool IsRed((int r, int g, int b) c) => c.r > 180 && c.g < 110 && c.b < 110;
    private static bool IsGreen((int r, int g, int b) c) => c.g > 180 && c.r < 120 && c.b < 140;
    private static bool IsGold((int r, int g, int b) c) => c.r > 200 && c.g > 150 && c.b < 120;
}
