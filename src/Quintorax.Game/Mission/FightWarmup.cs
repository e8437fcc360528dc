using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game;

/// <summary>
/// A short fight played unseen on a worker thread while the splash and the menu show, after the content warm-up, so
/// that the fight's own code is compiled and tiered up before the player's first mission: what ReadyToRun cannot hold
/// (generic code over value types, lambdas, timed calls by name) and the optimised recompiles of the hot frame code.
/// <para>
/// It plays the busiest level on a private runtime (its own clock, random source, memory store, settings and silent
/// sound), built with player materials of its own (<see cref="GamePlayScene.BuildDetached"/>): the player's guns held
/// down, rockets, fireballs and the ground power, robots killed by rockets with their blasts, pieces and drops,
/// pickups taken, the cat and the car driven and fired, the HUD's figures changing. The level it plays is its
/// thread's own (<see cref="General.OnThisThread"/>). The mission statics its behaviours set
/// (<see cref="UIScript.instance"/>, <see cref="CanvasController.instance"/>, <see cref="HitFeedback.instance"/>) are
/// put back when it ends; their readers outside a mission (the bot, the replay recorder) check that the instance
/// belongs to their own scene. A mission of the player's never runs beside it: building one stops the fight first
/// (<see cref="StopBeforeMission"/>), which waits at most for the frame being played.
/// </para>
/// </summary>
public sealed class FightWarmup
{
    /// <summary>
    /// Frames of fight (60 a second of game time): the robot first (what a mission's first seconds fight most), then
    /// the cat, then the car; a change of form takes 2 to 2.5 s of its own, and the robot's special attacks hold its
    /// buttons 3.2 s. About a second of work on a quiet machine.
    /// </summary>
    public const int FightFrames = 780;

    // The frames from which the cat, then the car, is wanted (from the cat the way to the car is through the robot).
    private const int CatFrom = 220;
    private const int CarFrom = 420;

    /// <summary>Frames to wait for the objective to type out and its OK to answer, at the most.</summary>
    private const int StartFrames = 1200;

    private const float Frame = 1f / 60f;

    // Frames of a quarter second while the objective types out: its letters come in game time, and those frames only
    // cost the fight its start (the physics takes its few steps a frame and drops the rest).
    private const float StartFrame = 0.25f;

    private static readonly Lock StateLock = new();
    private static FightWarmup? current;

    // Set on the fight's own thread: its behaviours setting the mission statics must not wait for the fight itself.
    [ThreadStatic]
    private static bool onFightThread;

    private readonly TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> problems = [];
    private volatile bool stop;
    private bool started;

    private FightWarmup()
    {
    }

    /// <summary>The level fought: the last, which has every kind of opponent, the cat and the car.</summary>
    public static int Level => LevelTable.LevelCount - 1;

    /// <summary>Fight frames played so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>Robots killed so far.</summary>
    public int Kills { get; private set; }

    /// <summary>Pickups the player took so far.</summary>
    public int PickupsTaken { get; private set; }

    /// <summary>The forms the player fought in, one bit each by <see cref="CanvasController.currentPlayer"/> (robot 1, cat 2, car 4).</summary>
    public int FormsPlayed { get; private set; }

    /// <summary>Done when the fight ended, played out or stopped, and its statics are put back.</summary>
    public Task Done => finished.Task;

    /// <summary>Whether it was stopped before its last frame.</summary>
    public bool Stopped { get; private set; }

    /// <summary>What went wrong (a behaviour that threw); the player's mission meets the same fault and reports it itself.</summary>
    public IReadOnlyList<string> Problems
    {
        get
        {
            lock (problems)
            {
                return [.. problems];
            }
        }
    }

    /// <summary>The process's fight warm-up, started once after <paramref name="after"/>; later calls return the same one.</summary>
    public static FightWarmup Begin(Task after)
    {
        ArgumentNullException.ThrowIfNull(after);
        lock (StateLock)
        {
            if (current is not null)
            {
                return current;
            }

            var warmup = new FightWarmup();
            current = warmup;
            after.ContinueWith(_ => warmup.Run(), CancellationToken.None, TaskContinuationOptions.LongRunning, TaskScheduler.Default);
            return warmup;
        }
    }

    /// <summary>Another fight after <paramref name="after"/>, once the last one is over (the process's own warm-up is started by <see cref="Begin"/>).</summary>
    internal static FightWarmup StartAnother(Task after)
    {
        // One being played ends first; one still to start never will.
        StopBeforeMission();
        lock (StateLock)
        {
            current = null;
        }

        return Begin(after);
    }

    /// <summary>
    /// Called before a mission of the player's is built: a fight still to start never starts, one being played ends
    /// after its current frame, and this returns once its statics are put back. Cheap once the fight is over.
    /// </summary>
    public static void StopBeforeMission()
    {
        if (onFightThread)
        {
            return;
        }

        FightWarmup? running;
        lock (StateLock)
        {
            running = current;
            if (running is null || running.finished.Task.IsCompleted)
            {
                return;
            }

            running.stop = true;
            if (!running.started)
            {
                // Its worker sees the flag at once and does nothing.
                return;
            }
        }

        running.finished.Task.Wait();
    }

    private void Run()
    {
        lock (StateLock)
        {
            if (stop)
            {
                Stopped = true;
                finished.TrySetResult();
                return;
            }

            started = true;
        }

        var ui = UIScript.instance;
        var rig = CanvasController.instance;
        var hits = HitFeedback.instance;
        Runtime? runtime = null;
        onFightThread = true;
        try
        {
            using var level = General.OnThisThread(Level);
            runtime = new Runtime(new RuntimeOptions { Seed = 1 });
            Fight(runtime);
        }
#pragma warning disable CA1031 // A fault here is the player's mission's to report; the warm-up only notes it.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            lock (problems)
            {
                problems.Add($"{ex.GetType().Name}: {ex.Message}");
            }
        }
        finally
        {
            if (runtime is not null)
            {
                PutBack(runtime, ui, rig, hits);
            }

            onFightThread = false;
            Stopped = stop && FramesPlayed < FightFrames;
            finished.TrySetResult();
        }
    }

    // The statics that hold this fight's objects go back to what they held before it.
    private static void PutBack(Runtime fight, UIScript? ui, CanvasController? rig, HitFeedback? hits)
    {
        if (UIScript.instance is { } u && Of(u, fight))
        {
            UIScript.instance = ui;
        }

        if (CanvasController.instance is { } c && Of(c, fight))
        {
            CanvasController.instance = rig;
        }

        if (HitFeedback.instance is { } h && Of(h, fight))
        {
            HitFeedback.PutBack(h, hits);
        }
    }

    private static bool Of(Behaviour behaviour, Runtime runtime) => ReferenceEquals(behaviour.GameObject.Scene?.Runtime, runtime);

    private void Fight(Runtime runtime)
    {
        runtime.Audio.RecordLimit = 64;
        runtime.Scenes.Register(SceneNames.GamePlay, static scene => GamePlayScene.BuildDetached(scene, LevelTable.Game));
        runtime.Start(SceneNames.GamePlay);
        var script = new Script(runtime, this);
        for (var i = 0; i < StartFrames && !stop && !script.Fighting; i++)
        {
            script.BeforeFrame();
            runtime.StepFrame(script.Pressed ? Frame : StartFrame);
        }

        if (!stop && !script.Fighting)
        {
            lock (problems)
            {
                problems.Add("the fight never began (the objective's OK did not start the mission)");
            }
        }

        while (!stop && FramesPlayed < FightFrames && script.Fighting)
        {
            script.BeforeFrame();
            runtime.StepFrame(Frame);
            FramesPlayed++;
        }
    }

    /// <summary>What the fight's player does, frame by frame, through its keys as a player would, and what it is helped with.</summary>
    private sealed class Script(Runtime runtime, FightWarmup tally)
    {
        // Frames between two rockets sent at the nearest robot (each kills it with its blast); they and the pickups
        // come more often than in play, so that their code is called enough times to tier up within the fight.
        private const int KillEvery = 12;

        private readonly List<EnemyShooting> robots = [];
        private readonly List<(GameObject Pickup, int Generation)> pickups = [];
        private readonly List<Key> tapped = [];
        private int nextChange;
        private int form;
        private int formSince;
        private bool pressed;
        private int frame;

        public bool Fighting { get; private set; }

        public bool Pressed => pressed;

        public void BeforeFrame()
        {
            if (runtime.ActiveScene.Name != SceneNames.GamePlay || !Mine(UIScript.instance) || !Mine(CanvasController.instance))
            {
                Fighting = false;
                return;
            }

            var ui = UIScript.instance!;
            var rig = CanvasController.instance!;
            if (!pressed)
            {
                var ok = ui.btn_okay?.GetComponent<UIButton>();
                pressed = ok is { Interactable: true } && ok.Click();
                return;
            }

            if (!Fighting)
            {
                if (!ui.timerFlag)
                {
                    return;
                }

                SetUp(rig);
                Fighting = true;
            }

            // Nobody dies and the clock never runs out: the mission goes on until the fight is over.
            ui.health = ui.totalHealth;
            ui.time = 9999f;
            if ((uint)General.CurrentLevel < (uint)ui.EC.Count)
            {
                var counts = ui.EC[General.CurrentLevel];
                counts.totalRobots = Math.Max(counts.totalRobots, 1000);
            }

            tally.FormsPlayed |= 1 << Math.Clamp(rig.currentPlayer, 0, 2);
            Tally();
            Play(rig);
            frame++;
        }

        // Robots gone since the last frame were killed; pickups gone or reused were taken.
        private void Tally()
        {
            tally.Kills += robots.RemoveAll(static r => r.GameObject.IsDestroyed || !r.GameObject.ActiveInHierarchy || r.health <= 0f);
            tally.PickupsTaken += pickups.RemoveAll(static p => p.Pickup.IsDestroyed || !p.Pickup.ActiveInHierarchy || p.Pickup.Generation != p.Generation);
        }

        private bool Mine(Behaviour? behaviour) => behaviour is not null && ReferenceEquals(behaviour.Scene, runtime.ActiveScene);

        private void Play(CanvasController rig)
        {
            // A tap is down for one frame.
            foreach (var key in tapped)
            {
                runtime.Input.SetKey(key, false);
            }

            tapped.Clear();
            // Each form in turn, the robot, the cat, then the car: a change key answers only while its button is ready,
            // so it is pressed again until the change is made.
            var wanted = frame < CatFrom ? 0 : frame < CarFrom ? 1 : 2;
            if (rig.currentPlayer != form)
            {
                form = rig.currentPlayer;
                formSince = frame;
            }

            // What each form does is counted from when it came.
            var phase = frame - formSince;
            if (rig.currentPlayer != wanted && frame >= nextChange)
            {
                nextChange = frame + 10;
                Tap(rig.currentPlayer != 0 ? GameActions.Robot : wanted == 1 ? GameActions.Cat : GameActions.Car);
            }

            Hold(GameActions.Fire, phase > 3);
            Hold(GameActions.MoveForward, phase is > 40 and < 80);
            Hold(GameActions.Sprint, phase is > 50 and < 80);
            Hold(GameActions.MoveLeft, phase is > 80 and < 100);
            switch (phase)
            {
                // The robot's special attacks lock its buttons for a while: they come first, so the change is ready later.
                case 5 when frame < CatFrom:
                    Tap(GameActions.Fireball);
                    break;
                case 25 when frame < CatFrom:
                    Tap(GameActions.GroundPower);
                    break;
                case 60:
                    Tap(GameActions.Rocket);
                    break;
                case 90:
                    Tap(GameActions.Jump);
                    break;
            }

            var player = rig.players[Math.Clamp(rig.currentPlayer, 0, rig.players.Count - 1)].Transform.Position;
            if (frame % 24 == 12)
            {
                // A pickup of each kind where the player stands: it is taken at once.
                if (rig.bonus_health is { } health)
                {
                    Drop(health, player);
                }

                if (rig.bonus_time is { } time)
                {
                    Drop(time, player + new Vector3(0.5f, 0f, 0f));
                }
            }

            if (frame % KillEvery == KillEvery - 1)
            {
                SendRocket(player);
            }
        }

        private void Drop(GameObject template, Vector3 at)
        {
            var copy = runtime.ActiveScene.Pool.Spawn(template, at, Quaternion.Identity);
            pickups.Add((copy, copy.Generation));
        }

        private void Tap(string action)
        {
            var key = runtime.Settings.Bindings.First(action);
            if (key != Key.None)
            {
                runtime.Input.SetKey(key, true);
                tapped.Add(key);
            }
        }

        private void Hold(string action, bool down)
        {
            var key = runtime.Settings.Bindings.First(action);
            if (key != Key.None)
            {
                runtime.Input.SetKey(key, down);
            }
        }

        // One of the player's rockets at the nearest living robot, from a few metres: it bursts there and kills it.
        private void SendRocket(Vector3 player)
        {
            var shooting = runtime.ActiveScene.FindObjectOfType<ShootingScript>();
            if (robots.Count == 0 || shooting?.rocket is not { } rocket)
            {
                return;
            }

            OpponentRally.RocketAtNearest(runtime.ActiveScene, robots, player, shooting, rocket);
        }

        // The player stands among the opponents, and every one of them comes at it.
        private void SetUp(CanvasController rig)
        {
            var rally = OpponentRally.Gather(runtime.ActiveScene);
            foreach (var e in rally.Foot)
            {
                if (e.GameObject.CompareTag(Tags.EnemyRobot) && e.GameObject.GetComponent<EnemyShooting>() is { } guns)
                {
                    robots.Add(guns);
                }
            }

            rally.SendAt(rig.players[0].Transform);
        }
    }
}
