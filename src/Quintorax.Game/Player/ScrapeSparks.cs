using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Throws sparks where the car scrapes along a wall or a lamp post: after it touches scenery at speed, short rays
/// from its sides and nose find the surface it rubs, and every <see cref="Interval"/> seconds a burst of sparks
/// flies off there, until the car stops touching or slows down. The bursts come from the scene's pool.
/// </summary>
public sealed class ScrapeSparks : Behaviour
{
    /// <summary>Time between bursts while scraping (s).</summary>
    public const float Interval = 0.07f;

    /// <summary>Slowest speed that scrapes sparks (m/s).</summary>
    public float minSpeed = 4f;

    /// <summary>Half the car's width and length (m): the rays reach a little past them.</summary>
    public Vector2 halfSize = new(0.97f, 2.05f);

    public CarMotor? motor;

    private float touching;
    private float sinceBurst;

    /// <summary>Bursts thrown so far.</summary>
    public int Bursts { get; private set; }

    protected override void OnCollisionEnter(GameObject other)
    {
        if (other.GetComponent<Rigidbody>() is not null)
        {
            return;
        }

        // A crash stops the car within the step: the first sparks fly at the moment of the blow.
        touching = 0.5f;
        if (MathF.Abs(motor?.Speed ?? 0f) >= minSpeed)
        {
            Scrape();
        }
    }

    protected override void FixedUpdate()
    {
        if (touching <= 0f)
        {
            return;
        }

        var dt = Clock.FixedDeltaTime;
        touching -= dt;
        sinceBurst += dt;
        var speed = MathF.Abs(motor?.Speed ?? 0f);
        if (motor is null || speed < minSpeed || sinceBurst < Interval)
        {
            return;
        }

        if (Scrape())
        {
            touching = 0.25f;
        }
    }

    // Sparks where a side or the nose (the tail, reversing) touches; true when one did.
    private bool Scrape()
    {
        var origin = Transform.Position + new Vector3(0f, 0.5f, 0f);
        var right = Transform.Right;
        var forward = Transform.Forward * (motor!.Speed < 0f ? -1f : 1f);
        return Probe(origin, right, halfSize.X) || Probe(origin, -right, halfSize.X) || Probe(origin, forward, halfSize.Y);
    }

    private bool Probe(Vector3 origin, Vector3 direction, float reach)
    {
        if (!Scene.Raycast(origin, direction, reach + 0.3f, out var hit, RaycastFilter.Ignoring(GameObject)) || hit.GameObject.GetComponent<Rigidbody>() is not null)
        {
            return false;
        }

        // The sparks fly back off the surface and along the way the car is going.
        var away = Vector3.Normalize(hit.Normal + (Transform.Forward * (motor!.Speed < 0f ? -0.8f : 0.8f)));
        Spawn(ShotEffects.ImpactTemplate(new Color(1f, 0.75f, 0.35f), 0.8f), hit.Point, MathUtil.LookRotation(away, Vector3.UnitY));
        sinceBurst = 0f;
        Bursts++;
        return true;
    }
}
