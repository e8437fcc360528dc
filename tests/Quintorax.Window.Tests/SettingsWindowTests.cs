/*
 * Starts the game in a window with a chosen settings file and judges the result from its
 * screenshots and from the settings it saves. WriteSettings prepares the file before a start, and
 * Shot runs the game once and returns the size of its picture. The fullscreen test depends on the
 * order of its runs, because each start picks up what the one before it left in the file. The
 * render scale test rewrites the file between two otherwise equal missions and compares their
 * sharpness through Detail.
 */
using System.Text.Json;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>The player's display settings in the real window: fullscreen (F11) and the 3D view's render scale.</summary>
public sealed class SettingsWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer x;
    /// <summary>
    /// A new one for each test, so settings saved by one test do not reach the other, while the X
    /// display is shared by the class.
    /// </summary>
    private readonly DemoRun run = new();

    public SettingsWindowTests(XvfbServer x)
    {
        this.x = x;
    }

    private string SettingsPath => Path.Combine(run.Folder, "config", "quintorax", "settings.json");

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Replaces the whole file, so anything an earlier run saved is gone. It must be called before
    /// the game starts.
    /// </summary>
    private void WriteSettings(string json)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, json);
    }

    /// <summary>
    /// The picture's size stands for the window's size at the end of the run. The exit code is
    /// checked first, so a failed start is reported with the game's output.
    /// </summary>
    private (int Width, int Height) Shot(string name, params string[] args)
    {
        var png = Path.Combine(run.Folder, name + ".png");
        var (code, output) = run.RunGame(x.Display, TimeSpan.FromSeconds(120), [.. args, "--screenshot", png]);
        Assert.True(code == 0, $"exit {code}: {output}");
        var image = Rl.LoadImage(png);
        try
        {
            return (image.Width, image.Height);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    [Fact]
    public void F11_fills_the_screen_the_next_start_comes_back_so_and_F11_again_gives_the_window_back()
    {
        // Smaller than the 1280 by 720 screen, so a windowed picture cannot be mistaken for a
        // fullscreen one.
        WriteSettings("{\"window\": {\"width\": 960, \"height\": 540}}");
        Assert.Equal((960, 540), Shot("windowed", "--scene", "Menu", "--frames", "20"));

        Assert.Equal((1280, 720), Shot("fullscreen", "--scene", "Menu", "--keys", "F11@10", "--frames", "30"));
        using (var saved = JsonDocument.Parse(File.ReadAllText(SettingsPath)))
        {
            var window = saved.RootElement.GetProperty("window");
            Assert.True(window.GetProperty("fullscreen").GetBoolean());
            // The saved size must remain the windowed one, not the screen's, or leaving fullscreen
            // later would have no size to return to.
            Assert.Equal(960, window.GetProperty("width").GetInt32());
            Assert.Equal(540, window.GetProperty("height").GetInt32());
        }

        // No key is pressed here, so only the saved setting can make this start fullscreen. The
        // next run's F11 then switches it off.
        Assert.Equal((1280, 720), Shot("fullscreen-again", "--scene", "Menu", "--frames", "20"));
        Assert.Equal((960, 540), Shot("back", "--scene", "Menu", "--keys", "F11@10", "--frames", "30"));
    }

    [Fact]
    public void A_half_render_scale_softens_the_city_but_not_the_hud()
    {
        // The same seed and fixed step keep the two missions alike, so a difference in detail
        // comes from the render scale.
        string[] mission = ["--scene", "GamePlay", "--level", "0", "--seed", "4", "--fixed-step", "--frames", "120"];
        WriteSettings("{\"renderScale\": 100}");
        var sharp = Path.Combine(run.Folder, "full.png");
        Assert.Equal(0, run.RunGame(x.Display, TimeSpan.FromSeconds(120), [.. mission, "--screenshot", sharp]).ExitCode);
        WriteSettings("{\"renderScale\": 50}");
        var soft = Path.Combine(run.Folder, "half.png");
        Assert.Equal(0, run.RunGame(x.Display, TimeSpan.FromSeconds(120), [.. mission, "--screenshot", soft]).ExitCode);
        ImageChecks.KeepForReaders(soft, "settings-render-scale-50.png");

        // A brick front at the right, under the tallies; the clock's digits for the HUD.
        var city = new Rectangle(980, 160, 290, 170);
        var clock = new Rectangle(560, 25, 160, 50);
        var (fullCity, halfCity) = (Detail(sharp, city), Detail(soft, city));
        var (fullClock, halfClock) = (Detail(sharp, clock), Detail(soft, clock));
        // A city score of 100,000 at full scale needs less than 80,000 at half, while a clock
        // score of 20,000 must stay between 18,000 and 22,000.
        Assert.True(halfCity < fullCity * 0.8, $"city detail {halfCity} at half scale against {fullCity} at full");
        Assert.InRange(halfClock, fullClock * 0.9, fullClock * 1.1);
    }

    // The summed brightness steps between horizontal neighbours: sharp edges score high, a blurred picture low.
    private static double Detail(string png, Rectangle area)
    {
        var image = Rl.LoadImage(png);
        try
        {
            double sum = 0;
            for (var y = (int)area.Y; y < (int)(area.Y + area.Height); y++)
            {
                // Stops one column early because each pixel is compared with the one to its right:
                // an area 290 wide gives 289 pairs a row.
                for (var x = (int)area.X; x < (int)(area.X + area.Width) - 1; x++)
                {
                    var a = Rl.GetImageColor(image, x, y);
                    var b = Rl.GetImageColor(image, x + 1, y);
                    // The channels are added as integers, so nothing wraps; black beside white
                    // adds 765. The sum grows with the area, so only scores of equal areas can be
                    // compared.
                    sum += Math.Abs((a.R + a.G + a.B) - (b.R + b.G + b.B));
                }
            }

            return sum;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
