using System.Globalization;
using Unbroken.SoundForge;

// Unbroken's sound clips, synthesised from scratch.
//   render [DIR]          write bgmusic, click, push, win and fail into DIR (default: the game's content/sound)
//   check [DIR]           print length, peak, RMS and mean of each clip, and how smooth the music's loop seam is
//   seam FILE [SAMPLE]    how smooth the step into SAMPLE is (default 0: the wrap from the end to the start)
var inv = CultureInfo.InvariantCulture;
string verb = args.Length > 0 ? args[0] : "render";
switch (verb)
{
    case "render":
    {
        string dir = args.Length > 1 ? args[1] : DefaultSoundDir();
        Directory.CreateDirectory(dir);
        (string Name, Func<float[]> Make)[] clips =
        [
            ("click.wav", () => Sfx.Click()),
            ("push.wav", () => Sfx.Push()),
            ("win.wav", Sfx.Win),
            ("fail.wav", () => Sfx.Fail()),
            ("bgmusic.wav", () => Music.Render()),
        ];
        foreach (var (name, make) in clips)
        {
            string path = Path.Combine(dir, name);
            Wav.Write(path, make());
            Console.WriteLine($"wrote {Path.GetRelativePath(Environment.CurrentDirectory, path)}");
        }
        return 0;
    }
    case "check":
    {
        string dir = args.Length > 1 ? args[1] : DefaultSoundDir();
        bool ok = true;
        foreach (string name in new[] { "bgmusic.wav", "click.wav", "push.wav", "win.wav", "fail.wav" })
        {
            var x = Wav.Read(Path.Combine(dir, name));
            double peak = x.Max(v => Math.Abs(v)), mean = x.Average(v => (double)v);
            double rms = Math.Sqrt(x.Average(v => (double)v * v));
            Console.WriteLine(string.Format(inv,
                "{0,-12} {1,8:F3} s  peak {2:F4} ({3:F2} dBFS)  RMS {4:F4} ({5:F1} dBFS)  mean {6:E2}",
                name, (double)x.Length / Wav.SampleRate, peak, 20 * Math.Log10(peak), rms, 20 * Math.Log10(rms), mean));
            ok &= peak <= Math.Pow(10, -1.0 / 20);
        }
        var seam = SeamReport.Measure(Wav.Read(Path.Combine(dir, "bgmusic.wav")));
        Print(seam);
        return ok && seam.Smooth ? 0 : 1;
    }
    case "seam" when args.Length > 1:
    {
        var x = Wav.Read(args[1]);
        int at = args.Length > 2 ? int.Parse(args[2], inv) : 0;
        var seam = SeamReport.Measure(x, at);
        Print(seam);
        return seam.Smooth ? 0 : 1;
    }
    default:
        Console.Error.WriteLine("usage: render [DIR] | check [DIR] | seam FILE [SAMPLE]");
        return 2;
}

void Print(SeamReport s) => Console.WriteLine(string.Format(inv,
    "seam step {0:F5}  (median step {1:F5}, 99th percentile {2:F5}, largest {3:F5})  level before/after {4:F3}  {5}",
    s.Jump, s.MedianJump, s.P99Jump, s.MaxJump, s.EdgeRmsRatio, s.Smooth ? "smooth" : "NOT SMOOTH"));

static string DefaultSoundDir()
{
    for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Unbroken.slnx")))
            return Path.Combine(d.FullName, "src", "Unbroken.Game", "content", "sound");
    throw new DirectoryNotFoundException("run inside the Unbroken repository, or name the output folder");
}
