/*
 * Works out folder paths from environment variables, read through a lookup the caller may supply
 * in place of the process's own; it only builds strings and creates no folder.
 */
namespace Quintorax.Raylib;

/// <summary>Where the desktop build keeps its own files.</summary>
public static class StatePaths
{
    /// <summary>$XDG_STATE_HOME/quintorax (else ~/.local/state/quintorax).</summary>
    public static string StateFolder(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var state = environment("XDG_STATE_HOME");
        // A relative value such as "state" is passed over like a blank one, since it would move
        // with the current directory.
        if (string.IsNullOrWhiteSpace(state) || !Path.IsPathRooted(state))
        {
            var home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home))
            {
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            }

            state = Path.Combine(home, ".local", "state");
        }

        return Path.Combine(state, "quintorax");
    }

    public static string ScreenshotFolder(Func<string, string?>? environment = null) => Path.Combine(StateFolder(environment), "screenshots");
}
