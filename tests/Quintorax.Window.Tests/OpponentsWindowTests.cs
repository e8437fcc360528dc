using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>A fight with each kind of opponent in a real window: the opponent stands ahead of the robot, firing, with its health bar.</summary>
public sealed class OpponentsWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer x;
    private readonly DemoRun run = new();

    public OpponentsWindowTests(XvfbServer x)
    {
        this.x = x;
    }

    [Theory]
    [InlineData(0, "robot")]
    [InlineData(1, "cat")]
    [InlineData(2, "tank")]
    public void An_opponent_fires_at_the_robot_in_front_of_it_with_its_health_bar_over_it(int level, string kind)
    {
        var png = Path.Combine(run.Folder, kind + ".png");
        var (code, output) = run.RunDll("Quintorax.OpponentsProbe.dll", x.Display, TimeSpan.FromSeconds(150), level.ToString(System.Globalization.CultureInfo.InvariantCulture), kind, "600", png);
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("opponent firing: True", output, StringComparison.Ordinal);
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(png, Path.Combine(folder, "fight-" + kind + ".png"), overwrite: true);

        var image = Rl.LoadImage(png);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);

            // Above the robot's head, down the street: the opponent's red health bar.
            var ahead = new Rectangle(570, 215, 140, 95);
            Assert.True(Count(image, ahead, c => c.R > 180 && c.G < 110 && c.B < 110) > 60, "no opponent health bar ahead of the robot");

            // A tank shows as a wide plum hull there, in the opponents' team colours.
            if (kind == "tank")
            {
                Assert.True(Count(image, ahead, c => c.B > c.G + 8 && c.R > c.G + 4 && c.R is > 30 and < 150) > 1_000, "no tank hull ahead");
            }

            // The HUD's green health bar and the fire button stay in place over the fight.
            Assert.True(Count(image, new Rectangle(90, 36, 80, 28), c => c.G > c.R + 40 && c.G > c.B + 20) > 1_000, "no health bar");
            Assert.True(Count(image, ImageChecks.CompactFireArea, c => c.R > 200 && c.G is > 100 and < 170 && c.B < 80) > 3_000, "no fire button");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Dispose() => run.Dispose();

    private static int Count(Image image, Rectangle area, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = (int)area.Y; y < (int)(area.Y + area.Height); y++)
        {
            for (var xx = (int)area.X; xx < (int)(area.X + area.Width); xx++)
            {
                if (match(Rl.GetImageColor(image, xx, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
