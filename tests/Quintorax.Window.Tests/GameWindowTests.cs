/*
 * Runs the game to its end and judges it from the outside, by exit code, printed text and the
 * pixels of a screenshot. The picture tests share one path: run a set number of frames, check the
 * exit code, keep a copy of the picture, load it, then count pixels of a colour in fixed
 * rectangles laid out for 1280x720. The other tests pin the exit codes: 0 for a finished run, 1
 * for a missing display, 2 for a refused command line.
 */
using Raylib_cs;
using static Quintorax.Window.Tests.ImageChecks;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>The real game in a real window on a private X display.</summary>
public sealed class GameWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    /// <summary>
    /// xUnit builds one server for the class and hands it to each test's instance, so the tests
    /// here share a display.
    /// </summary>
    private readonly XvfbServer x;
    /// <summary>
    /// Made anew for each test, because xUnit creates a class instance per test; its folder holds
    /// the test's screenshot.
    /// </summary>
    private readonly DemoRun run = new();

    public GameWindowTests(XvfbServer x)
    {
        this.x = x;
    }

    [Fact]
    public void First_scene_shows_the_city_under_the_sky_with_the_title()
    {
        var png = Path.Combine(run.Folder, "city.png");
        var (code, output) = run.RunGame(x.Display, TimeSpan.FromSeconds(90), "--scene", "CityBlock", "--frames", "30", "--screenshot", png);
        Assert.True(code == 0, $"exit {code}: {output}");
        // Copied before the pixel checks, so the picture can still be looked at when one of them
        // fails.
        KeepForReaders(png, "first-scene.png");

        var image = Rl.LoadImage(png);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);

            // Sky blue across the top corners.
            foreach (var px in new[] { 20, 1260 })
            {
                // The channels are bytes but the sums are int, so adding 40 cannot wrap: with R at
                // 120, B must be at least 161.
                var sky = Rl.GetImageColor(image, px, 10);
                Assert.True(sky.B > sky.R + 40 && sky.B > 150, $"sky at ({px},10) is {sky}");
            }

            // The lower half is the city: many distinct colours, grey facades and streets, some green parks.
            var lower = new Rectangle(0, 360, 1280, 360);
            // Count tests every second pixel both ways and counts each hit as four, so 20,000
            // means over 5,000 hits among 115,200 samples. A grey such as (120, 125, 130) passes;
            // the bounds on R drop near-black and near-white.
            Assert.True(Count(image, lower, c => Math.Abs(c.R - c.G) < 14 && Math.Abs(c.G - c.B) < 20 && c.R is > 60 and < 220) > 20_000, "no grey city below");
            Assert.True(Count(image, lower, c => c.G > c.R + 30 && c.G > c.B + 30) > 1_000, "no green parks");
            // Looks at every third pixel both ways, 427 x 240 samples, so thin detail may be
            // missed.
            Assert.True(CountColours(image) > 2_000, "the frame looks flat");

            // The title: bright cream letters with a dark outline across the top middle.
            var title = new Rectangle(360, 50, 560, 110);
            Assert.True(Count(image, title, c => c.R > 235 && c.G > 225 && c.B > 180) > 3_000, "no title letters");
            Assert.True(Count(image, title, c => c.R < 50 && c.G < 50 && c.B < 50) > 1_000, "no title outline");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_one()
    {
        var (code, output) = run.RunDll("Quintorax.dll", null, TimeSpan.FromSeconds(60), "--data-dir", Path.Combine(run.Folder, "data"), "--frames", "5");
        Assert.Equal(1, code);
        Assert.Contains("No display found", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--level", "15")]
    [InlineData("--seed", "many")]
    [InlineData("--frames", "many")]
    [InlineData("--level", "x")]
    [InlineData("--unknown")]
    [InlineData("--scene", "Nowhere", "--headless", "--frames", "1")]
    [InlineData("--screenshot", "x.png")]
    public void A_bad_command_line_gets_a_message_and_exit_code_two(params string[] args)
    {
        // No display is given here either, yet 2 is expected and not 1: the arguments must be
        // refused before the missing display ends the run.
        var (code, output) = run.RunDll("Quintorax.dll", null, TimeSpan.FromSeconds(60), args);
        Assert.True(code == 2, $"exit {code}: {output}");
        Assert.False(string.IsNullOrWhiteSpace(output));
    }

    [Fact]
    public void A_bad_command_line_on_a_desktop_closes_the_window_it_opened_ahead_and_exits_with_two()
    {
        var (code, output) = run.RunGame(x.Display, TimeSpan.FromSeconds(60), "--frames", "many");
        Assert.True(code == 2, $"exit {code}: {output}");
        Assert.Contains("--frames", output, StringComparison.Ordinal);
        // A crash trace could also mention the option, so finding its name in the output is not
        // enough.
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_run_of_six_hundred_frames_exits_cleanly()
    {
        // The null! only quiets the nullable check; RunGame still receives null, as a headless run
        // needs no display.
        var (code, output) = run.RunGame(null!, TimeSpan.FromSeconds(90), "--headless", "--frames", "600");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("Ran 600 frames headless", output, StringComparison.Ordinal);
    }

    public void Dispose() => run.Dispose();
}

/// <summary>The engine components' yard in a real window.</summary>
public sealed class ComponentsWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer x;
    private readonly DemoRun run = new();

    public ComponentsWindowTests(XvfbServer x)
    {
        this.x = x;
    }

    [Fact]
    public void Components_yard_shows_crates_effects_hud_and_minimap()
    {
        var png = Path.Combine(run.Folder, "components.png");
        // Seed and fixed step keep the scene repeatable, which the fixed rectangles below rely on;
        // 200 frames at 1/60 s give the crates about 3.3 seconds to fall and settle.
        var (code, output) = run.RunGame(x.Display, TimeSpan.FromSeconds(90), "--scene", "Components", "--seed", "7", "--fixed-step", "--frames", "200", "--screenshot", png);
        Assert.True(code == 0, $"exit {code}: {output}");
        KeepForReaders(png, "components.png");

        var image = Rl.LoadImage(png);
        try
        {
            // Crates that fell and came to rest on the yard (warm orange-brown).
            Assert.True(CountEvery(image, new Rectangle(300, 250, 350, 200), c => c.R > 150 && c.G is > 90 and < 170 && c.B < 110) > 400, "no crates");

            // The paved yard fills the lower half.
            Assert.True(CountEvery(image, new Rectangle(0, 450, 1000, 150), c => c.R > 150 && Math.Abs(c.R - c.G) < 20 && Math.Abs(c.G - c.B) < 25) > 50_000, "no yard");

            // The banner's amber letters, the fire button and the minimap's rim.
            Assert.True(CountEvery(image, new Rectangle(330, 15, 620, 75), c => c.R > 220 && c.G is > 150 and < 210 && c.B < 90) > 800, "no banner text");
            Assert.True(CountEvery(image, new Rectangle(25, 610, 170, 80), c => c.R > 230 && c.G is > 110 and < 160 && c.B < 60) > 3000, "no fire button");
            // The rim is thin, so each pixel is tested: 200 is a true count out of 52,900, not a
            // scaled estimate.
            Assert.True(CountEvery(image, new Rectangle(1035, 475, 230, 230), c => c.R > 200 && c.G > 200 && c.B > 200) > 200, "no minimap rim");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Dispose() => run.Dispose();
}
