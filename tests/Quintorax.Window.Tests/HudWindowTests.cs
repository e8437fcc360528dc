using Raylib_cs;
using static Quintorax.Window.Tests.ImageChecks;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>The mission's HUD on a desktop, in a real window: the corner minimap with its markers, the compact row, the flash of a hit.</summary>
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

    [Fact]
    public void A_hit_on_the_player_flashes_the_screen_edges_red_and_shows_where_it_came_from()
    {
        // The robot of level 1 stands with its back to an enemy robot that fires at it; the probe keeps the last
        // frame before the first hurt and the frame three frames after it.
        var prefix = Path.Combine(run.Folder, "hurt");
        var (code, output) = run.RunDll("Quintorax.OpponentsProbe.dll", x.Display, TimeSpan.FromSeconds(150), "0", "robot", "900", prefix, "hurt");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Matches(@"hit: frame \d+, health \d+, flash 0\.[1-9]\d, arrows 1", output);
        KeepForReaders(prefix + "-before.png", "mission-hurt-before.png");
        KeepForReaders(prefix + "-hit.png", "mission-hurt-hit.png");

        var before = Rl.LoadImage(prefix + "-before.png");
        var hit = Rl.LoadImage(prefix + "-hit.png");
        try
        {
            // The strips along the edges that no HUD panel covers: the left side under the minimap, the right side
            // under the tallies, the top between the clock and the pause button, the bottom corners beside the row.
            Rectangle[] edges = [new(0, 300, 6, 340), new(1274, 160, 6, 480), new(760, 0, 420, 5), new(0, 715, 280, 5), new(1000, 715, 280, 5)];
            foreach (var edge in edges)
            {
                var area = (int)(edge.Width * edge.Height);
                var redBefore = CountEvery(before, edge, FlashRed) / (float)area;
                var redAfter = CountEvery(hit, edge, FlashRed) / (float)area;
                Assert.True(redBefore < 0.25f, $"the edge at {edge.X},{edge.Y} is red before the hit ({redBefore:P0}): {output}");
                Assert.True(redAfter > 0.45f && redAfter > redBefore + 0.35f, $"the edge at {edge.X},{edge.Y} does not flash red after the hit ({redBefore:P0} of it red before, {redAfter:P0} after): {output}");
            }

            // The middle of the view (above the robot, itself red) is not washed over: the flash keeps to the edges.
            var middle = new Rectangle(440, 120, 400, 150);
            var middleGrew = (CountEvery(hit, middle, FlashRed) - CountEvery(before, middle, FlashRed)) / (400f * 150f);
            Assert.True(middleGrew < 0.05f, $"the flash covers the middle of the view ({middleGrew:P0} more of it red)");
        }
        finally
        {
            Rl.UnloadImage(before);
            Rl.UnloadImage(hit);
        }
    }

    public void Dispose() => run.Dispose();

    // The flash's red laid over the scene at its fading strength, a few frames after the hit.
    private static bool FlashRed(Color c) => c.R > 110 && c.R > c.G + 45 && c.R > c.B + 45;
}
