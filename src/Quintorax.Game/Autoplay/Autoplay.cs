using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game;

/// <summary>How a mission played by the bot ended.</summary>
public readonly record struct AutoplayOutcome(int Level, bool Won, float TimeLeft, float HealthLeft)
{
    public override string ToString() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"level {Level}: {(Won ? "won" : "lost")}, time left {TimeLeft:0.0} s, health left {HealthLeft:0}");
}

/// <summary>
/// A bot that plays the game through the player's own controls. Before every frame <see cref="BeforeFrame"/> writes
/// keys, the gamepad stick and pointer clicks into the runtime's input, nothing else: in the front end it clicks
/// play, the garage's next and the newest open level; in a mission it presses OK, walks the streets to the nearest
/// living opponent, turns to face it, fires, launches rockets when their button is ready, uses the robot's attacks
/// on groups and tanks, picks up health and time when short, and after the mission's dialog goes back to the menu.
/// With <see cref="Mischief"/> set it also mashes buttons, changes form mid-fight, pauses, resumes and restarts.
/// </summary>
public sealed class Autoplay
{
    private const float FootRange = 15f;
    private const float TankRange = 22f;

    private readonly List<Key> tapped = [];
    private readonly List<EnemyShooting> foot = [];
    private readonly List<TankShooting> tanks = [];
    private readonly List<GameObject> pickups = [];
    private readonly List<VehicleDestruction> vehicles = [];
    private readonly Dictionary<GameObject, int> unreachable = [];
    private readonly List<UIButton> buttons = [];
    private readonly List<AutoplayOutcome> outcomes = [];
    private readonly Random random;
    private StreetPlanner? planner;
    private Scene? scene;
    private int frame;
    private int clickRelease = -1;
    private int nextUiAction;
    private bool outcomeTaken;
    private Vector3 waypoint;
    private int replanAt;
    private Vector3 lastPosition;
    private float stuckFor;
    private float unstickFor;
    private float unstickSide = 1f;
    private int pausedUntil = -1;

    public Autoplay(int seed = 1) => random = new Random(seed);

    /// <summary>Stop (set <see cref="Finished"/>) when a mission's success or failure dialog opens, instead of going on.</summary>
    public bool StopAtDialog { get; init; }

    /// <summary>Mix random presses into the play: button mashing, form changes, pause and resume, restarts.</summary>
    public bool Mischief { get; init; }

    /// <summary>The form the bot fights in: 0 robot, 1 cat.</summary>
    public int PreferredForm { get; init; } = 1;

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
        foreach (var key in tapped)
        {
            input.SetKey(key, false);
        }

        tapped.Clear();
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
            unreachable.Clear();
            input.ReleaseAll();
            outcomeTaken = false;
            nextUiAction = frame + 20;
            pausedUntil = -1;
            stuckFor = 0f;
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
            if (button.ActiveInHierarchy)
            {
                Click(runtime, button);
                return;
            }

            // The level sits on another page: turn the pages with the arrows.
            if (FindButton(missions.GameObject, "Right") is { } right)
            {
                Click(runtime, right.GameObject);
            }

            return;
        }

        if (FindActiveButton(runtime.ActiveScene, "Next") is { } next)
        {
            Click(runtime, next.GameObject);
        }
        else if (FindActiveButton(runtime.ActiveScene, "Pick0") is { } free && FindActiveButton(runtime.ActiveScene, "Buy") is not null)
        {
            // A locked vehicle is showing: go back to the free one rather than buy.
            Click(runtime, free.GameObject);
        }
        else if (FindActiveButton(runtime.ActiveScene, "Play") is { } play)
        {
            Click(runtime, play.GameObject);
        }
    }

    // ---- mission ----

    private void Mission(Runtime runtime)
    {
        var ui = UIScript.instance;
        var rig = CanvasController.instance;
        if (ui is null || rig is null || ui.Scene != runtime.ActiveScene || rig.Scene != runtime.ActiveScene)
        {
            return;
        }

        var input = runtime.Input;
        planner ??= new StreetPlanner(GamePlayScene.CityContent.Layout);

        // The dialogs: take the outcome once, then back to the menu.
        var won = ui.dia_success is { ActiveInHierarchy: true };
        var lost = ui.dia_failed is { ActiveInHierarchy: true };
        if (won || lost)
        {
            ReleaseControls(input);
            if (!outcomeTaken)
            {
                outcomeTaken = true;
                outcomes.Add(new AutoplayOutcome(General.CurrentLevel, won, Math.Max(0f, ui.time), ui.health));
                nextUiAction = frame + 30;
                if (StopAtDialog)
                {
                    Finished = true;
                    return;
                }
            }

            if (frame >= nextUiAction)
            {
                nextUiAction = frame + 30;
                var dialog = won ? ui.dia_success! : ui.dia_failed!;
                var back = FindButton(dialog, won ? "NextButton" : "LevelsButton");
                if (back is not null)
                {
                    Click(runtime, back.GameObject);
                }
            }

            return;
        }

        if (ui.btn_okay is { ActiveInHierarchy: true } ok && ok.GetComponent<UIButton>() is { Interactable: true })
        {
            if (frame >= nextUiAction)
            {
                nextUiAction = frame + 10;
                Click(runtime, ok);
            }

            return;
        }

        if (ui.dia_pause is { ActiveInHierarchy: true } pause)
        {
            ReleaseControls(input);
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
                    Click(runtime, b.GameObject);
                }
            }

            return;
        }

        if (!ui.timerFlag || runtime.Clock.TimeScale <= 0f)
        {
            ReleaseControls(input);
            return;
        }

        if (Mischief && MischiefStep(runtime, ui))
        {
            return;
        }

        Fight(runtime, ui, rig);
    }

    private void Fight(Runtime runtime, UIScript ui, CanvasController rig)
    {
        var input = runtime.Input;
        var form = rig.currentPlayer;
        if (form < 0 || form >= rig.players.Count || !rig.players[form].ActiveInHierarchy)
        {
            // A change of form is playing.
            ReleaseControls(input);
            return;
        }

        var body = rig.players[form];
        var me = body.Transform.Position;

        // The cat is quick, low under the opponents' fire and its guns sit low enough for enemy cats too.
        if (form == 0 && PreferredForm == 1 && rig.Btns.Count > 2 && ButtonReady(rig, 2))
        {
            ReleaseControls(input);
            Tap(input, Bound(GameActions.Cat));
            return;
        }

        var dt = runtime.Clock.UnscaledDeltaTime;

        // Read the field: living opponents and pickups lying about.
        var s = runtime.ActiveScene;
        s.FindObjectsOfType(foot);
        s.FindObjectsOfType(tanks);
        GameObject? target = null;
        var targetDistance = float.MaxValue;
        var targetIsTank = false;
        var near = 0;
        foreach (var e in foot)
        {
            if (e.IsDead || !e.GameObject.ActiveInHierarchy || Skipped(e.GameObject))
            {
                continue;
            }

            var d = Flat(e.Transform.Position - me).Length();
            near += d < 9f ? 1 : 0;
            if (d < targetDistance)
            {
                targetDistance = d;
                target = e.GameObject;
                targetIsTank = false;
            }
        }

        foreach (var t in tanks)
        {
            if (t.health <= 0f || !t.GameObject.ActiveInHierarchy || Skipped(t.GameObject))
            {
                continue;
            }

            var d = Flat(t.Transform.Position - me).Length();
            near += d < 9f ? 1 : 0;

            // Tanks are worth a detour: count them a little nearer.
            if (d * 0.9f < targetDistance)
            {
                targetDistance = d;
                target = t.GameObject;
                targetIsTank = true;
            }
        }

        foot.Clear();
        tanks.Clear();

        // A car driving at the bot is the first thing to shoot: one hit stops it.
        s.FindObjectsOfType(vehicles);
        var threat = false;
        foreach (var v in vehicles)
        {
            if (v.IsDestroyed || !v.GameObject.ActiveInHierarchy || v.GameObject.GetComponent<PathFollower>() is not { IsActiveAndEnabled: true })
            {
                continue;
            }

            var offset = Flat(v.Transform.Position - me);
            var d = offset.Length();
            var heading = PlayerMath.FlatAxes(v.Transform).Forward;
            if (d < 11f && Vector3.Dot(heading, -offset) > 0f && (!threat || d < targetDistance))
            {
                target = v.GameObject;
                targetDistance = d;
                targetIsTank = false;
                threat = true;
            }
        }

        vehicles.Clear();

        var goal = target?.Transform.Position ?? me;
        var goingForPickup = false;
        var lowHealth = ui.health < ui.totalHealth * 0.5f;
        var lowTime = ui.time < 45f;
        if ((lowHealth || lowTime || target is null) && !threat)
        {
            pickups.Clear();
            if (lowHealth || target is null)
            {
                s.FindAllWithTag(Tags.Health, pickups);
            }

            if (lowTime || target is null)
            {
                s.FindAllWithTag(Tags.Time, pickups);
            }

            var best = float.MaxValue;
            foreach (var p in pickups)
            {
                if (!p.ActiveInHierarchy)
                {
                    continue;
                }

                var d = Flat(p.Transform.Position - me).Length();
                if (d < 45f && d < best && (target is null || d < targetDistance + 10f))
                {
                    best = d;
                    goal = p.Transform.Position;
                    goingForPickup = true;
                }
            }

            pickups.Clear();
        }

        if (target is null && !goingForPickup)
        {
            ReleaseControls(input);
            return;
        }

        var toTarget = target is null ? Vector3.Zero : Flat(target.Transform.Position - me);
        var inSight = target is not null && planner!.Clear(me, target.Transform.Position);
        var range = targetIsTank ? TankRange : FootRange;
        var engaging = (!goingForPickup || threat) && inSight && targetDistance <= range;

        Vector3 wish;
        float strength;
        var above = target is not null && target.Transform.Position.Y > me.Y + 0.9f;
        if (engaging && (targetDistance < 2.5f || (above && targetDistance < 8f)))
        {
            // Too close to aim at (on top of the bot, or up on a car): step back first.
            wish = -toTarget;
            strength = 1f;
        }
        else if (engaging)
        {
            // Face the opponent and close in slowly; at close quarters only turn.
            wish = toTarget;
            strength = targetDistance > 8f ? 0.35f : 0.12f;
        }
        else
        {
            if (frame >= replanAt || Flat(waypoint - me).Length() < 2f)
            {
                waypoint = planner!.NextWaypoint(me, goal);
                replanAt = frame + 12;
            }

            wish = Flat(waypoint - me);
            strength = 1f;

            // Standing at the waypoint with the opponent still out of sight (walled in): leave it for a while.
            if (target is not null && !goingForPickup && !threat && Flat(waypoint - me).Length() < 2.5f && Flat(waypoint - goal).Length() > 3f && planner!.Vantage(goal, me) is null)
            {
                unreachable[target] = frame + 900;
            }
        }

        // Walls, parked cars, other bodies: when the body does not get on, sidestep and hop.
        var moved = Flat(me - lastPosition).Length();
        lastPosition = me;
        if (strength >= 1f && dt > 0f && moved / dt < 1f)
        {
            stuckFor += dt;
        }
        else
        {
            stuckFor = Math.Max(0f, stuckFor - dt);
        }

        if (stuckFor > 0.8f)
        {
            stuckFor = 0f;
            unstickFor = 0.6f;
            unstickSide = random.NextDouble() < 0.5 ? -1f : 1f;
            Tap(input, Bound(GameActions.Jump));
        }

        if (unstickFor > 0f && !engaging)
        {
            unstickFor -= dt;
            var side = Vector3.Cross(Vector3.Normalize(wish + new Vector3(1e-4f, 0f, 0f)), Vector3.UnitY) * unstickSide;
            wish = side - (wish * 0.3f);
            strength = 1f;
            replanAt = 0;
        }

        Steer(input, rig, body, form, wish, strength);
        // Weapons: the forms fire where they face.
        var facing = PlayerMath.FlatAxes(body.Transform).Forward;
        var aligned = target is not null && toTarget.LengthSquared() > 1e-4f && Vector3.Dot(facing, Vector3.Normalize(toTarget)) > 0.97f;
        var fire = inSight && aligned && targetDistance <= range + 6f;
        input.SetKey(Bound(GameActions.Fire), fire);
        if (Trace is { } trace && frame % 60 == 0)
        {
            trace(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"t {ui.time:0} hp {ui.health:0} at ({me.X:0},{me.Z:0}) target {target?.Name} ({goal.X:0},{goal.Z:0}) d {targetDistance:0.0} sight {inSight} engage {engaging} pickup {goingForPickup} wp ({waypoint.X:0},{waypoint.Z:0}) speed {(dt > 0f ? moved / dt : 0f):0.0} fire {fire} y {me.Y:0.00}/{goal.Y:0.00} form {form}"));
        }

        if (fire && form == 0)
        {
            if (rig.Btns.Count > 4 && ButtonReady(rig, 0) && (near >= 2 || targetDistance < 5f))
            {
                Tap(input, Bound(GameActions.GroundPower));
            }
            else if (targetIsTank && targetDistance > 6f && ButtonReady(rig, 1))
            {
                Tap(input, Bound(GameActions.Fireball));
            }
            else if (RocketReady(rig))
            {
                Tap(input, Bound(GameActions.Rocket));
            }
        }
    }

    // The stick as seen from the form's camera: push toward the world direction wanted.
    private static void Steer(InputState input, CanvasController rig, GameObject body, int form, Vector3 wish, float strength)
    {
        var controls = rig.controllers[form].GetComponent<FormControls>();
        if (wish.LengthSquared() < 1e-6f || controls is null)
        {
            input.SetAxis(GamepadAxis.LeftX, 0f);
            input.SetAxis(GamepadAxis.LeftY, 0f);
            return;
        }

        wish = Vector3.Normalize(wish);
        Vector2 stick;
        if (form == 2)
        {
            // The car: throttle on, steer toward the heading wanted; back up when it is behind.
            var (forward, right) = PlayerMath.FlatAxes(body.Transform);
            var ahead = Vector3.Dot(wish, forward);
            var side = Vector3.Dot(wish, right);
            stick = ahead < -0.3f ? new Vector2(-MathF.Sign(side), -1f) : new Vector2(Math.Clamp(side * 2f, -1f, 1f), Math.Max(0.4f, strength));
        }
        else
        {
            var view = body.GetComponent<WalkerMotor>()?.view ?? body.Transform;
            var (forward, right) = PlayerMath.FlatAxes(view);
            stick = new Vector2(Vector3.Dot(wish, right), Vector3.Dot(wish, forward));
            if (stick.LengthSquared() > 1e-6f)
            {
                stick = Vector2.Normalize(stick);
            }

            stick *= strength;
        }

        // The gamepad stick has a dead zone the stick's strength starts after; gamepads report y down.
        var deadzone = controls.stick?.GamepadDeadzone ?? 0f;
        var length = Math.Min(1f, stick.Length());
        var raw = length > 0f ? stick / stick.Length() * (deadzone + (length * (1f - deadzone)) + 0.001f) : Vector2.Zero;
        input.SetAxis(GamepadAxis.LeftX, raw.X);
        input.SetAxis(GamepadAxis.LeftY, -raw.Y);
    }

    private bool MischiefStep(Runtime runtime, UIScript ui)
    {
        var input = runtime.Input;
        var roll = random.NextDouble();
        if (roll < 0.002 && ui.btn_pause is { ActiveInHierarchy: true })
        {
            // Pause for a moment (with the pause button's key), resume or restart from the dialog.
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

    private bool Skipped(GameObject go) => unreachable.TryGetValue(go, out var until) && frame < until;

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
        input.SetKey(Bound(GameActions.Fire), false);
        input.SetAxis(GamepadAxis.LeftX, 0f);
        input.SetAxis(GamepadAxis.LeftY, 0f);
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
