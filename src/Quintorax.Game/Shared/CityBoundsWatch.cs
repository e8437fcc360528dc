using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The last guard of the city's edge. The wall round the city stops bodies, but should one still end up under the
/// ground (squeezed through it, dropped from a height) or beyond the wall, this puts it back on the nearest street
/// in the same frame, standing still: the player's playable form and every opponent. The player keeps its health
/// and form; only the body is moved. Checks a few positions a frame and allocates nothing after its first frame.
/// </summary>
public sealed class CityBoundsWatch : Behaviour
{
    /// <summary>Height a put-back body is set down at, a little above the road so it lands rather than starts in it.</summary>
    private const float SetDownHeight = 0.05f;

    private List<Transform> opponents = [];
    private bool gathered;

    /// <summary>Corners (x, z) of the area bodies may be in: the inner faces of the wall round the city.</summary>
    public Vector2 areaMin;

    public Vector2 areaMax;

    /// <summary>How far past <see cref="areaMin"/>..<see cref="areaMax"/> a body may reach (it touches the wall) before it counts as outside.</summary>
    public float outsideSlop = 1f;

    /// <summary>A body whose origin (its feet) is lower than this is under the ground.</summary>
    public float lostBelow = -1f;

    /// <summary>Where a lost body at a given place is put back: a point on a street, on the ground.</summary>
    public Func<Vector3, Vector3>? nearestStreet;

    /// <summary>Bodies put back so far (a count for tests and the log).</summary>
    public int PutBackCount { get; private set; }

    /// <summary>True when a body's origin at <paramref name="position"/> is under the ground or beyond the wall.</summary>
    public bool IsLost(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            return true;
        }

        return position.Y < lostBelow
            || position.X < areaMin.X - outsideSlop || position.X > areaMax.X + outsideSlop
            || position.Z < areaMin.Y - outsideSlop || position.Z > areaMax.Y + outsideSlop;
    }

    // Each copy (the city is copied from a template per mission) gathers its own opponents.
    protected override void Awake()
    {
        opponents = [];
        gathered = false;
    }

    protected override void Update()
    {
        if (!gathered)
        {
            // The opponents are placed with the level and never added later; the dead ones are skipped once removed.
            gathered = true;
            foreach (var seeker in Scene.FindObjectsOfType<IPlayerSeeker>())
            {
                if (seeker is Component c)
                {
                    opponents.Add(c.Transform);
                }
            }
        }

        if (CanvasController.instance is { } controller && controller.Scene == Scene)
        {
            foreach (var body in controller.players)
            {
                if (body is { ActiveInHierarchy: true })
                {
                    Watch(body.Transform);
                }
            }
        }

        for (var i = 0; i < opponents.Count; i++)
        {
            if (opponents[i].GameObject.ActiveInHierarchy)
            {
                Watch(opponents[i]);
            }
        }
    }

    private void Watch(Transform body)
    {
        var position = body.Position;
        if (!IsLost(position))
        {
            return;
        }

        var from = float.IsFinite(position.X) && float.IsFinite(position.Z) ? position : Vector3.Zero;
        var street = nearestStreet?.Invoke(from) ?? new Vector3(
            Math.Clamp(from.X, areaMin.X, areaMax.X),
            0f,
            Math.Clamp(from.Z, areaMin.Y, areaMax.Y));
        body.Position = street + new Vector3(0f, SetDownHeight, 0f);
        if (body.GameObject.GetComponent<Rigidbody>() is { IsKinematic: false } rigidbody)
        {
            rigidbody.Velocity = Vector3.Zero;
        }

        PutBackCount++;
    }
}
