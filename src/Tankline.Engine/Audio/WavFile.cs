using System.Buffers.Binary;
using System.Text;

namespace Tankline.Engine.Audio;

/// <summary>Reads and writes RIFF/WAVE files: PCM 8/16/24/32-bit or 32-bit float, any channel count (mixed down to mono).</summary>
public static class WavFile
{
    /// <summary>Reads a WAV file as a mono clip named after the file (without its extension).</summary>
    public static AudioClip Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Cannot read sound file '{path}': {e.Message}", e);
        }
        try { return Decode(Path.GetFileNameWithoutExtension(path), bytes); }
        catch (InvalidDataException e) { throw new InvalidDataException($"Sound file '{path}': {e.Message}", e); }
    }

    /// <summary>Decodes WAV bytes into a mono clip.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        // Offsets and sizes in 64 bits: a chunk size near 4 GB can never wrap an offset round to the start.
        long pos = 12;
        while (pos + 8 <= data.Length)
        {
            int at = (int)pos;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            long body = pos + 8;
            long rest = data.Length - body;
            bool isData = Tag(data, at, "data");
            // Writers that stream sometimes leave the data size open; take what is there. Any other chunk that
            // claims more than the file holds is damage.
            if (size > rest && !isData)
                throw new InvalidDataException($"chunk '{TagName(data, at)}' at byte {pos} claims {size} bytes but only {rest} follow");
            int avail = (int)Math.Min(size, rest);
            if (Tag(data, at, "fmt "))
            {
                if (avail < 16) throw new InvalidDataException("format chunk too short");
                var f = data.Slice((int)body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                if (rate is < 1 or > MaxSampleRate) throw new InvalidDataException($"sample rate {rate} out of range (1 to {MaxSampleRate})");
                haveFormat = true;
            }
            else if (isData)
            {
                if (!haveFormat) throw new InvalidDataException("data chunk before its format chunk");
                return new AudioClip(name, rate, ToMono(data.Slice((int)body, avail), format, channels, bits));
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    /// <summary>Highest sample rate taken; anything above is a damaged header, not a recording.</summary>
    public const int MaxSampleRate = 384_000;

    /// <summary>A chunk's four-letter name for a message, with anything unprintable shown as '?'.</summary>
    private static string TagName(ReadOnlySpan<byte> d, int at)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = d[at + i] is >= 0x20 and < 0x7F and not (byte)'\'' ? (char)d[at + i] : '?';
        return new string(c);
    }

    private static float[] ToMono(ReadOnlySpan<byte> pcm, int format, int channels, int bits)
    {
        if (channels < 1) throw new InvalidDataException("no channels");
        bool ok = (format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits == 32);
        if (!ok) throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");
        int width = bits / 8;
        int frames = pcm.Length / (width * channels);
        var mono = new float[frames];
        float perChannel = 1f / channels;
        for (int i = 0, o = 0; i < frames; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++, o += width) sum += Sample(pcm[o..], format, bits);
            mono[i] = sum * perChannel;
        }
        return mono;
    }

    private static float Sample(ReadOnlySpan<byte> s, int format, int bits) => (format, bits) switch
    {
        (3, _) => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
        (_, 8) => (s[0] - 128) / 128f,
        (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
        (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
        _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
    };

    /// <summary>Encodes mono samples (-1..1, clamped) as a 16-bit PCM WAV file.</summary>
    public static byte[] Encode16(ReadOnlySpan<float> samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsNaN(samples[i]) ? 0 : Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return b;
    }

    /// <summary>Writes a clip as a 16-bit mono PCM WAV file.</summary>
    public static void Write(string path, AudioClip clip) => File.WriteAllBytes(path, Encode16(clip.Samples, clip.SampleRate));

    private static float Finite(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, -1f, 1f);

    private static bool Tag(ReadOnlySpan<byte> d, int at, string tag)
    {
        if (at + 4 > d.Length) return false;
        for (int i = 0; i < 4; i++) if (d[at + i] != tag[i]) return false;
        return true;
    }
}
