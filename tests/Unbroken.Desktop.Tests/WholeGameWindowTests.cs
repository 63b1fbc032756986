using System.Text;
using System.Text.Json;
using Unbroken.Desktop.Tests.Support;
using Unbroken.Engine;
using static Unbroken.Desktop.Tests.Support.WindowRun;

namespace Unbroken.Desktop.Tests;

/// <summary>
/// The whole game as a new player meets it, in the real window with real mouse and key events: start on a fresh data
/// folder, press Play, choose level 1, draw it, press Continue, see level 2, Escape twice back to the main menu, quit;
/// start again on the same folder and find level 2 open and level 1's stars on the level pages.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class WholeGameWindowTests(XServer x)
{
    [SkippableFact]
    public void A_new_player_plays_level_one_goes_back_to_the_menu_and_finds_the_progress_kept_after_a_restart()
    {
        SkipWithoutWindowTools(x);

        var dir = Directory.CreateTempSubdirectory("unbroken-whole-").FullName;
        try
        {
            // Level 1's figure and its answer, from the shipped level set.
            var answer = Rules.LenientRecord.Read(File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "datas", "datas.txt"))[0]).Answer.ToArray();

            // Where everything is: the same screens run headless at the same size, dumped along the way.
            var probe = Path.Combine(dir, "probe");
            string Dump(string name) => Path.Combine(dir, name + ".json");
            var script = Path.Combine(dir, "probe.txt");
            File.WriteAllText(script, string.Join('\n',
                "wait 1.5", $"dump {Dump("menu")}", "click btnStart", "wait 2.5", $"dump {Dump("levels")}",
                "click level1", "wait 2.5", $"dump {Dump("game")}", "drag-nodes " + string.Join(' ', answer), "wait 1.5",
                $"dump {Dump("won")}", "quit", ""));
            var (code, output) = Run(Executable, ["--headless", "--data-dir", probe, "--width", "540", "--height", "960", "--script", script], 90);
            Assert.True(code == 0, output);
            var nodes = answer.Select(n => ScreenOf(Dump("game"), "node_" + n)).ToArray();

            var data = Path.Combine(dir, "data");
            var shots = Path.Combine(dir, "shots");
            Directory.CreateDirectory(shots);
            var first = new StringBuilder();
            first.AppendLine("shot 1-menu");
            first.AppendLine($"tap {P(ScreenOf(Dump("menu"), "btnStart"))}; shown LevelMenu; shot 2-levels");
            first.AppendLine($"tap {P(ScreenOf(Dump("levels"), "level1"))}; shown Game; shot 3-level1");
            first.AppendLine("stroke " + string.Join(' ', nodes.Select(P)) + "; sleep 1.6; shot 4-complete");
            first.AppendLine($"tap {P(ScreenOf(Dump("won"), "btnConti"))}; shown Game; shot 5-level2");
            first.AppendLine("key Escape; shown LevelMenu; shot 6-levels-again");
            first.AppendLine("key Escape; shown MainMenu; shot 7-menu-again");
            var firstDump = Path.Combine(dir, "first.json");
            var (c1, o1) = Play(x, Script(first.ToString()), [Executable, data, firstDump, shots], 180);
            Assert.True(c1 == 0, o1 + File.ReadAllText(Path.Combine(shots, "game.log")));

            using (var dump = JsonDocument.Parse(File.ReadAllText(firstDump)))
            {
                Assert.Equal("MainMenu", dump.RootElement.GetProperty("scene").GetString());
                Assert.Equal(1, dump.RootElement.GetProperty("gameData").GetProperty("levelPassed").GetInt32());
            }
            var log = File.ReadAllText(Path.Combine(shots, "game.log"));
            Assert.Contains("win", log.Split('\n').Select(l => l.Trim()));
            // The level-complete panel was in view, and level 2 came next.
            var complete = Pixel(Path.Combine(shots, "4-complete.png"), ScreenOf(Dump("won"), "btnConti"));
            Assert.True(complete.r + complete.g + complete.b > 150, $"no Continue button where the panel should be: {complete}");

            int stars;
            using (var store = PreferenceStore.Open(data))
            {
                Assert.Equal(1, store.GetInt("levelPassed", 0));
                stars = store.GetInt("levelStar_0", 0);
                Assert.True(store.GetInt("levelScore_0", 0) > 0);
            }

            var second = new StringBuilder();
            second.AppendLine($"tap {P(ScreenOf(Dump("menu"), "btnStart"))}; shown LevelMenu; shot 8-levels-after-restart");
            var secondDump = Path.Combine(dir, "second.json");
            var (c2, o2) = Play(x, Script(second.ToString()), [Executable, data, secondDump, shots], 120);
            Assert.True(c2 == 0, o2);
            Assert.True(Has(secondDump, "level2"), "level 2 is not open after the restart");
            for (int s = 1; s <= 3; s++)
            {
                bool shown = Has(secondDump, "level1/star" + s, o => o.TryGetProperty("enabled", out var e) && e.GetBoolean());
                Assert.True(shown == (s <= stars), $"star {s} of level 1 shown: {shown}, stored stars {stars}");
            }
            if (Environment.GetEnvironmentVariable("UNBROKEN_SHOTS") is { Length: > 0 } keep)
                foreach (var f in Directory.GetFiles(shots, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("UNBROKEN_KEEP_TEST_FILES") is null) Directory.Delete(dir, true);
            else Console.WriteLine("window test files kept in " + dir);
        }
    }
}
