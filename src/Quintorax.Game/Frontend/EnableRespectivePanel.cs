using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>The menu scene's panel holder: opens the panel the selector names.</summary>
public sealed class EnableRespectivePanel : Behaviour
{
    /// <summary>Which menu panel opens next: 1 main menu, 2 garage, 3 mission selection; anything else the main menu. Process-wide, never stored.</summary>
    public static int menuPanelNum;

    /// <summary>The main menu panel (carries <see cref="Main_Menu"/>).</summary>
    public GameObject? MenuPanel;

    /// <summary>The garage panel (carries <see cref="Garrage"/>).</summary>
    public GameObject? GunSelectionPanel;

    /// <summary>The mission-selection panel (carries <see cref="MissionSelection"/>).</summary>
    public GameObject? MissionSelectionPanel;

    // A mission that ended frozen leaves normal time behind once the menu is back.
    protected override void Awake() => Clock.TimeScale = 1f;

    protected override void OnEnable()
    {
        var garage = menuPanelNum == 2;
        var missions = menuPanelNum == 3;
        MenuPanel?.SetActive(!garage && !missions);
        GunSelectionPanel?.SetActive(garage);
        MissionSelectionPanel?.SetActive(missions);
    }
}
