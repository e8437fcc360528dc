using System.Numerics;
using Quintorax.Engine;
using Quintorax.Raylib;

namespace Quintorax.Raylib.Tests;

/// <summary>Skipping what lies behind buildings: nothing the eye could see may be skipped.</summary>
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

    [Fact]
    public void NothingSkippedCanBeSeenAndMuchBehindBuildingsIsSkipped()
    {
        var boxes = City();
        var culler = new OcclusionCuller();
        var random = new Random(11);
        var hidden = 0;
        var tried = 0;
        Vector3[] eyes = [new(10f, 1.7f, 3f), new(-10f, 6f, -31f), new(30f, 25f, 10f), new(0.5f, 3f, 10f), new(-50f, 60f, -50f)];
        foreach (var eye in eyes)
        {
            culler.Prepare(boxes, Vector3.Zero, eye, clearance: 0.3f, reach: 500f);
            for (var n = 0; n < 400; n++)
            {
                var size = new Vector3(0.3f + (random.NextSingle() * 14f), 0.3f + (random.NextSingle() * 10f), 0.3f + (random.NextSingle() * 14f));
                var at = new Vector3((random.NextSingle() - 0.5f) * 140f, random.NextSingle() * 30f, (random.NextSingle() - 0.5f) * 140f);
                var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(random.NextSingle() * MathF.Tau) * Matrix4x4.CreateTranslation(at);
                var min = new Vector3(-0.5f);
                var max = new Vector3(0.5f);
                tried++;
                if (!culler.Hides(min, max, world))
                {
                    continue;
                }

                hidden++;

                // Corners, face centres and random points inside: every one must be behind a building.
                for (var s = 0; s < 64; s++)
                {
                    var local = s < 8
                        ? new Vector3((s & 1) == 0 ? -0.5f : 0.5f, (s & 2) == 0 ? -0.5f : 0.5f, (s & 4) == 0 ? -0.5f : 0.5f)
                        : new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
                    var point = Vector3.Transform(local, world);
                    Assert.True(BlockedByStepping(eye, point, boxes), $"eye {eye}: point {point} of a skipped box can be seen");
                }
            }
        }

        // Street-level eyes see little of such a city: a good share of the boxes must go.
        Assert.True(hidden > tried / 5, $"only {hidden} of {tried} skipped");
    }

    [Theory]
    [InlineData(0f, 5f, 0f)] // inside the building
    [InlineData(0f, 5f, -6.1f)] // nearer its face than the near plane reaches
    [InlineData(0f, -1f, -20f)] // below its open bottom
    public void BuildingsTheEyeIsInOrAtAreNotUsed(float x, float y, float z)
    {
        var building = new OccluderBox(new Vector3(-6f, 0f, -6f), new Vector3(6f, 20f, 6f));
        var culler = new OcclusionCuller();
        culler.Prepare([building], Vector3.Zero, new Vector3(x, y, z), clearance: 0.3f, reach: 500f);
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
        culler.Prepare([building], Vector3.Zero, new Vector3(0f, 2f, -25f), clearance: 0.3f, reach: 500f);
        Assert.Equal(skipped, culler.Hides(new Vector3(-0.5f), new Vector3(0.5f), Matrix4x4.CreateTranslation(x, y, z)));
    }

    [Fact]
    public void TheBoxesAreMovedWithTheirOwner()
    {
        var building = new OccluderBox(new Vector3(-6f, 0f, -6f), new Vector3(6f, 20f, 6f));
        var culler = new OcclusionCuller();
        var offset = new Vector3(100f, 0f, 0f);
        culler.Prepare([building], offset, new Vector3(100f, 2f, -25f), clearance: 0.3f, reach: 500f);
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
        culler.Prepare([new OccluderBox(new Vector3(-5f, -5f, 20f), new Vector3(5f, 10f, 25f))], Vector3.Zero, Vector3.Zero, 0.3f, 200f);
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
