namespace Unbroken.SoundForge;

/// <summary>The four short interface sounds.</summary>
public static class Sfx
{
    /// <summary>A soft wooden tick for buttons: two damped partials and a breath of noise, 60 ms.</summary>
    public static float[] Click(ulong seed = 0xC11C)
    {
        var rng = new Rng(seed);
        int n = (int)(0.060 * Wav.SampleRate);
        var o = new float[n];
        var lp = new StateVariableFilter();
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Wav.SampleRate;
            double body = Math.Exp(-t / 0.008) * Math.Sin(Dsp.Tau * 1250 * t)
                        + 0.35 * Math.Exp(-t / 0.005) * Math.Sin(Dsp.Tau * 2870 * t);
            lp.Step(rng.NextSigned() * Math.Exp(-t / 0.002), 3500, 0.7);
            o[i] = (float)(body + 0.25 * lp.Low);
        }
        return Finish(o, 0.002, 0.008);
    }

    /// <summary>A page-turn swoosh: noise through a band-pass that sweeps up and back, 250 ms.</summary>
    public static float[] Push(ulong seed = 0x9A6E)
    {
        var rng = new Rng(seed);
        int n = (int)(0.250 * Wav.SampleRate);
        var o = new float[n];
        var bp = new StateVariableFilter();
        var soft1 = new StateVariableFilter();
        var soft2 = new StateVariableFilter();
        for (int i = 0; i < n; i++)
        {
            double u = (double)i / n;
            // swell that peaks early and trails off, like paper sliding past
            double env = Math.Pow(Math.Sin(Math.PI * Math.Pow(u, 0.6)), 2);
            double centre = 450 + 1500 * Math.Sin(Math.PI * Math.Min(1.0, u * 1.3));
            bp.Step(rng.NextSigned(), centre, 1.2);
            // two gentle low-passes that follow the sweep take the hiss off the top
            soft1.Step(bp.Band, centre * 2.2, 0.6);
            soft2.Step(soft1.Low, centre * 2.2, 0.6);
            o[i] = (float)(env * soft2.Low);
        }
        return Finish(o, 0.004, 0.02);
    }

    /// <summary>
    /// A bright little win chime: a rising D major arpeggio of bell tones that lands on a
    /// shimmering top note, about 1.45 s with a short room tail.
    /// </summary>
    public static float[] Win()
    {
        int n = (int)(1.45 * Wav.SampleRate);
        var dry = new float[n];
        (double At, int Note, double Gain)[] notes =
        [
            (0.00, 74, 0.70), (0.09, 78, 0.70), (0.18, 81, 0.75), (0.27, 86, 0.85),
            (0.40, 90, 0.45), (0.40, 93, 0.40),
        ];
        foreach (var (at, note, gain) in notes)
        {
            int start = (int)(at * Wav.SampleRate);
            double hz = Dsp.MidiToHz(note);
            // bell partials: the fundamental, its octave and a faint inharmonic shimmer
            (double Ratio, double Amp, double Tau)[] partials = [(1.0, 1.0, 0.42), (2.0, 0.35, 0.2), (3.01, 0.12, 0.12), (4.2, 0.06, 0.07)];
            int attack = (int)(0.003 * Wav.SampleRate);
            for (int i = 0; start + i < n; i++)
            {
                double t = (double)i / Wav.SampleRate, v = 0;
                foreach (var (ratio, amp, tau) in partials)
                {
                    double f = hz * ratio;
                    if (f > 16000) continue;
                    v += amp * Math.Exp(-t / tau) * Math.Sin(Dsp.Tau * f * t);
                }
                double a = i < attack ? Math.Sin(0.5 * Math.PI * i / attack) : 1.0;
                dry[start + i] += (float)(gain * a * v);
            }
        }
        var room = new Reverb(size: 0.6, damp: 0.3);
        var o = new float[n];
        for (int i = 0; i < n; i++) o[i] = dry[i] + 0.9f * room.Process(dry[i]);
        return Finish(o, 0.002, 0.3);
    }

    /// <summary>
    /// A line travelled twice: a soft, muted two-note drop (a falling minor third) with a felt-like thud under it,
    /// 300 ms; clearly "no", never harsh.
    /// </summary>
    public static float[] Fail(ulong seed = 0xFA11)
    {
        var rng = new Rng(seed);
        int n = (int)(0.300 * Wav.SampleRate);
        var o = new float[n];
        var thud = new StateVariableFilter();
        (double At, double Hz)[] notes = [(0.0, 311.13), (0.085, 261.63)];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Wav.SampleRate, v = 0;
            foreach (var (at, hz) in notes)
            {
                double u = t - at;
                if (u < 0) continue;
                double env = Math.Exp(-u / 0.05) * Math.Min(1.0, u / 0.004);
                // a round tone: the fundamental and a little of its octave, slightly bent down as it fades
                double f = hz * (1 - 0.015 * Math.Min(1.0, u / 0.2));
                v += env * (Math.Sin(Dsp.Tau * f * u) + 0.18 * Math.Sin(Dsp.Tau * 2 * f * u));
            }
            thud.Step(rng.NextSigned() * Math.Exp(-t / 0.012), 420, 0.8);
            o[i] = (float)(0.8 * v + 0.5 * thud.Low);
        }
        return Finish(o, 0.002, 0.05);
    }

    private static float[] Finish(float[] o, double fadeIn, double fadeOut)
    {
        Dsp.RemoveDc(o, 40.0, circular: false);
        Dsp.Fade(o, fadeIn, fadeOut);
        Dsp.RemoveMeanSmoothly(o);
        Dsp.Normalise(o, -1.5);
        return o;
    }
}
