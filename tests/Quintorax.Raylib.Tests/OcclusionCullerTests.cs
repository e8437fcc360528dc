using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Raylib.Tests;

/// <summary>Skipping what lies behind buildings: nothing the eye could see may be skipped, and much that it cannot is.</summary>
public class OcclusionCullerTests
{
    // A grid of blocks like a city's: 12 m wide, 8 to 50 m tall, 20 m apart, with streets between.
    private static List<OccluderBox> City()
    {
        var random = new Random(5);
        var boxes = new List<OccluderBox>();
        for (var x = -3; x <= 3; x++)
        {
            for (var z = -3; z <= 3; z++)
            {
                var h = 8f + (random.NextSingle() * 42f);
                var centre = new Vector3(x * 20f, 0f, z * 20f);
                boxes.Add(new OccluderBox(centre + new Vector3(-6f, 0f, -6f), centre + new Vector3(6f, h, 6f)));
            }
        }

        return boxes;
    }

    // A 16:9 view with a 60 degree vertical field, like the game's camera.
    private static readonly float TanY = MathF.Tan(MathF.PI / 6f);
    private static readonly float TanX = TanY * 16f / 9f;

    private static void Look(OcclusionCuller culler, IReadOnlyList<OccluderBox> boxes, Vector3 eye, Vector3 at, Vector3 offset = default) =>
        culler.Prepare(boxes, offset, eye, Vector3.Normalize(at - eye), Vector3.UnitY, TanX, TanY, clearance: 0.3f, reach: 500f);

    // Whether a point lies inside the view (in front of the eye and within the screen's edges).
    private static bool InView(Vector3 eye, Vector3 at, Vector3 point)
    {
        var f = Vector3.Normalize(at - eye);
        var r = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        var u = Vector3.Cross(f, r);
        var d = point - eye;
        var z = Vector3.Dot(d, f);
        return z > 0.01f && MathF.Abs(Vector3.Dot(d, r) / z) <= TanX && MathF.Abs(Vector3.Dot(d, u) / z) <= TanY;
    }

    /// <summary>Whether the segment from the eye to a point runs through the inside of some box: checked by stepping along it.</summary>
    private static bool BlockedByStepping(Vector3 eye, Vector3 point, List<OccluderBox> boxes)
    {
        const int steps = 400;
        for (var i = 1; i < steps; i++)
        {
            var p = Vector3.Lerp(eye, point, i / (float)steps);
            foreach (var b in boxes)
            {
                if (p.X > b.Min.X && p.X < b.Max.X && p.Y > b.Min.Y && p.Y < b.Max.Y && p.Z > b.Min.Z && p.Z < b.Max.Z)
                {
                    return true;
                }
            }
        }

        return false;
    }

    // Eyes at street level, on a roof and high above, each looking somewhere into the city.
    private static readonly (Vector3 Eye, Vector3 At)[] Views =
    [
        (new(10f, 1.7f, 3f), new(10f, 1.5f, 60f)),
        (new(10f, 1.7f, 3f), new(-60f, 4f, 3f)),
        (new(-10f, 6f, -31f), new(20f, 2f, 40f)),
        (new(30f, 25f, 10f), new(-40f, 0f, -30f)),
        (new(0.5f, 3f, 10f), new(0.5f, 8f, -70f)),
        (new(-50f, 60f, -50f), new(0f, 0f, 0f)),
    ];

    [Fact]
    public void NothingSkippedCanBeSeenAndMuchBehindBuildingsIsSkipped()
    {
        var boxes = City();
        var culler = new OcclusionCuller();
        var random = new Random(11);
        var hidden = 0;
        var tried = 0;
        foreach (var (eye, at) in Views)
        {
            Look(culler, boxes, eye, at);
            for (var n = 0; n < 400; n++)
            {
                var size = new Vector3(0.3f + (random.NextSingle() * 14f), 0.3f + (random.NextSingle() * 10f), 0.3f + (random.NextSingle() * 14f));
                var centre = new Vector3((random.NextSingle() - 0.5f) * 140f, random.NextSingle() * 30f, (random.NextSingle() - 0.5f) * 140f);
                var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(random.NextSingle() * MathF.Tau) * Matrix4x4.CreateTranslation(centre);
                if (!InView(eye, at, centre))
                {
                    continue;
                }

                tried++;
                if (!culler.Hides(new Vector3(-0.5f), new Vector3(0.5f), world))
                {
                    continue;
                }

                hidden++;

                // Corners and random points inside: every one the eye could see (in view) must be behind a building.
                for (var s = 0; s < 64; s++)
                {
                    var local = s < 8
                        ? new Vector3((s & 1) == 0 ? -0.5f : 0.5f, (s & 2) == 0 ? -0.5f : 0.5f, (s & 4) == 0 ? -0.5f : 0.5f)
                        : new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
                    var point = Vector3.Transform(local, world);
                    Assert.True(!InView(eye, at, point) || BlockedByStepping(eye, point, boxes), $"eye {eye}: point {point} of a skipped box can be seen");
                }
            }
        }

        // Street-level eyes see little of such a city: a good share of what is in view must go.
        Assert.True(hidden > tried / 4, $"only {hidden} of {tried} skipped");
    }

    [Fact]
    public void NoPartOfASkippedWallCanBeSeenAndMostWallsBehindTheFrontRowAreSkipped()
    {
        // Walls of every building (flat boxes on the masses' sides) and flat pieces of ground.
        var boxes = City();
        var walls = new List<(Vector3 Min, Vector3 Max)>();
        foreach (var b in boxes)
        {
            walls.Add((b.Min, new Vector3(b.Min.X, b.Max.Y, b.Max.Z)));
            walls.Add((new Vector3(b.Max.X, b.Min.Y, b.Min.Z), b.Max));
            walls.Add((b.Min, new Vector3(b.Max.X, b.Max.Y, b.Min.Z)));
            walls.Add((new Vector3(b.Min.X, b.Min.Y, b.Max.Z), b.Max));
        }

        for (var x = -3; x <= 3; x++)
        {
            for (var z = -3; z <= 3; z++)
            {
                walls.Add((new Vector3((x * 20f) + 6f, 0f, (z * 20f) - 10f), new Vector3((x * 20f) + 14f, 0f, (z * 20f) + 10f)));
            }
        }

        var culler = new OcclusionCuller();
        var random = new Random(3);
        var hidden = 0;
        var inView = 0;
        foreach (var (eye, at) in Views)
        {
            Look(culler, boxes, eye, at);
            foreach (var (min, max) in walls)
            {
                inView += InView(eye, at, (min + max) / 2f) ? 1 : 0;
                if (!culler.Hides(min, max))
                {
                    continue;
                }

                hidden++;
                for (var s = 0; s < 48; s++)
                {
                    var t = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
                    if (s < 8)
                    {
                        t = new Vector3(s & 1, (s >> 1) & 1, (s >> 2) & 1);
                    }

                    var point = min + ((max - min) * t);

                    // Seen from outside its own building: a point on a wall is taken just off the wall, toward the eye.
                    var probe = point + (Vector3.Normalize(eye - point) * 0.02f);
                    Assert.True(!InView(eye, at, probe) || BlockedByStepping(eye, probe, boxes), $"eye {eye}: point {point} of a skipped wall can be seen");
                }
            }
        }

        // Half the walls in view face away, and of the rest many stand behind nearer buildings.
        Assert.True(hidden > inView * 3 / 5, $"only {hidden} of the {inView} walls in view skipped");
    }

    [Theory]
    [InlineData(9f, 10f, true)] // behind the pair, wider than either building
    [InlineData(9f, 40f, false)] // tall enough to show over their roofs
    [InlineData(-60f, 10f, false)] // reaching out past the pair's left side
    public void AWallBehindTwoNeighboursIsSkippedThoughNeitherHidesItAlone(float left, float top, bool skipped)
    {
        // Two 11 m buildings, 12 m tall, with a 2 m alley between them, seen at a slant so that the left one's side
        // closes the alley; a wall 30 m behind them spans both.
        OccluderBox[] pair = [new(new Vector3(-12f, 0f, 0f), new Vector3(-1f, 12f, 10f)), new(new Vector3(1f, 0f, 0f), new Vector3(12f, 12f, 10f))];
        var culler = new OcclusionCuller();
        var eye = new Vector3(8f, 2f, -30f);
        var at = new Vector3(0f, 4f, 5f);
        Look(culler, pair, eye, at);
        var wallMin = new Vector3(MathF.Min(left, -9f), 0f, 40f);
        var wallMax = new Vector3(9f, top, 40f);
        Assert.Equal(skipped, culler.Hides(wallMin, wallMax));

        // Neither building alone hides it.
        Look(culler, [pair[0]], eye, at);
        Assert.False(culler.Hides(wallMin, wallMax));
        Look(culler, [pair[1]], eye, at);
        Assert.False(culler.Hides(wallMin, wallMax));
    }

    [Fact]
    public void AWallSeenThroughTheGapBetweenTwoBuildingsIsNotSkipped()
    {
        OccluderBox[] pair = [new(new Vector3(-12f, 0f, 0f), new Vector3(-0.3f, 12f, 10f)), new(new Vector3(0.3f, 0f, 0f), new Vector3(12f, 12f, 10f))];
        var culler = new OcclusionCuller();
        var eye = new Vector3(0f, 2f, -30f);
        Look(culler, pair, eye, new Vector3(0f, 4f, 0f));
        Assert.False(culler.Hides(new Vector3(-9f, 0f, 40f), new Vector3(9f, 8f, 40f)));

        // Off to one side, wholly behind the left building, it goes.
        Assert.True(culler.Hides(new Vector3(-12f, 0f, 40f), new Vector3(-6f, 8f, 40f)));
    }

    [Fact]
    public void ALongWallSeenAtASlantBehindALowerRowIsSkipped()
    {
        // A row of 10 m buildings along a street seen from its end; a 9 m wall runs along the row, 20 m behind it.
        // Its outline is a long sliver whose bounding rectangle reaches over the row's roofs.
        var row = new List<OccluderBox>();
        for (var i = 0; i < 8; i++)
        {
            row.Add(new OccluderBox(new Vector3(-30f, 0f, i * 15f), new Vector3(-8f, 10f, (i * 15f) + 15f)));
        }

        var culler = new OcclusionCuller();
        var eye = new Vector3(0f, 1.8f, -5f);
        Look(culler, row, eye, new Vector3(0f, 3f, 60f));
        Assert.True(culler.Hides(new Vector3(-40f, 0f, 20f), new Vector3(-40f, 9f, 110f)));
        Assert.False(culler.Hides(new Vector3(-40f, 0f, 20f), new Vector3(-40f, 80f, 110f)));
    }

    [Theory]
    [InlineData(0f, 5f, 0f)] // inside the building
    [InlineData(0f, 5f, -6.1f)] // nearer its face than the near plane reaches
    [InlineData(0f, -1f, -20f)] // below its open bottom
    public void BuildingsTheEyeIsInOrAtAreNotUsed(float x, float y, float z)
    {
        var building = new OccluderBox(new Vector3(-6f, 0f, -6f), new Vector3(6f, 20f, 6f));
        var culler = new OcclusionCuller();
        Look(culler, [building], new Vector3(x, y, z), new Vector3(0f, 5f, 30f));
        Assert.Equal(0, culler.Count);
        Assert.False(culler.Hides(new Vector3(-0.5f), new Vector3(0.5f), Matrix4x4.CreateTranslation(0f, 5f, 30f)));
    }

    [Theory]
    [InlineData(0f, 5f, 30f, true)] // straight behind
    [InlineData(0f, 5f, 6.5f, true)] // just behind the back face
    [InlineData(0f, 60f, 30f, false)] // high up, seen over the roof
    [InlineData(40f, 5f, 30f, false)] // off to the side, in sight past its corner
    [InlineData(0f, 5f, -10f, false)] // in front
    public void ABoxBehindABuildingIsSkippedAndOneInSightIsNot(float x, float y, float z, bool skipped)
    {
        var building = new OccluderBox(new Vector3(-6f, 0f, -6f), new Vector3(6f, 20f, 6f));
        var culler = new OcclusionCuller();
        Look(culler, [building], new Vector3(0f, 2f, -25f), new Vector3(0f, 5f, 0f));
        Assert.Equal(skipped, culler.Hides(new Vector3(-0.5f), new Vector3(0.5f), Matrix4x4.CreateTranslation(x, y, z)));
    }

    [Fact]
    public void TheBoxesAreMovedWithTheirOwner()
    {
        var building = new OccluderBox(new Vector3(-6f, 0f, -6f), new Vector3(6f, 20f, 6f));
        var culler = new OcclusionCuller();
        var offset = new Vector3(100f, 0f, 0f);
        Look(culler, [building], new Vector3(100f, 2f, -25f), new Vector3(50f, 5f, 30f), offset);
        Assert.True(culler.Hides(new Vector3(-0.5f), new Vector3(0.5f), Matrix4x4.CreateTranslation(100f, 5f, 30f)));
        Assert.False(culler.Hides(new Vector3(-0.5f), new Vector3(0.5f), Matrix4x4.CreateTranslation(0f, 5f, 30f)));
    }

    [Fact]
    public void DrawListSkipsRenderersBehindAndKeepsTheRest()
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("s", _ => { });
        runtime.Start("s");
        var scene = runtime.ActiveScene;
        var cube = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build("cube");
        var material = new Material("m", Engine.Color.White);
        var behind = scene.CreateObject("behind", new Vector3(0f, 1f, 40f)).AddComponent(new MeshRenderer { Mesh = cube, SharedMaterial = material });
        scene.CreateObject("beside", new Vector3(12f, 1f, 40f)).AddComponent(new MeshRenderer { Mesh = cube, SharedMaterial = material });
        var viewProjection = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.1f, 200f);
        var culler = new OcclusionCuller();
        culler.Prepare([new OccluderBox(new Vector3(-5f, -5f, 20f), new Vector3(5f, 10f, 25f))], Vector3.Zero, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, TanX, TanY, 0.3f, 200f);
        var list = new DrawList();
        list.Collect(scene.Renderers, Frustum.FromViewProjection(viewProjection), Vector3.Zero, float.PositiveInfinity, culler);
        Assert.Equal(1, list.Occluded);
        Assert.Equal(1, list.Kept);
        Assert.Single(list.Opaque);
        Assert.Equal(1, list.Opaque[0].Count);

        behind.Transform.Position = new Vector3(-12f, 1f, 40f);
        list.Collect(scene.Renderers, Frustum.FromViewProjection(viewProjection), Vector3.Zero, float.PositiveInfinity, culler);
        Assert.Equal(0, list.Occluded);
        Assert.Equal(2, list.Opaque[0].Count);
    }
}
