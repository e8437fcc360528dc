using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// "Reset progress" of the settings panel: the progress file is kept as a dated backup beside it, the store is
/// emptied and the first-run values are written again, so the next menu visit is a new player's. The sound, music
/// and sensitivity are settings rather than progress, so they stay as they were.
/// </summary>
public static class ProgressReset
{
    /// <summary>Resets the runtime's store; the answer is the line the panel shows.</summary>
    /// <param name="firstTime">The first-run initialisation (the main menu's <see cref="Main_Menu.FirstTime"/>).</param>
    public static (bool Done, string Message) Run(Runtime runtime, Action firstTime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(firstTime);
        var store = runtime.Store;
        var volume = store.GetFloat(PrefKeys.Volume);
        var music = store.GetFloat(PrefKeys.Music);
        var sensitivity = LookSensitivity.Read(store);
        string? backup;
        try
        {
            backup = store.ClearWithBackup(runtime.Platform.LocalNow);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"Progress was not reset: {ex.Message}");
            return (false, "Progress could not be backed up, so nothing was reset");
        }

        firstTime();
        store.SetFloat(PrefKeys.Volume, volume);
        store.SetFloat(PrefKeys.Music, music);
        store.SetFloat(PrefKeys.Sensitivity, sensitivity);
        General.CurrentLevel = 0;
        return (true, backup is null ? "Progress reset" : "Progress reset; backup: " + Path.GetFileName(backup));
    }
}
