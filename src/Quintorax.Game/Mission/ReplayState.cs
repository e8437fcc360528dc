using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>What a replay compares along the way (a hash of the mission's state) and at its end (the mission's figures).</summary>
public static class ReplayState
{
    private const ulong FnvOffset = 14695981039846656037UL;
    private const ulong FnvPrime = 1099511628211UL;

    /// <summary>
    /// A hash of the mission's state: the game clock and time scale, the mission's health, clock, tallies and flags,
    /// the player's form, and every object of the scene (active or not, its local position and rotation) in the
    /// scene's order. Objects under <paramref name="leaveOut"/> (the replay's own overlay) are not counted.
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

        foreach (var go in scene.AllObjects)
        {
            if (leaveOut is not null && IsUnder(go.Transform, leaveOut.Transform))
            {
                continue;
            }

            var t = go.Transform;
            var p = t.LocalPosition;
            var q = t.LocalRotation;
            Mix(ref h, go.ActiveSelf ? 1 : 0);
            Mix(ref h, BitConverter.SingleToInt32Bits(p.X));
            Mix(ref h, BitConverter.SingleToInt32Bits(p.Y));
            Mix(ref h, BitConverter.SingleToInt32Bits(p.Z));
            Mix(ref h, BitConverter.SingleToInt32Bits(q.X));
            Mix(ref h, BitConverter.SingleToInt32Bits(q.Y));
            Mix(ref h, BitConverter.SingleToInt32Bits(q.Z));
            Mix(ref h, BitConverter.SingleToInt32Bits(q.W));
        }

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
