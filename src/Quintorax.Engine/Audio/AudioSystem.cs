namespace Quintorax.Engine;

/// <summary>What the audio backend does: the Raylib one plays through the sound card, the recording one only notes.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no sound device could be opened; the game then runs silent.</summary>
    bool IsAvailable { get; }

    /// <summary>
    /// Starts a voice of <paramref name="clip"/>; returns a handle for later changes, or -1. A voice started with
    /// <paramref name="ignorePause"/> plays on through the global pause (a dialog's sting over the frozen game).
    /// </summary>
    int Play(AudioClip clip, float volume, bool loop, bool ignorePause = false);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);

    void SetMasterVolume(float volume);

    void SetPaused(bool paused);

    /// <summary>Called once a frame so streaming backends can feed their buffers.</summary>
    void Update(float realDeltaTime);

    /// <summary>
    /// Readies <paramref name="clip"/> ahead of its first play (its samples on the device, a stream for a loop), so
    /// that playing it later makes nothing new. Backends with nothing to ready do nothing.
    /// </summary>
    void Prepare(AudioClip clip, bool loop)
    {
    }
}

/// <summary>One sound that started playing: what tests read back from the headless host.</summary>
public readonly record struct PlayedSound(string Clip, string Source, long Frame, double GameTime, float Volume, bool Loop);

/// <summary>
/// The game's sound output: the global volume, the global pause (which survives scene loads) and the voices of the
/// audio sources. Every start of a sound is recorded so headless tests can assert what played.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly IAudioBackend backend;
    private readonly DebugLog log;
    private readonly GameClock clock;
    // Room for the whole record from the start, so that recording a sound never grows the list in play.
    private readonly List<PlayedSound> played = new(DefaultRecordLimit);
    private float masterVolume = 1f;
    private bool paused;
    private bool muted;

    internal AudioSystem(IAudioBackend backend, DebugLog log, GameClock clock)
    {
        this.backend = backend;
        this.log = log;
        this.clock = clock;
    }

    public IAudioBackend Backend => backend;

    /// <summary>The global output volume, 0 to 1.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            if (!float.IsFinite(value))
            {
                return;
            }

            masterVolume = Math.Clamp(value, 0f, 1f);
            backend.SetMasterVolume(muted ? 0f : masterVolume);
        }
    }

    /// <summary>The process-wide pause of all audio output; survives scene loads.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            backend.SetPaused(value);
        }
    }

    /// <summary>
    /// Extra mute on top of the pause, used when the window loses focus: the backend's output volume goes to 0 while
    /// it holds and back to <see cref="MasterVolume"/> after; voices keep playing silently.
    /// </summary>
    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value)
            {
                return;
            }

            muted = value;
            backend.SetMasterVolume(muted ? 0f : masterVolume);
        }
    }

    /// <summary>Every sound started since the game began (or since <see cref="ClearRecord"/>).</summary>
    public IReadOnlyList<PlayedSound> Played => played;

    /// <summary>The record's length before its older half is dropped.</summary>
    public const int DefaultRecordLimit = 10_000;

    /// <summary>The record's length before its older half is dropped; the list makes room for it when it is set.</summary>
    public int RecordLimit
    {
        get;
        set
        {
            field = value;
            played.Capacity = Math.Max(played.Count, Math.Max(0, value));
        }
    } = DefaultRecordLimit;

    public void ClearRecord() => played.Clear();

    public int CountPlayed(string clipName)
    {
        var n = 0;
        foreach (var p in played)
        {
            if (p.Clip == clipName)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>Readies a clip the scene will play, while it loads, so its first play in the frame loop makes nothing new.</summary>
    public void Prepare(AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        backend.Prepare(clip, loop);
    }

    public void Dispose() => backend.Dispose();

    internal int StartVoice(AudioClip clip, string sourceName, float volume, bool loop, bool ignorePause = false)
    {
        if (played.Count >= RecordLimit)
        {
            played.RemoveRange(0, RecordLimit / 2);
        }

        played.Add(new PlayedSound(clip.Name, sourceName, clock.FrameCount, clock.GameTime, volume, loop));
        try
        {
            return backend.Play(clip, volume, loop, ignorePause);
        }
#pragma warning disable CA1031 // A sound that cannot play must not stop the game.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            log.Warning($"Sound '{clip.Name}' could not play: {ex.Message}");
            return -1;
        }
    }

    internal void StopVoice(int voice)
    {
        if (voice >= 0)
        {
            backend.Stop(voice);
        }
    }

    internal void SetVoiceVolume(int voice, float volume)
    {
        if (voice >= 0)
        {
            backend.SetVolume(voice, volume);
        }
    }

    internal bool IsVoicePlaying(int voice) => voice >= 0 && backend.IsPlaying(voice);

    internal void Update() => backend.Update(clock.UnscaledDeltaTime);
}
