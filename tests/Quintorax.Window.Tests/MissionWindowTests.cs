using Raylib_cs;
using static Quintorax.Window.Tests.ImageChecks;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>The mission's objective panel, success dialog and failure dialog in a real window on a private X display.</summary>
public sealed class MissionWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer x;
    private readonly DemoRun run = new();

    public MissionWindowTests(XvfbServer x)
    {
        this.x = x;
    }

    [Fact]
    public void The_objective_panel_shows_the_typed_targets_over_the_city_with_the_hud()
    {
        var png = Path.Combine(run.Folder, "objective.png");
        var (code, output) = run.RunGame(x.Display, TimeSpan.FromSeconds(150), "--scene", "GamePlay", "--level", "3", "--frames", "200", "--screenshot", png);
        Assert.True(code == 0, $"exit {code}: {output}");
        KeepForReaders(png, "mission-objective.png");

        var image = Rl.LoadImage(png);
        try
        {
            Assert.Equal(1280, image.Width);

            // The panel: dark blue-grey in the middle with the orange title and the orange OK button below it.
            Assert.True(Count(image, new Rectangle(340, 160, 600, 420), c => c.R < 40 && c.G < 50 && c.B > c.R && c.B < 80) > 60_000, "no dark panel in the middle");
            Assert.True(Count(image, new Rectangle(420, 165, 440, 60), IsAccent) > 2_000, "no orange title");
            Assert.True(Count(image, new Rectangle(530, 480, 220, 70), IsButtonOrange) > 6_000, "no OK button");

            // The typed lines: white letters on the left half of the panel.
            Assert.True(Count(image, new Rectangle(420, 280, 300, 150), c => c.R > 230 && c.G > 230 && c.B > 220) > 1_500, "no objective text");

            // The HUD: the green health bar at the top left, the clock's light digits at the top middle.
            Assert.True(Count(image, new Rectangle(90, 36, 290, 28), c => c.G > c.R + 40 && c.G > c.B + 20) > 3_000, "no health bar");
            Assert.True(Count(image, new Rectangle(560, 26, 160, 48), c => c.R > 90 && c.G > 90 && c.B > 90) > 600, "no clock digits");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    [Fact]
    public void The_success_dialog_shows_the_coins_and_the_ways_on()
    {
        var png = Path.Combine(run.Folder, "success.png");
        var (code, output) = run.RunDll("Quintorax.MissionProbe.dll", x.Display, TimeSpan.FromSeconds(200), "2", "600", png);
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("success dialog open: True", output, StringComparison.Ordinal);
        KeepForReaders(png, "mission-success.png");

        var image = Rl.LoadImage(png);
        try
        {
            // Green title, gold coins figure, and the three buttons: orange, blue, grey.
            Assert.True(Count(image, new Rectangle(420, 125, 440, 60), c => c.G > 170 && c.G > c.R + 60 && c.G > c.B + 30) > 2_000, "no green title");
            Assert.True(Count(image, new Rectangle(480, 250, 320, 80), c => c.R > 220 && c.G > 170 && c.B < 120) > 3_000, "no gold coins figure");
            Assert.True(Count(image, new Rectangle(500, 350, 280, 50), IsButtonOrange) > 6_000, "no NEXT button");
            Assert.True(Count(image, new Rectangle(500, 430, 280, 50), c => c.B > 180 && c.B > c.R + 100) > 6_000, "no GARAGE button");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    [Fact]
    public void The_failure_dialog_says_why_shows_its_keys_and_L_opens_the_levels()
    {
        // Level 1 with two seconds on the clock after OK: the time runs out and the failure dialog follows. L,
        // tapped as the window delivers a quick tap, then leaves for the mission selection.
        var levels = Path.Combine(run.Folder, "failed.png");
        var png = Path.Combine(run.Folder, "failed-before-key.png");
        var (code, output) = run.RunDll("Quintorax.MissionProbe.dll", x.Display, TimeSpan.FromSeconds(200), "0", "760", levels, "timeout", "L@540");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("failure dialog open: True; why: 'TIME IS UP'; scene Menu", output, StringComparison.Ordinal);
        KeepForReaders(png, "mission-failed.png");
        KeepForReaders(levels, "mission-failed-levels.png");

        var image = Rl.LoadImage(png);
        try
        {
            // The red title, the reason in white under it, RESTART and the three other ways on, each with its key
            // on a darker cap of its button's colour: Enter, L, G, M.
            Assert.True(Count(image, new Rectangle(460, 130, 360, 56), c => c.R > 200 && c.G < 110 && c.B < 110) > 2_500, "no red MISSION FAILED");
            Assert.True(Count(image, new Rectangle(540, 192, 200, 36), c => c.R > 230 && c.G > 230 && c.B > 220) > 600, "no reason under the title");
            Assert.True(Count(image, new Rectangle(500, 255, 280, 50), IsButtonOrange) > 6_000, "no RESTART button");
            foreach (var (cap, darkest) in new (Rectangle, int)[] { (new(744, 286, 52, 22), 260), (new(774, 366, 22, 22), 260), (new(774, 446, 22, 22), 260), (new(772, 526, 24, 22), 160) })
            {
                Assert.True(CountEvery(image, cap, c => c.R + c.G + c.B < darkest) > 200, $"no key cap at {cap.X},{cap.Y}");
                Assert.True(CountEvery(image, cap, c => c.R > 200 && c.G > 200 && c.B > 200) > 12, $"no key on the cap at {cap.X},{cap.Y}");
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }

        var menu = Rl.LoadImage(levels);
        try
        {
            Assert.True(Count(menu, new Rectangle(115, 245, 180, 250), c => c.B > 160 && c.R < 80 && c.G is > 70 and < 120) > 20_000, "L did not open the mission selection");
        }
        finally
        {
            Rl.UnloadImage(menu);
        }
    }

    public void Dispose() => run.Dispose();

    private static bool IsAccent(Color c) => c.R > 220 && c.G is > 150 and < 210 && c.B < 80;

    private static bool IsButtonOrange(Color c) => c.R > 230 && c.G is > 110 and < 170 && c.B < 70;
}
