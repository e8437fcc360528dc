using System.Numerics;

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
}
