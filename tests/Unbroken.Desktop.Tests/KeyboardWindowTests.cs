using System.Text;
using System.Text.Json;
using Unbroken.Desktop.Tests.Support;
using Unbroken.Engine;
using static Unbroken.Desktop.Tests.Support.WindowRun;

namespace Unbroken.Desktop.Tests;

/// <summary>
/// A whole game with the keyboard alone, in the real window with real key events: Tab shows the focus on Play,
/// Enter opens the level pages and level 1 (the focus starts on it), the arrows and Enter draw the triangle on the
/// board's cursor, Enter presses Continue on the level-complete panel, Escape twice goes back to the pages and the
/// menu. No pointer event is sent at all.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class KeyboardWindowTests(XServer x)
{
    [SkippableFact]
    public void A_player_with_no_mouse_opens_level_one_solves_it_continues_and_goes_back_to_the_menu()
    {
        SkipWithoutWindowTools(x);

        var dir = Directory.CreateTempSubdirectory("unbroken-keys-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            var shots = Path.Combine(dir, "shots");
            Directory.CreateDirectory(shots);
            // Level 1 is a triangle, its top point nearest the board's middle, where the cursor starts: down from
            // it the two joined points tie and the first (bottom left) is taken, then right, then up again.
            var steps = new StringBuilder();
            steps.AppendLine("key Tab; sleep 0.3; shot 1-menu-focus");
            steps.AppendLine("key Return; shown LevelMenu; shot 2-levels-focus");
            steps.AppendLine("key Return; shown Game; shot 3-board-cursor");
            steps.AppendLine("key Return; key Down; sleep 0.3; shot 4-cursor-moved");
            steps.AppendLine("key Return; key Right; key Return; key Up; key Return; waitlog 1 win; sleep 1.4; shot 5-complete");
            // Continue slides the panel out and loads the puzzle screen again.
            steps.AppendLine("key Return; shown Game; shot 6-level2");
            steps.AppendLine("key Escape; shown LevelMenu; key Escape; shown MainMenu; shot 7-menu-again");
            var final = Path.Combine(dir, "final.json");
            var (code, output) = Play(x, Script(steps.ToString()), [Executable, data, final, shots], 180);
            var log = File.ReadAllText(Path.Combine(shots, "game.log"));
            Assert.True(code == 0, output + log);

            using (var dump = JsonDocument.Parse(File.ReadAllText(final)))
                Assert.Equal("MainMenu", dump.RootElement.GetProperty("scene").GetString());
            using (var store = PreferenceStore.Open(data))
            {
                Assert.Equal(1, store.GetInt("levelPassed", 0));
                Assert.True(store.GetInt("levelScore_0", 0) > 0);
            }
            var lines = log.Split('\n').Select(l => l.Trim()).ToList();
            Assert.Equal(1, lines.Count(l => l == "win"));
            // Continue went on to the puzzle screen, which the back key then left (it names the screen it leaves).
            Assert.Contains("Game", lines);

            // The focus ring round Play: bright warm pixels just outside the button's edge (270 ± 150, 512 ± 40).
            var ring = Pixel(Path.Combine(shots, "1-menu-focus.png"), (270, 512 - 40 - 7));
            Assert.True(ring.r > 200 && ring.g > 150 && ring.b < 140, $"no focus ring above Play: {ring}");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("UNBROKEN_KEEP_SHOTS") is { Length: > 0 } keep) CopyShots(dir, keep);
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Keeps the screenshots of a run in a folder of one's own, to look at them.</summary>
    private static void CopyShots(string dir, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(Path.Combine(dir, "shots"), "*.png")) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }
}
