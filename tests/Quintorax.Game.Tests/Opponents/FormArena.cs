using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Opponents;

/// <summary>
/// The real mission scene with the player in one of its real forms (robot, cat or car, changed to as the player
/// does), standing on a patch of flat ground at <see cref="OpponentArena.Spot"/>, far from the level's own opponents
/// and the traffic, facing +z.
/// </summary>
internal sealed class FormArena : IDisposable
{
    public static readonly string[] FormNames = ["robot", "cat", "car"];

    public FormArena(int form, int level = 0)
    {
        Run = new MissionRun(level);
        Run.Begin();

        // The arena lies beyond the city's wall, where the watch would put the form back on a street.
        Scene.FindObjectOfType<CityBoundsWatch>()!.Enabled = false;
        var ground = Scene.CreateObject("Arena ground", Spot - new Vector3(0f, 1f, 0f));
        ground.AddComponent(new BoxCollider { Size = new Vector3(200f, 2f, 200f) });
        var rig = CanvasController.instance!;
        if (form != 0)
        {
            rig.EnableControls(form);
            Run.StepSeconds(2.7f);
        }

        Body = rig.players[form];
        Assert.True(Body.ActiveInHierarchy, $"the {FormNames[form]} is not playable");
        Place(Spot);
        Run.StepSeconds(0.3f);
    }

    /// <summary>Where the form stands.</summary>
    public static Vector3 Spot => OpponentArena.Spot;

    public MissionRun Run { get; }

    public Scene Scene => Run.Scene;

    /// <summary>The playable form's body.</summary>
    public GameObject Body { get; }

    public UIScript Ui => Run.Ui;

    /// <summary>Puts the form at a point facing +z, at rest.</summary>
    public void Place(Vector3 at)
    {
        Body.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        if (Body.GetComponent<Rigidbody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
        }
    }

    /// <summary>A copy of an opponent template at <paramref name="at"/> facing the form, with both its ranges set to <paramref name="range"/>.</summary>
    public GameObject Opponent(string kind, Vector3 at, float range)
    {
        var template = kind switch
        {
            "cat" => OpponentTemplates.EnemyCat,
            "tank" => OpponentTemplates.Tank,
            _ => OpponentTemplates.EnemyRobot,
        };
        var enemy = Scene.Instantiate(template, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        if (enemy.GetComponent<EnemyTrigger>() is { } foot)
        {
            foot.shootingRange = range;
            foot.runningRange = range;
        }

        if (enemy.GetComponent<TankTrigger>() is { } tank)
        {
            tank.shootingRange = range;
            tank.moveRange = range;
        }

        return enemy;
    }

    public void StepSeconds(float seconds) => Run.StepSeconds(seconds);

    public void Dispose() => Run.Dispose();
}
