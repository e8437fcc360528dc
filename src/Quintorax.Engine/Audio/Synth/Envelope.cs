namespace Quintorax.Engine;

/// <summary>
/// Attack, decay, sustain, release. The note is held for a gate time; the release starts from wherever the envelope
/// was when the gate closed, so a short note does not jump. Times are in seconds, curves are linear in amplitude for
/// the attack and exponential-looking (squared) for decay and release.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>The level at <paramref name="time"/> seconds into a note held for <paramref name="gate"/> seconds.</summary>
    public float At(float time, float gate)
    {
        if (time < 0)
        {
            return 0;
        }

        if (time < gate)
        {
            return Held(time);
        }

        var start = Held(gate);
        if (Release <= 0)
        {
            return 0;
        }

        var u = (time - gate) / Release;
        if (u >= 1)
        {
            return 0;
        }

        var r = 1 - u;
        return start * r * r;
    }

    /// <summary>Total length of a note with this envelope held for <paramref name="gate"/> seconds.</summary>
    public float LengthFor(float gate) => Math.Max(gate, 0) + Math.Max(Release, 0);

    /// <summary>Multiplies <paramref name="buffer"/> by the envelope, the note held for <paramref name="gate"/> seconds.</summary>
    public void Apply(Span<float> buffer, float gate, int sampleRate = AudioClip.DefaultSampleRate)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= At(i / (float)sampleRate, gate);
        }
    }

    private float Held(float time)
    {
        if (time < Attack)
        {
            return Attack <= 0 ? 1 : time / Attack;
        }

        var t = time - Attack;
        if (t < Decay)
        {
            var r = 1 - (t / Decay);
            return Sustain + ((1 - Sustain) * r * r);
        }

        return Sustain;
    }
}

/// <summary>Envelopes as plain functions of time, for percussive sounds.</summary>
public static class Envelope
{
    /// <summary>Exponential decay: 1 at 0, 1/e after <paramref name="timeConstant"/> seconds.</summary>
    public static float Exponential(float time, float timeConstant) =>
        time < 0 ? 0 : timeConstant <= 0 ? 0 : MathF.Exp(-time / timeConstant);

    /// <summary>A linear rise over <paramref name="attack"/> seconds followed by exponential decay.</summary>
    public static float AttackDecay(float time, float attack, float timeConstant)
    {
        if (time < 0)
        {
            return 0;
        }

        if (time < attack)
        {
            return time / attack;
        }

        return Exponential(time - attack, timeConstant);
    }

    /// <summary>Multiplies <paramref name="buffer"/> by an exponential decay starting at sample 0.</summary>
    public static void ApplyExponential(Span<float> buffer, float timeConstant, int sampleRate = AudioClip.DefaultSampleRate)
    {
        if (timeConstant <= 0)
        {
            buffer.Clear();
            return;
        }

        var k = MathF.Exp(-1f / (timeConstant * sampleRate));
        var g = 1f;
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= g;
            g *= k;
        }
    }

    /// <summary>Multiplies <paramref name="buffer"/> by an attack ramp and exponential decay.</summary>
    public static void ApplyAttackDecay(Span<float> buffer, float attack, float timeConstant, int sampleRate = AudioClip.DefaultSampleRate)
    {
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= AttackDecay(i / (float)sampleRate, attack, timeConstant);
        }
    }
}
