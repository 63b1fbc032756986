using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Unbroken.Desktop.Tests.Support;

/// <summary>
/// A virtual display for the window tests: a private Xvfb server when Xvfb is installed (so no test ever drives the
/// mouse of a person's desktop), otherwise the DISPLAY the tests were started under. Without either the window
/// tests are skipped, with the reason. The display is taken once it answers a client, and a connection to it is held
/// throughout, so it never resets between two tests (a server whose last client leaves resets itself, and a window
/// opened meanwhile finds none).
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly Process? server;
    private nint held;

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    /// <summary>A connection to the display, once it answers (ten seconds at the most); 0 when it never does.</summary>
    private static nint Answering(string display, Process p)
    {
        for (int i = 0; i < 200 && !p.HasExited; i++)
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

    public XServer()
    {
        if (Tools.Find("Xvfb") is { } xvfb)
        {
            for (int n = 90; n < 400 && Display is null; n++)
            {
                if ((File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) && !Stale(n)) continue;
                var p = Process.Start(new ProcessStartInfo(xvfb)
                {
                    ArgumentList = { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" },
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                });
                if (p is null) break;
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var socket = $"/tmp/.X11-unix/X{n}";
                for (int i = 0; i < 100 && !File.Exists(socket) && !p.HasExited; i++) Thread.Sleep(50);
                var name = ":" + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(socket) && !p.HasExited && Answering(name, p) is var d and not 0)
                {
                    server = p;
                    held = d;
                    Display = name;
                }
                else if (!p.HasExited) p.Kill();
            }
            if (Display is null) SkipReason = "Xvfb is installed but no virtual display could be started";
        }
        else if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) Display = display;
        else SkipReason = "no display: Xvfb is not installed and DISPLAY is not set (.ci/run installs Xvfb and xdotool)";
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
    public string? SkipReason { get; }

    /// <summary>The environment for a program that should use this display (and no sound card).</summary>
    public IReadOnlyDictionary<string, string?> Env => new Dictionary<string, string?> { ["DISPLAY"] = Display, ["WAYLAND_DISPLAY"] = null };

    public void SkipUnlessReady(params string[] tools)
    {
        Skip.If(Display is null, SkipReason);
        foreach (var t in tools) Skip.If(Tools.Find(t) is null, $"{t} is not installed (.ci/run installs it)");
    }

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
