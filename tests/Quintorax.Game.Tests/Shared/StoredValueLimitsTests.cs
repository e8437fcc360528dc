/*
 * Tests the repair of stored numbers that lie outside the range the game can use, and coin
 * addition that stops at its limits instead of wrapping. Mend works on the store in place, returns
 * how many values it changed and logs one line for the whole run, not one per value. The table
 * feeds one key at a time; a separate test spoils several keys together to tell the count from the
 * number of lines.
 */
using Quintorax.Engine;

namespace Quintorax.Game.Tests.Shared;

public sealed class StoredValueLimitsTests
{
    // Key, stored value, value after mending (null: the key stays absent).
    public static TheoryData<string, object?, object?> StoredValues => new()
    {
        { PrefKeys.UnlockedLevels, -1, 0 },
        { PrefKeys.UnlockedLevels, int.MinValue, 0 },
        { PrefKeys.UnlockedLevels, 0, 0 },
        { PrefKeys.UnlockedLevels, 14, 14 },
        { PrefKeys.UnlockedLevels, 15, 14 },
        { PrefKeys.UnlockedLevels, int.MaxValue, 14 },
        { PrefKeys.TotalScore, -500, 0 },
        { PrefKeys.TotalScore, int.MinValue, 0 },
        { PrefKeys.TotalScore, int.MaxValue, int.MaxValue },
        { PrefKeys.TotalScore, 1750, 1750 },
        { PrefKeys.Volume, -0.2f, 0f },
        { PrefKeys.Volume, 1.4f, 1f },
        { PrefKeys.Volume, float.PositiveInfinity, 1f },
        { PrefKeys.Volume, float.NaN, 1f },
        { PrefKeys.Volume, 0.6f, 0.6f },
        { PrefKeys.Music, float.NegativeInfinity, 0f },
        { PrefKeys.Music, 0f, 0f },
        { PrefKeys.UnlockedLevels, null, null },
        { PrefKeys.Volume, null, null },

        // Keys whose range the game does not fix are left as stored.
        { PrefKeys.SelectedCharacter, -3, -3 },
        { PrefKeys.FirstTime, 7, 7 },
    };

    /// <summary>
    /// Infinities go to the nearer end of the range, but NaN has no nearer end and must become 1.
    /// An absent key must stay absent and not be written with a default.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredValues))]
    public void Stored_values_are_brought_into_their_range_and_nothing_else_changes(string key, object? stored, object? expected)
    {
        var store = new MemoryPreferenceStore();
        Set(store, key, stored);
        var lines = new List<string>();
        var log = new DebugLog();
        log.AddSink((_, line) => lines.Add(line));

        var mended = StoredValueLimits.Mend(store, log);

        // The boxed type of the expected value picks the getter. A null matches neither case and
        // is covered by the HasKey check below.
        switch (expected)
        {
            case float f:
                Assert.Equal(f, store.GetFloat(key));
                break;
            case int i:
                Assert.Equal(i, store.GetInt(key));
                break;
        }

        Assert.Equal(expected is not null, store.HasKey(key));
        // Equals compares the boxed values, so a stored 15 mended to 14 counts as a change while a
        // stored 14 does not. An absent key is never a change.
        var changed = stored is not null && !Equals(stored, expected);
        Assert.Equal(changed ? 1 : 0, mended);
        Assert.Equal(changed ? 1 : 0, lines.Count);
        if (changed)
        {
            Assert.Contains(key, lines[0], StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_store_with_every_value_out_of_range_is_mended_with_one_log_line()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.UnlockedLevels, -4);
        store.SetInt(PrefKeys.TotalScore, -1);
        store.SetFloat(PrefKeys.Volume, 3f);
        store.SetFloat(PrefKeys.Music, -1f);
        var lines = new List<string>();
        var log = new DebugLog();
        log.AddSink((_, line) => lines.Add(line));

        Assert.Equal(4, StoredValueLimits.Mend(store, log));
        Assert.Single(lines);
        // Mending twice must change nothing more, so the second run returns 0 and leaves the log
        // at one line.
        Assert.Equal(0, StoredValueLimits.Mend(store, log));
        Assert.Single(lines);
    }

    /// <summary>
    /// The sum is held between 0 and int.MaxValue: 1000 - 15000 would be -14000 and gives 0, while
    /// int.MaxValue - 100 + 1750 would wrap to a negative number and gives int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(0, 1750, 1750)]
    [InlineData(int.MaxValue - 100, 1750, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(1000, -15000, 0)]
    [InlineData(30000, -15000, 15000)]
    public void Coins_add_up_without_wrapping(int coins, int amount, int expected) =>
        Assert.Equal(expected, StoredValueLimits.AddCoins(coins, amount));

    private static void Set(MemoryPreferenceStore store, string key, object? value)
    {
        // The boxed type picks the setter, so a table row needs 0f and not 0 for a float key. A
        // null stores nothing, which is how the rows for absent keys work.
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case float f:
                store.SetFloat(key, f);
                break;
        }
    }
}
