using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Aim help for a form's pair of guns: just before a volley it points the muzzles straight ahead of the body, or,
/// when a fan of rays from between the muzzles (level first, then tipped down and up) finds an opponent ahead,
/// closes both in on the middle of that opponent's body, so the two shots meet on it: a low enemy cat in front of
/// the robot's high arm guns or the car's bonnet guns is hit, not flown over, and a slim one is not passed either
/// side. Only the direction changes; speed, damage and the volley itself stay as they are.
/// </summary>
public sealed class MuzzleAim : Behaviour
{
    /// <summary>The muzzles turned before each volley.</summary>
    public List<Transform> muzzles = [];

    /// <summary>Object layer the opponents (and the vehicles) are on.</summary>
    public int targetLayer;

    /// <summary>How far ahead opponents are looked for.</summary>
    public float range = 40f;

    /// <summary>Steepest tip of the guns, in degrees, down and up.</summary>
    public float maxDown = 30f;

    public float maxUp = 12f;

    /// <summary>Degrees between the rays of the fan.</summary>
    public float fanStep = 1.5f;

    /// <summary>Points every muzzle ahead of the body, or at the opponent in front when there is one.</summary>
    public void Aim()
    {
        if (muzzles.Count == 0)
        {
            return;
        }

        var forward = PlayerMath.FlatAxes(Transform).Forward;
        var middle = Vector3.Zero;
        for (var i = 0; i < muzzles.Count; i++)
        {
            middle += muzzles[i].Position;
        }

        middle /= muzzles.Count;

        var found = FindTarget(middle, forward, out var point);
        for (var i = 0; i < muzzles.Count; i++)
        {
            var muzzle = muzzles[i];
            muzzle.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
            if (found)
            {
                GunAim.PointAt(muzzle, point);
            }
        }
    }

    private bool FindTarget(Vector3 from, Vector3 forward, out Vector3 point)
    {
        point = from;
        var filter = RaycastFilter.Ignoring(GameObject);
        var right = Vector3.Cross(forward, Vector3.UnitY);
        var steps = (int)MathF.Ceiling(Math.Max(maxDown, maxUp) / fanStep);

        // Level first, then a little further down and up each time: the nearest tip that finds an opponent wins.
        for (var k = 0; k <= steps * 2; k++)
        {
            var degrees = (k % 2 == 1 ? -1f : 1f) * ((k + 1) / 2) * fanStep;
            if (degrees < -maxDown || degrees > maxUp)
            {
                continue;
            }

            var dir = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(right, degrees * MathUtil.Deg2Rad));
            if (Scene.Raycast(from, dir, range, out var hit, filter) && OnTargetLayer(hit.GameObject))
            {
                point = GunAim.CentreOf(hit.Collider);
                return true;
            }
        }

        return false;
    }

    private bool OnTargetLayer(GameObject hit)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o.Layer == targetLayer)
            {
                return true;
            }
        }

        return false;
    }
}
