/*
 * Runs the demo city scene without a window and checks its camera, log, draw calls, title and
 * rendered picture. In the first class each test gets a fresh runtime and host from Start and
 * disposes the host itself. The street view test starts a runtime directly, steps no frames and
 * places the camera by hand. Pictures come from PreviewRenderer as four bytes a pixel, row by row
 * from the top, and the tests read them by computed index.
 */
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Content;

public sealed class CityBlockSceneTests
{
    /// <summary>
    /// The sink is added before the runtime starts, so warnings raised while the scene is being
    /// built are caught as well. The returned list keeps filling as the host steps, so read it only
    /// after stepping.
    /// </summary>
    private static (Runtime Runtime, HeadlessHost Host, List<string> Problems) Start()
    {
        var problems = new List<string>();
        var log = new DebugLog();
        log.AddSink((level, line) =>
        {
            if (level != DebugLog.LogLevel.Info)
            {
                problems.Add(line);
            }
        });
        var runtime = new Runtime(new RuntimeOptions { Log = log, Seed = 1 });
        DemoScenes.RegisterCityBlock(runtime.Scenes);
        runtime.Start(DemoScenes.CityBlock);
        return (runtime, new HeadlessHost(runtime), problems);
    }

    [Fact]
    public void The_city_scene_runs_600_frames_with_its_camera_circling_and_no_problems()
    {
        var (runtime, host, problems) = Start();
        using (host)
        {
            var camera = Camera.FindMain(runtime.ActiveScene);
            Assert.NotNull(camera);
            host.Step();
            // Read after one step, so that both positions are taken from a camera that has already
            // been updated.
            var first = camera.Transform.Position;
            host.Step(599);
            var later = camera.Transform.Position;

            Assert.Empty(problems);
            Assert.Equal(DemoScenes.CityBlock, runtime.ActiveScene.Name);
            Assert.True(Vector3.Distance(first, later) > 10f, "the camera did not move");

            // It circles the centre at a steady distance, above the rooftops, looking toward the city.
            var flat = (Vector3 p) => new Vector2(p.X, p.Z).Length();
            Assert.Equal(flat(first), flat(later), 1);
            Assert.True(later.Y > 80f);
            // The city is centred on the origin, so the negated position points from the camera to
            // its centre; a dot product above 0.8 allows about 37 degrees off that line.
            Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.Normalize(-later)) > 0.8f);
        }
    }

    [Fact]
    public void The_city_scene_stays_within_the_draw_call_budget()
    {
        var (runtime, host, _) = Start();
        using (host)
        {
            var renderers = runtime.ActiveScene.FindObjectsOfType<MeshRenderer>();
            Assert.All(renderers, r => Assert.True(r.Mesh is not null && r.SharedMaterial is not null, $"{r.GameObject.Name} draws nothing"));
            // The city's tiles are drawn only where they are in view, one call each; everything else is a few batches.
            var city = runtime.ActiveScene.Find(CityBuilder.RootName)!.Transform;
            // Only direct children of the city root count as tiles; a renderer nested deeper would
            // fall under the batch budget instead.
            bool InCity(MeshRenderer r) => r.Transform.Parent == city;
            // Renderers that share both mesh and material collapse into one pair, so a hundred
            // identical props count as one draw.
            var draws = renderers.Where(r => !InCity(r)).Select(r => (r.Mesh, r.SharedMaterial)).Distinct().Count();
            Assert.InRange(draws, 0, 29);
            var tiles = renderers.Where(InCity).ToList();
            Assert.InRange(tiles.Count, 10, 300);
            // 65,536 vertices is the limit because the highest 16-bit index is 65,535.
            Assert.All(tiles, r => Assert.True(r.Mesh!.Vertices.Length <= ushort.MaxValue + 1, $"{r.GameObject.Name} needs more than one call"));
            Assert.Single(runtime.ActiveScene.FindObjectsOfType<Light>());
        }
    }

    [Fact]
    public void The_title_and_subtitle_are_on_a_canvas()
    {
        var (runtime, host, _) = Start();
        using (host)
        {
            var texts = runtime.ActiveScene.FindObjectsOfType<UIText>();
            Assert.Contains(texts, t => t.Text == "QUINTORAX");
            Assert.Contains(texts, t => t.Text == DemoScenes.Subtitle);
            Assert.All(texts, t => Assert.NotNull(t.GameObject.Parent?.GetComponent<Canvas>()));
            var title = runtime.Ui.RectOf(texts.Single(t => t.Text == "QUINTORAX").GameObject);
            Assert.True(title.Y >= 0f && title.Bottom < 300f && MathF.Abs(title.Center.X - 640f) < 1f);
        }
    }

    [Fact]
    public void The_camera_sees_sky_above_and_a_lit_city_below()
    {
        var (runtime, host, _) = Start();
        using (host)
        {
            host.Step(30);
            const int w = 640;
            const int h = 360;
            var image = PreviewRenderer.Render(runtime.ActiveScene, w, h);
            // The picture is written only when a dump folder is set; the checks below read the
            // image in memory either way.
            if (ContentDump.Folder is { } folder)
            {
                PngWriter.Save(w, h, image, Path.Combine(folder, "city-block-view.png"));
            }

            var sky = Palette.Sky;
            bool IsSky(int x, int y)
            {
                // For example, pixel (2, 1) starts at byte (640 + 2) * 4 = 2568.
                var i = ((y * w) + x) * 4;
                return Math.Abs(image[i] - sky.R8) < 3 && Math.Abs(image[i + 1] - sky.G8) < 3 && Math.Abs(image[i + 2] - sky.B8) < 3;
            }

            // Row y1 is not included, so Share(0, 20) covers 20 rows, or 12,800 pixels.
            double Share(int y0, int y1) => Enumerable.Range(y0, y1 - y0).Sum(y => Enumerable.Range(0, w).Count(x => IsSky(x, y))) / (double)(w * (y1 - y0));

            // Sky across the top, ground and buildings filling the lower half, and real variety in what is drawn.
            Assert.True(Share(0, 20) > 0.5, $"top rows are {Share(0, 20):P0} sky");
            Assert.True(Share(h / 2, h) < 0.02, $"lower half is {Share(h / 2, h):P0} sky");
            var distinct = new HashSet<int>();
            for (var i = 0; i < w * h; i += 7)
            {
                // Dropping the low three bits of each channel merges near shades, so 200 and 207
                // both become 25 and slight shading noise does not pass for variety.
                distinct.Add((image[i * 4] >> 3) | ((image[(i * 4) + 1] >> 3) << 5) | ((image[(i * 4) + 2] >> 3) << 10));
            }

            Assert.True(distinct.Count > 300, $"only {distinct.Count} colours in the view");
        }
    }
}

public sealed class CityStreetViewTests
{
    [Fact]
    public void From_a_street_corner_the_road_is_paved_under_the_camera_and_buildings_rise_beside_it()
    {
        var runtime = new Runtime();
        DemoScenes.RegisterCityBlock(runtime.Scenes);
        runtime.Start(DemoScenes.CityBlock);
        var scene = runtime.ActiveScene;
        var camera = Camera.FindMain(scene)!;
        // With the orbit off, the pose set below is the only one the camera is given.
        camera.GameObject.GetComponent<OrbitCamera>()!.Enabled = false;

        // Stand on the centre line of a street, a little above a car's roof, looking along it toward an intersection.
        var layout = CityBuilder.Plan();
        var street = layout.Streets[(layout.Settings.BlocksX * 3) + 2];
        var eye = street.Start + (street.Direction * 20f) + new Vector3(0f, 2.2f, 0f);
        camera.Transform.Position = eye;
        // The target is 1.5 units up and the eye 2.2, so the view tips slightly down toward the
        // road.
        camera.Transform.LookAt(street.End + new Vector3(0f, 1.5f, 0f));

        const int w = 640;
        const int h = 360;
        var image = PreviewRenderer.Render(scene, w, h);
        if (ContentDump.Folder is { } folder)
        {
            PngWriter.Save(w, h, image, Path.Combine(folder, "city-street-view.png"));
        }

        // The bottom centre shows asphalt (dark, grey), the sides above the horizon show no open sky.
        var i = (((h - 10) * w) + (w / 2)) * 4;
        // The pixel is at column 320, row 350. Both limits matter: pure black would mean nothing
        // was drawn, and a bright value would not be asphalt.
        Assert.InRange(image[i], 20, 110);
        Assert.True(Math.Abs(image[i] - image[i + 2]) < 30, "the road under the camera is not grey");
        var sky = Palette.Sky;
        var j = (((h / 3) * w) + 20) * 4;
        // One pixel, at column 20 and row 120, stands for the side of the street; a match in both
        // red and blue would make it sky.
        Assert.False(Math.Abs(image[j] - sky.R8) < 3 && Math.Abs(image[j + 2] - sky.B8) < 3, "no building beside the street");
    }
}
