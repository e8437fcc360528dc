namespace Quintorax.Engine;

/// <summary>
/// Where the game keeps its files on a desktop, following the XDG base directory rules: progress under the data
/// folder, settings under the config folder, logs under the state folder. Nothing is kept beside the executable.
/// </summary>
public static class DataPaths
{
    /// <summary>The folder name used under each XDG base folder.</summary>
    public const string AppFolderName = "quintorax";

    /// <summary>The command-line switch that puts the data folder somewhere else (tests, portable runs).</summary>
    public const string DataDirSwitch = "--data-dir";

    /// <summary>
    /// The progress folder: the <c>--data-dir</c> value when the arguments carry one, else
    /// <c>$XDG_DATA_HOME/quintorax</c>, else <c>~/.local/share/quintorax</c>.
    /// </summary>
    public static string DataFolder(IReadOnlyList<string> args) =>
        DataFolder(args, Environment.GetEnvironmentVariable, HomeFolder());

    /// <summary>Settings (window size, key bindings, fullscreen): <c>$XDG_CONFIG_HOME/quintorax</c>, else <c>~/.config/quintorax</c>.</summary>
    public static string ConfigFolder() => ConfigFolder(Environment.GetEnvironmentVariable, HomeFolder());

    /// <summary>Logs and other state: <c>$XDG_STATE_HOME/quintorax</c>, else <c>~/.local/state/quintorax</c>.</summary>
    public static string StateFolder() => StateFolder(Environment.GetEnvironmentVariable, HomeFolder());

    /// <summary>
    /// The value of <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> as a full path; the last one wins. A switch
    /// without a value is ignored.
    /// </summary>
    public static bool TryGetDataDirOverride(IReadOnlyList<string> args, out string folder)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == DataDirSwitch)
            {
                if (i + 1 < args.Count && !string.IsNullOrWhiteSpace(args[i + 1]))
                {
                    found = args[i + 1];
                    i++;
                }
            }
            else if (arg.StartsWith(DataDirSwitch + "=", StringComparison.Ordinal))
            {
                var value = arg[(DataDirSwitch.Length + 1)..];
                if (!string.IsNullOrWhiteSpace(value))
                {
                    found = value;
                }
            }
        }

        folder = found is null ? string.Empty : Path.GetFullPath(found);
        return found is not null;
    }

    internal static string DataFolder(IReadOnlyList<string> args, Func<string, string?> getEnv, string home) =>
        TryGetDataDirOverride(args, out var folder)
            ? folder
            : FromBase(getEnv("XDG_DATA_HOME"), home, ".local", "share");

    internal static string ConfigFolder(Func<string, string?> getEnv, string home) =>
        FromBase(getEnv("XDG_CONFIG_HOME"), home, ".config");

    internal static string StateFolder(Func<string, string?> getEnv, string home) =>
        FromBase(getEnv("XDG_STATE_HOME"), home, ".local", "state");

    // The XDG rules: a variable that is unset, empty or not an absolute path counts as unset.
    private static string FromBase(string? xdgValue, string home, params string[] fallbackUnderHome)
    {
        if (!string.IsNullOrEmpty(xdgValue) && Path.IsPathFullyQualified(xdgValue))
        {
            return Path.Combine(xdgValue, AppFolderName);
        }

        return Path.Combine([home, .. fallbackUnderHome, AppFolderName]);
    }

    private static string HomeFolder()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        // A process without a home (some service accounts) still gets a usable, if temporary, place.
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
