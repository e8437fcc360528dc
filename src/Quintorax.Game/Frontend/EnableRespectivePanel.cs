using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>The menu scene's panel holder: opens the panel the selector names.</summary>
public sealed class EnableRespectivePanel : Behaviour
{
    /// <summary>Which menu panel opens next: 1 main menu, 2 garage, 3 mission selection; anything else the main menu. Process-wide, never stored.</summary>
    public static int menuPanelNum;
}
