using System.Reflection;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Content;

/// <summary>
/// Every registered scene, built and started as the game does: every reference a game behaviour holds in a public
/// field (objects, components, clips, materials, templates) is wired by the scene's builder, so the behaviours can
/// rely on them without checking.
/// </summary>
[Collection(MissionCollection.Name)]
public sealed class SceneWiringTests
{
    // Fields that are not wiring but state the behaviour finds or sets itself while playing, and references that are
    // empty by design; each with why.
    private static readonly HashSet<string> NotWiring =
    [
        "EnemyTrigger.player", // found by its tag once the player's form is placed (FindPlayer)
        "TankTrigger.player", // the same
        "UIScript.tictic", // the controller's own audio source, taken in its start step
        "UIScript.textComp", // the objective's text, taken in its start step
        "SettingsPanel.resetDialog", // only the main menu's panel may reset progress; the pause dialog's has none
    ];

    // The player sandbox is no mission: its controller is a stand-in that only holds the start points, and the
    // pickups a dying opponent drops are the mission's.
    private static readonly HashSet<string> SandboxStandIns = ["UIScript", "CanvasController.bonus_health", "CanvasController.bonus_time"];

    public static TheoryData<string> Scenes => [.. GameSetup.SceneNamesInBuildOrder()];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_wired_reference_of_a_built_scene_is_set(string sceneName)
    {
        General.CurrentLevel = 0;
        var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        using var host = new HeadlessHost(runtime, 1f / 60f);
        GameSetup.RegisterScenes(runtime.Scenes);
        runtime.Start(sceneName);

        // The creation and start steps fill what the scene's own behaviours take from it.
        host.Step();
        host.Step();

        var unset = new List<string>();
        foreach (var go in runtime.ActiveScene.AllObjects)
        {
            foreach (var component in go.Components)
            {
                var type = component.GetType();
                if (type.Assembly != typeof(UIScript).Assembly)
                {
                    continue;
                }

                foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    var name = type.Name + "." + field.Name;
                    var standIn = sceneName == PlayerSandbox.Name && (SandboxStandIns.Contains(type.Name) || SandboxStandIns.Contains(name));
                    if (IsReference(field.FieldType) && field.GetValue(component) is null && !NotWiring.Contains(name) && !standIn)
                    {
                        unset.Add($"{PathOf(go)}: {name}");
                    }
                }
            }
        }

        Assert.True(unset.Count == 0, $"{sceneName}: {unset.Count} wired references left unset:\n" + string.Join("\n", unset));
    }

    private static bool IsReference(Type t) =>
        typeof(GameObject).IsAssignableFrom(t)
        || typeof(Component).IsAssignableFrom(t)
        || t == typeof(AudioClip)
        || t == typeof(Material)
        || t == typeof(Texture)
        || t == typeof(Mesh);

    private static string PathOf(GameObject go)
    {
        var path = go.Name;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            path = t.GameObject.Name + "/" + path;
        }

        return path;
    }
}
