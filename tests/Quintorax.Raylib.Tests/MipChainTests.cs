/*
 * Pins the number of mip levels and the bytes of the packed chain. Each level halves both sides,
 * rounding down but not below one, and Build lays the levels end to end, full size first, at four
 * bytes a pixel.
 */
namespace Quintorax.Raylib.Tests;

public class MipChainTests
{
    /// <summary>
    /// The longer side sets the count; 6 x 3 goes to 3 x 1 and then 1 x 1, three levels in all.
    /// </summary>
    [Theory]
    [InlineData(512, 512, 10)]
    [InlineData(256, 64, 9)]
    [InlineData(4, 1, 3)]
    [InlineData(1, 1, 1)]
    [InlineData(6, 3, 3)]
    public void Levels_run_down_to_one_pixel(int width, int height, int levels) =>
        Assert.Equal(levels, MipChain.LevelCount(width, height));

    [Fact]
    public void Each_level_is_the_rounded_average_of_the_two_by_two_above_it_packed_after_it()
    {
        // 4x2: the left 2x2 block is black and white in a checker, the right one all (10, 20, 30, 255).
        var pixels = new byte[4 * 2 * 4];
        void Set(int x, int y, byte r, byte g, byte b, byte a)
        {
            var i = ((y * 4) + x) * 4;
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, a);
        }

        Set(0, 0, 0, 0, 0, 255);
        Set(1, 0, 255, 255, 255, 255);
        Set(0, 1, 255, 255, 255, 255);
        Set(1, 1, 0, 0, 0, 255);
        for (var y = 0; y < 2; y++)
        {
            Set(2, y, 10, 20, 30, 255);
            Set(3, y, 10, 20, 30, 255);
        }

        var data = MipChain.Build(pixels, 4, 2, MipChain.LevelCount(4, 2));

        // 4x2, then 2x1, then 1x1, one after another.
        Assert.Equal((8 + 2 + 1) * 4, data.Length);
        Assert.Equal(pixels, data[..32]);
        // The checker block averages (0 + 255 + 255 + 0) / 4 = 127.5, which rounds up to 128.
        Assert.Equal(new byte[] { 128, 128, 128, 255, 10, 20, 30, 255 }, data[32..40]);
        // Averaged from the 2x1 level: (128 + 10) / 2 = 69, (128 + 20) / 2 = 74 and (128 + 30) / 2
        // = 79.
        Assert.Equal(new byte[] { 69, 74, 79, 255 }, data[40..44]);
    }
}
