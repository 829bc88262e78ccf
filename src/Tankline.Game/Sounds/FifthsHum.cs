using Tankline.Engine.Audio.Synthesis;

namespace Tankline.Game.Sounds;

/// <summary>Open fifths with a slow shimmer; every frequency fits whole cycles in the 4 s loop.</summary>
internal static class FifthsHum
{
    public static float[] Render()
    {
        int n = Synth.Samples(4.0);
        var o = new float[n];
        (double f, double g)[] partials = [(110, 1), (110.5, 0.7), (165, 0.6), (220, 0.45), (330, 0.2), (440.25, 0.1)];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Synth.Rate;
            double v = 0;
            foreach (var (f, g) in partials) v += g * Math.Sin(Synth.Tau * f * t);
            o[i] = (float)(v * (0.8 + 0.2 * Math.Sin(Synth.Tau * 0.5 * t)));
        }
        return Mixdown.Normalize(o, 0.5f);
    }
}
