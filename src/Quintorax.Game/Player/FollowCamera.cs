using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// A third-person camera: it stays behind and above its form, swings round smoothly when the form turns, can be
/// turned by hand (right mouse drag or the right gamepad stick), and is pulled in front of any building between it
/// and the form so it never looks through walls. Moves its own object; the camera may sit on it or below it.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    private float yaw;
    private float pitch;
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

    /// <summary>Seconds a hand-set view is kept before the camera swings back behind the form.</summary>
    public float manualSeconds = 2f;

    /// <summary>Degrees the resting view sits round from straight behind (positive: seen from the form's left).</summary>
    public float sideAngle;

    /// <summary>Gap kept between the camera and a wall in its way.</summary>
    public float wallGap = 0.35f;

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
        var dt = Clock.UnscaledDeltaTime;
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
            manualHold -= dt;
        }
        else
        {
            var follow = MathUtil.Damp(followSharpness, dt);
            yaw += PlayerMath.DeltaAngle(yaw, targetYaw) * follow;
            pitch += (defaultPitch - pitch) * follow;
        }

        var pivot = target.Position + (Vector3.UnitY * height);
        var orbit = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, pitch * MathUtil.Deg2Rad, 0f);
        var back = -Vector3.Transform(Vector3.UnitZ, orbit);
        var wanted = pivot + (back * distance);

        var position = snapNext ? wanted : Vector3.Lerp(Transform.Position, wanted, MathUtil.Damp(sharpness, dt));
        snapNext = false;
        position = KeepInFront(pivot, position);

        Transform.Position = position;
        Transform.LookAt(pivot);
    }

    // Pulls the camera toward the pivot so nothing solid stands between them.
    private Vector3 KeepInFront(Vector3 pivot, Vector3 position)
    {
        var offset = position - pivot;
        var length = offset.Length();
        if (length < 1e-4f)
        {
            return position;
        }

        var direction = offset / length;
        var filter = RaycastFilter.Ignoring(target!.GameObject);
        if (Scene.Raycast(pivot, direction, length + wallGap, out var hit, filter))
        {
            return pivot + (direction * MathF.Max(0.3f, hit.Distance - wallGap));
        }

        return position;
    }
}
