using Quintorax.Engine;

namespace Quintorax.Game.Tests.Shared;

public class PrefKeysTests
{
    [Theory]
    [InlineData(0, "Unlocked0")]
    [InlineData(2, "Unlocked2")]
    [InlineData(12, "Unlocked12")]
    public void Ownership_keys_are_the_prefix_and_the_plain_decimal_index(int vehicle, string key) =>
        Assert.Equal(key, PrefKeys.Unlocked(vehicle));

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "jetPrice_01")]
    [InlineData(2, "jetPrice_02")]
    [InlineData(3, "jetPrice_03")]
    [InlineData(4, null)]
    public void Only_vehicles_one_to_three_take_their_price_from_the_store(int vehicle, string? key) =>
        Assert.Equal(key, PrefKeys.JetPrice(vehicle));

    [Fact]
    public void An_absent_key_reads_zero()
    {
        var store = new MemoryPreferenceStore();
        Assert.Equal(0, store.GetInt(PrefKeys.TotalScore));
        Assert.Equal(0f, store.GetFloat(PrefKeys.Volume));
    }

    // Every class of names the game compares as exact strings; its constants are read by reflection, so a name
    // added later is checked too.
    public static TheoryData<Type> LabelClasses =>
    [
        typeof(PrefKeys), typeof(Tags), typeof(SceneNames), typeof(AnimFlags), typeof(MaterialProps), typeof(ObjectNames),
    ];

    [Theory]
    [MemberData(nameof(LabelClasses))]
    public void Every_label_of_a_class_is_set_and_unique(Type labels)
    {
        var values = Constants.StringsOf(labels);
        Assert.NotEmpty(values);
        Assert.All(values, v => Assert.False(string.IsNullOrWhiteSpace(v), $"{labels.Name} has an empty label"));
        var repeated = values.GroupBy(v => v, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(repeated);
    }
}
