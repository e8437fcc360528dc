using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// A scene to try the player's rig in the city without a mission: the level picks the start point (one per
/// level along the streets) and what the scene shows once the robot stands there: level mod 5 is 0 the robot,
/// 1 the cat, 2 the car, 3 a change to the cat frozen half-way, 4 a change to the car frozen half-way.
/// </summary>
public static class PlayerSandbox
{
    public const string Name = "PlayerSandbox";

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        CityContent? content = null;
        scenes.Register(Name, scene => Build(scene, content ??= CityContent.Create()));
    }

    /// <summary>Fills a scene with the city, its colliders, the sun, start points, a HUD and the player's rig.</summary>
    public static CanvasController Build(Scene scene, CityContent content, int levels = 15)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(content);
        content.Instantiate(scene);
        CityColliders.Add(scene, content.Layout);

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.55f, -0.72f, 0.42f)), Vector3.UnitY);
        sun.AddComponent(new Light { Color = Palette.Sun, Intensity = 1.05f, Ambient = Palette.Ambient });

        var mission = scene.CreateObject("UIScript");
        var ui = mission.AddComponent<UIScript>();
        var spawns = content.Layout.SpawnPoints;
        for (var i = 0; i < levels; i++)
        {
            var spawn = spawns[(i * 7) % spawns.Count];
            var point = mission.CreateChild("Start " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            point.Transform.Position = spawn.Position;
            point.Transform.Rotation = MathUtil.LookRotation(spawn.Forward, Vector3.UnitY);
            ui.pos.Add(point);
        }

        UIScript.instance = ui;
        var hud = UiKit.Canvas(scene, "HUD");
        var (panel, _) = UiKit.Dialog(hud, "ObjectivePanel", "TRY THE FORMS", new Vector2(600f, 260f));
        var ok = UiKit.Button(panel, "Ok", "OK", UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(200f, 70f)), UiColors.ButtonPrimary, Key.Enter);
        panel.SetActive(false);
        var controller = PlayerRigBuilder.Build(new PlayerRigContext(scene, hud, panel, ok));
        controller.GameObject.AddComponent<SandboxDirector>();

        // Three-quarter views show the forms better than straight from behind.
        foreach (var camera in controller.cameras)
        {
            if (camera.GetComponent<FollowCamera>() is { } follow)
            {
                follow.sideAngle = 35f;
            }
        }

        return controller;
    }
}

/// <summary>Shows what the sandbox's level asks for: a form reached quickly, or a change frozen half-way.</summary>
internal sealed class SandboxDirector : Behaviour
{
    private const float FreezeAfter = 1.05f;
    private int step;
    private float changeTime;

    protected override void Update()
    {
        var controller = GameObject.GetComponent<CanvasController>()!;
        var shows = General.CurrentLevel % 5;
        switch (step)
        {
            case 0 when controller.players[0].ActiveSelf:
                step = 1;
                if (shows is 1 or 3)
                {
                    controller.EnableControls(1);
                }
                else if (shows is 2 or 4)
                {
                    controller.EnableControls(2);
                }

                // Finished forms are reached quickly so a short run shows them; changes run at normal speed.
                Clock.TimeScale = shows is 1 or 2 ? 4f : 1f;
                break;
            case 1:
                changeTime += Clock.DeltaTime;
                if (shows is 3 or 4 && changeTime >= FreezeAfter)
                {
                    Clock.TimeScale = 0f;
                    step = 2;
                }
                else if (shows is 1 or 2 && controller.players[shows].ActiveSelf)
                {
                    Clock.TimeScale = 1f;
                    step = 2;
                }
                else if (shows == 0)
                {
                    step = 2;
                }

                break;
        }
    }
}
