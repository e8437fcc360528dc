/*
 * Checks that cloning a frozen material gives an unfrozen one with equal settings. Reflection
 * lists the public properties to compare, so a newly added settable property is covered without
 * editing the test.
 */
using System.Numerics;
using System.Reflection;

namespace Quintorax.Engine.Tests;

public class MaterialCloneTests
{
    [Fact]
    public void A_copy_keeps_every_setting_of_the_look_and_can_be_changed_when_the_original_is_frozen()
    {
        var original = new Material("m", new Color(0.2f, 0.4f, 0.6f, 0.8f), new Texture("t", 2, 2))
        {
            MainTextureOffset = new Vector2(0.1f, 0.2f),
            MainTextureScale = new Vector2(3f, 4f),
            Emission = new Color(0.5f, 0.1f, 0f),
            Unlit = true,
            Blend = BlendMode.Additive,
            DoubleSided = true,
            Matte = true,
        }.Freeze();

        var copy = original.Clone();

        // Every setting a material has (a new one included, once it has a setter) comes across.
        var settings = typeof(Material).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.SetMethod is { IsPublic: true } && p.Name != nameof(Material.Name)).ToList();
        // Guards the loop below: if the filter matched no property, the loop would pass without
        // comparing anything.
        Assert.Contains(settings, p => p.Name == nameof(Material.Matte));
        foreach (var p in settings)
        {
            Assert.True(Equals(p.GetValue(original), p.GetValue(copy)), $"{p.Name}: {p.GetValue(copy)} instead of {p.GetValue(original)}");
        }

        Assert.False(copy.IsFrozen);
        // Changing the copy must neither throw nor reach back into the original, whose Matte was
        // set to true above.
        copy.Matte = false;
        Assert.True(original.Matte);
    }
}
