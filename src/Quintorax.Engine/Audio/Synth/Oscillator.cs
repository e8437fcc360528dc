namespace Quintorax.Engine;

/// <summary>The shapes an <see cref="Oscillator"/> can make.</summary>
public enum Waveform
{
    Sine,

    /// <summary>Band-limited square (PolyBLEP), with <see cref="Oscillator.PulseWidth"/>.</summary>
    Square,

    /// <summary>Band-limited rising saw (PolyBLEP).</summary>
    Saw,

    Triangle,

    /// <summary>A square with rounded edges (tanh of a sine): warm, few high harmonics.</summary>
    SoftSquare,
}

/// <summary>
/// A phase-accumulating oscillator. The frequency may change on every sample (sweeps, vibrato) without clicks,
/// since only the phase increment changes. Square and saw are band-limited with PolyBLEP so high notes do not alias.
/// </summary>
public struct Oscillator
{
    public Oscillator(Waveform wave, double phase = 0)
    {
        Wave = wave;
        Phase = phase - Math.Floor(phase);
        PulseWidth = 0.5f;
    }

    public Waveform Wave { get; set; }

    /// <summary>Position in the cycle, 0 (inclusive) to 1 (exclusive).</summary>
    public double Phase { get; set; }

    /// <summary>Fraction of the cycle the square is high, 0.05 to 0.95.</summary>
    public float PulseWidth { get; set; }

    /// <summary>The value at the current phase, then advances by one sample of <paramref name="frequency"/>.</summary>
    public float Next(float frequency, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var dt = Math.Clamp(frequency / (double)sampleRate, 0, 0.5);
        var t = Phase;
        float value;
        switch (Wave)
        {
            case Waveform.Sine:
                value = MathF.Sin((float)(t * Math.Tau));
                break;
            case Waveform.Saw:
                value = (float)((2 * t) - 1 - PolyBlep(t, dt));
                break;
            case Waveform.Square:
                {
                    var pw = Math.Clamp(PulseWidth, 0.05, 0.95);
                    var v = t < pw ? 1.0 : -1.0;
                    v += PolyBlep(t, dt);
                    var t2 = t - pw;
                    if (t2 < 0)
                    {
                        t2 += 1;
                    }

                    v -= PolyBlep(t2, dt);
                    value = (float)v;
                    break;
                }

            case Waveform.Triangle:
                value = (float)(t < 0.5 ? (4 * t) - 1 : 3 - (4 * t));
                break;
            case Waveform.SoftSquare:
                value = MathF.Tanh(4f * MathF.Sin((float)(t * Math.Tau))) * 1.0007f;
                break;
            default:
                value = 0;
                break;
        }

        var next = t + dt;
        Phase = next >= 1 ? next - 1 : next;
        return value;
    }

    /// <summary>Fills <paramref name="output"/> at a fixed frequency, scaled by <paramref name="amplitude"/> (added when <paramref name="add"/>).</summary>
    public void Render(Span<float> output, float frequency, float amplitude = 1f, bool add = false, int sampleRate = AudioClip.DefaultSampleRate)
    {
        for (var i = 0; i < output.Length; i++)
        {
            var v = Next(frequency, sampleRate) * amplitude;
            output[i] = add ? output[i] + v : v;
        }
    }

    /// <summary>Fills <paramref name="output"/> while the frequency follows <paramref name="sweep"/>.</summary>
    public void Render(Span<float> output, in PitchSweep sweep, float amplitude = 1f, bool add = false, int sampleRate = AudioClip.DefaultSampleRate)
    {
        for (var i = 0; i < output.Length; i++)
        {
            var v = Next(sweep.At(i / (float)sampleRate), sampleRate) * amplitude;
            output[i] = add ? output[i] + v : v;
        }
    }

    // Two-sample polynomial correction of a unit step at phase 0; dt is the phase increment.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (t * t) + t + t + 1;
        }

        return 0;
    }
}

/// <summary>How a <see cref="PitchSweep"/> moves between its two frequencies.</summary>
public enum SweepCurve
{
    Linear,

    /// <summary>Equal musical intervals in equal times (a glide that sounds even).</summary>
    Exponential,
}

/// <summary>A frequency that moves from <see cref="From"/> to <see cref="To"/> over <see cref="Duration"/> seconds, then holds.</summary>
public readonly record struct PitchSweep(float From, float To, float Duration, SweepCurve Curve = SweepCurve.Exponential)
{
    public static PitchSweep Constant(float frequency) => new(frequency, frequency, 0f);

    public float At(float time)
    {
        if (Duration <= 0 || time >= Duration)
        {
            return To;
        }

        var u = Math.Max(time, 0f) / Duration;
        if (Curve == SweepCurve.Linear || From <= 0 || To <= 0)
        {
            return From + ((To - From) * u);
        }

        return From * MathF.Pow(To / From, u);
    }
}
