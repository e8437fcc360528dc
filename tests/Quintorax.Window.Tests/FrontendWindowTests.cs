/*
 * Runs the game once for each named screen, has it save a picture at the end of the run, and
 * judges that picture by counting pixels of a given colour in fixed rectangles. Screens supplies a
 * name and the options; Each_screen_shows_its_own_controls runs them through DemoRun, checks the
 * exit code and output, then picks its checks by the same name. xUnit makes a new instance for
 * each row, so each run starts in a folder of its own, while the X server is shared through the
 * class fixture.
 */
using Raylib_cs;
using static Quintorax.Window.Tests.ImageChecks;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>
/// Each front-end screen in the real window on a fresh data folder. Panels are opened with --scene Menu and the
/// --panel developer option; dialogs are reached by pressing their keys with the --keys developer option.
/// </summary>
public sealed class FrontendWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer x;
    private readonly DemoRun run = new();

    public FrontendWindowTests(XvfbServer x)
    {
        this.x = x;
    }

    /// <summary>
    /// Each row is a screen's name and the options that bring it up. The name also selects the case
    /// in the switch below, which has no default, so a new row needs a case of the same name. The
    /// last key must come before the run's end for its effect to be in the picture: the garage
    /// opens at frame 30, moves right at 60 and ends at 100. Loading ends one frame after its key,
    /// while that passing screen is still up.
    /// </summary>
    public static TheoryData<string, string[]> Screens => new()
    {
        { "splash", ["--frames", "40", "--fixed-step"] },
        { "main-menu", ["--scene", "Menu", "--frames", "60"] },
        { "settings", ["--scene", "Menu", "--keys", "S@30", "--frames", "70"] },
        { "settings-controls", ["--scene", "Menu", "--keys", "S@30,Tab@40,Tab@45", "--frames", "70"] },
        { "quit", ["--scene", "Menu", "--keys", "Q@30", "--frames", "70"] },
        { "garage", ["--scene", "Menu", "--keys", "Enter@30,Right@60", "--frames", "100"] },
        { "not-enough-coins", ["--scene", "Menu", "--keys", "Enter@30,Right@60,B@90", "--frames", "130"] },
        { "mission-selection", ["--scene", "Menu", "--panel", "3", "--frames", "60"] },
        { "loading", ["--scene", "Menu", "--panel", "3", "--keys", "Digit1@40", "--frames", "41"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_shows_its_own_controls(string screen, string[] args)
    {
        var png = Path.Combine(run.Folder, screen + ".png");
        // The screenshot option goes after the row's own options, and RunGame puts the data folder
        // in front of both.
        var (code, output) = run.RunGame(x.Display, TimeSpan.FromSeconds(120), [.. args, "--screenshot", png]);
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.DoesNotContain("failed:", output, StringComparison.Ordinal);
        // Kept before the checks, so the picture is there to look at when one of them fails;
        // Dispose deletes the run's folder.
        KeepForReaders(png, "frontend-" + screen + ".png");

        var image = Rl.LoadImage(png);
        // The image's pixels are native memory that the garbage collector does not free, so they
        // are unloaded even when a check throws.
        try
        {
            // The rectangles below are in pixels of a 1280x720 picture, so the size is settled
            // first.
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            switch (screen)
            {
                case "splash":
                    Assert.True(Count(image, new Rectangle(200, 250, 880, 140), Amber) > 8_000, "no title");
                    Assert.True(Count(image, new Rectangle(0, 0, 1280, 100), Dark) > 100_000, "no dark backdrop");
                    break;
                case "main-menu":
                    Assert.True(Count(image, new Rectangle(70, 250, 360, 84), Orange) > 15_000, "no play button");
                    Assert.True(Count(image, new Rectangle(1010, 25, 250, 55), Coin) > 300, "no coin count");
                    Assert.True(CountColours(image, new Rectangle(520, 100, 740, 600)) > 1_500, "no city behind the menu");
                    break;
                case "settings":
                    Assert.True(Count(image, new Rectangle(740, 178, 220, 20), Amber) > 3_500, "no sound bar");
                    Assert.True(Count(image, new Rectangle(740, 242, 220, 20), Amber) > 3_500, "no music bar");
                    Assert.True(Count(image, new Rectangle(120, 112, 230, 40), Orange) > 5_000, "the first tab is not lit");
                    // The same rectangle must hold over 15,000 orange pixels on the plain main
                    // menu; dimming takes the button out of Orange's range.
                    Assert.True(Count(image, new Rectangle(70, 250, 360, 84), Orange) < 2_000, "the menu behind is not dimmed");
                    break;
                case "settings-controls":
                    Assert.True(Count(image, new Rectangle(660, 112, 230, 40), Orange) > 5_000, "the controls tab is not lit");
                    // Both tabs are looked at, because two presses of Tab must move the light and
                    // not just add a second one.
                    Assert.True(Count(image, new Rectangle(120, 112, 230, 40), Orange) < 500, "the first tab is still lit");
                    Assert.True(Count(image, new Rectangle(335, 205, 290, 300), Slate) > 20_000, "no key caps");
                    Assert.True(Count(image, new Rectangle(70, 250, 360, 84), Orange) < 2_000, "the menu behind is not covered");
                    break;
                case "quit":
                    Assert.True(Count(image, new Rectangle(425, 436, 180, 58), Red) > 6_000, "no yes button");
                    Assert.True(Count(image, new Rectangle(675, 436, 180, 58), Blue) > 6_000, "no no button");
                    break;
                case "garage":
                    // Right has moved on to a vehicle that is for sale, so the button is orange;
                    // on the garage's first view EndToEndWindowTests expects a green one in the
                    // same place.
                    Assert.True(Count(image, new Rectangle(500, 612, 280, 70), Orange) > 12_000, "no buy button");
                    Assert.True(Count(image, new Rectangle(480, 534, 320, 60), Coin) > 800, "no price");
                    Assert.True(CountColours(image, new Rectangle(450, 150, 380, 380)) > 300, "no vehicle model");
                    break;
                case "not-enough-coins":
                    Assert.True(Count(image, new Rectangle(340, 212, 600, 60), Coin) > 2_500, "no dialog title");
                    break;
                case "mission-selection":
                    Assert.True(Count(image, new Rectangle(115, 245, 180, 250), CardBlue) > 20_000, "no open first mission");
                    // A card of the same size beside the first; on a fresh data folder only the
                    // first mission may have the open card's blue.
                    Assert.True(Count(image, new Rectangle(330, 245, 180, 250), CardBlue) < 5_000, "the second mission looks open");
                    break;
                case "loading":
                    Assert.True(Count(image, new Rectangle(0, 0, 1280, 150), Dark) > 150_000, "no loading backdrop");
                    Assert.True(Count(image, new Rectangle(340, 230, 600, 80), Amber) > 4_000, "no loading title");
                    break;
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// The colour ranges overlap: (230, 150, 50) is both Orange and Amber. What tells two controls
    /// apart is the rectangle together with the colour, so a range cannot be widened without
    /// looking at each check that uses it.
    /// </summary>
    private static bool Orange(Color c) => c.R > 225 && c.G is > 100 and < 170 && c.B < 80;

    private static bool Slate(Color c) => c.R is > 40 and < 80 && c.G is > 50 and < 90 && c.B is > 70 and < 110;

    private static bool Amber(Color c) => c.R > 200 && c.G is > 140 and < 210 && c.B < 90;

    private static bool Coin(Color c) => c.R > 220 && c.G > 180 && c.B < 130;

    private static bool Red(Color c) => c.R > 200 && c.G < 110 && c.B < 110;

    private static bool Blue(Color c) => c.B > 180 && c.R < 90 && c.G is > 80 and < 150;

    private static bool CardBlue(Color c) => c.B > 160 && c.R < 80 && c.G is > 70 and < 120;

    /// <summary>
    /// Blue may go higher than red and green, so a dark navy such as (20, 25, 50) still counts as
    /// dark.
    /// </summary>
    private static bool Dark(Color c) => c.R < 40 && c.G < 40 && c.B < 60;
}
