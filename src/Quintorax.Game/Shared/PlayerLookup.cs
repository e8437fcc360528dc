using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>How opponents find the player: the parent of the one active object tagged "PlayerTag".</summary>
public static class PlayerLookup
{
    /// <summary>The playable form's body, or <paramref name="current"/> when no tagged object (or no parent) is found.</summary>
    public static GameObject? PlayableForm(Scene scene, GameObject? current)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.FindWithTag(Tags.PlayerTag)?.Parent ?? current;
    }
}
