using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Unbroken.Desktop.Tests.Support;

/// <summary>
/// Helpers of the window tests that play the real executable with xdotool: where objects are (from a scene dump),
/// a pixel of a screenshot, and running a program with a time limit.
/// </summary>
public static class WindowRun
{
    /// <summary>Skips the test (with the reason) where the display, xdotool or ImageMagick is missing.</summary>
    public static void SkipWithoutWindowTools(XServer x)
    {
        ArgumentNullException.ThrowIfNull(x);
        x.SkipUnlessReady("xdotool", "import", "convert");
    }

    /// <summary>
    /// Runs a <see cref="Script"/> on the display with its arguments (game, data folder, dump file, screenshot folder,
    /// or whatever the script reads) within the time limit; its exit code and output.
    /// </summary>
    public static (int code, string output) Play(XServer x, string script, string[] args, int timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(x);
        return Run("bash", ["-c", script, "window", .. args], timeoutSeconds, x.Env);
    }

    public static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "unbroken.exe" : "unbroken");

    public static string P((double x, double y) p) => string.Create(CultureInfo.InvariantCulture, $"{Math.Round(p.x)} {Math.Round(p.y)}");

    /// <summary>The on-screen point (window pixels from the top left) of the active object at that path's end in a scene dump.</summary>
    public static (double x, double y) ScreenOf(string dumpFile, string pathEnd)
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

    /// <summary>Whether the dump holds an active object at that path's end.</summary>
    public static bool Has(string dumpFile, string pathEnd, Func<JsonElement, bool>? where = null)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpFile));
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            if (o.GetProperty("active").GetBoolean() && (path == pathEnd || path.EndsWith("/" + pathEnd, StringComparison.Ordinal)) && (where is null || where(o)))
                return true;
        }
        return false;
    }

    /// <summary>One pixel of a screenshot (through ImageMagick, which reads whatever PNG flavour import wrote).</summary>
    public static (int r, int g, int b) Pixel(string png, (double x, double y) at)
    {
        var (code, text) = Run("convert", [png, "-crop", $"1x1+{(int)Math.Round(at.x)}+{(int)Math.Round(at.y)}", "-depth", "8", "txt:-"], 30);
        if (code != 0) throw new InvalidOperationException(text);
        // "0,0: (r,g,b[,a])  #RRGGBB ..."
        int hash = text.IndexOf('#', text.IndexOf('\n') + 1);
        var hex = text.Substring(hash + 1, 6);
        return (Convert.ToInt32(hex[..2], 16), Convert.ToInt32(hex[2..4], 16), Convert.ToInt32(hex[4..6], 16));
    }

    public static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Runs a program to its end within the time limit, with those variables set (or removed, where null); its exit
    /// code and its output and errors together.
    /// </summary>
    public static (int code, string output) Run(string file, string[] args, int timeoutSeconds, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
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

    /// <summary>
    /// A shell script that starts the game on a data folder, waits for its window and runs the steps against it:
    /// "tap X Y", "drag X1 Y1 X2 Y2", "stroke X1 Y1 X2 Y2 ..." (press, pass through every point, release),
    /// "key NAME" (a key press), "type TEXT" (typed a character at a time by xdotool), "shot NAME" (a screenshot of the window), "sleep S",
    /// "waitlog N LINE" (until the game's log holds that line N times), "shown SCENE" (until the log says that scene's
    /// opening fade is over, "scene SCENE shown", in a line after the one the last "shown" found; the first is awaited
    /// for the menu before the steps); finally the game is asked to
    /// stop (a termination request: a background job of a script ignores Ctrl+C) and writes its scene dump, and
    /// with <paramref name="lastFrame"/> its last frame, painted whole, as "last.png" in the screenshot folder.
    /// Keys go through the X server to the focused window, as a keyboard's would. Arguments: game, data folder,
    /// dump file, screenshot folder.
    /// </summary>
    public static string Script(string steps, bool lastFrame = false) => (lastFrame ? "last=1\n" : "") + """
        set -eu
        game="$1"; data="$2"; final="$3"; shots="$4"
        seen=$(cat "$shots/game.log" 2>/dev/null | wc -l)
        "$game" --data-dir "$data" --width 540 --height 960 --dump-scene "$final" ${last:+--screenshot "$shots/last.png"} >> "$shots/game.log" 2>&1 &
        pid=$!
        trap 'kill -TERM $pid 2>/dev/null || true' EXIT
        win=$(timeout 30 xdotool search --sync --onlyvisible --name '^Unbroken$' | head -n 1)
        shown() {
          for _ in $(seq 600); do
            n=$(tail -n +$((seen + 1)) "$shots/game.log" | grep -nxF -m 1 -- "scene $1 shown" | cut -d: -f1)
            if [ -n "$n" ]; then seen=$((seen + n)); return 0; fi
            sleep 0.05
          done
          echo "the log never said 'scene $1 shown' within 30 s" >&2; exit 1
        }
        shown MainMenu
        tap() { xdotool mousemove --window "$win" "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; }
        drag() {
          xdotool mousemove --window "$win" "$1" "$2"; sleep 0.15; xdotool mousedown 1; sleep 0.05
          for i in 1 2 3 4 5 6 7 8; do
            xdotool mousemove --window "$win" $(( $1 + ($3 - $1) * i / 8 )) $(( $2 + ($4 - $2) * i / 8 )); sleep 0.03
          done
          xdotool mouseup 1
        }
        stroke() {
          x=$1; y=$2; shift 2
          xdotool mousemove --window "$win" "$x" "$y"; sleep 0.15; xdotool mousedown 1; sleep 0.1
          while [ $# -ge 2 ]; do
            for i in 1 2 3 4 5 6; do
              xdotool mousemove --window "$win" $(( x + ($1 - x) * i / 6 )) $(( y + ($2 - y) * i / 6 )); sleep 0.03
            done
            x=$1; y=$2; shift 2; sleep 0.05
          done
          xdotool mouseup 1
        }
        key() { xdotool windowfocus --sync "$win"; sleep 0.3; xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; }
        type() { xdotool windowfocus --sync "$win"; sleep 0.3; xdotool type --delay 90 -- "$1"; }
        shot() { import -window "$win" "$shots/$1.png"; }
        # waitlog N TEXT: until the game's log holds TEXT as a whole line N times (20 s at most).
        waitlog() {
          n=$1; shift
          for i in $(seq 1 200); do
            [ "$(grep -cxF -- "$*" "$shots/game.log" || true)" -ge "$n" ] && return 0; sleep 0.1
          done
          echo "the log never said '$*' $n times" >&2; return 1
        }

        """ + steps.Replace("; ", "\n") + """

        kill -TERM $pid
        wait $pid
        trap - EXIT
        """;
}
