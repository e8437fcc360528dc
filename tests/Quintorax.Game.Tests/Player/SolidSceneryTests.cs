/*
 * Checks how solid scenery acts on player forms, a chasing opponent and the follow camera. The
 * furniture tests use the full city, where Approach picks a prop and a clear straight run at it,
 * and then measure overlap with the physics world. The kerb, wall, crown and frozen-turn tests use
 * a bare slab instead, so what they place themselves is the sole obstacle. Input goes in through
 * the host, and results are read from transforms after stepping frames.
 */
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Player;

/// <summary>Street furniture stops bodies; kerbs are climbed; the follow camera keeps out of walls, crowns and the form.</summary>
[Collection(PlayerStatics.Name)]
public sealed class SolidSceneryTests
{
    private static readonly string[] FurnitureNames = ["Trunk", "Lamp post", "Signal", "Hydrant", "Bin", "Bench"];

    [Theory]
    [InlineData(0, "Trunk")]
    [InlineData(1, "Trunk")]
    [InlineData(2, "Trunk")]
    [InlineData(0, "Lamp post")]
    [InlineData(2, "Lamp post")]
    [InlineData(0, "Signal")]
    [InlineData(1, "Hydrant")]
    [InlineData(0, "Bin")]
    [InlineData(2, "Bin")]
    [InlineData(0, "Bench")]
    [InlineData(1, "Bench")]
    [InlineData(2, "Hydrant")]
    public void A_form_walking_or_driving_into_city_furniture_is_stopped_by_it(int form, string name)
    {
        using var s = PlayerScene.Placed();
        var body = s.BecomeForm(form);
        var physics = PhysicsWorld.Of(s.Scene)!;
        // The form must be chosen before this call, because the car needs a wider clear lane than
        // the two walkers.
        var (prop, from, heading) = Approach(s, body, name);
        body.Transform.Position = from;
        body.Transform.Rotation = PlayerMath.Yaw(heading);
        // The body has just been teleported, so the camera is put behind it directly instead of
        // travelling there while the drive is measured.
        s.Controller.cameras[form].GetComponent<FollowCamera>()!.SnapBehind();
        s.Host.Step();

        s.Host.KeyDown(Key.W);
        var deepest = float.NegativeInfinity;
        for (var i = 0; i < 150; i++)
        {
            s.Host.Step();
            // Depth is signed: negative is the gap still left, positive is overlap. The call must
            // succeed even at the start, with the body units away, so its result does not mean
            // contact.
            Assert.True(physics.ComputePenetration(body, prop, out _, out var depth));
            deepest = MathF.Max(deepest, depth);
        }

        s.Host.KeyUp(Key.W);
        // The peak over the whole drive is judged from both sides. Above -0.15 proves the body
        // came within 0.15 of the prop, so a body that never moved cannot pass; below 0.2 limits
        // how far it sank in.
        Assert.True(deepest > -0.15f, $"{body.Name} never got to the {name} at {prop.Transform.Position} (from {from}, now {body.Transform.Position})");
        Assert.True(deepest < 0.2f, $"{body.Name} went {deepest:0.00} into the {name} at {prop.Transform.Position}");
    }

    [Theory]
    [InlineData("Trunk")]
    [InlineData("Lamp post")]
    [InlineData("Bench")]
    public void An_opponent_chasing_through_furniture_is_stopped_by_it(string name)
    {
        using var s = PlayerScene.Placed();
        var (prop, from, heading) = Approach(s, s.Robot, name);
        var enemy = s.Scene.CreateObject("Enemy", from);
        enemy.Layer = OpponentTemplates.OpponentLayer;
        enemy.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        enemy.AddComponent(new CapsuleCollider { Radius = 0.45f, Height = 2f, Center = new Vector3(0f, 1f, 0f) });
        s.Host.Step();
        // The start lies 7 units from the prop's position, so a 12 unit move would end 5 units
        // beyond it if nothing were in the way.
        var way = Vector3.Transform(Vector3.UnitZ, PlayerMath.Yaw(heading)) * 12f;
        var to = s.Scene.MoveAndSlide(enemy, way);
        var physics = PhysicsWorld.Of(s.Scene)!;
        // MoveAndSlide hands back the reached position, and the enemy is put there so that the
        // overlap is measured at the end of the move.
        enemy.Transform.Position = to;
        Assert.True(physics.ComputePenetration(enemy, prop, out _, out var depth));
        Assert.True(depth < 0.05f, $"the enemy moved {depth:0.00} into the {name}");
        // Small overlap alone would also hold for an enemy that had passed right through, so the
        // end point must differ from the unobstructed one too.
        Assert.True(Vector3.Distance(to, from + way) > 0.5f, $"the enemy went through the {name} to {to}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_walkers_step_up_a_kerb(int form)
    {
        // The slab is centred at z 36 and 60 long, so its near edge is at z 6, and its top is at
        // 0.075 + 0.075 = 0.15. Passing z 9 therefore means standing well onto it, with a foot
        // height near 0.15.
        using var s = PlayerScene.OnOpenGround(scene =>
            scene.Scene.CreateObject("Pavement").AddComponent(new BoxCollider { Size = new Vector3(60f, 0.15f, 60f), Center = new Vector3(0f, 0.075f, 36f) }));
        var body = s.BecomeForm(form);
        s.Host.KeyDown(Key.W);
        s.Host.StepSeconds(3f);
        s.Host.KeyUp(Key.W);
        s.Host.StepSeconds(0.5f);
        var p = body.Transform.Position;
        Assert.True(p.Z > 9f, $"{body.Name} did not get onto the pavement: {p}");
        Assert.InRange(p.Y, 0.1f, 0.25f);
    }

    [Theory]
    [InlineData(0, 1.5f)]
    [InlineData(0, 0.8f)]
    [InlineData(1, 1.2f)]
    [InlineData(2, 1.0f)]
    public void With_a_wall_behind_the_camera_stays_on_this_side_out_of_the_form_and_eases_back_after(int form, float gap)
    {
        using var s = PlayerScene.OnOpenGround();
        var body = s.BecomeForm(form);
        var camera = s.Controller.cameras[form].GetComponent<FollowCamera>()!;
        // The view is read from the object that holds the Camera, which can sit below the one with
        // FollowCamera, as it does for the cat.
        var view = camera.GameObject.GetComponentInChildren<Camera>()!.Transform;
        s.Host.StepSeconds(1f);
        // The settled arm length with nothing behind the form is the value the arm must return to
        // at the end.
        var full = camera.Arm;

        // A wall across the way back, gap behind the form's back.
        var back = body.Transform.Position.Z - BackReach(form) - gap;
        // The wall is 1 thick and centred half a unit further back, so its near face is exactly at
        // back. For the robot at z 0 with gap 1.5 that is -0.5 - 1.5 = -2, and the wall fills z -3
        // to -2.
        var wall = s.Scene.CreateObject("Wall", new Vector3(0f, 5f, back - 0.5f));
        wall.AddComponent(new BoxCollider { Size = new Vector3(40f, 10f, 1f) });
        s.Host.StepSeconds(1.5f);
        var p = view.Position;
        var top = body.Transform.Position.Y + (form == 0 ? 2.3f : form == 1 ? 1.3f : 1.5f);
        Assert.True(p.Z > back + 0.1f, $"the camera at {p} is in or behind the wall at z {back}");
        Assert.True(InsideForm(form, body.Transform.Position, p) == false, $"the camera at {p} is in the {body.Name}");
        // With little room the camera may be close behind the form if it is above the top, or
        // lower down if it keeps more than 0.9 away along z.
        Assert.True(p.Y > top || MathF.Abs(p.Z - body.Transform.Position.Z) > 0.9f, $"the camera at {p} is against the {body.Name}'s back");
        Assert.True(camera.Lift > 5f, $"the view did not climb over the {body.Name} (lift {camera.Lift:0.0})");

        // Going away from the wall the arm and the view ease back, never jumping.
        s.Host.KeyDown(Key.W);
        var last = view.Position;
        var largest = 0f;
        for (var i = 0; i < 240; i++)
        {
            s.Host.Step();
            // The largest single-frame move is kept, because a jump would be hidden in an average
            // or in the end position.
            largest = MathF.Max(largest, Vector3.Distance(view.Position, last));
            last = view.Position;
        }

        s.Host.KeyUp(Key.W);
        s.Host.StepSeconds(2f);
        // The limit is the form's own travel in one sixtieth of a second plus 0.25 for easing:
        // 0.15 + 0.25 = 0.4 for the robot, and about 0.68 for the car.
        var speed = form == 0 ? 9f : form == 1 ? 14f : 26f;
        Assert.True(largest < (speed / 60f) + 0.25f, $"the camera jumped {largest:0.00} in one frame");
        Assert.InRange(camera.Arm, full - 0.3f, full + 0.01f);
        Assert.InRange(camera.Lift, 0f, 1f);
    }

    [Fact]
    public void The_camera_keeps_out_of_a_tree_crown_behind_the_form()
    {
        using var s = PlayerScene.OnOpenGround();
        var robot = s.Robot;
        var camera = s.Controller.cameras[0].GetComponent<FollowCamera>()!;
        s.Host.StepSeconds(1f);
        var resting = camera.Transform.Position;

        // A crown (and its trunk) right where the camera rests.
        var centre = resting + new Vector3(0f, 0.3f, 0f);
        // The centre is just 0.3 above the resting camera and the radius is 2, so a camera that
        // stayed put would be deep inside the crown.
        var crown = s.Scene.CreateObject("Crown", centre);
        crown.Layer = CityColliders.CrownLayer;
        crown.AddComponent(new SphereCollider { Radius = 2f, IsTrigger = true });
        // The crown is a trigger on a layer of its own, and this component carries that layer's
        // number into the scene.
        s.Scene.CreateObject("Layers").AddComponent(new SceneryLayers { crownLayer = CityColliders.CrownLayer });
        s.Host.StepSeconds(1.5f);
        var p = camera.Transform.Position;
        Assert.True(Vector3.Distance(p, centre) > 2f, $"the camera at {p} is in the crown round {centre}");
        Assert.False(InsideForm(0, robot.Transform.Position, p), $"the camera at {p} is in the robot");
    }

    [Fact]
    public void A_turn_made_while_the_game_is_frozen_is_kept_on_resume_and_eased_back_later()
    {
        using var s = PlayerScene.OnOpenGround();
        var robot = s.Robot;
        var camera = s.Controller.cameras[0].Transform;
        s.Host.StepSeconds(1f);
        // Directions run from camera to robot, flattened to the ground, so height and distance do
        // not affect the angles compared below.
        var behind = PlayerScene.Flat(robot.Transform.Position - camera.Position);

        // Frozen, the right stick turns the view a quarter round; then a long wait, still frozen.
        s.Runtime.Clock.TimeScale = 0f;
        s.Host.Input.SetGamepad(true);
        s.Host.Input.SetAxis(GamepadAxis.RightX, 1f);
        s.Host.StepSeconds(0.65f);
        s.Host.Input.SetAxis(GamepadAxis.RightX, 0f);
        // Four more seconds without stick input show that the turn does not ease back while the
        // clock stands still.
        s.Host.StepSeconds(4f);
        var turned = PlayerScene.Flat(robot.Transform.Position - camera.Position);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
        // hence the clamp.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(turned, behind), -1f, 1f)) * MathUtil.Rad2Deg;
        Assert.InRange(angle, 60f, 120f);

        // Resumed: the turn is still there, then eases back behind the robot without a jump.
        s.Runtime.Clock.TimeScale = 1f;
        s.Host.Step();
        var resumed = PlayerScene.Flat(robot.Transform.Position - camera.Position);
        // A dot product above 0.99 allows about 8 degrees of change in the first resumed frame.
        Assert.True(Vector3.Dot(resumed, turned) > 0.99f, "the view snapped back on resume");
        var last = resumed;
        var largest = 0f;
        for (var i = 0; i < 360; i++)
        {
            s.Host.Step();
            var now = PlayerScene.Flat(robot.Transform.Position - camera.Position);
            largest = MathF.Max(largest, MathF.Acos(Math.Clamp(Vector3.Dot(now, last), -1f, 1f)) * MathUtil.Rad2Deg);
            last = now;
        }

        Assert.True(Vector3.Dot(last, behind) > 0.98f, "the view did not come back behind the robot");
        Assert.True(largest < 6f, $"the view swung {largest:0.0} degrees in one frame");
    }

    // A prop of that name in the city, a clear spot 5 to 7 away on open ground (the road or a park path) and the
    // heading from there straight at it.
    private static (GameObject Prop, Vector3 From, float Heading) Approach(PlayerScene s, GameObject body, string name)
    {
        // A name outside the list fails here with a clear message instead of after a search of the
        // whole city.
        Assert.Contains(name, FurnitureNames);
        var root = s.Scene.Find("City Colliders")!.Transform;
        var physics = PhysicsWorld.Of(s.Scene)!;
        for (var c = 0; c < root.ChildCount; c++)
        {
            var prop = root.GetChild(c).GameObject;
            if (prop.Name != name)
            {
                continue;
            }

            var at = prop.Transform.Position;
            for (var k = 0; k < 8; k++)
            {
                // Eight compass headings are tried for each prop. With heading 0 and a prop at x
                // 10, z 20, the start is x 10, z 13, facing +z.
                var heading = k * 45f;
                var toward = Vector3.Transform(Vector3.UnitZ, PlayerMath.Yaw(heading));
                var from = new Vector3(at.X, 0.2f, at.Z) - (toward * 7f);
                // Trunks and benches may be approached from off the street, since they also stand
                // in parks; the other props need a start on the street.
                if (!PlayerScene.Layout.IsOnStreet(from) && name is not ("Trunk" or "Bench"))
                {
                    continue;
                }

                // The first solid thing on the way (at knee and at chest height) is the prop, and the start is clear.
                if (physics.Raycast(from + new Vector3(0f, 0.3f, 0f), toward, 9f, out var low) && IsProp(low.GameObject, prop)
                    && physics.Raycast(from + new Vector3(0f, 1.2f, 0f), toward, 9f, out var high) && (IsProp(high.GameObject, prop) || name is "Hydrant" or "Bin" or "Bench")
                    && ClearAround(physics, from, toward, prop, body.Name == "Car" ? 1.3f : 0.6f))
                {
                    return (prop, from, heading);
                }
            }
        }

        throw new InvalidOperationException($"no {name} with open ground before it");
    }

    // Nothing but the prop (or the other half of it: a fountain is two boxes) within the body's half width of the
    // straight way to it.
    private static bool ClearAround(PhysicsWorld physics, Vector3 from, Vector3 toward, GameObject prop, float halfWidth)
    {
        var side = Vector3.Cross(toward, Vector3.UnitY);
        foreach (var offset in new[] { -halfWidth, halfWidth })
        {
            // The two edge rays begin 2.5 units behind the start, which covers the body's rear,
            // and reach 9.5, so they end level with the prop's position 7 units ahead. A ray that
            // hits nothing is fine, because a thin post can stand between them.
            var start = from + (side * offset) + new Vector3(0f, 0.5f, 0f) - (toward * 2.5f);
            if (physics.Raycast(start, toward, 9.5f, out var hit) && !IsProp(hit.GameObject, prop))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A prop may be made of several colliders, so an object with the same name at the same
    /// position counts as the same prop, while a namesake elsewhere does not.
    /// </summary>
    private static bool IsProp(GameObject hit, GameObject prop) =>
        hit == prop || (hit.Name == prop.Name && Vector3.Distance(hit.Transform.Position, prop.Transform.Position) < 0.01f);

    /// <summary>
    /// Distance from the body's position to its back, so that the wall's gap is counted from the
    /// back and not from the middle.
    /// </summary>
    private static float BackReach(int form) => form == 2 ? 2.0f : form == 1 ? 1.0f : 0.5f;

    /// <summary>
    /// The offset is not turned into the body's own axes, so the car's box is right only while it
    /// faces along z, as on the open ground. The walkers are upright cylinders, for which the
    /// heading makes no difference. For the robot, a point 0.3 behind at height 2.6 is outside,
    /// because it is above 2.45.
    /// </summary>
    private static bool InsideForm(int form, Vector3 foot, Vector3 p)
    {
        var local = p - foot;
        return form switch
        {
            2 => MathF.Abs(local.X) < 1.05f && MathF.Abs(local.Z) < 2.2f && local.Y < 1.6f,
            1 => new Vector2(local.X, local.Z).Length() < 0.6f && local.Y < 1.45f,
            _ => new Vector2(local.X, local.Z).Length() < 0.65f && local.Y < 2.45f,
        };
    }

}
