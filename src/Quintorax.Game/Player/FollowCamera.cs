using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// A third-person camera: it stays behind and above its form, swings round smoothly when the form turns, can be
/// turned by hand (right mouse drag or the right gamepad stick), and keeps out of what stands behind the form.
/// Moves its own object; the camera may sit on it or below it.
/// <para>
/// Its arm, from a point above the form to the camera, is as long as <see cref="distance"/> unless something solid
/// (a building, a wall) or a tree crown is in the way: then it is at once as short as the clear part, so the view
/// never passes through a wall, and grows back smoothly once the way is clear. A short arm would put the camera in
/// the form's back, so the view climbs instead (up to <see cref="maxLiftPitch"/> more pitch) to where the arm has
/// room, looking down over the form, and settles back as smoothly. Thin street furniture on
/// <see cref="seeThroughLayers"/> (poles, trunks, benches) does not pull it in. A turn made by hand is kept while the
/// game is frozen and for <see cref="manualSeconds"/> of play after.
/// </para>
/// </summary>
public sealed class FollowCamera : Behaviour
{
    /// <summary>Sideways reach of the rays that keep the camera out of walls: about the half width of its near plane.</summary>
    private const float ProbeRadius = 0.25f;

    /// <summary>The extra pitch tried, in steps of this many degrees, when the arm has too little room.</summary>
    private const float LiftStep = 10f;

    /// <summary>Shortest arm: nearer than this the near plane cuts the form. Room for a wall's gap comes first.</summary>
    private const float MinArm = 0.3f;

    /// <summary>How quickly the view climbs when the arm lacks room (settling back goes at <see cref="recoverSharpness"/>).</summary>
    private const float ClimbSharpness = 8f;

    private float yaw;
    private float pitch;
    private float lift;
    private float arm;
    private float manualHold;
    private bool snapNext = true;
    private bool viewWasOn;

    /// <summary>The form followed.</summary>
    public Transform? target;

    /// <summary>The controls whose look input turns the camera.</summary>
    public FormControls? controls;

    /// <summary>The camera this object carries (on itself or a child); a switch from off to on puts it straight in place.</summary>
    public Camera? view;

    public float distance = 7f;

    /// <summary>Height above the form's origin of the point looked at.</summary>
    public float height = 2f;

    public float defaultPitch = 14f;

    public float minPitch = -8f;

    public float maxPitch = 60f;

    /// <summary>How quickly the camera closes in on where it should be.</summary>
    public float sharpness = 10f;

    /// <summary>How quickly it swings back behind the form after being turned by hand.</summary>
    public float followSharpness = 4f;

    /// <summary>Seconds of play a hand-set view is kept before the camera swings back behind the form.</summary>
    public float manualSeconds = 2f;

    /// <summary>Degrees the resting view sits round from straight behind (positive: seen from the form's left).</summary>
    public float sideAngle;

    /// <summary>Gap kept between the camera and a wall in its way.</summary>
    public float wallGap = 0.35f;

    /// <summary>How quickly a shortened arm grows back, and a climbed view settles, once the way is clear.</summary>
    public float recoverSharpness = 3f;

    /// <summary>An arm shorter than this share of <see cref="distance"/> makes the view climb.</summary>
    public float comfortShare = 0.5f;

    /// <summary>Most pitch added to find room for the arm.</summary>
    public float maxLiftPitch = 50f;

    /// <summary>Layers (a bit mask) whose solids the camera looks past: thin street furniture.</summary>
    public uint seeThroughLayers;

    /// <summary>Layer of the trigger volumes (tree crowns) the camera keeps out of as out of walls; -1 for none.</summary>
    public int crownLayer = -1;

    /// <summary>Length of the arm now (from the point looked at to the camera).</summary>
    public float Arm => arm;

    /// <summary>Pitch added now to find room for the arm.</summary>
    public float Lift => lift;

    protected override void OnEnable() => snapNext = true;

    /// <summary>Puts the camera straight behind its form at the next step, as when it is switched on.</summary>
    public void SnapBehind() => snapNext = true;

    protected override void LateUpdate()
    {
        if (target is null)
        {
            return;
        }

        var viewOn = view is null || view.IsActiveAndEnabled;
        if (viewOn && !viewWasOn)
        {
            snapNext = true;
        }

        viewWasOn = viewOn;

        // Moving and smoothing go by real time, so a turn by hand shows while the game is frozen; holding and swinging
        // back go by game time, so a frozen game keeps the view the player turned to.
        var dt = Clock.UnscaledDeltaTime;
        var playDt = Clock.DeltaTime;
        var targetYaw = PlayerMath.YawOf(PlayerMath.FlatAxes(target).Forward) + sideAngle;
        if (snapNext)
        {
            yaw = targetYaw;
            pitch = defaultPitch;
            manualHold = 0f;
        }

        var look = controls is { IsActiveAndEnabled: true } c ? c.Look : Vector2.Zero;
        if (look != Vector2.Zero)
        {
            // Dragging right turns the view right, which is a turn toward screen right.
            yaw -= look.X;
            pitch = Math.Clamp(pitch - look.Y, minPitch, maxPitch);
            manualHold = manualSeconds;
        }
        else if (manualHold > 0f)
        {
            manualHold -= playDt;
        }
        else
        {
            var follow = MathUtil.Damp(followSharpness, playDt);
            yaw += PlayerMath.DeltaAngle(yaw, targetYaw) * follow;
            pitch += (defaultPitch - pitch) * follow;
        }

        var pivot = target.Position + (Vector3.UnitY * height);
        Place(pivot, dt);
        snapNext = false;
        Transform.LookAt(pivot);
    }

    // Chooses the climb and the arm's length for this frame and puts the camera there.
    private void Place(Vector3 pivot, float dt)
    {
        // The climb wanted: none when the arm has room at the pitch asked for, else the least that gives it room.
        var comfort = distance * comfortShare;
        var wantedLift = 0f;
        var best = ClearLength(pivot, Back(0f));
        for (var extra = LiftStep; best < comfort && extra <= maxLiftPitch + 1e-3f; extra += LiftStep)
        {
            var room = ClearLength(pivot, Back(extra));
            if (room > best + 0.1f)
            {
                best = room;
                wantedLift = extra;
            }
        }

        var rate = wantedLift > lift ? ClimbSharpness : recoverSharpness;
        lift = snapNext ? wantedLift : lift + ((wantedLift - lift) * MathUtil.Damp(rate, dt));

        // The arm at the climb reached: never longer than the clear part, grown back smoothly.
        var back = Back(lift);
        var clear = ClearLength(pivot, back);
        arm = snapNext || clear < arm ? clear : arm + ((clear - arm) * MathUtil.Damp(recoverSharpness, dt));
        arm = MathF.Max(arm, MinArm);

        var wanted = pivot + (back * arm);
        var position = snapNext ? wanted : Vector3.Lerp(Transform.Position, wanted, MathUtil.Damp(sharpness, dt));

        // The smoothing may lag behind a shortened arm: it never leaves the camera farther out than the clear part.
        var offset = position - pivot;
        var length = offset.Length();
        if (length > 1e-4f)
        {
            var direction = offset / length;
            var room = ClearLength(pivot, direction, length);
            if (room < length)
            {
                position = pivot + (direction * MathF.Max(room, MinArm));
            }
        }

        Transform.Position = position;
    }

    private Vector3 Back(float extraPitch)
    {
        var p = Math.Clamp(pitch + extraPitch, minPitch, 89f);
        var orbit = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, p * MathUtil.Deg2Rad, 0f);
        return -Vector3.Transform(Vector3.UnitZ, orbit);
    }

    private float ClearLength(Vector3 pivot, Vector3 direction) => ClearLength(pivot, direction, distance);

    // How far along direction the camera can be from the pivot, at most length: the nearest hit of five rays (the
    // middle and four round it at the camera's reach) less the gap kept from walls.
    private float ClearLength(Vector3 pivot, Vector3 direction, float length)
    {
        var side = Vector3.Normalize(Vector3.Cross(direction, Vector3.UnitY).LengthSquared() > 1e-6f ? Vector3.Cross(direction, Vector3.UnitY) : Vector3.UnitX);
        var up = Vector3.Cross(side, direction);
        var solid = new RaycastFilter { Ignore = target!.GameObject, ExcludeLayers = seeThroughLayers };
        var crowns = crownLayer is >= 0 and < 32
            ? new RaycastFilter { Ignore = target.GameObject, IncludeTriggers = true, ExcludeLayers = ~(1u << crownLayer) }
            : default;
        var nearest = length + wallGap;
        for (var i = 0; i < 5; i++)
        {
            var offset = i switch
            {
                1 => side * ProbeRadius,
                2 => -side * ProbeRadius,
                3 => up * ProbeRadius,
                4 => -up * ProbeRadius,
                _ => Vector3.Zero,
            };
            var from = pivot + offset;
            if (Scene.Raycast(from, direction, nearest, out var hit, solid))
            {
                nearest = hit.Distance;
            }

            if (crownLayer >= 0 && Scene.Raycast(from, direction, nearest, out hit, crowns))
            {
                nearest = hit.Distance;
            }
        }

        return MathF.Min(length, nearest - wallGap);
    }
}
