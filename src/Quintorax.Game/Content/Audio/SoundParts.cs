using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>The building blocks the game's sounds share: thumps, noise bursts, metal rings, clunks and the finishing pass.</summary>
internal static class SoundParts
{
    public const int Rate = AudioClip.DefaultSampleRate;

    public static float[] Buffer(float seconds) => new float[Dsp.Samples(seconds)];

    public static int At(float seconds) => Dsp.Samples(seconds);

    /// <summary>A sine whose pitch falls from <paramref name="from"/> to <paramref name="to"/> with a fast attack and exponential decay: kicks, booms, the body of a shot.</summary>
    public static float[] Thump(float seconds, float from, float to, float sweep, float decay, float attack = 0.002f)
    {
        var b = Buffer(seconds);
        var osc = new Oscillator(Waveform.Sine);
        osc.Render(b, new PitchSweep(from, to, sweep));
        Envelope.ApplyAttackDecay(b, attack, decay);
        return b;
    }

    /// <summary>Noise of a colour through a state-variable filter, with an attack and exponential decay.</summary>
    public static float[] NoiseBurst(int seed, NoiseColor color, float seconds, float decay, FilterMode mode, float cutoff, float q = 0.707f, float attack = 0.0005f)
    {
        var b = Buffer(seconds);
        var n = new NoiseSource(seed, color);
        n.Render(b);
        Filter.StateVariable(b, mode, cutoff, q);
        Envelope.ApplyAttackDecay(b, attack, decay);
        return b;
    }

    /// <summary>
    /// A struck metal body: inharmonic partials (ratios of a free bar) that ring and die, the high ones first,
    /// excited by a click of noise.
    /// </summary>
    public static float[] Metal(int seed, float fundamental, float seconds, float decay)
    {
        ReadOnlySpan<float> ratios = [1f, 2.756f, 5.404f, 8.933f, 13.34f];
        ReadOnlySpan<float> levels = [1f, 0.7f, 0.45f, 0.3f, 0.18f];
        var b = Buffer(seconds);
        var noise = new NoiseSource(seed);
        var phases = new double[ratios.Length];
        for (var p = 0; p < phases.Length; p++)
        {
            phases[p] = noise.NextUnit();
        }

        for (var p = 0; p < ratios.Length; p++)
        {
            var f = fundamental * ratios[p];
            if (f > Rate * 0.45f)
            {
                continue;
            }

            var tau = decay / (1f + (0.6f * p));
            var osc = new Oscillator(Waveform.Sine, phases[p]);
            for (var i = 0; i < b.Length; i++)
            {
                var t = i / (float)Rate;
                b[i] += osc.Next(f) * levels[p] * Envelope.AttackDecay(t, 0.0008f, tau);
            }
        }

        var click = NoiseBurst(seed + 17, NoiseColor.White, Math.Min(seconds, 0.02f), 0.002f, FilterMode.HighPass, 2000);
        Dsp.Mix(b, click, 0, 0.5f);
        return b;
    }

    /// <summary>A heavy mechanical clunk: a low knock, a metal click and a puff of noise.</summary>
    public static float[] Clunk(int seed, float weight)
    {
        var b = Buffer(0.25f);
        Dsp.Mix(b, Thump(0.25f, 160f * (1.2f - (weight * 0.4f)), 55f, 0.04f, 0.045f + (0.04f * weight), 0.001f), 0, 1f);
        Dsp.Mix(b, Metal(seed, 1400f + (seed % 7 * 90f), 0.12f, 0.025f), 0, 0.45f);
        Dsp.Mix(b, NoiseBurst(seed + 3, NoiseColor.White, 0.06f, 0.012f, FilterMode.LowPass, 2500), 0, 0.6f);
        return b;
    }

    /// <summary>Scatters small metal and rock hits between two times, thinning out as they go: the debris after a blast.</summary>
    public static void Debris(float[] target, int seed, int count, float from, float to, float gain, float lowFreq, float highFreq)
    {
        var rnd = new NoiseSource(seed);
        for (var k = 0; k < count; k++)
        {
            var u = rnd.NextUnit();
            var t = from + ((to - from) * u * u);
            var f = lowFreq + ((highFreq - lowFreq) * rnd.NextUnit());
            var level = gain * (0.35f + (0.65f * rnd.NextUnit())) * (1f - (0.7f * (t - from) / Math.Max(to - from, 0.001f)));
            float[] hit;
            if (rnd.NextUnit() < 0.55f)
            {
                hit = Metal(seed + (k * 31), f, 0.15f, 0.02f + (0.06f * rnd.NextUnit()));
            }
            else
            {
                hit = NoiseBurst(seed + (k * 37), NoiseColor.White, 0.06f, 0.004f + (0.01f * rnd.NextUnit()), FilterMode.BandPass, f, 3f + (5f * rnd.NextUnit()));
                Dsp.Gain(hit, 2.5f);
            }

            Dsp.Mix(target, hit, At(t), level);
        }
    }

    /// <summary>A slowly wandering gain around 1 (depth 0..1, rate in hertz), for rumbles and flames that should not sound static.</summary>
    public static void Wander(float[] target, int seed, float rate, float depth)
    {
        var n = new NoiseSource(seed);
        var lp = new OnePoleLowPass(rate);
        var lp2 = new OnePoleLowPass(rate);
        var mod = new float[target.Length];
        for (var i = 0; i < mod.Length; i++)
        {
            mod[i] = lp2.Process(lp.Process(n.NextWhite()));
        }

        var peak = Math.Max(Dsp.Peak(mod), 1e-6f);
        for (var i = 0; i < target.Length; i++)
        {
            target[i] *= 1f - depth + (depth * (0.5f + (0.5f * mod[i] / peak)));
        }
    }

    /// <summary>Window a section of a buffer with a smooth rise and fall (for glides that start and stop mid-sound).</summary>
    public static float Hann(float t, float start, float length)
    {
        if (t < start || t > start + length)
        {
            return 0;
        }

        var u = (t - start) / length;
        return 0.5f - (0.5f * MathF.Cos(MathF.Tau * u));
    }

    /// <summary>The last pass of every one-shot: no offset, normalised to -1 dBFS, starting and ending exactly at zero.</summary>
    public static float[] FinishOneShot(float[] b, float fadeIn = 0.001f, float fadeOut = 0.02f)
    {
        Filter.RemoveDc(b);
        Dsp.FadeIn(b, fadeIn);
        Dsp.FadeOut(b, fadeOut);
        Dsp.Normalize(b, -1f);
        return b;
    }

    /// <summary>The last pass of a loop: the offset removed around the wrap and normalised to -1 dBFS; ends are left as they are.</summary>
    public static float[] FinishLoop(float[] b)
    {
        Filter.RemoveDc(b, looped: true);
        Dsp.Normalize(b, -1f);
        return b;
    }
}
