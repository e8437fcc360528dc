using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>Small sums shared by the opponents.</summary>
internal static class OpponentMath
{
    /// <summary>
    /// <paramref name="current"/> moved toward <paramref name="target"/> by at most <paramref name="maxStep"/> in a
    /// straight line, never past it.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var delta = target - current;
        var distance = delta.Length();
        if (distance <= maxStep || distance < 1e-6f)
        {
            return target;
        }

        return current + (delta * (maxStep / distance));
    }

    /// <summary>
    /// Where a chasing opponent gets to this frame: toward <paramref name="target"/> by at most
    /// <paramref name="maxStep"/>, never past it, but stopped by walls, cars and other solid bodies in the way and
    /// sliding along them instead of passing through.
    /// </summary>
    public static Vector3 ChaseStep(GameObject mover, Vector3 target, float maxStep)
    {
        var from = mover.Transform.Position;
        var wanted = MoveTowards(from, target, maxStep) - from;
        return mover.Scene is { } scene ? scene.MoveAndSlide(mover, wanted) : from + wanted;
    }
}
