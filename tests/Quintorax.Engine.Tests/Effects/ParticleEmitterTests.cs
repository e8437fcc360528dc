/*
 * Runs small scenes frame by frame and checks what particle emitters keep alive and what reaches
 * the screen. Each test builds its scene in the callback given to TestWorld.Load, keeps the
 * objects it needs in locals, steps the host, then compares an emitter's own counters with the
 * list from ShownParticles, which looks particles up by the name of the object that emits them.
 * The timing limits rest on 60 host frames to the second, so lifetimes, rates and frame counts
 * have to be changed together.
 */
using System.Numerics;
using static Quintorax.Engine.Tests.Effects.EffectsFixture;

namespace Quintorax.Engine.Tests.Effects;

public class ParticleEmitterTests
{
    /// <summary>
    /// The emitters that tests build by hand share this one look, so a difference between them
    /// comes from emitter settings. The colour test ties it down further: it expects Band(0) just
    /// after birth and Band(3) at about 0.8 of the life.
    /// </summary>
    private static readonly ParticleLook Plain = ParticleLook.Create(
        "Test",
        EffectTextures.SoftDot,
        BlendMode.Transparent,
        new ColorGradient(Color.White, Color.Red, Color.Black.WithAlpha(0f)),
        4);

    /// <summary>
    /// Each number is the time in seconds the effect gets to finish and vanish. The test turns it
    /// into a frame budget, so 0.5 allows 30 frames and 3.5 allows 210.
    /// </summary>
    public static TheoryData<string, float> OneShots => new()
    {
        { "muzzle flash", 0.5f },
        { "explosion", 3.5f },
        { "ground power", 2.5f },
        { "dust puff", 1.5f },
    };

    /// <summary>
    /// The last arm catches every other kind, so a new row in OneShots needs its own arm here or it
    /// would quietly test a dust puff.
    /// </summary>
    private static GameObject Spawn(Scene scene, string kind) => kind switch
    {
        "muzzle flash" => Engine.Effects.MuzzleFlash(scene, new Vector3(0f, 1f, 0f), Quaternion.Identity),
        "explosion" => Engine.Effects.Explosion(scene, new Vector3(0f, 1f, 0f)),
        "ground power" => Engine.Effects.GroundPower(scene, Vector3.Zero),
        _ => Engine.Effects.DustPuff(scene, Vector3.Zero),
    };

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_effect_shows_particles_then_removes_its_object_and_particles(string kind, float within)
    {
        GameObject effect = null!;
        using var world = new TestWorld().Load(scene =>
        {
            scene.CreateObject("Camera", new Vector3(0f, 3f, -10f)).AddComponent<Camera>();
            effect = Spawn(scene, kind);
        });
        // The camera is the one object expected to remain when the effect has gone.
        var baseline = 1;

        world.Host.Step();
        var emitters = new List<ParticleEmitter>();
        effect.GetComponents(emitters);
        Assert.All(emitters, e => Assert.True(e.LiveCount > 0, $"{kind}: an emitter showed nothing"));
        // Adding up the live counts and matching them to the drawn particles catches both a live
        // particle that is not shown and one that is shown twice.
        Assert.Equal(emitters.Sum(e => e.LiveCount), ShownParticles(world.Scene, effect.Name).Count);

        Assert.True(world.Host.StepUntil(() => effect.IsDestroyed, (int)(within * 60)), $"{kind} still there after {within} s");
        // The counts are read one frame after the object reports itself destroyed, which gives the
        // scene a step to drop what the effect left behind.
        world.Host.Step();
        Assert.Equal(baseline, world.Scene.ObjectCount);
        Assert.Equal(0, ShownRendererCount(world.Scene));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(500)]
    public void Particles_are_data_drawn_from_the_emitter_and_add_no_scene_objects(int count)
    {
        ParticleEmitter e = null!;
        using var world = new TestWorld().Load(scene =>
        {
            scene.CreateObject("Camera", new Vector3(0f, 3f, -10f)).AddComponent<Camera>();
            e = scene.CreateObject("Burst", new Vector3(0f, 1f, 0f)).AddComponent<ParticleEmitter>();
            e.Look = Plain;
            // Capacity equals the burst size, so the whole burst fits and LiveCount can be
            // compared with count exactly.
            e.Capacity = count;
            e.BurstCount = count;
            // Equal ends give every particle the same half second of life. The 20 frames below
            // last only 0.33 s, so none may die inside the loop.
            e.Lifetime = new(0.5f, 0.5f);
        });

        for (var frame = 0; frame < 20; frame++)
        {
            world.Host.Step();
            // The two objects are the camera and the emitter's own object, whether the burst holds
            // 1 particle or 500.
            Assert.Equal(2, world.Scene.ObjectCount);
            Assert.Equal(count, e.LiveCount);
            Assert.Equal(e.LiveCount, e.DrawnCount);
            Assert.Contains(e, world.Scene.ParticleEmitters);
        }

        // They fly apart from where they were born, each with its own matrix.
        var places = ShownParticles(world.Scene, "Burst").Select(p => p.Transform.Position).ToList();
        Assert.Equal(count, places.Distinct().Count());
        // The lower bound proves that each particle has left its birth point, and the upper one
        // that none has been flung far off in a third of a second.
        Assert.All(places, p => Assert.InRange(Vector3.Distance(p, new Vector3(0f, 1f, 0f)), 0.01f, 3f));

        // This brings the total to about 0.83 s, well past the 0.5 s lifetime.
        world.Host.StepSeconds(0.5f);
        Assert.Equal(0, e.DrawnCount);
        Assert.Empty(ShownParticles(world.Scene));
    }

    [Fact]
    public void A_pooled_blast_handed_back_draws_nothing_and_draws_again_when_handed_out()
    {
        var template = Engine.Effects.ExplosionTemplate(1f);
        GameObject blast = null!;
        using var world = new TestWorld().Load(scene =>
        {
            scene.CreateObject("Camera", new Vector3(0f, 3f, -10f)).AddComponent<Camera>();
            blast = scene.Pool.Spawn(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        });

        world.Host.Step(3);
        // The emitters are fetched while the blast is active and kept, so their DrawnCount can
        // still be read once it has been handed back.
        var emitters = blast.GetComponents<ParticleEmitter>();
        Assert.NotEmpty(ShownParticles(world.Scene, "Explosion"));
        // Either ending stops the wait, with 600 frames (10 s) as the limit. The Assert.Same
        // further down is what shows that the pool kept the object and reused it.
        Assert.True(world.Host.StepUntil(() => !blast.ActiveInHierarchy || blast.IsDestroyed, 600), "the blast never ended");
        world.Host.Step();
        Assert.All(emitters, e => Assert.Equal(0, e.DrawnCount));
        Assert.Empty(ShownParticles(world.Scene));

        // The second blast starts at x = 4 and the first was at x = 0. After three frames new
        // particles are still near their start, so x > 1 tells the two blasts apart.
        var again = world.Scene.Pool.Spawn(template, new Vector3(4f, 1f, 0f), Quaternion.Identity);
        Assert.Same(blast, again);
        world.Host.Step(3);
        Assert.NotEmpty(ShownParticles(world.Scene, "Explosion"));
        Assert.All(ShownParticles(world.Scene, "Explosion"), p => Assert.True(p.Transform.Position.X > 1f, "a particle of the first blast is still drawn"));
    }

    [Fact]
    public void DestroyWhenDone_waits_for_every_emitter_on_the_object()
    {
        GameObject go = null!;
        using var world = new TestWorld().Load(scene =>
        {
            go = scene.CreateObject("Two emitters");
            // Only the short-lived emitter asks for the object to be destroyed. At 0.5 s its 0.1 s
            // particles are long gone, but the other emitter's 1 s particles must hold the object
            // back until the second check at 1.1 s.
            var quick = go.AddComponent<ParticleEmitter>();
            quick.Look = Plain;
            quick.BurstCount = 3;
            quick.Lifetime = 0.1f;
            quick.DestroyWhenDone = true;
            var slow = go.AddComponent<ParticleEmitter>();
            slow.Look = Plain;
            slow.BurstCount = 3;
            slow.Lifetime = 1f;
        });

        world.Host.StepSeconds(0.5f);
        Assert.False(go.IsDestroyed);

        world.Host.StepSeconds(0.6f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_continuous_emitter_keeps_to_its_rate_and_capacity_and_stops_after_its_duration()
    {
        ParticleEmitter rate = null!, capped = null!;
        using var world = new TestWorld().Load(scene =>
        {
            rate = scene.CreateObject("Rate").AddComponent<ParticleEmitter>();
            rate.Look = Plain;
            rate.Rate = 30f;
            // No particle dies within the 3 s of the test, so LiveCount equals the number emitted
            // so far: about 30 after one second, and 30 × 2 = 60 once the duration has ended.
            rate.Lifetime = 10f;
            rate.Duration = 2f;
            capped = scene.CreateObject("Capped").AddComponent<ParticleEmitter>();
            capped.Look = Plain;
            // At 500 a second the 20 places are full after 0.04 s, and the 5 s lifetime keeps them
            // full through both checks.
            capped.Rate = 500f;
            capped.Capacity = 20;
            capped.Lifetime = 5f;
        });

        world.Host.StepSeconds(1f);
        Assert.InRange(rate.LiveCount, 28, 31);
        Assert.Equal(20, capped.LiveCount);
        Assert.Equal(20, ShownParticles(world.Scene, "Capped").Count);

        world.Host.StepSeconds(2f);
        Assert.InRange(rate.LiveCount, 59, 61);
        Assert.False(rate.IsEmitting);
        // This emitter was given no Duration, and being full does not count as having stopped.
        Assert.True(capped.IsEmitting);
    }

    [Fact]
    public void Particles_fall_under_gravity_are_slowed_by_drag_and_bounce_on_the_ground()
    {
        ParticleEmitter falling = null!, dragged = null!, free = null!, bouncing = null!;
        using var world = new TestWorld().Load(scene =>
        {
            // One particle per emitter lets At below use Single, which throws if a particle is
            // missing or doubled. The 5 s lifetime outlasts the 91 frames stepped here.
            ParticleEmitter Make(string name, Vector3 at)
            {
                var e = scene.CreateObject(name, at).AddComponent<ParticleEmitter>();
                e.Look = Plain;
                e.BurstCount = 1;
                e.Lifetime = 5f;
                e.StartSize = 0.2f;
                return e;
            }

            falling = Make("Falling", new Vector3(0f, 10f, 0f));
            falling.StartSpeed = 0f;
            falling.Gravity = 1f;
            dragged = Make("Dragged", Vector3.Zero);
            // A cone with no opening angle takes away the spread, so the particle flies straight
            // along z. Dragged and Free share these settings and differ only in Drag.
            dragged.Shape = EmitShape.Cone;
            dragged.ConeAngle = 0f;
            dragged.StartSpeed = 10f;
            dragged.Drag = 3f;
            free = Make("Free", Vector3.Zero);
            free.Shape = EmitShape.Cone;
            free.ConeAngle = 0f;
            free.StartSpeed = 10f;
            bouncing = Make("Bouncing", new Vector3(0f, 3f, 0f));
            bouncing.StartSpeed = 0f;
            bouncing.Gravity = 1f;
            bouncing.CollideWithGround = true;
            // The drop from 3 to 1 takes about 0.64 s. The check comes after 91 frames, or 1.5 s,
            // so the particle has already met the raised ground and must be at or a little above
            // it.
            bouncing.GroundHeight = 1f;
        });

        // 31 frames are 0.517 s. At speed 10 the free particle covers 5.17, or 5.0 if its first
        // frame does not move it, and the range for Free accepts both.
        world.Host.Step(31);
        static Vector3 At(Scene scene, string name) => ShownParticles(scene, name).Single().Transform.Position;

        // Half a second of free fall from rest: 0.5 g t² = 1.23.
        Assert.InRange(At(world.Scene, "Falling").Y, 10f - 1.35f, 10f - 1.1f);
        Assert.InRange(At(world.Scene, "Free").Z, 4.9f, 5.2f);
        // Speed falling off exponentially at 3 per second would give 10/3 × (1 − e^-1.5), about
        // 2.6, against 5 without drag.
        Assert.InRange(At(world.Scene, "Dragged").Z, 1f, 3.5f);

        world.Host.Step(60);
        Assert.InRange(At(world.Scene, "Bouncing").Y, 1f, 1.5f);
    }

    [Fact]
    public void Time_scale_zero_freezes_particles_and_emission()
    {
        ParticleEmitter e = null!;
        using var world = new TestWorld().Load(scene =>
        {
            e = scene.CreateObject("Sparks").AddComponent<ParticleEmitter>();
            e.Look = Plain;
            e.Rate = 20f;
            e.Lifetime = 1f;
            e.Shape = EmitShape.Sphere;
        });
        world.Host.StepSeconds(0.5f);
        var shown = ShownParticles(world.Scene, "Sparks");
        // ToArray stores the position values now, so the comparison after the freeze is with what
        // was there before it.
        var before = shown.Select(r => r.Transform.Position).ToArray();
        var count = e.LiveCount;

        world.Clock.TimeScale = 0f;
        // Five seconds of host frames is five particle lifetimes. If any scaled time leaked
        // through, particles would die, move or be born.
        world.Host.Step(300);

        Assert.Equal(count, e.LiveCount);
        Assert.Equal(before, shown.Select(r => r.Transform.Position).ToArray());
    }

    [Fact]
    public void Camera_facing_particles_turn_to_the_main_camera_and_sparks_stretch_along_their_flight()
    {
        Camera camera = null!;
        using var world = new TestWorld().Load(scene =>
        {
            // This decoy is created first and stands far off to the side with a lower Depth.
            // Particles that turned to whichever camera came first would fail the facing check.
            var low = scene.CreateObject("Other camera", new Vector3(50f, 0f, 0f)).AddComponent<Camera>();
            low.Depth = -1f;
            camera = scene.CreateObject("Main camera", new Vector3(4f, 6f, -12f)).AddComponent<Camera>();
            camera.Transform.LookAt(Vector3.Zero);
            var glow = scene.CreateObject("Glow").AddComponent<ParticleEmitter>();
            glow.Look = Plain;
            glow.BurstCount = 5;
            glow.Shape = EmitShape.Sphere;
            glow.ShapeRadius = 1f;
            glow.StartSpeed = 0f;
            // Index 3 relies on the order in which AddExplosion adds its emitters. The assertion
            // on Facing below fails at once if a reordering puts another emitter there.
            var sparks = Engine.Effects.AddExplosion(scene.CreateObject("Boom")).GetComponents<ParticleEmitter>()[3];
            Assert.Equal(ParticleFacing.Velocity, sparks.Look!.Facing);
        });
        world.Host.Step(3);

        foreach (var r in ShownParticles(world.Scene, "Glow"))
        {
            // The visible side of a particle looks along its local -Z. It is compared with the
            // camera's reversed forward direction, not with the line to the camera, so all the
            // particles lie parallel to the screen wherever they are.
            var facing = Vector3.Transform(-Vector3.UnitZ, r.Transform.Rotation);
            Assert.True(Vector3.Dot(facing, -camera.Transform.Forward) > 0.999f);
        }

        // The explosion's emitters share one object name, so the material name is what picks out
        // the sparks.
        var streaks = ShownParticles(world.Scene, "Boom").Where(r => r.SharedMaterial!.Name.StartsWith("Spark", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(streaks);
        Assert.All(streaks, r =>
        {
            Assert.True(r.Transform.LocalScale.Y > r.Transform.LocalScale.X * 2f, "a spark is longer than wide");
            var normal = Vector3.Transform(-Vector3.UnitZ, r.Transform.Rotation);
            // Abs accepts either side of the spark, because only its lying flat across the view
            // matters.
            Assert.True(MathF.Abs(Vector3.Dot(normal, camera.Transform.Forward)) > 0.999f, "and lies across the view");
        });
    }

    [Fact]
    public void Particles_change_colour_band_over_life_and_emitters_of_one_look_share_materials()
    {
        ParticleEmitter a = null!;
        using var world = new TestWorld().Load(scene =>
        {
            foreach (var name in new[] { "A", "B" })
            {
                var e = scene.CreateObject(name).AddComponent<ParticleEmitter>();
                e.Look = Plain;
                e.BurstCount = 4;
                e.Lifetime = 1f;
                a ??= e;
            }
        });

        world.Host.Step();
        // Distinct followed by Single throws unless all the particles of the emitter use one and
        // the same material object.
        var early = ShownParticles(world.Scene, "A").Select(r => r.SharedMaterial).Distinct().Single();
        Assert.Same(Plain.Band(0), early);
        Assert.Same(early, ShownParticles(world.Scene, "B").Select(r => r.SharedMaterial).Distinct().Single());
        Assert.All(ShownParticles(world.Scene, "A"), r => Assert.Same(Plain.Mesh, r.Mesh));

        // The particles are now about 0.82 s into a 1 s life. With four equal bands that is 0.82 ×
        // 4 = 3.3, which falls in band 3, and they are still alive to be checked.
        world.Host.StepSeconds(0.8f);
        Assert.All(ShownParticles(world.Scene, "A"), r => Assert.Same(Plain.Band(3), r.SharedMaterial));
    }

    [Fact]
    public void Fireball_embers_trail_behind_a_fast_mover_while_its_core_stays_with_it()
    {
        GameObject ball = null!;
        using var world = new TestWorld().Load(scene =>
        {
            scene.CreateObject("Camera", new Vector3(20f, 5f, 0f)).AddComponent<Camera>();
            ball = Engine.Effects.AddFireball(scene.CreateObject("Fireball", new Vector3(0f, 2f, 0f)));
            // At 150 units a second the ball covers about 45 units in 0.3 s, enough to separate
            // particles that stay where they were born from those carried along.
            ball.AddComponent(new Mover { Velocity = new Vector3(0f, 0f, 150f) });
        });

        world.Host.StepSeconds(0.3f);
        var z = ball.Transform.Position.Z;
        var emitters = ball.GetComponents<ParticleEmitter>();
        var core = ShownParticles(world.Scene, "Fireball").Where(r => r.SharedMaterial!.Name.StartsWith("Fire core", StringComparison.Ordinal)).ToList();
        var embers = ShownParticles(world.Scene, "Fireball").Where(r => r.SharedMaterial!.Name.StartsWith("Embers", StringComparison.Ordinal)).ToList();

        Assert.NotEmpty(core);
        Assert.All(core, r => Assert.True(Vector3.Distance(r.Transform.Position, ball.Transform.Position) < 1.5f));
        Assert.True(embers.Count > 20);
        // 20 units back is where the ball was about 0.13 s earlier, so such an ember cannot be
        // moving with it.
        Assert.Contains(embers, r => r.Transform.Position.Z < z - 20f);
        Assert.All(embers, r => Assert.True(r.Transform.Position.Z <= z + 2f));

        // Switched off, the fireball takes its fire and embers out of sight.
        ball.SetActive(false);
        Assert.Empty(ShownParticles(world.Scene, "Fireball"));
        // Switching the object off hides the particles without clearing them, so the live counts
        // stay above zero while nothing is shown.
        Assert.All(emitters, e => Assert.True(e.LiveCount > 0));
    }

    [Fact]
    public void Copies_of_an_effect_template_emit_on_their_own()
    {
        // The template is built outside the test world's scene, and only its two copies are placed
        // there. Its own emitters must therefore still be empty at the end.
        var template = Engine.Effects.AddPickupGlow(new GameObject("bonus_health"), new Color(0.2f, 1f, 0.3f));
        GameObject first = null!, second = null!;
        using var world = new TestWorld().Load(scene =>
        {
            first = scene.Instantiate(template, new Vector3(-5f, 1f, 0f), Quaternion.Identity);
            second = scene.Instantiate(template, new Vector3(5f, 1f, 0f), Quaternion.Identity);
        });

        world.Host.StepSeconds(1f);
        // Both copies carry the template's name, so this list mixes their particles. The copies
        // stand at x = -5 and x = 5, and the sign of x tells whose particle it is.
        var near = ShownParticles(world.Scene, "bonus_health");
        Assert.Contains(near, r => r.Transform.Position.X < 0f);
        Assert.Contains(near, r => r.Transform.Position.X > 0f);
        Assert.All(template.GetComponents<ParticleEmitter>(), e => Assert.Equal(0, e.LiveCount));

        Behaviour.Destroy(first);
        // The destroyed copy gets one frame to go before its particles are looked for.
        world.Host.Step();
        Assert.All(ShownParticles(world.Scene, "bonus_health"), r => Assert.True(r.Transform.Position.X > 0f));
        Assert.NotEmpty(ShownParticles(world.Scene, "bonus_health"));
        Assert.False(second.IsDestroyed);
    }
}
