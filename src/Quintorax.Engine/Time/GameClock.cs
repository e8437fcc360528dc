namespace Quintorax.Engine;

/// <summary>
/// The clock of one running game. The host advances it once per frame with the real frame length; game time is
/// that length times the time scale (0 freezes the game, 1.5 while sprinting). UI that must move while the game
/// is frozen reads <see cref="UnscaledDeltaTime"/> and <see cref="RealTime"/>.
/// </summary>
public sealed class GameClock
{
    private float timeScale = 1f;

    /// <summary>A frame longer than this (a stall, a debugger break) is counted as this long.</summary>
    public float MaxFrameLength { get; set; } = 0.1f;

    /// <summary>Length of one physics step in game time.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsFinite(value))
            {
                timeScale = Math.Max(0f, value);
            }
        }
    }

    /// <summary>Game-time length of this frame: real frame length times the time scale.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real length of this frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since the game started, in seconds.</summary>
    public double GameTime { get; private set; }

    public float Time => (float)GameTime;

    /// <summary>Real time since the game started, in seconds.</summary>
    public double RealTime { get; private set; }

    /// <summary>Number of the current frame, starting at 1 with the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Everything the clock carries from frame to frame, for a replay to start where its recording did.</summary>
    public ClockState Save() => new(GameTime, RealTime, FrameCount, timeScale, DeltaTime, UnscaledDeltaTime);

    public void Restore(ClockState state)
    {
        GameTime = state.GameTime;
        RealTime = state.RealTime;
        FrameCount = state.FrameCount;
        TimeScale = state.TimeScale;
        DeltaTime = state.DeltaTime;
        UnscaledDeltaTime = state.UnscaledDeltaTime;
    }

    internal void Advance(float realFrameLength)
    {
        if (!float.IsFinite(realFrameLength) || realFrameLength < 0f)
        {
            realFrameLength = 0f;
        }

        realFrameLength = Math.Min(realFrameLength, MaxFrameLength);
        FrameCount++;
        UnscaledDeltaTime = realFrameLength;
        DeltaTime = realFrameLength * timeScale;
        GameTime += DeltaTime;
        RealTime += realFrameLength;
    }
}

/// <summary>What <see cref="GameClock.Save"/> keeps.</summary>
public readonly record struct ClockState(double GameTime, double RealTime, long FrameCount, float TimeScale, float DeltaTime, float UnscaledDeltaTime);
