using System.Numerics;
using static Quintorax.Engine.Tests.Effects.EffectsFixture;

namespace Quintorax.Engine.Tests.Effects;

/// <summary>The scene's particle budget: what many blasts at once may cover of the screen, and what one keeps.</summary>
public class ParticleBudgetTests
{
    private static readonly ParticleLook Plain = ParticleLook.Create(
        "Budget test",
        EffectTextures.SoftDot,
        BlendMode.Additive,
        new ColorGradient(Color.White, Color.White.WithAlpha(0f)),
        2);

    private static readonly Vector3 Eye = new(0f, 2f, 0f);

    private static Camera AddCamera(Scene scene) => scene.CreateObject("Camera", Eye).AddComponent<Camera>();

    /// <summary>The screen the shown particles' meshes cover, worked out from their drawn matrices, in view heights squared.</summary>
    private static float MeasuredCoverage(Scene scene, Camera camera)
    {
        var tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var forward = camera.Transform.Forward;
        var total = 0f;
        foreach (var r in ShownParticles(scene))
        {
            var s = r.Transform.LocalScale * MathF.Sqrt(EffectMeshes.FlatArea(r.Mesh));
            var depth = Vector3.Dot(r.Transform.Position - camera.Transform.Position, forward);
            if (depth < -MathF.Max(s.X, s.Y))
            {
                continue;
            }

            var height = 2f * MathF.Max(depth, 0.5f) * tanHalf;
            total += s.X * s.Y / (height * height);
        }

        return total;
    }

    private static (float PeakCoverage, int PeakShown, long Dropped) TwentyBlasts(bool budget)
    {
        Camera camera = null!;
        using var world = new TestWorld().Load(scene =>
        {
            camera = AddCamera(scene);
            scene.Particles.Enabled = budget;

            // From 3 m to 79 m in front, spread across the view, in the game's three sizes of blast.
            for (var i = 0; i < 20; i++)
            {
                var d = 3f + (i * 4f);
                var at = Eye + new Vector3((((i * 7) % 9) - 4) / 4f * d * 0.3f, -1f, d);
                Engine.Effects.Explosion(scene, at, i % 3 == 0 ? 1.3f : i % 3 == 1 ? 0.8f : 1.2f);
            }
        });

        var peak = 0f;
        var shown = 0;
        for (var frame = 0; frame < 200; frame++)
        {
            world.Host.Step();
            peak = MathF.Max(peak, MeasuredCoverage(world.Scene, camera));
            shown = Math.Max(shown, ShownRendererCount(world.Scene));
        }

        return (peak, shown, world.Scene.Particles.Dropped);
    }

    [Fact]
    public void Twenty_blasts_at_once_near_and_far_never_cover_more_than_the_budget()
    {
        var limited = TwentyBlasts(budget: true);
        var free = TwentyBlasts(budget: false);

        // Unlimited, the volley covers the screen many times over: the case is one the budget has to hold.
        Assert.True(free.PeakCoverage > 4f * ParticleBudget.DefaultMaxCoverage, $"without the budget the volley covers only {free.PeakCoverage:0.00}");

        // With it the particles never cover more than the budget (a few percent over while they grow between the
        // measurement of one frame and the next), and the scene holds far fewer of them.
        Assert.True(limited.PeakCoverage <= ParticleBudget.DefaultMaxCoverage * 1.05f, $"the volley covered {limited.PeakCoverage:0.00}, over the budget of {ParticleBudget.DefaultMaxCoverage}");
        Assert.True(limited.PeakShown <= ParticleBudget.DefaultMaxParticles + (20 * 5), $"{limited.PeakShown} particles shown at once");
        Assert.True(limited.PeakShown < free.PeakShown, $"{limited.PeakShown} shown with the budget, {free.PeakShown} without");
        Assert.True(limited.Dropped > 0);
    }

    [Theory]
    [InlineData(14f, 1.3f, 1f)]     // a rocket's blast ahead of the player: whole
    [InlineData(40f, 1.2f, 1f)]     // a vehicle's across the crossing: whole
    [InlineData(8f, 1.3f, 0.6f)]    // a rocket's blast right before the player, filling the view: at least 60 % of its size
    [InlineData(5f, 0.8f, 0.6f)]    // a shell's at the player's feet
    public void A_lone_blast_emits_every_particle_at_its_own_size_or_nearly(float distance, float scale, float leastSize)
    {
        GameObject blast = null!;
        using var world = new TestWorld().Load(scene =>
        {
            AddCamera(scene);
            blast = Engine.Effects.Explosion(scene, Eye + new Vector3(0f, -1f, distance), scale);
        });

        world.Host.Step();
        foreach (var e in blast.GetComponents<ParticleEmitter>())
        {
            Assert.Equal(e.BurstCount, e.LiveCount);
        }

        var budget = world.Scene.Particles;
        var least = 1f;
        for (var frame = 0; frame < 180 && !blast.IsDestroyed; frame++)
        {
            least = MathF.Min(least, budget.SizeScale);
            world.Host.Step();
        }

        Assert.True(least >= leastSize, $"drawn at {least:0.000} of their size at the least");
        Assert.Equal(0, budget.Dropped);
    }

    [Theory]
    [InlineData(20f, 40)]
    [InlineData(80f, 27)]     // halfway from the full count to the far share
    [InlineData(200f, 14)]    // the far share, 35 %
    public void Far_emitters_emit_fewer_particles(float distance, int expected)
    {
        ParticleEmitter emitter = null!;
        using var world = new TestWorld().Load(scene =>
        {
            AddCamera(scene);
            emitter = scene.CreateObject("Far", Eye + new Vector3(0f, 0f, distance)).AddComponent<ParticleEmitter>();
            emitter.Look = Plain;
            emitter.Capacity = 64;
            emitter.BurstCount = 40;
            emitter.StartSpeed = 0f;
            emitter.StartSize = 0.3f;
        });

        world.Host.Step();
        Assert.Equal(expected, emitter.LiveCount);
    }

    [Fact]
    public void What_the_budget_leaves_out_still_draws_its_random_numbers_so_the_games_sequence_stays_the_same()
    {
        float NextAfterAVolley(bool budget)
        {
            using var world = new TestWorld().Load(scene =>
            {
                AddCamera(scene);
                scene.Particles.Enabled = budget;
                for (var i = 0; i < 20; i++)
                {
                    Engine.Effects.Explosion(scene, Eye + new Vector3(0f, -1f, 3f + (i * 8f)));
                }

                var far = scene.CreateObject("Far glow", Eye + new Vector3(0f, 0f, 150f)).AddComponent<ParticleEmitter>();
                far.Look = Plain;
                far.Rate = 30f;
                far.Capacity = 64;
            });
            world.Host.Step(90);
            Assert.Equal(budget, world.Scene.Particles.Dropped > 0);
            return world.Scene.Runtime.Random.Value();
        }

        Assert.Equal(NextAfterAVolley(budget: false), NextAfterAVolley(budget: true));
    }

    [Fact]
    public void A_particle_at_the_cameras_face_is_no_taller_than_the_limit_of_the_view()
    {
        Camera camera = null!;
        using var world = new TestWorld().Load(scene =>
        {
            camera = AddCamera(scene);
            var e = scene.CreateObject("Face", Eye + new Vector3(0f, 0f, 2f)).AddComponent<ParticleEmitter>();
            e.Look = Plain;
            e.BurstCount = 1;
            e.StartSpeed = 0f;
            e.StartSize = 12f;
        });

        world.Host.Step();
        var shown = Assert.Single(ShownParticles(world.Scene, "Face"));
        var viewHeight = 2f * 2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        Assert.Equal(world.Scene.Particles.MaxParticleHeight * viewHeight, shown.Transform.LocalScale.Y, 3);
    }

    public static TheoryData<string, float> ParticleImages => new()
    {
        // The image and the most of its square the fitted mesh may keep.
        { "soft dot", 0.75f },
        { "smoke", 0.65f },
        { "spark", 0.8f },
        { "ring", 0.85f },
    };

    private static Texture Image(string name) => name switch
    {
        "soft dot" => EffectTextures.SoftDot,
        "smoke" => EffectTextures.Smoke,
        "spark" => EffectTextures.Spark,
        _ => EffectTextures.Ring,
    };

    [Theory]
    [MemberData(nameof(ParticleImages))]
    public void A_fitted_quad_keeps_every_texel_that_shows_and_less_of_the_square(string image, float mostArea)
    {
        var texture = Image(image);
        var mesh = EffectMeshes.FittedQuad(texture);
        var area = EffectMeshes.FlatArea(mesh);
        Assert.True(area < mostArea, $"the fitted {image} keeps {area:0.00} of its square");
        Assert.True(area > 0.2f);
        Assert.Same(mesh, EffectMeshes.FittedQuad(texture));

        // Every point a texel at or above the threshold reaches through bilinear filtering (its centre, one texel
        // either way) lies inside the mesh; a position and its texture coordinate agree as on the quad.
        var (w, h) = (texture.Width, texture.Height);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            foreach (var k in mesh.Indices.AsSpan(t, 3))
            {
                Assert.Equal(mesh.Uvs[k].X - 0.5f, mesh.Vertices[k].X, 5);
                Assert.Equal(0.5f - mesh.Uvs[k].Y, mesh.Vertices[k].Y, 5);
            }
        }

        var kept = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (texture.GetPixel(x, y).A8 < EffectMeshes.FittedAlphaThreshold)
                {
                    continue;
                }

                kept++;
                foreach (var (dx, dy) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f), (0f, 0f) })
                {
                    var uv = new Vector2(Math.Clamp((x + 0.5f + dx) / w, 0f, 1f), Math.Clamp((y + 0.5f + dy) / h, 0f, 1f));
                    Assert.True(Inside(mesh, uv), $"texel ({x}, {y}) of the {image} reaches {uv} outside the fitted mesh");
                }
            }
        }

        Assert.True(kept > w * h / 10);
    }

    [Fact]
    public void An_image_that_shows_nothing_keeps_the_whole_square()
    {
        var blank = new Texture("blank", 16, 16);
        Assert.Equal(1f, EffectMeshes.FlatArea(EffectMeshes.FittedQuad(blank)), 5);
    }

    [Fact]
    public void The_budget_counts_what_a_fitted_particle_covers_not_its_square()
    {
        // The same burst drawn with the fitted mesh and with the whole quad: the budget sees the fitted one cover
        // its share of the other's screen, so a scene of round particles is held to the pixels it really shades.
        float Coverage(Mesh? mesh)
        {
            var look = ParticleLook.Create("Share test", EffectTextures.SoftDot, BlendMode.Additive, new ColorGradient(Color.White), 1, mesh: mesh);
            using var world = new TestWorld().Load(scene =>
            {
                AddCamera(scene);
                var e = scene.CreateObject("Share", Eye + new Vector3(0f, 0f, 20f)).AddComponent<ParticleEmitter>();
                e.Look = look;
                e.BurstCount = 30;
                e.Capacity = 30;
                e.StartSpeed = 0f;
                e.StartSize = 2f;
                e.Lifetime = 5f;
            });
            world.Host.Step(3);
            return world.Scene.Particles.Coverage;
        }

        var fitted = Coverage(null);
        var whole = Coverage(EffectMeshes.Quad);
        Assert.Equal(EffectMeshes.FlatArea(EffectMeshes.FittedQuad(EffectTextures.SoftDot)), fitted / whole, 3);
    }

    // Inside a convex fan (either winding), with a hair's margin for the edges the mesh was clipped along.
    private static bool Inside(Mesh mesh, Vector2 uv)
    {
        var i = mesh.Indices;
        for (var t = 0; t < i.Length; t += 3)
        {
            var (a, b, c) = (mesh.Uvs[i[t]], mesh.Uvs[i[t + 1]], mesh.Uvs[i[t + 2]]);
            float Side(Vector2 p, Vector2 q) => ((q.X - p.X) * (uv.Y - p.Y)) - ((q.Y - p.Y) * (uv.X - p.X));
            var (s1, s2, s3) = (Side(a, b), Side(b, c), Side(c, a));
            const float eps = 1e-5f;
            if ((s1 >= -eps && s2 >= -eps && s3 >= -eps) || (s1 <= eps && s2 <= eps && s3 <= eps))
            {
                return true;
            }
        }

        return false;
    }
}
