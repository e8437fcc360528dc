namespace Quintorax.Raylib.Tests;

/// <summary>The outlined glyph atlas: the white glyph over a dark rim, baked once, each glyph's rim kept to its own cell.</summary>
public class GlyphOutlineTests
{
    private const int W = 40;
    private const int H = 20;

    // A grey-alpha atlas with filled squares for glyphs (grey 255 everywhere, as raylib's atlases are).
    private static byte[] Atlas(params (int X, int Y, int W, int H)[] glyphs)
    {
        var data = new byte[W * H * 2];
        for (var i = 0; i < data.Length; i += 2)
        {
            data[i] = 255;
        }

        foreach (var g in glyphs)
        {
            for (var y = g.Y; y < g.Y + g.H; y++)
            {
                for (var x = g.X; x < g.X + g.W; x++)
                {
                    data[(((y * W) + x) * 2) + 1] = 255;
                }
            }
        }

        return data;
    }

    private static (byte Grey, byte Alpha) At(byte[] baked, int x, int y) => (baked[((y * W) + x) * 2], baked[(((y * W) + x) * 2) + 1]);

    [Fact]
    public void The_glyph_stays_white_and_opaque_inside_a_dark_rim_as_wide_as_the_offset()
    {
        (int, int, int, int)[] glyphs = [(8, 6, 6, 6)];
        var baked = GlyphOutline.Bake(Atlas(glyphs), W, H, glyphs, padding: 5, offset: 2f);

        Assert.Equal((255, 255), At(baked, 10, 8));

        // Two texels out on a diagonal, the shifted copy covers it whole: the rim at its full strength, dark.
        var rim = At(baked, 15, 13);
        Assert.Equal(GlyphOutline.RimGrey, rim.Grey);
        Assert.InRange(rim.Alpha, 215, 225);

        // Beside an edge three copies overlap: darker than one copy, still dark.
        var side = At(baked, 14, 9);
        Assert.True(side.Alpha > 240 && side.Grey < 20, $"beside the glyph: grey {side.Grey}, alpha {side.Alpha}");

        // Beyond the offset nothing is drawn, and the texels outside the cell are untouched.
        Assert.Equal(0, At(baked, 17, 9).Alpha);
        Assert.Equal(0, At(baked, 30, 9).Alpha);
    }

    [Fact]
    public void A_rim_never_reaches_into_the_cell_of_the_glyph_beside_it()
    {
        // Cells of padding 3 that touch at x = 14; glyph A's rim would reach x = 15 and 16 if it were let through.
        (int, int, int, int)[] glyphs = [(5, 6, 6, 6), (17, 6, 6, 6)];
        var atlas = Atlas(glyphs[0]);
        var baked = GlyphOutline.Bake(atlas, W, H, glyphs, padding: 3, offset: 3f);

        Assert.True(At(baked, 13, 8).Alpha > 200, "no rim inside A's own cell");
        for (var x = 14; x < 26; x++)
        {
            for (var y = 0; y < H; y++)
            {
                Assert.True(At(baked, x, y).Alpha == 0, $"A's rim shows in B's cell at {x},{y}");
            }
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(72)]
    [InlineData(120)]
    public void The_padding_holds_the_rim_and_a_texel_of_its_soft_edge(int size) =>
        Assert.True(GlyphOutline.PaddingFor(size) >= (size * GlyphOutline.OffsetShare) + 1f + 0.5f, $"padding {GlyphOutline.PaddingFor(size)} at {size} px");

    [Fact]
    public void An_atlas_shorter_than_its_size_is_refused() =>
        Assert.Throws<ArgumentException>(() => GlyphOutline.Bake(new byte[10], W, H, [(1, 1, 2, 2)], 2, 1f));
}
