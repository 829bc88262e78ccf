namespace Tankline.Engine.Audio.Synthesis;

/// <summary>Chords as pitch classes (0 = C … 11 = B) laid out as notes to play.</summary>
public static class Chords
{
    /// <summary>Close voicing of a chord (pitch classes) around the middle of the keyboard.</summary>
    public static int[] Voicing(int[] pitchClasses, int low = 55)
    {
        var notes = new int[pitchClasses.Length];
        for (int k = 0; k < pitchClasses.Length; k++)
        {
            int n = low + ((pitchClasses[k] - low) % 12 + 12) % 12;
            notes[k] = n;
        }
        Array.Sort(notes);
        return notes;
    }
}
