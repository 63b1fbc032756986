using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Unbroken.Engine;

namespace Unbroken.Desktop.Tests;

/// <summary>
/// The level screen in the real executable on a virtual display, played with xdotool as a person would: swipes
/// between pages, a press on a page dot, a press on level 1. What the screen shows is read from screenshots (which
/// page dot is lit, a gold star), where it ends from the scene dump written when the game is stopped.
/// </summary>
public class LevelMenuWindowTests
{
    private const int Width = 540, Height = 960;

    [SkippableFact]
    public void Swipes_turn_the_pages_a_dot_jumps_and_level_one_opens_the_puzzle_screen()
    {
        foreach (var tool in new[] { "xvfb-run", "xdotool", "import", "convert" })
            Skip.If(Which(tool) is null, $"{tool} is not installed: the window test needs a virtual display and xdotool");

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
            var (code, output) = Run(Game, ["--headless", "--data-dir", probe, "--width", $"{Width}", "--height", $"{Height}", "--script", script], 60);
            Assert.True(code == 0, output);
            var start = ScreenOf(Path.Combine(dir, "menu.json"), "btnStart");
            var levels = Path.Combine(dir, "levels.json");
            var dots = Enumerable.Range(0, 26).Select(i => ScreenOf(levels, "dot_" + i)).ToArray();
            var level1 = ScreenOf(levels, "level1");
            var star = ScreenOf(levels, "level1/star1");

            var shots = Path.Combine(dir, "shots");
            Directory.CreateDirectory(shots);
            var steps = new StringBuilder();
            steps.AppendLine($"tap {P(start)}; sleep 2.6; shot page1");
            steps.AppendLine("drag 450 480 120 480; sleep 0.9; shot page2");
            steps.AppendLine("drag 90 480 420 480; sleep 0.9; shot back");
            steps.AppendLine($"tap {P(dots[4])}; sleep 0.9; shot dot5");
            steps.AppendLine($"tap {P(dots[0])}; sleep 0.9; shot dot1");
            steps.AppendLine($"tap {P(level1)}; sleep 2.5");
            var final = Path.Combine(dir, "final.json");
            var (windowCode, windowOutput) = Run("xvfb-run", ["-a", "-s", "-screen 0 1024x1200x24", "bash", "-c", WindowScript(steps.ToString()),
                "window", Game, data, final, shots], 180);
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

    /// <summary>
    /// The steps of the window pass, run under the virtual display: the game starts, each step drives the pointer
    /// with xdotool ("tap X Y", "drag X1 Y1 X2 Y2" in window pixels from the top left), "shot NAME" saves the window,
    /// and at the end the game is asked to stop (it writes its scene dump on the way out).
    /// </summary>
    private static string WindowScript(string steps) => """
        set -eu
        game="$1"; data="$2"; final="$3"; shots="$4"
        "$game" --data-dir "$data" --width 540 --height 960 --dump-scene "$final" > "$shots/game.log" 2>&1 &
        pid=$!
        trap 'kill -TERM $pid 2>/dev/null || true' EXIT
        win=$(timeout 30 xdotool search --sync --onlyvisible --name '^Unbroken$' | head -n 1)
        sleep 2.5
        tap() { xdotool mousemove --window "$win" "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; }
        drag() {
          xdotool mousemove --window "$win" "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.05
          for i in 1 2 3 4 5 6 7 8; do
            xdotool mousemove --window "$win" $(( $1 + ($3 - $1) * i / 8 )) $(( $2 + ($4 - $2) * i / 8 )); sleep 0.03
          done
          xdotool mouseup 1
        }
        shot() { import -window "$win" "$shots/$1.png"; }

        """ + steps.Replace("; ", "\n") + """

        kill -TERM $pid
        wait $pid
        trap - EXIT
        """;

    private static string Game => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "unbroken.exe" : "unbroken");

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

    private static string P((double x, double y) p) => string.Create(CultureInfo.InvariantCulture, $"{Math.Round(p.x)} {Math.Round(p.y)}");

    /// <summary>The on-screen point (window pixels from the top left) of the active object at that path's end in a scene dump.</summary>
    private static (double x, double y) ScreenOf(string dumpFile, string pathEnd)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpFile));
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            if (!o.GetProperty("active").GetBoolean() || !(path == pathEnd || path.EndsWith("/" + pathEnd, StringComparison.Ordinal))) continue;
            var s = o.GetProperty("screen");
            return (s[0].GetDouble(), s[1].GetDouble());
        }
        throw new InvalidOperationException($"no active '{pathEnd}' in {Path.GetFileName(dumpFile)}");
    }

    private static (int r, int g, int b) Pixel(string png, (double x, double y) at)
    {
        var (code, text) = Run("convert", [png, "-crop", $"1x1+{(int)Math.Round(at.x)}+{(int)Math.Round(at.y)}", "-depth", "8", "txt:-"], 30);
        Assert.True(code == 0, text);
        // "0,0: (r,g,b[,a])  #RRGGBB ..."
        int hash = text.IndexOf('#', text.IndexOf('\n') + 1);
        var hex = text.Substring(hash + 1, 6);
        return (Convert.ToInt32(hex[..2], 16), Convert.ToInt32(hex[2..4], 16), Convert.ToInt32(hex[4..6], 16));
    }

    private static int Brightness((int r, int g, int b) c) => Math.Min(c.r, Math.Min(c.g, c.b));

    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static (int code, string output) Run(string file, string[] args, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, $"{file} did not finish within {timeoutSeconds} s\n{output}");
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }
}
