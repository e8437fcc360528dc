using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>The menu scene's panel holder: opens the panel the selector names.</summary>
public sealed class EnableRespectivePanel : Behaviour
{
    /// <summary>The <see cref="menuPanelNum"/> of the replays page.</summary>
    public const int ReplaysPanelNum = 4;

    /// <summary>Which menu panel opens next: 1 main menu, 2 garage, 3 mission selection, 4 replays; anything else the main menu. Process-wide, never stored.</summary>
    public static int menuPanelNum;

    /// <summary>The main menu panel (carries <see cref="Main_Menu"/>).</summary>
    public GameObject? MenuPanel;

    /// <summary>The garage panel (carries <see cref="Garrage"/>).</summary>
    public GameObject? GunSelectionPanel;

    /// <summary>The mission-selection panel (carries <see cref="MissionSelection"/>).</summary>
    public GameObject? MissionSelectionPanel;

    /// <summary>The replays page (carries <see cref="ReplaysPage"/>).</summary>
    public GameObject? ReplaysPanel;

    // A mission that ended frozen leaves normal time behind once the menu is back.
    protected override void Awake() => Clock.TimeScale = 1f;

    protected override void OnEnable()
    {
        var garage = menuPanelNum == 2;
        var missions = menuPanelNum == 3;
        var replays = menuPanelNum == ReplaysPanelNum && ReplaysPanel is not null;
        MenuPanel?.SetActive(!garage && !missions && !replays);
        GunSelectionPanel?.SetActive(garage);
        MissionSelectionPanel?.SetActive(missions);
        ReplaysPanel?.SetActive(replays);
    }
}
