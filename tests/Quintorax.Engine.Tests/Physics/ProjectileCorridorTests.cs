/*
 * Checks that the corridor search, a shortcut for straight flight, changes no result and does save
 * sweeps of the tree. Play runs one scripted street with the shortcut on or off and hands back the
 * sampled positions, the contacts and the world with its counters; the first test compares two
 * such runs. The other two tests watch CorridorSearches and TreeSweeps around a single shot, once
 * with its course disturbed midway and once left alone.
 */
using System.Numerics;
using static Quintorax.Engine.Tests.Physics.PhysicsFixture;

namespace Quintorax.Engine.Tests.Physics;

/// <summary>
/// Shots that fly straight search their way ahead for scenery once and then sweep only what moves: they must meet
/// exactly what, and where, a sweep of the whole tree every step meets.
/// </summary>
public class ProjectileCorridorTests
{
    /// <summary>
    /// A street with walls, a gate (a standing trigger), a crate, a walker crossing it and a moving sensor; shots of
    /// several speeds and sizes fired along and across it, some from inside two guards standing in one another, some
    /// passing through what they hit, some falling; a wall put up across the street while shots fly and taken down again.
    /// </summary>
    private static (List<Vector3> Path, List<string> Contacts, PhysicsWorld World) Play(bool corridors)
    {
        var named = new List<GameObject>();
        GameObject walker = null!, sensor = null!;
        using var f = new PhysicsFixture(scene =>
        {
            named.Add(Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(120, 1, 40)));
            named.Add(Box(scene, "NorthWall", new Vector3(0, 3, 8), new Vector3(120, 6, 1)));
            named.Add(Box(scene, "SouthWall", new Vector3(0, 3, -8), new Vector3(120, 6, 1)));
            named.Add(Box(scene, "EndWall", new Vector3(45, 3, 0), new Vector3(1, 6, 16)));
            named.Add(Box(scene, "Gate", new Vector3(10, 2, 0), new Vector3(0.5f, 4, 16), trigger: true));
            named.Add(Box(scene, "Crate", new Vector3(25, 1, 3), new Vector3(2, 2, 2)));
            walker = Box(scene, "Walker", new Vector3(18, 1, -6), new Vector3(0.8f, 2, 0.8f));
            Kinematic(walker);
            named.Add(walker);
            sensor = Box(scene, "Sensor", new Vector3(30, 1.5f, 0), new Vector3(1.5f, 3, 1.5f), trigger: true);
            Kinematic(sensor);
            named.Add(sensor);

            // Two guards standing in one another where some shots are fired: those meet both at once.
            foreach (var (name, z) in new[] { ("GuardA", -1f), ("GuardB", -0.6f) })
            {
                // Each guard is 2 wide, so A fills z -2 to 0 and B -1.6 to 0.4, both from x -28 to
                // -26. Shots start at x -30 to -24, so some begin inside both: shot 24 does, at x
                // -27, z -1.
                var guard = Box(scene, name, new Vector3(-27, 1.5f, z), new Vector3(2, 3, 2));
                Kinematic(guard);
                named.Add(guard);
            }
        });
        f.World.UseCorridors = corridors;
        var template = BulletTemplate(0.12f);
        var big = BulletTemplate(0.3f);
        var shots = new List<GameObject>();
        var path = new List<Vector3>();
        GameObject? barrier = null;
        for (var step = 0; step < 240; step++)
        {
            // The walker paces across the street; the sensor drifts along it.
            walker.Transform.Position = new Vector3(18, 1, -6 + (12 * MathF.Abs(MathF.Sin(step * 0.05f))));
            sensor.Transform.Position = new Vector3(30 + (6 * MathF.Sin(step * 0.03f)), 1.5f, 0);
            if (step == 70)
            {
                barrier = Box(f.Scene, "Barrier", new Vector3(20, 2, 0), new Vector3(0.5f, 4, 16));
                named.Add(barrier);
            }
            else if (step == 140)
            {
                // The destroyed wall keeps its entry in named, so what hit it is still read after
                // the last step.
                Behaviour.Destroy(barrier!);
            }

            // Shots 0 to 66 leave on every third step up to 198; the 41 steps after that fire
            // nothing and let the last ones fly on.
            if (step % 3 == 0 && step < 200)
            {
                var i = step / 3;
                // Each property of a shot comes from its number alone, so both runs fire the same
                // volley. Shot 3, for example, gets 111 % 90 - 45 = -24 degrees, speed 40 + 159 %
                // 140 = 59 and the start (-27, 2.3, 1). An unseeded random source here would break
                // the comparison.
                var angle = ((i * 37) % 90 - 45) * MathF.PI / 180f;
                var speed = 40f + ((i * 53) % 140);
                var from = new Vector3(-30 + (i % 7), 0.5f + (i % 5 * 0.6f), ((i * 13) % 11) - 5);
                var shot = f.Scene.Instantiate(i % 4 == 3 ? big : template, from, Quaternion.Identity);
                shot.Name = $"Shot{i}";
                var rb = shot.GetComponent<Rigidbody>()!;
                // The differing divisors mix the traits: shot 22 both passes through and falls,
                // while shot 2 only passes through.
                rb.PassThrough = i % 5 == 2;
                rb.UseGravity = i % 9 == 4;
                rb.Velocity = new Vector3(MathF.Cos(angle), i % 6 == 1 ? 0.05f : 0f, MathF.Sin(angle)) * speed;
                shots.Add(shot);
                named.Add(shot);
            }

            f.Host.Step();
            // Each shot fired so far is sampled after the step, moving or at rest, so an index in
            // the path stands for the same shot and step in both runs.
            foreach (var shot in shots)
            {
                path.Add(shot.Transform.Position);
            }
        }

        // ToList reads the recorders now; left lazy, the query would run only after the fixture is
        // disposed on return.
        var contacts = named.SelectMany(o => Recorder(o).Contacts.Select(c => $"{o.Name} {c.Kind} {c.Other.Name}")).ToList();
        return (path, contacts, f.World);
    }

    [Fact]
    public void Shots_in_corridors_meet_the_same_things_at_the_same_points_as_shots_swept_through_the_tree()
    {
        var (treePath, treeContacts, tree) = Play(corridors: false);
        var (path, contacts, corridors) = Play(corridors: true);

        Assert.Equal(treeContacts, contacts);
        Assert.Equal(treePath.Count, path.Count);
        for (var i = 0; i < path.Count; i++)
        {
            // Vector3's == allows no tolerance, so even a rounding difference between the two ways
            // of sweeping fails here.
            Assert.True(treePath[i] == path[i], $"sample {i}: {path[i]} swept in corridors, {treePath[i]} through the tree");
        }

        // The street has something for every kind of meeting, and most steps did not search the tree.
        Assert.Contains(contacts, c => c.StartsWith("Walker collision Shot", StringComparison.Ordinal));
        Assert.Contains(contacts, c => c.StartsWith("Sensor trigger Shot", StringComparison.Ordinal));
        Assert.Contains(contacts, c => c.StartsWith("Gate trigger Shot", StringComparison.Ordinal));
        Assert.Contains(contacts, c => c.StartsWith("Barrier collision Shot", StringComparison.Ordinal));
        Assert.Contains(contacts, c => c.StartsWith("EndWall collision Shot", StringComparison.Ordinal));
        Assert.Contains(contacts, c => c.StartsWith("GuardA collision Shot", StringComparison.Ordinal));
        Assert.Contains(contacts, c => c.StartsWith("GuardB collision Shot", StringComparison.Ordinal));
        // Corridors must save more than half of the sweeps: against 1000 without them, 499 would
        // pass and 500 fail.
        Assert.True(corridors.TreeSweeps * 2 < tree.TreeSweeps, $"{corridors.TreeSweeps} sweeps through the tree with corridors, {tree.TreeSweeps} without");
        Assert.True(corridors.CorridorSearches > 0);
    }

    /// <summary>
    /// The first string picks the switch case by its exact text, and text without a case ends in
    /// default, the speed-up, so a new kind of change needs a case of its own.
    /// </summary>
    [Theory]
    [InlineData("a wall put up ahead of it", "Wall")]
    [InlineData("moved by the game", "Far")]
    [InlineData("turned by the game", "Side")]
    [InlineData("sped up by the game", "Far")]
    public void A_shot_meets_a_wall_that_comes_into_its_way_after_it_searched_its_corridor(string change, string meets)
    {
        using var f = new PhysicsFixture(scene =>
        {
            Box(scene, "Side", new Vector3(0, 0, 6), new Vector3(80, 4, 1));
            Box(scene, "Far", new Vector3(15, 0, 0), new Vector3(0.5f, 4, 4));
        });
        var shot = f.Scene.Instantiate(BulletTemplate(0.12f), new Vector3(-30, 0, 0), Quaternion.Identity);
        var rb = shot.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(20f, 0, 0);
        // At sixty steps a second the shot has covered about 1.7 units here. It is near x -28.3,
        // so a wall put up at -20 still lies ahead of it.
        f.Host.Step(5);
        var searches = f.World.CorridorSearches;
        Assert.True(searches > 0);

        switch (change)
        {
            case "a wall put up ahead of it":
                Box(f.Scene, "Wall", new Vector3(-20, 0, 0), new Vector3(0.5f, 4, 4));
                break;
            case "moved by the game":
                shot.Transform.Position = new Vector3(10, 0, 0);
                break;
            case "turned by the game":
                rb.Velocity = new Vector3(0, 0, 20f);
                break;
            default:
                // At 20 units a second the 40 steps below would cover only 13.3, far short of Far
                // at x 15; at 900 a single step covers 15, so the shot gets there in the third.
                rb.Velocity = new Vector3(900f, 0, 0);
                break;
        }

        f.Host.Step(40);
        Assert.Equal([("collision", meets)], Recorder(shot).Contacts.Select(c => (c.Kind, c.Other.Name)));
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.True(f.World.CorridorSearches > searches);
    }

    [Fact]
    public void A_shot_flying_at_a_wall_searches_its_way_once_and_sweeps_the_tree_only_where_it_reaches_the_wall()
    {
        GameObject wall = null!;
        using var f = new PhysicsFixture(scene => wall = Box(scene, "Wall", new Vector3(5, 0, 0), new Vector3(0.5f, 4, 4)));
        var shot = f.Scene.Instantiate(BulletTemplate(0.12f), Vector3.Zero, Quaternion.Identity);
        shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(30f, 0, 0);
        // The counters may already have run before the flight, so the test notes them here and
        // checks only the differences.
        var searches = f.World.CorridorSearches;
        var sweeps = f.World.TreeSweeps;
        f.Host.Step(20);

        Assert.Equal([("collision", wall)], Recorder(shot).Contacts);
        Assert.Equal(1, f.World.CorridorSearches - searches);
        // The wall's face is at 4.75, so the shot's centre stops near 4.63. At 0.5 a step that
        // takes ten steps, of which at most two may sweep the tree.
        Assert.InRange(f.World.TreeSweeps - sweeps, 1, 2);
    }
}
