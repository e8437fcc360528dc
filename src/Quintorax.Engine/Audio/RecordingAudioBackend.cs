namespace Quintorax.Engine;

/// <summary>
/// The headless backend: plays nothing, but keeps each voice's play head moving on real time (stopped while the
/// global pause holds) so that "is it still playing" reads as it would with a speaker.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>Voices at once made ahead, with room for them (a fight's gunfire, blasts and engines).</summary>
    private const int VoiceRoom = 128;

    private readonly Dictionary<int, Voice> voices = new(VoiceRoom);
    private readonly List<int> finished = new(VoiceRoom);

    // Shots play many sounds a second: finished voices are reused, not reallocated.
    private readonly Stack<Voice> free = new(VoiceRoom);
    private int nextVoice = 1;
    private bool paused;

    public RecordingAudioBackend()
    {
        for (var i = 0; i < VoiceRoom; i++)
        {
            free.Push(new Voice());
        }
    }

    public bool IsAvailable => true;

    public float MasterVolume { get; private set; } = 1f;

    public int ActiveVoices => voices.Count;

    public int Play(AudioClip clip, float volume, bool loop, bool ignorePause = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = nextVoice++;
        var voice = free.TryPop(out var reused) ? reused : new Voice();
        voice.Length = clip.Length;
        voice.Volume = volume;
        voice.Loop = loop;
        voice.Position = 0f;
        voice.IgnorePause = ignorePause;
        voices[id] = voice;
        return id;
    }

    public void Stop(int voice)
    {
        if (voices.Remove(voice, out var v))
        {
            free.Push(v);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Volume = volume;
        }
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void SetPaused(bool paused) => this.paused = paused;

    public void Update(float realDeltaTime)
    {
        finished.Clear();
        foreach (var (id, v) in voices)
        {
            if (paused && !v.IgnorePause)
            {
                continue;
            }

            v.Position += realDeltaTime;
            if (!v.Loop && v.Position >= v.Length)
            {
                finished.Add(id);
            }
        }

        foreach (var id in finished)
        {
            Stop(id);
        }
    }

    public void Dispose() => voices.Clear();

    private sealed class Voice
    {
        public float Length { get; set; }

        public float Volume { get; set; }

        public bool Loop { get; set; }

        public float Position { get; set; }

        public bool IgnorePause { get; set; }
    }
}
