namespace Tankline.Engine.Audio;

/// <summary>A sound: mono PCM samples made on demand (synthesised, or read from a shipped WAV file).</summary>
public sealed class AudioClip
{
    private readonly Func<float[]> _make;
    private float[]? _samples;
    private readonly object _gate = new();

    public AudioClip(string name, int sampleRate, Func<float[]> make, float length)
    {
        Name = name; SampleRate = sampleRate; _make = make; Length = length;
    }

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        Name = name; SampleRate = sampleRate; _samples = samples; _make = () => samples; Length = samples.Length / (float)sampleRate;
    }

    public string Name { get; }
    /// <summary>
    /// The mixer row this sound always follows, whichever source plays it (the horn sounds on the voice source but
    /// is an effect); none: the source's row.
    /// </summary>
    public SoundGroup? Group { get; init; }
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    /// <summary>
    /// Samples in -1..1, made once, the first time they are asked for. A worker thread may be making them: the array
    /// is published only when complete, and a second caller waits for it rather than making it again.
    /// </summary>
    public float[] Samples
    {
        get
        {
            var s = Volatile.Read(ref _samples);
            if (s != null) return s;
            lock (_gate)
            {
                s = _samples;
                if (s == null) Volatile.Write(ref _samples, s = _make());
                return s;
            }
        }
    }

    /// <summary>Whether the samples are made, so reading <see cref="Samples"/> returns at once.</summary>
    public bool IsReady => Volatile.Read(ref _samples) != null;
    public override string ToString() => Name;
}
