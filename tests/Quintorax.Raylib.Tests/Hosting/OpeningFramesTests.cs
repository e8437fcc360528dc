/*
 * Feeds OpeningFrames made-up frame times and reads its text report, which sets the first 600
 * frames of a scene against the steady frames after them. The first Add for a scene is its load
 * frame and counts in neither group, and an Add with another scene starts the count afresh. The
 * scenes come from a real Runtime because Add takes a Scene, and the last test also checks the
 * bytes allocated between calls.
 */
using Quintorax.Engine;

namespace Quintorax.Raylib.Tests.Hosting;

public class OpeningFramesTests
{
    private static (Runtime Runtime, Scene First) Start()
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("first", _ => { });
        runtime.Scenes.Register("second", _ => { });
        runtime.Start("first");
        return (runtime, runtime.ActiveScene);
    }

    /// <summary>
    /// Runs one frame after LoadScene so that ActiveScene is read once the switch has happened.
    /// </summary>
    private static Scene SwitchTo(Runtime runtime, string name)
    {
        runtime.Scenes.LoadScene(name);
        runtime.RunFrame(1f / 60f);
        return runtime.ActiveScene;
    }

    [Fact]
    public void The_first_600_frames_after_the_switch_are_set_against_the_frames_after_them()
    {
        var (_, scene) = Start();
        var opening = new OpeningFrames(1000);

        // The switch frame is the load, left out of both.
        opening.Add(scene, 0.5f);
        for (var i = 0; i < OpeningFrames.Length; i++)
        {
            opening.Add(scene, 0.020f);
        }

        // These 300 frames of 10 ms are the steady group; against the opening's 20 ms they give
        // the ratio of 2.000 expected below.
        for (var i = 0; i < 300; i++)
        {
            opening.Add(scene, 0.010f);
        }

        var report = opening.Report();
        Assert.Contains("Opening of scene 'first'", report, StringComparison.Ordinal);
        Assert.Contains("wall 2.00x", report, StringComparison.Ordinal);
        Assert.Contains("RESULT opening scene=first frames=600 wallMean=20.000 wallMedian=20.000 wallMax=20.0 ", report, StringComparison.Ordinal);
        Assert.Contains(" steadyFrames=300 steadyWallMean=10.000 steadyWallMedian=10.000 steadyWallMax=10.0 ", report, StringComparison.Ordinal);
        Assert.Contains(" wallRatio=2.000 ", report, StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_scene_starts_its_own_opening_and_a_short_one_reports_nothing()
    {
        var (runtime, first) = Start();
        var opening = new OpeningFrames(1000);
        for (var i = 0; i < 700; i++)
        {
            opening.Add(first, 0.010f);
        }

        var second = SwitchTo(runtime, "second");
        for (var i = 0; i < 300; i++)
        {
            opening.Add(second, 0.010f);
        }

        // The 300 calls for the second scene are one load frame and 299 opening frames, short of
        // 600, so the report is empty. The 700 frames of the first scene must not be carried over.
        Assert.Equal(string.Empty, opening.Report());

        // Brings the second scene to 611 calls: one load frame, 600 opening frames and 10 steady
        // ones.
        for (var i = 0; i < 311; i++)
        {
            opening.Add(second, 0.010f);
        }

        var report = opening.Report();
        Assert.Contains("RESULT opening scene=second frames=600 ", report, StringComparison.Ordinal);
        Assert.Contains(" steadyFrames=10 ", report, StringComparison.Ordinal);
    }

    [Fact]
    public void Bytes_allocated_on_the_main_thread_are_counted_per_frame_and_counting_allocates_nothing()
    {
        var (_, scene) = Start();
        var opening = new OpeningFrames(1000);
        var keep = new List<byte[]>();
        opening.Add(scene, 0.01f);
        for (var i = 0; i < OpeningFrames.Length; i++)
        {
            // Each array is allocated between two Adds, so it is charged to the frame that
            // follows. The average lands a little above 1000 because of the array's header and the
            // list's own growth, hence the range up to 1100.
            keep.Add(new byte[1000]);
            opening.Add(scene, 0.01f);
        }

        for (var i = 0; i < 100; i++)
        {
            opening.Add(scene, 0.01f);
        }

        var report = opening.Report();
        var bytes = double.Parse(Value(report, "bytes"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(bytes, 1000, 1100);
        // Nothing but Add runs in the steady loop, so a zero here means that the counting itself
        // allocates nothing.
        Assert.Equal("0", Value(report, "steadyBytes"));
        GC.KeepAlive(keep);
    }

    private static string Value(string report, string key)
    {
        // The + 2 steps over the leading space and the equals sign; the value then runs to the
        // next space, or to the end of the report if it comes last.
        var at = report.IndexOf(" " + key + "=", StringComparison.Ordinal) + key.Length + 2;
        var end = report.IndexOf(' ', at);
        return report[at..(end < 0 ? report.Length : end)];
    }
}
