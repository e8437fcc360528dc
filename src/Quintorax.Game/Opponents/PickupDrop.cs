using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>The pickup a destroyed opponent or vehicle may leave: a draw for the chance, a draw for health or time.</summary>
internal static class PickupDrop
{
    /// <summary>
    /// Draws r from 1 to 100; when r is at most <paramref name="highestDropping"/>, draws s from 1 to 10 and copies the
    /// health pickup for s above 5, else the time pickup, at the given place. Returns the copy, or null.
    /// </summary>
    public static GameObject? Draw(Behaviour owner, int highestDropping, Vector3 position, Quaternion rotation)
    {
        var r = owner.Random.Range(1, 100);
        if (r > highestDropping)
        {
            return null;
        }

        var s = owner.Random.Range(1, 10);
        var controller = CanvasController.instance!;
        var template = s > 5 ? controller.bonus_health : controller.bonus_time;
        return owner.Spawn(template!, position, rotation);
    }
}
