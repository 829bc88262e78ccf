using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>A winded "oof": a falling voiced "oo" through two formants, ending in a breathy "f".</summary>
internal static class Oof
{
    public static float[] Render()
    {
        int n = Synth.Samples(0.5);
        var o = new float[n];
        var rng = new Random(121);
        var f1 = Biquad.BandPass(380, 5);
        var f2 = Biquad.BandPass(900, 6);
        var f3 = Biquad.BandPass(2400, 8);
        var fric = Biquad.HighPass(2500, 0.7);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Synth.Rate;
            double f0 = 125 + 95 * Math.Exp(-t * 7);
            phase += f0 / Synth.Rate;
            // Glottal pulse: a sharp-edged wave rich in harmonics, with a little breath mixed in.
            double p = phase - Math.Floor(phase);
            double glottal = (p < 0.4 ? Math.Sin(Math.PI * p / 0.4) : 0) - 0.25 + 0.08 * (rng.NextDouble() * 2 - 1);
            double voiced = 2.2 * f1.Process(glottal) + 1.1 * f2.Process(glottal) + 0.35 * f3.Process(glottal);
            double venv = Math.Min(1, t / 0.015) * (t < 0.25 ? 1 : Math.Max(0, 1 - (t - 0.25) / 0.1));
            double fenv = t < 0.28 ? 0 : Math.Min(1, (t - 0.28) / 0.03) * Math.Exp(-(t - 0.28) * 12);
            o[i] = (float)(voiced * venv + 0.06 * fric.Process(rng.NextDouble() * 2 - 1) * fenv);
        }
        Mixdown.Fade(o, 0, 0.03);
        return Mixdown.Normalize(o, 0.85f);
    }
}
