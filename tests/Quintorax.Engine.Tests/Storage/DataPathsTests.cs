/*
 * Pins down how the data, config and state folders are chosen. The tables of cases pass in a
 * lookup function for the environment and a fixed home folder, so their results do not depend on
 * the machine. One test uses the real environment and checks only the shape of the paths.
 */
namespace Quintorax.Engine.Tests.Storage;

public sealed class DataPathsTests
{
    private const string Home = "/home/player";

    /// <summary>
    /// The columns are XDG_DATA_HOME, the command line and the expected folder. An empty or
    /// relative variable counts as unset, a switch without a value is passed over and the last of
    /// several wins. A folder from the switch is used as given, with no quintorax added.
    /// </summary>
    public static TheoryData<string?, string[], string> DataFolderCases => new()
    {
        { null, [], "/home/player/.local/share/quintorax" },
        { "", [], "/home/player/.local/share/quintorax" },
        { "relative/data", [], "/home/player/.local/share/quintorax" },
        { "/srv/xdg-data", [], "/srv/xdg-data/quintorax" },
        { "/srv/xdg-data", ["--data-dir", "/tmp/run1"], "/tmp/run1" },
        { null, ["--fullscreen", "--data-dir=/tmp/run2"], "/tmp/run2" },
        { null, ["--data-dir", "/tmp/a", "--data-dir", "/tmp/b"], "/tmp/b" },
        { "/srv/xdg-data", ["--data-dir"], "/srv/xdg-data/quintorax" },
        { "/srv/xdg-data", ["--data-dir="], "/srv/xdg-data/quintorax" },
    };

    [Theory]
    [MemberData(nameof(DataFolderCases))]
    public void DataFolder_PrefersTheSwitch_ThenXdg_ThenHome(string? xdgDataHome, string[] args, string expected)
    {
        var folder = DataPaths.DataFolder(args, Env(("XDG_DATA_HOME", xdgDataHome)), Home);
        Assert.Equal(expected, folder);
    }

    [Fact]
    public void DataDirSwitch_WithARelativePath_GivesAFullPath()
    {
        Assert.True(DataPaths.TryGetDataDirOverride(["--data-dir", "saves"], out var folder));
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), folder);
        // A longer switch that merely begins the same way must not match.
        Assert.False(DataPaths.TryGetDataDirOverride(["--data-directory", "/x"], out _));
    }

    [Theory]
    [InlineData(null, null, "/home/player/.config/quintorax", "/home/player/.local/state/quintorax")]
    [InlineData("/etc/xdg-config", "/var/xdg-state", "/etc/xdg-config/quintorax", "/var/xdg-state/quintorax")]
    [InlineData("config", "", "/home/player/.config/quintorax", "/home/player/.local/state/quintorax")]
    public void ConfigAndStateFolders_FollowXdg(string? configHome, string? stateHome, string expectedConfig, string expectedState)
    {
        var env = Env(("XDG_CONFIG_HOME", configHome), ("XDG_STATE_HOME", stateHome));
        Assert.Equal(expectedConfig, DataPaths.ConfigFolder(env, Home));
        Assert.Equal(expectedState, DataPaths.StateFolder(env, Home));
    }

    [Fact]
    public void RealEnvironment_GivesAbsoluteFoldersNamedForTheGame()
    {
        // No command line is given, since a folder from the switch need not end in the game's
        // name.
        foreach (var folder in new[] { DataPaths.DataFolder([]), DataPaths.ConfigFolder(), DataPaths.StateFolder() })
        {
            Assert.True(Path.IsPathFullyQualified(folder), folder);
            Assert.Equal(DataPaths.AppFolderName, Path.GetFileName(folder));
        }
    }

    private static Func<string, string?> Env(params (string Name, string? Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;
}
