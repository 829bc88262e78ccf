/*
 * Synthesises six seconds of thunder in one pass over the samples. One white noise value per
 * sample feeds both the band-passed crack and, through a leaky sum, the low-passed rumble. Six
 * random swells shape the rumble before the fade and normalising.
 */
using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>A close crack, then rolling rumble that swells and dies away.</summary>
internal static class ThunderRoll
{
    public static float[] Render()
    {
        int n = Synth.Samples(6.0);
        var o = new float[n];
        var rng = new Random(61);
        var crack = Biquad.BandPass(1500, 0.6);
        var rumbleLp = Biquad.LowPass(140, 0.9);
        var rumbleLp2 = Biquad.LowPass(220, 0.7);
        double brown = 0;
        // ToArray draws the swells once; left lazy, the query would draw new ones for every
        // sample.
        var swells = Enumerable.Range(0, 6).Select(_ => (at: 0.15 + rng.NextDouble() * 3.2, width: 0.25 + rng.NextDouble() * 0.6, gain: 0.5 + rng.NextDouble() * 0.5)).ToArray();
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Synth.Rate;
            double white = rng.NextDouble() * 2 - 1;
            // The 0.995 leak keeps the sum within 0.05 / 0.005 = 10 either way, so it cannot drift
            // off.
            brown = 0.995 * brown + 0.05 * white;
            double shape = 0.35 * Math.Exp(-t * 0.7);
            foreach (var s in swells) shape += s.gain * Math.Exp(-Math.Pow((t - s.at) / s.width, 2));
            shape *= Math.Exp(-t * 0.45) * Math.Min(1, t / 0.02);
            double rumble = rumbleLp2.Process(rumbleLp.Process(brown * 6)) * shape;
            double c = crack.Process(white) * Math.Exp(-t * 9) * (t < 0.6 ? 1 : 0) * (1 + (rng.NextDouble() < 0.02 ? 2 : 0));
            o[i] = (float)(rumble + 0.5 * c);
        }
        Mixdown.Fade(o, 0.005, 1.0);
        return Mixdown.Normalize(o, 0.9f);
    }
}
