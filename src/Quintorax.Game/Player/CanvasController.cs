using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The player avatar controller of the gameplay scene: the three forms (robot, cat, car), the changes between them,
/// the special attacks and their buttons, and what others reach through <see cref="instance"/> (the pickup
/// templates, shattering the player, closing the objective panel).
/// </summary>
public sealed class CanvasController : Behaviour
{
    /// <summary>The one controller of the running gameplay scene, set in its start step.</summary>
    public static CanvasController? instance;

    /// <summary>The ability buttons; the fifth is hidden on level 0.</summary>
    public List<GameObject> Btns = [];

    /// <summary>The mission objective panel.</summary>
    public GameObject? obj_panel;

    /// <summary>The time pickup that opponents drop.</summary>
    public GameObject? bonus_time;

    /// <summary>The health pickup that opponents drop.</summary>
    public GameObject? bonus_health;

    /// <summary>The bodies, by form index (0 robot, 1 cat, 2 car).</summary>
    public List<GameObject> players = [];

    /// <summary>The controls objects, by form index.</summary>
    public List<GameObject> controllers = [];

    /// <summary>The camera objects, by form index.</summary>
    public List<GameObject> cameras = [];

    /// <summary>Form index of the current form; while a change runs, the form being changed to.</summary>
    public int currentPlayer;

    /// <summary>Shatters the body that <see cref="currentPlayer"/> names; nothing else changes.</summary>
    public void DestroyPlayer()
    {
        var body = players[currentPlayer];
        PlayerEffects.Shatter(body);
    }

    /// <summary>The objective panel's close action: hide it, drop the fifth ability button on level 0, let time run.</summary>
    public void DisableMissionPanel()
    {
        obj_panel!.SetActive(false);
        if (General.CurrentLevel == 0)
        {
            Btns[4].SetActive(false);
        }

        Clock.TimeScale = 1f;
    }

    protected override void Start() => instance = this;
}
