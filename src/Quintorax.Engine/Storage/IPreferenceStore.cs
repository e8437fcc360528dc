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
    /// <see cref="IOException"/> when the backup could not be made, and then nothing is forgotten. A store that cannot
    /// forget its values says so the same way.
    /// </summary>
    string? ClearWithBackup(DateTimeOffset stamp) => throw new IOException("This store cannot be reset.");

    /// <summary>
    /// Puts every change made so far on lasting storage before it returns. The game calls it where losing a change
    /// would cost the player (a won mission, a purchase); everything else is saved by the store on its own.
    /// </summary>
    /// <returns>False when the changes could not be saved (the store says why in the log).</returns>
    bool Flush() => true;
}

/// <summary>A store that lives only as long as the process: for tests and for runs without a data folder.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceValues values = new();

    public int GetInt(string key) => values.GetInt(key);

    public void SetInt(string key, int value) => values.SetInt(key, value);

    public float GetFloat(string key) => values.GetFloat(key);

    public void SetFloat(string key, float value) => values.SetFloat(key, value);

    public bool HasKey(string key) => values.HasKey(key);

    public string? ClearWithBackup(DateTimeOffset stamp)
    {
        values.Ints.Clear();
        values.Floats.Clear();
        return null;
    }
}
