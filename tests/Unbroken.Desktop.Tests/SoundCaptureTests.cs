using System.Globalization;
using Xunit.Abstractions;

using Unbroken.Desktop.Tests.Support;

namespace Unbroken.Desktop.Tests;

/// <summary>
/// What the executable really plays, recorded from a private PulseAudio null sink by the capture script of the test support folder and
/// measured with sox: the "click" of the menu buttons is heard, and with the effects switched off there is silence.
/// Without the script, PulseAudio, sox or a display the tests report themselves skipped.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class SoundCaptureTests(XServer x, ITestOutputHelper output)
{
    // Music off in both runs, so only the effects can sound; each press of a button plays "click".
    private const string Presses = "wait 1.2\nclick btnGC\nwait 0.8\nclick btnLeaderboardClose\nwait 0.8\nclick btnGC\nwait 0.8\nquit\n";

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clicks_are_heard_with_effects_on_and_the_recording_is_silent_with_them_off(bool muted)
    {
        ShellRun.SkipWithoutDisplay(x);
        foreach (var tool in new[] { "pulseaudio", "pactl", "parec", "sox" })
            Skip.If(ShellRun.Which(tool) is null, $"{tool} is not installed (.ci/run installs pulseaudio, pulseaudio-utils and sox)");
        var capture = CaptureScript();
        Skip.If(capture is null, "the capture script (tests/Unbroken.Desktop.Tests/Support/capture-audio.sh) is not in the repository beside the tests");

        using var dir = new ShellFolder();
        var data = dir.Sub("data");
        ShellRun.Seed(data, store =>
        {
            store.SetInt("sound", 1);
            store.SetInt("sfx", muted ? 1 : 0);
        });
        var wav = dir.File("capture.wav");
        // A runtime folder of its own: the script starts a private sound server there, never touching a person's own.
        var env = new Dictionary<string, string?> { ["XDG_RUNTIME_DIR"] = dir.Sub("runtime"), ["PULSE_SERVER"] = null };
        var log = ShellRun.Window(x, data, Presses, wrapper: "bash", wrapperArgs: [capture!, wav, "90", "--"], env: env, timeoutSeconds: 150);
        output.WriteLine(log);

        Assert.DoesNotContain("no sound device could be opened", log);
        Assert.True(File.Exists(wav), "nothing was recorded:\n" + log);
        var (peak, rms, seconds) = Measure(wav);
        output.WriteLine($"{(muted ? "effects off" : "effects on")}: peak {peak:0.000000}, RMS {rms:0.000000} over {seconds:0.0} s");
        Assert.True(seconds > 3, $"the recording is only {seconds} s long");
        if (muted)
        {
            Assert.True(peak < 0.002, $"effects are off but the recording has a peak of {peak}");
        }
        else
        {
            Assert.Contains("audio: sound through PulseAudio", log);
            Assert.True(peak > 0.1, $"the clicks are not heard: peak {peak}");
            Assert.True(rms > 0.002, $"the clicks are too faint: RMS {rms}");
        }
    }

    /// <summary>Peak and RMS amplitude (full scale 1) and length of a recording, from sox's statistics.</summary>
    private static (double peak, double rms, double seconds) Measure(string wav)
    {
        var info = new System.Diagnostics.ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { wav, "-n", "stat" }) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        var stats = p.StandardError.ReadToEnd();
        p.WaitForExit();
        double Value(string label)
        {
            var line = stats.Split('\n').FirstOrDefault(l => l.StartsWith(label, StringComparison.Ordinal))
                ?? throw new Xunit.Sdk.XunitException($"sox printed no '{label}':\n{stats}");
            return double.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
        }
        double max = Value("Maximum amplitude"), min = Value("Minimum amplitude");
        return (Math.Max(Math.Abs(max), Math.Abs(min)), Value("RMS     amplitude"), Value("Length (seconds)"));
    }

    /// <summary>The capture script of the tests' support folder, found from the repository's root.</summary>
    private static string? CaptureScript()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Unbroken.slnx"))) continue;
            var script = Path.Combine(d.FullName, "tests", "Unbroken.Desktop.Tests", "Support", "capture-audio.sh");
            return File.Exists(script) ? script : null;
        }
        return null;
    }
}
