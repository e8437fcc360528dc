using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>The opening screen: shows the game's name for a moment, then opens the menu.</summary>
public sealed class Splash : Behaviour
{
    /// <summary>Seconds before the menu scene loads.</summary>
    public float time = 2f;

    protected override void Start() => Invoke(nameof(LoadMenu), time);

    public void LoadMenu()
    {
        // When the menu was built in the background meanwhile, it comes in at this frame's end just as a direct load would.
        if (GameObject.GetComponent<MenuPreload>() is { } preload && preload.Release())
        {
            return;
        }

        Scenes.LoadScene(SceneNames.Menu);
    }
}
