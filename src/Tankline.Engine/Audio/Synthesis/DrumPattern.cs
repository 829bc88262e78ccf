namespace Tankline.Engine.Audio.Synthesis;

/// <summary>A drum part written as a row of steps, one character a step.</summary>
public static class DrumPattern
{
    /// <summary>Drum pattern steps: 'x' loud, 'o' soft, anything else a rest.</summary>
    public static IEnumerable<(int Step, float Gain)> Steps(string pattern)
    {
        for (int i = 0; i < pattern.Length; i++)
            if (pattern[i] == 'x') yield return (i, 1f);
            else if (pattern[i] == 'o') yield return (i, 0.5f);
    }
}
