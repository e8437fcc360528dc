using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>Owns the level the player chose; carried from mission selection into the gameplay scene.</summary>
public sealed class General : Behaviour
{
    private static int currentLevel;

    // A thread that plays a mission of its own beside the player's (the fight warm-up) sees its own level here, so that
    // the menu and the player's missions never see it.
    [ThreadStatic]
    private static int? levelOfThisThread;

    /// <summary>Zero-based index of the level to play. Process-wide, starts at 0, never stored.</summary>
    public static int CurrentLevel
    {
        get => levelOfThisThread ?? currentLevel;
        set
        {
            if (levelOfThisThread.HasValue)
            {
                levelOfThisThread = value;
            }
            else
            {
                currentLevel = value;
            }
        }
    }

    /// <summary>
    /// Until the returned scope is disposed, <see cref="CurrentLevel"/> reads and writes <paramref name="level"/> on
    /// the calling thread only; every other thread keeps the process-wide value.
    /// </summary>
    internal static ThreadLevel OnThisThread(int level)
    {
        var before = levelOfThisThread;
        levelOfThisThread = level;
        return new ThreadLevel(before);
    }

    internal readonly struct ThreadLevel(int? before) : IDisposable
    {
        public void Dispose() => levelOfThisThread = before;
    }
}
