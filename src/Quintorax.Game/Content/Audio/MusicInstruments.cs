/*
 * Synthesises the sounds the music is built from, in two forms. The drum methods and Riser return
 * a finished buffer that a sequencer places as a hit, while the Instrument fields hold a callback
 * that fills the output for one note from its frequency, velocity and gate. Each callback creates
 * its own oscillators, filter and envelope, so notes share no running state and tracks can render
 * in parallel. Noise comes from fixed seeds, which keeps every build the same. In each patch the
 * second Instrument argument is at least as long as the envelope's release; keep that when
 * changing either.
 */
using Quintorax.Engine;
using static Quintorax.Game.Content.SoundParts;

namespace Quintorax.Game.Content;

/// <summary>The synthesiser patches and drum hits the game's music is played on.</summary>
internal static class MusicInstruments
{
    public static float[] Kick()
    {
        var b = Buffer(0.5f);
        var osc = new Oscillator(Waveform.Sine);
        // The fast fall from 165 to 47 Hz gives the thump; the 20 ms noise burst mixed in below
        // adds the click of the beater.
        osc.Render(b, new PitchSweep(165f, 47f, 0.07f));
        Envelope.ApplyAttackDecay(b, 0.0015f, 0.25f);
        Dsp.Mix(b, NoiseBurst(201, NoiseColor.White, 0.02f, 0.002f, FilterMode.LowPass, 3500), 0, 0.35f);
        Dsp.SoftClip(b, 1.6f);
        Dsp.FadeOut(b, 0.05f);
        return b;
    }

    public static float[] Snare()
    {
        var b = Buffer(0.4f);
        var tone = Buffer(0.4f);
        new Oscillator(Waveform.Triangle).Render(tone, new PitchSweep(230f, 180f, 0.03f));
        Envelope.ApplyAttackDecay(tone, 0.001f, 0.05f);
        // The short pitched body sits under a louder and longer band of noise, at 0.7 against 1.4,
        // so the noise carries most of the sound.
        Dsp.Mix(b, tone, 0, 0.7f);
        var noise = NoiseBurst(202, NoiseColor.White, 0.4f, 0.11f, FilterMode.BandPass, 3800, 0.6f);
        Dsp.Mix(b, noise, 0, 1.4f);
        // A short room so the snare sounds like it has space around it.
        Dsp.Echo(b, 0.027f, 0.45f, 0.35f, damping: 4000f);
        Dsp.FadeOut(b, 0.08f);
        return b;
    }

    public static float[] Clap()
    {
        var b = Buffer(0.35f);
        for (var k = 0; k < 3; k++)
        {
            // Three short bursts at 0, 11 and 22 ms imitate several hands, and the longer burst at
            // 33 ms forms the tail. Each has its own seed so that the layers are not copies of the
            // same noise.
            Dsp.Mix(b, NoiseBurst(203 + k, NoiseColor.White, 0.05f, 0.006f, FilterMode.BandPass, 1500, 1.2f), At(k * 0.011f), 0.8f);
        }

        Dsp.Mix(b, NoiseBurst(207, NoiseColor.White, 0.35f, 0.08f, FilterMode.BandPass, 1400, 1f), At(0.033f), 1f);
        Dsp.FadeOut(b, 0.06f);
        return b;
    }

    public static float[] Hat(float decay, int seed)
    {
        // The buffer scales with the decay, so one method gives both hats: 0.025 makes a 0.15 s
        // closed hat and 0.12 a 0.72 s open one. The final fade covers the last sixth.
        var b = Buffer(decay * 6f);
        new NoiseSource(seed).Render(b);
        Filter.StateVariable(b, FilterMode.HighPass, 7500f, 0.8f);
        Envelope.ApplyAttackDecay(b, 0.0005f, decay);
        Dsp.FadeOut(b, decay);
        return b;
    }

    /// <summary>A reversed noise swell that rises into a downbeat.</summary>
    public static float[] Riser(float seconds)
    {
        var b = Buffer(seconds);
        new NoiseSource(209, NoiseColor.Pink).Render(b);
        // The band's centre climbs from 400 to 6400 Hz over the whole length, so the swell
        // brightens as it grows.
        Filter.Swept(b, FilterMode.BandPass, t => 400f + (6000f * t / seconds), 1.5f);
        for (var i = 0; i < b.Length; i++)
        {
            var u = i / (float)b.Length;
            // Squaring keeps the start quiet and saves the rise for the end: halfway through, the
            // gain is only 0.25.
            b[i] *= u * u;
        }

        // The swell is loudest at its very end, so without this 10 ms fade it would stop with a
        // click.
        Dsp.FadeOut(b, 0.01f);
        return b;
    }

    /// <summary>A plucked saw bass with a snapping filter, the heart of the driving style.</summary>
    public static readonly Instrument Bass = new("bass", 0.06f, static (output, note) =>
    {
        var saw = new Oscillator(Waveform.Saw);
        var sub = new Oscillator(Waveform.Square);
        var filter = new StateVariableFilter(FilterMode.LowPass, 300f, 1.3f, note.SampleRate);
        var env = new Adsr(0.003f, 0.12f, 0.7f, 0.05f);
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (float)note.SampleRate;
            if ((i & 15) == 0)
            {
                // Updating every 16th sample saves work, and sample 0 is included, so the 300 Hz
                // given above is replaced before any sound passes. Velocity opens the filter as
                // well as raising the level: at 0.9 the cutoff starts at 2380 Hz and falls to
                // about 1015 Hz after 0.07 s.
                filter.SetCutoff(220f + (2400f * note.Velocity * MathF.Exp(-t / 0.07f)), note.SampleRate);
            }

            // The square runs at half the frequency, an octave below the note, for weight.
            var x = saw.Next(note.Frequency, note.SampleRate) + (0.5f * sub.Next(note.Frequency * 0.5f, note.SampleRate));
            output[i] = filter.Process(x) * env.At(t, note.Gate) * note.Velocity;
        }
    });

    /// <summary>A wide pad of three detuned saws behind a soft low-pass, slowly breathing in and out.</summary>
    public static readonly Instrument Pad = new("pad", 0.9f, static (output, note) =>
    {
        // The outer saws sit about 8 cents flat and 9 cents sharp of the middle one, and their
        // slow beating gives the width.
        ReadOnlySpan<float> detune = [-0.0048f, 0f, 0.0052f];
        var env = new Adsr(0.35f, 0.5f, 0.8f, 0.9f);
        // Seeding from the pitch gives the three saws scattered starting phases that are still the
        // same each time that pitch is played.
        var seed = new NoiseSource((int)(note.Frequency * 100));
        var o0 = new Oscillator(Waveform.Saw, seed.NextUnit());
        var o1 = new Oscillator(Waveform.Saw, seed.NextUnit());
        var o2 = new Oscillator(Waveform.Saw, seed.NextUnit());
        var filter = new StateVariableFilter(FilterMode.LowPass, 1500f, 0.8f, note.SampleRate);
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (float)note.SampleRate;
            if ((i & 31) == 0)
            {
                // The cutoff follows the same envelope as the loudness, so the pad brightens as it
                // swells and darkens as it fades.
                filter.SetCutoff(900f + (1200f * env.At(t, note.Gate)), note.SampleRate);
            }

            var x = o0.Next(note.Frequency * (1 + detune[0]), note.SampleRate)
                + o1.Next(note.Frequency * (1 + detune[1]), note.SampleRate)
                + o2.Next(note.Frequency * (1 + detune[2]), note.SampleRate);
            // The factor 0.33 brings the sum of three saws back to about the level of one.
            output[i] = filter.Process(x) * 0.33f * env.At(t, note.Gate) * note.Velocity;
        }
    });

    /// <summary>A singing lead: square and saw with a delayed vibrato.</summary>
    public static readonly Instrument Lead = new("lead", 0.3f, static (output, note) =>
    {
        var sq = new Oscillator(Waveform.Square) { PulseWidth = 0.4f };
        var saw = new Oscillator(Waveform.Saw, 0.3);
        var lfo = new Oscillator(Waveform.Sine);
        var filter = new StateVariableFilter(FilterMode.LowPass, 3200f, 1f, note.SampleRate);
        var env = new Adsr(0.012f, 0.25f, 0.7f, 0.28f);
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (float)note.SampleRate;
            // Vibrato is absent for the first 0.15 s and reaches its full 0.5 percent at 0.45 s,
            // so quick notes stay nearly straight and held ones sing.
            var depth = Math.Clamp((t - 0.15f) / 0.3f, 0f, 1f) * 0.005f;
            var f = note.Frequency * (1 + (depth * lfo.Next(5.5f, note.SampleRate)));
            var x = (0.6f * sq.Next(f, note.SampleRate)) + (0.5f * saw.Next(f * 1.003f, note.SampleRate));
            output[i] = filter.Process(x) * env.At(t, note.Gate) * note.Velocity;
        }
    });

    /// <summary>A short glassy pluck for arpeggios.</summary>
    public static readonly Instrument Pluck = new("pluck", 0.12f, static (output, note) =>
    {
        var saw = new Oscillator(Waveform.Saw);
        var sq = new Oscillator(Waveform.Square) { PulseWidth = 0.3f };
        var filter = new StateVariableFilter(FilterMode.LowPass, 1000f, 1.6f, note.SampleRate);
        var env = new Adsr(0.002f, 0.14f, 0.25f, 0.1f);
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (float)note.SampleRate;
            if ((i & 15) == 0)
            {
                // The cutoff drops from 4700 Hz to about 2045 Hz in the first 0.05 s, which makes
                // the pluck. Unlike the bass, velocity changes only the loudness here.
                filter.SetCutoff(500f + (4200f * MathF.Exp(-t / 0.05f)), note.SampleRate);
            }

            // The ratio 2.001 is slightly off a true octave, so the two oscillators drift against
            // each other.
            var x = saw.Next(note.Frequency, note.SampleRate) + (0.5f * sq.Next(note.Frequency * 2.001f, note.SampleRate));
            output[i] = filter.Process(x) * env.At(t, note.Gate) * note.Velocity;
        }
    });

    /// <summary>A bright bell-like square for the short jingles.</summary>
    public static readonly Instrument Chime = new("chime", 0.5f, static (output, note) =>
    {
        var sq = new Oscillator(Waveform.Square) { PulseWidth = 0.25f };
        var sine = new Oscillator(Waveform.Sine);
        var filter = new StateVariableFilter(FilterMode.LowPass, 5000f, 0.8f, note.SampleRate);
        var env = new Adsr(0.004f, 0.2f, 0.5f, 0.45f);
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (float)note.SampleRate;
            // The sine an octave up dies away with its own 0.15 s decay while the square holds on,
            // giving a struck attack and a plainer tail.
            var x = (0.45f * sq.Next(note.Frequency, note.SampleRate)) + (0.7f * sine.Next(note.Frequency * 2f, note.SampleRate) * MathF.Exp(-t / 0.15f));
            output[i] = filter.Process(x) * env.At(t, note.Gate) * note.Velocity;
        }
    });

    /// <summary>A dark, drooping saw for the failure jingle: its pitch sags as the note is held.</summary>
    public static readonly Instrument Droop = new("droop", 0.5f, static (output, note) =>
    {
        var saw = new Oscillator(Waveform.Saw);
        var saw2 = new Oscillator(Waveform.Saw, 0.5);
        var lfo = new Oscillator(Waveform.Sine);
        var filter = new StateVariableFilter(FilterMode.LowPass, 1400f, 1.1f, note.SampleRate);
        var env = new Adsr(0.02f, 0.3f, 0.75f, 0.45f);
        for (var i = 0; i < output.Length; i++)
        {
            var t = i / (float)note.SampleRate;
            // Only notes with a gate over 0.6 s bend. After 0.3 s the pitch falls by 1.5 semitones
            // a second, so at 0.96 s it is about one semitone flat.
            var sag = note.Gate > 0.6f ? MathF.Pow(2f, -Math.Max(0f, t - 0.3f) / 12f * 1.5f) : 1f;
            // Vibrato grows from nothing to its full 0.6 percent over the first 0.4 s, on top of
            // the sag.
            var f = note.Frequency * sag * (1 + (0.006f * lfo.Next(4.5f, note.SampleRate) * Math.Min(1f, t / 0.4f)));
            if ((i & 31) == 0)
            {
                filter.SetCutoff(600f + (1400f * MathF.Exp(-t / 0.6f)), note.SampleRate);
            }

            var x = saw.Next(f, note.SampleRate) + saw2.Next(f * 0.997f, note.SampleRate);
            output[i] = filter.Process(x) * 0.5f * env.At(t, note.Gate) * note.Velocity;
        }
    });
}
