using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Images;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(1024, 1024, 11)]
    [InlineData(512, 256, 10)]
    [InlineData(5, 3, 3)] // 5x3, 2x1, 1x1
    [InlineData(1, 8, 4)]
    public void A_full_chain_ends_at_one_pixel(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        var chain = MipChain.Build(new byte[width * height * 2], width, height, 2);
        var bytes = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += w * h * 2;
        Assert.Equal(bytes, chain.Length);
    }

    public static TheoryData<int, int, int, byte[], byte[]> Levels => new()
    {
        // 2x2 grey+alpha: the next level is the rounded average of the four pixels, per channel
        { 2, 2, 2, [255, 0, 255, 100, 255, 200, 255, 101], [255, 0, 255, 100, 255, 200, 255, 101, 255, 100] },
        // 4x1 one channel: pairs along the row, then the pair of those
        { 4, 1, 1, [0, 100, 200, 255], [0, 100, 200, 255, 50, 228, 139] },
        // 3x3: the odd last row and column are left out of the 1x1 level
        { 3, 3, 1, [40, 80, 255, 120, 160, 255, 255, 255, 255], [40, 80, 255, 120, 160, 255, 255, 255, 255, 100] },
        // 1x2 RGBA: a side one pixel long averages along the other
        { 1, 2, 4, [255, 0, 0, 255, 0, 0, 255, 255], [255, 0, 0, 255, 0, 0, 255, 255, 128, 0, 128, 255] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_is_the_box_average_of_the_one_before(int width, int height, int channels, byte[] pixels, byte[] expected)
    {
        Assert.Equal(expected, MipChain.Build(pixels, width, height, channels));
    }

    [Fact]
    public void Pixels_that_do_not_fill_the_size_are_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[7], 2, 2, 2));
        Assert.Contains("2x2x2", e.Message);
    }
}
