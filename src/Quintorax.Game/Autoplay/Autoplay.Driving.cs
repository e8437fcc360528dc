using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

// Moving the bodies through the left stick: the walkers as seen from their camera, the car as a driver does;
// and where to go when no opponent is known.
public sealed partial class Autoplay
{
    /// <summary>
    /// The car holds within this much short of its hold distance from what it shoots. Faster than
    /// <see cref="CarEngageSpeed"/> when squaring up, it brakes first.
    /// </summary>
    private const float CarHoldBand = 4f;
    private const float CarEngageSpeed = 9f;

    /// <summary>The car's tightest turn: its turn rate grows with speed up to 7 units a second, so the radius is about 4 at any crawl.</summary>
    private const float CarTurnRadius = 4.2f;

    /// <summary>A street counts as searched once the bot passes this close to its middle.</summary>
    private const float VisitRadius = 8f;

    private bool[]? searched;
    private int exploreIndex = -1;

    // Leaves the street route to the car, but squares its nose up to an opponent in sight.
    private Motion ApproachByCar(Plan plan, Vector3 me)
    {
        if (!Engaged(plan, me))
        {
            return new Motion { Wish = TowardGoal(plan, me), Strength = 1f };
        }

        return new Motion { Wish = Flat(plan.TargetPosition - me), Strength = 1f, Engaging = true };
    }

    // The car: throttle and steering toward the heading wanted. Squaring up to an opponent it holds its distance:
    // in, out (reversing straight back), and when the nose is far off, a reverse with opposite lock swings it round.
    private void DriveCar(InputState input, CanvasController rig, GameObject body, Plan plan, Motion motion)
    {
        var controls = rig.controllers[2].GetComponent<FormControls>();
        HoldAction(input, GameActions.Jump, false);
        if (motion.Wish.LengthSquared() < 1e-6f || controls is null)
        {
            Drive(input, controls, Vector2.Zero);
            return;
        }

        var wish = Vector3.Normalize(motion.Wish);
        var (forward, right) = PlayerMath.FlatAxes(body.Transform);
        var ahead = Vector3.Dot(wish, forward);
        var side = Vector3.Dot(wish, right);
        var speed = body.GetComponent<CarMotor>()?.Speed ?? 0f;
        Vector2 stick;
        if (motion.Engaging)
        {
            stick = SquareUp(ahead, side, plan.Distance, plan.Hold);

            // Coming in fast: brake (the jump control) and let the steering line it up.
            HoldAction(input, GameActions.Jump, MathF.Abs(speed) > CarEngageSpeed && MathF.Sign(speed) == MathF.Sign(stick.Y));
        }
        else
        {
            stick = Travel(plan, motion.Wish, ahead, side, right);
        }

        if (unstickFor > 0f)
        {
            // Wedged: back off (or pull off) on full lock to one side, so the car comes back at the obstacle at a
            // new angle and slides past it.
            stick = stick.Y >= 0f ? new Vector2(unstickSide, -1f) : new Vector2(unstickSide, 1f);
            HoldAction(input, GameActions.Jump, false);
            replanAt = 0;
        }

        Drive(input, controls, stick);
    }

    // Along the route: forward, easing off for sharp turns (the slower the car, the tighter it turns); a point
    // behind, or inside the circle the car would turn round, is reached by backing up first.
    private static Vector2 Travel(Plan plan, Vector3 offset, float ahead, float side, Vector3 right)
    {
        if (InsideTurningCircle(offset, right) || (ahead < -0.3f && ahead >= -0.9f))
        {
            // Back up with the wheel turned away, which swings the nose toward it.
            return new Vector2(-MathF.Sign(side), -1f);
        }

        if (ahead < -0.9f)
        {
            // Straight behind: reverse, the wheel against the small error.
            return new Vector2(Math.Clamp(-side * 3f, -1f, 1f), -1f);
        }

        var throttle = ahead > 0.8f ? 1f : ahead > 0.3f ? 0.55f : 0.35f;

        // Nearing an opponent: come in slowly enough to stop short of it.
        if (plan.Target is not null && !plan.ForPickup && plan.Distance < plan.Range + 12f)
        {
            throttle = Math.Min(throttle, 0.45f);
        }

        return new Vector2(Math.Clamp(side * 3f, -1f, 1f), throttle);
    }

    // The car turns no tighter than CarTurnRadius: a point inside the circle it would drive round cannot be reached forward.
    private static bool InsideTurningCircle(Vector3 offset, Vector3 right)
    {
        var side = Vector3.Dot(offset, right);
        var centre = right * (MathF.Sign(side) * CarTurnRadius);
        return Flat(offset - centre).Length() < CarTurnRadius * 0.95f;
    }

    private static Vector2 SquareUp(float ahead, float side, float distance, float hold)
    {
        var steer = Math.Clamp(side * 6f, -1f, 1f);
        var near = hold - CarHoldBand;
        var far = hold;
        if (ahead > 0.9f)
        {
            // Nearly lined up: creep in, hold, or back off straight, keeping the nose on it.
            return distance > far ? new Vector2(steer, 0.4f)
                : distance < near ? new Vector2(-steer, -1f)
                : new Vector2(steer, 0.15f);
        }

        if (distance > near && ahead > -0.2f)
        {
            // Room to turn: round on full lock at a crawl, the tightest turn.
            return new Vector2(MathF.Sign(side), 0.45f);
        }

        // Too near to turn forward: reverse with opposite lock, the nose swings toward it.
        return new Vector2(-MathF.Sign(side), -1f);
    }

    // The stick as seen from the form's camera: push toward the world direction wanted.
    private void Walk(InputState input, CanvasController rig, GameObject body, int form, Vector3 wish, float strength)
    {
        var controls = rig.controllers[form].GetComponent<FormControls>();
        if (wish.LengthSquared() < 1e-6f || controls is null)
        {
            Drive(input, controls, Vector2.Zero);
            return;
        }

        wish = Vector3.Normalize(wish);
        var view = body.GetComponent<WalkerMotor>()?.view ?? body.Transform;
        if (KeysWalk)
        {
            WalkByKeys(input, view, body.Transform, wish, strength);
            return;
        }

        var (forward, right) = PlayerMath.FlatAxes(view);
        var stick = new Vector2(Vector3.Dot(wish, right), Vector3.Dot(wish, forward));
        if (stick.LengthSquared() > 1e-6f)
        {
            stick = Vector2.Normalize(stick);
        }

        SetStick(input, controls, stick * strength);
    }

    // The gamepad stick has a dead zone the stick's strength starts after; gamepads report y down.
    private static void SetStick(InputState input, FormControls? controls, Vector2 stick)
    {
        var deadzone = controls?.stick?.GamepadDeadzone ?? 0f;
        var length = Math.Min(1f, stick.Length());
        var raw = length > 0f ? stick / stick.Length() * (deadzone + (length * (1f - deadzone)) + 0.001f) : Vector2.Zero;
        input.SetAxis(GamepadAxis.LeftX, raw.X);
        input.SetAxis(GamepadAxis.LeftY, -raw.Y);
    }

    // Nobody known: search the streets. Opponents patrol along one street each, so a street is searched once the
    // middle of it has been on screen (looking along it) or walked past; the nearest street not yet searched is next.
    // Once every street has been searched the search starts over: the opponents have moved on.
    private Vector3 ExploreGoal(Vector3 me)
    {
        var streets = planner!.Layout.Streets;
        if (searched is null || searched.Length != streets.Count)
        {
            searched = new bool[streets.Count];
            exploreIndex = -1;
        }

        for (var i = 0; i < streets.Count; i++)
        {
            var middle = Middle(streets[i]);
            searched[i] |= Flat(middle - me).Length() < VisitRadius || senses!.OnScreen(middle + Vector3.UnitY);
        }

        if (exploreIndex >= 0 && !searched[exploreIndex])
        {
            return Middle(streets[exploreIndex]);
        }

        arrivedAtCorner = exploreIndex >= 0;
        exploreIndex = NearestUnsearched(me, streets);
        if (exploreIndex < 0)
        {
            Array.Clear(searched);
            exploreIndex = NearestUnsearched(me, streets);
        }

        return exploreIndex >= 0 ? Middle(streets[exploreIndex]) : me;
    }

    private int NearestUnsearched(Vector3 me, IReadOnlyList<Content.StreetSegment> streets)
    {
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < streets.Count; i++)
        {
            var d = Flat(Middle(streets[i]) - me).Length();
            if (!searched![i] && d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    private static Vector3 Middle(Content.StreetSegment street) => (street.Start + street.End) * 0.5f;
}
