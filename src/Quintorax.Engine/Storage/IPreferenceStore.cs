namespace Quintorax.Engine;

/// <summary>
/// The persistent key/value store of 32-bit integers and floats. Reads of an absent key (or of a key holding the
/// other type) give 0 or 0.0. Served from memory; persisting is the store's own business.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key);

    void SetInt(string key, int value);

    float GetFloat(string key);

    void SetFloat(string key, float value);

    bool HasKey(string key);

    /// <summary>
    /// Forgets every value (a "reset progress"), first keeping what was saved as a backup beside the store's file,
    /// named after <paramref name="stamp"/>. Returns the backup's path (null for a store without a file); throws
    /// <see cref="IOException"/> when the backup could not be made, and then nothing is forgotten.
    /// </summary>
    string? ClearWithBackup(DateTimeOffset stamp);
}

/// <summary>A store that lives only as long as the process: for tests and for runs without a data folder.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;

    public void SetInt(string key, int value)
    {
        floats.Remove(key);
        ints[key] = value;
    }

    public float GetFloat(string key) => floats.TryGetValue(key, out var v) ? v : 0f;

    public void SetFloat(string key, float value)
    {
        ints.Remove(key);
        floats[key] = value;
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key);

    public string? ClearWithBackup(DateTimeOffset stamp)
    {
        ints.Clear();
        floats.Clear();
        return null;
    }
}
