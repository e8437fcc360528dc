using Quintorax.Engine;
using static Quintorax.Game.Content.SoundParts;

namespace Quintorax.Game.Content;

/// <summary>The game's one-shot sounds and the engine loop, each built from scratch by synthesis.</summary>
internal static class SoundEffects
{
    /// <summary>A UI button: a short bright blip with a soft knock under it.</summary>
    public static float[] Click()
    {
        var b = Buffer(0.06f);
        var osc = new Oscillator(Waveform.Sine);
        var tone = Buffer(0.06f);
        osc.Render(tone, new PitchSweep(2400f, 1500f, 0.012f));
        Envelope.ApplyAttackDecay(tone, 0.0005f, 0.009f);
        Dsp.Mix(b, tone);
        Dsp.Mix(b, NoiseBurst(11, NoiseColor.White, 0.02f, 0.0025f, FilterMode.BandPass, 4200, 2f), 0, 0.6f);
        Dsp.Mix(b, Thump(0.06f, 420f, 260f, 0.01f, 0.01f, 0.0005f), 0, 0.35f);
        return FinishOneShot(b, 0.0005f, 0.01f);
    }

    /// <summary>
    /// A locked control (a mission not yet open, an attack still cooling down): two short, dull, falling knocks, a
    /// soft "uh-uh" that says no without sounding like an error beep.
    /// </summary>
    public static float[] Locked()
    {
        const float len = 0.26f;
        var b = Buffer(len);
        foreach (var (start, from, to) in new[] { (0f, 330f, 290f), (0.11f, 262f, 220f) })
        {
            var knock = Buffer(0.13f);
            var osc = new Oscillator(Waveform.Square) { PulseWidth = 0.35f };
            osc.Render(knock, new PitchSweep(from, to, 0.08f));
            Filter.StateVariable(knock, FilterMode.LowPass, 1300f, 0.9f);
            Envelope.ApplyAttackDecay(knock, 0.002f, 0.035f);
            Dsp.Mix(b, knock, At(start), 0.8f);
            Dsp.Mix(b, Thump(0.13f, from / 2f, to / 2f, 0.05f, 0.03f, 0.002f), At(start), 0.5f);
        }

        Dsp.SoftClip(b, 1.4f);
        return FinishOneShot(b, 0.001f, 0.03f);
    }

    /// <summary>The typing tick of the objective text: tiny, dry and high.</summary>
    public static float[] Tick()
    {
        var b = Buffer(0.03f);
        Dsp.Mix(b, NoiseBurst(12, NoiseColor.White, 0.03f, 0.0018f, FilterMode.BandPass, 6000, 3f), 0, 1f);
        var tone = Buffer(0.03f);
        new Oscillator(Waveform.Sine).Render(tone, 3500f);
        Envelope.ApplyAttackDecay(tone, 0.0003f, 0.003f);
        Dsp.Mix(b, tone, 0, 0.35f);
        return FinishOneShot(b, 0.0003f, 0.008f);
    }

    /// <summary>The player's guns: a sharp crack, a falling low punch and a short dark tail.</summary>
    public static float[] Gunshot()
    {
        var b = Buffer(0.4f);
        Dsp.Mix(b, NoiseBurst(21, NoiseColor.White, 0.05f, 0.006f, FilterMode.HighPass, 1500), 0, 0.9f);
        var body = Buffer(0.4f);
        new NoiseSource(22).Render(body);
        Filter.Swept(body, FilterMode.LowPass, t => 9000f * MathF.Exp(-t / 0.035f) + 500f, 0.9f);
        Envelope.ApplyAttackDecay(body, 0.0005f, 0.05f);
        Dsp.Mix(b, body, 0, 1f);
        Dsp.Mix(b, Thump(0.4f, 190f, 55f, 0.06f, 0.07f, 0.001f), 0, 1.1f);
        Dsp.Mix(b, NoiseBurst(23, NoiseColor.Brown, 0.4f, 0.13f, FilterMode.LowPass, 700, 0.707f, 0.01f), 0, 0.45f);
        Dsp.SoftClip(b, 2f);
        return FinishOneShot(b, 0.0005f, 0.06f);
    }

    /// <summary>Enemy fire: a zapping falling square over a smaller crack, so the player can tell whose shot it is.</summary>
    public static float[] EnemyGunshot()
    {
        var b = Buffer(0.32f);
        var zap = Buffer(0.32f);
        new Oscillator(Waveform.Square).Render(zap, new PitchSweep(1400f, 170f, 0.16f));
        Filter.StateVariable(zap, FilterMode.LowPass, 3500f, 1.2f);
        Envelope.ApplyAttackDecay(zap, 0.001f, 0.08f);
        Dsp.Mix(b, zap, 0, 0.55f);
        Dsp.Mix(b, NoiseBurst(31, NoiseColor.White, 0.08f, 0.012f, FilterMode.BandPass, 2500, 0.8f), 0, 0.7f);
        Dsp.Mix(b, Thump(0.32f, 130f, 50f, 0.05f, 0.06f, 0.001f), 0, 0.8f);
        Dsp.SoftClip(b, 1.6f);
        return FinishOneShot(b, 0.0005f, 0.05f);
    }

    /// <summary>A rocket leaving the tube: an ignition pop, then a roaring whoosh that rises and fades into the distance.</summary>
    public static float[] Rocket()
    {
        const float len = 1.6f;
        var b = Buffer(len);
        Dsp.Mix(b, Thump(0.3f, 100f, 40f, 0.05f, 0.07f, 0.001f), 0, 0.8f);
        Dsp.Mix(b, NoiseBurst(41, NoiseColor.White, 0.08f, 0.01f, FilterMode.HighPass, 1200), 0, 0.5f);

        var whoosh = Buffer(len);
        new NoiseSource(42, NoiseColor.Pink).Render(whoosh);
        Filter.Swept(whoosh, FilterMode.BandPass, t => t < 0.45f ? 400f + (2400f * t / 0.45f) : 2800f * MathF.Exp(-(t - 0.45f) / 0.9f) + 300f, 1.3f);
        for (var i = 0; i < whoosh.Length; i++)
        {
            var t = i / (float)Rate;
            var env = t < 0.06f ? t / 0.06f : t < 0.4f ? 1f : MathF.Exp(-(t - 0.4f) / 0.42f);
            whoosh[i] *= env;
        }

        Dsp.Mix(b, whoosh, 0, 2.2f);
        var hiss = NoiseBurst(43, NoiseColor.White, len, 0.35f, FilterMode.HighPass, 4500, 0.707f, 0.05f);
        Dsp.Mix(b, hiss, 0, 0.25f);
        Dsp.Mix(b, NoiseBurst(44, NoiseColor.Brown, len, 0.5f, FilterMode.LowPass, 220, 0.707f, 0.02f), 0, 0.7f);
        Dsp.SoftClip(b, 1.4f);
        return FinishOneShot(b, 0.0005f, 0.25f);
    }

    /// <summary>A big blast: a crack, a deep falling boom, a rolling rumble and debris raining down.</summary>
    public static float[] Explosion()
    {
        const float len = 3f;
        var b = Buffer(len);
        Dsp.Mix(b, NoiseBurst(51, NoiseColor.White, 0.15f, 0.025f, FilterMode.HighPass, 900), 0, 0.8f);
        var boom = Thump(len, 110f, 28f, 0.5f, 0.45f, 0.004f);
        Dsp.SoftClip(boom, 3f);
        Dsp.Mix(b, boom, 0, 1f);

        var body = Buffer(len);
        new NoiseSource(52, NoiseColor.Brown).Render(body);
        Filter.Swept(body, FilterMode.LowPass, t => 2500f * MathF.Exp(-t / 0.35f) + 180f, 0.8f);
        Envelope.ApplyAttackDecay(body, 0.008f, 0.85f);
        Wander(body, 53, 7f, 0.45f);
        Dsp.Mix(b, body, 0, 1.6f);

        var roar = NoiseBurst(54, NoiseColor.Pink, len, 0.3f, FilterMode.BandPass, 900, 0.7f, 0.005f);
        Dsp.Mix(b, roar, 0, 0.8f);
        Debris(b, 55, 40, 0.15f, 2.4f, 0.18f, 900f, 5500f);
        Dsp.SoftClip(b, 1.5f);
        return FinishOneShot(b, 0.001f, 0.35f);
    }

    /// <summary>Metal breaking apart: a hard hit, a ringing plate and pieces clattering away.</summary>
    public static float[] Shatter()
    {
        const float len = 1.5f;
        var b = Buffer(len);
        Dsp.Mix(b, NoiseBurst(61, NoiseColor.White, 0.1f, 0.02f, FilterMode.BandPass, 3000, 0.7f), 0, 1f);
        Dsp.Mix(b, Thump(0.2f, 220f, 80f, 0.03f, 0.05f, 0.001f), 0, 0.7f);
        Dsp.Mix(b, Metal(62, 420f, 1.0f, 0.3f), 0, 0.6f);
        var crunch = NoiseBurst(63, NoiseColor.Pink, 0.6f, 0.15f, FilterMode.BandPass, 1600, 0.8f);
        Dsp.Crush(crunch, 6);
        Dsp.Mix(b, crunch, 0, 0.7f);
        Debris(b, 64, 30, 0.03f, 1.15f, 0.35f, 900f, 3600f);
        Dsp.SoftClip(b, 1.3f);
        return FinishOneShot(b, 0.0005f, 0.2f);
    }

    /// <summary>A machine torn apart: a heavy crunch, bending metal groaning down, and falling parts.</summary>
    public static float[] Destroy()
    {
        const float len = 2f;
        var b = Buffer(len);
        var thump = Thump(0.8f, 75f, 30f, 0.25f, 0.3f, 0.002f);
        Dsp.Distort(thump, 1.4f);
        Dsp.Mix(b, thump, 0, 1f);

        var crunch = Buffer(0.9f);
        var n = new NoiseSource(71, NoiseColor.White);
        var brown = new NoiseSource(72, NoiseColor.Brown);
        for (var i = 0; i < crunch.Length; i++)
        {
            crunch[i] = (0.5f * n.Next()) + brown.Next();
        }

        Filter.Swept(crunch, FilterMode.LowPass, t => 5000f * MathF.Exp(-t / 0.12f) + 300f, 1f);
        Envelope.ApplyAttackDecay(crunch, 0.001f, 0.3f);
        Dsp.Distort(crunch, 2f);
        Dsp.Mix(b, crunch, 0, 0.8f);

        var groan = Buffer(1.2f);
        new Oscillator(Waveform.Saw).Render(groan, new PitchSweep(170f, 55f, 0.9f));
        Filter.StateVariable(groan, FilterMode.LowPass, 900f, 2f);
        Envelope.ApplyAttackDecay(groan, 0.05f, 0.35f);
        Dsp.Mix(b, groan, At(0.05f), 0.4f);
        Dsp.Mix(b, Metal(73, 230f, 1.2f, 0.45f), 0, 0.45f);
        Debris(b, 74, 25, 0.1f, 1.7f, 0.3f, 700f, 3200f);
        Dsp.SoftClip(b, 1.3f);
        return FinishOneShot(b, 0.001f, 0.25f);
    }

    /// <summary>A bright rising arpeggio of bells: health collected.</summary>
    public static float[] PickupHealth()
    {
        const float len = 1f;
        var b = Buffer(len);
        ReadOnlySpan<int> notes = [84, 88, 91, 96];
        for (var k = 0; k < notes.Length; k++)
        {
            Dsp.Mix(b, Bell(Dsp.MidiToFrequency(notes[k]), 0.6f, 0.22f, [1f, 2f, 3f], [1f, 0.3f, 0.1f]), At(k * 0.07f), 0.8f);
        }

        Dsp.Echo(b, 0.11f, 0.3f, 0.35f, damping: 5000f);
        return FinishOneShot(b, 0.0005f, 0.15f);
    }

    /// <summary>Two clock-bell strikes with a sparkle rising behind them: extra time collected.</summary>
    public static float[] PickupTime()
    {
        const float len = 1f;
        var b = Buffer(len);
        Dsp.Mix(b, Bell(880f, 0.7f, 0.3f, [1f, 2.76f, 5.4f], [1f, 0.4f, 0.15f]), 0, 0.8f);
        Dsp.Mix(b, Bell(1318.5f, 0.7f, 0.35f, [1f, 2.76f, 5.4f], [1f, 0.4f, 0.15f]), At(0.12f), 0.8f);
        var sparkle = Buffer(0.4f);
        new Oscillator(Waveform.Triangle).Render(sparkle, new PitchSweep(1500f, 3200f, 0.35f));
        for (var i = 0; i < sparkle.Length; i++)
        {
            sparkle[i] *= Hann(i / (float)Rate, 0, 0.4f);
        }

        Dsp.Mix(b, sparkle, At(0.05f), 0.12f);
        Dsp.Echo(b, 0.09f, 0.25f, 0.3f, damping: 6000f);
        return FinishOneShot(b, 0.0005f, 0.15f);
    }

    /// <summary>
    /// The change between forms, about 2.4 s: a motor spinning up and down, servo whines gliding between positions,
    /// and clunks as parts lock, the last one the heaviest.
    /// </summary>
    public static float[] Transform()
    {
        const float len = 2.4f;
        var b = Buffer(len);

        var motor = Buffer(len);
        var saw = new Oscillator(Waveform.Saw);
        var gear = new Oscillator(Waveform.Sine);
        for (var i = 0; i < motor.Length; i++)
        {
            var t = i / (float)Rate;
            var f = t < 0.5f ? 90f + (170f * t / 0.5f) : t < 1.9f ? 240f + (40f * MathF.Sin(MathF.Tau * 1.3f * (t - 0.5f))) : 240f - (130f * (t - 1.9f) / 0.5f);
            var env = Math.Min(1f, t / 0.08f) * (t > 2.1f ? Math.Max(0f, 1f - ((t - 2.1f) / 0.25f)) : 1f);
            motor[i] = saw.Next(f) * env * (0.75f + (0.25f * gear.Next(f / 8f)));
        }

        Filter.StateVariable(motor, FilterMode.BandPass, 850f, 1.4f);
        Dsp.Mix(b, motor, 0, 0.9f);

        ReadOnlySpan<float> whineStart = [0.15f, 0.75f, 1.35f];
        ReadOnlySpan<float> whineFrom = [500f, 900f, 600f];
        ReadOnlySpan<float> whineTo = [1100f, 450f, 1300f];
        for (var w = 0; w < whineStart.Length; w++)
        {
            var whine = Buffer(0.42f);
            var osc = new Oscillator(Waveform.Triangle);
            for (var i = 0; i < whine.Length; i++)
            {
                var t = i / (float)Rate;
                whine[i] = osc.Next(whineFrom[w] + ((whineTo[w] - whineFrom[w]) * t / 0.42f)) * Hann(t, 0, 0.42f);
            }

            Dsp.Mix(b, whine, At(whineStart[w]), 0.3f);
        }

        // Ratchets while the parts slide.
        for (var k = 0; k < 6; k++)
        {
            Dsp.Mix(b, Metal(90 + k, 2600f, 0.04f, 0.006f), At(0.56f + (k * 0.035f)), 0.25f);
            Dsp.Mix(b, Metal(96 + k, 2300f, 0.04f, 0.006f), At(1.76f + (k * 0.03f)), 0.25f);
        }

        ReadOnlySpan<float> clunks = [0.08f, 0.62f, 1.22f, 1.85f];
        for (var k = 0; k < clunks.Length; k++)
        {
            Dsp.Mix(b, Clunk(81 + k, 0.4f + (0.1f * k)), At(clunks[k]), 0.8f);
        }

        Dsp.Mix(b, Clunk(89, 1f), At(2.1f), 1.1f);
        Dsp.SoftClip(b, 1.2f);
        return FinishOneShot(b, 0.002f, 0.08f);
    }

    /// <summary>
    /// A running engine, two seconds that loop seamlessly: every partial and the throb complete whole cycles in the
    /// loop, and the noise is filtered around the wrap.
    /// </summary>
    public static float[] EngineHum()
    {
        const float len = 2f;
        var n = Dsp.Samples(len);
        var b = new float[n];
        var rnd = new NoiseSource(101);
        // 48 and 50 Hz both fit a whole number of cycles in 2 s; their beating gives a slow throb.
        ReadOnlySpan<float> bases = [48f, 50f];
        for (var s = 0; s < bases.Length; s++)
        {
            for (var k = 1; k <= 12; k++)
            {
                var f = bases[s] * k;
                var level = 1f / MathF.Pow(k, 1.15f) * (s == 0 ? 1f : 0.6f);
                var phase = rnd.NextUnit() * MathF.Tau;
                var w = MathF.Tau * f / Rate;
                for (var i = 0; i < n; i++)
                {
                    b[i] += level * MathF.Sin((w * i) + phase);
                }
            }
        }

        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            b[i] *= 1f + (0.18f * MathF.Sin(MathF.Tau * 8f * t));
        }

        // Noise has no period: render a little more than the loop and cross-fade the overrun into the start, so the
        // end flows into the first sample exactly as it flowed into the overrun.
        var blend = Dsp.Samples(0.2f);
        var overrun = new float[n + blend];
        new NoiseSource(102, NoiseColor.Brown).Render(overrun);
        var rumble = overrun.AsSpan(0, n).ToArray();
        for (var i = 0; i < blend; i++)
        {
            var u = i / (float)blend;
            rumble[i] = (overrun[i] * u) + (overrun[n + i] * (1 - u));
        }

        Filter.StateVariable(rumble, FilterMode.LowPass, 380f, 0.707f, looped: true);
        Dsp.Mix(b, rumble, 0, 1.2f);
        Filter.LowPass(b, 1400f, looped: true);
        return FinishLoop(b);
    }

    /// <summary>The ground power: a deep sub boom under a rolling rumble.</summary>
    public static float[] GroundPower()
    {
        const float len = 2.5f;
        var b = Buffer(len);
        var boom = Thump(len, 68f, 24f, 1.4f, 0.7f, 0.01f);
        Dsp.SoftClip(boom, 2.5f);
        Dsp.Mix(b, boom, 0, 1f);
        Dsp.Mix(b, NoiseBurst(111, NoiseColor.White, 0.2f, 0.03f, FilterMode.LowPass, 3000), 0, 0.6f);
        var rumble = NoiseBurst(112, NoiseColor.Brown, len, 0.9f, FilterMode.LowPass, 180, 0.9f, 0.02f);
        Wander(rumble, 113, 5f, 0.5f);
        Dsp.Mix(b, rumble, 0, 1.4f);
        Dsp.Mix(b, NoiseBurst(114, NoiseColor.Pink, len, 0.4f, FilterMode.BandPass, 500, 0.8f, 0.03f), 0, 0.35f);
        Dsp.SoftClip(b, 1.3f);
        return FinishOneShot(b, 0.002f, 0.4f);
    }

    /// <summary>The fireball: a roaring, flickering whoosh of flame with crackles.</summary>
    public static float[] Fireball()
    {
        const float len = 1.8f;
        var b = Buffer(len);
        var roar = Buffer(len);
        var pink = new NoiseSource(121, NoiseColor.Pink);
        var brown = new NoiseSource(122, NoiseColor.Brown);
        for (var i = 0; i < roar.Length; i++)
        {
            roar[i] = pink.Next() + (0.7f * brown.Next());
        }

        Filter.Swept(roar, FilterMode.BandPass, t => t < 0.3f ? 350f + (850f * t / 0.3f) : 500f + (700f * MathF.Exp(-(t - 0.3f) / 0.5f)), 0.9f);
        Envelope.ApplyAttackDecay(roar, 0.08f, 0.6f);
        Wander(roar, 123, 25f, 0.5f);
        Dsp.Mix(b, roar, 0, 2.2f);

        var crackle = new NoiseSource(124);
        for (var k = 0; k < 90; k++)
        {
            var t = 1.3f * crackle.NextUnit();
            var pop = NoiseBurst(125 + k, NoiseColor.White, 0.01f, 0.0015f, FilterMode.HighPass, 2500);
            Dsp.Mix(b, pop, At(t), 0.3f * (1f - (t / 1.4f)) * crackle.NextUnit());
        }

        Dsp.Mix(b, Thump(0.8f, 75f, 45f, 0.3f, 0.3f, 0.04f), 0, 0.6f);
        Dsp.SoftClip(b, 1.6f);
        return FinishOneShot(b, 0.002f, 0.3f);
    }

    /// <summary>A tank's cannon: a hard boom and blast, the report echoing back off the buildings, and the shell case clanking.</summary>
    public static float[] TankFire()
    {
        const float len = 1.6f;
        var b = Buffer(len);
        var boom = Thump(len, 95f, 32f, 0.3f, 0.35f, 0.002f);
        Dsp.Distort(boom, 1.3f);
        Dsp.Mix(b, boom, 0, 1f);
        var blast = Buffer(0.8f);
        new NoiseSource(131).Render(blast);
        Filter.Swept(blast, FilterMode.LowPass, t => 6000f * MathF.Exp(-t / 0.1f) + 250f, 0.9f);
        Envelope.ApplyAttackDecay(blast, 0.001f, 0.22f);
        Dsp.Mix(b, blast, 0, 1.1f);
        Dsp.Echo(b, 0.14f, 0.35f, 0.45f, damping: 1500f);
        Dsp.Mix(b, Metal(132, 310f, 0.6f, 0.15f), At(0.38f), 0.2f);
        Dsp.SoftClip(b, 1.5f);
        return FinishOneShot(b, 0.001f, 0.3f);
    }

    /// <summary>A struck bell made of the given partials (ratios and levels), each dying faster than the one below.</summary>
    private static float[] Bell(float frequency, float seconds, float decay, ReadOnlySpan<float> ratios, ReadOnlySpan<float> levels)
    {
        var b = Buffer(seconds);
        for (var p = 0; p < ratios.Length; p++)
        {
            var f = frequency * ratios[p];
            if (f > Rate * 0.45f)
            {
                continue;
            }

            var osc = new Oscillator(Waveform.Sine);
            var tau = decay / (1f + p);
            for (var i = 0; i < b.Length; i++)
            {
                b[i] += osc.Next(f) * levels[p] * Envelope.AttackDecay(i / (float)Rate, 0.002f, tau);
            }
        }

        return b;
    }
}
