using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game;

/// <summary>Puts the game's scenes into a runtime's scene list, in build order.</summary>
public static class GameSetup
{
    /// <summary>The scene a normal start opens.</summary>
    public const string FirstScene = DemoScenes.CityBlock;

    public static void RegisterScenes(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        DemoScenes.RegisterCityBlock(scenes);
        ComponentsDemo.Register(scenes);
        GamePlayScene.Register(scenes);
        PlayerSandbox.Register(scenes);
    }
}
