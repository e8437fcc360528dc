using System.Runtime.InteropServices;

namespace Quintorax.Engine;

/// <summary>
/// The values of a preference store. A key holds one integer or one float, never both: writing one type removes
/// the other, and reading the type a key does not hold gives that type's zero, as an absent key does.
/// </summary>
internal sealed class PreferenceValues
{
    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public int GetInt(string key) => Ints.TryGetValue(key, out var value) ? value : 0;

    public float GetFloat(string key) => Floats.TryGetValue(key, out var value) ? value : 0f;

    public bool HasKey(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key);

    /// <summary>Stores an integer; false when the key already held exactly this integer (nothing changed).</summary>
    public bool SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(Ints, key, out var existed);
        if (existed && slot == value)
        {
            return false;
        }

        slot = value;
        Floats.Remove(key);
        return true;
    }

    /// <summary>Stores a float; false when the key already held this float bit for bit (nothing changed).</summary>
    public bool SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(Floats, key, out var existed);

        // Compared bit for bit: NaN equals itself here, and 0.0 differs from -0.0.
        if (existed && BitConverter.SingleToInt32Bits(slot) == BitConverter.SingleToInt32Bits(value))
        {
            return false;
        }

        slot = value;
        Ints.Remove(key);
        return true;
    }

    /// <summary>The first key found in both groups, which no store of ours ever writes; null when there is none.</summary>
    public static string? KeyOfBothTypes(IReadOnlyDictionary<string, int>? ints, IReadOnlyDictionary<string, float>? floats)
    {
        if (ints is null || floats is null)
        {
            return null;
        }

        foreach (var key in ints.Keys)
        {
            if (floats.ContainsKey(key))
            {
                return key;
            }
        }

        return null;
    }
}
