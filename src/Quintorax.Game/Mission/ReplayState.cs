using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>What a replay compares along the way (a hash of the mission's state) and at its end (the mission's figures).</summary>
public static class ReplayState
{
    private const ulong FnvOffset = 14695981039846656037UL;
    private const ulong FnvPrime = 1099511628211UL;

    /// <summary>
    /// A hash of the mission's state: the game clock and time scale, the mission's health, clock, tallies and flags,
    /// the player's form, and every rigid body (active or not, where it is, how it turns and moves) and camera of the
    /// scene. Objects under <paramref name="leaveOut"/> (the replay's own overlay) are not counted.
    /// </summary>
    public static ulong Hash(Scene scene, GameObject? leaveOut = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var h = FnvOffset;
        var clock = scene.Runtime.Clock;
        Mix(ref h, BitConverter.DoubleToInt64Bits(clock.GameTime));
        Mix(ref h, BitConverter.SingleToInt32Bits(clock.TimeScale));
        if (UIScript.instance is { } mission && ReferenceEquals(mission.Scene, scene))
        {
            Mix(ref h, BitConverter.SingleToInt32Bits(mission.health));
            Mix(ref h, BitConverter.SingleToInt32Bits(mission.time));
            Mix(ref h, mission.score);
            Mix(ref h, (mission.successFlag ? 1 : 0) | (mission.timerFlag ? 2 : 0));
            if (General.CurrentLevel >= 0 && General.CurrentLevel < mission.EC.Count)
            {
                var left = mission.EC[General.CurrentLevel];
                Mix(ref h, left.totalRobots);
                Mix(ref h, left.totalTanks);
                Mix(ref h, left.totalCats);
            }
        }

        if (CanvasController.instance is { } rig && ReferenceEquals(rig.Scene, scene))
        {
            Mix(ref h, rig.currentPlayer);
        }

        // The moving world: every body and camera, each hashed on its own and summed, so that the order things are
        // built in and scenery that never moves do not count; only where they are and how they move does.
        ulong sum = 0;
        var bodies = 0;
        lock (Bodies)
        {
            Bodies.Clear();
            scene.FindObjectsOfType(Bodies);
            foreach (var body in Bodies)
            {
                if (leaveOut is not null && IsUnder(body.GameObject.Transform, leaveOut.Transform))
                {
                    continue;
                }

                var b = FnvOffset;
                Mix(ref b, body.GameObject.ActiveInHierarchy ? 1 : 0);
                MixPose(ref b, body.GameObject.Transform);
                var v = body.Velocity;
                Mix(ref b, BitConverter.SingleToInt32Bits(v.X));
                Mix(ref b, BitConverter.SingleToInt32Bits(v.Y));
                Mix(ref b, BitConverter.SingleToInt32Bits(v.Z));
                sum += b;
                bodies++;
            }

            Bodies.Clear();
        }

        foreach (var camera in scene.Cameras)
        {
            var c = FnvOffset;
            MixPose(ref c, camera.GameObject.Transform);
            sum += c;
        }

        Mix(ref h, bodies);
        Mix(ref h, (long)sum);
        return h;
    }

    /// <summary>The figures of a mission whose success or failure dialog is up; null while neither is.</summary>
    public static MissionFigures? Figures(UIScript mission)
    {
        ArgumentNullException.ThrowIfNull(mission);
        var won = mission.dia_success is { ActiveSelf: true };
        if (!won && mission.dia_failed is not { ActiveSelf: true })
        {
            return null;
        }

        var level = General.CurrentLevel;
        var left = level >= 0 && level < mission.EC.Count ? mission.EC[level] : new EnemyCounter();
        return new MissionFigures(
            won ? ReplayOutcome.Won : ReplayOutcome.Lost,
            Math.Max(0f, mission.time),
            mission.health,
            mission.robots - left.totalRobots,
            mission.tanks - left.totalTanks,
            mission.cats - left.totalCats,
            won ? mission.score : 0);
    }

    private static readonly List<Rigidbody> Bodies = [];

    private static void MixPose(ref ulong h, Transform t)
    {
        var p = t.Position;
        var q = t.Rotation;
        Mix(ref h, BitConverter.SingleToInt32Bits(p.X));
        Mix(ref h, BitConverter.SingleToInt32Bits(p.Y));
        Mix(ref h, BitConverter.SingleToInt32Bits(p.Z));
        Mix(ref h, BitConverter.SingleToInt32Bits(q.X));
        Mix(ref h, BitConverter.SingleToInt32Bits(q.Y));
        Mix(ref h, BitConverter.SingleToInt32Bits(q.Z));
        Mix(ref h, BitConverter.SingleToInt32Bits(q.W));
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.Parent)
        {
            if (ReferenceEquals(at, root))
            {
                return true;
            }
        }

        return false;
    }

    private static void Mix(ref ulong h, long value)
    {
        for (var i = 0; i < 8; i++)
        {
            h = (h ^ (byte)(value >> (8 * i))) * FnvPrime;
        }
    }
}
