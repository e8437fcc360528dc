/*
 * Builds a synthetic city and times the physics world's step in it, calling the world directly so
 * that the engine's frame loop stays out of the figures. Run reads the options, starts a scene
 * that City.Build fills, warms up for a set time and then measures a fixed number of steps. Before
 * each step City.Advance moves the enemies and retires old projectiles. Collisions come back
 * through Relauncher to City.Relaunch, which counts the hit and reuses the same projectile, so the
 * number of objects stays constant.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Bench;

/// <summary>
/// The physics step of a mission-sized city: 500 static buildings, 40 enemies walking their paths as kinematic
/// capsules, and 300 swept projectiles that are sent off again when they hit something or fly too far.
/// Prints the time per step (median, p99) and the bytes allocated per step after a warm-up.
/// </summary>
internal static class PhysicsBench
{
    private const float Step = 1f / 60f;
    private const int Buildings = 500;
    private const int Enemies = 40;
    private const int Projectiles = 300;
    /// <summary>
    /// Pitch of the street grid. Buildings are 8 to 10 wide and centred in their block, so streets
    /// are at least 4 wide and their centre lines lie on multiples of 14.
    /// </summary>
    private const float Block = 14f;
    private const float ProjectileSpeed = 150f;

    public static int Run(string[] args)
    {
        var steps = 2000;
        var warmUpSeconds = 3.0;
        var radius = 0.1f;
        var crates = 0;
        // An option that takes a value consumes the next argument through ++i. As the last
        // argument it fails its guard and is ignored, like an unknown option, while a malformed
        // number throws.
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--steps" when i + 1 < args.Length:
                    steps = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--warmup" when i + 1 < args.Length:
                    warmUpSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--crates" when i + 1 < args.Length:
                    crates = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--ray":
                    radius = 0f;
                    break;
                case "--sphere":
                    radius = 0.1f;
                    break;
            }
        }

        var city = new City(radius, crates);
        var runtime = new Runtime(new RuntimeOptions { Seed = 7 });
        runtime.Scenes.Register("Bench", city.Build);
        runtime.Start("Bench");
        var world = PhysicsWorld.Of(runtime.ActiveScene)!;

        var warmUpEnd = Stopwatch.GetTimestamp() + (long)(warmUpSeconds * Stopwatch.Frequency);
        var warmUpSteps = 0;
        while (Stopwatch.GetTimestamp() < warmUpEnd)
        {
            city.Advance();
            world.Step(Step);
            warmUpSteps++;
        }

        var times = new double[steps];
        var bytes = new long[steps];
        // Hits have been counted since the warm-up began, so the report subtracts this starting
        // value.
        var hitsBefore = city.Hits;
        for (var i = 0; i < steps; i++)
        {
            // Runs before the byte counter and the clock are read, so moving enemies and retiring
            // projectiles is not charged to the step.
            city.Advance();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            world.Step(Step);
            var end = Stopwatch.GetTimestamp();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            times[i] = (end - start) * 1000.0 / Stopwatch.Frequency;
        }

        // Percentile and the maximum need ascending order. From here on times[i] and bytes[i] no
        // longer belong to the same step.
        Array.Sort(times);
        var totalBytes = bytes.Sum();
        var stepsWithAllocations = bytes.Count(b => b > 0);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"physics: {Buildings} static buildings, {Enemies} kinematic enemies, {Projectiles} swept projectiles, {crates} dynamic crates ({(radius > 0 ? $"sphere r={radius}" : "ray")})"));
        Console.WriteLine(string.Create(inv, $"  warm-up {warmUpSteps} steps in {warmUpSeconds:0.#} s; measured {steps} steps"));
        Console.WriteLine(string.Create(inv, $"  ms/step  median {Percentile(times, 0.5):0.000}  p99 {Percentile(times, 0.99):0.000}  max {times[^1]:0.000}  mean {times.Average():0.000}"));
        Console.WriteLine(string.Create(inv, $"  bytes/step  mean {(double)totalBytes / steps:0.0}  max {bytes.Max()}  steps allocating {stepsWithAllocations}"));
        Console.WriteLine(string.Create(inv, $"  projectile hits {city.Hits - hitsBefore} ({(double)(city.Hits - hitsBefore) / steps:0.0}/step), bodies {world.BodyCount}, touching pairs {world.TouchingPairCount}"));
        return 0;
    }

    /// <summary>
    /// Expects a non-empty ascending array and rounds the index down: with 2000 entries the median
    /// is entry 999 and p99 is entry 1979.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * (sorted.Length - 1)))];

    /// <summary>Sends a projectile off again as soon as it touches something.</summary>
    private sealed class Relauncher : Behaviour
    {
        public City? City { get; set; }

        public int Index { get; set; }

        /// <summary>
        /// Each callback counts one hit, so a projectile reported against two objects adds two and
        /// is relaunched twice.
        /// </summary>
        protected internal override void OnCollisionEnter(GameObject other) => City?.Relaunch(Index, hit: true);

        protected internal override void OnTriggerEnter(GameObject other) => City?.Relaunch(Index, hit: true);
    }

    /// <summary>
    /// Build must run before Advance or Relaunch, since it fills the arrays they index. One index
    /// names the same enemy, or the same projectile, in its parallel arrays.
    /// </summary>
    private sealed class City(float projectileRadius, int crates)
    {
        /// <summary>
        /// The fixed seed makes the layout repeatable. Every draw comes from this one sequence, so
        /// adding or reordering a draw changes all that follow.
        /// </summary>
        private readonly Random random = new(1234);
        private readonly GameObject[] enemies = new GameObject[Enemies];
        private readonly float[] enemyPhase = new float[Enemies];
        private readonly GameObject[] projectiles = new GameObject[Projectiles];
        private readonly Rigidbody[] projectileBodies = new Rigidbody[Projectiles];
        private readonly int[] projectileAge = new int[Projectiles];

        public long Hits { get; private set; }

        private static float Extent => 25 * Block;

        public void Build(Scene scene)
        {
            // 25 x 20 blocks, one building each, streets between them.
            for (var i = 0; i < Buildings; i++)
            {
                // Column and row in the grid: building 57 is in column 7, row 2, with its centre
                // at x 105, z 35.
                var bx = i % 25;
                var bz = i / 25;
                var height = 8f + (float)random.NextDouble() * 30f;
                var building = scene.CreateObject($"Building{i}", new Vector3((bx * Block) + (Block / 2), height / 2, (bz * Block) + (Block / 2)));
                building.AddComponent<BoxCollider>().Size = new Vector3(Block - 4f - (float)random.NextDouble() * 2f, height, Block - 4f - (float)random.NextDouble() * 2f);
            }

            // The top face lies at y 0, where the buildings stand. The slab reaches 20 beyond the
            // grid in x, and further in z because there are fewer rows than columns.
            var ground = scene.CreateObject("Ground", new Vector3(Extent / 2, -0.5f, Extent / 2));
            ground.AddComponent<BoxCollider>().Size = new Vector3(Extent + 40, 1, Extent + 40);

            // Optional dynamic crates dropped onto the streets (they settle and sleep).
            for (var i = 0; i < crates; i++)
            {
                // Each group of 25 crates fills one row along x, and the next starts one unit
                // higher: crate 30 is at x 70, y 4.
                var crate = scene.CreateObject($"Crate{i}", new Vector3((i % 25) * Block, 3f + (i / 25), 2f));
                crate.AddComponent<BoxCollider>();
                crate.AddComponent<Rigidbody>();
            }

            for (var i = 0; i < Enemies; i++)
            {
                var enemy = scene.CreateObject($"Enemy{i}");
                var capsule = enemy.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.5f;
                capsule.Height = 2f;
                capsule.Center = new Vector3(0, 1, 0);
                enemy.AddComponent<Rigidbody>().IsKinematic = true;
                enemyPhase[i] = (float)random.NextDouble();
                enemies[i] = enemy;
                PlaceEnemy(i);
            }

            for (var i = 0; i < Projectiles; i++)
            {
                var projectile = scene.CreateObject($"Projectile{i}");
                projectile.Tag = "PlayerBullet";
                // With --ray the radius is 0, and this floor keeps the collider from having no
                // size.
                projectile.AddComponent<SphereCollider>().Radius = Math.Max(projectileRadius, 0.0001f);
                var rb = projectile.AddComponent<Rigidbody>();
                // A projectile covers 2.5 units per step, more than the 1 unit width of an enemy,
                // so testing end positions alone could miss one.
                rb.ContinuousSweep = true;
                rb.UseGravity = false;
                projectile.AddComponent(new Relauncher { City = this, Index = i });
                // Both arrays must hold this projectile before Relaunch, which looks it up by
                // index.
                projectiles[i] = projectile;
                projectileBodies[i] = rb;
                Relaunch(i, hit: false);
            }
        }

        /// <summary>Walks the enemies one step along their paths and retires projectiles that flew too long.</summary>
        public void Advance()
        {
            for (var i = 0; i < Enemies; i++)
            {
                // Adds 1/6000 per step, so one lap of a block takes 6000 steps. The phase keeps
                // growing, and PlaceEnemy uses its fraction alone.
                enemyPhase[i] += Step * 0.01f;
                PlaceEnemy(i);
            }

            for (var i = 0; i < Projectiles; i++)
            {
                // Retires a projectile after about 300 units of flight. Without this, one that
                // leaves the city would never hit anything or come back.
                if (++projectileAge[i] > 120)
                {
                    Relaunch(i, hit: false);
                }
            }
        }

        public void Relaunch(int index, bool hit)
        {
            if (hit)
            {
                Hits++;
            }

            // From a street crossing, level, in any direction.
            var x = random.Next(0, 26) * Block;
            // The upper bound of Next is exclusive, so z runs from 0 to 280 and includes both
            // outer edges. Multiples of Block are street centre lines, which keeps the start
            // outside the buildings.
            var z = random.Next(0, 21) * Block;
            var angle = (float)(random.NextDouble() * Math.PI * 2);
            projectiles[index].Transform.Position = new Vector3(x, 1f, z);
            projectileBodies[index].Velocity = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * ProjectileSpeed;
            projectileAge[index] = 0;
        }

        private void PlaceEnemy(int i)
        {
            // A loop around one block, along the streets.
            var block = i * 12 % Buildings;
            // Enemy 3 gets block 36, which is column 11, row 1, with its origin at x 154, z 14.
            // Steps of 12 give all 40 enemies different blocks.
            var origin = new Vector3((block % 25) * Block, 0, (block / 25) * Block);
            // The whole part of t picks the side and the rest is the distance along it: phase 0.3
            // gives t 1.2, so side 1 and u 2.8, an offset of (14, 0, 2.8).
            var t = enemyPhase[i] % 1f * 4f;
            var side = (int)t;
            var u = (t - side) * Block;
            var offset = side switch
            {
                0 => new Vector3(u, 0, 0),
                1 => new Vector3(Block, 0, u),
                2 => new Vector3(Block - u, 0, Block),
                _ => new Vector3(0, 0, Block - u),
            };
            enemies[i].Transform.Position = origin + offset;
            enemies[i].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * MathF.PI / 2);
        }
    }
}
