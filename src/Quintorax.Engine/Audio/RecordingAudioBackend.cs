namespace Quintorax.Engine;

/// <summary>
/// The headless backend: plays nothing, but keeps each voice's play head moving on real time (stopped while the
/// global pause holds) so that "is it still playing" reads as it would with a speaker.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<int> finished = [];
    private int nextVoice = 1;
    private bool paused;

    public bool IsAvailable => true;

    public float MasterVolume { get; private set; } = 1f;

    public int ActiveVoices => voices.Count;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = nextVoice++;
        voices[id] = new Voice(clip.Length, volume, loop);
        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Volume = volume;
        }
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void SetPaused(bool value) => paused = value;

    public void Update(float realDeltaTime)
    {
        if (paused)
        {
            return;
        }

        finished.Clear();
        foreach (var (id, v) in voices)
        {
            v.Position += realDeltaTime;
            if (!v.Loop && v.Position >= v.Length)
            {
                finished.Add(id);
            }
        }

        foreach (var id in finished)
        {
            voices.Remove(id);
        }
    }

    public void Dispose() => voices.Clear();

    private sealed class Voice(float length, float volume, bool loop)
    {
        public float Length { get; } = length;

        public float Volume { get; set; } = volume;

        public bool Loop { get; } = loop;

        public float Position { get; set; }
    }
}
