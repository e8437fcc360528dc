using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game;

/// <summary>Puts the game's scenes into a runtime's scene list, in build order.</summary>
public static class GameSetup
{
    /// <summary>The scene a normal start opens.</summary>
    public const string FirstScene = SceneNames.Splash;

    /// <summary>The names of the registered scenes in build order, without a game to run them (for checking a command line).</summary>
    public static IReadOnlyList<string> SceneNamesInBuildOrder()
    {
        var scratch = new Runtime();
        RegisterScenes(scratch.Scenes);
        return [.. scratch.Scenes.BuildOrder];
    }

    /// <param name="scenes">The runtime's scene list.</param>
    /// <param name="links">The web pages the menu links to; the defaults when null.</param>
    public static void RegisterScenes(SceneManager scenes, LinkSettings? links = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        SplashScene.Register(scenes);
        MenuScene.Register(scenes, links);
        DemoScenes.RegisterCityBlock(scenes);
        ComponentsDemo.Register(scenes);
        ShowroomDemo.Register(scenes);
        GamePlayScene.Register(scenes);
        PlayerSandbox.Register(scenes);
    }
}
