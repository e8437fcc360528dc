/*
 * Checks the two sources of generated images: ValueNoise, for its range, period, smoothness and
 * seed, and TextureBuilder, for clipping, blending, size limits and conversion to bytes. Canvas
 * tests paint a few pixels and read them back through the indexer, GetWrapped or the built
 * texture.
 */
namespace Quintorax.Engine.Tests.Rendering;

public sealed class TextureBuilderTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(32)]
    public void Noise_repeats_after_its_period_and_stays_between_0_and_1(int period)
    {
        var noise = new ValueNoise(7);
        for (var i = 0; i < 200; i++)
        {
            // Starts at -20 so that negative coordinates are sampled too.
            var x = (i * 0.37f) - 20f;
            var y = (i * 0.61f) + 3f;
            var v = noise.Sample(x, y, period);
            Assert.InRange(v, 0f, 1f);
            Assert.True(MathF.Abs(v - noise.Sample(x + period, y, period)) < 1e-4f);
            Assert.True(MathF.Abs(v - noise.Sample(x, y - period, period)) < 1e-4f);
            var f = noise.Fbm(x, y, period, 4);
            Assert.InRange(f, 0f, 1f);
            // Fbm has to repeat as a whole, so each of its four octaves must fit the same period.
            Assert.True(MathF.Abs(f - noise.Fbm(x + period, y + period, period, 4)) < 1e-4f);
        }
    }

    [Fact]
    public void Noise_is_smooth_and_depends_on_its_seed()
    {
        var a = new ValueNoise(1);
        var b = new ValueNoise(2);
        var differences = 0;
        for (var i = 0; i < 100; i++)
        {
            var x = i * 0.5f;
            // A step of 0.01 may change the value by less than 0.05, which rules out jumps between
            // cells.
            Assert.True(MathF.Abs(a.Sample(x, 1.3f) - a.Sample(x + 0.01f, 1.3f)) < 0.05f);
            differences += MathF.Abs(a.Sample(x, 1.3f) - b.Sample(x, 1.3f)) > 1e-3f ? 1 : 0;
        }

        Assert.True(differences > 80);
        Assert.Equal(a.Cell(3, 4), a.Cell(3 + ValueNoise.LatticeSize, 4 - ValueNoise.LatticeSize));
    }

    [Fact]
    public void Rectangles_are_clipped_to_the_canvas_and_blending_mixes()
    {
        var t = new TextureBuilder(8, 4).Fill(Color.Black);
        // Covers -2 to 1 both ways, so only columns and rows 0 and 1 are painted and (2, 0) stays
        // black.
        t.FillRect(-2, -2, 4, 4, Color.White);
        t.FillRect(6, 2, 10, 10, Color.Red);
        // Half white over the whole last row: red turns into (1, 0.5, 0.5), black into mid grey.
        t.BlendRect(0, 3, 8, 1, Color.White.WithAlpha(0.5f));
        t.FillRect(100, 100, 5, 5, Color.Green);
        Assert.Equal(Color.White, t[1, 1]);
        Assert.Equal(Color.Black, t[2, 0]);
        Assert.Equal(Color.Red, t[7, 2]);
        Assert.Equal(new Color(1f, 0.5f, 0.5f), t[7, 3]);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), t[3, 3]);

        var texture = t.Build("t");
        Assert.Equal(8, texture.Width);
        // Four bytes per pixel, row by row: (1, 1) starts at byte 36.
        Assert.Equal(255, texture.Pixels[((1 * 8) + 1) * 4]);
        Assert.Equal(0, texture.Pixels[2 * 4]);
    }

    [Fact]
    public void Building_clamps_out_of_range_colours()
    {
        var texture = new TextureBuilder(2, 1).Fill(new Color(2f, -1f, 0.5f)).Build("bright");
        // 0.5 x 255 = 127.5 is rounded up to 128.
        Assert.Equal(new byte[] { 255, 0, 128, 255, 255, 0, 128, 255 }, texture.Pixels);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    [InlineData(5000, 5000)]
    public void Impossible_sizes_are_refused_with_a_message(int w, int h)
    {
        var ex = Assert.Throws<ArgumentException>(() => new TextureBuilder(w, h));
        Assert.Contains($"{w}x{h}", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Wrapped_reads_come_round_the_edges()
    {
        var t = new TextureBuilder(4, 4).Fill(Color.Black);
        t[3, 0] = Color.White;
        // -1 must wrap to 3, where C#'s % alone would leave -1; 4 wraps to 0.
        Assert.Equal(Color.White, t.GetWrapped(-1, 4));
        Assert.Equal(Color.White, t.GetWrapped(7, -4));
    }
}
