using System.Globalization;
using System.Text.RegularExpressions;

namespace Quintorax.Window.Tests;

/// <summary>What the window loop allocates on the main thread, frame by frame, in a real window on a private X display.</summary>
public sealed partial class WindowAllocationTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer x;
    private readonly DemoRun run = new();

    public WindowAllocationTests(XvfbServer x)
    {
        this.x = x;
    }

    /// <summary>
    /// The busiest level's fight drawn in a window allocates nothing a frame: the window demo's mission (level 14,
    /// every opponent after the player, 300 of the player's bullets in flight), 1/60 s a frame so that the fight goes
    /// the same way each time, counted frame by frame on the main thread by the demo's meter (which leaves its own
    /// set-up out) over the 240 frames from the 120th after the mission starts. By then shots, impacts, flashes and
    /// the far streets have all been drawn once, and each frame's drawing finds its groups, room, uploads and shader
    /// variants made ahead. Played afresh up to three times, the fewest counting: a fresh process now and then
    /// allocates once outside the frame's own work (the runtime recompiling a method).
    /// </summary>
    [Fact]
    public void The_busiest_fight_allocates_nothing_a_frame_in_the_window()
    {
        var fewest = int.MaxValue;
        var report = "";
        for (var round = 0; round < 3 && fewest > 0; round++)
        {
            var (code, output) = run.Run(x.Display, TimeSpan.FromSeconds(240), "mission", "--level", "14", "--skip", "120", "--frames", "240", "--fixed-step", "--no-msaa");
            Assert.True(code == 0, $"exit {code}: {output}");
            Assert.Contains("ready True", output, StringComparison.Ordinal);
            var result = WindowResult().Match(output);
            Assert.True(result.Success, output);
            Assert.Equal(240, int.Parse(result.Groups["frames"].Value, CultureInfo.InvariantCulture));
            var allocating = int.Parse(result.Groups["allocating"].Value, CultureInfo.InvariantCulture);
            report += $"run {round + 1}: {allocating} of 240 frames allocating, the most {result.Groups["most"].Value} B in one; ";
            fewest = Math.Min(fewest, allocating);
        }

        Assert.True(fewest == 0, report);
    }

    public void Dispose() => run.Dispose();

    [GeneratedRegex(@"RESULT window .*\bframes=(?<frames>\d+) .*\bbytesMax=(?<most>\d+) allocFrames=(?<allocating>\d+)")]
    private static partial Regex WindowResult();
}
