using Quintorax.Engine;
using Quintorax.Raylib;

namespace Quintorax.Raylib.Tests;

public class HostTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "  ", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void Display_IsFoundFromX11OrWayland(string? display, string? wayland, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(expected, RaylibHost.HasDisplay(k => env.GetValueOrDefault(k)));
    }

    [Theory]
    [InlineData("/home/ann/.st", "/home/ann", "/home/ann/.st/quintorax/screenshots")]
    [InlineData(null, "/home/ann", "/home/ann/.local/state/quintorax/screenshots")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/state/quintorax/screenshots")]
    public void Screenshots_GoToTheStateFolder(string? xdgState, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = xdgState, ["HOME"] = home };
        Assert.Equal(expected, StatePaths.ScreenshotFolder(k => env.GetValueOrDefault(k)));
    }
}

/// <summary>Changes the process environment, so it runs alone.</summary>
[CollectionDefinition(nameof(EnvironmentCollection), DisableParallelization = true)]
public sealed class EnvironmentCollection;

[Collection(nameof(EnvironmentCollection))]
public class NoDisplayTests
{
    [Fact]
    public void WithoutADisplay_RunSaysSoAndFails_WithoutOpeningAWindow()
    {
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var runtime = new Runtime();
            var built = false;
            runtime.Scenes.Register("never", _ => built = true);

            var code = RaylibHost.Run(runtime, "never", new WindowOptions { Frames = 1 });

            Assert.Equal(1, code);
            Assert.True(runtime.Log.Contains("No display found"));
            Assert.False(built);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }
}
