using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// Flies its object in a slow circle around a point, looking at it, with a gentle rise and fall: the camera of
/// title screens and city views.
/// </summary>
public sealed class OrbitCamera : Behaviour
{
    public Vector3 center;

    public Vector3 lookOffset = new(0f, 10f, 0f);

    public float radius = 240f;

    public float height = 120f;

    /// <summary>Degrees of the circle per second of game time.</summary>
    public float degreesPerSecond = 4f;

    /// <summary>How far the height swings up and down, and how long one swing takes.</summary>
    public float bob = 20f;

    public float bobPeriod = 40f;

    public float angle = 30f;

    private float elapsed;

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        var dt = Clock.DeltaTime;
        angle = (angle + (degreesPerSecond * dt)) % 360f;
        elapsed += dt;
        Place();
    }

    private void Place()
    {
        var a = angle * MathUtil.Deg2Rad;
        var swing = bobPeriod > 0f ? MathF.Sin(elapsed / bobPeriod * MathF.Tau) * bob : 0f;
        Transform.Position = center + new Vector3(MathF.Cos(a) * radius, height + swing, MathF.Sin(a) * radius);
        Transform.LookAt(center + lookOffset);
    }
}
