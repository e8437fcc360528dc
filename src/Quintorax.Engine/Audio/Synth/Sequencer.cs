namespace Quintorax.Engine;

/// <summary>One note handed to an instrument: its pitch, how long the key is held, and how hard it is struck (0..1).</summary>
public readonly record struct NoteEvent(float Frequency, float Gate, float Velocity, int SampleRate);

/// <summary>Writes one note into <paramref name="output"/>, which is zeroed and holds gate plus tail.</summary>
public delegate void NoteRenderer(Span<float> output, NoteEvent note);

/// <summary>An instrument is a function that renders a note, plus how long its sound rings on after the key is let go.</summary>
public sealed class Instrument(string name, float tail, NoteRenderer render)
{
    public string Name { get; } = name;

    /// <summary>Seconds of sound after the gate closes (release, ringing).</summary>
    public float Tail { get; } = Math.Max(0, tail);

    public NoteRenderer Render { get; } = render ?? throw new ArgumentNullException(nameof(render));

    public override string ToString() => Name;
}

/// <summary>
/// Places notes and samples on a beat grid at a tempo and renders them into one buffer. Notes that repeat (same
/// instrument, pitch, length and strength) are rendered once and copied. A looped render carries whatever rings past
/// the end round to the start, so the buffer plays seamlessly end to start.
/// </summary>
public sealed class Sequencer
{
    private readonly List<Placed> placed = [];
    private readonly Dictionary<NoteKey, float[]> rendered = [];

    public Sequencer(double beatsPerMinute, int sampleRate = AudioClip.DefaultSampleRate)
    {
        if (!(beatsPerMinute > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(beatsPerMinute), beatsPerMinute, "The tempo must be above zero.");
        }

        BeatsPerMinute = beatsPerMinute;
        SampleRate = sampleRate;
    }

    public double BeatsPerMinute { get; }

    public int SampleRate { get; }

    public double SecondsPerBeat => 60.0 / BeatsPerMinute;

    public double SamplesPerBeat => SampleRate * SecondsPerBeat;

    /// <summary>Notes and samples placed so far.</summary>
    public int Count => placed.Count;

    /// <summary>Distinct notes that had to be rendered by the last <see cref="Render"/>.</summary>
    public int DistinctNotes => rendered.Count;

    public int SampleAt(double beat) => (int)Math.Round(beat * SamplesPerBeat);

    /// <summary>Plays MIDI note <paramref name="midi"/> (60 = middle C) from <paramref name="beat"/> for <paramref name="lengthBeats"/>.</summary>
    public void Note(Instrument instrument, double beat, double lengthBeats, int midi, float velocity = 1f) =>
        NoteAt(instrument, beat, lengthBeats, Dsp.MidiToFrequency(midi), velocity);

    public void NoteAt(Instrument instrument, double beat, double lengthBeats, float frequency, float velocity = 1f)
    {
        ArgumentNullException.ThrowIfNull(instrument);
        var gate = (float)(Math.Max(lengthBeats, 0) * SecondsPerBeat);
        placed.Add(new Placed(instrument, null, beat, new NoteKey(instrument, frequency, Dsp.Samples(gate, SampleRate), velocity), 1f));
    }

    /// <summary>Plays several notes at once (a chord).</summary>
    public void Chord(Instrument instrument, double beat, double lengthBeats, ReadOnlySpan<int> midis, float velocity = 1f)
    {
        foreach (var m in midis)
        {
            Note(instrument, beat, lengthBeats, m, velocity);
        }
    }

    /// <summary>Places a ready-made sample (a drum hit) at <paramref name="beat"/>.</summary>
    public void Hit(float[] sample, double beat, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(sample);
        placed.Add(new Placed(null, sample, beat, default, gain));
    }

    /// <summary>
    /// Walks a step string: each character is one step of <paramref name="stepBeats"/> from <paramref name="startBeat"/>;
    /// '.', '-' and ' ' are rests, any other character calls <paramref name="onStep"/> with the character and its beat.
    /// </summary>
    public static void Pattern(string steps, double startBeat, double stepBeats, Action<char, double> onStep)
    {
        ArgumentNullException.ThrowIfNull(steps);
        ArgumentNullException.ThrowIfNull(onStep);
        for (var i = 0; i < steps.Length; i++)
        {
            var c = steps[i];
            if (c is '.' or '-' or ' ')
            {
                continue;
            }

            onStep(c, startBeat + (i * stepBeats));
        }
    }

    /// <summary>
    /// Renders <paramref name="totalBeats"/> beats. With <paramref name="loop"/> the result is exactly that long and
    /// tails wrap to the start; without, the buffer grows to hold the last tail.
    /// </summary>
    public float[] Render(double totalBeats, bool loop)
    {
        var length = SampleAt(totalBeats);
        var end = length;
        foreach (var p in placed)
        {
            var len = p.Sample?.Length ?? (p.Key.GateSamples + Dsp.Samples(p.Key.Instrument.Tail, SampleRate));
            end = Math.Max(end, SampleAt(p.Beat) + len);
        }

        var output = new float[loop ? length : end];
        foreach (var p in placed)
        {
            var source = p.Sample ?? RenderNote(p.Key);
            var at = SampleAt(p.Beat);
            if (loop)
            {
                Dsp.MixLooped(output, source, at, p.Gain);
            }
            else
            {
                Dsp.Mix(output, source, at, p.Gain);
            }
        }

        return output;
    }

    private float[] RenderNote(NoteKey key)
    {
        if (rendered.TryGetValue(key, out var done))
        {
            return done;
        }

        var gate = key.GateSamples / (float)SampleRate;
        var buffer = new float[key.GateSamples + Dsp.Samples(key.Instrument.Tail, SampleRate)];
        key.Instrument.Render(buffer, new NoteEvent(key.Frequency, gate, key.Velocity, SampleRate));
        rendered[key] = buffer;
        return buffer;
    }

    private readonly record struct NoteKey(Instrument Instrument, float Frequency, int GateSamples, float Velocity);

    private readonly record struct Placed(Instrument? Instrument, float[]? Sample, double Beat, NoteKey Key, float Gain);
}
