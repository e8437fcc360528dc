using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The sensible range of each stored value the game reads, and the mending of a store whose values lie outside
/// them (edited by hand, written by a broken build): "UnlockedLevels" 0 to 14 (below 0 every mission would stay
/// locked for good), "TotalScore" 0 or more, the two volumes 0 to 1. Values inside their range, and every other key,
/// are left exactly as they are. Coins are added with <see cref="AddCoins"/>, which stops at the largest integer
/// instead of wrapping to a negative balance.
/// </summary>
public static class StoredValueLimits
{
    /// <summary>Brings every stored value the game reads into its range; logs one line naming what was changed.</summary>
    /// <returns>How many values were changed.</returns>
    public static int Mend(IPreferenceStore store, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        var mended = new List<string>();
        MendInt(store, PrefKeys.UnlockedLevels, 0, PrefKeys.MaxUnlockedLevel, mended);
        MendInt(store, PrefKeys.TotalScore, 0, int.MaxValue, mended);
        MendVolume(store, PrefKeys.Volume, mended);
        MendVolume(store, PrefKeys.Music, mended);
        if (mended.Count > 0)
        {
            log.Warning($"Saved progress held values out of range; set to the nearest allowed: {string.Join(", ", mended)}.");
        }

        return mended.Count;
    }

    /// <summary>Coins after a payment: never below 0, never past <see cref="int.MaxValue"/>.</summary>
    public static int AddCoins(int coins, int amount) => (int)Math.Clamp((long)coins + amount, 0, int.MaxValue);

    private static void MendInt(IPreferenceStore store, string key, int min, int max, List<string> mended)
    {
        // Only a stored integer is judged: an absent key reads 0, which every reader takes as a valid start.
        if (!store.HasKey(key))
        {
            return;
        }

        var value = store.GetInt(key);
        var clamped = Math.Clamp(value, min, max);
        if (clamped != value)
        {
            store.SetInt(key, clamped);
            mended.Add(FormattableString.Invariant($"{key} {value} -> {clamped}"));
        }
    }

    private static void MendVolume(IPreferenceStore store, string key, List<string> mended)
    {
        if (!store.HasKey(key))
        {
            return;
        }

        var value = store.GetFloat(key);

        // Not a number: the first-run value, full volume.
        var clamped = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
        if (BitConverter.SingleToInt32Bits(clamped) != BitConverter.SingleToInt32Bits(value))
        {
            store.SetFloat(key, clamped);
            mended.Add(FormattableString.Invariant($"{key} {value} -> {clamped}"));
        }
    }
}
