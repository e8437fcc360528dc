using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>The player's visual effects, in one place so the avatar's rules stay free of effect details.</summary>
internal static class PlayerEffects
{
    /// <summary>Breaks a body into flying pieces (active or not, as the avatar's rules expect).</summary>
    public static void Shatter(GameObject body)
    {
        ArgumentNullException.ThrowIfNull(body);

        // The shatter effect arrives with the effects components; until then the body just disappears.
        body.SetActive(false);
    }
}
