using System.Globalization;
using System.Text;
using System.Text.Json;
using Unbroken.Engine;
using Unbroken.Game;
using static Unbroken.Desktop.Tests.Support.WindowRun;

using Unbroken.Desktop.Tests.Support;

namespace Unbroken.Desktop.Tests;

/// <summary>
/// The puzzle screen in the real window, played with xdotool as a person would: a stroke held mid-way with its
/// rubber band, a stroke back over a lit link that fails, a hint given at once (the shipped settings name no rewarded
/// video), the hint panel with
/// its countdown, then level 1 drawn along its answer, the level-complete panel with its stars, and Continue to
/// level 2. What the screen shows is read from screenshots; where the objects are, from a headless run's dumps.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class PuzzleWindowTests(XServer x)
{
    private static readonly (int r, int g, int b) Lit = (51, 153, 204);

    [SkippableFact]
    public void Level_one_drawn_by_hand_fails_takes_a_hint_wins_and_continues_to_level_two()
    {
        SkipWithoutWindowTools(x);

        var dir = Directory.CreateTempSubdirectory("unbroken-puzzle-").FullName;
        try
        {
            var answer = Rules.LenientRecord.Read(File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "datas", "datas.txt"))[0]).Answer.ToArray();

            // Where everything is: the same screens run headless at the same size, dumped along the way.
            string Dump(string name) => Path.Combine(dir, name + ".json");
            var probe = Path.Combine(dir, "probe");
            SeedOneHint(probe);
            var script = Path.Combine(dir, "probe.txt");
            File.WriteAllText(script, string.Join('\n',
                "wait 1.5", "click btnStart", "wait 2.5", "click level1", "wait 2.5", $"dump {Dump("game")}",
                "click btnTip", "wait 1.3", $"dump {Dump("tip")}", "click btnYes", "wait 1.2", "drag-nodes " + string.Join(' ', answer), "wait 1.5", $"dump {Dump("won")}", "quit", ""));
            var (code, output) = Run(Executable, ["--headless", "--data-dir", probe, "--width", "540", "--height", "960", "--script", script], 90);
            Assert.True(code == 0, output);

            string game = Dump("game");
            var nodes = answer.Select(n => ScreenOf(game, "node_" + n)).ToArray();
            var (a, b, c) = (nodes[0], nodes[1], nodes[2]);
            var retry = ScreenOf(game, "btnRetryB");
            var hint = ScreenOf(game, "btnTip");
            var yes = ScreenOf(Dump("tip"), "btnYes");
            var no = ScreenOf(Dump("tip"), "btnNo");
            var wait = ScreenOf(Dump("tip"), "lb_notip");
            var conti = ScreenOf(Dump("won"), "btnConti");
            var firstStar = ScreenOf(Dump("won"), "PanelWin/slot1");

            // The pointer stops inside the figure, away from every line: the band spans the gap from the head.
            var centre = ((a.x + b.x + c.x) / 3, (a.y + b.y + c.y) / 3);
            var pointer = Lerp(b, centre, 0.7);
            var data = Path.Combine(dir, "data");
            SeedOneHint(data);
            var shots = Path.Combine(dir, "shots");
            Directory.CreateDirectory(shots);
            var steps = new StringBuilder();
            steps.AppendLine(MenuToLevelOne(dir));
            steps.AppendLine("shown Game; shot 1-fresh");
            // A stroke held mid-way, then back over the lit link: the attempt fails.
            steps.AppendLine($"xdotool mousemove --window \"$win\" {P(a)}; sleep 0.15; xdotool mousedown 1; sleep 0.1");
            steps.AppendLine(Glide(a, b) + Glide(b, pointer) + "sleep 0.5; shot 2-stroke");
            steps.AppendLine(Glide(pointer, b) + Glide(b, a) + "sleep 0.1; xdotool mouseup 1; sleep 0.5; shot 3-failed");
            // A hint: the panel, Yes; the path is numbered at once, with no intermission.
            steps.AppendLine($"tap {P(retry)}; sleep 0.3; tap {P(hint)}; sleep 1.3; tap {P(yes)}; sleep 1.2; shot 4-hints");
            // The whole figure (a retry keeps the numbers just paid for), the level-complete panel, and on to level 2.
            steps.AppendLine($"tap {P(retry)}; sleep 0.5; shot 4-retried; stroke " + string.Join(' ', nodes.Select(P)) + "; sleep 1.8; shot 6-complete");
            steps.AppendLine($"tap {P(conti)}; shown Game; shot 7-level2");
            // The stock is now empty: on the new level the panel shows the countdown instead of offering a video.
            steps.AppendLine($"tap {P(hint)}; sleep 1.3; shot 5-hint-panel; tap {P(no)}; sleep 1.3");
            var final = Path.Combine(dir, "final.json");
            var (wc, wo) = Play(x, Script(steps.ToString()), [Executable, data, final, shots], 240);
            Assert.True(wc == 0, wo + ReadLog(shots));
            string Shot(string name) => Path.Combine(shots, name + ".png");

            // A fresh board: white nodes and links.
            Assert.True(IsWhite(Pixel(Shot("1-fresh"), Lerp(a, b, 0.5))), "the first link is not white on the fresh board");
            // Held mid-stroke: the first link lit, the head green, the band reaching toward the pointer.
            Near(Lit, Pixel(Shot("2-stroke"), Lerp(a, b, 0.5)), "lit link");
            var head = Pixel(Shot("2-stroke"), b);
            Assert.True(head.g > 200 && head.r < 80 && head.b < 80, $"the head is not green: {head}");
            var band = Pixel(Shot("2-stroke"), Lerp(b, pointer, 0.6));
            var bare = Pixel(Shot("1-fresh"), Lerp(b, pointer, 0.6));
            Assert.True(Brightness(band) > Brightness(bare) + 60, $"no band between the head and the pointer: {band} over {bare}");
            // Back over the lit link: it turns red.
            // Off the middle, where the cross that marks the doubled link sits.
            var red = Pixel(Shot("3-failed"), Lerp(a, b, 0.3));
            Assert.True(red.r > 200 && red.g < 80 && red.b < 80, $"the link travelled twice is not red: {red}");
            // The hint: a gold badge by the first node of the answer, and still there on the board the retry rebuilt.
            // Beside the point, up and to the right, on the badge left of its number.
            var badge = Pixel(Shot("4-hints"), (a.x + 18, a.y - 27));
            Assert.True(badge.r > 200 && badge.g > 150 && badge.b < 120, $"no gold hint badge by the first node: {badge}");
            var kept = Pixel(Shot("4-retried"), (a.x + 18, a.y - 27));
            Assert.True(kept.r > 200 && kept.g > 150 && kept.b < 120, $"the retry lost the hint badge: {kept}");
            // The empty stock: the countdown line is written on the panel.
            Assert.True(MaxBrightness(Shot("5-hint-panel"), wait, 180, 16) > 0.5, "the hint panel shows no countdown");
            // The level-complete panel in view, its first star gold.
            var gold = Pixel(Shot("6-complete"), firstStar);
            Assert.True(gold.r > 200 && gold.g > 150 && gold.b < 120, $"the first star is not gold: {gold}");
            Near(Lit, Pixel(Shot("6-complete"), (conti.x - 40, conti.y)), "Continue button");

            using var dump = JsonDocument.Parse(File.ReadAllText(final));
            Assert.Equal("Game", dump.RootElement.GetProperty("scene").GetString());
            Assert.Equal(1, dump.RootElement.GetProperty("gameData").GetProperty("cLevel").GetInt32());
            Assert.True(Has(final, "lb_level", o => o.TryGetProperty("text", out var t) && t.GetString() == "Level 2"), "level 2 is not shown");
            var log = ReadLog(shots);
            Assert.Contains("win", log.Split('\n').Select(l => l.Trim()));
            Assert.Contains("yes", log.Split('\n').Select(l => l.Trim()));

            if (Environment.GetEnvironmentVariable("UNBROKEN_SHOTS") is { Length: > 0 } keep)
                foreach (var f in Directory.GetFiles(shots, "*.png")) File.Copy(f, Path.Combine(keep, "puzzle-" + Path.GetFileName(f)), true);
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("UNBROKEN_KEEP_TEST_FILES") is null) Directory.Delete(dir, true);
            else Console.WriteLine("window test files kept in " + dir);
        }
    }

    /// <summary>A new player with one hint left and no countdown running.</summary>
    private static void SeedOneHint(string data)
    {
        using var store = PreferenceStore.Open(data);
        store.SetInt(PrefKeys.TipRemain, 1);
        store.SetString(PrefKeys.TipStart, "0");
    }

    /// <summary>From the main menu through the level pages to level 1, at the places a headless run finds.</summary>
    private static string MenuToLevelOne(string dir)
    {
        var probe = Path.Combine(dir, "probe-menu");
        var script = Path.Combine(dir, "menu.txt");
        File.WriteAllText(script, $"wait 1.5\ndump {Path.Combine(dir, "menu.json")}\nclick btnStart\nwait 2.5\ndump {Path.Combine(dir, "levels.json")}\nquit\n");
        var (code, output) = Run(Executable, ["--headless", "--data-dir", probe, "--width", "540", "--height", "960", "--script", script], 60);
        Assert.True(code == 0, output);
        return $"tap {P(ScreenOf(Path.Combine(dir, "menu.json"), "btnStart"))}; shown LevelMenu; tap {P(ScreenOf(Path.Combine(dir, "levels.json"), "level1"))}";
    }

    /// <summary>Mouse moves from one point to another in small steps, the button as it is.</summary>
    private static string Glide((double x, double y) from, (double x, double y) to)
    {
        var sb = new StringBuilder();
        for (int i = 1; i <= 8; i++) sb.Append($"xdotool mousemove --window \"$win\" {P(Lerp(from, to, i / 8.0))}; sleep 0.03\n");
        return sb.ToString();
    }

    private static (double x, double y) Lerp((double x, double y) a, (double x, double y) b, double t) => (a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    private static int Brightness((int r, int g, int b) c) => (c.r + c.g + c.b) / 3;

    private static bool IsWhite((int r, int g, int b) c) => c.r > 220 && c.g > 220 && c.b > 220;

    private static void Near((int r, int g, int b) expected, (int r, int g, int b) actual, string what) =>
        Assert.True(Math.Abs(expected.r - actual.r) < 30 && Math.Abs(expected.g - actual.g) < 30 && Math.Abs(expected.b - actual.b) < 30,
            $"{what}: expected about {expected}, got {actual}");

    /// <summary>The brightest pixel (0 to 1) of a box centred on a point.</summary>
    private static double MaxBrightness(string png, (double x, double y) centre, int w, int h)
    {
        var crop = string.Create(CultureInfo.InvariantCulture, $"{w}x{h}+{(int)(centre.x - w / 2.0)}+{(int)(centre.y - h / 2.0)}");
        var (code, text) = Run("convert", [png, "-crop", crop, "-colorspace", "gray", "-format", "%[fx:maxima]", "info:"], 30);
        Assert.True(code == 0, text);
        return double.Parse(text.Trim(), CultureInfo.InvariantCulture);
    }

    private static string ReadLog(string shots)
    {
        var f = Path.Combine(shots, "game.log");
        return File.Exists(f) ? File.ReadAllText(f) : "";
    }
}
