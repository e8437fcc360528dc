using Raylib_cs;
using static Quintorax.Window.Tests.ImageChecks;
using Rl = Raylib_cs.Raylib;

namespace Quintorax.Window.Tests;

/// <summary>The demo scene in a real window on a private X display, judged by its screenshot.</summary>
public sealed class WindowScreenshotTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer x;
    private readonly DemoRun demo = new();

    public WindowScreenshotTests(XvfbServer x)
    {
        this.x = x;
    }

    [Fact]
    public void Smoke_scene_screenshot_shows_sky_ground_lit_boxes_and_HUD()
    {
        var png = Path.Combine(demo.Folder, "shots", "smoke.png");
        var (code, output) = demo.Run(x.Display, TimeSpan.FromSeconds(60), "smoke", "--frames", "20", "--screenshot", png);
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.True(File.Exists(png), output);

        var image = Rl.LoadImage(png);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);

            // Sky at the top, ground at the bottom, fog between.
            AssertNear(new Color(140, 178, 224, 255), Rl.GetImageColor(image, 640, 8), 30, "sky");
            Assert.True(IsGreen(Rl.GetImageColor(image, 200, 560)), $"ground {Rl.GetImageColor(image, 200, 560)}");

            // The blue box in the middle, its sunlit top brighter than its side.
            var top = Rl.GetImageColor(image, 640, 316);
            var side = Rl.GetImageColor(image, 640, 390);
            Assert.True(IsBlue(top) && IsBlue(side), $"box top {top}, side {side}");
            Assert.True(Brightness(top) > Brightness(side) + 15, $"top {top} should be lit more than side {side}");

            // The camera's right is the screen's right: the ball at +x (purple below its equator) shows on the
            // right half, the red box at -x on the left half.
            var left = new Rectangle(0, 150, 640, 400);
            var right = new Rectangle(640, 150, 640, 400);
            static bool IsPurple(Color c) => c.B > c.R + 30 && c.R > c.G + 10;
            Assert.True(CountEvery(image, right, IsPurple) > 300 && CountEvery(image, left, IsPurple) < 30, "the +x ball is not on the right");
            Assert.True(CountEvery(image, left, IsRed) > 1000 && CountEvery(image, right, IsRed) < 100, "the -x box is not on the left");

            // The HUD: a dark panel and a bar filled to one half.
            var panel = Rl.GetImageColor(image, 300, 30);
            Assert.True(Brightness(panel) < 90, $"panel {panel}");
            Assert.True(IsGreen(Rl.GetImageColor(image, 80, 92)), $"filled bar {Rl.GetImageColor(image, 80, 92)}");
            Assert.True(IsGreen(Rl.GetImageColor(image, 200, 92)), $"filled bar at its middle {Rl.GetImageColor(image, 200, 92)}");
            Assert.False(IsGreen(Rl.GetImageColor(image, 300, 92)), $"empty bar {Rl.GetImageColor(image, 300, 92)}");

            // The fire button, and white letters on it.
            Assert.True(IsRed(Rl.GetImageColor(image, 560, 650)), $"button {Rl.GetImageColor(image, 560, 650)}");
            Assert.True(CountEvery(image, new Rectangle(600, 640, 80, 40), c => c.R > 220 && c.G > 220 && c.B > 220) > 40, "no label on the button");

            Assert.True(CountColours(image) > 1000, "the frame looks blank");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    [Fact]
    public void Fragment_count_splits_the_scene_from_the_hud_and_stays_within_what_the_screen_holds()
    {
        var (code, output) = demo.Run(x.Display, TimeSpan.FromSeconds(60), "smoke", "--frames", "40", "--no-msaa", "--count-fragments");
        Assert.True(code == 0, $"exit {code}: {output}");
        var m = System.Text.RegularExpressions.Regex.Match(output, @"Fragments shaded per frame: scene (\d+), ui (\d+) \(mean of (\d+) frames\)");
        Assert.True(m.Success, output);
        var scene = long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var hud = long.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) > 20, output);

        // The ground fills the lower half of the 1280x720 frame and the boxes stand on it; the sky is only cleared.
        const long screen = 1280 * 720;
        Assert.InRange(scene, screen * 2 / 5, screen * 3);

        // The HUD (a panel, a bar, a button and their labels) is drawn apart from the scene and is far smaller.
        Assert.InRange(hud, 2_000, scene / 3);
    }

    [Fact]
    public void Counting_by_material_shares_out_the_whole_scene_and_never_passes_more_than_it_shades()
    {
        var (code, output) = demo.Run(x.Display, TimeSpan.FromSeconds(120), "mission", "--level", "14", "--frames", "90", "--no-msaa", "--fixed-step", "--by-material");
        Assert.True(code == 0, $"exit {code}: {output}");
        var scene = long.Parse(System.Text.RegularExpressions.Regex.Match(output, @"Fragments shaded per frame: scene (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var rows = System.Text.RegularExpressions.Regex.Matches(output, @"^  (\S.*?)\s+(\d+) \(\s*[\d.]+ %\)  passed\s+(\d+) %  draws\s+([\d.]+)", System.Text.RegularExpressions.RegexOptions.Multiline);
        var byName = rows.ToDictionary(m => m.Groups[1].Value, m => (Fragments: long.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), Passed: int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)));

        // The city's street and walls are among them, and the draws' counts add up to the scene's (each rounded down).
        Assert.True(byName.ContainsKey("city/road") && byName.ContainsKey("city/brick"), output);
        var sum = byName.Values.Sum(v => v.Fragments);
        Assert.InRange(sum, scene - byName.Count, scene);
        Assert.All(byName.Values, v => Assert.InRange(v.Passed, 0, 100));
        Assert.InRange(scene, 1280L * 720 / 2, 1280L * 720 * 4);
    }

    [Fact]
    public void Leaving_out_what_the_buildings_hide_changes_no_pixel_of_the_busiest_mission()
    {
        // Level 14 at a fixed step, so both runs show the same moment: once with every wall, street and mesh behind
        // the buildings left out, once with everything drawn.
        var (culled, whole, r1, r2) = MissionWithAndWithout("--no-occlusion", 240, "occlusion");

        static (int Triangles, int Shown, int Sections) Counts(string output)
        {
            var m = System.Text.RegularExpressions.Regex.Match(output, @"triangles (\d+), occluded \d+, sections drawn (\d+) of (\d+)");
            Assert.True(m.Success, output);
            return (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture));
        }

        var on = Counts(r1);
        var off = Counts(r2);
        Assert.True(on.Shown < on.Sections * 3 / 4, $"only {on.Sections - on.Shown} of {on.Sections} sections left out");
        Assert.True(on.Triangles < off.Triangles * 9 / 10, $"{on.Triangles} triangles drawn with occlusion, {off.Triangles} without");

        // Nothing the camera sees may go missing: at most a few stray pixels where depth ties break otherwise.
        var differing = DifferingPixels(culled, whole, 24);
        Assert.True(differing < 20, $"{differing} pixels differ with occlusion culling on and off");
    }

    [Fact]
    public void Leaving_out_the_fog_where_none_can_show_changes_no_pixel_of_the_busiest_mission()
    {
        // The walls, streets and robots nearer than the fog's start are drawn without working the fog out, and a
        // street's near quads apart from its far ones: the same picture as with the fog worked out everywhere.
        var (skipped, everywhere, _, _) = MissionWithAndWithout("--fog-everywhere", 240, "fog");
        Assert.Equal(0, DifferingPixels(skipped, everywhere, 0));
    }

    [Fact]
    public void Particles_cut_to_their_images_draw_the_same_picture_as_whole_squares_with_fewer_fragments()
    {
        // Soft dots, smoke, sparks and rings, additive and blended, near and far, at a fixed step: drawn with the
        // meshes fitted to what their images show, then with the whole squares. Only texels too faint to see are
        // left out, so no pixel moves by more than a few levels, and the rasteriser shades fewer fragments.
        var fitted = Path.Combine(demo.Folder, "particles-fitted.png");
        var whole = Path.Combine(demo.Folder, "particles-whole.png");
        string[] common = ["particles", "--frames", "30", "--no-msaa", "--count-fragments"];
        var r1 = demo.Run(x.Display, TimeSpan.FromSeconds(60), [.. common, "--screenshot", fitted]);
        var r2 = demo.Run(x.Display, TimeSpan.FromSeconds(60), [.. common, "--whole-quads", "--screenshot", whole]);
        Assert.True(r1.ExitCode == 0 && r2.ExitCode == 0, r1.Output + r2.Output);

        static long Fragments(string output) => long.Parse(
            System.Text.RegularExpressions.Regex.Match(output, @"Fragments shaded per frame: scene (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(0, DifferingPixels(fitted, whole, 12));
        var image = Rl.LoadImage(fitted);
        try
        {
            // The glow of the additive ones and the dark smoke both show.
            var view = new Rectangle(300, 250, 700, 250);
            Assert.True(CountEvery(image, view, c => c.R > 200 && c.G > 150) > 5000, "no glow in the view");
            Assert.True(CountEvery(image, view, c => Brightness(c) < 70) > 500, "no smoke in the view");
        }
        finally
        {
            Rl.UnloadImage(image);
        }

        var (cut, full) = (Fragments(r1.Output), Fragments(r2.Output));
        Assert.True(cut < full * 0.95, $"{cut} fragments shaded with the fitted meshes, {full} with whole squares");
    }

    [Fact]
    public void Simulating_while_the_picture_is_drawn_saves_the_same_screenshot_of_the_same_step()
    {
        // The busiest mission at a fixed step: the frames in between show the step before, but a frame saved as a
        // screenshot shows its own step, so both ways give the same picture of frame 200.
        var (overlapped, serial, _, _) = MissionWithAndWithout("--no-overlap", 200, "overlap");
        Assert.Equal(0, DifferingPixels(overlapped, serial, 24));
    }

    // Level 14 at a fixed step for `frames` frames, saved as a screenshot: as it is, then with `flag` given.
    private (string On, string Off, string OnOutput, string OffOutput) MissionWithAndWithout(string flag, int frames, string name)
    {
        var on = Path.Combine(demo.Folder, name + "-on.png");
        var off = Path.Combine(demo.Folder, name + "-off.png");
        string[] common = ["mission", "--level", "14", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--no-msaa", "--fixed-step"];
        var r1 = demo.Run(x.Display, TimeSpan.FromSeconds(120), [.. common, "--screenshot", on]);
        var r2 = demo.Run(x.Display, TimeSpan.FromSeconds(120), [.. common, flag, "--screenshot", off]);
        Assert.True(r1.ExitCode == 0 && r2.ExitCode == 0, r1.Output + r2.Output);
        return (on, off, r1.Output, r2.Output);
    }

    private static int DifferingPixels(string pathA, string pathB, int tolerance)
    {
        var ia = Rl.LoadImage(pathA);
        var ib = Rl.LoadImage(pathB);
        try
        {
            Assert.Equal((ia.Width, ia.Height), (ib.Width, ib.Height));
            var differing = 0;
            for (var y = 0; y < ia.Height; y++)
            {
                for (var x0 = 0; x0 < ia.Width; x0++)
                {
                    var ca = Rl.GetImageColor(ia, x0, y);
                    var cb = Rl.GetImageColor(ib, x0, y);
                    differing += Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > tolerance ? 1 : 0;
                }
            }

            return differing;
        }
        finally
        {
            Rl.UnloadImage(ia);
            Rl.UnloadImage(ib);
        }
    }

    [Fact]
    public void Every_surface_shader_variant_compiles_on_this_driver()
    {
        // The renderer compiles a variant on its first use; one that failed would quietly draw with a plainer one.
        var (code, output) = demo.Run(x.Display, TimeSpan.FromSeconds(120), "shaders");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("compiled: 128, failed: 0", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Cube_field_instanced_and_separate_draw_the_same_picture()
    {
        var a = Path.Combine(demo.Folder, "instanced.png");
        var b = Path.Combine(demo.Folder, "separate.png");
        var r1 = demo.Run(x.Display, TimeSpan.FromSeconds(60), "cubes", "--count", "200", "--frames", "1", "--no-msaa", "--screenshot", a);
        var r2 = demo.Run(x.Display, TimeSpan.FromSeconds(60), "cubes", "--count", "200", "--frames", "1", "--no-msaa", "--separate", "--screenshot", b);
        Assert.True(r1.ExitCode == 0 && r2.ExitCode == 0, r1.Output + r2.Output);
        var ia = Rl.LoadImage(a);
        var ib = Rl.LoadImage(b);
        try
        {
            var differing = 0;
            var cubePixels = 0;
            for (var y = 0; y < ia.Height; y += 4)
            {
                for (var x0 = 0; x0 < ia.Width; x0 += 4)
                {
                    var ca = Rl.GetImageColor(ia, x0, y);
                    var cb = Rl.GetImageColor(ib, x0, y);
                    if (Math.Abs(ca.R - cb.R) + Math.Abs(ca.G - cb.G) + Math.Abs(ca.B - cb.B) > 12)
                    {
                        differing++;
                    }

                    if (ca.R > ca.B + 40)
                    {
                        cubePixels++;
                    }
                }
            }

            Assert.True(cubePixels > 2000, $"only {cubePixels} orange cube pixels");
            Assert.True(differing < 200, $"{differing} sampled pixels differ between instanced and separate drawing");
        }
        finally
        {
            Rl.UnloadImage(ia);
            Rl.UnloadImage(ib);
        }
    }

    public void Dispose() => demo.Dispose();

    private static int Brightness(Color c) => (c.R + c.G + c.B) / 3;

    private static bool IsGreen(Color c) => c.G > c.R + 30 && c.G > c.B + 30;

    private static bool IsBlue(Color c) => c.B > c.R + 50 && c.B > c.G + 20;

    private static bool IsRed(Color c) => c.R > 60 && c.R > c.G * 2.5f && c.R > c.B * 2.5f;

    private static void AssertNear(Color expected, Color actual, int tolerance, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance, $"{what}: {actual}, expected about {expected}");
}
