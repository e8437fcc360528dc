using System.Numerics;
using Quintorax.Engine;
using Color = Quintorax.Engine.Color;

namespace Quintorax.Raylib.Tests.Rendering;

/// <summary>What a frame draws and in which order, worked out without a window.</summary>
public class DrawListTests
{
    private static readonly Mesh Cube = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build("cube");
    private static readonly Mesh Quad = new MeshBuilder().AddQuad(new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f)).Build("quad");

    // The camera of these tests: at the origin looking along +Z, 60 degrees, 16:9, 0.1 to 200.
    private static readonly Matrix4x4 ViewProjection =
        Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) *
        Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.1f, 200f);

    private static Scene NewScene()
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("s", _ => { });
        runtime.Start("s");
        return runtime.ActiveScene;
    }

    private static MeshRenderer Put(Scene scene, Mesh mesh, Material material, Vector3 at, float scale = 1f)
    {
        var go = scene.CreateObject("r", at);
        go.Transform.LocalScale = new Vector3(scale);
        return go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
    }

    /// <summary>Brute force: does any point of the box (corners, centre, points on its edges) land inside the clip volume?</summary>
    private static bool AnyPointInView(Mesh mesh, Matrix4x4 world)
    {
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        const int steps = 6;
        for (var i = 0; i <= steps; i++)
        {
            for (var j = 0; j <= steps; j++)
            {
                for (var k = 0; k <= steps; k++)
                {
                    var local = new Vector3(
                        min.X + ((max.X - min.X) * i / steps),
                        min.Y + ((max.Y - min.Y) * j / steps),
                        min.Z + ((max.Z - min.Z) * k / steps));
                    var clip = Vector4.Transform(new Vector4(Vector3.Transform(local, world), 1f), ViewProjection);
                    if (clip.W > 0f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && clip.Z >= 0f && clip.Z <= clip.W)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    /// <summary>What comes into view all at once in <see cref="Everything_coming_into_view_at_once_allocates_nothing_after_the_reserve"/>.</summary>
    public enum Crowd
    {
        /// <summary>More (mesh, look) pairs than the spare groups made ahead.</summary>
        ManyPairs,

        /// <summary>Hundreds of copies of one pair.</summary>
        ManyCopies,

        /// <summary>Hundreds of see-through copies, farthest first in runs.</summary>
        ManySeeThrough,

        /// <summary>Additive copies, and opaque copies with far meshes.</summary>
        AdditiveAndFar,
    }

    /// <summary>
    /// Made ready for a scene, the list draws everything the scene holds coming into view at once without
    /// allocating: every pair has its group and the frame's copies their room. Before, a group grew its own array of
    /// copies as more came into view, and pairs beyond the spare groups took new ones: the window allocated in the
    /// frames something first showed.
    /// </summary>
    [Theory]
    [InlineData(Crowd.ManyPairs)]
    [InlineData(Crowd.ManyCopies)]
    [InlineData(Crowd.ManySeeThrough)]
    [InlineData(Crowd.AdditiveAndFar)]
    public void Everything_coming_into_view_at_once_allocates_nothing_after_the_reserve(Crowd crowd)
    {
        var scene = NewScene();
        var shared = new Material("shared", Color.White);
        var glass = new Material("glass", new Color(1f, 1f, 1f, 0.5f)) { Blend = BlendMode.Transparent };
        var glow = new Material("glow", Color.White) { Blend = BlendMode.Additive };
        var n = crowd == Crowd.ManyPairs ? (DrawList.SpareGroupsAtStart * 2) + 10 : 400;
        for (var i = 0; i < n; i++)
        {
            // In front of the camera along +Z, a few metres apart, so each copy is in view when it looks that way.
            var at = new Vector3((i % 20) - 10f, (i / 20 % 10) - 5f, 20f + (i / 200 * 3f));
            var r = crowd switch
            {
                Crowd.ManyPairs => Put(scene, Cube, new Material("m" + i, Color.White) { Emission = new Color(i / (float)n, 0f, 0f) }, at, 0.3f),
                Crowd.ManySeeThrough => Put(scene, i % 3 == 0 ? Cube : Quad, glass, at, 0.3f),
                Crowd.AdditiveAndFar => Put(scene, Cube, i % 2 == 0 ? glow : shared, at, 0.3f),
                _ => Put(scene, Cube, shared, at, 0.3f),
            };

            if (crowd == Crowd.AdditiveAndFar && i % 2 == 1)
            {
                r.FarMesh = Quad;
                r.FarMeshDistance = 21f;
            }
        }

        // A first list goes through the same frames, so that what the runtime makes once per process (a sort's or a
        // comparer's first use) is not counted against the second.
        _ = ComeIntoView(scene);
        var (list, allocated) = ComeIntoView(scene);

        Assert.Equal(n, list.Kept);
        Assert.Equal(n, list.Opaque.Sum(g => g.Count) + list.Transparent.Sum(g => g.Count) + list.Additive.Sum(g => g.Count));
        Assert.Equal(0, allocated);
    }

    /// <summary>A list made ready for the scene draws a frame looking away from it, then one looking at it: the bytes of that one.</summary>
    private static (DrawList List, long Allocated) ComeIntoView(Scene scene)
    {
        var list = new DrawList();
        list.Reserve(scene.Renderers, scene.ParticleEmitters, newScene: true);
        var away = Frustum.FromViewProjection(Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.1f, 200f));
        list.Collect(scene.Renderers, away, Vector3.Zero);
        Assert.Equal(0, list.Kept);

        var before = GC.GetAllocatedBytesForCurrentThread();
        list.Collect(scene.Renderers, Frustum.FromViewProjection(ViewProjection), Vector3.Zero);
        return (list, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Nothing_in_view_is_dropped_and_what_is_dropped_is_out_of_view()
    {
        var scene = NewScene();
        var material = new Material("m", Color.White);
        var random = new Random(11);
        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < 600; i++)
        {
            var at = new Vector3((float)((random.NextDouble() * 400) - 200), (float)((random.NextDouble() * 80) - 40), (float)((random.NextDouble() * 400) - 200));
            renderers.Add(Put(scene, Cube, material, at, 0.5f + ((float)random.NextDouble() * 6f)));
        }

        var list = new DrawList();
        list.Collect(scene.Renderers, Frustum.FromViewProjection(ViewProjection), Vector3.Zero);
        var drawn = new HashSet<Vector3>(list.Opaque.SelectMany(g => Enumerable.Range(0, g.Count).Select(k => g.Copy(k))).Select(m => new Vector3(m.M14, m.M24, m.M34)));
        var seen = renderers.Where(r => AnyPointInView(Cube, r.Transform.LocalToWorld)).ToList();
        Assert.InRange(seen.Count, 30, 400); // the fixture has both kinds
        Assert.All(seen, r => Assert.Contains(r.Transform.Position, drawn));
        Assert.Equal(600, list.Culled + list.Kept);
        Assert.True(list.Culled > 200, $"only {list.Culled} of 600 culled");

        // Every culled cube's bounding sphere is wholly outside one of the view's planes: none can show.
        var culled = renderers.Where(r => !drawn.Contains(r.Transform.Position)).ToList();
        Assert.All(culled, r => Assert.False(AnyPointInView(Cube, r.Transform.LocalToWorld)));
    }

    [Theory]
    [InlineData(BlendMode.Additive)]
    [InlineData(BlendMode.Transparent)]
    [InlineData(BlendMode.Opaque)]
    public void Emitters_particles_are_drawn_as_copies_of_their_look_and_culled_like_renderers(BlendMode blend)
    {
        var runtime = new Runtime();
        var look = ParticleLook.Create("Field", null, blend, new ColorGradient(Color.White, Color.White), 1);
        ParticleEmitter Emitter(Scene scene, Vector3 at, int count)
        {
            var e = scene.CreateObject("e", at).AddComponent<ParticleEmitter>();
            e.Look = look;
            e.Capacity = count;
            e.BurstCount = count;
            e.StartSpeed = 0f;
            e.Shape = EmitShape.Box;
            e.BoxSize = new Vector3(2f);
            return e;
        }

        ParticleEmitter ahead = null!, behind = null!, off = null!;
        runtime.Scenes.Register("s", scene =>
        {
            ahead = Emitter(scene, new Vector3(0f, 0f, 10f), 5);
            behind = Emitter(scene, new Vector3(0f, 0f, -10f), 3);
            off = Emitter(scene, new Vector3(0f, 0f, 12f), 4);
        });
        runtime.Start("s");
        runtime.StepFrame(1f / 60f);
        off.Enabled = false;
        var scene = runtime.ActiveScene;

        var list = new DrawList();
        list.Collect(scene.Renderers, scene.ParticleEmitters, Frustum.FromViewProjection(ViewProjection), Vector3.Zero);
        Assert.Equal(5, list.Kept);
        Assert.Equal(3, list.Culled);
        var groups = blend switch
        {
            BlendMode.Additive => list.Additive,
            BlendMode.Opaque => list.Opaque,
            _ => list.Transparent,
        };
        Assert.All(groups, g => Assert.Same(look.Mesh, g.Mesh));
        var drawn = groups.SelectMany(g => g.Transforms.Take(g.Count)).Select(m => new Vector3(m.M14, m.M24, m.M34)).ToHashSet();
        var expected = ahead.DrawnWorlds.ToArray().Select(m => m.Translation).ToHashSet();
        Assert.Equal(5, expected.Count);
        Assert.Equal(expected, drawn);
        Assert.Equal(3, behind.DrawnCount);

        // Without the emitters only renderers are drawn, and there are none.
        list.Collect(scene.Renderers, Frustum.FromViewProjection(ViewProjection), Vector3.Zero);
        Assert.Equal(0, list.Kept + list.Culled);
    }

    [Theory]
    [InlineData(50f, 40f, true)]                       // nearer than its draw distance
    [InlineData(50f, 60f, false)]                      // beyond it
    [InlineData(float.PositiveInfinity, 190f, true)]   // no draw distance: up to the far plane
    public void A_draw_distance_drops_far_copies_measured_to_the_near_side_of_the_bounds(float cullDistance, float z, bool kept)
    {
        var scene = NewScene();
        Put(scene, Cube, new Material("m", Color.White), new Vector3(0f, 0f, z), 2f).CullDistance = cullDistance;
        var list = new DrawList();
        list.Collect(scene.Renderers, Frustum.FromViewProjection(ViewProjection), Vector3.Zero);
        Assert.Equal(kept ? 1 : 0, list.Kept);
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(80f, true)]
    public void Past_its_far_mesh_distance_a_renderer_draws_its_coarse_copy(float z, bool coarse)
    {
        var scene = NewScene();
        var lowPoly = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build("cube far");
        var r = Put(scene, Cube, new Material("m", Color.White), new Vector3(0f, 0f, z));
        r.FarMesh = lowPoly;
        r.FarMeshDistance = 50f;
        var list = new DrawList();
        list.Collect(scene.Renderers, Frustum.FromViewProjection(ViewProjection), Vector3.Zero);
        Assert.Same(coarse ? lowPoly : Cube, Assert.Single(list.Opaque).Mesh);
    }

    [Fact]
    public void Fog_culling_drops_only_what_lies_wholly_past_the_fog()
    {
        var scene = NewScene();
        var m = new Material("m", Color.White);
        Put(scene, Cube, m, new Vector3(0f, 0f, 99f), 2f);   // reaches into the fog's far end
        Put(scene, Cube, m, new Vector3(0f, 0f, 120f), 2f);  // all past it
        var list = new DrawList();
        list.Collect(scene.Renderers, Frustum.FromViewProjection(ViewProjection), Vector3.Zero, fogCullDistance: 100f);
        Assert.Equal(1, list.Kept);
        Assert.Equal(99f, list.Opaque[0].Copy(0).M34, 3);
    }

    [Fact]
    public void Opaque_groups_share_mesh_and_look_carry_each_copy_colour_and_come_nearest_first()
    {
        var scene = NewScene();
        var red = new Material("red", new Color(1f, 0f, 0f));
        var blue = new Material("blue", new Color(0f, 0f, 1f));
        var glowing = new Material("glow", new Color(0f, 0f, 1f)) { Emission = new Color(0.5f, 0.5f, 0f) };
        Put(scene, Cube, red, new Vector3(0f, 0f, 40f));
        Put(scene, Cube, blue, new Vector3(2f, 0f, 30f)).Tint = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        Put(scene, Cube, glowing, new Vector3(0f, 0f, 10f));
        Put(scene, Quad, red, new Vector3(0f, 0f, 20f));

        var list = new DrawList();
        list.Collect(scene.Renderers, Frustum.FromViewProjection(ViewProjection), Vector3.Zero);

        // Red and blue cubes differ only in colour: one group. The glowing cube and the quad are groups of their own.
        Assert.Equal(3, list.Opaque.Count);
        Assert.Equal(["glow", "red", "red"], list.Opaque.Select(g => g.Material.Name));
        Assert.Equal([Cube, Quad, Cube], list.Opaque.Select(g => g.Mesh));
        Assert.Equal(list.Opaque.Select(g => g.Nearest).Order(), list.Opaque.Select(g => g.Nearest));
        var cubes = list.Opaque[2];
        Assert.Equal(2, cubes.Count);
        Assert.Equal(0.5f, cubes.MinTintAlpha);
        var colours = Enumerable.Range(0, cubes.Count).Select(i => DrawList.Unpack(cubes.Copy(i), out var c) is var _ ? c : c).ToList();
        Assert.Contains(new Color(1f, 0f, 0f, 1f), colours);
        Assert.Contains(new Color(0f, 0f, 0.5f, 0.5f), colours);
    }

    [Fact]
    public void Opaque_groups_go_by_band_of_distance_then_by_shader_then_nearest_first()
    {
        // Textured and plain surfaces alternating with distance, in two bands of distance.
        var scene = NewScene();
        var texture = new Texture("t", 2, 2);
        Material Textured(string name) => new(name, Color.White) { MainTexture = texture };
        Material Plain(string name) => new(name, Color.White);
        var near = DrawList.OpaqueBands[0];
        (Material Material, float Z)[] placed =
        [
            (Plain("plain 5"), 5f), (Textured("tex 8"), 8f), (Plain("plain 11"), 11f), (Textured("tex 14"), 14f),
            (Textured("tex far"), near + 10f), (Plain("plain far"), near + 14f),
        ];
        foreach (var (material, z) in placed)
        {
            // A mesh each, so no two of them share a group.
            Put(scene, new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build(material.Name), material, new Vector3(0f, 0f, z));
        }

        var list = new DrawList();
        list.Collect(scene.Renderers, Frustum.FromViewProjection(ViewProjection), Vector3.Zero);

        Assert.Equal(["plain 5", "plain 11", "tex 8", "tex 14", "plain far", "tex far"], list.Opaque.Select(g => g.Material.Name));
    }

    [Fact]
    public void The_ground_under_the_eye_is_drawn_after_every_other_opaque_group()
    {
        // A street slab under the camera (its nearest point right below the eye), a wall far down the street and a
        // robot near it: the street goes last, so what stands on it is in the depth buffer first.
        var scene = NewScene();
        var plain = new Material("plain", Color.White);
        var street = new MeshBuilder().AddBox(new Vector3(0f, -1.6f, 40f), new Vector3(20f, 0.2f, 100f)).Build("street");
        Put(scene, street, plain, Vector3.Zero);
        Put(scene, new MeshBuilder().AddBox(Vector3.Zero, new Vector3(10f, 10f, 1f)).Build("wall"), plain, new Vector3(0f, 0f, 120f));
        Put(scene, new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build("robot"), plain, new Vector3(0f, 0f, 4f));

        var list = new DrawList();
        list.Collect(scene.Renderers, Frustum.FromViewProjection(ViewProjection), Vector3.Zero);

        Assert.Equal(["robot", "wall", "street"], list.Opaque.Select(g => g.Mesh.Name));
    }

    [Fact]
    public void A_group_knows_how_far_its_farthest_copy_reaches_so_the_fog_can_be_left_out_nearer()
    {
        // Unit cubes (bounding sphere radius sqrt(3) / 2 at scale 1) at 10 and 40 along the view, one scaled up.
        var scene = NewScene();
        var plain = new Material("plain", Color.White);
        Put(scene, Cube, plain, new Vector3(0f, 0f, 10f));
        Put(scene, Cube, plain, new Vector3(0f, 0f, 40f), scale: 4f);

        var list = new DrawList();
        list.Collect(scene.Renderers, Frustum.FromViewProjection(ViewProjection), Vector3.Zero);

        var g = Assert.Single(list.Opaque);
        Assert.Equal(10f - (MathF.Sqrt(3f) / 2f), g.Nearest, 3);
        Assert.Equal(40f + (2f * MathF.Sqrt(3f)), g.Farthest, 3);
    }

    [Theory]
    [InlineData(0.2f, -1.5f, 0f, 1f, true)] // a street slab below the eye
    [InlineData(0.2f, 1.5f, 0f, 1f, false)] // a ceiling above it
    [InlineData(3f, -3f, 0f, 1f, false)] // a low block, too thick to be ground
    [InlineData(0.2f, -1.5f, 0.5f, 1f, false)] // a tilted slab (a ramp)
    [InlineData(0.05f, -1.5f, 0f, 4f, true)] // scaled up flat: 0.2 m thick, still ground
    [InlineData(0.2f, -1.5f, 0f, 4f, false)] // scaled up to 0.8 m thick
    public void Ground_is_a_level_slab_under_the_eye_no_thicker_than_half_a_metre(float thickness, float y, float tilt, float scale, bool ground)
    {
        var mesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(20f, thickness, 20f)).Build("slab");
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationX(tilt) * Matrix4x4.CreateTranslation(0f, y, 0f);

        Assert.Equal(ground, DrawList.IsGround(mesh, world, Vector3.Zero));
    }

    [Fact]
    public void Transparent_copies_go_farthest_first_in_runs_and_additive_ones_in_one_group_per_look()
    {
        var scene = NewScene();
        var smokeA = new Material("smoke a", new Color(1f, 1f, 1f, 0.5f)) { Blend = BlendMode.Transparent };
        var smokeB = new Material("smoke b", new Color(0.5f, 0.5f, 0.5f, 0.3f)) { Blend = BlendMode.Transparent };
        var glass = new Material("glass", new Color(1f, 1f, 1f, 0.5f)) { Blend = BlendMode.Transparent, DoubleSided = true };
        var spark = new Material("spark", Color.White) { Blend = BlendMode.Additive };
        foreach (var (m, z) in new[] { (smokeA, 50f), (smokeB, 45f), (glass, 40f), (smokeA, 35f), (smokeB, 30f) })
        {
            Put(scene, Quad, m, new Vector3(0f, 0f, z));
        }

        Put(scene, Quad, spark, new Vector3(0f, 0f, 5f));
        Put(scene, Quad, spark, new Vector3(0f, 0f, 80f));

        var list = new DrawList();
        list.Collect(scene.Renderers, Frustum.FromViewProjection(ViewProjection), Vector3.Zero);

        // The glass (another look) breaks the smoke into two runs; the order inside a run stays farthest first.
        Assert.Equal([2, 1, 2], list.Transparent.Select(g => g.Count));
        Assert.Equal([50f, 45f, 40f, 35f, 30f], list.Transparent.SelectMany(g => Enumerable.Range(0, g.Count).Select(k => g.Copy(k))).Select(t => t.M34));
        var additive = Assert.Single(list.Additive);
        Assert.Equal(2, additive.Count);
        Assert.Empty(list.Opaque);
    }

    [Fact]
    public void Packing_a_tint_into_a_transform_gives_back_the_transform_and_the_tint()
    {
        var world = Matrix4x4.CreateScale(1f, 2f, 3f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(4f, 5f, 6f);
        var tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var back = DrawList.Unpack(DrawList.Pack(world, tint), out var got);
        Assert.Equal(tint, got);
        Assert.Equal(RaylibMatrix.ToRaylib(world), back);
    }

    /// <summary>
    /// Runs a frame's work for a while first: the runtime swaps in optimised code after a few hundred milliseconds of
    /// calls, and a swap in the middle of the measured frames would count as the frames' own allocation.
    /// </summary>
    private static void WarmUp(Action frame)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 300 || clock.ElapsedMilliseconds < 600; i++)
        {
            frame();
        }
    }

    [Fact]
    public void Groups_are_reused_from_frame_to_frame_without_allocating()
    {
        var scene = NewScene();
        var m = new Material("m", Color.White);
        var smoke = new Material("smoke", new Color(1f, 1f, 1f, 0.5f)) { Blend = BlendMode.Transparent };
        for (var i = 0; i < 200; i++)
        {
            Put(scene, i % 2 == 0 ? Cube : Quad, i % 3 == 0 ? smoke : m, new Vector3(i % 20, i / 20, 20f + (i % 7)));
        }

        var list = new DrawList();
        var frustum = Frustum.FromViewProjection(ViewProjection);
        WarmUp(() => list.Collect(scene.Renderers, frustum, Vector3.Zero));

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            list.Collect(scene.Renderers, frustum, Vector3.Zero);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(200, list.Kept);
    }

    [Fact]
    public void A_texture_scrolled_every_frame_makes_a_new_group_each_frame_but_no_garbage_once_groups_are_recycled()
    {
        // Treads: the offset changes every frame, so the look (and the group) is new every frame.
        var scene = NewScene();
        var tread = new Material("tread", Color.White) { MainTexture = new Texture("t", 4, 4) };
        var plain = new Material("plain", Color.White);
        Put(scene, Cube, tread, new Vector3(0f, 0f, 10f));
        Put(scene, Cube, plain, new Vector3(2f, 0f, 10f));
        var list = new DrawList();
        var frustum = Frustum.FromViewProjection(ViewProjection);
        void Frame(int i)
        {
            tread.MainTextureOffset = new Vector2(0f, i * 0.01f);
            list.Collect(scene.Renderers, frustum, Vector3.Zero);
        }

        var warm = 0;
        WarmUp(() => Frame(warm++ % 300));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var right = 0;
        for (var i = 300; i < 600; i++)
        {
            Frame(i);
            if (list.Opaque.Count == 2 && (ReferenceEquals(list.Opaque[0].Material, tread) || ReferenceEquals(list.Opaque[1].Material, tread)))
            {
                right++;
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(300, right);
    }
}

/// <summary>Which opaque surfaces keep the alpha test: those whose texture has see-through texels.</summary>
public class TranslucencyTests
{
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0f, true)]
    public void A_texture_is_translucent_when_any_texel_is(float alpha, bool translucent)
    {
        var t = new Texture("t", 8, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                t.SetPixel(x, y, Color.White);
            }
        }

        t.SetPixel(5, 6, new Color(0.2f, 0.3f, 0.4f, alpha));
        t.Apply();
        Assert.Equal(translucent, GpuResources.IsTranslucent(t));
    }
}
