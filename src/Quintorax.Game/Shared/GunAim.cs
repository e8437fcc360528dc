using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Where a pair of guns closes in: both muzzles point at one point, the middle of the target's body, so the two
/// shots meet on the target whatever the distance, instead of flying on parallel lines as wide apart as the guns
/// (which pass either side of a slim target) or over a low one. Only the muzzles' directions change; what a volley
/// launches, how fast and in which order stays the volley's own.
/// </summary>
internal static class GunAim
{
    /// <summary>Closer than this to the aim point a muzzle keeps its direction (the point is inside the gun).</summary>
    private const float MinimumAimDistance = 0.3f;

    /// <summary>The world position of the middle of a collider's volume.</summary>
    public static Vector3 CentreOf(Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        return collider.WorldCentre;
    }

    /// <summary>
    /// The middle of a player form's body: the volume of its "PlayerTag" child, where enemy shots hurt the player;
    /// the form's own collider when it has no such child; a point a metre above its origin when it has neither.
    /// </summary>
    public static Vector3 BodyCentre(GameObject form)
    {
        var children = form.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.CompareTag(Tags.PlayerTag) && child.GetComponent<Collider>() is { } volume)
            {
                return CentreOf(volume);
            }
        }

        return form.GetComponent<Collider>() is { } own ? CentreOf(own) : form.Transform.Position + Vector3.UnitY;
    }

    /// <summary>Turns <paramref name="muzzle"/> so its forward axis points at <paramref name="point"/>.</summary>
    public static void PointAt(Transform muzzle, Vector3 point)
    {
        var direction = point - muzzle.Position;
        if (direction.LengthSquared() < MinimumAimDistance * MinimumAimDistance)
        {
            return;
        }

        var up = MathF.Abs(Vector3.Normalize(direction).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        muzzle.Rotation = MathUtil.LookRotation(direction, up);
    }
}
