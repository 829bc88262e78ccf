/*
 * Builds a one-shot impact by summing a falling low sine, filtered noise, five decaying metal
 * partials and nine randomly timed rattles, then fades the tail and normalises. The seed is fixed,
 * so each render draws the same noise and hits.
 */
using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>A heavy body thump, a crunch of panels and ringing metal.</summary>
internal static class CrashThud
{
    public static float[] Render()
    {
        int n = Synth.Samples(1.5);
        var o = new float[n];
        var rng = new Random(91);
        var crunch = Biquad.BandPass(1200, 0.6);
        var debris = Biquad.HighPass(2500, 0.8);
        double[] metal = [523, 1307, 2011, 2833, 3767];
        double phase = 0;
        // Drawn once into an array; without ToArray each pass over hits would draw new times.
        var hits = Enumerable.Range(0, 9).Select(_ => rng.NextDouble() * 0.7).ToArray();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Synth.Rate;
            double white = rng.NextDouble() * 2 - 1;
            // Phase is accumulated because the pitch slides from 100 Hz towards 40 Hz; multiplying
            // a changing frequency by t would distort the slide.
            phase += (40 + 60 * Math.Exp(-t * 12)) / Synth.Rate;
            double v = 0.9 * Math.Sin(Synth.Tau * phase) * Math.Exp(-t * 6);
            v += 0.7 * crunch.Process(white) * Math.Exp(-t * 9);
            for (int k = 0; k < metal.Length; k++) v += 0.09 * Math.Sin(Synth.Tau * metal[k] * t) * Math.Exp(-t * (3 + k));
            double rattle = 0;
            foreach (double h in hits) if (t >= h && t < h + 0.03) rattle += Math.Exp(-(t - h) * 150);
            v += 0.5 * debris.Process(white) * rattle;
            o[i] = (float)(v * Math.Min(1, t / 0.002));
        }
        Mixdown.Fade(o, 0, 0.2);
        return Mixdown.Normalize(o, 0.9f);
    }
}
