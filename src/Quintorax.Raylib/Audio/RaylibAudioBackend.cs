using Quintorax.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quintorax.Raylib;

/// <summary>
/// Plays the game's clips through the sound card with raylib. One-shots are raylib sounds, uploaded once per clip, with
/// a few aliases so the same clip can overlap itself; looping voices (music, engines) are audio streams fed from the
/// clip in <see cref="Update"/>, which wraps sample-exactly, so a seamless clip loops seamlessly. A soft limiter on
/// the final mix keeps loud moments from clipping. When no sound device
/// can be opened the backend logs one line and stays silent: every call is then harmless and
/// <see cref="IsAvailable"/> is false.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Voices that can sound at once; the oldest one-shot gives way beyond that.</summary>
    public const int MaxVoices = 64;

    /// <summary>Copies of one clip that can sound at once (the first upload plus its aliases).</summary>
    public const int AliasesPerClip = 8;

    /// <summary>Frames per half of a looping stream's buffer: about 93 ms, so a slow frame does not starve it.</summary>
    public const int StreamFrames = 4096;

    private const int SlotBits = 6;
    private const int SlotMask = (1 << SlotBits) - 1;

    private static int deviceUsers;

    private readonly DebugLog log;
    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly List<ClipSounds> uploaded = [];
    private readonly List<LoopStream> idleStreams = new(MaxVoices);

    // Loop clips readied ahead: each put one stream of its rate in stock, once.
    private readonly HashSet<AudioClip> preparedLoops = new(ReferenceEqualityComparer.Instance);
    private readonly float[] scratch = new float[StreamFrames];
    private readonly bool ownsDevice;
    private int generation;
    private bool paused;
    private bool disposed;

    public RaylibAudioBackend(DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        for (var i = 0; i < voices.Length; i++)
        {
            voices[i] = new Voice();
        }

        try
        {
            // The device is opened once per process and shared by every backend made while it is open.
            if (deviceUsers == 0 && !RL.IsAudioDeviceReady())
            {
                // Without a sound card the search for one prints dozens of native lines; the log gets them instead.
                RaylibLog.Install();
                RaylibLog.QuietAlsa();
                RL.InitAudioDevice();
                ownsDevice = true;
            }

            IsAvailable = RL.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            IsAvailable = false;
        }

        if (IsAvailable)
        {
            deviceUsers++;
            MixLimiter.Attach();
        }
        else
        {
            ownsDevice = false;
            log.Warning("No sound device; running silent.");
        }
    }

    public bool IsAvailable { get; }

    public bool IsPaused => paused;

    /// <summary>Voices started and not yet finished or stopped.</summary>
    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (var v in voices)
            {
                if (v.Active)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public int Play(AudioClip clip, float volume, bool loop, bool ignorePause = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || disposed || clip.Samples.Length == 0)
        {
            return -1;
        }

        var slot = FreeSlot();
        var v = voices[slot];
        generation = (generation + 1) & 0xFFFFFF;
        v.Id = (generation << SlotBits) | slot;
        v.Loop = loop;
        v.IgnorePause = ignorePause;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        v.Samples = clip.Samples;
        v.Position = 0;

        if (loop)
        {
            var stream = TakeStream((uint)clip.SampleRate);
            v.Stream = stream;
            Feed(v);
            RL.SetAudioStreamVolume(stream.Stream, v.Volume);
            RL.PlayAudioStream(stream.Stream);
            if (paused && !ignorePause)
            {
                RL.PauseAudioStream(stream.Stream);
            }
        }
        else
        {
            var sounds = Upload(clip);
            var alias = sounds.FreeAlias(this);
            sounds.Holder[alias] = v.Id;
            v.Sounds = sounds;
            v.Alias = alias;
            var sound = sounds.Aliases[alias];
            RL.SetSoundVolume(sound, v.Volume);
            RL.PlaySound(sound);
            if (paused && !ignorePause)
            {
                RL.PauseSound(sound);
            }
        }

        v.Active = true;
        return v.Id;
    }

    public void Stop(int voice)
    {
        if (Find(voice) is { } v)
        {
            Release(v);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (Find(voice) is not { } v)
        {
            return;
        }

        v.Volume = Math.Clamp(volume, 0f, 1f);
        if (v.Stream is { } s)
        {
            RL.SetAudioStreamVolume(s.Stream, v.Volume);
        }
        else if (v.Sounds is { } c)
        {
            RL.SetSoundVolume(c.Aliases[v.Alias], v.Volume);
        }
    }

    public bool IsPlaying(int voice)
    {
        if (Find(voice) is not { } v)
        {
            return false;
        }

        // A voice held by the global pause still counts as playing: it resumes where it stopped.
        return v.Loop || Held(v) || RL.IsSoundPlaying(v.Sounds!.Aliases[v.Alias]);
    }

    public void SetMasterVolume(float volume)
    {
        if (IsAvailable && !disposed && float.IsFinite(volume))
        {
            RL.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
        }
    }

    public void SetPaused(bool paused)
    {
        if (!IsAvailable || disposed || paused == this.paused)
        {
            this.paused = paused;
            return;
        }

        if (paused)
        {
            // Voices that ended since the last frame are done; the rest hold where they are.
            ReapFinished();
        }

        this.paused = paused;
        foreach (var v in voices)
        {
            if (!v.Active || v.IgnorePause)
            {
                continue;
            }

            if (v.Stream is { } s)
            {
                if (paused)
                {
                    RL.PauseAudioStream(s.Stream);
                }
                else
                {
                    RL.ResumeAudioStream(s.Stream);
                }
            }
            else if (v.Sounds is { } c)
            {
                if (paused)
                {
                    RL.PauseSound(c.Aliases[v.Alias]);
                }
                else
                {
                    RL.ResumeSound(c.Aliases[v.Alias]);
                }
            }
        }
    }

    /// <summary>
    /// Uploads a one-shot's samples now rather than at its first play; a loop clip puts a stream of its rate in stock
    /// (once per clip), so the first play of either in the frame loop makes nothing new.
    /// </summary>
    public void Prepare(AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || disposed || clip.Samples.Length == 0)
        {
            return;
        }

        if (!loop)
        {
            _ = Upload(clip);
        }
        else if (preparedLoops.Add(clip))
        {
            idleStreams.Add(NewStream((uint)clip.SampleRate));
        }
    }

    /// <summary>Refills the looping streams and retires finished one-shots; allocates nothing.</summary>
    public void Update(float realDeltaTime)
    {
        if (!IsAvailable || disposed)
        {
            return;
        }

        foreach (var v in voices)
        {
            if (v.Active && v.Stream is not null)
            {
                Feed(v);
            }
        }

        ReapFinished();
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (!IsAvailable)
        {
            return;
        }

        foreach (var v in voices)
        {
            if (v.Active)
            {
                Release(v);
            }
        }

        foreach (var s in idleStreams)
        {
            RL.UnloadAudioStream(s.Stream);
        }

        idleStreams.Clear();
        foreach (var c in uploaded)
        {
            for (var i = c.Count - 1; i >= 1; i--)
            {
                RL.UnloadSoundAlias(c.Aliases[i]);
            }

            RL.UnloadSound(c.Aliases[0]);
            if (ReferenceEquals(c.Clip.BackendData, c))
            {
                c.Clip.BackendData = null;
            }
        }

        uploaded.Clear();
        deviceUsers--;
        if (deviceUsers == 0)
        {
            MixLimiter.Detach();
        }

        if (ownsDevice && deviceUsers == 0)
        {
            RL.CloseAudioDevice();
        }
    }

    // A voice the global pause holds: raylib reports it as not playing, yet it resumes where it stopped.
    private bool Held(Voice v) => paused && !v.IgnorePause;

    private Voice? Find(int id)
    {
        if (id < 0)
        {
            return null;
        }

        var v = voices[id & SlotMask];
        return v.Active && v.Id == id ? v : null;
    }

    private int FreeSlot()
    {
        var oldest = -1;
        for (var i = 0; i < voices.Length; i++)
        {
            var v = voices[i];
            if (!v.Active)
            {
                return i;
            }

            if (!v.Loop && !Held(v) && !RL.IsSoundPlaying(v.Sounds!.Aliases[v.Alias]))
            {
                Release(v);
                return i;
            }

            if (!v.Loop && (oldest < 0 || Age(v) > Age(voices[oldest])))
            {
                oldest = i;
            }
        }

        // Every voice is busy: the oldest one-shot gives way (loops are never cut for a one-shot).
        var steal = oldest >= 0 ? oldest : 0;
        Release(voices[steal]);
        return steal;
    }

    private int Age(Voice v) => (generation - (v.Id >> SlotBits)) & 0xFFFFFF;

    private void Release(Voice v)
    {
        if (v.Stream is { } s)
        {
            RL.StopAudioStream(s.Stream);
            idleStreams.Add(s);
        }
        else if (v.Sounds is { } c)
        {
            if (c.Holder[v.Alias] == v.Id)
            {
                RL.StopSound(c.Aliases[v.Alias]);
                c.Holder[v.Alias] = -1;
            }
        }

        v.Active = false;
        v.Stream = null;
        v.Sounds = null;
        v.Samples = null;
    }

    private void ReapFinished()
    {
        foreach (var v in voices)
        {
            if (v.Active && !v.Loop && !Held(v) && !RL.IsSoundPlaying(v.Sounds!.Aliases[v.Alias]))
            {
                Release(v);
            }
        }
    }

    private LoopStream TakeStream(uint sampleRate)
    {
        for (var i = idleStreams.Count - 1; i >= 0; i--)
        {
            if (idleStreams[i].SampleRate == sampleRate)
            {
                var s = idleStreams[i];
                idleStreams.RemoveAt(i);
                return s;
            }
        }

        return NewStream(sampleRate);
    }

    private static LoopStream NewStream(uint sampleRate)
    {
        RL.SetAudioStreamBufferSizeDefault(StreamFrames);
        var stream = RL.LoadAudioStream(sampleRate, 32, 1);
        RL.SetAudioStreamBufferSizeDefault(0);
        return new LoopStream(stream, sampleRate);
    }

    // Tops up both halves of a looping voice's stream buffer, wrapping from the clip's end to its start.
    private unsafe void Feed(Voice v)
    {
        var samples = v.Samples!;
        var stream = v.Stream!.Stream;
        for (var half = 0; half < 2 && RL.IsAudioStreamProcessed(stream); half++)
        {
            var filled = 0;
            while (filled < StreamFrames)
            {
                var count = Math.Min(StreamFrames - filled, samples.Length - v.Position);
                samples.AsSpan(v.Position, count).CopyTo(scratch.AsSpan(filled));
                filled += count;
                v.Position += count;
                if (v.Position >= samples.Length)
                {
                    v.Position = 0;
                }
            }

            fixed (float* p = scratch)
            {
                RL.UpdateAudioStream(stream, p, StreamFrames);
            }
        }
    }

    private unsafe ClipSounds Upload(AudioClip clip)
    {
        if (clip.BackendData is ClipSounds mine && mine.Owner == this)
        {
            return mine;
        }

        Sound sound;
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };

            // raylib copies (and converts) the samples into the sound, so the pinned array is not kept.
            sound = RL.LoadSoundFromWave(wave);
        }

        var sounds = new ClipSounds(this, clip, sound);
        clip.BackendData = sounds;
        uploaded.Add(sounds);
        return sounds;
    }

    private sealed class Voice
    {
        public int Id = -1;
        public bool Active;
        public bool Loop;
        public bool IgnorePause;
        public float Volume;
        public float[]? Samples;
        public int Position;
        public LoopStream? Stream;
        public ClipSounds? Sounds;
        public int Alias;
    }

    private sealed class LoopStream(AudioStream stream, uint sampleRate)
    {
        public AudioStream Stream { get; } = stream;

        public uint SampleRate { get; } = sampleRate;
    }

    /// <summary>A clip uploaded to raylib: its sound and the aliases made so far, and which voice holds each.</summary>
    private sealed class ClipSounds
    {
        public ClipSounds(RaylibAudioBackend owner, AudioClip clip, Sound sound)
        {
            Owner = owner;
            Clip = clip;
            Aliases[0] = sound;
            Array.Fill(Holder, -1);
            Count = 1;
        }

        public RaylibAudioBackend Owner { get; }

        public AudioClip Clip { get; }

        public Sound[] Aliases { get; } = new Sound[AliasesPerClip];

        public int[] Holder { get; } = new int[AliasesPerClip];

        public int Count { get; private set; }

        /// <summary>A copy not sounding now: a finished one, a new alias, or the one started longest ago.</summary>
        public int FreeAlias(RaylibAudioBackend backend)
        {
            for (var i = 0; i < Count; i++)
            {
                var holder = backend.Find(Holder[i]);
                if (holder is null)
                {
                    Holder[i] = -1;
                    return i;
                }

                if (!backend.Held(holder) && !RL.IsSoundPlaying(Aliases[i]))
                {
                    backend.Release(holder);
                    return i;
                }
            }

            if (Count < AliasesPerClip)
            {
                Aliases[Count] = RL.LoadSoundAlias(Aliases[0]);
                Holder[Count] = -1;
                return Count++;
            }

            var oldest = 0;
            for (var i = 1; i < Count; i++)
            {
                if (backend.Age(backend.voices[Holder[i] & SlotMask]) > backend.Age(backend.voices[Holder[oldest] & SlotMask]))
                {
                    oldest = i;
                }
            }

            backend.Release(backend.voices[Holder[oldest] & SlotMask]);
            return oldest;
        }
    }
}
