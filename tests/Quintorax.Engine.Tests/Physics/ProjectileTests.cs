/*
 * Fires projectiles at boxes and checks which contacts both sides record, how many and in what
 * order, and where the shot ends up. Each test builds its scene in a PhysicsFixture, launches
 * clones of a bullet template through Fire, steps the host and then reads the recorders. At Speed
 * a shot covers more ground in one step than its target is thick, so looking only at where steps
 * end could miss the hit.
 */
using System.Numerics;
using static Quintorax.Engine.Tests.Physics.PhysicsFixture;

namespace Quintorax.Engine.Tests.Physics;

public class ProjectileTests
{
    /// <summary>
    /// At 30, 60 and 144 steps a second this makes 5, 2.5 and 1.04 units a step, each more than the
    /// 0.6 that the enemy's thickness and the bullet's diameter add up to.
    /// </summary>
    private const float Speed = 150f;

    public static TheoryData<int, float, float, int> Shots()
    {
        var data = new TheoryData<int, float, float, int>();
        foreach (var fps in new[] { 30, 60, 144 })
        {
            foreach (var distance in new[] { 1.3f, 3.1f, 7.77f, 12.345f, 20.02f, 41.3f })
            {
                foreach (var (lateral, warmUp) in new[] { (0f, 0), (0.2f, 3), (-0.35f, 7), (0.44f, 11) })
                {
                    // The 72 rows shift where steps end relative to the target. At 60 steps a
                    // second and distance 3.1, the bullet goes from -0.6 straight to 1.9, with no
                    // step ending inside the enemy. The widest offset, 0.44 plus the radius 0.05,
                    // still falls within the half width of 0.5.
                    data.Add(fps, distance, lateral, warmUp);
                }
            }
        }

        return data;
    }

    private static GameObject Fire(Scene scene, GameObject template, Vector3 position, Vector3 velocity)
    {
        var bullet = scene.Instantiate(template, position, Quaternion.Identity);
        // The template must carry a Rigidbody, or this line throws. The speed is set before the
        // next step, so the flight starts with it.
        bullet.GetComponent<Rigidbody>()!.Velocity = velocity;
        return bullet;
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_fast_bullet_hits_a_thin_walking_target_every_time(int fps, float distance, float lateral, int warmUp)
    {
        GameObject target = null!, wall = null!;
        using var f = new PhysicsFixture(
            scene =>
            {
                // An enemy 0.5 thick along the line of fire, walking slowly across it; a wall behind it.
                target = Box(scene, "Enemy", Vector3.Zero, new Vector3(0.5f, 1f, 1f));
                Kinematic(target);
                wall = Box(scene, "Wall", new Vector3(3, 0, 0), new Vector3(0.5f, 5f, 5f));
            },
            1f / fps);
        var template = BulletTemplate();

        f.Host.Step(warmUp);
        var bullet = Fire(f.Scene, template, new Vector3(-distance, 0, lateral), new Vector3(Speed, 0, 0));
        for (var i = 0; i < fps && !target.IsDestroyed; i++)
        {
            // The target creeps only 0.02 in a full second, too little to leave the line of fire:
            // its trailing edge gets to -0.48, while the bullet reaches out to -0.40 at most on
            // that side.
            target.Transform.Position += new Vector3(0, 0, 0.02f / fps);
            f.Host.Step();
        }

        Assert.Equal([("collision", bullet)], Recorder(target).Contacts);
        Assert.Equal([("collision", target)], Recorder(bullet).Contacts);
        Assert.Empty(Recorder(wall).Contacts);
        // Stopped where it touched the near face.
        Assert.InRange(bullet.Transform.Position.X, -0.25f - 0.05f - 0.02f, -0.25f - 0.05f + 0.02f);
        Assert.Equal(Vector3.Zero, bullet.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void Two_bullets_fired_in_one_step_each_hit()
    {
        GameObject target = null!;
        using var f = new PhysicsFixture(scene =>
        {
            target = Box(scene, "Enemy", Vector3.Zero, new Vector3(0.5f, 2f, 2f));
            Kinematic(target);
        });
        var template = BulletTemplate();

        var left = Fire(f.Scene, template, new Vector3(-2f, 0, -0.3f), new Vector3(Speed, 0, 0));
        var right = Fire(f.Scene, template, new Vector3(-2f, 0, 0.3f), new Vector3(Speed, 0, 0));
        f.Host.Step(3);

        Assert.Equal(1, Recorder(target).Count("collision", left));
        Assert.Equal(1, Recorder(target).Count("collision", right));
        // The total rules out any further contact, such as a second one from the same bullet.
        Assert.Equal(2, Recorder(target).Contacts.Count);
    }

    [Fact]
    public void A_bullet_gives_a_trigger_contact_when_it_passes_a_trigger_and_flies_on()
    {
        GameObject zone = null!, wall = null!;
        using var f = new PhysicsFixture(scene =>
        {
            zone = Box(scene, "Zone", Vector3.Zero, new Vector3(0.5f, 1f, 1f), trigger: true);
            wall = Box(scene, "Wall", new Vector3(20, 0, 0), new Vector3(0.5f, 5f, 5f));
        });

        var bullet = Fire(f.Scene, BulletTemplate(), new Vector3(-10, 0, 0), new Vector3(Speed, 0, 0));
        // The bullet touches the wall after 29.7 units, in the twelfth step; the remaining eight
        // would reveal a repeated contact.
        f.Host.Step(20);

        Assert.Equal([("trigger", bullet)], Recorder(zone).Contacts);
        Assert.Equal([("collision", bullet)], Recorder(wall).Contacts);
        Assert.Equal([("trigger", zone), ("collision", wall)], Recorder(bullet).Contacts);
    }

    [Fact]
    public void A_pass_through_projectile_hits_every_target_on_its_way_once()
    {
        var targets = new List<GameObject>();
        using var f = new PhysicsFixture(scene =>
        {
            for (var i = 0; i < 3; i++)
            {
                var t = Box(scene, $"Tank{i}", new Vector3(i * 1.1f, 0, 0), new Vector3(0.5f, 1f, 1f));
                Kinematic(t);
                targets.Add(t);
            }
        });
        var template = BulletTemplate(radius: 0.3f);
        template.Tag = "FireBall";
        template.GetComponent<Rigidbody>()!.PassThrough = true;

        var fireball = Fire(f.Scene, template, new Vector3(-5, 0, 0), new Vector3(Speed, 0, 0));
        // The third step takes the fireball from 0 to 2.5, past Tank1 and Tank2 at once, and
        // starts still overlapping Tank0, which it met in the second. One step must thus give two
        // contacts, and two steps on Tank0 only one.
        f.Host.Step(30);

        Assert.All(targets, t => Assert.Equal([("collision", fireball)], Recorder(t).Contacts));
        // Thirty steps of 2.5 from -5 lead to 70, so passing 50 shows that the hits did not stop
        // it.
        Assert.True(fireball.Transform.Position.X > 50f);
    }

    [Fact]
    public void Gravity_bends_a_slow_projectile_onto_the_ground()
    {
        GameObject ground = null!;
        using var f = new PhysicsFixture(scene => ground = Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100)));
        var template = BulletTemplate(radius: 0.1f);
        template.GetComponent<Rigidbody>()!.UseGravity = true;

        var rocket = Fire(f.Scene, template, new Vector3(0, 2, 0), new Vector3(5, 0, 0));
        // A fall of 1.9 under earth gravity takes about 0.62 seconds, in which 5 units a second
        // carry the rocket to about x 3.1. Had it not stopped on the ground, two seconds would
        // have taken it to 10, outside the range checked below.
        f.Host.StepSeconds(2f);

        Assert.Equal([("collision", rocket)], Recorder(ground).Contacts);
        Assert.Equal(0.1f, rocket.Transform.Position.Y, 0.02f);
        Assert.InRange(rocket.Transform.Position.X, 2f, 4f);
    }
}
