using System.Numerics;
using Quintorax.Game.Tests.Opponents;

namespace Quintorax.Game.Tests.Mission;

/// <summary>A pickup is taken by every form, at every height the opponents drop it at, by walking or driving into it.</summary>
[Collection(MissionCollection.Name)]
public sealed class PickupReachTests
{
    /// <summary>Form (0 robot, 1 cat, 2 car) and what dropped the pickup.</summary>
    public static TheoryData<int, string> Cases()
    {
        var data = new TheoryData<int, string>();
        for (var form = 0; form < 3; form++)
        {
            foreach (var drop in new[] { "foot enemy", "tank", "vehicle" })
            {
                data.Add(form, drop);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_form_takes_a_pickup_wherever_an_opponent_drops_it(int form, string drop)
    {
        using var arena = new FormArena(form);

        // Where the dropping opponent stood, on the street ahead, and the height it drops the pickup at.
        var stood = FormArena.Spot + new Vector3(0f, 0f, 8f);
        var height = drop switch
        {
            "foot enemy" => EnemyShooting.DropHeight,
            "vehicle" => VehicleDestruction.DropHeight,
            _ => 0f,
        };
        var pickup = arena.Scene.Pool.Spawn(CanvasController.instance!.bonus_time!, stood + new Vector3(0f, height, 0f), Quaternion.Identity);
        arena.Run.Host.Step();
        var paid = pickup.GetComponent<HealthAndTime>()!;
        var time = arena.Ui.time;

        // The form goes straight through where the opponent stood.
        var steps = 0;
        for (var z = 0f; z <= 16f && !paid.flag; z += 0.25f)
        {
            arena.Place(FormArena.Spot + new Vector3(0f, 0f, z));
            arena.Run.Host.Step();
            steps++;
        }

        var what = $"the {FormArena.FormNames[form]} and a pickup dropped by a {drop}";
        Assert.True(paid.flag, $"{what}: never taken");
        Assert.Equal(time + HealthAndTime.TimeBonus - (steps * MissionRun.Frame), arena.Ui.time, 2);
    }
}
