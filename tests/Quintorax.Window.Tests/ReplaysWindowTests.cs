using System.Text.Json;
using Quintorax.Game;
using Raylib_cs;
using static Quintorax.Window.Tests.ImageChecks;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>
/// The main menu's REPLAYS page in the real window: a mission the bot won headless is listed (level, outcome, date,
/// time left) and plays with its number key, under the replay's strip; watching pays nothing and records nothing.
/// </summary>
public sealed class ReplaysWindowTests(XvfbServer x) : IClassFixture<XvfbServer>, IDisposable
{
    private readonly DemoRun run = new();

    private string Replays => Path.Combine(run.Folder, "data", ReplayLibrary.FolderName);

    public void Dispose() => run.Dispose();

    [Fact]
    public void The_replays_page_lists_a_won_mission_and_plays_it_in_the_window()
    {
        var (code, output) = run.RunDll("Quintorax.dll", null, TimeSpan.FromSeconds(120), "--data-dir", Path.Combine(run.Folder, "data"), "--headless", "--autoplay", "--level", "0", "--seed", "4");
        Assert.True(code == 0, output);
        var file = Assert.Single(Directory.GetFiles(Replays));
        var coins = Coins();

        var shots = Path.Combine(run.Folder, "replays");
        (code, output) = run.RunGame(x.Display, TimeSpan.FromSeconds(180), "--scene", "Menu", "--keys", "E@40,Digit1@90", "--screenshots", shots + "@80,400", "--frames", "400");
        Assert.True(code == 0, $"exit {code}: {output}");
        var page = shots + "-80.png";
        var watching = shots + "-400.png";
        KeepForReaders(page, "replays-page.png");
        KeepForReaders(watching, "replays-watching.png");

        var image = Rl.LoadImage(page);
        try
        {
            // The first row: its key cap, the green WON, the amber heading nowhere near the main menu's orange PLAY.
            Assert.True(Count(image, new Rectangle(480, 195, 90, 30), Green) > 150, "no WON in the first row");
            Assert.True(Count(image, new Rectangle(200, 195, 200, 30), White) > 150, "no level in the first row");
            Assert.True(Count(image, new Rectangle(70, 250, 360, 84), Orange) < 500, "the main menu is still up");
            Assert.True(Count(image, new Rectangle(140, 250, 1000, 60), White) < 50, "a second row for one replay");
        }
        finally
        {
            Rl.UnloadImage(image);
        }

        image = Rl.LoadImage(watching);
        try
        {
            // The mission under the replay's strip: its amber border above the mission's buttons (or, once the replay has
            // reached its end, which a slow machine's long frames get to sooner, at the bottom edge), the health bar.
            var strip = Math.Max(Count(image, new Rectangle(190, 596, 900, 4), Amber), Count(image, new Rectangle(190, 672, 900, 4), Amber));
            Assert.True(strip > 150, "no replay strip");
            Assert.True(Count(image, new Rectangle(80, 35, 270, 30), HealthGreen) > 1_000, "no mission HUD");
        }
        finally
        {
            Rl.UnloadImage(image);
        }

        // Watched, not played: no coins, no new replay.
        Assert.Equal(coins, Coins());
        Assert.Equal([file], Directory.GetFiles(Replays));
    }

    private static bool Green(Color c) => c.G > 180 && c.R < 120 && c.B is > 60 and < 170;

    // The health bar's green, bright or dimmed under the end dialog's backdrop.
    private static bool HealthGreen(Color c) => c.G > c.R + 40 && c.G > c.B + 20;

    private static bool White(Color c) => c.R > 225 && c.G > 225 && c.B > 210;

    private static bool Orange(Color c) => c.R > 225 && c.G is > 100 and < 170 && c.B < 80;

    private static bool Amber(Color c) => c.R > 200 && c.G is > 140 and < 210 && c.B < 90;

    private int Coins()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(run.Folder, "data", "progress.json")));
        return doc.RootElement.GetProperty("ints").TryGetProperty("TotalScore", out var c) ? c.GetInt32() : 0;
    }
}
