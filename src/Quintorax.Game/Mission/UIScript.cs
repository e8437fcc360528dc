using System.Globalization;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The mission controller of the gameplay scene: builds the chosen level, keeps health, the clock, the enemy tally
/// and the score, types the objective, and opens the pause, success and failure dialogs with the ways out.
/// </summary>
public sealed class UIScript : Behaviour
{
    /// <summary>Coins per enemy robot, tank and cat destroyed, as designed (the game plays by <see cref="GameRules.Coins"/>).</summary>
    public const int RobotCoins = 500;
    public const int TankCoins = 750;
    public const int CatCoins = 300;

    /// <summary>
    /// Game seconds between the last kill and the success dialog, and between a failure and its dialog, as designed
    /// (the game plays by <see cref="GameRules.Dialogs"/>).
    /// </summary>
    public const float SuccessDelay = 3.5f;
    public const float FailDelay = 1.5f;

    /// <summary>The log line written when the player's health runs out.</summary>
    public const string PlayerDiedLine = "PLAYER DIED HERE...";

    /// <summary>The single mission controller of the running gameplay scene.</summary>
    public static UIScript? instance;

    /// <summary>The controller's own audio source; plays the typing tick.</summary>
    public AudioSource? tictic;

    /// <summary>Tick played once per typed letter.</summary>
    public AudioClip? tic;

    /// <summary>Pause after each typed letter of the objective, in seconds.</summary>
    public float letterPause;

    /// <summary>The full objective text to be typed.</summary>
    public string message = string.Empty;

    /// <summary>The text the objective is typed into (the same element as <see cref="objText"/>).</summary>
    public UIText? textComp;

    // The designer's references below are declared as set: the scene's builder wires every one of them
    // (SceneWiringTests proves it for every registered scene).

    /// <summary>The city scenery, copied into the scene once per mission.</summary>
    public GameObject Environment_Template = null!;

    public GameObject btn_pause = null!;
    public GameObject objective = null!;
    public GameObject dia_pause = null!;
    public GameObject dia_success = null!;
    public GameObject dia_failed = null!;

    /// <summary>The objective panel's OK button.</summary>
    public GameObject btn_okay = null!;

    /// <summary>Parent of the level objects, one per level, in level order.</summary>
    public GameObject LevelsParent = null!;

    /// <summary>Parent of the player start points, one per level, in level order.</summary>
    public GameObject posParent = null!;

    public UIText objText = null!;
    public UIText finishText = null!;
    public UIText failText = null!;
    public UIText scoreText = null!;
    public UIText robotCounter = null!;
    public UIText tankCounter = null!;
    public UIText catCounter = null!;
    public UIText timeText = null!;

    public Material RoboMat_rob = null!;
    public Material RoboMat_car_a = null!;
    public Material RoboMat_car_b = null!;

    /// <summary>Skin textures per selectable vehicle, in garage order.</summary>
    public List<Texture> Robo_robTex = [];
    public List<Texture> Robo_carTex_a = [];
    public List<Texture> Robo_carTex_b = [];

    /// <summary>The level objects (children of <see cref="LevelsParent"/>).</summary>
    public List<GameObject> levels = [];

    /// <summary>The player start points (children of <see cref="posParent"/>).</summary>
    public List<GameObject> pos = [];

    /// <summary>Enemy counts per level; the current level's record is counted down during the mission.</summary>
    public List<EnemyCounter> EC = [];

    /// <summary>Health allowance per level.</summary>
    public List<int> healthArray = [];

    /// <summary>Time limit per level, whole seconds.</summary>
    public List<int> timeArray = [];

    public float health;
    public float totalHealth;

    /// <summary>Health bar; its first child carries the percentage text.</summary>
    public UIImage healthBar = null!;

    /// <summary>Seconds left on the clock.</summary>
    public float time;

    /// <summary>Coins this mission pays on success.</summary>
    public int score;

    public List<string> objTextArray = [];
    public List<int> scoreArray = [];
    public List<string> finishTextArray = [];
    public List<string> failTextArray = [];

    /// <summary>The clock is running.</summary>
    public bool timerFlag;

    /// <summary>The mission has been won.</summary>
    public bool successFlag;

    /// <summary>Totals of this level per kind.</summary>
    public int robots;
    public int tanks;
    public int cats;

    /// <summary>Full-screen picture shown while another scene loads.</summary>
    public GameObject loadingScreenBG = null!;

    // The clock text is rebuilt only when the whole second it shows changes (MissionHud.ShowClock).
    private int shownSeconds = int.MinValue;

    private static int Level => General.CurrentLevel;

    /// <summary>Starts typing the objective and shows the objective panel.</summary>
    public void ShowObjective()
    {
        StartRoutine(TypeText());
        objective.SetActive(true);
    }

    /// <summary>Types <see cref="message"/> letter by letter with a tick each, then freezes the game until OK.</summary>
    public IEnumerator<Wait> TypeText()
    {
        // Every stage of the typing is made before the first letter shows (while the mission loads), so that typing
        // allocates nothing frame by frame; the text grows by one letter a step as before.
        var typed = textComp!.Text;
        var stages = new string[message.Length];
        for (var i = 0; i < stages.Length; i++)
        {
            stages[i] = string.Concat(typed, message.AsSpan(0, i + 1));
        }

        foreach (var stage in stages)
        {
            textComp!.Text = stage;
            tictic!.PlayOneShot(tic);
            yield return Wait.ForSeconds(letterPause);
        }

        btn_okay.GetComponent<UIButton>()!.Interactable = true;
        Clock.TimeScale = 0f;
    }

    /// <summary>Lowers health; below zero the player is blown up and the mission fails unless already won.</summary>
    public void ApplyDamage(float val)
    {
        health -= val;
        healthBar.FillAmount -= val / totalHealth;
        if (health < 0f)
        {
            health = 0f;
            healthBar.FillAmount = 0f;
            CanvasController.instance!.DestroyPlayer();
            Log.Log(PlayerDiedLine);
            if (!successFlag)
            {
                FailFunction();
            }
        }

        MissionHud.ShowHealthPercent(healthBar, health, totalHealth);
    }

    /// <summary>Raises health by a pickup, at most to the allowance.</summary>
    public void HealthItem(float val)
    {
        health += val;
        if (health >= totalHealth)
        {
            health = totalHealth;
        }

        healthBar.FillAmount += val / totalHealth;
        MissionHud.ShowHealthPercent(healthBar, health, totalHealth);
    }

    /// <summary>Adds seconds to the clock; there is no upper limit.</summary>
    public void TimeItem(float val) => time += val;

    /// <summary>Counts a kill: 1 enemy robot, 2 tank, 3 enemy cat. Any code runs the win check.</summary>
    public void UpdateEnemyCounter(int n)
    {
        var counts = EC[Level];
        switch (n)
        {
            case (int)KillCode.Robot:
                MissionHud.CountDown(ref counts.totalRobots, robots, robotCounter);
                break;
            case (int)KillCode.Tank:
                MissionHud.CountDown(ref counts.totalTanks, tanks, tankCounter);
                break;
            case (int)KillCode.Cat:
                MissionHud.CountDown(ref counts.totalCats, cats, catCounter);
                break;
        }

        if (counts.totalRobots == 0 && counts.totalTanks == 0 && counts.totalCats == 0)
        {
            SuccessFunction();
        }
    }

    /// <summary>Marks the mission won and schedules the success dialog. A mission is won once; later calls do nothing.</summary>
    public void SuccessFunction()
    {
        if (successFlag)
        {
            return;
        }

        successFlag = true;
        Invoke(nameof(Dia_Success), GameRules.Game.Dialogs.SuccessDelay);
        scoreText.Text = score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Schedules the failure dialog. A time-out asks for it on every frame; while one dialog call is still waiting a
    /// further request adds nothing, so a long freeze does not pile calls up. The dialog still opens 1.5 s after the
    /// first request, and again 1.5 s after the game runs on behind it.
    /// </summary>
    public void FailFunction()
    {
        if (!IsInvoking(nameof(Dia_Failed)))
        {
            Invoke(nameof(Dia_Failed), GameRules.Game.Dialogs.FailDelay);
        }
    }

    /// <summary>The pause button: all audio paused, music off, the game frozen under the pause dialog.</summary>
    public void Btn_Paused()
    {
        Audio.Paused = true;
        MusicSource()!.Enabled = false;
        PauseFunction();
    }

    public void PauseFunction()
    {
        Clock.TimeScale = 0f;
        dia_pause.SetActive(true);
    }

    public void Btn_Resume()
    {
        Audio.Paused = false;
        MusicSource()!.Enabled = true;
        Clock.TimeScale = 1f;
        dia_pause.SetActive(false);
    }

    /// <summary>The objective's OK: the music starts and so does the clock.</summary>
    public void BtnOk()
    {
        MusicSource()!.Enabled = true;
        timerFlag = true;
    }

    /// <summary>The success dialog: audio paused, the next level unlocked, coins paid, the game frozen.</summary>
    public void Dia_Success()
    {
        Audio.Paused = true;
        MissionProgress.UnlockNext(Store, Level);
        btn_pause.SetActive(false);
        dia_success.SetActive(true);
        MissionProgress.PayCoins(Store, score);
        Clock.TimeScale = 0f;

        // The win is on disk before the frame that shows the dialog is drawn: a kill right after loses nothing.
        Store.Flush();
    }

    /// <summary>The failure dialog: the game frozen and all audio paused; the pause button stays.</summary>
    public void Dia_Failed()
    {
        Clock.TimeScale = 0f;
        Audio.Paused = true;
        dia_failed.SetActive(true);
    }

    /// <summary>Plays the same level again.</summary>
    public void Btn_Restart() => MissionNavigation.Leave(this, SceneNames.GamePlay, menuPanel: null, runClock: true, unpauseAudio: true);

    public void Btn_MainMenu() => MissionNavigation.Leave(this, SceneNames.Menu, menuPanel: 1, runClock: true, unpauseAudio: true);

    /// <summary>On to mission selection, where the next level waits.</summary>
    public void Btn_Next() => MissionNavigation.Leave(this, SceneNames.Menu, menuPanel: 3, runClock: true, unpauseAudio: true);

    public void BtnLevels() => MissionNavigation.Leave(this, SceneNames.Menu, menuPanel: 3, runClock: false, unpauseAudio: true);

    /// <summary>To the garage. The audio pause is left as it is; the next mission clears it.</summary>
    public void VehicleSelection() => MissionNavigation.Leave(this, SceneNames.Menu, menuPanel: 2, runClock: false, unpauseAudio: false);

    /// <summary>Loads a scene by build index behind the loading picture.</summary>
    public void LoadTheLevel(int a) => MissionNavigation.LoadByIndex(this, a);

    /// <summary>Loads a scene by name with its activation held until it has finished loading.</summary>
    public IEnumerator<Wait> AsynchronousLoad(string scene) => MissionNavigation.AsynchronousLoad(this, scene);

    public IEnumerator<Wait> LoadLevelWithRealProgressBar(int a) => MissionNavigation.LoadLevelWithRealProgressBar(this, a);

    // Creation step: the level, the clock and health allowances, and the chosen vehicle's skin.
    protected override void Awake()
    {
        Clock.TimeScale = 1f;
        FightWarmup.StopBeforeMission();
        instance = this;
        Instantiate(Environment_Template);
        var d = Store.GetInt(PrefKeys.SelectedCharacter);
        levels.Clear();
        for (var i = 0; i < LevelsParent.ChildCount; i++)
        {
            levels.Add(LevelsParent.GetChild(i));
        }

        pos.Clear();
        for (var i = 0; i < posParent.ChildCount; i++)
        {
            pos.Add(posParent.GetChild(i));
        }

        var level = Level;
        levels[level].SetActive(true);
        time = timeArray[level];
        health = healthArray[level];
        totalHealth = healthArray[level];
        RoboMat_rob.SetTexture(Material.MainTex, Robo_robTex[d]);
        RoboMat_car_a.SetTexture(Material.MainTex, Robo_carTex_a[d]);
        RoboMat_car_b.SetTexture(Material.MainTex, Robo_carTex_b[d]);
    }

    // Start step: scores and objectives of every level, the tallies, then the objective is typed.
    protected override void Start()
    {
        Audio.Paused = false;
        loadingScreenBG.SetActive(false);
        objTextArray = new List<string>(EC.Count);
        finishTextArray = new List<string>(EC.Count);
        failTextArray = new List<string>(EC.Count);
        scoreArray = new List<int>(EC.Count);
        foreach (var counts in EC)
        {
            scoreArray.Add(Score(counts));
            finishTextArray.Add(string.Empty);
            failTextArray.Add(string.Empty);
            objTextArray.Add(ObjectiveText(counts));
        }

        var level = Level;
        score = scoreArray[level];
        objText.Text = objTextArray[level];
        finishText.Text = finishTextArray[level];
        failText.Text = failTextArray[level];
        var current = EC[level];
        robots = current.totalRobots;
        tanks = current.totalTanks;
        cats = current.totalCats;
        textComp = objText;
        message = textComp.Text;
        textComp.Text = string.Empty;
        tictic = GameObject.GetComponent<AudioSource>();
        btn_okay.GetComponent<UIButton>()!.Interactable = false;
        MissionHud.WriteOpeningTally(robotCounter, current.totalRobots);
        MissionHud.WriteOpeningTally(tankCounter, current.totalTanks);
        MissionHud.WriteOpeningTally(catCounter, current.totalCats);
        ShowObjective();
    }

    // Frame step: the clock runs on game time, and a clock past zero asks for the failure dialog unless won.
    protected override void Update()
    {
        // On the desktop a running mission pauses when its window loses focus, as a phone game does in the background.
        if (!Runtime!.WindowFocused && timerFlag && Clock.TimeScale > 0f && dia_pause is { ActiveSelf: false })
        {
            Btn_Paused();
        }

        var t = time;
        if (t < 0f)
        {
            timerFlag = false;
            if (!successFlag)
            {
                FailFunction();
            }
        }
        else if (timerFlag)
        {
            time = t - Clock.DeltaTime;
        }

        MissionHud.ShowClock(timeText, t, ref shownSeconds);
    }

    /// <summary>The coins a level pays: 500 per robot, 750 per tank, 300 per cat.</summary>
    public static int Score(EnemyCounter counts)
    {
        ArgumentNullException.ThrowIfNull(counts);
        var coins = GameRules.Game.Coins;
        return (coins.Robot * counts.totalRobots) + (coins.Cat * counts.totalCats) + (coins.Tank * counts.totalTanks);
    }

    /// <summary>The objective of a level: a robot line, a tank line and a cat line, a line empty when its kind is absent.</summary>
    public static string ObjectiveText(EnemyCounter counts) => MissionHud.ObjectiveText(counts);

    /// <summary>Minutes and seconds of a clock value, as the HUD shows it: 125.4 is 02:05, anything from -1 to 0 is 00:00.</summary>
    public static string FormatClock(float seconds) => MissionHud.FormatClock(seconds);

    /// <summary>The percentage of health shown on the bar: rounded up, then "%".</summary>
    public static string FormatPercent(float health, float totalHealth) => MissionHud.FormatPercent(health, totalHealth);

    private AudioSource? MusicSource() => Scene.Find(ObjectNames.AudioSource)?.GetComponent<AudioSource>();
}
