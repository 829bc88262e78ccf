namespace Tankline.Engine.Audio.Synthesis;

/// <summary>What is done to a whole buffer of samples: levels, fades, seamless loops and the final fit into a clip.</summary>
public static class Mixdown
{
    /// <summary>Exactly <paramref name="n"/> samples, finite and inside -1..1.</summary>
    public static float[] Fit(float[] s, int n)
    {
        if (s.Length != n) Array.Resize(ref s, n);
        for (int i = 0; i < s.Length; i++) s[i] = float.IsFinite(s[i]) ? Math.Clamp(s[i], -1f, 1f) : 0f;
        return s;
    }

    /// <summary>Scales to a peak of <paramref name="peak"/>; silence stays silent.</summary>
    public static float[] Normalize(float[] s, float peak = 0.89f)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    /// <summary>Gentle saturation that lifts quiet parts of a busy mix, then a peak normalise.</summary>
    public static float[] Master(float[] s, float drive = 1.6f, float peak = 0.9f)
    {
        Normalize(s, 1f);
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(drive * s[i]) / norm;
        return Normalize(s, peak);
    }

    /// <summary>Linear fade in over the first and out over the last seconds given.</summary>
    public static void Fade(float[] s, double inSeconds, double outSeconds)
    {
        int a = Math.Min(s.Length, Synth.Samples(inSeconds)), b = Math.Min(s.Length, Synth.Samples(outSeconds));
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>
    /// A seamless loop of <paramref name="n"/> samples: the source is a function of the position in the loop,
    /// rendered twice through the (stateful) chain, keeping the second pass so filters are settled and wrap cleanly.
    /// </summary>
    public static float[] Loop(int n, Func<int, float> chain)
    {
        var o = new float[n];
        for (int i = 0; i < 2 * n; i++)
        {
            float v = chain(i % n);
            if (i >= n) o[i - n] = v;
        }
        return o;
    }
}
