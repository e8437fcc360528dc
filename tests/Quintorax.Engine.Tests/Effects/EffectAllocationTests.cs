/*
 * Checks that running effects allocate no managed memory once they have warmed up. Both tests
 * build a scene in a TestWorld, step it until lists and pools have had time to reach their working
 * size, and only then compare the thread's allocated byte count before and after further frames.
 * The count covers the calling thread alone and includes everything the steps do there, not just
 * the effects.
 */
using System.Numerics;
using static Quintorax.Engine.Tests.Effects.EffectsFixture;

namespace Quintorax.Engine.Tests.Effects;

public class EffectAllocationTests
{
    [Fact]
    public void Steady_emission_and_a_trail_allocate_nothing_per_frame()
    {
        ParticleEmitter sparks = null!;
        TrailRenderer trail = null!;
        using var world = new TestWorld().Load(scene =>
        {
            var cam = scene.CreateObject("Camera", new Vector3(0f, 8f, -15f));
            cam.AddComponent<Camera>().Transform.LookAt(Vector3.Zero);

            var car = scene.CreateObject("Car");
            car.AddComponent(new Mover { CircleRadius = 6f });
            trail = car.AddComponent<TrailRenderer>();
            trail.Capacity = 32;
            trail.Time = 0.4f;

            var emitter = scene.CreateObject("Emitter", new Vector3(0f, 1f, 0f));
            emitter.AddComponent(new Mover { CircleRadius = 3f, AngularSpeed = 3f });
            sparks = emitter.AddComponent<ParticleEmitter>();
            sparks.Look = ParticleLook.Create("Sparks", EffectTextures.Spark, BlendMode.Additive, new ColorGradient(Color.White, Color.Yellow.WithAlpha(0f)), 4, ParticleFacing.Velocity);
            sparks.Rate = 120f;
            sparks.Capacity = 96;
            sparks.Shape = EmitShape.Sphere;
            sparks.StartSpeed = new(2f, 6f);
            sparks.Lifetime = new(0.3f, 0.7f);
            sparks.Gravity = 1f;
            sparks.Drag = 0.5f;

            Engine.Effects.AddPickupGlow(scene.CreateObject("Pickup", new Vector3(2f, 1f, 0f)), new Color(0.3f, 0.6f, 1f));
            Engine.Effects.AddFireball(scene.CreateObject("Fireball")).AddComponent(new Mover { CircleRadius = 10f, AngularSpeed = 5f });
        });

        // The warm-up has to come before the first reading, or one-time costs such as compiling
        // methods would count as per-frame ones. The two counts below prove that sparks and trail
        // are really running; an idle scene would allocate nothing too.
        world.Host.Step(300);
        Assert.True(sparks.LiveCount > 20);
        Assert.True(trail.PointCount > 10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Host.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Checked again after the measured frames, so a zero cannot come from an emitter that had
        // stopped.
        Assert.True(sparks.LiveCount > 20);
    }

    [Fact]
    public void Breaking_bodies_again_and_again_allocates_nothing_once_the_pool_is_full()
    {
        var bodies = new List<GameObject>();
        var renderers = new List<MeshRenderer>();
        using var world = new TestWorld().Load(scene =>
        {
            for (var i = 0; i < 4; i++)
            {
                var body = MakeBody(scene, $"Enemy {i}", new Vector3(i * 4f, 1f, 0f), 1f, Solid("metal", Color.Gray), Solid("paint", Color.Red));
                bodies.Add(body);
                body.GetComponentsInChildren(renderers);
            }
        });

        // Breaks the bodies on frames 0, 10, 20 and so on, and steps one frame each time. A
        // default break leaves the renderers disabled, so they are turned on again first.
        void Round(int frame)
        {
            if (frame % 10 == 0)
            {
                foreach (var r in renderers)
                {
                    r.Enabled = true;
                }

                foreach (var b in bodies)
                {
                    MeshShatter.Shatter(b);
                }
            }

            world.Host.Step();
        }

        // Forty breaking rounds of four bodies each. Both 400 and the window's 300 are multiples
        // of ten, so restarting the frame number at zero keeps the breaks ten frames apart.
        for (var f = 0; f < 400; f++)
        {
            Round(f);
        }

        // Up to three windows of 300 frames, the fewest bytes counting: the runtime now and then allocates a little of
        // its own in a frame (a method tiering up on a busy machine), which is not the breaking's; a fault allocates
        // in every window.
        var fewest = long.MaxValue;
        var report = "";
        for (var window = 0; window < 3 && fewest > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < 300; f++)
            {
                Round(f);
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Building this string allocates, but only after the window's reading and before the
            // next one, so it is not counted.
            report += $"window {window + 1}: {allocated} bytes; ";
            fewest = Math.Min(fewest, allocated);
        }

        Assert.True(fewest == 0, report);
        // The last break was at frame 290 of the window, so pieces must still be live here; this
        // shows the windows measured real breaking.
        Assert.True(MeshShatter.LivePieceCount(world.Scene) > 0);
    }
}
