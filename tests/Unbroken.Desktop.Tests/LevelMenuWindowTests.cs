using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Unbroken.Engine;
using static Unbroken.Desktop.Tests.Support.WindowRun;

using Unbroken.Desktop.Tests.Support;

namespace Unbroken.Desktop.Tests;

/// <summary>
/// The level screen in the real executable on a virtual display, played with xdotool as a person would: swipes
/// between pages, a press on a page dot, a press on level 1. What the screen shows is read from screenshots (which
/// page dot is lit, a gold star), where it ends from the scene dump written when the game is stopped.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class LevelMenuWindowTests(XServer x)
{
    private const int Width = 540, Height = 960;

    [SkippableFact]
    public void Swipes_turn_the_pages_a_dot_jumps_and_level_one_opens_the_puzzle_screen()
    {
        SkipWithoutWindowTools(x);

        var dir = Directory.CreateTempSubdirectory("unbroken-levels-").FullName;
        try
        {
            // Levels 1 to 12 won, so page 1 shows stars and page 2 both open and locked levels.
            var data = Path.Combine(dir, "data");
            Seed(data);

            // Where things are: the same layout run headless, dumped on the main menu and on the level screen.
            var probe = Path.Combine(dir, "probe");
            Seed(probe);
            var script = Path.Combine(dir, "probe.txt");
            File.WriteAllText(script, $"wait 1.5\ndump {Path.Combine(dir, "menu.json")}\nclick btnStart\nwait 2.5\ndump {Path.Combine(dir, "levels.json")}\nquit\n");
            var (code, output) = Run(Executable, ["--headless", "--data-dir", probe, "--width", $"{Width}", "--height", $"{Height}", "--script", script], 60);
            Assert.True(code == 0, output);
            var start = ScreenOf(Path.Combine(dir, "menu.json"), "btnStart");
            var levels = Path.Combine(dir, "levels.json");
            var dots = Enumerable.Range(0, 26).Select(i => ScreenOf(levels, "dot_" + i)).ToArray();
            var level1 = ScreenOf(levels, "level1");
            var star = ScreenOf(levels, "level1/star1");

            var shots = Path.Combine(dir, "shots");
            Directory.CreateDirectory(shots);
            var steps = new StringBuilder();
            steps.AppendLine($"tap {P(start)}; shown LevelMenu; shot page1");
            steps.AppendLine("drag 450 480 120 480; sleep 0.9; shot page2");
            steps.AppendLine("drag 90 480 420 480; sleep 0.9; shot back");
            steps.AppendLine($"tap {P(dots[4])}; sleep 0.9; shot dot5");
            steps.AppendLine($"tap {P(dots[0])}; sleep 0.9; shot dot1");
            steps.AppendLine($"tap {P(level1)}; shown Game");
            var final = Path.Combine(dir, "final.json");
            var (windowCode, windowOutput) = Play(x, Script(steps.ToString()), [Executable, data, final, shots], 180);
            Assert.True(windowCode == 0, windowOutput);

            string[] expectedLit = ["page1", "page2", "back", "dot5", "dot1"];
            int[] litDot = [0, 1, 0, 4, 0];
            for (int s = 0; s < expectedLit.Length; s++)
            {
                var shot = Path.Combine(shots, expectedLit[s] + ".png");
                var lit = dots.Select((d, i) => (i, Brightness(Pixel(shot, d)))).Where(x => x.Item2 > 230).Select(x => x.i).ToArray();
                Assert.True(lit.SequenceEqual([litDot[s]]), $"{expectedLit[s]}: lit dots {string.Join(",", lit)}, expected {litDot[s]}\n{windowOutput}");
            }
            var gold = Pixel(Path.Combine(shots, "page1.png"), star);
            Assert.True(gold.r > 200 && gold.g > 150 && gold.b < 120, $"level 1's first star is not gold: {gold}");

            using var dump = JsonDocument.Parse(File.ReadAllText(final));
            Assert.Equal("Game", dump.RootElement.GetProperty("scene").GetString());
            Assert.Equal(0, dump.RootElement.GetProperty("gameData").GetProperty("cLevel").GetInt32());
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("UNBROKEN_KEEP_TEST_FILES") is null) Directory.Delete(dir, true);
            else Console.WriteLine("window test files kept in " + dir);
        }
    }

    private static void Seed(string folder)
    {
        using var store = PreferenceStore.Open(folder);
        store.SetInt("levelPassed", 12);
        for (int i = 0; i < 12; i++)
        {
            store.SetInt("levelStar_" + i, 1 + i % 3);
            store.SetInt("levelScore_" + i, 60 + i);
        }
        store.SetInt("sound", 1);
    }

    private static int Brightness((int r, int g, int b) c) => Math.Min(c.r, Math.Min(c.g, c.b));
}
