/*
 * Checks that a trail owns its material copy, how its ribbon mesh is laid out and reused, and how
 * its separate draw object lives and dies with it. Trails are set up in the TestWorld.Load
 * callback and stepped at least once before Mesh or DrawObject is read. The mesh tests rely on one
 * layout: each point owns two neighbouring vertices, the oldest point comes first and the newest,
 * the head, last.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests;

public class TrailRendererTests
{
    [Fact]
    public void Each_trail_colours_its_own_copy_and_leaves_other_trails_and_the_template_material_alone()
    {
        var template = new Material("Trail template", Color.White) { Unlit = true, Blend = BlendMode.Additive };
        var prefab = new GameObject("Robot");
        // The prefab and both its instances start from the very same material object, so colouring
        // one through a shared reference would show up in all of them.
        prefab.AddComponent<TrailRenderer>().SharedMaterial = template;
        TrailRenderer first = null!, second = null!, third = null!;
        using var world = new TestWorld().Load(scene =>
        {
            first = scene.Instantiate(prefab).GetComponent<TrailRenderer>()!;
            second = scene.Instantiate(prefab).GetComponent<TrailRenderer>()!;
            var plain = scene.CreateObject("Car").AddComponent<TrailRenderer>();
            plain.SharedMaterial = template;
            third = plain;
        });
        world.Host.Step();

        // The way a game colours a trail: the colour property of its (first) material.
        first.Material.SetColor(Material.ColorProperty, new Color(0f, 1f, 1f));
        // This trail is coloured through its Color property instead of the material, and this
        // route too must leave the template white.
        third.Color = new Color(1f, 0.92156863f, 0.015686275f);

        Assert.Equal(new Color(0f, 1f, 1f), first.Color);
        Assert.Equal(Color.White, second.Color);
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f), third.Color);
        Assert.Equal(Color.White, template.Color);
        Assert.Equal(Color.White, prefab.GetComponent<TrailRenderer>()!.SharedMaterial!.Color);

        // Each draws with its own copy, which keeps the template's look.
        Assert.Same(first.Material, first.DrawObject!.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.NotSame(first.Material, second.Material);
        // The second trail was never coloured and still has to hold a copy of its own.
        Assert.NotSame(template, second.Material);
        Assert.Equal(BlendMode.Additive, second.Material.Blend);
        // The template does not set DoubleSided, so this value comes from the trail's preparation
        // of its copy.
        Assert.True(second.Material.DoubleSided);
    }

    [Fact]
    public void The_ribbon_follows_its_object_within_capacity_tapers_and_its_points_expire()
    {
        TrailRenderer trail = null!;
        using var world = new TestWorld().Load(scene =>
        {
            var cam = scene.CreateObject("Camera", new Vector3(0f, 20f, 0f));
            cam.AddComponent<Camera>();
            cam.Transform.LookAt(new Vector3(0f, 0f, 10f));
            var go = scene.CreateObject("Rocket", new Vector3(0f, 1f, 0f));
            go.AddComponent(new Mover { Velocity = new Vector3(0f, 0f, 30f) });
            trail = go.AddComponent<TrailRenderer>();
            // Half a second at one point per frame would be about 30 points, so here the capacity
            // of 16 is the limit and not the time.
            trail.Capacity = 16;
            trail.Time = 0.5f;
            trail.Width = 1f;
            trail.EndWidth = 0f;
        });
        world.Host.Step();
        var mesh = trail.Mesh!;
        // The array reference is kept to show later that the vertices were rewritten in the same
        // array.
        var vertices = mesh.Vertices;
        var version = mesh.Version;

        for (var frame = 0; frame < 60; frame++)
        {
            world.Host.Step();
            Assert.InRange(trail.PointCount, 1, 16);
        }

        // Changed in place every frame, never resized.
        Assert.Same(vertices, mesh.Vertices);
        // Two vertices for each of the 16 points.
        Assert.Equal(32, mesh.Vertices.Length);
        Assert.True(mesh.Version >= version + 60);
        Assert.Equal(16, trail.PointCount);

        // The head is at the object and full width; the tail is narrower, further back and faded.
        var n = trail.PointCount;
        // With 16 points the head is the pair at 30 and 31, and the middle of the pair is the
        // centre of the ribbon.
        var head = (mesh.Vertices[(n - 1) * 2] + mesh.Vertices[((n - 1) * 2) + 1]) * 0.5f;
        Assert.True(Vector3.Distance(head, trail.Transform.Position) < 0.01f);
        var headWidth = Vector3.Distance(mesh.Vertices[(n - 1) * 2], mesh.Vertices[((n - 1) * 2) + 1]);
        var tailWidth = Vector3.Distance(mesh.Vertices[0], mesh.Vertices[1]);
        Assert.InRange(headWidth, 0.95f, 1.01f);
        // The tail is about 15 frames old, half of the 0.5 s a point lives, so its width should be
        // near half that of the head.
        Assert.True(tailWidth < headWidth * 0.8f, $"tail {tailWidth} head {headWidth}");
        // At 30 units a second the points are 0.5 apart, which puts the tail about 7.5 behind the
        // head.
        Assert.True(mesh.Vertices[0].Z < head.Z - 5f);
        Assert.True(mesh.Colors![0].A < mesh.Colors[(n - 1) * 2].A);
        Assert.True(mesh.Uvs[0].X > mesh.Uvs[(n - 1) * 2].X);
        // Unused tail triangles have no area: their vertices repeat the head pair (none here, as the ring is full).
        Assert.Equal(mesh.Vertices.Length, n * 2);

        // Not emitting: the points run out after their time.
        trail.Emitting = false;
        world.Host.StepSeconds(0.55f);
        Assert.Equal(0, trail.PointCount);

        // Emitting again while standing still keeps one sliding head point and no area.
        trail.GameObject.GetComponent<Mover>()!.Velocity = Vector3.Zero;
        trail.Emitting = true;
        world.Host.Step(30);
        Assert.Equal(1, trail.PointCount);
        // Every vertex has to sit on the one remaining pair, so no two are further apart than the
        // ribbon's width of 1.
        Assert.All(mesh.Vertices, v => Assert.True(Vector3.Distance(v, mesh.Vertices[0]) < 1.01f));
    }

    [Fact]
    public void Unused_vertices_collapse_onto_the_head_so_the_mesh_shows_no_stray_triangles()
    {
        TrailRenderer trail = null!;
        using var world = new TestWorld().Load(scene =>
        {
            var go = scene.CreateObject("Bullet");
            go.AddComponent(new Mover { Velocity = new Vector3(10f, 0f, 0f) });
            trail = go.AddComponent<TrailRenderer>();
            // The capacity is far above what a few frames can fill, so most of the mesh is unused
            // when it is checked.
            trail.Capacity = 40;
        });
        world.Host.Step(5);

        var mesh = trail.Mesh!;
        var used = trail.PointCount * 2;
        Assert.InRange(used, 4, 20);
        var indices = mesh.Indices;
        for (var t = 0; t < indices.Length; t += 3)
        {
            var a = mesh.Vertices[indices[t]];
            var b = mesh.Vertices[indices[t + 1]];
            var c = mesh.Vertices[indices[t + 2]];
            // The cross product's length is twice the triangle's area, which is just as good for a
            // test against zero.
            var area = Vector3.Cross(b - a, c - a).Length();
            // One corner past the used vertices is enough, so the triangles that join the head to
            // the unused part are checked too.
            if (indices[t] >= used || indices[t + 1] >= used || indices[t + 2] >= used)
            {
                Assert.True(area < 1e-6f, $"triangle {t / 3} past the head has area {area}");
            }
        }
    }

    [Fact]
    public void The_draw_object_follows_the_trail_on_and_off_and_goes_with_it()
    {
        TrailRenderer trail = null!;
        using var world = new TestWorld().Load(scene => trail = scene.CreateObject("Car").AddComponent<TrailRenderer>());
        world.Host.Step();
        var draw = trail.DrawObject!;
        Assert.True(draw.ActiveInHierarchy);

        trail.GameObject.SetActive(false);
        // No frame is stepped in between: the draw object must vanish as soon as the trail's
        // object is switched off.
        Assert.False(draw.ActiveInHierarchy);

        trail.GameObject.Transform.Position = new Vector3(100f, 0f, 0f);
        trail.GameObject.SetActive(true);
        world.Host.Step();
        Assert.True(draw.ActiveInHierarchy);
        // The object jumped 100 units while it was off. A single point means the old ones were
        // dropped, so no ribbon stretches across the jump.
        Assert.Equal(1, trail.PointCount);

        Behaviour.Destroy(trail.GameObject);
        world.Host.Step();
        Assert.True(draw.IsDestroyed);
        Assert.Equal(0, world.Scene.ObjectCount);
    }
}
