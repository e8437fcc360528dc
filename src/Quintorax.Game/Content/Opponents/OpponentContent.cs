/*
 * Turns the data of a level and its city layout into live scene objects: enemies with patrol
 * paths, and street traffic with its routes. Populate picks template, ranges and stats by kind for
 * each placement, then hands the new enemy a path laid along its nearest lane. AddTraffic first
 * builds two closed sets of corners, then derives each start place from the path just made, so
 * that order matters. Both set up the opponent layers before creating anything. Enemy positions,
 * path points and start places all lie at height zero, and the class itself keeps no state between
 * calls.
 */
using System.Globalization;
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// Puts a level's opponents into its level object (each with a patrol path along the street lane it stands by) and
/// the street traffic into the mission scene.
/// </summary>
public static class OpponentContent
{
    /// <summary>Shooting and chase ranges of a kind when the level gives none: the kind's entry of the rules.</summary>
    public static (float Shooting, float Chase) DefaultRanges(string kind)
    {
        var stats = StatsOf(kind);
        return (stats.ShootingRange, stats.ChaseRange);
    }

    /// <summary>The rules' stats of a kind of enemy ("robot", "tank", "cat").</summary>
    public static OpponentStats StatsOf(string kind) => kind switch
    {
        EnemyPlacement.Tank => GameRules.Game.Opponents.Tank,
        EnemyPlacement.Cat => GameRules.Game.Opponents.Cat,
        _ => GameRules.Game.Opponents.Robot,
    };

    /// <summary>Copies the opponents of <paramref name="entry"/> under <paramref name="levelObject"/>, in the order placed.</summary>
    public static void Populate(Scene scene, GameObject levelObject, LevelEntry entry, CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(levelObject);
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(layout);
        OpponentTemplates.SetUpLayers(scene);
        // A null list means a level without opponents; the layers are already set up by then.
        if (entry.Enemies is null)
        {
            return;
        }

        for (var i = 0; i < entry.Enemies.Count; i++)
        {
            var p = entry.Enemies[i];
            var at = new Vector3(p.X, 0f, p.Z);
            // Heading is in degrees and is negated: 90 becomes a turn of -π/2 about Y, which
            // swings local +Z round to -X.
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -p.Heading * MathF.PI / 180f);
            var (shooting, chase) = DefaultRanges(p.Kind);
            // Each range falls back on its own, and only when null: a level that gives 0 keeps 0.
            shooting = p.ShootingRange ?? shooting;
            chase = p.ChaseRange ?? chase;
            var number = i.ToString(CultureInfo.InvariantCulture);
            // An unknown kind becomes a robot here and in StatsOf; a new kind needs a case in
            // both, or its look and stats disagree.
            var template = p.Kind switch
            {
                EnemyPlacement.Tank => OpponentTemplates.Tank,
                EnemyPlacement.Cat => OpponentTemplates.EnemyCat,
                _ => OpponentTemplates.EnemyRobot,
            };
            var enemy = scene.Instantiate(template, at, rotation, levelObject);
            enemy.Name = template.Name + " " + number;
            // The component found on the instance, not the kind, decides which fields are filled.
            // A tank takes just its two ranges here, while a walking enemy also takes speed,
            // health and shot values from the rules.
            if (enemy.GetComponent<TankTrigger>() is { } tank)
            {
                tank.shootingRange = shooting;
                tank.moveRange = chase;
            }
            else if (enemy.GetComponent<EnemyTrigger>() is { } foot)
            {
                foot.shootingRange = shooting;
                foot.runningRange = chase;
                var stats = StatsOf(p.Kind);
                foot.runSpeed = stats.ChaseSpeed;
                var guns = enemy.GetComponent<EnemyShooting>()!;
                guns.health = stats.Health;
                guns.speed = stats.ShotSpeed;
                guns.TimeToShoot = stats.TimeToShoot;
            }

            // The path hangs under the level object rather than the enemy, so its points stay put
            // while the enemy moves.
            var path = PatrolPath(scene, levelObject, layout, at, "Patrol " + number);
            enemy.GetComponent<PathFollower>()!.Path = path;
        }
    }

    /// <summary>
    /// The traffic object of the mission scene, with the car route around the middle blocks and the taxi route
    /// round the outer ones, their start places and the parked cars.
    /// </summary>
    public static Traffic AddTraffic(Scene scene, CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        OpponentTemplates.SetUpLayers(scene);
        var root = scene.CreateObject("Traffic");
        // Corners are (column, row) and the layout must reach column 5 and row 5. The two routes
        // run round in opposite senses.
        var carPath = Route(scene, root, layout, "Compact3b path", (2, 2), (4, 2), (4, 4), (2, 4));
        var taxiPath = Route(scene, root, layout, "Taxi path", (1, 5), (5, 5), (5, 1), (1, 1));
        var traffic = root.AddComponent<Traffic>();
        traffic.parking_vehicles = VehicleTemplates.ParkedGroup(ParkingSpots(layout));
        traffic.compact3b_template = VehicleTemplates.Compact3b;
        traffic.compact3b_path = carPath;
        traffic.compact3b_pos = StartPlace(scene, root, carPath, "Compact3b pos");
        traffic.taxi_template = VehicleTemplates.Taxi;
        traffic.taxi_path = taxiPath;
        traffic.taxi_pos = StartPlace(scene, root, taxiPath, "Taxi pos");
        return traffic;
    }

    /// <summary>Kerb-side spots along every fourth street, beside its middle.</summary>
    public static IReadOnlyList<(Vector3 Position, float Heading)> ParkingSpots(CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var spots = new List<(Vector3, float)>();
        // Offset from the street's centre line to the parked car: a street 12 wide gives 6 - 1.3 =
        // 4.7.
        var side = (layout.Settings.StreetWidth / 2f) - 1.3f;
        for (var i = 1; i < layout.Streets.Count; i += 4)
        {
            var s = layout.Streets[i];
            var dir = s.Direction;
            var across = new Vector3(dir.Z, 0f, -dir.X);
            // Integer division makes the side alternate: i = 1, 5, 9 gives +, -, +.
            var sign = (i / 4) % 2 == 0 ? 1f : -1f;
            // Degrees from +Z towards +X: a street along +Z gives 0, one along +X gives 90.
            var heading = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
            var mid = (s.Start + s.End) / 2f;
            spots.Add((mid + (across * side * sign) + (dir * 6f), heading));
            spots.Add((mid + (across * side * sign) - (dir * 2f), heading));
        }

        return spots;
    }

    // A ping-pong patrol along the street lane nearest to where the enemy stands.
    private static GameObject PatrolPath(Scene scene, GameObject levelObject, CityLayout layout, Vector3 at, string name)
    {
        // The layout needs at least one lane, since index 0 is read even if the loop never runs.
        // On a tie the earlier lane wins.
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < layout.Lanes.Count; i++)
        {
            var lane = layout.Lanes[i];
            var d = DistanceToSegment(at, lane.Start, lane.End);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        var path = scene.CreateObject(name, levelObject);
        var l = layout.Lanes[best];
        scene.CreateObject("Point 0", Flat(l.Start), path);
        scene.CreateObject("Point 1", Flat(l.End), path);
        return path;
    }

    /// <summary>
    /// Creates the corners as children in the order given; StartPlace relies on that order.
    /// </summary>
    private static GameObject Route(Scene scene, GameObject parent, CityLayout layout, string name, params (int Column, int Row)[] corners)
    {
        var path = scene.CreateObject(name, parent);
        var centre = Vector3.Zero;
        foreach (var (c, r) in corners)
        {
            centre += layout.Intersections[layout.IntersectionIndex(c, r)];
        }

        centre /= corners.Length;

        // Inside the rectangle by a lane and a half, so the route keeps to one lane of each street.
        var inset = layout.Settings.LaneWidth * 1.5f;
        for (var i = 0; i < corners.Length; i++)
        {
            var p = layout.Intersections[layout.IntersectionIndex(corners[i].Column, corners[i].Row)];
            var toward = centre - p;
            // Only the signs of the direction to the centre count, so each corner moves equally on
            // both axes. With lane width 3 the inset is 4.5: a corner at (100, 0) with the centre
            // at (50, 50) moves to (95.5, 4.5).
            var step = new Vector3(MathF.Sign(toward.X) * inset, 0f, MathF.Sign(toward.Z) * inset);
            scene.CreateObject("Corner " + i.ToString(CultureInfo.InvariantCulture), Flat(p + step), path);
        }

        return path;
    }

    /// <summary>
    /// Stands on the path's first point and faces its second, so the path needs two distinct points
    /// before this call.
    /// </summary>
    private static GameObject StartPlace(Scene scene, GameObject parent, GameObject path, string name)
    {
        var a = path.GetChild(0).Transform.Position;
        var b = path.GetChild(1).Transform.Position;
        var place = scene.CreateObject(name, a, parent);
        place.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(b - a), Vector3.UnitY);
        return place;
    }

    private static Vector3 Flat(Vector3 p) => new(p.X, 0f, p.Z);

    /// <summary>
    /// Measured on the ground plane; height is ignored.
    /// </summary>
    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var p2 = new Vector2(p.X, p.Z);
        var a2 = new Vector2(a.X, a.Z);
        var ab = new Vector2(b.X, b.Z) - a2;
        // Clamping keeps the nearest point on the segment. For a = (0, 0), b = (10, 0), the point
        // (5, 3) gives t = 0.5 and distance 3; (14, 3) gives 1.4, clamped to 1, and distance 5. A
        // segment of almost no length uses t = 0, which avoids dividing by zero.
        var t = ab.LengthSquared() > 1e-9f ? Math.Clamp(Vector2.Dot(p2 - a2, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p2, a2 + (ab * t));
    }
}
