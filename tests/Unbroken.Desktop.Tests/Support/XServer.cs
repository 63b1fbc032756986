using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Unbroken.Desktop.Tests.Support;

/// <summary>
/// The display of the window tests: the one they were started under (DISPLAY) when there is one, else a private
/// Xvfb server of their own. A test that needs a screen of a size of its own (<see cref="Private"/>) starts its own
/// Xvfb whatever DISPLAY says. Where no display can be had the tests are skipped with the reason, unless
/// <see cref="RequiredVariable"/> is set (as the CI script does), where a window test that cannot run fails.
/// The display is taken once it answers a client, and a connection to it is held throughout, so it never resets
/// between two tests (a server whose last client leaves resets itself, and a window opened meanwhile finds none).
/// </summary>
public sealed class XServer : IDisposable
{
    /// <summary>The first display number the private servers try; each takes the first free one from here.</summary>
    public const int FirstDisplay = 90;
    /// <summary>Set (to anything) where the window tests must run: no display is then a failure, not a skip.</summary>
    public const string RequiredVariable = "UNBROKEN_WINDOW_TESTS_REQUIRED";

    private readonly Process? server;
    private nint held;

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    /// <summary>A connection to the display, once it answers (ten seconds at the most); 0 when it never does or libX11 is missing.</summary>
    private static nint Answering(string display, Process? p, int tries = 200)
    {
        for (int i = 0; i < tries && p is not { HasExited: true }; i++)
        {
            try
            {
                nint d = XOpenDisplay(display);
                if (d != 0) return d;
            }
            catch (DllNotFoundException) { return 0; }
            Thread.Sleep(50);
        }
        return 0;
    }

    /// <summary>The display of the window tests: DISPLAY when it is set, else a private 1280x1024 Xvfb.</summary>
    public XServer() : this(Environment.GetEnvironmentVariable("DISPLAY"), 1280, 1024, ownScreen: false) { }

    private XServer(string? given, int width, int height, bool ownScreen)
    {
        if (!OperatingSystem.IsLinux())
            SkipReason = "the window tests run on Linux (X11)";
        else if (given is { Length: > 0 })
        {
            // A few tries only: a display that is given is up already.
            held = Answering(given, null, 20);
            if (held != 0) Display = given;
            else SkipReason = $"DISPLAY is set to '{given}' but that display does not answer (or libX11 is missing); unset DISPLAY to use a private Xvfb";
        }
        else if (Tools.Find("Xvfb") is not { } xvfb)
            SkipReason = !ownScreen
                ? "no display: DISPLAY is not set and Xvfb is not installed (.ci/run installs Xvfb and xdotool)"
                : $"this test needs a {width}x{height} screen of its own and Xvfb is not installed (.ci/run installs it)";
        else
        {
            (server, held, Display, SkipReason) = StartXvfb(xvfb, width, height);
        }
        if (Display is null && Environment.GetEnvironmentVariable(RequiredVariable) is { Length: > 0 })
            Required = true;
    }

    /// <summary>
    /// A private Xvfb screen of that size, whatever DISPLAY says, for a test that depends on the screen's size (a first
    /// window fitted to it, full screen at its size); without Xvfb, or when it cannot start, the test is skipped.
    /// </summary>
    public static XServer Private(int width, int height) => new(null, width, height, ownScreen: true);

    /// <summary>
    /// Starts Xvfb on the first free display from <see cref="FirstDisplay"/>; the server, a held connection and the
    /// display's name, or why none could be started (after three servers that would not come up).
    /// </summary>
    private static (Process?, nint, string?, string?) StartXvfb(string xvfb, int width, int height)
    {
        var screen = string.Create(CultureInfo.InvariantCulture, $"{width}x{height}x24");
        string? said = null;
        for (int n = FirstDisplay, failed = 0; n < 400 && failed < 3; n++)
        {
            if ((File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) && !Stale(n)) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb)
            {
                ArgumentList = { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", screen, "-nolisten", "tcp", "-noreset" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (p is null) break;
            var errors = new List<string>();
            p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) lock (errors) errors.Add(line); };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            for (int i = 0; i < 100 && !File.Exists(socket) && !p.HasExited; i++) Thread.Sleep(50);
            var name = ":" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(socket) && !p.HasExited && Answering(name, p) is var d and not 0) return (p, d, name, null);
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
            p.Dispose();
            failed++;
            lock (errors) said = errors.LastOrDefault(l => !l.StartsWith('_')) ?? said;
        }
        return (null, 0, null, $"Xvfb is installed but no {width}x{height} virtual display could be started" + (said is null ? "" : $" (Xvfb said: {said})"));
    }

    /// <summary>
    /// Whether display n is left over from a server that is gone (killed with its test run): its lock names a
    /// process that no longer runs. Such a display is taken again; one whose lock cannot be read is not.
    /// </summary>
    private static bool Stale(int n)
    {
        try
        {
            var text = File.ReadAllText($"/tmp/.X{n}-lock").Trim();
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int pid) || pid <= 0) return false;
            if (Directory.Exists($"/proc/{pid}")) return false;
            File.Delete($"/tmp/.X{n}-lock");
            File.Delete($"/tmp/.X11-unix/X{n}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The display to open windows on; null when there is none.</summary>
    public string? Display { get; }
    /// <summary>Why there is no display.</summary>
    public string? SkipReason { get; }
    /// <summary>There is no display where the window tests must run (<see cref="RequiredVariable"/>).</summary>
    private bool Required { get; }

    /// <summary>The environment for a program that should use this display (and no sound card).</summary>
    public IReadOnlyDictionary<string, string?> Env => new Dictionary<string, string?> { ["DISPLAY"] = Display, ["WAYLAND_DISPLAY"] = null };

    /// <summary>Skips the test (with the reason) without a display or one of the tools; fails it instead where the window tests must run.</summary>
    public void SkipUnlessReady(params string[] tools)
    {
        if (Display is null && Required) Assert.Fail($"{SkipReason} ({RequiredVariable} is set: the window tests must run here)");
        Skip.If(Display is null, SkipReason);
        foreach (var t in tools) Skip.If(Tools.Find(t) is null, $"{t} is not installed (.ci/run installs it)");
    }

    /// <summary>The game's window once it is shown (xdotool waits for it): its id, for the tools.</summary>
    public string GameWindow() => Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Unbroken$").Split('\n')[0].Trim();

    /// <summary>Runs an X tool (xdotool, import, xwininfo) against this display; its standard output.</summary>
    public string Tool(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(Tools.Find(tool) ?? throw new InvalidOperationException(tool + " is not installed"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    public void Dispose()
    {
        if (held != 0) XCloseDisplay(held);
        held = 0;
        if (server is null) return;
        try { server.Kill(); } catch (InvalidOperationException) { }
        server.WaitForExit(5000);
        server.Dispose();
    }
}

/// <summary>Programs on the PATH.</summary>
public static class Tools
{
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XServer>
{
    public const string Name = "window";
}
