using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>The mission controller of the gameplay scene: the level, health, clock, tally, score and dialogs.</summary>
public sealed class UIScript : Behaviour
{
    /// <summary>The single mission controller of the running gameplay scene.</summary>
    public static UIScript? instance;

    /// <summary>The player start points, one per level, in level order.</summary>
    public List<GameObject> pos = [];
}
