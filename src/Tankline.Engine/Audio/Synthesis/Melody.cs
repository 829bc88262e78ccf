namespace Tankline.Engine.Audio.Synthesis;

/// <summary>
/// The melody generator: tunes built from chord tones on the beat and scale steps between, in call-and-answer
/// phrases, the same for the same random generator.
/// </summary>
public static class Melody
{
    /// <summary>
    /// A melody over <paramref name="bars"/> bars in 4-bar sentences: a 2-bar phrase, then its answer that
    /// repeats the rhythm and first bar and resolves onto the chord root.
    /// </summary>
    public static List<Note> Compose(Random rng, int bars, int beatsPerBar, Func<int, int[]> chordAt, int[] scale,
        int low, int high, double[][] rhythms, int startPitch)
    {
        var notes = new List<Note>();
        int p = startPitch;
        for (int g = 0; g < bars; g += 4)
        {
            var rhythm = rhythms[rng.Next(rhythms.Length)];
            var phrase = new List<Note>();
            for (int k = 0; k < rhythm.Length; k += 2)
            {
                double beat = rhythm[k];
                int bar = g + (int)(beat / beatsPerBar);
                if (bar >= bars) break;
                p = NextPitch(rng, p, Strong(beat, rhythm[k + 1]), chordAt(bar), scale, low, high);
                phrase.Add(new Note(g * beatsPerBar + beat, rhythm[k + 1], p));
            }
            notes.AddRange(phrase);
            // The answer: same rhythm two bars later; first bar echoes the call fitted to the new chords.
            for (int k = 0; k < phrase.Count; k++)
            {
                var call = phrase[k];
                double local = call.Beat - g * beatsPerBar;
                int bar = g + 2 + (int)(local / beatsPerBar);
                if (bar >= bars) break;
                bool last = k == phrase.Count - 1;
                int pitch;
                if (last) pitch = Nearest(p, [chordAt(bar)[0]], low, high);
                else if (local < beatsPerBar) pitch = Snap(call.Pitch, Strong(local, call.Length) ? chordAt(bar) : scale, low, high);
                else pitch = NextPitch(rng, p, Strong(local, call.Length), chordAt(bar), scale, low, high);
                p = pitch;
                notes.Add(new Note(call.Beat + 2 * beatsPerBar, last ? Math.Max(call.Length, 1.5) : call.Length, pitch));
            }
        }
        return notes;
    }

    /// <summary>Notes on the beat, and long ones anywhere, sit on chord tones; short off-beat ones may pass between.</summary>
    private static bool Strong(double beat, double length) => Math.Abs(beat - Math.Round(beat)) < 1e-6 || length >= 1;

    private static int NextPitch(Random rng, int p, bool strong, int[] chord, int[] scale, int low, int high)
    {
        ReadOnlySpan<int> steps = [-2, -1, -1, 1, 1, 2, 2, -3, 3, 0, 4, -4];
        int target = p + steps[rng.Next(steps.Length)];
        if (target < low) target = low + (low - target);
        if (target > high) target = high - (target - high);
        return Snap(target, strong ? chord : scale, low, high);
    }

    /// <summary>The pitch nearest <paramref name="p"/> inside low..high whose pitch class is one of <paramref name="pcs"/>.</summary>
    public static int Snap(int p, int[] pcs, int low, int high) => Nearest(p, pcs, low, high);

    private static int Nearest(int p, int[] pcs, int low, int high)
    {
        for (int d = 0; d < 12; d++)
        {
            foreach (int c in new[] { p + d, p - d })
                if (c >= low && c <= high && Array.IndexOf(pcs, ((c % 12) + 12) % 12) >= 0) return c;
        }
        return Math.Clamp(p, low, high);
    }
}
