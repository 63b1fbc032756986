using System.Text;
using static Unbroken.Desktop.Tests.Support.WindowRun;

using Unbroken.Desktop.Tests.Support;

namespace Unbroken.Desktop.Tests;

/// <summary>
/// Naming a figure in the real window with a real keyboard: a triangle made in the editor, saved under a name typed
/// by xdotool (the letters U, R, H and Backspace among them, which outside the field undo, retry and ask for a
/// hint), and the game started again on the same data folder, where the list of the player's figures shows it.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class NamingWindowTests(XServer x)
{
    [SkippableFact]
    public void A_name_typed_in_the_window_is_the_saved_figures_name_after_a_restart()
    {
        SkipWithoutWindowTools(x);

        var dir = Directory.CreateTempSubdirectory("unbroken-naming-").FullName;
        try
        {
            string Dump(string name) => Path.Combine(dir, name + ".json");
            // Where things are, from a headless run of the same screens.
            File.WriteAllText(Path.Combine(dir, "probe.txt"), string.Join('\n',
                "wait 1.5", $"dump {Dump("menu")}", "click btnEditor", "wait 2.5", $"dump {Dump("editor")}",
                "click btnEdMine", "frames 2", $"dump {Dump("mine")}", "click btnMineClose", "frames 2",
                "tap 132 595", "tap 457 595", "tap 282 270", "tap 132 595", "click btnEdSave", "frames 2", $"dump {Dump("naming")}", "quit", ""));
            var (code, output) = Run(Executable, ["--headless", "--data-dir", Path.Combine(dir, "probe"), "--width", "540", "--height", "960", "--script", Path.Combine(dir, "probe.txt")], 60);
            Assert.True(code == 0, output);
            var board = ScreenOf(Dump("editor"), "editorBoard");
            (double x, double y) At(int x, int y) => (board.x + x - 225, board.y - (y - 225));
            var (a, b, c) = (At(75, 75), At(400, 75), At(225, 400));
            (double x, double y) In(string dump, string name) => ScreenOf(Dump(dump), name);

            var shots = Path.Combine(dir, "shots");
            Directory.CreateDirectory(shots);
            var data = Path.Combine(dir, "data");
            var first = new StringBuilder();
            first.AppendLine($"tap {P(In("menu", "btnEditor"))}; shown Editor");
            first.AppendLine($"tap {P(In("editor", "btnEdClear"))}; sleep 0.3");
            first.AppendLine($"tap {P(a)}; sleep 0.2; tap {P(b)}; sleep 0.2; tap {P(c)}; sleep 0.2; tap {P(a)}; sleep 0.4");
            first.AppendLine($"tap {P(In("editor", "btnEdSave"))}; sleep 0.5; shot 1-asked");
            // "Hut roof", four Backspaces, "rush": the name is "Hut rush", and nothing was undone on the way.
            first.AppendLine("type 'Hut roof'; sleep 0.3; shot 2-typed");
            first.AppendLine("key BackSpace; sleep 0.2; key BackSpace; sleep 0.2; key BackSpace; sleep 0.2; key BackSpace; sleep 0.2");
            first.AppendLine("type 'rush'; sleep 0.3; shot 3-edited; key Return; sleep 0.6; shot 4-saved");
            var (wc, wo) = Play(x, Script(first.ToString()), [Executable, data, Dump("first"), shots], 180);
            var log = File.Exists(Path.Combine(shots, "game.log")) ? File.ReadAllText(Path.Combine(shots, "game.log")) : "";
            Assert.True(wc == 0, wo + log);
            Assert.True(Has(Dump("first"), "lb_status", o => o.GetProperty("text").GetString() == "Saved as Hut rush"), "the figure was not saved under the typed name\n" + log);
            Assert.True(Has(Dump("first"), "lb_detail", o => o.GetProperty("text").GetString() == "3 points, 3 lines"), "a key typed into the name reached the editor");

            // Started again on the same data: the list shows the name.
            var second = $"tap {P(In("menu", "btnEditor"))}; shown Editor; tap {P(In("editor", "btnEdMine"))}; sleep 0.6; shot 5-listed";
            (wc, wo) = Play(x, Script(second), [Executable, data, Dump("second"), shots], 180);
            log = File.Exists(Path.Combine(shots, "game.log")) ? File.ReadAllText(Path.Combine(shots, "game.log")) : "";
            Assert.True(wc == 0, wo + log);
            Assert.True(Has(Dump("second"), "mineName1", o => o.GetProperty("text").GetString() == "Hut rush"), "the list does not show the typed name after a restart");

            // The field lit while it has the keyboard, its text drawn in it.
            var field = In("naming", "fieldName");
            var outline = (field.x - 199, field.y);
            Assert.True(IsAccent(Pixel(Path.Combine(shots, "2-typed.png"), outline)), $"the field's outline is not lit: {Pixel(Path.Combine(shots, "2-typed.png"), outline)}");
            var textAt = (field.x - 160, field.y);
            Assert.True(IsLight(Pixel(Path.Combine(shots, "1-asked.png"), textAt)) || IsLight(Pixel(Path.Combine(shots, "1-asked.png"), (textAt.Item1 + 4, textAt.Item2))),
                "no text in the field");

            if (Environment.GetEnvironmentVariable("UNBROKEN_SHOTS") is { Length: > 0 } keep)
                foreach (var f in Directory.GetFiles(shots, "*.png")) File.Copy(f, Path.Combine(keep, "naming-" + Path.GetFileName(f)), true);
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("UNBROKEN_KEEP_TEST_FILES") is null) Directory.Delete(dir, true);
            else Console.WriteLine("window test files kept in " + dir);
        }
    }

    private static bool IsAccent((int r, int g, int b) c) => c.b > 150 && c.g > 110 && c.r < 110;
    private static bool IsLight((int r, int g, int b) c) => c.r > 120 && c.g > 120 && c.b > 120;
}
