using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>The click of a menu button: a short bright tick over a soft knock.</summary>
internal static class UiClick
{
    public static float[] Render()
    {
        int n = Synth.Samples(0.08);
        var o = new float[n];
        var rng = new Random(81);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Synth.Rate;
            double v = Math.Sin(Synth.Tau * 1700 * t) * Math.Exp(-t * 120) + 0.5 * Math.Sin(Synth.Tau * 420 * t) * Math.Exp(-t * 60);
            if (t < 0.002) v += (rng.NextDouble() * 2 - 1) * 0.6;
            o[i] = (float)v;
        }
        Mixdown.Fade(o, 0.0005, 0.01);
        return Mixdown.Normalize(o, 0.7f);
    }
}
