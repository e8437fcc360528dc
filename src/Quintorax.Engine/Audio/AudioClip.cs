namespace Quintorax.Engine;

/// <summary>A sound made by our own synthesis code: mono 32-bit float samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate > 0 ? sampleRate : DefaultSampleRate;
    }

    public const int DefaultSampleRate = 44100;

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Backend handle (the uploaded sound); owned by the audio backend.</summary>
    internal object? BackendData { get; set; }

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
