using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The player avatar controller of the gameplay scene: the three forms (robot, cat, car), the changes between them,
/// the special attacks and their buttons, and what others reach through <see cref="instance"/> (the pickup
/// templates, shattering the player, closing the objective panel).
/// </summary>
/// <remarks>
/// A change is not instant: the current form vanishes, a transformation copy plays the change where it stood, and a
/// timed call switches the new form on 2.1 s (cat) or 2.5 s (car) later. The robot is the hub; the cat and the car
/// are reached from it and return to it.
/// </remarks>
public sealed class CanvasController : Behaviour
{
    /// <summary>Seconds a change between the robot and the cat, and between the robot and the car, takes (either way).</summary>
    public const float CatChangeSeconds = 2.1f;
    public const float CarChangeSeconds = 2.5f;

    /// <summary>Seconds from the ground-power press to its effect, and to its animation flag's reset.</summary>
    public const float GroundPowerEffectSeconds = 1.75f;
    public const float GroundPowerFlagSeconds = 0.5f;

    /// <summary>Seconds from the magic-attack press to the fireball's launch, and to its animation flag's reset.</summary>
    public const float FireBallLaunchSeconds = 1.1f;
    public const float FireBallFlagSeconds = 0.5f;

    /// <summary>Seconds the ability buttons stay locked after an attack: the cool-down of both attacks.</summary>
    public const float AttackLockSeconds = 3.2f;

    /// <summary>The fireball's launch speed, world units per second.</summary>
    public const float FireBallSpeed = 150f;

    /// <summary>The one controller of the running gameplay scene, set in its start step.</summary>
    public static CanvasController? instance;

    /// <summary>The ability buttons; the fifth is hidden on level 0.</summary>
    public List<GameObject> Btns = [];

    // The rig's builder wires the references declared as set below (SceneWiringTests proves it for every scene).
    /// <summary>The image of the jump control; off while an attack runs.</summary>
    public UIImage jumpBtn = null!;

    /// <summary>The transformation model; its root carries an animator with the four change flags.</summary>
    public GameObject transformation_template = null!;

    /// <summary>The mission objective panel.</summary>
    public GameObject obj_panel = null!;

    /// <summary>The ground-power effect.</summary>
    public GameObject groundMagicParticles = null!;

    /// <summary>The time pickup that opponents drop.</summary>
    public GameObject? bonus_time;

    /// <summary>The health pickup that opponents drop.</summary>
    public GameObject? bonus_health;

    /// <summary>The fireball.</summary>
    public Rigidbody magicParticles = null!;

    /// <summary>Start point and direction of the fireball.</summary>
    public Transform particles_pos = null!;

    /// <summary>Where the ground-power effect is placed.</summary>
    public Transform ground_pos = null!;

    /// <summary>The robot body's animator, with the flags "groundPower" and "magicAttack".</summary>
    public Animator robotAanimator = null!;

    /// <summary>Played once at the start of every change.</summary>
    public AudioClip? transformation_sound;

    /// <summary>The bodies, by form index (0 robot, 1 cat, 2 car).</summary>
    public List<GameObject> players = [];

    /// <summary>The controls objects, by form index.</summary>
    public List<GameObject> controllers = [];

    /// <summary>The camera objects, by form index; the cat's is a rig whose first child's first child holds the camera.</summary>
    public List<GameObject> cameras = [];

    /// <summary>Form index of the current form; while a change runs, the form being changed to.</summary>
    public int currentPlayer;

    private GameObject? instantiatedObj;
    private Rigidbody? magicInstance;

    private readonly List<IPlayerSeeker> seekers = [];

    /// <summary>Requests a change to form <paramref name="n"/>: 1 cat or 2 car from the robot, 0 back to the robot.</summary>
    public void EnableControls(int n)
    {
        switch (n)
        {
            case 1:
                PlayTransformationSound();
                currentPlayer = 1;
                SetForm(0, false);
                MakeTransformation(players[0]);
                FlagOnCopy(AnimFlags.RobotToCat);
                Invoke(nameof(RobotToCat), GameRules.Game.Forms.CatChange);
                break;

            case 2:
                PlayTransformationSound();
                currentPlayer = 2;
                WakeCat();
                SetForm(0, false);
                MakeTransformation(players[0]);
                FlagOnCopy(AnimFlags.RobotToCar);
                Invoke(nameof(RobotToCar), GameRules.Game.Forms.CarChange);
                break;

            case 0:
                PlayTransformationSound();
                WakeCat();
                SetCatView(false);
                players[2].SetActive(false);
                controllers[2].SetActive(false);
                cameras[2].SetActive(false);
                MakeTransformation(null);
                if (currentPlayer == 2)
                {
                    ChangeBackFrom(players[2], AnimFlags.CarToRobot, GameRules.Game.Forms.CarChange);
                }
                else if (currentPlayer == 1)
                {
                    ChangeBackFrom(players[1], AnimFlags.CatToRobot, GameRules.Game.Forms.CatChange);
                }

                currentPlayer = 0;
                break;

            default:
                return;
        }
    }

    /// <summary>Shatters the body that <see cref="currentPlayer"/> names; nothing else changes.</summary>
    public void DestroyPlayer()
    {
        var body = players[currentPlayer];
        PlayerEffects.Shatter(body);
    }

    /// <summary>The objective panel's close action: hide it, drop the fifth ability button on level 0, let time run.</summary>
    public void DisableMissionPanel()
    {
        obj_panel.SetActive(false);
        if (General.CurrentLevel == 0)
        {
            Btns[4].SetActive(false);
        }

        Clock.TimeScale = 1f;
    }

    /// <summary>The ground-power attack: the robot strikes the ground and the effect appears 1.75 s later.</summary>
    public void GroundPower()
    {
        robotAanimator.SetBool(AnimFlags.GroundPower, true);
        LockButtons();
        var attacks = GameRules.Game.Attacks;
        Invoke(nameof(EnableGroundParticles), attacks.GroundPowerEffect);
        Invoke(nameof(DisableGroundBool), attacks.GroundPowerFlag);
        Invoke(nameof(EnableButtons), attacks.ButtonLock);
    }

    /// <summary>The magic attack: a fireball leaves <see cref="particles_pos"/> 1.1 s after the press.</summary>
    public void MagicAttack()
    {
        robotAanimator.SetBool(AnimFlags.MagicAttack, true);
        LockButtons();
        var attacks = GameRules.Game.Attacks;
        Invoke(nameof(EnableMagicParticles), attacks.FireBallLaunch);
        Invoke(nameof(DisableFireBool), attacks.FireBallFlag);
        Invoke(nameof(EnableButtons), attacks.ButtonLock);
    }

    protected override void Start()
    {
        FightWarmup.StopBeforeMission();
        instance = this;
        Invoke(nameof(Method), 0.0001f);
    }

    // The initial placement, one frame after the scene started.
    private void Method()
    {
        WakeCat();
        SetCatView(false);
        var start = UIScript.instance!.pos[General.CurrentLevel].Transform;
        var robot = players[0].Transform;
        robot.Position = start.Position;
        robot.Rotation = start.Rotation;
        players[0].SetActive(true);
        controllers[0].SetActive(true);
        cameras[0].SetActive(true);
        SetPlayerInEnemyTrigger();
    }

    private void RobotToCat()
    {
        Destroy(instantiatedObj);
        players[1].SetActive(true);
        controllers[1].SetActive(true);
        SetCatView(true);
        MoveTo(players[1], players[0]);
        SetPlayerInEnemyTrigger();
    }

    private void RobotToCar()
    {
        Destroy(instantiatedObj);
        SetForm(2, true);
        MoveTo(players[2], players[0]);
        SetPlayerInEnemyTrigger();
    }

    private void EnableRobot()
    {
        Destroy(instantiatedObj);
        SetForm(0, true);
        SetPlayerInEnemyTrigger();
    }

    // Every opponent and the minimap look the player up again: only the playable form's tagged object is found.
    private void SetPlayerInEnemyTrigger()
    {
        seekers.Clear();
        Scene.FindObjectsOfType(seekers);
        foreach (var seeker in seekers)
        {
            seeker.FindPlayer();
        }

        seekers.Clear();
        Minimap.Find(Scene)?.FindPlayer(Tags.PlayerTag);
    }

    private void EnableGroundParticles() => Spawn(groundMagicParticles, ground_pos.Position, ground_pos.Rotation);

    private void DisableGroundBool() => robotAanimator.SetBool(AnimFlags.GroundPower, false);

    private void EnableMagicParticles()
    {
        var copy = Spawn(magicParticles.GameObject, particles_pos.Position, particles_pos.Rotation);
        magicInstance = copy.GetComponent<Rigidbody>();
        magicInstance!.Velocity = particles_pos.Forward * GameRules.Game.Attacks.FireBallSpeed;
    }

    private void DisableFireBool() => robotAanimator.SetBool(AnimFlags.MagicAttack, false);

    private void EnableButtons()
    {
        robotAanimator.SetBool(AnimFlags.MagicAttack, false);
        foreach (var button in Btns)
        {
            button.GetComponent<UIButton>()!.Interactable = true;
        }

        jumpBtn.Enabled = true;
        if (General.CurrentLevel == 0)
        {
            Btns[4].SetActive(false);
        }
    }

    private void LockButtons()
    {
        foreach (var button in Btns)
        {
            button.GetComponent<UIButton>()!.Interactable = false;
        }

        jumpBtn.Enabled = false;
    }

    private void PlayTransformationSound() => GameObject.GetComponent<AudioSource>()!.PlayOneShot(transformation_sound!);

    // The cat's body and controls run their creation and enable steps once and end switched off.
    private void WakeCat()
    {
        players[1].SetActive(true);
        controllers[1].SetActive(true);
        players[1].SetActive(false);
        controllers[1].SetActive(false);
    }

    private void SetForm(int form, bool on)
    {
        players[form].SetActive(on);
        controllers[form].SetActive(on);
        cameras[form].SetActive(on);
    }

    // The cat rig stays on; its camera and listener (first child of its first child) are switched instead.
    private void SetCatView(bool on)
    {
        var view = cameras[1].GetChild(0).GetChild(0);
        view.GetComponent<Camera>()!.Enabled = on;
        view.GetComponent<AudioListener>()!.Enabled = on;
    }

    // Copies the transformation model under this controller and puts it where the body stands (when one is given).
    private void MakeTransformation(GameObject? at)
    {
        instantiatedObj = Instantiate(transformation_template);
        instantiatedObj.Transform.SetParent(Transform, keepWorldPose: true);
        if (at is not null)
        {
            MoveTo(instantiatedObj, at);
        }
    }

    private void ChangeBackFrom(GameObject body, string flag, float delay)
    {
        MoveTo(instantiatedObj!, body);
        FlagOnCopy(flag);
        MoveTo(players[0], body);
        Invoke(nameof(EnableRobot), delay);
    }

    private void FlagOnCopy(string flag) => instantiatedObj!.GetComponent<Animator>()!.SetBool(flag, true);

    private static void MoveTo(GameObject target, GameObject from)
    {
        target.Transform.Position = from.Transform.Position;
        target.Transform.Rotation = from.Transform.Rotation;
    }
}
