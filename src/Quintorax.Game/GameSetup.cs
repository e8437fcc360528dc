using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>Puts the game's scenes into a runtime's scene list, in build order.</summary>
public static class GameSetup
{
    /// <summary>The scene a normal start opens.</summary>
    public const string FirstScene = "CityBlock";

    public static void RegisterScenes(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register("CityBlock", static scene => scene.CreateObject("Placeholder"));
    }
}
