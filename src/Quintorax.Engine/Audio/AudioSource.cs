namespace Quintorax.Engine;

/// <summary>
/// A sound on an object. <see cref="Play"/> restarts its clip from the beginning; <see cref="PlayOneShot"/> plays a
/// clip once on top of whatever is playing. Disabling the source stops it; enabling it again plays its clip from
/// the start when <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Behaviour, IRemovalAware, IPrewarmable
{
    /// <summary>One-shots a source keeps track of at once without growing its list (a volley, a blast, a death).</summary>
    private const int OneShotRoom = 8;

    private List<int> oneShots = new(OneShotRoom);
    private float volume = 1f;
    private int voice = -1;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Plays on through the global pause: for the sounds of the dialogs that freeze the game.</summary>
    public bool IgnorePause { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            if (!float.IsFinite(value))
            {
                return;
            }

            volume = Math.Clamp(value, 0f, 1f);
            if (IsAttached && Runtime is { } rt)
            {
                rt.Audio.SetVoiceVolume(voice, volume);
            }
        }
    }

    public bool IsPlaying => Runtime is { } rt && rt.Audio.IsVoicePlaying(voice);

    public void Play()
    {
        if (Runtime is not { } rt || !IsActiveAndEnabled || Clip is null)
        {
            return;
        }

        rt.Audio.StopVoice(voice);
        voice = rt.Audio.StartVoice(Clip, GameObject.Name, volume, Loop, IgnorePause);
    }

    public void Stop()
    {
        if (Runtime is { } rt)
        {
            rt.Audio.StopVoice(voice);
        }

        voice = -1;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || Runtime is not { } rt || !IsActiveAndEnabled)
        {
            return;
        }

        // Forget finished one-shots in place (no closure: shots are fired many times a second).
        var kept = 0;
        for (var i = 0; i < oneShots.Count; i++)
        {
            if (rt.Audio.IsVoicePlaying(oneShots[i]))
            {
                oneShots[kept++] = oneShots[i];
            }
        }

        oneShots.RemoveRange(kept, oneShots.Count - kept);
        oneShots.Add(rt.Audio.StartVoice(clip, GameObject.Name, Math.Clamp(volume * volumeScale, 0f, 1f), false, IgnorePause));
    }

    public void OnRemovedFromScene() => StopAll();

    // The room is made as the object wakes (or while its pooled copy waits), not at its first shot in play; a copy's
    // list comes from the copying, so the field's own room does not carry over.
    protected internal override void Awake() => oneShots.EnsureCapacity(OneShotRoom);

    void IPrewarmable.PrewarmIdle() => oneShots.EnsureCapacity(OneShotRoom);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => StopAll();

    protected internal override void OnDestroy() => StopAll();

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        voice = -1;
        oneShots = [];
    }

    private void StopAll()
    {
        if (Runtime is not { } rt)
        {
            return;
        }

        rt.Audio.StopVoice(voice);
        voice = -1;
        foreach (var v in oneShots)
        {
            rt.Audio.StopVoice(v);
        }

        oneShots.Clear();
    }
}

/// <summary>Marks the object whose position the sound is heard from (the active camera's, usually).</summary>
public sealed class AudioListener : Behaviour
{
}
