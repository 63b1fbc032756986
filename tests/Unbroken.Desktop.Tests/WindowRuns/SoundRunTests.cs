/*
 * Records what the game sends to a private PulseAudio server and checks that it is not silence.
 * The server, the recorder and the game share one environment, whose runtime folder lies in the
 * test's temporary folder, so they meet there and not at the user's own server. The recorder must
 * be running before the game starts; once the game has drawn its frames, the recorder is stopped
 * and the loudness of the captured samples is computed.
 */
using System.Diagnostics;
using Unbroken.Desktop.Tests.Support;
using Xunit.Abstractions;
using static Unbroken.Desktop.Tests.Support.GameProcess;

namespace Unbroken.Desktop.Tests.WindowRuns;

/// <summary>
/// What the game really plays: a private PulseAudio server with one null sink stands in for a sound card, and the
/// sink's monitor is recorded while the game runs its menu (whose music plays for a new player).
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public class SoundRunTests(XServer x, ITestOutputHelper output)
{
    [SkippableFact]
    public void The_menu_music_reaches_the_sound_device()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the sound capture uses PulseAudio on Linux");
        x.SkipUnlessReady("pulseaudio", "pactl", "parec");
        using var dir = new TempFolder();
        var runtime = Directory.CreateDirectory(dir.File("runtime")).FullName;
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A null value makes Spawn remove the variable, so an inherited PULSE_SERVER cannot lead
        // the tools to another server.
        var env = new Dictionary<string, string?>(x.Env) { ["XDG_RUNTIME_DIR"] = runtime, ["PULSE_SERVER"] = null, ["HOME"] = dir.Path };

        // The -n option skips the default startup script, so just the two modules named here are
        // loaded, and the idle time of -1 keeps the server up while no client is connected.
        using var server = Spawn("pulseaudio", env, "-n", "--exit-idle-time=-1", "--daemonize=no",
            "--load=module-null-sink sink_name=capture", "--load=module-native-protocol-unix");
        try
        {
            Skip.IfNot(Retry(() => Quiet("pactl", env, "info") == 0), "the private PulseAudio server did not start");
            Quiet("pactl", env, "set-default-sink", "capture");
            using var recorder = Spawn("parec", env, "-d", "capture.monitor", "--rate=44100", "--channels=1", "--format=s16le");
            var samples = new MemoryStream();
            // Copying starts at once and runs beside the game, so the recorder's output pipe is
            // emptied while it records.
            var copying = recorder.StandardOutput.BaseStream.CopyToAsync(samples);

            var r = Run(["--frames", "240", "--data-dir", dir.File("data")], env);
            output.WriteLine(r.Errors);
            Assert.True(r.ExitCode == 0, r.Errors);
            // The one line of the sound's own is where it goes; no clip failed to load or decode.
            Assert.Equal(["audio: sound through PulseAudio"], r.ErrorLines.Where(l => l.StartsWith("audio:", StringComparison.Ordinal)).Select(l => l.Split(',')[0]));

            // Killing the recorder closes its output, which lets the copy finish before the
            // samples are read.
            recorder.Kill();
            copying.Wait(5000);
            var pcm = samples.ToArray();
            double sum = 0;
            int n = pcm.Length / 2;
            for (int i = 0; i < n; i++)
            {
                // Scales a 16-bit sample to the range -1 to 1, so 16384 becomes 0.5 and adds 0.25
                // to the sum.
                double v = BitConverter.ToInt16(pcm, i * 2) / 32768.0;
                sum += v * v;
            }
            double rms = n == 0 ? 0 : Math.Sqrt(sum / n);
            output.WriteLine($"recorded {n / 44100.0:0.0} s, RMS {rms:0.0000}");
            // At 44100 mono samples a second, this asks for more than one second of sound.
            Assert.True(n > 44100, "hardly anything was recorded");
            Assert.True(rms > 0.01, $"the game was silent (RMS {rms:0.0000})");
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
    }

    private static Process Spawn(string tool, IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var info = new ProcessStartInfo(Tools.Find(tool)!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v is null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        var p = Process.Start(info)!;
        // Error output is read and dropped so that a full pipe cannot stall the tool; standard
        // output is left for the caller to read.
        p.BeginErrorReadLine();
        return p;
    }

    private static int Quiet(string tool, IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        using var p = Spawn(tool, env, args);
        p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        // A tool still running after the wait gives -1, which callers see as a failure.
        return p.HasExited ? p.ExitCode : -1;
    }

    /// <summary>
    /// Tries up to 50 times with 100 ms between, so it gives up after about 5 seconds plus the time
    /// the checks themselves take.
    /// </summary>
    private static bool Retry(Func<bool> ok)
    {
        for (int i = 0; i < 50; i++)
        {
            if (ok()) return true;
            Thread.Sleep(100);
        }
        return false;
    }
}
