using System.Diagnostics;
using Unbroken.Engine;
using Debug = Unbroken.Engine.Debug;

namespace Unbroken.Desktop.Platform;

/// <summary>
/// Opens web addresses in the user's browser. Only an absolute https address with a host is opened; it goes to the
/// platform's opener (xdg-open, open, or the Windows shell's file association) as one argument, never through a
/// command line a shell would read, so no part of an address can become a command or an option.
/// </summary>
public sealed class UrlOpener
{
    public const int MaxLength = WebAddress.MaxLength;

    /// <summary>Starts a program; tests replace it to see what would be run.</summary>
    private readonly Func<ProcessStartInfo, bool> start;

    public UrlOpener() : this(StartProcess) { }

    public UrlOpener(Func<ProcessStartInfo, bool> start) => this.start = start;

    /// <summary>Whether the address may be opened: absolute https, a host, no blanks or control characters, not too long.</summary>
    public static bool IsOpenable(string? address) => WebAddress.IsOpenable(address);

    /// <summary>How the address would be opened on this platform, or null when it is refused.</summary>
    public static ProcessStartInfo? StartInfoFor(string address)
    {
        if (!IsOpenable(address)) return null;
        var uri = new Uri(address, UriKind.Absolute);
        // The normalised form: what the browser gets is exactly what was checked.
        string canonical = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows())
            // The shell's association for https, given the address alone: no cmd.exe is involved.
            return new ProcessStartInfo(canonical) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(canonical);
        return info;
    }

    /// <summary>Opens the address, or logs why not; never throws.</summary>
    public bool Open(string address)
    {
        var info = StartInfoFor(address);
        if (info is null)
        {
            Debug.LogWarning("not opening '" + Printable(address) + "': only absolute https addresses are opened");
            return false;
        }
        try
        {
            if (start(info)) return true;
            Debug.LogWarning("could not open " + Printable(address) + ": the opener did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Debug.LogWarning("could not open the address: " + e.Message);
        }
        return false;
    }

    /// <summary>How long an opener is watched for a quick failure (xdg-open with no browser to hand the address to).</summary>
    private static readonly TimeSpan QuickFailure = TimeSpan.FromMilliseconds(600);

    /// <summary>
    /// Starts the opener; false when it ends at once with a failure (no browser, no handler). One still running
    /// after a moment, or ending well, has handed the address on.
    /// </summary>
    internal static bool StartProcess(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
        if (p is null) return info.UseShellExecute;
        if (!p.WaitForExit(QuickFailure)) return true;
        return p.ExitCode == 0;
    }

    private static string Printable(string? s)
    {
        if (s is null) return "";
        var chars = new char[Math.Min(s.Length, 200)];
        for (int i = 0; i < chars.Length; i++) chars[i] = char.IsControl(s[i]) ? '?' : s[i];
        return new string(chars);
    }
}
