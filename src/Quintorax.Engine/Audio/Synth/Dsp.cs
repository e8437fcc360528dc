namespace Quintorax.Engine;

/// <summary>Buffer helpers for building sounds: mixing, gain, shaping, fades, echo, normalising and measuring.</summary>
public static class Dsp
{
    public static int Samples(float seconds, int sampleRate = AudioClip.DefaultSampleRate) =>
        Math.Max(0, (int)MathF.Round(seconds * sampleRate));

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    public static float GainToDb(float gain) => 20f * MathF.Log10(Math.Max(gain, 1e-9f));

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float MidiToFrequency(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="target"/> from sample <paramref name="offset"/>; what does not fit is dropped.</summary>
    public static void Mix(Span<float> target, ReadOnlySpan<float> source, int offset = 0, float gain = 1f)
    {
        var start = Math.Max(offset, 0);
        var skip = start - offset;
        var count = Math.Min(source.Length - skip, target.Length - start);
        for (var i = 0; i < count; i++)
        {
            target[start + i] += source[skip + i] * gain;
        }
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> around the loop: what runs past the end continues at the start.</summary>
    public static void MixLooped(Span<float> target, ReadOnlySpan<float> source, int offset = 0, float gain = 1f)
    {
        if (target.IsEmpty)
        {
            return;
        }

        var n = target.Length;
        var pos = ((offset % n) + n) % n;
        for (var i = 0; i < source.Length; i++)
        {
            target[pos] += source[i] * gain;
            if (++pos == n)
            {
                pos = 0;
            }
        }
    }

    public static void Gain(Span<float> buffer, float gain)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= gain;
        }
    }

    /// <summary>Multiplies each sample by the matching sample of <paramref name="modulator"/> (ring or amplitude modulation).</summary>
    public static void Multiply(Span<float> buffer, ReadOnlySpan<float> modulator)
    {
        var n = Math.Min(buffer.Length, modulator.Length);
        for (var i = 0; i < n; i++)
        {
            buffer[i] *= modulator[i];
        }
    }

    /// <summary>Smooth saturation: tanh of the driven signal, scaled back so a full-scale input stays near full scale.</summary>
    public static void SoftClip(Span<float> buffer, float drive = 1f)
    {
        var d = Math.Max(drive, 0.01f);
        var norm = 1f / MathF.Tanh(d);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = MathF.Tanh(buffer[i] * d) * norm;
        }
    }

    /// <summary>Harder, grittier distortion: a cubic fold of the driven signal clamped to -1..1.</summary>
    public static void Distort(Span<float> buffer, float drive)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            var x = Math.Clamp(buffer[i] * drive, -1.5f, 1.5f);
            buffer[i] = x - ((4f / 27f) * x * x * x);
        }
    }

    /// <summary>Quantises to fewer levels (a lo-fi crunch); <paramref name="bits"/> from 2 to 16.</summary>
    public static void Crush(Span<float> buffer, int bits)
    {
        var steps = (1 << Math.Clamp(bits, 2, 16)) / 2f;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = MathF.Round(buffer[i] * steps) / steps;
        }
    }

    /// <summary>Ramps the first <paramref name="seconds"/> up from exactly zero (raised cosine).</summary>
    public static void FadeIn(Span<float> buffer, float seconds, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var n = Math.Min(Samples(seconds, sampleRate), buffer.Length);
        for (var i = 0; i < n; i++)
        {
            buffer[i] *= 0.5f - (0.5f * MathF.Cos(MathF.PI * i / n));
        }
    }

    /// <summary>Ramps the last <paramref name="seconds"/> down to exactly zero at the last sample (raised cosine).</summary>
    public static void FadeOut(Span<float> buffer, float seconds, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var n = Math.Min(Samples(seconds, sampleRate), buffer.Length);
        if (n <= 1)
        {
            if (!buffer.IsEmpty)
            {
                buffer[^1] = 0;
            }

            return;
        }

        var start = buffer.Length - n;
        for (var i = 0; i < n; i++)
        {
            buffer[start + i] *= 0.5f + (0.5f * MathF.Cos(MathF.PI * i / (n - 1)));
        }
    }

    /// <summary>
    /// A feedback echo: every <paramref name="delaySeconds"/> a copy <paramref name="feedback"/> times softer, mixed in at
    /// <paramref name="wet"/>. Echoes past the end are lost unless <paramref name="looped"/>, when they come round to the start.
    /// </summary>
    public static void Echo(Span<float> buffer, float delaySeconds, float feedback, float wet, bool looped = false, int sampleRate = AudioClip.DefaultSampleRate, float damping = 0f)
    {
        var d = Math.Max(1, Samples(delaySeconds, sampleRate));
        var fb = Math.Clamp(feedback, 0f, 0.95f);
        var line = new float[d];
        var pos = 0;
        var lp = new OnePoleLowPass(damping > 0 ? damping : sampleRate * 0.45f, sampleRate);
        if (looped)
        {
            // Once around the loop to fill the delay line with what the end leaves behind.
            foreach (var x in buffer)
            {
                var delayed = line[pos];
                line[pos] = x + (fb * (damping > 0 ? lp.Process(delayed) : delayed));
                pos = pos + 1 == d ? 0 : pos + 1;
            }
        }

        for (var i = 0; i < buffer.Length; i++)
        {
            var x = buffer[i];
            var delayed = line[pos];
            line[pos] = x + (fb * (damping > 0 ? lp.Process(delayed) : delayed));
            pos = pos + 1 == d ? 0 : pos + 1;
            buffer[i] = x + (wet * delayed);
        }
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        var peak = 0f;
        foreach (var x in buffer)
        {
            var a = MathF.Abs(x);
            if (a > peak)
            {
                peak = a;
            }
        }

        return peak;
    }

    public static float Rms(ReadOnlySpan<float> buffer)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }

        double sum = 0;
        foreach (var x in buffer)
        {
            sum += x * (double)x;
        }

        return (float)Math.Sqrt(sum / buffer.Length);
    }

    public static float Mean(ReadOnlySpan<float> buffer)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }

        double sum = 0;
        foreach (var x in buffer)
        {
            sum += x;
        }

        return (float)(sum / buffer.Length);
    }

    /// <summary>Scales the buffer so its peak is <paramref name="peakDb"/> dBFS (default -1). A silent buffer is left alone.</summary>
    public static void Normalize(Span<float> buffer, float peakDb = -1f)
    {
        var peak = Peak(buffer);
        if (peak < 1e-9f)
        {
            return;
        }

        Gain(buffer, DbToGain(peakDb) / peak);
    }

    /// <summary>
    /// How far the wrap of a loop jumps: the difference between the first sample and a straight continuation of the
    /// last two. A seamless loop reads about as low as the same measure anywhere inside it.
    /// </summary>
    public static float WrapDiscontinuity(ReadOnlySpan<float> loop)
    {
        if (loop.Length < 3)
        {
            return 0;
        }

        var predicted = (2 * loop[^1]) - loop[^2];
        return MathF.Abs(loop[0] - predicted);
    }

    /// <summary>The <paramref name="quantile"/> (0..1) of the same jump measure as <see cref="WrapDiscontinuity"/> over every interior sample.</summary>
    public static float InteriorDiscontinuity(ReadOnlySpan<float> buffer, float quantile)
    {
        if (buffer.Length < 3)
        {
            return 0;
        }

        var d = new float[buffer.Length - 2];
        for (var i = 2; i < buffer.Length; i++)
        {
            d[i - 2] = MathF.Abs(buffer[i] - ((2 * buffer[i - 1]) - buffer[i - 2]));
        }

        Array.Sort(d);
        return d[Math.Clamp((int)(quantile * (d.Length - 1)), 0, d.Length - 1)];
    }
}
