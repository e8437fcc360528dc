using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Opponents;

/// <summary>
/// Every opponent kind hits every player form standing still within its range, with every shot, and holds its fire
/// just beyond; every player form hits every opponent kind standing ahead with both guns. Real forms, real
/// opponents, the shipped ranges.
/// </summary>
[Collection(MissionCollection.Name)]
public sealed class FireFitsTargetTests
{
    private const float EnemyBulletDamage = 2f;
    private const float TankMissileDamage = 10f;

    /// <summary>The widest shooting range the levels give an opponent kind: the hardest shot it has to make.</summary>
    private static float WidestRange(string kind) =>
        LevelTable.Game.Levels.SelectMany(l => l.Enemies ?? []).Where(e => e.Kind == kind).Max(e => e.ShootingRange ?? 0f);

    /// <summary>Opponent kind, player form (0 robot, 1 cat, 2 car), distance as a fraction of the widest range (above 1: beyond it), or a fixed near distance.</summary>
    public static TheoryData<string, int, string> OpponentFire()
    {
        var data = new TheoryData<string, int, string>();
        foreach (var kind in new[] { EnemyPlacement.Robot, EnemyPlacement.Cat, EnemyPlacement.Tank })
        {
            for (var form = 0; form < 3; form++)
            {
                foreach (var distance in new[] { "near", "half", "edge", "beyond" })
                {
                    data.Add(kind, form, distance);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(OpponentFire))]
    public void An_opponent_hits_a_form_standing_still_in_its_range_with_every_shot_and_holds_fire_beyond(string kind, int form, string distance)
    {
        using var arena = new FormArena(form);
        var range = WidestRange(kind);
        // Near is about three units between the bodies: the car's bumper is two units ahead of its middle, the
        // tank's gun three.
        var d = distance switch
        {
            "near" => (kind == EnemyPlacement.Tank ? 8f : 3f) + (form == 2 ? 2f : 0f),
            "half" => range / 2f,
            "edge" => range - 0.05f,
            _ => range + 0.5f,
        };

        // It first sees the form out of range (its shooting latch starts set), then stands still at the distance.
        var enemy = arena.Opponent(kind, FormArena.Spot + new Vector3(0f, 0f, range + 20f), range);
        arena.Run.Host.Step(2);
        enemy.Transform.Position = FormArena.Spot + new Vector3(0f, 0f, d);
        var health = arena.Ui.health;

        var tank = enemy.GetComponent<TankShooting>();
        var interval = tank?.TimeToShoot ?? enemy.GetComponent<EnemyShooting>()!.TimeToShoot;
        var perVolley = tank is not null ? TankMissileDamage : 2 * EnemyBulletDamage;

        // Three volleys and a half interval, then it is taken out of range and what is in flight lands.
        const int volleys = 3;
        arena.StepSeconds((interval * (volleys - 1)) + (interval / 2f));
        enemy.Transform.Position = FormArena.Spot + new Vector3(0f, 0f, range + 20f);
        arena.StepSeconds(1.5f);

        var done = health - arena.Ui.health;
        var what = $"{kind} at {d:0.0} (range {range:0.0}) on the {FormArena.FormNames[form]}";
        if (distance == "beyond")
        {
            Assert.True(done == 0f, $"{what}: took {done} health from out of range");
        }
        else
        {
            Assert.True(done == volleys * perVolley, $"{what}: {done} damage, {volleys * perVolley} expected from {volleys} volleys");
        }
    }

    public static TheoryData<int, string, float> PlayerFire()
    {
        var data = new TheoryData<int, string, float>();
        for (var form = 0; form < 3; form++)
        {
            foreach (var kind in new[] { EnemyPlacement.Robot, EnemyPlacement.Cat, EnemyPlacement.Tank })
            {
                foreach (var distance in new[] { 6f, 14f, 28f })
                {
                    data.Add(form, kind, kind == EnemyPlacement.Tank ? distance + 3f : distance);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PlayerFire))]
    public void A_form_firing_at_an_opponent_standing_ahead_hits_it_with_both_guns(int form, string kind, float distance)
    {
        using var arena = new FormArena(form);

        // Out of its own ranges (0), so it neither runs nor fires back.
        var enemy = arena.Opponent(kind, FormArena.Spot + new Vector3(0f, 0f, distance), 0f);
        arena.Run.Host.Step(2);
        float Health() => enemy.GetComponent<EnemyShooting>()?.health ?? enemy.GetComponent<TankShooting>()!.health;
        var before = Health();

        // One press of the fire key: one volley, a bullet from each gun.
        arena.Run.Host.KeyDown(Key.LeftControl);
        arena.Run.Host.Step();
        arena.Run.Host.KeyUp(Key.LeftControl);
        arena.StepSeconds(1f);

        var done = before - Health();
        Assert.True(done == 2 * EnemyShooting.BulletDamage, $"the {FormArena.FormNames[form]} did {done} damage to the {kind} {distance} ahead with one volley");
    }
}
