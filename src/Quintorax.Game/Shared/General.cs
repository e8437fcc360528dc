using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>Owns the level the player chose; carried from mission selection into the gameplay scene.</summary>
public sealed class General : Behaviour
{
    /// <summary>Zero-based index of the level to play. Process-wide, starts at 0, never stored.</summary>
    public static int CurrentLevel;
}
