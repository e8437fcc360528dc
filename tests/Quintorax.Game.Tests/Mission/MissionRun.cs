using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Mission;

/// <summary>The mission's process-wide values (instances, the current level, the menu selector) are shared: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MissionCollection
{
    public const string Name = "Mission statics";
}

/// <summary>
/// The real "GamePlay" scene on the headless host for one level, with a stand-in "Menu" scene to leave to.
/// Until the player's rig brings its own, the avatar controller gets stand-in ability buttons and a body.
/// </summary>
internal sealed class MissionRun : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<string> problems = [];

    public MissionRun(int level, Action<IPreferenceStore>? prepareStore = null, IPreferenceStore? store = null)
    {
        General.CurrentLevel = level;
        EnableRespectivePanel.menuPanelNum = 0;
        var log = new DebugLog();
        log.AddSink((lvl, line) =>
        {
            if (lvl != DebugLog.LogLevel.Info)
            {
                problems.Add(line);
            }
        });
        Runtime = new Runtime(new RuntimeOptions { Seed = 1, Log = log, Store = store });
        prepareStore?.Invoke(Runtime.Store);
        Host = new HeadlessHost(Runtime, Frame);
        GameSetup.RegisterScenes(Runtime.Scenes);
        Runtime.Scenes.Register(SceneNames.GamePlay, scene => Objects = GamePlayScene.Build(scene, LevelTable.Game));
        if (!Runtime.Scenes.Exists(SceneNames.Menu))
        {
            Runtime.Scenes.Register(SceneNames.Menu, static scene => scene.CreateObject("Menu stand-in"));
        }

        Runtime.Scenes.SceneActivated += FillRig;
        Runtime.Start(SceneNames.GamePlay);

        // The start steps run in the first frame: the objective starts typing there.
        Host.Step();
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public MissionObjects Objects { get; private set; } = null!;

    public UIScript Ui => UIScript.instance!;

    public Scene Scene => Runtime.ActiveScene;

    public GameClock Clock => Runtime.Clock;

    public IReadOnlyList<string> Problems => problems;

    public LevelEntry Level => LevelTable.Game.Levels[General.CurrentLevel];

    public bool OkReady => Objects.OkButton.Interactable;

    /// <summary>Steps until the objective is typed out (the game then freezes).</summary>
    public void TypeOut()
    {
        Assert.True(Host.StepUntil(() => OkReady, 2000), "the objective never finished typing");
    }

    /// <summary>Types the objective out and presses OK as the player does.</summary>
    public void Begin()
    {
        TypeOut();
        Host.Click(Objects.OkButton.GameObject);
        Assert.True(Ui.timerFlag, "OK did not start the clock");
    }

    /// <summary>Reports every enemy of the level as destroyed, as dying opponents do.</summary>
    public void KillAll()
    {
        for (var i = 0; i < Level.Robots; i++)
        {
            Ui.UpdateEnemyCounter(1);
        }

        for (var i = 0; i < Level.Tanks; i++)
        {
            Ui.UpdateEnemyCounter(2);
        }

        for (var i = 0; i < Level.Cats; i++)
        {
            Ui.UpdateEnemyCounter(3);
        }
    }

    /// <summary>
    /// Opens a dialog of the begun mission the way play does and steps until it shows: "success" by every enemy's kill
    /// report, "failed" (or "failure") by the clock running out, "pause" by Escape or, with
    /// <paramref name="pauseByButton"/>, by the on-screen pause button.
    /// </summary>
    public void OpenDialog(string dialog, bool pauseByButton = false)
    {
        switch (dialog)
        {
            case "success":
                KillAll();
                Assert.True(Host.StepUntil(() => Ui.dia_success!.ActiveSelf, 400), "the success dialog never opened");
                break;
            case "failed" or "failure":
                Ui.time = 0.05f;
                Assert.True(Host.StepUntil(() => Ui.dia_failed!.ActiveSelf, 400), "the failure dialog never opened");
                break;
            case "pause":
                if (pauseByButton)
                {
                    Host.Click(Objects.PauseButton.GameObject);
                }
                else
                {
                    Host.Tap(Key.Escape);
                }

                Assert.True(Ui.dia_pause!.ActiveSelf, pauseByButton ? "the pause button did not pause" : "Escape did not pause");
                break;
            default:
                throw new ArgumentException($"no dialog \"{dialog}\"", nameof(dialog));
        }
    }

    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds / Frame));

    /// <summary>A stand-in for the player's active form: a kinematic body with its tagged collider child.</summary>
    public GameObject AddPlayerProbe(Vector3 position, bool withDamage = false)
    {
        var body = Scene.CreateObject("Probe body", position);
        var rb = body.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        body.AddComponent<CapsuleCollider>().Radius = 0.4f;
        body.Tag = Tags.PlayerTag;
        if (withDamage)
        {
            body.AddComponent<PlayerDamage>();
        }

        return body;
    }

    /// <summary>
    /// An enemy (a copy of <paramref name="template"/>) standing still <paramref name="distance"/> straight ahead of
    /// <paramref name="body"/> and facing it, out of its own ranges so it neither runs nor fires; one frame is stepped.
    /// </summary>
    public EnemyShooting AddStillEnemyAhead(GameObject body, float distance, GameObject template)
    {
        var forward = PlayerMath.FlatAxes(body.Transform).Forward;
        var at = body.Transform.Position + (forward * distance);
        at.Y = 0f;
        var enemy = Scene.Instantiate(template, at, MathUtil.LookRotation(-forward, Vector3.UnitY));
        var senses = enemy.GetComponent<EnemyTrigger>()!;
        senses.shootingRange = 0f;
        senses.runningRange = 0f;
        var guns = enemy.GetComponent<EnemyShooting>()!;
        Host.Step();
        return guns;
    }

    public void Dispose()
    {
        Runtime.Scenes.SceneActivated -= FillRig;
        Host.Dispose();
    }

    private void FillRig(Scene scene)
    {
        var controller = scene.FindObjectOfType<CanvasController>();
        if (controller is null)
        {
            return;
        }

        for (var i = controller.Btns.Count; i < 5; i++)
        {
            controller.Btns.Add(scene.CreateObject($"Ability button stand-in {i}"));
        }

        if (controller.players.Count == 0)
        {
            controller.players.Add(scene.CreateObject("Body stand-in"));
        }
    }
}
