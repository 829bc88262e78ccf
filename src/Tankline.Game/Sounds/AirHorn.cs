using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>Air horns: brass-like reeds fed by a breath of air, as every truck's horn is made.</summary>
internal static class AirHorn
{
    /// <summary>Air horn: brass-like tones that swell in with a slight pitch rise, a breath of air, a clean cut-off.</summary>
    public static float[] Render(double[] freqs, double hold, double darkness, double brightHarmonics)
    {
        int n = Synth.Samples(hold + 0.25);
        var o = new float[n];
        var rng = new Random(freqs.Length * 31 + (int)freqs[0]);
        var tone = Biquad.LowPass(Math.Min(5000, freqs[0] * 9 * brightHarmonics / darkness), 0.9);
        var air = Biquad.BandPass(1800, 0.8);
        var phases = new double[freqs.Length];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Synth.Rate;
            double rise = Math.Pow(2, -1.0 / 12 * Math.Exp(-t * 18));
            double env = Synth.Adsr(t, hold, 0.05, 0.1, 0.9, 0.16);
            double v = 0;
            for (int k = 0; k < freqs.Length; k++)
            {
                double df = freqs[k] * rise * (1 + 0.002 * Math.Sin(Synth.Tau * (3 + k) * t)) / Synth.Rate;
                phases[k] += df;
                v += Synth.Saw(phases[k], df) + 0.4 * Synth.Saw(phases[k] * 2, 2 * df);
            }
            v = tone.Process(v / freqs.Length);
            v += 0.06 * air.Process(rng.NextDouble() * 2 - 1) * env;
            o[i] = (float)(env * Math.Tanh(1.8 * v));
        }
        return Mixdown.Normalize(o, 0.85f);
    }

    /// <summary>Two short blasts of a bright twin-reed horn.</summary>
    public static float[] DoubleBlast()
    {
        var first = Render([392.0, 466.2], 0.22, 0.8, 1.8);
        var o = new float[Synth.Samples(1.0)];
        int gap = Synth.Samples(0.42);
        for (int i = 0; i < first.Length; i++)
        {
            if (i < o.Length) o[i] += first[i];
            if (gap + i < o.Length) o[gap + i] += first[i];
        }
        return Mixdown.Normalize(o, 0.85f);
    }
}
