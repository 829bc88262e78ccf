using Tankline.Desktop.Rendering;

namespace Tankline.Desktop.Tests;

public class MipChainTests
{
    // each row: a picture (w × h, channels) and what its levels must hold, level after level
    public static TheoryData<int, int, int, byte[], byte[]> Pictures => new()
    {
        // 2×2 grey: one level below, the rounded mean (10+20+30+41 = 101 → 25.25 → 25; +2 then /4 rounds half up)
        { 2, 2, 1, [10, 20, 30, 41], [10, 20, 30, 41, 25] },
        { 2, 2, 1, [0, 1, 1, 0], [0, 1, 1, 0, 1] },
        // 4×1: a side of 1 stays 1, so each texel is the mean of its two neighbours along the row
        { 4, 1, 1, [0, 100, 200, 255], [0, 100, 200, 255, 50, 228, 139] },
        // 1×2 RGBA: channels are kept apart
        { 1, 2, 4, [255, 0, 10, 255, 0, 255, 20, 0], [255, 0, 10, 255, 0, 255, 20, 0, 128, 128, 15, 128] },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void EachLevelIsTheRoundedMeanOfTheTwoByTwoAboveIt(int w, int h, int channels, byte[] pixels, byte[] expected)
    {
        var chain = TextureLibrary.MipChain(pixels, w, h, channels, out _);
        Assert.Equal(expected, chain);
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(128, 128, 8)]
    [InlineData(256, 64, 9)]
    [InlineData(512, 512, 10)]
    public void LevelsGoDownToOnePixelAsTheGpuWouldMakeThem(int w, int h, int levels)
    {
        var chain = TextureLibrary.MipChain(new byte[w * h * 4], w, h, 4, out int made);
        Assert.Equal(levels, made);
        long bytes = 0;
        for (int i = 0, lw = w, lh = h; i < levels; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) bytes += lw * lh * 4;
        Assert.Equal(bytes, chain.Length);
    }

    [Fact]
    public void AFlatPictureStaysFlatAtEveryLevel()
    {
        var px = new byte[64 * 64 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 200; px[i + 1] = 120; px[i + 2] = 7; px[i + 3] = 255; }
        var chain = TextureLibrary.MipChain(px, 64, 64, 4, out _);
        for (int i = 0; i < chain.Length; i += 4) Assert.Equal((200, 120, 7, 255), (chain[i], chain[i + 1], chain[i + 2], chain[i + 3]));
    }

    [Fact]
    public void TooFewPixelsForThePictureIsRefused()
    {
        Assert.Throws<ArgumentException>(() => TextureLibrary.MipChain(new byte[15], 2, 2, 4, out _));
    }
}
