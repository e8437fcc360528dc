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

    /// <summary>The screen the shown particles cover, worked out from their renderers, in view heights squared.</summary>
    private static float MeasuredCoverage(Scene scene, Camera camera)
    {
        var tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var forward = camera.Transform.Forward;
        var total = 0f;
        foreach (var r in scene.Renderers)
        {
            if (!r.IsActiveAndEnabled || r.GameObject.Parent?.Name.EndsWith(" particles", StringComparison.Ordinal) != true)
            {
                continue;
            }

            var s = r.Transform.LocalScale;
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
}
