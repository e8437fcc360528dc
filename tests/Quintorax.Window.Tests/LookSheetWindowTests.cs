using Raylib_cs;
using static Quintorax.Window.Tests.ImageChecks;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>
/// The look sheet: the showroom (<c>--scene Showroom</c>) in a real window, one screenshot per shot (the four garage
/// vehicles as robots, as cats and as cars; a fight with tracers, a rocket and sparks; the enemy robot, cat and tank
/// from 10 m and from 60 m, the far one at the size it has on screen), put together into one picture,
/// screenshots/look-sheet.png, the one the README shows as docs/look-sheet.png.
/// </summary>
public sealed class LookSheetWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    // The showroom's shots, each taken near the end of its time on a 1/60 s clock (ShowroomDemo.FrameOf).
    private static readonly (string Shot, int Frame)[] Shots =
    [
        ("robots", 76), ("cats", 166), ("cars", 256), ("opponents-10m", 346), ("opponents-60m", 436), ("fight", 630),
    ];

    private readonly XvfbServer x;
    private readonly DemoRun run = new();

    public LookSheetWindowTests(XvfbServer x)
    {
        this.x = x;
    }

    [Fact]
    public void The_showroom_shows_every_vehicle_in_its_colours_the_opponents_in_theirs_and_a_fight_with_tracers()
    {
        var prefix = Path.Combine(run.Folder, "look");
        var (code, output) = run.RunGame(x.Display, TimeSpan.FromSeconds(180),
            "--scene", "Showroom", "--fixed-step", "--seed", "1", "--frames", "640", "--screenshots", prefix + "@" + string.Join(",", Shots.Select(s => s.Frame)));
        Assert.True(code == 0, $"exit {code}: {output}");

        var images = new Dictionary<string, Image>();
        try
        {
            foreach (var (shot, frame) in Shots)
            {
                var png = $"{prefix}-{frame}.png";
                Assert.True(File.Exists(png), $"no screenshot of the {shot} (frame {frame}): {output}");
                KeepForReaders(png, $"look-{shot}.png");
                images[shot] = Rl.LoadImage(png);
            }

            // Each lineup shows the four vehicles' paints: Vanguard red, Striker blue, Phantom black with yellow, Titan green.
            var lineup = new Rectangle(0, 180, 1280, 360);
            foreach (var form in new[] { "robots", "cats", "cars" })
            {
                var image = images[form];
                Assert.True(Count(image, lineup, c => c.R > 140 && c.G < 70 && c.B < 70) > 800, $"no red Vanguard among the {form}");
                Assert.True(Count(image, lineup, c => c.B > 140 && c.R < 90 && c.G < 150) > 800, $"no blue Striker among the {form}");
                Assert.True(Count(image, lineup, c => c.R > 140 && c.G > 100 && c.B < 80 && c.R > c.B + 80) > 250, $"no yellow-trimmed Phantom among the {form}");
                Assert.True(Count(image, lineup, c => c.G > 110 && c.R < 80 && c.B < 120) > 800, $"no green Titan among the {form}");
            }

            // The opponents wear the team's violet and glowing bands, near and far; no garage paint among them.
            bool Violet(Color c) => c.B > 110 && c.R > 70 && c.G < c.R - 25 && c.G < c.B - 40;
            Assert.True(Count(images["opponents-10m"], new Rectangle(0, 150, 1280, 400), Violet) > 1_500, "no violet opponents at 10 m");
            Assert.True(CountEvery(images["opponents-60m"], new Rectangle(500, 300, 280, 90), Violet) > 15, "no violet opponents at 60 m");

            // The fight: warm tracer light and the magenta of the enemy's reply.
            var fight = images["fight"];
            Assert.True(CountEvery(fight, new Rectangle(0, 200, 1280, 400), c => c.R > 235 && c.G > 190 && c.B < 190) > 150, "no tracers in the fight");
            Assert.True(CountEvery(fight, new Rectangle(0, 200, 1280, 520), c => c.R > 200 && c.B > 150 && c.G < 150) > 20, "no enemy tracer in the fight");

            var sheet = Path.Combine(run.Folder, "look-sheet.png");
            Compose(images, sheet);
            KeepForReaders(sheet, "look-sheet.png");
            var made = Rl.LoadImage(sheet);
            try
            {
                Assert.Equal(1280, made.Width);
                Assert.Equal(1080, made.Height);
            }
            finally
            {
                Rl.UnloadImage(made);
            }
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

    // Two columns, three rows of 640x360: the lineups and the fight at half size, the near opponents at half size,
    // the far ones cut from the middle of their picture at full size (as large as a player sees them).
    private static void Compose(Dictionary<string, Image> images, string path)
    {
        var sheet = Rl.GenImageColor(1280, 1080, Color.Black);
        try
        {
            var whole = new Rectangle(0, 0, 1280, 720);
            Place(ref sheet, images["robots"], whole, 0, 0);
            Place(ref sheet, images["cats"], whole, 640, 0);
            Place(ref sheet, images["cars"], whole, 0, 360);
            Place(ref sheet, images["fight"], whole, 640, 360);
            Place(ref sheet, images["opponents-10m"], whole, 0, 720);
            Place(ref sheet, images["opponents-60m"], new Rectangle(320, 180, 640, 360), 640, 720);
            Assert.True(Rl.ExportImage(sheet, path), "the sheet was not written");
        }
        finally
        {
            Rl.UnloadImage(sheet);
        }
    }

    private static void Place(ref Image sheet, Image shot, Rectangle from, int x, int y) =>
        Rl.ImageDraw(ref sheet, shot, from, new Rectangle(x, y, 640, 360), Color.White);
}
