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
/// With <see cref="AvoidObstacles"/> it walks round solid colliders instead of through them.
/// </summary>
public sealed class PathFollower : Behaviour, IPrewarmable
{
    /// <summary>How near an obstacle-avoiding follower must get to a point for it to count as reached.</summary>
    private const float ArriveRadius = 0.05f;

    /// <summary>Getting this much nearer its point counts as progress.</summary>
    private const float ProgressStep = 0.25f;

    /// <summary>The side it goes round things is kept until the straight way has been free this long.</summary>
    private const float SideHoldTime = 0.4f;

    /// <summary>A turn may take an obstacle-avoiding follower this deep into something (resting on the ground is a touch).</summary>
    private const float TurnSlop = 0.03f;

    /// <summary>Faces tried one after another (a corner, two walls) before a plain sliding move.</summary>
    private const int MaxTurns = 3;

    private List<Vector3> points = [];
    private int index;
    private int direction = 1;
    private bool paused;
    private bool ended;
    private int pathVersion;
    private float speed = 5f;
    private string? pendingWarning;

    // Going round things in the way (see AvoidObstacles).
    private int detourSide;
    private float clearTime;
    private float nearest = float.PositiveInfinity;
    private float noProgressTime;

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

    /// <summary>
    /// Goes round solid colliders instead of through them. Each move is swept with the object's own colliders; when
    /// something is in the way the object walks along its face instead, turning the same way round it until the
    /// straight way is free again, so it does not rock to and fro at a wall. When it has got no nearer the point it
    /// heads for in <see cref="GiveUpTime"/> seconds (the point is inside something, or walled in), it gives that
    /// point up and goes on along the path from the nearest point it can walk to in a straight line.
    /// </summary>
    public bool AvoidObstacles { get; set; }

    /// <summary>Seconds of game time without getting nearer its point before an obstacle-avoiding follower gives it up.</summary>
    public float GiveUpTime { get; set; } = 4f;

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

        // Straight into the kept list (a car sent along its route allocates nothing once the list has room).
        var children = path.Transform.Children;
        points.Clear();
        points.EnsureCapacity(children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            points.Add(children[i].Position);
        }

        Restarted(points.Count < 2 ? $"path '{path.Name}'" : null);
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

        points.Clear();
        points.EnsureCapacity(path.Count);
        for (var i = 0; i < path.Count; i++)
        {
            points.Add(path[i]);
        }

        Restarted(points.Count < 2 ? "its path" : null);
    }

    /// <summary>Holds the object where it is until <see cref="Resume"/>.</summary>
    public void Pause() => paused = true;

    /// <summary>Goes on toward the point it was heading for, from wherever the object is now.</summary>
    public void Resume()
    {
        if (paused)
        {
            ResetProgress();
        }

        paused = false;
    }

    /// <summary>Heads for the first point again (placing the object there with <paramref name="snapToStart"/>).</summary>
    public void Restart(bool snapToStart = false)
    {
        index = 0;
        direction = 1;
        ended = false;
        pathVersion++;
        ResetProgress();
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

    protected internal override void OnEnable() => ResetProgress();

    /// <summary>Room for the points of a route, made while a pooled copy waits.</summary>
    public const int PrewarmedPoints = 64;

    void IPrewarmable.PrewarmIdle() => points.EnsureCapacity(PrewarmedPoints);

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
        if (AvoidObstacles && GameObject.Scene is { Physics: not null } scene)
        {
            MoveAround(scene, transform, dt);
            return;
        }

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
            if (atEnd && !TellEndReached(transform, ref position, version))
            {
                return;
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

    /// <summary>
    /// At the end of the path: puts the object there and tells the listeners. False when one of them paused, stopped
    /// or re-pathed the follower, which ends this frame's move; otherwise the move goes on from where it left the object.
    /// </summary>
    private bool TellEndReached(Transform transform, ref Vector3 position, int version)
    {
        transform.Position = position;
        EndReached?.Invoke(this);
        if (version != pathVersion || paused || !IsActiveAndEnabled)
        {
            return false;
        }

        position = transform.Position;
        return true;
    }

    /// <summary>
    /// One frame's move of an obstacle-avoiding follower: as the straight one, point after point with the leftover
    /// carried on, but each piece swept, and a point counts as reached within <see cref="ArriveRadius"/>.
    /// </summary>
    private void MoveAround(Scene scene, Transform transform, float dt)
    {
        var position = transform.Position;
        var budget = speed * dt;
        var version = pathVersion;
        var guard = (points.Count * 2) + 2;
        while (budget > 0f && guard-- > 0)
        {
            var target = points[index];
            var delta = target - position;
            var distance = delta.Length();
            if (distance > ArriveRadius)
            {
                var step = Math.Min(budget, distance);
                budget -= step;
                position = Steer(scene, position, delta * (step / distance), dt);
                transform.Position = position;
                var left = Vector3.Distance(position, target);
                if (left > ArriveRadius)
                {
                    WatchProgress(scene, position, left, dt);
                    break;
                }
            }

            var atEnd = Arrive();
            ResetProgress();
            if (atEnd && !TellEndReached(transform, ref position, version))
            {
                return;
            }

            if (ended)
            {
                break;
            }
        }

        transform.Position = position;
        if (FaceTravel && !ended)
        {
            var before = transform.Rotation;
            Turn(transform, points[index] - position, dt);
            var after = transform.Rotation;
            if (after != before && scene.Physics is PhysicsWorld world)
            {
                // A long body beside a wall does not swing into it: it turns once it is clear.
                var now = world.DeepestOverlap(GameObject, position, before);
                if (world.DeepestOverlap(GameObject, position, after) > Math.Max(TurnSlop, now))
                {
                    transform.Rotation = before;
                }
            }
        }
    }

    /// <summary>
    /// Where the object gets to trying to move by <paramref name="wanted"/>: straight when nothing is in the way,
    /// else along the face of what is, on the side kept since it was first blocked (round a corner onto the next
    /// face too), and at worst as far as a sliding move takes it.
    /// </summary>
    private Vector3 Steer(Scene scene, Vector3 position, Vector3 wanted, float dt)
    {
        var mover = GameObject;
        if (!scene.SweepTest(mover, wanted, out var hit))
        {
            clearTime += dt;
            if (clearTime >= SideHoldTime)
            {
                detourSide = 0;
            }

            return position + wanted;
        }

        clearTime = 0f;
        var length = wanted.Length();
        var way = wanted / length;
        for (var turn = 0; turn < MaxTurns; turn++)
        {
            var normal = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
            if (normal.LengthSquared() < 1e-6f)
            {
                // A floor or a ceiling: nothing to go round.
                break;
            }

            normal = Vector3.Normalize(normal);
            var along = new Vector3(normal.Z, 0f, -normal.X);
            if (detourSide == 0)
            {
                // The side nearer the way it wants to go; straight at the wall, always the same one.
                detourSide = Vector3.Dot(along, way) < -1e-4f ? -1 : 1;
            }

            way = along * detourSide;
            if (!scene.SweepTest(mover, way * length, out hit))
            {
                return position + (way * length);
            }
        }

        return scene.MoveAndSlide(mover, way * length);
    }

    /// <summary>Counts the time the object gets no nearer its point; past <see cref="GiveUpTime"/> it takes another.</summary>
    private void WatchProgress(Scene scene, Vector3 position, float left, float dt)
    {
        if (left < nearest - ProgressStep)
        {
            nearest = left;
            noProgressTime = 0f;
            return;
        }

        noProgressTime += dt;
        if (noProgressTime >= GiveUpTime)
        {
            HeadForReachablePoint(scene, position);
        }
    }

    /// <summary>
    /// Gives up the point it heads for and heads for the nearest other point of the path that it can walk to in a
    /// straight line, or the nearest other point when none is in sight; the path goes on from there as usual (a
    /// ping-pong going away from the point given up).
    /// </summary>
    private void HeadForReachablePoint(Scene scene, Vector3 position)
    {
        var best = -1;
        var bestDistance = float.PositiveInfinity;
        var fallback = -1;
        var fallbackDistance = float.PositiveInfinity;
        for (var i = 0; i < points.Count; i++)
        {
            if (i == index)
            {
                continue;
            }

            var d = Vector3.Distance(position, points[i]);
            if (d < fallbackDistance)
            {
                fallback = i;
                fallbackDistance = d;
            }

            if (d < bestDistance && !scene.SweepTest(GameObject, points[i] - position, out _))
            {
                best = i;
                bestDistance = d;
            }
        }

        var chosen = best >= 0 ? best : fallback;
        if (chosen >= 0)
        {
            // A ping-pong turns back when the point lies behind the one given up.
            if (EndMode == PathEndMode.PingPong && chosen != index)
            {
                direction = chosen < index ? -1 : 1;
            }

            index = chosen;
        }

        ResetProgress();
    }

    private void ResetProgress()
    {
        detourSide = 0;
        clearTime = 0f;
        nearest = float.PositiveInfinity;
        noProgressTime = 0f;
    }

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

        Restarted(what);
    }

    // The points are in place: from the first again; what names the path for a warning (null: none is due).
    private void Restarted(string? what)
    {
        index = 0;
        direction = 1;
        ended = false;
        pathVersion++;
        ResetProgress();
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
