/*
 * Pins the strings under which values are stored and the labels that objects and animations are
 * matched by. A changed ownership or price key would no longer find what was saved under the old
 * one, so the exact text is tested.
 */
using Quintorax.Engine;

namespace Quintorax.Game.Tests;

public class PrefKeysTests
{
    [Theory]
    [InlineData(0, "Unlocked0")]
    [InlineData(2, "Unlocked2")]
    [InlineData(12, "Unlocked12")]
    public void Ownership_keys_are_the_prefix_and_the_plain_decimal_index(int vehicle, string key) =>
        Assert.Equal(key, PrefKeys.Unlocked(vehicle));

    /// <summary>
    /// Vehicles 0 and 4 lie just outside the priced range and must give null, not a key.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "jetPrice_01")]
    [InlineData(2, "jetPrice_02")]
    [InlineData(3, "jetPrice_03")]
    [InlineData(4, null)]
    public void Only_vehicles_one_to_three_take_their_price_from_the_store(int vehicle, string? key) =>
        Assert.Equal(key, PrefKeys.JetPrice(vehicle));

    [Fact]
    public void An_absent_key_reads_zero_and_every_label_is_unique()
    {
        var store = new MemoryPreferenceStore();
        Assert.Equal(0, store.GetInt(PrefKeys.TotalScore));
        Assert.Equal(0f, store.GetFloat(PrefKeys.Volume));

        // Distinct drops repeats, so two equal labels make the counts differ. The lists are
        // written by hand: a new label is checked only once it is added here.
        string[] tags = [Tags.PlayerTag, Tags.PlayerBullet, Tags.PlayerMissile, Tags.FireBall, Tags.GroundPower, Tags.EnemyBullet, Tags.EnemyMissile, Tags.EnemyRobot, Tags.EnemyCat, Tags.Health, Tags.Time];
        Assert.Equal(tags.Length, tags.Distinct(StringComparer.Ordinal).Count());
        string[] flags = [AnimFlags.Idle, AnimFlags.Run, AnimFlags.GroundPower, AnimFlags.MagicAttack, AnimFlags.RobotToCat, AnimFlags.RobotToCar, AnimFlags.CatToRobot, AnimFlags.CarToRobot];
        Assert.Equal(flags.Length, flags.Distinct(StringComparer.Ordinal).Count());
    }
}
