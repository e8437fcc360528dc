using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>The player's visual effects, in one place so the avatar's rules stay free of effect details.</summary>
internal static class PlayerEffects
{
    private static readonly ShatterSettings BodyBreak = ShatterSettings.Default with { PieceCount = 40, Force = 7f, Lifetime = 3f, Hide = ShatterHide.DisableRenderers };

    /// <summary>Breaks a body into flying pieces (active or not, as the avatar's rules expect).</summary>
    public static void Shatter(GameObject body)
    {
        ArgumentNullException.ThrowIfNull(body);
        MeshShatter.Shatter(body, BodyBreak);
    }
}
