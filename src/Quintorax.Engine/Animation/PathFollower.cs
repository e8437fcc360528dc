using System.Numerics;

namespace Quintorax.Engine;

/// <summary>What a path follower does when it arrives at the last point of its path.</summary>
public enum PathEndMode
{
    /// <summary>On to the first point again, and round.</summary>
    Loop,

    /// <summary>Back along the path to the first point, and so on.</summary>
    PingPong,

    /// <summary>Stays at the last point.</summary>
    Stop,
}

/// <summary>
/// Moves its object along a path at <see cref="Speed"/> units per second of game time, point after point, turning
/// it to face the way it goes at <see cref="TurnSpeed"/> degrees per second. A path is the children of a path object
/// in order (their world positions, read when the path is given) or a list of points. It moves in world space, so a
/// follower under a parent works too. <see cref="Pause"/> holds it where it is until <see cref="Resume"/>; a
/// disabled follower stands still and goes on from the same place and point when enabled again. It starts by
/// itself unless <see cref="StartOnAwake"/> is off, in which case it waits for <see cref="Resume"/>. The leftover of
/// a frame's distance past a point is carried on toward the next, so arrival times do not depend on the frame rate.
/// </summary>
public sealed class PathFollower : Behaviour
{
    private List<Vector3> points = [];
    private int index;
    private int direction = 1;
    private bool paused;
    private bool ended;
    private int pathVersion;
    private float speed = 5f;
    private string? pendingWarning;

    /// <summary>The designer's path object; read at the start step when no path was given before.</summary>
    public GameObject? Path { get; set; }

    /// <summary>Units per second of game time.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? Math.Max(0f, value) : speed;
    }

    /// <summary>Degrees per second the object turns toward its direction of travel; 0 or less faces it at once.</summary>
    public float TurnSpeed { get; set; } = 360f;

    /// <summary>Whether the object is turned to face its direction of travel at all.</summary>
    public bool FaceTravel { get; set; } = true;

    /// <summary>Turn about the vertical only, so the object stays upright on paths that climb.</summary>
    public bool KeepUpright { get; set; } = true;

    public PathEndMode EndMode { get; set; } = PathEndMode.Loop;

    public bool StartOnAwake { get; set; } = true;

    public bool IsPaused => paused;

    /// <summary>True while it would move this frame: running, not paused, with a path to follow and not at its end.</summary>
    public bool IsMoving => IsActiveAndEnabled && !paused && !ended && points.Count >= 2;

    /// <summary>Index of the point it is heading for.</summary>
    public int CurrentIndex => index;

    /// <summary>+1 while going forward along the path, -1 on the way back of a ping-pong.</summary>
    public int Direction => direction;

    public int PointCount => points.Count;

    public ListView<Vector3> Points => new(points);

    /// <summary>Set once a follower with <see cref="PathEndMode.Stop"/> has arrived at its last point.</summary>
    public bool HasReachedEnd => ended;

    /// <summary>The point it is heading for (its own position when it has no path).</summary>
    public Vector3 NextPoint => index < points.Count ? points[index] : (IsAttached ? Transform.Position : Vector3.Zero);

    /// <summary>Straight-line distance from the object to the point it is heading for.</summary>
    public float DistanceToNext => points.Count == 0 || !IsAttached ? 0f : Vector3.Distance(Transform.Position, points[index]);

    /// <summary>Raised on arrival at an end of the path: the last point in every mode, and the first on the way back of a ping-pong.</summary>
    public event Action<PathFollower>? EndReached;

    /// <summary>Follows the children of <paramref name="path"/> in order, from the first.</summary>
    public void SetPath(GameObject? path)
    {
        Path = path;
        if (path is null)
        {
            Warn($"PathFollower on '{OwnerName}' was given no path object; it stays where it is.");
            Replace(ReadOnlySpan<Vector3>.Empty, null);
            return;
        }

        var children = path.Transform.Children;
        var list = new Vector3[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            list[i] = children[i].Position;
        }

        Replace(list, $"path '{path.Name}'");
    }

    /// <summary>Follows <paramref name="path"/> (world positions, copied) from its first point.</summary>
    public void SetPath(IReadOnlyList<Vector3>? path)
    {
        if (path is null)
        {
            Warn($"PathFollower on '{OwnerName}' was given no points; it stays where it is.");
            Replace(ReadOnlySpan<Vector3>.Empty, null);
            return;
        }

        var list = new Vector3[path.Count];
        for (var i = 0; i < list.Length; i++)
        {
            list[i] = path[i];
        }

        Replace(list, "its path");
    }

    /// <summary>Holds the object where it is until <see cref="Resume"/>.</summary>
    public void Pause() => paused = true;

    /// <summary>Goes on toward the point it was heading for, from wherever the object is now.</summary>
    public void Resume() => paused = false;

    /// <summary>Heads for the first point again (placing the object there with <paramref name="snapToStart"/>).</summary>
    public void Restart(bool snapToStart = false)
    {
        index = 0;
        direction = 1;
        ended = false;
        pathVersion++;
        if (snapToStart && points.Count > 0 && IsAttached)
        {
            Transform.Position = points[0];
        }
    }

    protected internal override void Awake()
    {
        if (!StartOnAwake)
        {
            paused = true;
        }

        FlushWarning();
    }

    protected internal override void Start()
    {
        if (points.Count == 0 && Path is not null)
        {
            SetPath(Path);
        }
    }

    protected internal override void Update()
    {
        if (paused || ended || points.Count < 2)
        {
            return;
        }

        var dt = Clock.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        var transform = Transform;
        var position = transform.Position;
        var budget = speed * dt;
        var version = pathVersion;

        // Bounded so a path of points on top of each other cannot spin here.
        var guard = (points.Count * 2) + 2;
        while (budget > 0f && guard-- > 0)
        {
            var target = points[index];
            var delta = target - position;
            var distance = delta.Length();
            if (distance > budget)
            {
                position += delta * (budget / distance);
                break;
            }

            position = target;
            budget -= distance;
            var atEnd = Arrive();
            if (atEnd)
            {
                transform.Position = position;
                EndReached?.Invoke(this);

                // The handler may have paused, stopped or re-pathed the follower.
                if (version != pathVersion || paused || !IsActiveAndEnabled)
                {
                    return;
                }

                position = transform.Position;
            }

            if (ended)
            {
                break;
            }
        }

        transform.Position = position;
        if (FaceTravel && !ended)
        {
            Turn(transform, points[index] - position, dt);
        }
    }

    private string OwnerName => IsAttached ? GameObject.Name : "?";

    /// <summary>Steps past the point just reached; true when that point was an end of the path.</summary>
    private bool Arrive()
    {
        var last = points.Count - 1;
        switch (EndMode)
        {
            case PathEndMode.Loop:
                var wasLast = index == last;
                index = wasLast ? 0 : index + 1;
                return wasLast;
            case PathEndMode.PingPong:
                if (direction > 0 && index == last)
                {
                    direction = -1;
                    index = last - 1;
                    return true;
                }

                if (direction < 0 && index == 0)
                {
                    direction = 1;
                    index = 1;
                    return true;
                }

                index += direction;
                return false;
            default:
                if (index == last)
                {
                    ended = true;
                    return true;
                }

                index++;
                return false;
        }
    }

    private void Turn(Transform transform, Vector3 travel, float dt)
    {
        if (KeepUpright)
        {
            travel.Y = 0f;
        }

        if (travel.LengthSquared() < 1e-10f)
        {
            return;
        }

        var goal = MathUtil.LookRotation(travel, Vector3.UnitY);
        var now = transform.Rotation;
        if (TurnSpeed <= 0f)
        {
            transform.Rotation = goal;
            return;
        }

        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(now, goal)));
        var angle = 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
        if (angle < 1e-3f)
        {
            return;
        }

        var step = TurnSpeed * dt;
        transform.Rotation = step >= angle ? goal : Quaternion.Slerp(now, goal, step / angle);
    }

    private void Replace(ReadOnlySpan<Vector3> newPoints, string? what)
    {
        points.Clear();
        foreach (var p in newPoints)
        {
            points.Add(p);
        }

        index = 0;
        direction = 1;
        ended = false;
        pathVersion++;
        if (what is null)
        {
            return;
        }

        if (points.Count == 0)
        {
            Warn($"PathFollower on '{OwnerName}': {what} has no points; it stays where it is.");
        }
        else if (points.Count == 1)
        {
            Warn($"PathFollower on '{OwnerName}': {what} has only one point; it stays where it is.");
        }
    }

    private void Warn(string message)
    {
        if (Runtime is { } runtime)
        {
            runtime.Log.Warning(message);
        }
        else
        {
            // Not in a running scene yet (a template): said once it wakes.
            pendingWarning = message;
        }
    }

    private void FlushWarning()
    {
        if (pendingWarning is not null && Runtime is { } runtime)
        {
            runtime.Log.Warning(pendingWarning);
            pendingWarning = null;
        }
    }
}
