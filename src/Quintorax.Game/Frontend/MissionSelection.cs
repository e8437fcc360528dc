using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The mission-selection panel: three pages of five level buttons, the locked ones closed, and the background load
/// of the gameplay scene behind a loading screen once a level is chosen.
/// </summary>
public sealed class MissionSelection : Behaviour
{
    /// <summary>Set to the panel's behaviour when it first runs.</summary>
    public static MissionSelection? instance;

    /// <summary>The garage panel (carries <see cref="Garrage"/>).</summary>
    public GameObject? SelectionPanel;

    /// <summary>The loading screen, inactive until a level is chosen.</summary>
    public GameObject? loadingUI;

    public GameObject? p1;

    public GameObject? p2;

    public GameObject? p3;

    public UIImage? loadingBar;

    public UIText? TotalEarning;

    /// <summary>The garage's vehicle display objects; hidden while this panel runs.</summary>
    public List<GameObject> characters = [];

    /// <summary>The level buttons in level order; the first child of each is its lock marker.</summary>
    public List<GameObject> Buttons = [];

    /// <summary>Level buttons 0 to this index are open.</summary>
    public int unlockedLevels;

    /// <summary>The page shown: 1, 2 or 3; 0 before the first choice.</summary>
    public int panelNum;

    private readonly List<UIButton?> buttonControls = [];
    private CoinLabel coins;
    private long enabledFrame = -1;

    /// <summary>The background load under way, if any.</summary>
    public SceneLoadOperation? Loading { get; private set; }

    protected override void OnEnable()
    {
        EnableRespectivePanel.menuPanelNum = 3;
        enabledFrame = Clock.FrameCount;
        var unlocked = Store.GetInt(PrefKeys.UnlockedLevels);
        switch (unlocked)
        {
            case >= 0 and <= 4:
                panelNum = 1;
                break;
            case >= 5 and <= 9:
                panelNum = 2;
                break;
            case >= 10 and <= 14:
                panelNum = 3;
                break;
        }

        ShowPage(panelNum);
    }

    protected override void Start()
    {
        instance = this;
        unlockedLevels = Store.GetInt(PrefKeys.UnlockedLevels);
        if (unlockedLevels >= Buttons.Count)
        {
            Store.SetInt(PrefKeys.UnlockedLevels, Buttons.Count - 1);
            unlockedLevels = Store.GetInt(PrefKeys.UnlockedLevels);
        }

        General.CurrentLevel = unlockedLevels;
        buttonControls.Clear();
        foreach (var b in Buttons)
        {
            buttonControls.Add(b?.GetComponent<UIButton>());
        }
    }

    protected override void Update()
    {
        if (Input.BackPressed && Clock.FrameCount != enabledFrame)
        {
            if (!Click())
            {
                return;
            }

            Enabled = false;
            GameObject.SetActive(false);
            SelectionPanel?.SetActive(true);
            if (SelectionPanel?.GetComponent<Garrage>() is { } garage)
            {
                garage.Enabled = true;
            }
        }

        coins.Set(TotalEarning, Store.GetInt(PrefKeys.TotalScore));
        for (var i = 0; i < 4 && i < characters.Count; i++)
        {
            characters[i]?.SetActive(false);
        }

        for (var j = 0; j < Buttons.Count && j < buttonControls.Count; j++)
        {
            if (j > unlockedLevels)
            {
                continue;
            }

            if (buttonControls[j] is { } control)
            {
                control.Interactable = true;
            }

            if (Buttons[j] is { ChildCount: > 0 } button)
            {
                button.GetChild(0).SetActive(false);
            }
        }
    }

    public void RIGHT()
    {
        if (!Click())
        {
            return;
        }

        panelNum = panelNum + 1 >= 3 ? 3 : panelNum + 1;
        ShowPage(panelNum);
    }

    public void LEFT()
    {
        if (!Click())
        {
            return;
        }

        panelNum = panelNum - 1 <= 1 ? 1 : panelNum - 1;
        ShowPage(panelNum);
    }

    public void Back()
    {
        if (!Click())
        {
            return;
        }

        SelectionPanel?.SetActive(true);
        GameObject.SetActive(false);
        if (SelectionPanel?.GetComponent<Garrage>() is { } garage)
        {
            garage.Enabled = true;
        }

        Enabled = false;
    }

    public void LevelSelected(int num)
    {
        if (!Click())
        {
            return;
        }

        General.CurrentLevel = num;
        StartRoutine(AsynchronousLoad(SceneNames.GamePlay));
        loadingUI?.SetActive(true);
        Enabled = false;
    }

    /// <summary>Loads a scene in the background, growing the loading bar by the load's progress every frame.</summary>
    public IEnumerator<Wait> AsynchronousLoad(string scene)
    {
        yield return Wait.NextFrame;
        var op = Scenes.LoadSceneAsync(scene);
        op.AllowSceneActivation = false;
        Loading = op;
        while (true)
        {
            if (op.IsDone)
            {
                if (op.Failed)
                {
                    // Nothing to go to: take the loading screen away and give the panel back.
                    Log.Error($"The scene '{scene}' could not be loaded.");
                    loadingUI?.SetActive(false);
                    Enabled = true;
                }

                yield break;
            }

            if (loadingBar is not null)
            {
                loadingBar.FillAmount += op.Progress;
            }

            if (op.Progress == SceneManager.HeldProgress)
            {
                op.AllowSceneActivation = true;
            }

            yield return Wait.NextFrame;
        }
    }

    private void ShowPage(int page)
    {
        if (page is < 1 or > 3)
        {
            return;
        }

        p1?.SetActive(page == 1);
        p2?.SetActive(page == 2);
        p3?.SetActive(page == 3);
    }

    private bool Click() => FrontendSounds.PlayClick(Scene);
}
