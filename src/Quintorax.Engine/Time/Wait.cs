namespace Quintorax.Engine;

/// <summary>What a stepped routine waits for before its next step.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, SceneLoadOperation? load)
    {
        Kind = kind;
        Seconds = seconds;
        Load = load;
    }

    public enum WaitKind
    {
        NextFrame,
        Seconds,
        RealSeconds,
        SceneLoad,
    }

    public WaitKind Kind { get; }

    public float Seconds { get; }

    public SceneLoadOperation? Load { get; }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume after this many seconds of game time (stretches with the time scale, stops at 0).</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f, null);

    /// <summary>Resume after this many seconds of real time, also while the game is frozen.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f, null);

    /// <summary>Resume once a background scene load reports done.</summary>
    public static Wait ForLoad(SceneLoadOperation load) => new(WaitKind.SceneLoad, 0f, load);
}
