using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game;

/// <summary>
/// Beside the splash: starts the content warm-up and, once the menu's content is ready, builds the menu scene in
/// the background with its activation held back, so that the splash's end shows the menu in the very next frame.
/// </summary>
public sealed class MenuPreload : Behaviour
{
    private ContentWarmup? warmup;

    /// <summary>The held load of the menu; null until the warm-up made the menu's content.</summary>
    public SceneLoadOperation? Load { get; private set; }

    protected override void Start() => warmup = ContentWarmup.Begin();

    protected override void Update()
    {
        if (Load is null && warmup is { MenuReady.IsCompleted: true })
        {
            Load = Scenes.LoadSceneAsync(SceneNames.Menu);
            Load.AllowSceneActivation = false;
        }
    }

    /// <summary>Lets the held menu in at the end of this frame; false when there is none to let in.</summary>
    public bool Release()
    {
        if (Load is not { Failed: false, IsDone: false })
        {
            return false;
        }

        Load.AllowSceneActivation = true;
        return true;
    }
}
