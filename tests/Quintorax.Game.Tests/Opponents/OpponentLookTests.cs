/*
 * Checks opponents' colours against the garage vehicles and the minimap, and the way a tank's
 * turret and hull turn. The colour tests read palette, garage and template data directly and need
 * no scene; Hue and Saturation turn colours into comparable numbers for them. The turret test
 * steps an OpponentArena and measures aim with Bearing, moving through three phases that each
 * start from the state the last one left.
 */
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;
using Quintorax.Game.Tests.Player;

namespace Quintorax.Game.Tests.Opponents;

/// <summary>Opponents read as the other team: colours no garage vehicle wears, markers that match the minimap, a turret that tracks.</summary>
[Collection(MissionCollection.Name)]
public sealed class OpponentLookTests
{
    public static TheoryData<string> TeamColours => new() { nameof(Palette.OpponentTeam), nameof(Palette.EnemyRobotMarker), nameof(Palette.TankMarker), nameof(Palette.OpponentEye) };

    [Theory]
    [MemberData(nameof(TeamColours))]
    public void No_garage_skin_or_trail_is_near_the_opponents_team_colour(string name)
    {
        // Looks the colour up by name, which works only while the entry is a public static field
        // of Palette; otherwise the lookup gives null and the test throws.
        var team = (Color)typeof(Palette).GetField(name)!.GetValue(null)!;
        foreach (var v in GarageVehicles.All)
        {
            foreach (var (what, c) in new[] { ("body", v.Body), ("trim", v.Trim), ("trail", v.Trail) })
            {
                // Greys and blacks carry no hue to mix up; every coloured paint must sit at least 40 degrees away.
                if (Saturation(c) < 0.25f)
                {
                    continue;
                }

                // Hue is a circle, so the shorter way round counts: 350 and 10 differ by 340
                // directly but are 20 degrees apart.
                var apart = MathF.Abs(Hue(team) - Hue(c));
                apart = MathF.Min(apart, 360f - apart);
                Assert.True(apart >= 40f, $"{v.Name}'s {what} is {apart:0} degrees from {name}");
            }
        }
    }

    [Fact]
    public void Each_kind_of_opponent_shows_its_minimap_colour_on_its_body()
    {
        foreach (var (template, colour) in new[]
        {
            (OpponentTemplates.EnemyRobot, Palette.EnemyRobotMarker),
            (OpponentTemplates.EnemyCat, Palette.EnemyCatMarker),
            (OpponentTemplates.Tank, Palette.TankMarker),
        })
        {
            Assert.Equal(colour, template.GetComponent<MinimapMarker>()!.Color);
            var renderers = new List<MeshRenderer>();
            template.GetComponentsInChildren(renderers, includeInactive: true);
            // One material must carry the colour both as its base and as its emission; two parts
            // with one each would not pass.
            Assert.Contains(renderers, r => r.SharedMaterial!.Color == colour && r.SharedMaterial.GetColor(Material.EmissionProperty) == colour);
        }

        Assert.NotEqual(Palette.EnemyRobotMarker, Palette.EnemyCatMarker);
        Assert.NotEqual(Palette.EnemyCatMarker, Palette.TankMarker);
    }

    [Fact]
    public void A_tank_swings_its_turret_toward_a_player_beside_it_and_lines_the_gun_up_when_it_fires()
    {
        using var arena = new OpponentArena();
        // With both ranges at 0 the tank neither chases nor fires, so any change of aim comes from
        // the turret alone.
        var tank = arena.Spawn(OpponentTemplates.Tank, OpponentArena.Spot, shootingRange: 0f, chaseRange: 0f);
        var turret = tank.Transform.Find("Turret")!;
        var muzzle = turret.Find("Muzzle")!;

        // The player stands 30 m to the tank's right: out of its ranges, so the hull keeps facing ahead.
        arena.Player.Transform.Position = OpponentArena.Spot + new Vector3(30f, 0f, 0f);
        arena.SeekPlayer();
        arena.StepSeconds(0.3f);
        // The gun starts about 90 degrees off. Over 30 after 0.3 s proves it swings gradually, and
        // under 5 after 1.8 s in all proves it arrives.
        var early = Bearing(muzzle, arena.Player.Transform.Position);
        arena.StepSeconds(1.5f);
        Assert.True(early > 30f, $"the turret was on the player at once ({early:0} degrees off)");
        Assert.True(Bearing(muzzle, arena.Player.Transform.Position) < 5f, "the turret did not turn to the player");
        Assert.InRange(Vector3.Dot(tank.Transform.Forward, Vector3.UnitZ), 0.99f, 1.01f);

        // Out of sight it turns back to face ahead.
        arena.Player.Transform.Position = OpponentArena.Spot + new Vector3(0f, 0f, -400f);
        arena.StepSeconds(2f);
        Assert.True(Vector3.Dot(PlayerScene.Flat(muzzle.Forward), PlayerScene.Flat(tank.Transform.Forward)) > 0.99f, "the turret did not come back to the front");

        // In firing range the hull turns to the player and the gun is on it from the first shot.
        tank.GetComponent<TankTrigger>()!.shootingRange = 60f;
        arena.Player.Transform.Position = OpponentArena.Spot + new Vector3(-30f, 0f, 5f);
        arena.Step(2);
        Assert.True(Bearing(muzzle, arena.Player.Transform.Position) < 3f, "the gun was off the player as the tank began to fire");
    }

    /// <summary>
    /// Gives the unsigned angle in degrees between the gun and the target, so left and right look
    /// alike. The clamp keeps rounding just past 1 from making Acos return NaN.
    /// </summary>
    private static float Bearing(Transform muzzle, Vector3 target)
    {
        var to = PlayerScene.Flat(target - muzzle.Position);
        var cos = Math.Clamp(Vector3.Dot(PlayerScene.Flat(muzzle.Forward), to), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    /// <summary>
    /// Spread of the channels relative to the largest: (0.5, 0.4, 0.4) gives 0.2, which the garage
    /// test skips as grey. Black returns 0 to avoid dividing by zero.
    /// </summary>
    private static float Saturation(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        return max <= 0f ? 0f : (max - min) / max;
    }

    /// <summary>
    /// Hue in degrees from 0 up to 360. A grey has none and returns 0, the same as red, so filter
    /// by Saturation first.
    /// </summary>
    private static float Hue(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        if (d <= 0f)
        {
            return 0f;
        }

        // The largest channel picks the sector. For (1, 0, 0.5) red leads and h is -0.5, or -30
        // degrees; C# keeps the sign in %, so adding 360 before the last remainder gives 330.
        var h = max == c.R ? ((c.G - c.B) / d) % 6f : max == c.G ? ((c.B - c.R) / d) + 2f : ((c.R - c.G) / d) + 4f;
        return ((h * 60f) + 360f) % 360f;
    }
}
