using Raylib_cs;
using static Quintorax.Window.Tests.ImageChecks;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>The mission's HUD on a desktop, in a real window: the corner minimap with its markers and the compact row.</summary>
public sealed class HudWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    private static readonly Rectangle MinimapArea = new(22, 100, 190, 190);

    private readonly XvfbServer x;
    private readonly DemoRun run = new();

    public HudWindowTests(XvfbServer x)
    {
        this.x = x;
    }

    [Fact]
    public void A_mission_shows_the_minimap_with_its_markers_and_the_compact_row_instead_of_the_touch_controls()
    {
        // Level 6: five robots, two tanks and three cats; OK pressed with Enter, two seconds into the mission.
        var png = Path.Combine(run.Folder, "hud.png");
        var (code, output) = run.RunGame(x.Display, TimeSpan.FromSeconds(150), "--scene", "GamePlay", "--level", "5", "--fixed-step", "--keys", "Enter@200", "--frames", "330", "--screenshot", png);
        Assert.True(code == 0, $"exit {code}: {output}");
        KeepForReaders(png, "mission-hud.png");

        var image = Rl.LoadImage(png);
        try
        {
            // The map: the city's dark streets and pale blocks inside the round frame.
            Assert.True(CountEvery(image, MinimapArea, c => c.R is > 30 and < 48 && c.G is > 40 and < 58 && c.B is > 52 and < 72) > 2_500, "no streets on the minimap");
            Assert.True(CountEvery(image, MinimapArea, c => c.R is > 140 and < 180 && c.G is > 150 and < 190 && c.B > 170) > 3_000, "no buildings on the minimap");

            // The player's white arrow at its centre, and markers in the colours of the tallies: violet robots, pink
            // tanks, orange cats (in the map or as arrows on its rim).
            Assert.True(CountEvery(image, new Rectangle(105, 183, 24, 24), c => c.R > 235 && c.G > 235 && c.B > 235) > 60, "no player arrow");
            Assert.True(CountEvery(image, MinimapArea, c => c.R is > 165 and < 228 && c.G < 130 && c.B > 225) > 30, "no robot markers");
            Assert.True(CountEvery(image, MinimapArea, c => c.R > 230 && c.G < 120 && c.B is > 175 and < 240) > 20, "no tank markers");
            Assert.True(CountEvery(image, MinimapArea, c => c.R > 230 && c.G is > 110 and < 170 && c.B < 70) > 20, "no cat markers");

            // The compact row along the bottom edge: FIRE first, then the blue ROCKET; no big round FIRE bottom right.
            Assert.True(Count(image, CompactFireArea, c => c.R > 200 && c.G is > 100 and < 190 && c.B < 90) > 3_000, "no compact FIRE button");
            Assert.True(Count(image, new Rectangle(230, 650, 820, 66), c => c.B > 180 && c.B > c.R + 100) > 3_000, "no blue buttons in the row");
            Assert.True(Count(image, new Rectangle(1090, 530, 120, 120), c => c.R > 200 && c.G is > 100 and < 190 && c.B < 90) < 500, "the big FIRE button still shows");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Dispose() => run.Dispose();
}
