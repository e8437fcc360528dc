/*
 * Checks the pixels of the built-in effect textures: the sprites, the copy made for additive
 * blending and the trail strip. The tests read the texels directly, as raw RGBA bytes or through
 * GetPixel, and compare their alpha with what soft-edged drawing needs. No world or scene is
 * involved.
 */
namespace Quintorax.Engine.Tests;

public class EffectTextureTests
{
    public static TheoryData<string> Sprites => ["dot", "spark", "smoke", "ring"];

    /// <summary>
    /// Maps a case name to its texture. The last arm takes any other name, so a misspelt one would
    /// quietly test the ring.
    /// </summary>
    private static Texture Get(string name) => name switch
    {
        "dot" => EffectTextures.SoftDot,
        "spark" => EffectTextures.Spark,
        "smoke" => EffectTextures.Smoke,
        _ => EffectTextures.Ring,
    };

    [Theory]
    [MemberData(nameof(Sprites))]
    public void A_sprite_is_white_with_a_bright_shape_that_fades_out_before_its_border(string name)
    {
        var t = Get(name);
        Assert.InRange(t.Width, 32, 128);
        Assert.InRange(t.Height, 64, 128);
        Assert.False(t.Repeat, "sprites clamp, or the border of the neighbour tile bleeds in");

        var maxAlpha = 0;
        var maxBorder = 0;
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                // Four bytes a pixel, row by row: in a texture 64 wide, pixel (2, 1) starts at (64
                // + 2) * 4 = 264. Red is at that index and alpha three bytes on.
                var i = ((y * t.Width) + x) * 4;
                Assert.Equal(255, t.Pixels[i]);
                var a = t.Pixels[i + 3];
                maxAlpha = Math.Max(maxAlpha, a);
                if (x == 0 || y == 0 || x == t.Width - 1 || y == t.Height - 1)
                {
                    maxBorder = Math.Max(maxBorder, a);
                }
            }
        }

        Assert.True(maxAlpha > 200, $"{name} is too faint: {maxAlpha}");
        Assert.True(maxBorder <= 2, $"{name} has a visible edge: {maxBorder}");
    }

    [Fact]
    public void The_additive_copy_adds_the_coverage_when_blended_by_alpha_and_nothing_at_the_border_either_way()
    {
        var source = EffectTextures.SoftDot;
        var copy = EffectTextures.ForAdditive(source);
        Assert.Same(copy, EffectTextures.ForAdditive(source));
        for (var i = 0; i < copy.Pixels.Length; i += 4)
        {
            var coverage = source.Pixels[i + 3] / 255f;
            var colour = copy.Pixels[i] / 255f;
            var alpha = copy.Pixels[i + 3] / 255f;
            // Blending by alpha adds colour times alpha, so that product must give back the
            // source's alpha: colour 0.5 with alpha 0.5 fits a coverage of 0.25. The tolerance is
            // about two and a half steps of 255.
            Assert.InRange((colour * alpha) - coverage, -0.01f, 0.01f);
            // The product alone would let a bright colour hide behind zero alpha. Blending that
            // ignores alpha would then show it, so the colour itself must be zero.
            if (coverage == 0f)
            {
                Assert.Equal(0, copy.Pixels[i]);
            }
        }
    }

    [Fact]
    public void The_trail_strip_fades_from_head_to_tail_and_is_soft_across()
    {
        var t = EffectTextures.TrailStrip;
        var mid = t.Height / 2;
        Assert.True(t.GetPixel(0, mid).A > 0.9f);
        Assert.True(t.GetPixel(t.Width - 1, mid).A < 0.01f);
        Assert.True(t.GetPixel(t.Width / 4, mid).A > t.GetPixel(t.Width / 2, mid).A);
        // The strip runs from head to tail along x and across the trail along y, so this compares
        // the head's edge with its middle.
        Assert.True(t.GetPixel(0, 0).A < t.GetPixel(0, mid).A * 0.2f);
    }
}
