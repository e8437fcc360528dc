using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using static Quintorax.Window.Tests.ImageChecks;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>
/// Each form sent straight at the city's edge in the real game, in a real window, with the keys held down as a
/// player holds them (xdotool presses them on the test's own display): it ends facing the wall round the city.
/// </summary>
public sealed class EdgeWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    // Level 1 starts on the street that runs east to the ring, no opponent near it.
    private const string Level = "1";

    private readonly XvfbServer x;
    private readonly DemoRun run = new();

    public EdgeWindowTests(XvfbServer x)
    {
        this.x = x;
    }

    /// <summary>
    /// The form, the key that changes to it (none for the robot), the frame the run ends at (sprinting, the form has
    /// then had time to reach the wall and press on), and the frames of the screenshots on the way.
    /// </summary>
    [Theory]
    [InlineData("robot", null, 1500)]
    [InlineData("cat", "Digit2", 1100)]
    [InlineData("car", "Digit3", 1000)]
    public async Task Each_form_going_straight_out_of_the_city_ends_at_the_wall(string form, string? change, int frames)
    {
        Assert.True(File.Exists("/usr/bin/xdotool") || Which("xdotool"), "xdotool is needed to hold keys down (scripts/setup-machine installs it)");
        var ready = 420;
        var halfWay = ready + ((frames - ready) / 2);
        var prefix = Path.Combine(run.Folder, form);
        var final = Path.Combine(run.Folder, form + "-end.png");
        var keys = change is null ? "Enter@200" : $"Enter@200,{change}@230";
        var game = Task.Run(() => run.RunGame(
            x.Display,
            TimeSpan.FromSeconds(240),
            "--scene", "GamePlay", "--level", Level, "--fixed-step", "--keys", keys,
            "--screenshots", string.Create(CultureInfo.InvariantCulture, $"{prefix}@{ready},{halfWay}"),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", final));

        // Once the form is playable: sprint forward with the pointer over the window, as a player would.
        var readyShot = string.Create(CultureInfo.InvariantCulture, $"{prefix}-{ready}.png");
        Assert.True(WaitFor(() => File.Exists(readyShot) || game.IsCompleted, TimeSpan.FromSeconds(150)), "the game never got to the form");
        Assert.False(game.IsCompleted, $"the game ended early: {(game.IsCompleted ? (await game).Output : string.Empty)}");
        try
        {
            Xdotool("mousemove", "640", "300");
            Xdotool("keydown", "shift");
            Xdotool("keydown", "w");
            var ended = await Task.WhenAny(game, Task.Delay(TimeSpan.FromSeconds(200)));
            Assert.True(ended == game, "the game did not end");
        }
        finally
        {
            Xdotool("keyup", "w");
            Xdotool("keyup", "shift");
        }

        var (code, output) = await game;
        Assert.True(code == 0, $"exit {code}: {output}");
        KeepForReaders(readyShot, $"edge-{form}-start.png");
        var halfShot = string.Create(CultureInfo.InvariantCulture, $"{prefix}-{halfWay}.png");
        KeepForReaders(halfShot, $"edge-{form}-half-way.png");
        KeepForReaders(final, $"edge-{form}-end.png");

        // At the start the street runs on between the buildings to the sky; at the end the wall's grey-green
        // panels fill the view ahead, more than half of it, with the form in front of them in its red skin.
        var view = new Rectangle(160, 40, 960, 300);
        var atStart = CountIn(readyShot, view, IsWallPanel);
        var atEnd = CountIn(final, view, IsWallPanel);
        var red = CountIn(final, new Rectangle(400, 220, 480, 400), c => c.R > 40 && c.R > c.G * 2.5f && c.R > c.B * 2.5f);
        Assert.True(atEnd > view.Width * view.Height / 2, $"the wall fills only {atEnd} pixels ahead of the {form} at the end");
        Assert.True(atStart < atEnd / 3, $"the wall already fills the view at the start ({atStart} against {atEnd})");
        Assert.True(red > 1_000, $"only {red} pixels of the {form}'s red skin");
    }

    public void Dispose() => run.Dispose();

    // The panels' muted grey-green, lit or in shade: green a little above red and just above blue, none bright
    // (grass and leaves have far less blue).
    private static bool IsWallPanel(Color c) => c.G > c.R + 5 && c.G < c.R + 25 && Math.Abs(c.G - c.B) <= 14 && c.G < 190 && c.R > 25;

    private static int CountIn(string png, Rectangle area, Func<Color, bool> match)
    {
        var image = Rl.LoadImage(png);
        try
        {
            return CountEvery(image, area, match);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private static bool WaitFor(Func<bool> done, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > timeout)
            {
                return false;
            }

            Thread.Sleep(100);
        }

        return true;
    }

    private void Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(info)!;
        p.WaitForExit(5000);
    }

    private static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
}
