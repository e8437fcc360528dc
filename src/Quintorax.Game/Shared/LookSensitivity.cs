using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The mouse sensitivity the player chooses: the "Sensitivity" value of the progress store, 0 to 1, 0.5 on a first
/// run. Looking multiplies its speed by <see cref="Factor"/>: 0.5 is the game's own speed, each end a quarter or four
/// times that, so equal steps of the bar feel like equal steps of speed.
/// </summary>
public static class LookSensitivity
{
    public const float Default = 0.5f;
    public const float Step = 0.1f;

    /// <summary>The stored value read back into 0..1; an absent, non-finite or odd value gives the default.</summary>
    public static float Read(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(PrefKeys.Sensitivity))
        {
            return Default;
        }

        var value = store.GetFloat(PrefKeys.Sensitivity);
        return float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : Default;
    }

    /// <summary>The look speed factor for a sensitivity: 0.25 at 0, 1 at 0.5, 4 at 1.</summary>
    public static float Factor(float sensitivity) =>
        MathF.Pow(4f, (2f * Math.Clamp(float.IsFinite(sensitivity) ? sensitivity : Default, 0f, 1f)) - 1f);
}
