using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Tests.Player;

/// <summary>The car driven through the keys on open ground, and against a kerb.</summary>
[Collection(PlayerStatics.Name)]
public sealed class CarDrivingTests
{
    /// <summary>
    /// Keys held first (for <paramref name="firstSeconds"/>, "-" for none) then second, and what that does over the
    /// second phase: the turn of the heading (+ to the driver's right, - left, 0 none) and the speed along the nose
    /// at its end (+ forward, - backward, 0 standing), over 1.5 s or <paramref name="secondSeconds"/>. The car moves
    /// along its nose either way, never sideways.
    /// </summary>
    [Theory]
    [InlineData("-", 0f, "W", 0, 1)]
    [InlineData("-", 0f, "WD", 1, 1)]
    [InlineData("-", 0f, "WA", -1, 1)]
    [InlineData("-", 0f, "S", 0, -1)]
    [InlineData("W", 2f, "S", 0, -1)]
    [InlineData("W", 2f, "WD", 1, 1)]
    [InlineData("W", 2f, "WA", -1, 1)]
    [InlineData("-", 0f, "SD", -1, -1)]
    [InlineData("-", 0f, "SA", 1, -1)]
    [InlineData("S", 1.5f, "WD", 1, 1)]
    [InlineData("S", 1.5f, "WD", 1, 0, 0.3f)]
    [InlineData("S", 1.5f, "WA", -1, 0, 0.3f)]
    [InlineData("-", 0f, "D", 0, 0)]
    [InlineData("W", 2f, " ", 0, 1)]
    [InlineData("W", 2f, "_", 0, 0)]
    public void Keys_change_heading_and_speed_as_a_car_does(string first, float firstSeconds, string second, int turn, int speed, float secondSeconds = 1.5f)
    {
        using var s = PlayerScene.OnOpenGround();
        var car = s.BecomeForm(2);
        var motor = car.GetComponent<CarMotor>()!;
        Hold(s, first);
        s.Host.StepSeconds(firstSeconds);
        Release(s, first);

        var heading = PlayerScene.Flat(car.Transform.Forward);
        var start = car.Transform.Position;
        var speedBefore = motor.Speed;
        var minSpeed = speedBefore;
        Hold(s, second);
        var frames = (int)MathF.Round(secondSeconds * 60f);
        for (var i = 0; i < frames; i++)
        {
            s.Host.Step();
            minSpeed = MathF.Min(minSpeed, motor.Speed);

            // Never a swing round: over one frame the nose turns a little at most.
            var now = PlayerScene.Flat(car.Transform.Forward);
            Assert.True(Vector3.Dot(now, heading) > -0.99f || turn != 0, $"the car swung round to {now}");
        }

        Release(s, second);
        var after = PlayerScene.Flat(car.Transform.Forward);
        var degrees = MathF.Asin(Math.Clamp(Vector3.Dot(Vector3.Cross(heading, after), -Vector3.UnitY), -1f, 1f)) * MathUtil.Rad2Deg;
        var label = $"{first}({firstSeconds}) then {second}: turned {degrees:F1} degrees, speed {speedBefore:F1} -> {motor.Speed:F1}";
        switch (turn)
        {
            case 0:
                Assert.True(MathF.Abs(degrees) < 1f, label);
                break;
            default:
                Assert.True(degrees * turn > 4f, label);
                break;
        }

        switch (speed)
        {
            case 0:
                Assert.True(MathF.Abs(motor.Speed) < 1f, label);
                break;
            default:
                Assert.True(motor.Speed * speed > 3f, label);
                break;
        }

        // The car went the way its speed says: along (or against) its nose, not off to the side.
        var moved = car.Transform.Position - start;
        moved.Y = 0f;
        if (turn == 0 && moved.Length() > 1f)
        {
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(moved), heading)) > 0.99f, $"{label}: moved {moved}");
            Assert.True(Vector3.Dot(moved, heading) * speed >= 0f || speedBefore * speed < 0f, $"{label}: moved {moved}");
        }

        // S from full speed brakes to a stand first, then reverses: the speed passes through zero.
        if (first == "W" && second == "S")
        {
            Assert.True(speedBefore > 10f && minSpeed < -3f, label);
        }

        // Standing still the car sits on its wheels on the ground.
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(35f)]
    [InlineData(70f)]
    public void A_kerb_is_climbed_or_slid_along_never_a_wedge(float slant)
    {
        // A pavement 0.15 high whose kerb runs across the car's way, the car meeting it square on or at a slant.
        using var s = PlayerScene.OnOpenGround(scene =>
            scene.Scene.CreateObject("Pavement").AddComponent(new BoxCollider { Size = new Vector3(300f, 0.15f, 120f), Center = new Vector3(0f, 0.075f, 72f) }));
        var car = s.BecomeForm(2);
        car.Transform.Rotation = PlayerMath.Yaw(slant);
        var motor = car.GetComponent<CarMotor>()!;
        s.Host.KeyDown(Key.W);
        var stuckFrames = 0;
        for (var i = 0; i < 240; i++)
        {
            s.Host.Step();
            if (car.Transform.Position.Z > 10f && car.Transform.Position.Z < 14f && motor.Speed < 2f)
            {
                stuckFrames++;
            }
        }

        s.Host.KeyUp(Key.W);
        var p = car.Transform.Position;
        Assert.True(stuckFrames < 30, $"the car stood {stuckFrames} frames at the kerb, at {p}");
        Assert.True(p.Z > 14f, $"the car did not get onto the pavement: {p}");
        Assert.True(p.Y > 0.1f && p.Y < 0.3f, $"the car is at {p} over a pavement 0.15 high");
    }

    private static void Hold(PlayerScene s, string keys) => Each(keys, k => s.Host.KeyDown(k));

    private static void Release(PlayerScene s, string keys) => Each(keys, k => s.Host.KeyUp(k));

    // "-" none, " " coasting (nothing held), "_" the brake; letters the keys.
    private static void Each(string keys, Action<Key> act)
    {
        foreach (var c in keys)
        {
            Key? key = c switch
            {
                'W' => Key.W,
                'A' => Key.A,
                'S' => Key.S,
                'D' => Key.D,
                '_' => Key.Space,
                _ => null,
            };
            if (key is { } k)
            {
                act(k);
            }
        }
    }
}
