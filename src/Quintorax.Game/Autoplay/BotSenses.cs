using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>What kind of thing the bot has spotted.</summary>
public enum SightingKind
{
    /// <summary>An enemy robot or an enemy cat.</summary>
    Foot,
    Tank,

    /// <summary>A civilian car or taxi on its route.</summary>
    Vehicle,
}

/// <summary>
/// An opponent the bot knows of: where it is (or was last seen, or which way the minimap's rim points), whether it is
/// on screen this frame, and whether its place is known this frame (on screen, or on the minimap inside its rim).
/// </summary>
public readonly record struct Sighting(GameObject Target, SightingKind Kind, Vector3 Position, bool InView, bool Placed = false);

/// <summary>
/// The bot's eyes: it knows of an opponent or a pickup only as a player at the screen would. A thing counts as seen
/// when it stands inside the drawing camera's view, not behind a building and near enough to make out; or when the
/// mission's minimap shows it (its marker within the map's radius gives the place, a marker clamped to the rim only
/// the bearing). An opponent seen once is remembered where it was last seen, until the bot gets there and finds it
/// gone. The bot never reads a position it could not see.
/// </summary>
public sealed class BotSenses
{
    /// <summary>Farthest distance at which an opponent or a pickup on screen is made out, in world units (where the fog starts).</summary>
    public const float SightDistance = 120f;

    /// <summary>Aspect of the view when no window says otherwise (the 1280x720 reference).</summary>
    public const float DefaultAspect = 16f / 9f;

    /// <summary>Standing this close to where an unseen opponent was remembered, the bot knows it has moved on.</summary>
    private const float ForgetRadius = 5f;

    private readonly StreetPlanner planner;
    private readonly List<EnemyShooting> foot = [];
    private readonly List<TankShooting> tanks = [];
    private readonly List<VehicleDestruction> vehicles = [];
    private readonly List<GameObject> tagged = [];
    private readonly Dictionary<GameObject, Sighting> memory = [];
    private readonly List<GameObject> forget = [];
    private readonly HashSet<GameObject> fresh = [];
    private readonly List<Sighting> opponents = [];
    private readonly List<Vector3> healthPickups = [];
    private readonly List<Vector3> timePickups = [];
    private Camera? camera;
    private Minimap? minimap;
    private float aspect = DefaultAspect;

    public BotSenses(StreetPlanner planner)
    {
        ArgumentNullException.ThrowIfNull(planner);
        this.planner = planner;
    }

    /// <summary>The opponents known this frame (seen, shown on the minimap, or remembered).</summary>
    public IReadOnlyList<Sighting> Opponents => opponents;

    /// <summary>Health pickups seen this frame.</summary>
    public IReadOnlyList<Vector3> HealthPickups => healthPickups;

    /// <summary>Time pickups seen this frame.</summary>
    public IReadOnlyList<Vector3> TimePickups => timePickups;

    /// <summary>True while a minimap shows the opponents.</summary>
    public bool HasMinimap => minimap is not null;

    /// <summary>Forgets everything (a new mission).</summary>
    public void Reset()
    {
        memory.Clear();
        opponents.Clear();
        healthPickups.Clear();
        timePickups.Clear();
    }

    /// <summary>Looks at the screen and the minimap from the body at <paramref name="me"/>.</summary>
    public void Look(Runtime runtime, Vector3 me)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var scene = runtime.ActiveScene;
        camera = Camera.FindMain(scene);
        minimap = Minimap.Find(scene) is { Target: not null } map ? map : null;
        var canvas = runtime.Ui.ScreenSize;
        aspect = canvas.X > 1f && canvas.Y > 1f ? canvas.X / canvas.Y : DefaultAspect;

        LookForOpponents(scene, me);
        RecallOpponents(me);
        LookForPickups(scene, Tags.Health, healthPickups);
        LookForPickups(scene, Tags.Time, timePickups);
    }

    /// <summary>True when a point stands inside the drawing camera's view, near enough and not behind a building.</summary>
    public bool OnScreen(Vector3 point)
    {
        if (camera is null)
        {
            return false;
        }

        var eye = camera.Transform;
        var to = point - eye.Position;
        var distance = to.Length();
        if (distance > SightDistance)
        {
            return false;
        }

        var ahead = Vector3.Dot(to, eye.Forward);
        if (ahead <= camera.Near)
        {
            return false;
        }

        var tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        return MathF.Abs(Vector3.Dot(to, eye.Up)) <= ahead * tanHalf
            && MathF.Abs(Vector3.Dot(to, eye.Right)) <= ahead * tanHalf * aspect
            && planner.InSight(eye.Position, point);
    }

    private void LookForOpponents(Scene scene, Vector3 me)
    {
        opponents.Clear();
        scene.FindObjectsOfType(foot);
        foreach (var e in foot)
        {
            if (!e.IsDead && e.GameObject.ActiveInHierarchy)
            {
                Notice(e.GameObject, SightingKind.Foot, me);
            }
        }

        scene.FindObjectsOfType(tanks);
        foreach (var t in tanks)
        {
            if (!t.IsDead && t.GameObject.ActiveInHierarchy)
            {
                Notice(t.GameObject, SightingKind.Tank, me);
            }
        }

        scene.FindObjectsOfType(vehicles);
        foreach (var v in vehicles)
        {
            if (!v.IsDestroyed && v.GameObject.ActiveInHierarchy && OnScreen(v.Transform.Position + Vector3.UnitY))
            {
                opponents.Add(new Sighting(v.GameObject, SightingKind.Vehicle, v.Transform.Position, true, true));
            }
        }

        foot.Clear();
        tanks.Clear();
        vehicles.Clear();
    }

    // One living opponent: seen on screen, placed by the minimap, or (if neither) left to memory.
    private void Notice(GameObject target, SightingKind kind, Vector3 me)
    {
        var position = target.Transform.Position;
        if (OnScreen(position + Vector3.UnitY))
        {
            Remember(new Sighting(target, kind, position, true, true));
            return;
        }

        if (minimap is not null && target.GetComponent<MinimapMarker>() is { IsActiveAndEnabled: true })
        {
            var centre = minimap.Target!.Position;
            var offset = new Vector3(position.X - centre.X, 0f, position.Z - centre.Z);
            var radius = minimap.ViewRadius;
            if (offset.Length() <= radius)
            {
                Remember(new Sighting(target, kind, position, false, true));
                return;
            }

            if (minimap.EdgeMode == MinimapEdgeMode.ClampToRim)
            {
                // Only the bearing shows on the rim: head that way, as far as the map reaches.
                var bearing = me + (Vector3.Normalize(offset) * radius);
                Remember(new Sighting(target, kind, bearing with { Y = position.Y }, false));
                return;
            }
        }

        if (memory.TryGetValue(target, out var remembered))
        {
            opponents.Add(remembered with { InView = false, Placed = false });
        }
    }

    private void Remember(Sighting sighting)
    {
        memory[sighting.Target] = sighting;
        fresh.Add(sighting.Target);
        opponents.Add(sighting);
    }

    // Drops what has died, and what was not found where it was last seen once the bot stands there.
    private void RecallOpponents(Vector3 me)
    {
        foreach (var (target, seen) in memory)
        {
            var dead = !target.ActiveInHierarchy
                || (target.GetComponent<EnemyShooting>() is { IsDead: true })
                || (target.GetComponent<TankShooting>() is { health: <= 0f });
            var missed = !fresh.Contains(target) && Flat(seen.Position - me).Length() < ForgetRadius;
            if (dead || missed)
            {
                forget.Add(target);
            }
        }

        foreach (var target in forget)
        {
            memory.Remove(target);
            for (var i = opponents.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(opponents[i].Target, target))
                {
                    opponents.RemoveAt(i);
                }
            }
        }

        forget.Clear();
        fresh.Clear();
    }

    private void LookForPickups(Scene scene, string tag, List<Vector3> seen)
    {
        seen.Clear();
        tagged.Clear();
        scene.FindAllWithTag(tag, tagged);
        foreach (var p in tagged)
        {
            var position = p.Transform.Position;
            if (p.ActiveInHierarchy && (OnScreen(position) || OnMinimap(p)))
            {
                seen.Add(position);
            }
        }

        tagged.Clear();
    }

    private bool OnMinimap(GameObject thing) =>
        minimap is not null
        && thing.GetComponent<MinimapMarker>() is { IsActiveAndEnabled: true }
        && Flat(thing.Transform.Position - minimap.Target!.Position).Length() <= minimap.ViewRadius;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
