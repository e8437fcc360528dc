using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game;

/// <summary>How a mission played by the bot ended, and the form it was in at the end.</summary>
public readonly record struct AutoplayOutcome(int Level, bool Won, float TimeLeft, float HealthLeft, AutoplayForm Form = AutoplayForm.Cat)
{
    public override string ToString() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"level {Level}: {(Won ? "won" : "lost")}, time left {TimeLeft:0.0} s, health left {HealthLeft:0}, form {Form.Name()}");
}

/// <summary>
/// A bot that plays the game through the player's own controls. Before every frame <see cref="BeforeFrame"/> writes
/// keys, the gamepad sticks and pointer clicks into the runtime's input, nothing else, and it knows of the world
/// only what a player sees (<see cref="BotSenses"/>). In the front end it clicks play, the garage's next and the
/// newest open level; in a mission it presses OK, takes the form it is told to fight in with that form's change
/// key, looks for opponents along the streets, walks or drives to the nearest one it knows of, turns to face it,
/// fires, uses the robot's rockets, fireball and ground power, picks up health and time when short, and after the
/// mission's dialog goes back to the menu. With <see cref="Mischief"/> set it also mashes buttons, changes form
/// mid-fight, pauses, resumes and restarts.
/// </summary>
public sealed partial class Autoplay
{
    private readonly List<Key> tapped = [];
    private readonly List<UIButton> buttons = [];
    private readonly List<AutoplayOutcome> outcomes = [];
    private readonly Random random;
    private StreetPlanner? planner;
    private BotSenses? senses;
    private Scene? scene;
    private int frame;
    private int clickRelease = -1;
    private int nextUiAction;
    private bool outcomeTaken;
    private int pausedUntil = -1;

    public Autoplay(int seed = 1) => random = new Random(seed);

    /// <summary>Stop (set <see cref="Finished"/>) when a mission's success or failure dialog opens, instead of going on.</summary>
    public bool StopAtDialog { get; init; }

    /// <summary>Mix random presses into the play: button mashing, form changes, pause and resume, restarts.</summary>
    public bool Mischief { get; init; }

    /// <summary>The form the bot fights in; null: the one that suits the level (<see cref="AutoplayForms.SuitedTo"/>).</summary>
    public AutoplayForm? Form { get; init; }

    /// <summary>Where the bot says what it is doing, about once a second of play (for finding out why a level is hard).</summary>
    public Action<string>? Trace { get; init; }

    /// <summary>True once a mission ended and <see cref="StopAtDialog"/> is set.</summary>
    public bool Finished { get; private set; }

    /// <summary>The last mission's outcome, once its dialog has opened.</summary>
    public AutoplayOutcome? Outcome => outcomes.Count > 0 ? outcomes[^1] : null;

    public IReadOnlyList<AutoplayOutcome> Outcomes => outcomes;

    /// <summary>Missions restarted on purpose (mischief).</summary>
    public int Restarts { get; private set; }

    /// <summary>Writes this frame's input. Call before each <see cref="Runtime.RunFrame"/>.</summary>
    private static readonly string[] Mash =
    [
        GameActions.Jump, GameActions.Rocket, GameActions.GroundPower, GameActions.Fireball, GameActions.Sprint, GameActions.Fire,
        GameActions.MoveForward, GameActions.MoveLeft, GameActions.MoveBack, GameActions.MoveRight,
    ];

    private KeyBindings? bindings;

    public void BeforeFrame(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        frame++;
        bindings = runtime.Settings.Bindings;
        var input = runtime.Input;
        ReleaseTaps(input);
        if (clickRelease >= 0 && frame >= clickRelease)
        {
            input.SetPointerButton(PointerButton.Left, false);
            clickRelease = -1;
            return;
        }

        var active = runtime.ActiveScene;
        if (!ReferenceEquals(active, scene))
        {
            scene = active;
            input.ReleaseAll();
            outcomeTaken = false;
            nextUiAction = frame + 20;
            pausedUntil = -1;
            ResetFight();
        }

        if (Finished)
        {
            input.ReleaseAll();
            return;
        }

        switch (active.Name)
        {
            case SceneNames.Menu:
                FrontEnd(runtime);
                break;
            case SceneNames.GamePlay:
                Mission(runtime);
                break;
        }
    }

    // ---- front end ----

    private void FrontEnd(Runtime runtime)
    {
        if (frame < nextUiAction)
        {
            return;
        }

        nextUiAction = frame + 15;
        var missions = MissionSelection.instance;
        if (missions is not null && missions.Scene == runtime.ActiveScene && missions.GameObject.ActiveInHierarchy && missions.Loading is null && missions.Buttons.Count > 0)
        {
            var unlocked = Math.Clamp(runtime.Store.GetInt(PrefKeys.UnlockedLevels), 0, missions.Buttons.Count - 1);
            var wanted = Mischief ? random.Next(unlocked + 1) : unlocked;
            var button = missions.Buttons[wanted];
            if (button.ActiveInHierarchy && button.GetComponent<UIButton>() is { } card)
            {
                Press(runtime, card);
                return;
            }

            // The level sits on another page: turn the pages with the arrows.
            if (FindButton(missions.GameObject, "Right") is { } right)
            {
                Press(runtime, right);
            }

            return;
        }

        if (FindActiveButton(runtime.ActiveScene, "Next") is { } next)
        {
            Press(runtime, next);
        }
        else if (FindActiveButton(runtime.ActiveScene, "Pick0") is { } free && FindActiveButton(runtime.ActiveScene, "Buy") is not null)
        {
            // A locked vehicle is showing: go back to the free one rather than buy.
            Press(runtime, free);
        }
        else if (FindActiveButton(runtime.ActiveScene, "Play") is { } play)
        {
            Press(runtime, play);
        }
    }

    // ---- mission ----

    // A mission frame: whatever dialog is open is answered first; only a running mission is fought.
    private void Mission(Runtime runtime)
    {
        var ui = UIScript.instance;
        var rig = CanvasController.instance;
        if (ui is null || rig is null || ui.Scene != runtime.ActiveScene || rig.Scene != runtime.ActiveScene)
        {
            return;
        }

        planner ??= new StreetPlanner(GamePlayScene.CityContent.Layout);
        senses ??= new BotSenses(planner);
        if (EndDialog(runtime, ui, rig) || Objective(runtime, ui) || PauseDialog(runtime, ui))
        {
            return;
        }

        if (!ui.timerFlag || runtime.Clock.TimeScale <= 0f)
        {
            ReleaseControls(runtime.Input);
            return;
        }

        if (Mischief && MischiefStep(runtime, ui))
        {
            return;
        }

        Fight(runtime, ui, rig);
    }

    // The success or failure dialog: take the outcome once, then back to the menu.
    private bool EndDialog(Runtime runtime, UIScript ui, CanvasController rig)
    {
        var won = ui.dia_success is { ActiveInHierarchy: true };
        var lost = ui.dia_failed is { ActiveInHierarchy: true };
        if (!won && !lost)
        {
            return false;
        }

        ReleaseControls(runtime.Input);
        if (!outcomeTaken)
        {
            outcomeTaken = true;
            outcomes.Add(new AutoplayOutcome(General.CurrentLevel, won, Math.Max(0f, ui.time), ui.health, (AutoplayForm)Math.Clamp(rig.currentPlayer, 0, 2)));
            nextUiAction = frame + 30;
            if (StopAtDialog)
            {
                Finished = true;
                return true;
            }
        }

        if (frame >= nextUiAction)
        {
            nextUiAction = frame + 30;
            var dialog = won ? ui.dia_success : ui.dia_failed;
            if (FindButton(dialog, won ? "NextButton" : "LevelsButton") is { } back)
            {
                Press(runtime, back);
            }
        }

        return true;
    }

    // The objective, once typed out: OK.
    private bool Objective(Runtime runtime, UIScript ui)
    {
        if (ui.btn_okay is not { ActiveInHierarchy: true } || ui.btn_okay.GetComponent<UIButton>() is not { Interactable: true } ok)
        {
            return false;
        }

        if (frame >= nextUiAction)
        {
            nextUiAction = frame + 10;
            Press(runtime, ok);
        }

        return true;
    }

    // The pause dialog: resume (with mischief, now and then restart) once the pause has lasted its while.
    private bool PauseDialog(Runtime runtime, UIScript ui)
    {
        if (ui.dia_pause is not { ActiveInHierarchy: true } pause)
        {
            return false;
        }

        ReleaseControls(runtime.Input);
        if (frame >= pausedUntil && frame >= nextUiAction)
        {
            nextUiAction = frame + 20;
            var restart = Mischief && random.NextDouble() < 0.1;
            if (restart)
            {
                Restarts++;
            }

            if (FindButton(pause, restart ? "RestartButton" : "ResumeButton") is { } b)
            {
                Press(runtime, b);
            }
        }

        return true;
    }

    private bool MischiefStep(Runtime runtime, UIScript ui)
    {
        var input = runtime.Input;
        var roll = random.NextDouble();
        if (roll < 0.002 && ui.btn_pause is { ActiveInHierarchy: true })
        {
            // Pause for a moment (Escape is the pause button's key), resume or restart from the dialog.
            Tap(input, Bound(GameActions.Pause));
            pausedUntil = frame + random.Next(10, 90);
            nextUiAction = pausedUntil;
            return true;
        }

        if (roll < 0.006)
        {
            // A change of form mid-fight.
            Tap(input, Bound(random.Next(3) switch { 0 => GameActions.Robot, 1 => GameActions.Cat, _ => GameActions.Car }));
        }
        else if (roll < 0.03)
        {
            // Button mashing: any key of the controls, or a click on any button showing.
            if (random.NextDouble() < 0.5)
            {
                Tap(input, Bound(Mash[random.Next(Mash.Length)]));
            }
            else if (clickRelease < 0)
            {
                buttons.Clear();
                runtime.ActiveScene.FindObjectsOfType(buttons);
                buttons.RemoveAll(b => !b.IsActiveAndEnabled || b.GameObject.Name is "PauseButton" or "MainMenuButton" or "GarageButton" or "LevelsButton");
                if (buttons.Count > 0)
                {
                    Click(runtime, buttons[random.Next(buttons.Count)].GameObject);
                    buttons.Clear();
                    return true;
                }
            }
        }

        return false;
    }

    private static bool ButtonReady(CanvasController rig, int index) =>
        rig.Btns[index].GetComponent<UIButton>() is { Interactable: true } b && b.IsActiveAndEnabled;

    private static bool RocketReady(CanvasController rig) =>
        FindButton(rig.controllers[0], "RocketButton") is { Interactable: true } b && b.IsActiveAndEnabled;

    private void Tap(InputState input, Key key)
    {
        input.SetKey(key, true);
        tapped.Add(key);
    }

    /// <summary>The key the player's table gives an action now (the bot presses what a player would).</summary>
    private Key Bound(string action) => bindings?.First(action) ?? Key.None;

    private void ReleaseControls(InputState input)
    {
        HoldAction(input, GameActions.Fire, false);
        HoldAction(input, GameActions.Jump, false);
        input.SetAxis(GamepadAxis.LeftX, 0f);
        input.SetAxis(GamepadAxis.LeftY, 0f);
        input.SetAxis(GamepadAxis.RightX, 0f);
        ReleaseWalkKeys(input);
    }

    // A click as the player makes it: the pointer goes to the control's centre, presses, and lets go next frame.
    private void Click(Runtime runtime, GameObject control)
    {
        var input = runtime.Input;
        input.SetPointerPosition(runtime.Ui.RectOf(control).Center);
        input.SetPointerButton(PointerButton.Left, true);
        clickRelease = frame + 1;
    }

    private static UIButton? FindButton(GameObject root, string name)
    {
        var t = root.Transform;
        if (root.Name == name && root.GetComponent<UIButton>() is { } found)
        {
            return found;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            if (FindButton(t.GetChild(i).GameObject, name) is { } b)
            {
                return b;
            }
        }

        return null;
    }

    private UIButton? FindActiveButton(Scene s, string name)
    {
        buttons.Clear();
        s.FindObjectsOfType(buttons);
        UIButton? result = null;
        foreach (var b in buttons)
        {
            if (b.GameObject.Name == name && b.IsActiveAndEnabled && b.Interactable)
            {
                result = b;
                break;
            }
        }

        buttons.Clear();
        return result;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
