using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

// The fight, one frame at a time: take the wanted form, look, choose what to go for, move there, shoot.
public sealed partial class Autoplay
{
    /// <summary>Distances at which the bot starts shooting at a foot enemy and at a tank.</summary>
    private const float FootRange = 15f;
    private const float TankRange = 22f;

    /// <summary>
    /// The car squares up to an opponent from beyond the opponent's own range (foot enemies shoot from 12 to 22,
    /// tanks from 25 to 30) and then holds well inside it (<see cref="CarFootHold"/>, <see cref="CarTankHold"/>),
    /// where the opponent stands still and fires at its steady rate. Lingering at the edge of that range would be
    /// worst: every crossing in starts a fresh volley.
    /// </summary>
    private const float CarFootRange = 24f;
    private const float CarTankRange = 32f;
    private const float CarFootHold = 13f;
    private const float CarTankHold = 19f;

    /// <summary>Bodies nearer than this count as a group for the robot's ground power.</summary>
    private const float GroupRadius = 9f;

    /// <summary>A car nearer than this and driving at the bot is shot first: one hit stops it.</summary>
    private const float ThreatRadius = 11f;

    /// <summary>A look round with the camera: one full turn in this many seconds (the right stick turns 140 degrees a second).</summary>
    private const float SpinSeconds = 3f;

    /// <summary>Pickups farther than this are not worth the walk.</summary>
    private const float PickupReach = 45f;

    private readonly Dictionary<GameObject, int> unreachable = [];
    private Vector3 waypoint;
    private int replanAt;
    private Vector3 lastPosition;
    private float stuckFor;
    private float unstickFor;
    private float unstickSide = 1f;
    private float lastHealth = float.NaN;
    private float lastSpeed;
    private float spinLeft;
    private float spinFrom = float.NaN;
    private bool arrivedAtCorner;

    /// <summary>What the bot goes for this frame.</summary>
    private struct Plan
    {
        public GameObject? Target;
        public Vector3 TargetPosition;
        public SightingKind Kind;
        public float Distance;
        public bool InView;
        public bool Placed;
        public bool Threat;
        public int Near;
        public Vector3 Goal;
        public bool ForPickup;
        public bool Exploring;

        public bool ByCar;

        public readonly float Range => Kind == SightingKind.Tank ? (ByCar ? CarTankRange : TankRange) : ByCar ? CarFootRange : FootRange;

        /// <summary>The farthest the car holds from it once squared up.</summary>
        public readonly float Hold => Kind == SightingKind.Tank ? CarTankHold : CarFootHold;
    }

    /// <summary>How the bot moves this frame: a world direction, how hard, and whether it is squaring up to shoot.</summary>
    private struct Motion
    {
        public Vector3 Wish;
        public float Strength;
        public bool Engaging;
    }

    private void ResetFight()
    {
        unreachable.Clear();
        senses?.Reset();
        stuckFor = 0f;
        unstickFor = 0f;
        spinLeft = 0f;
        lastHealth = float.NaN;
        replanAt = 0;
        searched = null;
    }

    private void Fight(Runtime runtime, UIScript ui, CanvasController rig)
    {
        var input = runtime.Input;
        if (!PlayableBody(rig, out var form, out var body))
        {
            // A change of form is playing.
            ReleaseControls(input);
            return;
        }

        if (TakeForm(input, rig, form))
        {
            return;
        }

        var me = body.Transform.Position;
        var dt = runtime.Clock.UnscaledDeltaTime;
        senses!.Look(runtime, me);
        var plan = ChooseTarget(me);
        plan.ByCar = form == 2;
        ChoosePickup(ui, me, ref plan);
        if (plan.Target is null && !plan.ForPickup)
        {
            plan.Goal = ExploreGoal(me);
            plan.Exploring = true;
        }

        var motion = form == 2 ? ApproachByCar(plan, me) : ApproachOnFoot(plan, me);

        Unstick(input, form, me, dt, ref motion);
        if (form == 2)
        {
            DriveCar(input, rig, body, plan, motion);
        }
        else
        {
            Walk(input, rig, body, form, motion.Wish, motion.Strength);
        }

        LookAround(input, ui, body, plan, dt);
        var fire = Shoot(input, rig, body, form, plan);
        TraceFight(ui, me, plan, motion, fire, form);
    }

    // The current form's body, unless a change of form is playing.
    private static bool PlayableBody(CanvasController rig, out int form, out GameObject body)
    {
        form = rig.currentPlayer;
        body = null!;
        if (form < 0 || form >= rig.players.Count || !rig.players[form].ActiveInHierarchy)
        {
            return false;
        }

        body = rig.players[form];
        return true;
    }

    // Presses the change key toward the wanted form (through the robot), once its button is offered and ready.
    private bool TakeForm(InputState input, CanvasController rig, int form)
    {
        var wanted = (int)(Form ?? AutoplayForms.SuitedTo(Content.LevelTable.Game.Levels[Math.Clamp(General.CurrentLevel, 0, Content.LevelTable.LevelCount - 1)]));
        if (form == wanted)
        {
            return false;
        }

        // From the cat or the car the way to any other form is back to the robot; the robot's buttons are Btns[2] (cat) and Btns[4] (car).
        var (action, button) = form != 0 ? (GameActions.Robot, -1) : wanted == 1 ? (GameActions.Cat, 2) : (GameActions.Car, 4);
        if (button >= 0 && (rig.Btns.Count <= button || !ButtonReady(rig, button)))
        {
            return false;
        }

        ReleaseControls(input);
        TapAction(input, action);
        return true;
    }

    // The nearest opponent the bot knows of; a car driving at it comes first.
    private Plan ChooseTarget(Vector3 me)
    {
        var plan = new Plan { Distance = float.MaxValue, Goal = me };
        foreach (var o in senses!.Opponents)
        {
            var d = Flat(o.Position - me).Length();
            if (o.Kind == SightingKind.Vehicle)
            {
                var driving = o.Target.GetComponent<PathFollower>() is { IsActiveAndEnabled: true };
                var heading = PlayerMath.FlatAxes(o.Target.Transform).Forward;
                if (driving && d < ThreatRadius && Vector3.Dot(heading, me - o.Position) > 0f && (!plan.Threat || d < plan.Distance))
                {
                    plan = Aim(plan, o, d);
                    plan.Threat = true;
                }

                continue;
            }

            plan.Near += d < GroupRadius ? 1 : 0;

            // Tanks are worth a detour: count them a little nearer.
            var weighed = o.Kind == SightingKind.Tank ? d * 0.9f : d;
            if (!plan.Threat && !Skipped(o.Target) && weighed < plan.Distance)
            {
                plan = Aim(plan, o, d);
            }
        }

        return plan;
    }

    private static Plan Aim(Plan plan, Sighting o, float distance)
    {
        plan.Target = o.Target;
        plan.TargetPosition = o.Position;
        plan.Kind = o.Kind;
        plan.Distance = distance;
        plan.InView = o.InView;
        plan.Placed = o.Placed;
        plan.Goal = o.Position;
        return plan;
    }

    // Short of health or time (or with nothing to fight), a pickup in sight is worth going for.
    private void ChoosePickup(UIScript ui, Vector3 me, ref Plan plan)
    {
        var lowHealth = ui.health < ui.totalHealth * 0.5f;
        var lowTime = ui.time < 45f;
        if (plan.Threat || !(lowHealth || lowTime || plan.Target is null))
        {
            return;
        }

        // The car cannot walk away from a fight: an opponent within its reach is fought first.
        if (plan.ByCar && plan.Target is not null && plan.Placed && plan.Distance <= plan.Range)
        {
            return;
        }

        var best = float.MaxValue;
        if (lowHealth || plan.Target is null)
        {
            NearestPickup(senses!.HealthPickups, me, ref plan, ref best);
        }

        if (lowTime || plan.Target is null)
        {
            NearestPickup(senses!.TimePickups, me, ref plan, ref best);
        }
    }

    private static void NearestPickup(IReadOnlyList<Vector3> pickups, Vector3 me, ref Plan plan, ref float best)
    {
        foreach (var p in pickups)
        {
            var d = Flat(p - me).Length();
            if (d < PickupReach && d < best && (plan.Target is null || d < plan.Distance + 10f))
            {
                best = d;
                plan.Goal = p;
                plan.ForPickup = true;
            }
        }
    }

    private bool Skipped(GameObject go) => unreachable.TryGetValue(go, out var until) && frame < until;

    // The legs: square up to an opponent in sight, or walk the streets toward the goal.
    private Motion ApproachOnFoot(Plan plan, Vector3 me)
    {
        var toTarget = Flat(plan.TargetPosition - me);
        if (Engaged(plan, me))
        {
            var above = plan.TargetPosition.Y > me.Y + 0.9f;
            if (plan.Distance < 2.5f || (above && plan.Distance < 8f))
            {
                // Too close to aim at (on top of the bot, or up on a car): step back first.
                return new Motion { Wish = -toTarget, Strength = 1f, Engaging = true };
            }

            // Face the opponent and close in slowly; at close quarters only turn.
            return new Motion { Wish = toTarget, Strength = plan.Distance > 8f ? 0.35f : 0.12f, Engaging = true };
        }

        return new Motion { Wish = TowardGoal(plan, me), Strength = 1f };
    }

    // Squaring up to shoot: the walkers at what they see; the car also at what the minimap places, turning to bring it into view.
    private bool Engaged(Plan plan, Vector3 me) =>
        plan.Target is not null && (!plan.ForPickup || plan.Threat) && (plan.InView || (plan.ByCar && plan.Placed))
        && plan.Distance <= plan.Range && (plan.ByCar ? planner!.InSight(me, plan.TargetPosition) : planner!.Clear(me, plan.TargetPosition));

    // Along the street route to the goal; an opponent that cannot be seen from anywhere near is left for later.
    private Vector3 TowardGoal(Plan plan, Vector3 me)
    {
        if (frame >= replanAt || Flat(waypoint - me).Length() < 2f)
        {
            waypoint = planner!.NextWaypoint(me, plan.Goal);
            replanAt = frame + 12;
        }

        if (plan.Target is not null && !plan.ForPickup && !plan.Threat && Flat(waypoint - me).Length() < 2.5f
            && Flat(waypoint - plan.Goal).Length() > 3f && planner!.Vantage(plan.Goal, me) is null)
        {
            unreachable[plan.Target] = frame + 900;
        }

        return Flat(waypoint - me);
    }

    // Walls, parked cars, other bodies: when the body does not get on, sidestep and hop. The car instead drives the
    // other way for a moment (see DriveCar), whatever it was doing.
    private void Unstick(InputState input, int form, Vector3 me, float dt, ref Motion motion)
    {
        var moved = Flat(me - lastPosition).Length();
        lastPosition = me;
        lastSpeed = dt > 0f ? moved / dt : 0f;
        var trying = motion.Strength >= 0.99f && unstickFor <= 0f;
        stuckFor = trying && dt > 0f && lastSpeed < 1f ? stuckFor + dt : Math.Max(0f, stuckFor - dt);
        if (stuckFor > 0.8f)
        {
            stuckFor = 0f;
            unstickFor = form == 2 ? 1.1f : 0.6f;
            unstickSide = random.NextDouble() < 0.5 ? -1f : 1f;
            if (form != 2)
            {
                TapAction(input, GameActions.Jump);
            }
        }

        if (unstickFor <= 0f)
        {
            return;
        }

        unstickFor -= dt;
        if (form == 2 || motion.Engaging)
        {
            return;
        }

        var wish = Vector3.Normalize(motion.Wish + new Vector3(1e-4f, 0f, 0f));
        var side = Vector3.Cross(wish, Vector3.UnitY) * unstickSide;
        motion.Wish = side - (wish * 0.3f);
        motion.Strength = 1f;
        replanAt = 0;
    }

    // At the start, hurt with nobody in view, or at a street corner while searching: turn the camera once round
    // with the right stick; walking the streets in search, sweep it from side to side; otherwise let it follow the body.
    private void LookAround(InputState input, UIScript ui, GameObject body, Plan plan, float dt)
    {
        var hurt = !float.IsNaN(lastHealth) && ui.health < lastHealth;
        var starting = float.IsNaN(lastHealth);
        lastHealth = ui.health;
        var unseen = !(plan.Target is not null && plan.InView);
        if (spinLeft <= 0f && unseen && (starting || hurt || arrivedAtCorner))
        {
            spinLeft = SpinSeconds;
            spinFrom = float.NaN;
        }

        arrivedAtCorner = false;
        if (spinLeft > 0f && !unseen)
        {
            spinLeft = 0f;
        }

        if (Camera.FindMain(scene!) is not { } camera)
        {
            TurnView(input, 0f);
            return;
        }

        var heading = PlayerMath.YawOf(PlayerMath.FlatAxes(body.Transform).Forward);
        var looking = PlayerMath.DeltaAngle(heading, PlayerMath.YawOf(PlayerMath.FlatAxes(camera.Transform).Forward));
        float? wanted = null;
        if (spinLeft > 0f)
        {
            spinFrom = float.IsNaN(spinFrom) ? looking : spinFrom;
            spinLeft -= dt;
            wanted = spinFrom + (360f * (1f - (Math.Max(0f, spinLeft) / SpinSeconds)));
        }
        else if (plan.Exploring && !senses!.HasMinimap)
        {
            // Sweep from side to side, so the cross streets come into sight.
            wanted = 70f * MathF.Sin(frame * 0.04f);
        }

        if (wanted is not { } offset)
        {
            TurnView(input, 0f);
            return;
        }

        // The stick turns the view against the yaw: a push right lowers it.
        var error = PlayerMath.DeltaAngle(looking, offset);
        TurnView(input, MathF.Abs(error) < 4f ? 0f : Math.Clamp(-error / 25f, -1f, 1f));
    }

    // The guns fire where the form faces; the robot adds its rockets, ground power and fireball.
    private bool Shoot(InputState input, CanvasController rig, GameObject body, int form, Plan plan)
    {
        var toTarget = Flat(plan.TargetPosition - body.Transform.Position);
        var facing = PlayerMath.FlatAxes(body.Transform).Forward;
        var aligned = plan.Target is not null && plan.InView && toTarget.LengthSquared() > 1e-4f
            && Vector3.Dot(facing, Vector3.Normalize(toTarget)) > AimTolerance(plan.Distance);
        var fire = aligned && plan.Distance <= plan.Range + 6f && planner!.InSight(body.Transform.Position, plan.TargetPosition);
        HoldAction(input, GameActions.Fire, fire);
        if (!fire || form != 0)
        {
            return fire;
        }

        if (rig.Btns.Count > 1 && ButtonReady(rig, 0) && (plan.Near >= 2 || plan.Distance < 5f))
        {
            TapAction(input, GameActions.GroundPower);
        }
        else if (plan.Kind == SightingKind.Tank && plan.Distance > 6f && rig.Btns.Count > 1 && ButtonReady(rig, 1))
        {
            TapAction(input, GameActions.Fireball);
        }
        else if (RocketReady(rig))
        {
            TapAction(input, GameActions.Rocket);
        }

        return fire;
    }

    // Cosine of the widest miss of the facing that still puts the aim ray on a body about a unit wide.
    private static float AimTolerance(float distance) =>
        MathF.Cos(Math.Clamp(MathF.Atan2(0.6f, Math.Max(distance, 0.1f)), 1f * MathUtil.Deg2Rad, 14f * MathUtil.Deg2Rad));

    private void TraceFight(UIScript ui, Vector3 me, Plan plan, Motion motion, bool fire, int form)
    {
        if (Trace is not { } trace || frame % 60 != 0)
        {
            return;
        }

        trace(string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"t {ui.time:0} hp {ui.health:0} at ({me.X:0},{me.Z:0}) form {form} target {plan.Target?.Name ?? "-"} ({plan.Goal.X:0},{plan.Goal.Z:0}) d {(plan.Target is null ? 0f : plan.Distance):0.0} view {plan.InView} engage {motion.Engaging} pickup {plan.ForPickup} explore {plan.Exploring} wp ({waypoint.X:0},{waypoint.Z:0}) speed {lastSpeed:0.0} fire {fire} known {senses!.Opponents.Count}"));
    }
}
