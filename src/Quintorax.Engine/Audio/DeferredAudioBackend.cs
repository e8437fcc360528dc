namespace Quintorax.Engine;

/// <summary>
/// Opens the real audio backend on first use instead of at start-up, so the window can show its first frame
/// before the sound device (which may take a while to answer, or not answer at all) is opened.
/// </summary>
public sealed class DeferredAudioBackend : IAudioBackend
{
    private readonly Func<IAudioBackend> open;
    private IAudioBackend? inner;
    private float masterVolume = 1f;
    private bool paused;

    public DeferredAudioBackend(Func<IAudioBackend> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        this.open = open;
    }

    public bool IsOpen => inner is not null;

    public bool IsAvailable => Inner.IsAvailable;

    private IAudioBackend Inner
    {
        get
        {
            if (inner is null)
            {
                inner = open();
                inner.SetMasterVolume(masterVolume);
                inner.SetPaused(paused);
            }

            return inner;
        }
    }

    public int Play(AudioClip clip, float volume, bool loop, bool ignorePause = false) => Inner.Play(clip, volume, loop, ignorePause);

    public void Prepare(AudioClip clip, bool loop) => Inner.Prepare(clip, loop);

    public void Stop(int voice) => inner?.Stop(voice);

    public void SetVolume(int voice, float volume) => inner?.SetVolume(voice, volume);

    public bool IsPlaying(int voice) => inner is not null && inner.IsPlaying(voice);

    public void SetMasterVolume(float volume)
    {
        masterVolume = volume;
        inner?.SetMasterVolume(volume);
    }

    public void SetPaused(bool paused)
    {
        this.paused = paused;
        inner?.SetPaused(paused);
    }

    public void Update(float realDeltaTime) => Inner.Update(realDeltaTime);

    public void Dispose() => inner?.Dispose();
}
