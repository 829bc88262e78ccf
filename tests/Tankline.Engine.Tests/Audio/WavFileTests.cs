/*
 * Checks WavFile's writing, reading and decoding against WAV bytes that the tests build
 * themselves. Encode lays out a complete RIFF file in memory, and the damage tests overwrite one
 * field of it, found by its chunk tag, before handing it to WavFile.Decode. Tests that go through
 * WavFile.Read work on a uniquely named temporary file and delete it in a finally block. Bad input
 * has to surface as InvalidDataException, except that a data chunk claiming too many bytes still
 * yields the samples that are present.
 */
using System.Buffers.Binary;
using System.Text;
using Tankline.Engine;
using Tankline.Engine.Audio;

namespace Tankline.Engine.Tests.Audio;

public class WavFileTests
{
    [Fact]
    public void SixteenBitMonoSurvivesARoundTripThroughAFile()
    {
        // A tenth of a second of sine at 22050 Hz, then 1, -1 and 0, so that both ends of the
        // range make the trip as well.
        var samples = Enumerable.Range(0, 2205).Select(i => 0.8f * MathF.Sin(i * 0.07f)).Concat([1f, -1f, 0f]).ToArray();
        var path = Path.Combine(Path.GetTempPath(), $"tankline-{Guid.NewGuid():N}.wav");
        try
        {
            WavFile.Write(path, new AudioClip("tone", 22050, samples));
            var back = WavFile.Read(path);

            Assert.Equal(Path.GetFileNameWithoutExtension(path), back.Name);
            Assert.Equal(22050, back.SampleRate);
            Assert.Equal(samples.Length, back.Samples.Length);
            Assert.Equal(samples.Length / 22050f, back.Length, 5);
            // The tolerance is about two 16-bit steps (1/32768 each), which leaves room for
            // rounding and for +1 being stored as 32767.
            for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back.Samples[i], 1f / 16000);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(1, 8, 1)]
    [InlineData(1, 16, 2)]
    [InlineData(1, 24, 1)]
    [InlineData(1, 32, 2)]
    [InlineData(3, 32, 1)]
    [InlineData(0xFFFE, 16, 2)] // extensible header naming PCM
    public void EverySampleFormatReadsAsTheSameMonoSignal(int format, int bits, int channels)
    {
        // These values are multiples of 0.25, so each width can hold them exactly: in 8 bits 0.5
        // becomes 192 and -1 becomes 0. +1 is left out because it would be clamped.
        float[] signal = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f];
        var bytes = Encode(signal, format, bits, channels, rate: 11025);

        var clip = WavFile.Decode("x", bytes);

        Assert.Equal(11025, clip.SampleRate);
        Assert.Equal(signal.Length, clip.Samples.Length);
        // One 8-bit step is 1/128, about 0.0078, hence the looser 0.01; 0.0001 is roughly three
        // 16-bit steps.
        for (int i = 0; i < signal.Length; i++) Assert.Equal(signal[i], clip.Samples[i], bits == 8 ? 0.01f : 0.0001f);
    }

    /// <summary>
    /// The cases fail at different depths: no RIFF tag, a valid header with an empty unknown chunk
    /// but no format or data, and a header with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("not a wave file at all")]
    [InlineData("RIFF\0\0\0\0WAVEjunk\0\0\0\0")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    public void ABrokenFileIsReportedWithItsPath(string content)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tankline-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, Encoding.Latin1.GetBytes(content));
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(path));
            Assert.Contains(path, e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void AnUnsupportedFormatIsRefused()
    {
        var bytes = Encode([0f, 0.1f], 1, 16, 1, 8000);
        int fmt = bytes.AsSpan().IndexOf("fmt "u8);
        // The tag and the size take four bytes each, so the format code is the first field of the
        // chunk body, at tag + 8.
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(fmt + 8), 2); // ADPCM
        Assert.Throws<InvalidDataException>(() => WavFile.Decode("x", bytes));
    }

    /// <summary>Offset of a chunk's size field in <paramref name="bytes"/>.</summary>
    private static int SizeField(byte[] bytes, string tag) => bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(tag)) + 4;

    [Theory]
    [InlineData("LIST", 0x7FFFFFF8u)] // near 2^31: the offset past it used to wrap negative
    [InlineData("LIST", 0xFFFFFFFFu)]
    [InlineData("LIST", 0x80000000u)]
    [InlineData("fmt ", 0x7FFFFFFFu)]
    [InlineData("fmt ", 0xFFFFFFF0u)]
    public void AChunkThatClaimsMoreThanTheFileHoldsIsRefusedAsDamage(string tag, uint size)
    {
        var bytes = Encode([0f, 0.5f, -0.5f], 1, 16, 1, 8000);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(SizeField(bytes, tag)), size);

        var e = Assert.Throws<InvalidDataException>(() => WavFile.Decode("x", bytes));
        Assert.Contains($"'{tag}'", e.Message);
        // The size must be reported as the unsigned number in the file: 0xFFFFFFFF has to read
        // 4294967295, and a message showing -1 would fail.
        Assert.Contains(size.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
    }

    [Theory]
    [InlineData(0xFFFFFFFFu)] // a streaming writer that never came back to fill the size in
    [InlineData(0x7FFFFFFFu)]
    [InlineData(1000u)]
    public void ADataChunkLongerThanTheFileGivesWhatIsThere(uint size)
    {
        float[] signal = [0f, 0.5f, -0.5f, 0.25f];
        var bytes = Encode(signal, 1, 16, 1, 8000);
        // The true size is 8 bytes, four 16-bit samples. Encode puts this chunk last, so an
        // overstated size swallows no other chunk.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(SizeField(bytes, "data")), size);

        var clip = WavFile.Decode("x", bytes);

        Assert.Equal(signal.Length, clip.Samples.Length);
        Assert.Equal(0.5f, clip.Samples[1], 0.0001f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-8000)]
    [InlineData(WavFile.MaxSampleRate + 1)]
    public void ASampleRateNoRecordingHasIsRefused(int rate)
    {
        var bytes = Encode([0f, 0.5f], 1, 16, 1, 8000);
        // The rate lies 8 bytes past the size field: 4 for the size itself, 2 for the format and 2
        // for the channel count.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(SizeField(bytes, "fmt ") + 8), rate);
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Decode("x", bytes));
        Assert.Contains("sample rate", e.Message);
    }

    /// <summary>Writes a WAV the long way, every channel carrying the signal, with an extra chunk before the data.</summary>
    private static byte[] Encode(float[] signal, int format, int bits, int channels, int rate)
    {
        int width = bits / 8;
        var data = new byte[signal.Length * width * channels];
        for (int i = 0, o = 0; i < signal.Length; i++)
            for (int c = 0; c < channels; c++, o += width)
            {
                var s = data.AsSpan(o);
                double v = signal[i];
                // 8-bit samples are unsigned around 128, while the wider integers are signed and
                // little-endian. The clamp matters at +1, where 1 * 32768 is one more than a short
                // can hold. 24-bit values are written byte by byte, lowest first.
                if (format == 3) BinaryPrimitives.WriteSingleLittleEndian(s, (float)v);
                else if (bits == 8) s[0] = (byte)Math.Clamp(Math.Round(v * 128 + 128), 0, 255);
                else if (bits == 16) BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Clamp(Math.Round(v * 32768), short.MinValue, short.MaxValue));
                else if (bits == 24) { int x = (int)Math.Clamp(Math.Round(v * 8388608), -8388608, 8388607); s[0] = (byte)x; s[1] = (byte)(x >> 8); s[2] = (byte)(x >> 16); }
                else BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Clamp(Math.Round(v * 2147483648.0), int.MinValue, int.MaxValue));
            }
        bool ext = format == 0xFFFE;
        // The extensible header adds a 2-byte extension length and 22 bytes of extension to the
        // basic 16.
        int fmtSize = ext ? 40 : 16;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The size says 3 although four bytes follow, so a reader that ignores the pad byte looks
        // for the next tag one byte too early.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        w.Write("fmt "u8); w.Write(fmtSize);
        w.Write((ushort)format); w.Write((ushort)channels); w.Write(rate); w.Write(rate * width * channels);
        w.Write((ushort)(width * channels)); w.Write((ushort)bits);
        // The 22 bytes are 2 for the valid bits, 4 zeros for the channel mask and 16 for the
        // subformat, whose leading 1 names PCM.
        if (ext) { w.Write((ushort)22); w.Write((ushort)bits); w.Write(0); w.Write((ushort)1); w.Write(new byte[14]); }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        var bytes = ms.ToArray();
        // The RIFF size was written as 0 because the total was not known yet; it counts everything
        // after the first 8 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
