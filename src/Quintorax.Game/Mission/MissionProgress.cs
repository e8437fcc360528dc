using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>What a won mission writes to the store: the next level unlocked and the coins paid.</summary>
public static class MissionProgress
{
    /// <summary>
    /// Unlocks the level after <paramref name="level"/> when it was the highest unlocked one; a win never leaves the
    /// stored value above <see cref="PrefKeys.MaxUnlockedLevel"/>, and winning an earlier level changes nothing.
    /// </summary>
    public static void UnlockNext(IPreferenceStore store, int level)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.GetInt(PrefKeys.UnlockedLevels) == level)
        {
            store.SetInt(PrefKeys.UnlockedLevels, level + 1);
            if (store.GetInt(PrefKeys.UnlockedLevels) > PrefKeys.MaxUnlockedLevel - 1)
            {
                store.SetInt(PrefKeys.UnlockedLevels, PrefKeys.MaxUnlockedLevel);
            }
        }
    }

    /// <summary>Adds a mission's coins to the stored ones, which stop at the largest integer.</summary>
    public static void PayCoins(IPreferenceStore store, int score)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(PrefKeys.TotalScore, StoredValueLimits.AddCoins(store.GetInt(PrefKeys.TotalScore), score));
    }
}
