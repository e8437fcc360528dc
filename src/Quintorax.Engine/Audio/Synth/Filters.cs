namespace Quintorax.Engine;

/// <summary>A one-pole low-pass (6 dB an octave) with a cutoff in hertz; the cutoff may change on every sample.</summary>
public struct OnePoleLowPass
{
    private float a;
    private float z;

    public OnePoleLowPass(float cutoff, int sampleRate = AudioClip.DefaultSampleRate)
    {
        a = 0;
        z = 0;
        SetCutoff(cutoff, sampleRate);
    }

    public void SetCutoff(float cutoff, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var fc = Math.Clamp(cutoff, 1f, sampleRate * 0.49f);
        a = 1f - MathF.Exp(-MathF.Tau * fc / sampleRate);
    }

    public float Process(float x)
    {
        z += a * (x - z);
        return z;
    }

    public void Reset(float value = 0) => z = value;
}

/// <summary>A one-pole high-pass (6 dB an octave): the input minus its low-passed self.</summary>
public struct OnePoleHighPass
{
    private OnePoleLowPass low;

    public OnePoleHighPass(float cutoff, int sampleRate = AudioClip.DefaultSampleRate)
    {
        low = new OnePoleLowPass(cutoff, sampleRate);
    }

    public void SetCutoff(float cutoff, int sampleRate = AudioClip.DefaultSampleRate) => low.SetCutoff(cutoff, sampleRate);

    public float Process(float x) => x - low.Process(x);

    public void Reset() => low.Reset();
}

/// <summary>Which output of the <see cref="StateVariableFilter"/> to take.</summary>
public enum FilterMode
{
    LowPass,
    HighPass,
    BandPass,
    Notch,
}

/// <summary>
/// A 12 dB an octave state-variable filter (the trapezoidal, zero-delay-feedback form): stable when the cutoff moves
/// every sample, which sweeps and filter envelopes need. <see cref="Resonance"/> is Q (0.5 gentle, 5 and more ringing).
/// </summary>
public struct StateVariableFilter
{
    private float ic1, ic2;
    private float g, k, a1, a2, a3;

    public StateVariableFilter(FilterMode mode, float cutoff, float resonance = 0.707f, int sampleRate = AudioClip.DefaultSampleRate)
    {
        Mode = mode;
        ic1 = ic2 = 0;
        g = k = a1 = a2 = a3 = 0;
        Resonance = resonance;
        SetCutoff(cutoff, sampleRate);
    }

    public FilterMode Mode { get; set; }

    public float Resonance { get; private set; }

    public void SetCutoff(float cutoff, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var fc = Math.Clamp(cutoff, 5f, sampleRate * 0.48f);
        g = MathF.Tan(MathF.PI * fc / sampleRate);
        k = 1f / Math.Max(Resonance, 0.05f);
        a1 = 1f / (1f + (g * (g + k)));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void SetResonance(float resonance)
    {
        Resonance = resonance;
        k = 1f / Math.Max(resonance, 0.05f);
        a1 = 1f / (1f + (g * (g + k)));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Process(float x)
    {
        var v3 = x - ic2;
        var v1 = (a1 * ic1) + (a2 * v3);
        var v2 = ic2 + (a2 * ic1) + (a3 * v3);
        ic1 = (2 * v1) - ic1;
        ic2 = (2 * v2) - ic2;
        return Mode switch
        {
            FilterMode.LowPass => v2,
            FilterMode.BandPass => v1,
            FilterMode.HighPass => x - (k * v1) - v2,
            _ => x - (k * v1),
        };
    }

    public void Reset() => ic1 = ic2 = 0;
}

/// <summary>Whole-buffer filtering, once through or around a loop.</summary>
public static class Filter
{
    /// <summary>Low-passes the buffer in place. With <paramref name="looped"/> the filter runs around the buffer once first so its state at the start is the one it has at the end: the wrap stays seamless.</summary>
    public static void LowPass(Span<float> buffer, float cutoff, bool looped = false, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var f = new OnePoleLowPass(cutoff, sampleRate);
        if (looped)
        {
            foreach (var x in buffer)
            {
                f.Process(x);
            }
        }

        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = f.Process(buffer[i]);
        }
    }

    public static void HighPass(Span<float> buffer, float cutoff, bool looped = false, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var f = new OnePoleHighPass(cutoff, sampleRate);
        if (looped)
        {
            foreach (var x in buffer)
            {
                f.Process(x);
            }
        }

        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = f.Process(buffer[i]);
        }
    }

    /// <summary>Runs a state-variable filter over the buffer in place (see <see cref="LowPass"/> for <paramref name="looped"/>).</summary>
    public static void StateVariable(Span<float> buffer, FilterMode mode, float cutoff, float resonance = 0.707f, bool looped = false, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var f = new StateVariableFilter(mode, cutoff, resonance, sampleRate);
        if (looped)
        {
            foreach (var x in buffer)
            {
                f.Process(x);
            }
        }

        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = f.Process(buffer[i]);
        }
    }

    /// <summary>A state-variable filter whose cutoff follows <paramref name="cutoff"/> (seconds to hertz).</summary>
    public static void Swept(Span<float> buffer, FilterMode mode, Func<float, float> cutoff, float resonance = 0.707f, int sampleRate = AudioClip.DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(cutoff);
        var f = new StateVariableFilter(mode, cutoff(0), resonance, sampleRate);
        for (var i = 0; i < buffer.Length; i++)
        {
            if ((i & 15) == 0)
            {
                f.SetCutoff(cutoff(i / (float)sampleRate), sampleRate);
            }

            buffer[i] = f.Process(buffer[i]);
        }
    }

    /// <summary>
    /// Removes any constant offset with a 10 Hz high-pass (run around the buffer when <paramref name="looped"/>),
    /// then subtracts what mean is left.
    /// </summary>
    public static void RemoveDc(Span<float> buffer, bool looped = false, int sampleRate = AudioClip.DefaultSampleRate)
    {
        HighPass(buffer, 10f, looped, sampleRate);
        if (buffer.IsEmpty)
        {
            return;
        }

        double sum = 0;
        foreach (var x in buffer)
        {
            sum += x;
        }

        var mean = (float)(sum / buffer.Length);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] -= mean;
        }
    }
}
