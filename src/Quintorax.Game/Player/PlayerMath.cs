using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>Small vector helpers the forms' movement and cameras share.</summary>
internal static class PlayerMath
{
    /// <summary>
    /// The level forward axis of a transform and the direction that shows as right on screen when looking along it
    /// (the view is right-handed, so that is forward × up).
    /// </summary>
    public static (Vector3 Forward, Vector3 Right) FlatAxes(Transform transform)
    {
        var f = transform.Forward;
        var forward = new Vector3(f.X, 0f, f.Z);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        return (forward, Vector3.Cross(forward, Vector3.UnitY));
    }

    /// <summary>The heading of a direction about the vertical in radians: 0 along +z, a quarter turn along +x.</summary>
    public static float HeadingOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z);

    /// <summary><see cref="HeadingOf"/> in degrees.</summary>
    public static float YawOf(Vector3 direction) => HeadingOf(direction) * MathUtil.Rad2Deg;

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance) => MathUtil.MoveTowards(current, target, maxDistance);

    public static float Approach(float current, float target, float maxDelta) => MathUtil.MoveTowards(current, target, maxDelta);

    /// <summary>Turns about the vertical toward facing <paramref name="direction"/>, at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion TurnTowards(Quaternion rotation, Vector3 direction, float maxDegrees)
    {
        var target = Yaw(YawOf(direction));
        var current = Yaw(YawOf(Vector3.Transform(Vector3.UnitZ, rotation)));
        var angle = AngleBetween(current, target);
        if (angle <= maxDegrees || angle < 1e-3f)
        {
            return target;
        }

        return Quaternion.Slerp(current, target, maxDegrees / angle);
    }

    /// <summary>Shortest difference from <paramref name="from"/> to <paramref name="to"/> in degrees, -180 to 180.</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }
}
