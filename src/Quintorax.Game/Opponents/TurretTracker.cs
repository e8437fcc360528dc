using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Swings a tank's turret round toward the player it has in sight (the one its <see cref="TankTrigger"/> found)
/// at a turret's pace, whichever way the hull drives; out of <see cref="range"/> it turns back to face ahead.
/// The turret only yaws; the gun and its muzzle turn with it.
/// </summary>
public sealed class TurretTracker : Behaviour
{
    public Transform? turret;

    /// <summary>How far the tank's crew sees the player (m).</summary>
    public float range = 90f;

    public float degreesPerSecond = 75f;

    private TankTrigger? senses;

    protected override void Start() => senses = GameObject.GetComponent<TankTrigger>();

    protected override void Update()
    {
        if (turret is null)
        {
            return;
        }

        var wanted = 0f;
        if (senses?.player is { } player && player.ActiveInHierarchy)
        {
            var to = player.Transform.Position - Transform.Position;
            if (to.LengthSquared() <= range * range && to.LengthSquared() > 1e-4f)
            {
                // The player's bearing in the hull's own frame.
                var local = Vector3.Transform(to, Quaternion.Inverse(Transform.Rotation));
                wanted = PlayerMath.HeadingOf(local);
            }
        }

        // Firing, the hull itself faces the player: the gun lines up with it at once, so the first missile flies true.
        if (senses is { } s && s.player is not null && s.dist <= s.shootingRange)
        {
            turret.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wanted);
            return;
        }

        var now = CurrentYaw();
        var delta = MathF.IEEERemainder(wanted - now, MathF.Tau);
        var step = degreesPerSecond * (MathF.PI / 180f) * Clock.DeltaTime;
        var yaw = now + Math.Clamp(delta, -step, step);
        turret.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private float CurrentYaw()
    {
        return PlayerMath.HeadingOf(Vector3.Transform(Vector3.UnitZ, turret!.LocalRotation));
    }
}
