/*
 * Checks how the host deals with its environment: the one-line message when no display can be
 * opened, the screenshot folder worked out from variables, and a run that must fail before its
 * scene is built. The first two take a lookup delegate over a dictionary, so they leave the
 * process environment alone. The run reads the real variables, which is why its class sits in a
 * collection that never runs beside other tests.
 */
using Quintorax.Engine;

namespace Quintorax.Raylib.Tests;

public class HostTests
{
    [Theory]
    [InlineData(null, null, "No display found")]
    [InlineData("", "  ", "No display found")]
    [InlineData(null, "wayland-0", "only WAYLAND_DISPLAY (wayland-0) is set")]
    [InlineData(":987654", null, "No X display answers at DISPLAY=:987654")]
    [InlineData(":987654", "wayland-0", "No X display answers at DISPLAY=:987654")]
    public void A_display_that_cannot_be_opened_is_named_in_one_line(string? display, string? wayland, string expected)
    {
        // The lookup returns null for a name outside the dictionary, just as for an unset
        // variable.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var problem = DisplayProbe.Problem(k => env.GetValueOrDefault(k));
        Assert.NotNull(problem);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
        Assert.DoesNotContain("\n", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// A relative XDG_STATE_HOME counts as unset: both cases fall back to .local/state under HOME,
    /// while an absolute path is used as the base.
    /// </summary>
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
        // The variables belong to the whole process, so both are saved here and put back in the
        // finally block even when an assert throws.
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var runtime = new Runtime();
            var built = false;
            // The builder's only effect is to set the flag, so a false flag at the end shows that
            // the scene was never built.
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
