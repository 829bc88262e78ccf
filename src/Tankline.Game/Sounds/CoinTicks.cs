/*
 * Synthesises a short loop of six evenly spaced ticks, each a decaying stack of three sines
 * written into its own tenth of a second.
 */
using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>Bright coin ticks, ten a second, alternating two pitches.</summary>
internal static class CoinTicks
{
    public static float[] Render()
    {
        int n = Synth.Samples(0.6);
        var o = new float[n];
        int every = n / 6;
        for (int k = 0; k < 6; k++)
        {
            double f = k % 2 == 0 ? 2093 : 2349; // C7, D7
            for (int i = 0; i < every; i++)
            {
                double t = i / (double)Synth.Rate;
                // Falls to exp(-4.5), about 0.01, by the end of a 0.1 s slot, so the cut to the
                // next tick is hardly heard.
                double env = Math.Min(1, t / 0.001) * Math.Exp(-t * 45);
                double v = Math.Sin(Synth.Tau * f * t) + 0.5 * Math.Sin(Synth.Tau * f * 1.5 * t) * Math.Exp(-t * 40) + 0.3 * Math.Sin(Synth.Tau * f * 2.52 * t) * Math.Exp(-t * 80);
                o[k * every + i] += (float)(env * v);
            }
        }
        return Mixdown.Normalize(o, 0.6f);
    }
}
