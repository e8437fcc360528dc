using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>The animators of the player's models: walking, running, the robot's two attacks and the four changes.</summary>
public static class PlayerAnimations
{
    public const string Walk = "walk";
    public const string Run = "run";

    /// <summary>The robot: idle sway, walk and run cycles, the ground-power slam and the fireball throw.</summary>
    public static Animator Robot(GameObject body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var a = body.AddComponent<Animator>();
        var pelvis = a.AddPart("Pelvis");
        var torso = a.AddPart("Torso");
        var legL = a.AddPart("LegL");
        var legR = a.AddPart("LegR");
        var armL = a.AddPart("ArmL");
        var armR = a.AddPart("ArmR");
        var kneeL = a.AddPart("KneeL");
        var kneeR = a.AddPart("KneeR");
        var foreL = a.AddPart("ForeL");
        var foreR = a.AddPart("ForeR");

        a.DefaultState = a.AddState("Idle", SineMotion.Bob(torso, 0.015f, 0.6f), 1f);
        var walk = a.AddState(Walk, new WalkCycle(pelvis, legL, legR, armL, armR) { LeftKnee = kneeL, RightKnee = kneeR, StrideDegrees = 28f, ArmSwingDegrees = 22f }, 0.95f);
        var run = a.AddState(Run, new WalkCycle(pelvis, legL, legR, armL, armR) { LeftKnee = kneeL, RightKnee = kneeR, StrideDegrees = 42f, ArmSwingDegrees = 35f, HipBob = 0.09f }, 0.6f);

        var slam = a.AddState(AnimFlags.GroundPower, new ProceduralMotion((s, t, pose) =>
        {
            // Arms rise over the head, then both fists come down on the ground at about 1.75 s of 1.9 s.
            var up = t < 0.75f ? Smooth(t / 0.75f) : 1f - Smooth((t - 0.75f) / 0.17f);
            var crouch = t < 0.75f ? Smooth(t / 0.75f) * 0.3f : t < 0.92f ? 0.3f + (Smooth((t - 0.75f) / 0.17f) * 0.7f) : 1f - Smooth((t - 0.92f) / 0.08f);
            pose.Rotate(armL, Vector3.UnitX, -170f * up);
            pose.Rotate(armR, Vector3.UnitX, -170f * up);
            pose.Rotate(torso, Vector3.UnitX, 25f * crouch);
            pose.Offset(pelvis, new Vector3(0f, -0.3f * crouch, 0f));
            pose.Rotate(legL, Vector3.UnitX, -35f * crouch);
            pose.Rotate(legR, Vector3.UnitX, -35f * crouch);
            pose.Rotate(kneeL, Vector3.UnitX, 60f * crouch);
            pose.Rotate(kneeR, Vector3.UnitX, 60f * crouch);
        }), 1.9f, loop: false);

        var throwState = a.AddState(AnimFlags.MagicAttack, new ProceduralMotion((s, t, pose) =>
        {
            // The right arm winds back, then thrusts forward as the fireball leaves at about 1.1 s of 1.4 s.
            var wind = t < 0.6f ? Smooth(t / 0.6f) : 1f - Smooth((t - 0.6f) / 0.2f);
            var thrust = t < 0.6f ? 0f : t < 0.8f ? Smooth((t - 0.6f) / 0.2f) : 1f - Smooth((t - 0.8f) / 0.2f);
            pose.Rotate(armR, Vector3.UnitX, (40f * wind) - (95f * thrust));
            pose.Rotate(foreR, Vector3.UnitX, -40f * wind);
            pose.Rotate(torso, Vector3.UnitY, (-25f * wind) + (20f * thrust));
            pose.Rotate(armL, Vector3.UnitX, -30f * thrust);
            pose.Rotate(foreL, Vector3.UnitX, -50f * wind);
        }), 1.4f, loop: false);

        a.AddFlag(Walk, walk, 1);
        a.AddFlag(Run, run, 2);
        a.AddFlag(AnimFlags.GroundPower, slam, 10);
        a.AddFlag(AnimFlags.MagicAttack, throwState, 10);
        return a;
    }

    /// <summary>The cat: a trot while walking, a bound while running, tail and head moving with it.</summary>
    public static Animator Cat(GameObject body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var a = body.AddComponent<Animator>();
        var fl = a.AddPart("LegFL");
        var fr = a.AddPart("LegFR");
        var bl = a.AddPart("LegBL");
        var br = a.AddPart("LegBR");
        var torso = a.AddPart("Body");
        var head = a.AddPart("Head");
        var tail = a.AddPart("Tail");
        a.DefaultState = a.AddState("Idle", new CompositeMotion(SineMotion.Sway(tail, 12f, 0.5f, Vector3.UnitY), SineMotion.Bob(torso, 0.01f, 0.8f)), 2f);
        var walk = a.AddState(Walk, new QuadrupedGait(fl, fr, bl, br, Gait.Trot) { Body = torso, Head = head, Tail = tail }, 0.6f);
        var run = a.AddState(Run, new QuadrupedGait(fl, fr, bl, br, Gait.Bound) { Body = torso, Head = head, Tail = tail }, 0.42f);
        a.AddFlag(Walk, walk, 1);
        a.AddFlag(Run, run, 2);
        return a;
    }

    /// <summary>The transformation model: each flag plays its rearrangement once and holds the end pose.</summary>
    public static Animator Transformation(GameObject root) => Transformation(root, VehicleBuilds.All[0]);

    /// <summary>The transformation model of <paramref name="build"/>: its parts rearrange into that build's own cat and car.</summary>
    public static Animator Transformation(GameObject root, VehicleBuild build)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(build);
        var a = root.AddComponent<Animator>();
        foreach (var part in PlayerModels.ChangeParts)
        {
            a.AddPart(part);
        }

        a.DefaultState = a.AddState("Robot", null, 1f);
        var robot = PlayerModels.RobotArrangementOf(build);
        var cat = PlayerModels.CatArrangementOf(build);
        var car = PlayerModels.CarArrangementOf(build);
        Change(a, AnimFlags.RobotToCat, robot, cat, 2.1f);
        Change(a, AnimFlags.CatToRobot, cat, robot, 2.1f);
        Change(a, AnimFlags.RobotToCar, robot, car, 2.5f);
        Change(a, AnimFlags.CarToRobot, car, robot, 2.5f);
        return a;
    }

    private static void Change(Animator a, string flag, PartPose[] from, PartPose[] to, float seconds)
    {
        var state = a.AddState(flag, new RearrangeMotion(from, to) { Stagger = 0.45f, Lift = 0.7f }, seconds, loop: false);
        state.HoldAtEnd = true;
        state.BlendTime = 0f;
        a.AddFlag(flag, state, 1);
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
