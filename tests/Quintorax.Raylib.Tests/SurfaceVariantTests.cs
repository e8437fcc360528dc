/*
 * Checks that each shader variant listed by ShaderCheck.AllVariants maps to a cache slot and a set
 * of preprocessor defines that agree with its properties. The first test walks the full list and
 * compares Index and Defines() with each variant; the second pins down when DoubleSided may change
 * either of them. The last looks at the finished GLSL from LitShader, where the defines have to
 * sit in a fixed place.
 */
namespace Quintorax.Raylib.Tests;

public sealed class SurfaceVariantTests
{
    [Fact]
    public void Every_variant_has_its_own_cache_slot_and_switches_on_exactly_its_features()
    {
        // Instanced, Textured, AlphaTest, Additive and Fogless give 2^5 = 32 combinations; 3
        // lightings make 96, and 32 double-sided per-vertex ones bring it to 128.
        var variants = ShaderCheck.AllVariants().ToList();

        // Three ways of lighting times five switches, and the double-sided per-vertex ones on top.
        Assert.Equal(128, variants.Count);
        Assert.Equal(variants.Count, variants.Select(v => v.Index).Distinct().Count());
        Assert.All(variants, v => Assert.InRange(v.Index, 0, SurfaceVariant.Count - 1));
        foreach (var v in variants)
        {
            var d = v.Defines();
            Assert.Equal(v.Instanced, d.Contains("INSTANCED", StringComparison.Ordinal));
            Assert.Equal(v.Textured, d.Contains("TEXTURED", StringComparison.Ordinal));
            Assert.Equal(v.AlphaTest, d.Contains("ALPHA_TEST", StringComparison.Ordinal));
            Assert.Equal(v.Additive, d.Contains("ADDITIVE", StringComparison.Ordinal));
            Assert.Equal(v.Lighting == SurfaceLighting.PerPixel, d.Contains("PIXEL_LIGHT", StringComparison.Ordinal));
            Assert.Equal(v.Lighting == SurfaceLighting.PerVertex, d.Contains("VERTEX_LIGHT", StringComparison.Ordinal));
            Assert.Equal(v.Fogless, d.Contains("NO_FOG", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Double_sided_only_matters_where_the_light_is_worked_out_per_vertex(int lightingValue)
    {
        var lighting = (SurfaceLighting)lightingValue;
        // Were the enum renumbered so that 0 or 1 meant PerVertex, the equalities below would not
        // apply, so this stops first.
        Assert.NotEqual(SurfaceLighting.PerVertex, lighting);
        // Per-pixel lighting turns the normal by the facing the rasteriser reports; no second variant is needed.
        var one = new SurfaceVariant(true, false, true, false, lighting, DoubleSided: false);
        var two = one with { DoubleSided = true };
        Assert.Equal(one.Index, two.Index);
        Assert.Equal(one.Defines(), two.Defines());

        var vertexLit = one with { Lighting = SurfaceLighting.PerVertex };
        Assert.NotEqual(vertexLit.Index, (vertexLit with { DoubleSided = true }).Index);
    }

    [Fact]
    public void Defines_go_right_after_the_version_line_of_both_stages()
    {
        var v = new SurfaceVariant(true, true, true, false, SurfaceLighting.PerVertex, true);
        foreach (var source in new[] { LitShader.VertexFor(v), LitShader.FragmentFor(v) })
        {
            var lines = source.Split('\n');
            Assert.Equal("#version 330", lines[0]);
            Assert.StartsWith("#define ", lines[1], StringComparison.Ordinal);
        }
    }
}
