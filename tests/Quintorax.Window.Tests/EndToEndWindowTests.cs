using Raylib_cs;
using static Quintorax.Window.Tests.ImageChecks;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>
/// The real game from a fresh start in one run, driven where a player would: the splash, the main menu, PLAY into
/// the garage, NEXT into the mission selection, mission 1, OK on the objective, FIRE and ROCKET, pause, MAIN MENU.
/// Three players do it: one with the mouse alone, one with the keyboard alone, one with a gamepad alone (scripted
/// taps, pressed and released inside their frame). The game steps 1/60 s a frame, so each screen is on its frame
/// every time; a screenshot of each is kept in the test output (screenshots/e2e-*.png). Then the bot plays mission 1
/// from the splash to its win twice, once on the keyboard alone and once on a gamepad alone: it presses only those
/// devices' controls, into the same input the window's events feed, and knows only what the screen shows.
/// </summary>
public sealed class EndToEndWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    // UI positions (reference units, 1280x720) of the buttons pressed, and the frame of each click.
    private const string Clicks =
        "250,290@200," +   // PLAY
        "640,647@250," +   // NEXT in the garage
        "208,370@300," +   // mission 1
        "640,516@600," +   // OK on the objective
        "320,683@640," +   // FIRE, first in the desktop's row of buttons along the bottom
        "620,683@650," +   // ROCKET, fourth in that row
        "1222,47@690," +   // pause
        "640,449@720";     // MAIN MENU in the pause dialog

    // The same run on the keys shown on the buttons.
    private const string Keys = "Enter@200,Enter@250,Digit1@300,Enter@600,LeftControl@640,R@650,Escape@690,M@720";

    // And on a gamepad: A presses the focused button (each screen's first action, the first mission card), the right
    // bumper fires, Y fires the rockets, Start pauses, the d-pad walks down past RESTART and SETTINGS to MAIN MENU.
    private const string Pad = "South@200,South@250,South@300,South@600,RightBumper@640,North@650,Start@690,DpadDown@700,DpadDown@705,DpadDown@710,South@720";

    private static readonly (string Screen, int Frame)[] Shots =
    [
        ("splash", 60), ("menu", 190), ("garage", 240), ("missions", 285), ("objective", 590),
        ("before-shot", 636), ("shot", 662), ("paused", 712), ("back-in-menu", 790),
    ];

    private readonly XvfbServer x;
    private readonly DemoRun run = new();

    public EndToEndWindowTests(XvfbServer x)
    {
        this.x = x;
    }

    [Fact]
    public void A_player_goes_from_the_splash_through_a_mission_and_back_to_the_menu() => Play("e2e", "--clicks", Clicks);

    [Fact]
    public void A_player_with_the_keyboard_alone_goes_through_a_mission_and_back_to_the_menu() => Play("e2e-keys", "--keys", Keys);

    [Fact]
    public void A_player_with_a_gamepad_alone_goes_through_a_mission_and_back_to_the_menu() => Play("e2e-pad", "--pad", Pad);

    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void The_bot_on_one_device_alone_plays_mission_1_from_the_splash_to_its_win(string devices)
    {
        var png = Path.Combine(run.Folder, $"win-{devices}.png");
        var (code, output) = run.RunGame(x.Display, TimeSpan.FromSeconds(240),
            "--fixed-step", "--seed", "1", "--scene", "Splash", "--level", "0", "--autoplay", "--bot-input", devices, "--frames", "9000", "--screenshot", png);

        // The bot's exit code is 0 for a win only: 3 when the mission was lost, and a run that never reached a
        // dialog ends at --frames without one.
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Matches(@"level 0: won, time left \d+\.\d s, health left \d+", output);
        Assert.DoesNotContain("failed:", output, StringComparison.Ordinal);
        Assert.True(File.Exists(png), $"no picture of the success dialog: {output}");
        KeepForReaders(png, $"e2e-win-{devices}.png");

        var image = Rl.LoadImage(png);
        try
        {
            // The success dialog: its green title and the three ways on, each with its key on a dark cap (Enter on
            // NEXT, G on GARAGE, M on MAIN MENU).
            Assert.True(Count(image, new Rectangle(420, 110, 440, 60), c => c.G > 170 && c.G > c.R + 60 && c.G > c.B + 30) > 2_000, "no MISSION COMPLETE");
            Assert.True(Count(image, new Rectangle(500, 350, 280, 50), Orange) > 6_000, "no NEXT button");
            Assert.True(Count(image, new Rectangle(500, 430, 280, 50), c => c.B > 180 && c.B > c.R + 100) > 6_000, "no GARAGE button");
            // Each cap is a darker shade of its button: below the button's own brightness (orange, blue, slate).
            foreach (var (cap, darkest) in new (Rectangle, int)[] { (new(744, 386, 52, 22), 260), (new(774, 466, 22, 22), 260), (new(772, 546, 24, 22), 160) })
            {
                Assert.True(CountEvery(image, cap, c => c.R + c.G + c.B < darkest) > 200, $"no key cap at {cap.X},{cap.Y}");
                Assert.True(CountEvery(image, cap, c => c.R > 200 && c.G > 200 && c.B > 200) > 12, $"no key on the cap at {cap.X},{cap.Y}");
            }

            if (devices == "gamepad")
            {
                Assert.True(Count(image, new Rectangle(466, 334, 348, 92), FocusRing) > 600, "no gamepad focus on NEXT");
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private void Play(string name, string inputOption, string input)
    {
        var prefix = Path.Combine(run.Folder, name);
        var frames = string.Join(",", Shots.Select(s => s.Frame));
        var (code, output) = run.RunGame(x.Display, TimeSpan.FromSeconds(180),
            "--fixed-step", "--seed", "1", "--frames", "800", inputOption, input, "--screenshots", prefix + "@" + frames);
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.DoesNotContain("failed:", output, StringComparison.Ordinal);

        var images = new Dictionary<string, Image>();
        try
        {
            foreach (var (screen, frame) in Shots)
            {
                var png = $"{prefix}-{frame}.png";
                Assert.True(File.Exists(png), $"no screenshot of the {screen} (frame {frame}): {output}");
                KeepForReaders(png, $"{name}-{frame:000}-{screen}.png");
                images[screen] = Rl.LoadImage(png);
                Assert.Equal(1280, images[screen].Width);
            }

            Assert.True(Count(images["splash"], new Rectangle(200, 250, 880, 140), Amber) > 8_000, "no title on the splash");
            Assert.True(Count(images["menu"], new Rectangle(70, 250, 360, 84), Orange) > 15_000, "no play button in the menu");
            Assert.True(Count(images["garage"], new Rectangle(500, 612, 280, 70), Green) > 12_000, "PLAY did not open the garage (no NEXT button)");
            Assert.True(Count(images["missions"], new Rectangle(115, 245, 180, 250), CardBlue) > 20_000, "NEXT did not open the mission selection");
            Assert.True(Count(images["objective"], new Rectangle(540, 490, 200, 50), Orange) > 6_000, "mission 1 did not show its objective with OK");
            Assert.True(Count(images["objective"], new Rectangle(330, 160, 620, 60), Amber) > 4_000, "no objective title");

            // After OK the dialog is gone and the robot stands in the street with its buttons.
            Assert.True(Count(images["shot"], new Rectangle(540, 490, 200, 50), Orange) < 1_000, "OK did not close the objective");
            Assert.True(Count(images["shot"], CompactFireArea, HudOrange) > 3_000, "no FIRE button in the mission");
            Assert.True(CountColours(images["shot"], new Rectangle(300, 150, 680, 450)) > 1_000, "no street scene behind the HUD");

            // The bullets are too small to see at this distance; the two rockets glow as they climb away from the robot.
            var glowBefore = Count(images["before-shot"], new Rectangle(520, 220, 240, 200), Glow);
            var glowAfter = Count(images["shot"], new Rectangle(520, 220, 240, 200), Glow);
            Assert.True(glowAfter > glowBefore + 40, $"no rockets in flight after ROCKET ({glowBefore} glowing pixels before, {glowAfter} after)");

            Assert.True(Count(images["paused"], new Rectangle(490, 240, 300, 56), Orange) > 8_000, "the pause button did not open the pause dialog (no RESUME)");
            Assert.True(Count(images["paused"], CompactFireArea, HudOrange) < 2_000, "the HUD is not dimmed behind the pause dialog");
            if (inputOption == "--pad")
            {
                // The pad's focus ring has walked down to MAIN MENU.
                Assert.True(Count(images["paused"], new Rectangle(466, 404, 348, 92), FocusRing) > 600, "no focus ring on MAIN MENU in the pause dialog");
            }

            Assert.True(Count(images["back-in-menu"], new Rectangle(70, 250, 360, 84), Orange) > 15_000, "MAIN MENU did not bring the menu back");
        }
        finally
        {
            foreach (var image in images.Values)
            {
                Rl.UnloadImage(image);
            }
        }
    }

    public void Dispose() => run.Dispose();

    private static bool Orange(Color c) => c.R > 225 && c.G is > 100 and < 170 && c.B < 80;

    // The round HUD buttons are a shade darker than the menu's.
    private static bool HudOrange(Color c) => c.R > 200 && c.G is > 110 and < 170 && c.B < 80;

    private static bool Amber(Color c) => c.R > 200 && c.G is > 140 and < 210 && c.B < 90;

    private static bool Green(Color c) => c.G > 180 && c.R < 120 && c.B is > 60 and < 170;

    private static bool CardBlue(Color c) => c.B > 160 && c.R < 80 && c.G is > 70 and < 120;

    private static bool FocusRing(Color c) => c.R > 235 && c.G is > 190 and < 235 && c.B < 110;

    private static bool Glow(Color c) => c.R > 190 && c.G > 160 && c.B < 150;
}
