using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The main menu panel: play, sound and music settings, the quit dialog, the three links. Holds the volumes in its
/// two bars while it runs and copies them to the sound output and the store every frame.
/// </summary>
public sealed class Main_Menu : Behaviour
{
    public const float VolumeStep = 0.2f;

    /// <summary>The garage panel (carries <see cref="Garrage"/>).</summary>
    public GameObject? SelectionPanel;

    public GameObject? quitPanel;

    public GameObject? settingsPanel;

    /// <summary>The settings panel's behaviour: while it binds a key, Escape is its own (cancel), not the menu's back.</summary>
    public SettingsPanel? settings;

    /// <summary>Shows the player's coins.</summary>
    public UIText? TotalEarning;

    /// <summary>The sound volume bar; its fill is the sound volume.</summary>
    public UIImage? soundB;

    /// <summary>The music volume bar; its fill is the music volume.</summary>
    public UIImage? musicB;

    /// <summary>The background music, found at start on the object named "AudioSource".</summary>
    public AudioSource? music;

    /// <summary>The developer's page ("more games").</summary>
    public string moreGamesUrl = LinkSettings.Default.DeveloperPage;

    public string privacyUrl = LinkSettings.Default.PrivacyPolicy;

    /// <summary>The game's own page ("rate us").</summary>
    public string rateUsUrl = LinkSettings.Default.GamePage;

    /// <summary>Where a link that would not open is reported.</summary>
    public MenuToast? toast;

    public const string LinkFailedMessage = "Could not open the link";

    private CoinLabel coins;
    private long enabledFrame = -1;

    protected override void OnEnable()
    {
        EnableRespectivePanel.menuPanelNum = 1;
        enabledFrame = Clock.FrameCount;
    }

    protected override void Start()
    {
        if (Store.GetInt(PrefKeys.FirstTime) != 1)
        {
            FirstTime();
        }

        music = Scene.Find(ObjectNames.AudioSource)?.GetComponent<AudioSource>();
        if (music is null)
        {
            return;
        }

        if (soundB is not null)
        {
            soundB.FillAmount = Store.GetFloat(PrefKeys.Volume);
        }

        if (musicB is not null)
        {
            musicB.FillAmount = Store.GetFloat(PrefKeys.Music);
        }
    }

    protected override void Update()
    {
        // The press that brought this panel back (the garage's back key) is not a second press here.
        if (Input.BackPressed && Clock.FrameCount != enabledFrame && settings is not { OwnsBackKey: true })
        {
            if (!Click())
            {
                return;
            }

            settingsPanel?.SetActive(false);
            quitPanel?.SetActive(true);
        }

        if (soundB is not null)
        {
            Audio.MasterVolume = soundB.FillAmount;
        }

        if (music is not null && musicB is not null)
        {
            music.Volume = musicB.FillAmount;
        }

        if (soundB is not null)
        {
            Store.SetFloat(PrefKeys.Volume, soundB.FillAmount);
        }

        if (musicB is not null)
        {
            Store.SetFloat(PrefKeys.Music, musicB.FillAmount);
        }

        coins.Set(TotalEarning, Store.GetInt(PrefKeys.TotalScore));
    }

    /// <summary>First-run initialisation of the store, in its fixed order; coins, ownership and the chosen vehicle stay.</summary>
    public void FirstTime()
    {
        Store.SetInt(PrefKeys.FirstTime, 1);
        Store.SetInt(PrefKeys.UnlockedLevels, 0);
        Store.SetFloat(PrefKeys.Volume, 1f);
        Store.SetFloat(PrefKeys.Music, 1f);
        Store.SetFloat(PrefKeys.Sensitivity, 0.5f);
        Store.SetInt(PrefKeys.JetPrice01, 15000);
        Store.SetInt(PrefKeys.JetPrice02, 30000);
        Store.SetInt(PrefKeys.JetPrice03, 70000);
    }

    public void Play()
    {
        EnableRespectivePanel.menuPanelNum = 2;
        if (!Click())
        {
            return;
        }

        GameObject.SetActive(false);
        Enabled = false;
        if (SelectionPanel is null)
        {
            return;
        }

        SelectionPanel.SetActive(true);
        if (SelectionPanel.GetComponent<Garrage>() is { } garage)
        {
            garage.Enabled = true;
        }
    }

    public void More() => OpenLink(moreGamesUrl);

    public void Privacy() => OpenLink(privacyUrl);

    public void RateUs() => OpenLink(rateUsUrl);

    public void Exit()
    {
        if (Click())
        {
            quitPanel?.SetActive(true);
        }
    }

    public void Quit_Yes()
    {
        if (Click())
        {
            Runtime?.RequestQuit();
        }
    }

    public void Quit_No()
    {
        if (Click())
        {
            quitPanel?.SetActive(false);
        }
    }

    public void Settings()
    {
        if (Click())
        {
            settingsPanel?.SetActive(true);
        }
    }

    public void BackFromSettings()
    {
        if (Click())
        {
            settingsPanel?.SetActive(false);
        }
    }

    public void IncSound() => StepUp(soundB);

    public void DecSound() => StepDown(soundB);

    public void IncMusic() => StepUp(musicB);

    public void DecMusic() => StepDown(musicB);

    /// <summary>
    /// The volume bars' rule, here and in the pause dialog (<see cref="PauseVolumes"/>): a step up only below full, a
    /// step down only above empty; the bar clamps the rest.
    /// </summary>
    internal static void StepVolume(UIImage bar, float step)
    {
        if ((step > 0f && bar.FillAmount < 1f) || (step < 0f && bar.FillAmount > 0f))
        {
            bar.FillAmount = bar.FillAmount + step;
        }
    }

    private void StepUp(UIImage? bar)
    {
        if (Click() && bar is not null)
        {
            StepVolume(bar, VolumeStep);
        }
    }

    private void StepDown(UIImage? bar)
    {
        if (Click() && bar is not null)
        {
            StepVolume(bar, -VolumeStep);
        }
    }

    private void OpenLink(string url)
    {
        if (!Click())
        {
            return;
        }

        // Only a well-formed https address goes to the desktop's opener; anything else is refused here already.
        var opened = WebLinks.IsHttps(url) && Runtime is { } rt && rt.Platform.OpenUrl(url);
        if (!opened)
        {
            Log.Warning($"The link '{url}' could not be opened.");
            toast?.Show(LinkFailedMessage);
        }
    }

    private bool Click() => FrontendSounds.PlayClick(Scene);
}
