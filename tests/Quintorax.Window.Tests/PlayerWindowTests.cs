using Raylib_cs;
using static Quintorax.Window.Tests.ImageChecks;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>The player's forms in the city, in a real window: each form and a change half-way.</summary>
public sealed class PlayerWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer x;
    private readonly DemoRun run = new();

    public PlayerWindowTests(XvfbServer x)
    {
        this.x = x;
    }

    // The sandbox level picks what is shown: 0 robot, 1 cat, 2 car, 3 and 4 a change frozen half-way.
    [Theory]
    [InlineData(0, "robot")]
    [InlineData(1, "cat")]
    [InlineData(2, "car")]
    [InlineData(3, "change-to-cat")]
    [InlineData(4, "change-to-car")]
    public void Each_form_and_a_change_in_progress_show_in_the_city_with_the_vehicle_skin(int level, string name)
    {
        var png = Path.Combine(run.Folder, name + ".png");
        var (code, output) = run.RunGame(x.Display, TimeSpan.FromSeconds(120), "--scene", "PlayerSandbox", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "170", "--screenshot", png);
        Assert.True(code == 0, $"exit {code}: {output}");
        KeepForReaders(png, "player-" + name + ".png");

        var image = Rl.LoadImage(png);
        try
        {
            // Sky above, city around, and in the middle of the frame the form in the red skin of vehicle 0.
            var sky = Count(image, new Rectangle(0, 0, 1280, 120), c => c.B > c.R + 30 && c.B > 150);
            Assert.True(sky > 2_000, $"no sky ({sky})");
            var middle = new Rectangle(400, 220, 480, 360);
            var red = Count(image, middle, c => c.R > 40 && c.R > c.G * 2.5f && c.R > c.B * 2.5f);
            Assert.True(red > 1_500, $"only {red} pixels of the red skin in the middle");

            if (level < 3)
            {
                // The form's controls: the orange fire button, first in the desktop's row along the bottom.
                var fire = Count(image, CompactFireArea, c => c.R > 200 && c.G is > 100 and < 190 && c.B < 90);
                Assert.True(fire > 3_000, $"no fire button ({fire})");
            }
            else
            {
                // No form's controls during a change; the parts glow with sparkles.
                var fire = Count(image, CompactFireArea, c => c.R > 200 && c.G is > 100 and < 190 && c.B < 90);
                Assert.True(fire < 500, $"controls show during the change ({fire})");
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Dispose() => run.Dispose();
}
