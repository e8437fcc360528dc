/*
 * Checks sound synthesis by numbers: envelopes and pitch sweeps, oscillators and noise, filters,
 * buffer tools and the sequencer. Most tests render into a float buffer, process it in place and
 * then measure peak, RMS, mean or the strength of one frequency. Sample positions assume 44100
 * samples per second, so a buffer of 44100 is one second and index 2205 is 0.05 s. Noise uses
 * fixed seeds, which keeps each run the same.
 */
namespace Quintorax.Engine.Tests.Audio;

public class EnvelopeTests
{
    /// <summary>
    /// With these values the attack ends at 0.1 s and the decay at 0.3 s; a gate of 1 s puts the
    /// end of the release at 1.4 s.
    /// </summary>
    private static readonly Adsr Shape = new(Attack: 0.1f, Decay: 0.2f, Sustain: 0.5f, Release: 0.4f);

    /// <summary>
    /// The release row works out as 0.5 * (1 - 0.2 / 0.4)^2 = 0.125: the sustain level times the
    /// square of the release time left.
    /// </summary>
    [Theory]
    [InlineData(-0.01f, 1f, 0f)] // before the note
    [InlineData(0f, 1f, 0f)] // starts from silence
    [InlineData(0.05f, 1f, 0.5f)] // half way up the attack
    [InlineData(0.1f, 1f, 1f)] // top of the attack
    [InlineData(0.3f, 1f, 0.5f)] // decayed to sustain
    [InlineData(0.9f, 1f, 0.5f)] // holding
    [InlineData(1.2f, 1f, 0.125f)] // half way through the release: squared curve
    [InlineData(1.4f, 1f, 0f)] // released
    [InlineData(2f, 1f, 0f)]
    public void Adsr_FollowsItsStages(float time, float gate, float expected) =>
        Assert.Equal(expected, Shape.At(time, gate), 3);

    [Theory]
    [InlineData(0.05f)] // let go during the attack
    [InlineData(0.15f)] // during the decay
    [InlineData(0.6f)] // while sustaining
    public void Adsr_ReleaseStartsWhereTheNoteWas_NoJump(float gate)
    {
        // Samples 0.1 ms either side of the gate. During the decay the level is still above the
        // 0.5 sustain, so a release that always began at the sustain level would show up as a
        // jump.
        var before = Shape.At(gate - 1e-4f, gate);
        var after = Shape.At(gate + 1e-4f, gate);
        Assert.InRange(Math.Abs(before - after), 0f, 0.003f);
        // The release is counted from the gate, even when the note ends early: a gate of 0.05
        // gives 0.45 s.
        Assert.Equal(gate + 0.4f, Shape.LengthFor(gate), 5);
    }

    [Fact]
    public void Exponential_IsOneOverEAfterOneTimeConstant_AndBufferFormMatchesTheFunction()
    {
        Assert.Equal(1f, Envelope.Exponential(0, 0.2f), 5);
        Assert.Equal(1f / MathF.E, Envelope.Exponential(0.2f, 0.2f), 4);

        var b = new float[4410];
        Array.Fill(b, 1f);
        Envelope.ApplyExponential(b, 0.05f);
        // Sample 2205 lies one time constant (0.05 s) into the buffer, where the level is 1/e,
        // about 0.368.
        Assert.Equal(Envelope.Exponential(0.05f, 0.05f), b[2205], 3);
        Assert.True(b[^1] < b[2205]);
    }

    [Fact]
    public void PitchSweep_ExponentialPassesTheGeometricMean_LinearTheArithmetic()
    {
        // The default curve moves by equal ratios, so half way is sqrt(100 * 1600) = 400; the
        // linear one gives (100 + 1600) / 2 = 850. Past its duration the sweep holds the end
        // frequency.
        Assert.Equal(400f, new PitchSweep(100f, 1600f, 1f).At(0.5f), 1);
        Assert.Equal(850f, new PitchSweep(100f, 1600f, 1f, SweepCurve.Linear).At(0.5f), 1);
        Assert.Equal(1600f, new PitchSweep(100f, 1600f, 1f).At(5f), 3);
    }
}

public class OscillatorAndNoiseTests
{
    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 440f)]
    [InlineData(Waveform.Saw, 440f)]
    [InlineData(Waveform.Triangle, 440f)]
    [InlineData(Waveform.SoftSquare, 440f)]
    [InlineData(Waveform.Square, 97f)]
    public void Oscillator_CrossesZeroTwicePerCycle_AndStaysInRange(Waveform wave, float frequency)
    {
        var b = new float[44100];
        // Start a little into the cycle so no sample sits exactly on zero.
        new Oscillator(wave, 0.01).Render(b, frequency);
        var crossings = 0;
        for (var i = 1; i < b.Length; i++)
        {
            // Zero counts as positive, so a sample exactly on zero cannot be counted as two
            // crossings.
            if ((b[i - 1] < 0) != (b[i] < 0))
            {
                crossings++;
            }
        }

        // One second at 440 Hz has 880 crossings; the margin of 2 allows for where the buffer
        // starts and ends.
        Assert.InRange(crossings, (2 * frequency) - 2, (2 * frequency) + 2);
        // The upper limit is above 1 to leave room for overshoot at the edges of a waveform.
        Assert.InRange(Dsp.Peak(b), 0.9f, 1.2f);
        Assert.InRange(Math.Abs(Dsp.Mean(b)), 0f, 0.02f);
    }

    [Fact]
    public void BandLimitedSaw_AliasesLessThanANaiveSaw()
    {
        // A 3 kHz saw's 8th harmonic (24 kHz) folds back to 20.1 kHz, which is no harmonic of 3 kHz.
        const float f0 = 3000f;
        const int n = 44100;
        var blep = new float[n];
        new Oscillator(Waveform.Saw).Render(blep, f0);
        var naive = new float[n];
        for (var i = 0; i < n; i++)
        {
            // The phase comes straight from the sample index and drops from 1 to -1 in one step,
            // with no smoothing, so harmonics above half the sample rate fold back.
            var t = (i * f0 / 44100.0) % 1.0;
            naive[i] = (float)((2 * t) - 1);
        }

        var aliasBlep = Goertzel(blep, 20100f);
        var aliasNaive = Goertzel(naive, 20100f);
        Assert.True(aliasBlep < aliasNaive * 0.5f, $"alias {aliasBlep} vs naive {aliasNaive}");
        // The wanted fundamental is the same in both.
        Assert.Equal(Goertzel(naive, f0), Goertzel(blep, f0), Goertzel(naive, f0) * 0.05f);
    }

    [Fact]
    public void Noise_IsReproducibleBySeed_AndColoursTiltDownwards()
    {
        var a = new float[1000];
        var b = new float[1000];
        var c = new float[1000];
        new NoiseSource(7).Render(a);
        new NoiseSource(7).Render(b);
        new NoiseSource(8).Render(c);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.InRange(Dsp.Peak(a), 0.9f, 1f);

        var white = HighShare(NoiseColor.White);
        var pink = HighShare(NoiseColor.Pink);
        var brown = HighShare(NoiseColor.Brown);
        Assert.True(white > pink && pink > brown, $"white {white}, pink {pink}, brown {brown}");
    }

    // Share of the energy above 5 kHz.
    private static float HighShare(NoiseColor color)
    {
        var b = new float[44100];
        new NoiseSource(3, color).Render(b);
        // Must be measured before the filter runs, because the filter overwrites the buffer. The
        // result is a ratio of RMS values, so the energy share is its square; the order of the
        // colours is the same either way.
        var total = Dsp.Rms(b);
        Filter.StateVariable(b, FilterMode.HighPass, 5000f);
        return Dsp.Rms(b) / total;
    }

    /// <summary>
    /// Measures one frequency with the Goertzel recurrence, which gives the magnitude of a single
    /// Fourier bin without a full transform. Dividing by the length makes a sine of amplitude 1
    /// read about 0.5. With 44100 samples the bins are 1 Hz apart, so whole-number frequencies such
    /// as 3000 and 20100 fall exactly on a bin.
    /// </summary>
    internal static float Goertzel(float[] x, float frequency)
    {
        var w = 2 * Math.PI * frequency / 44100.0;
        var coeff = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        foreach (var v in x)
        {
            var s = v + (coeff * s1) - s2;
            s2 = s1;
            s1 = s;
        }

        return (float)(Math.Sqrt((s1 * s1) + (s2 * s2) - (coeff * s1 * s2)) / x.Length);
    }
}

public class FilterTests
{
    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Kind
    {
        OnePoleLow,
        OnePoleHigh,
        SvfLow,
        SvfHigh,
        SvfBand,
    }

    [Theory]
    // kind, cutoff, test tone, smallest and largest gain of the tone
    [InlineData(Kind.OnePoleLow, 500f, 8000f, 0f, 0.08f)]
    [InlineData(Kind.OnePoleLow, 500f, 50f, 0.95f, 1.01f)]
    [InlineData(Kind.OnePoleHigh, 2000f, 100f, 0f, 0.07f)]
    [InlineData(Kind.OnePoleHigh, 200f, 8000f, 0.97f, 1.01f)]
    [InlineData(Kind.SvfLow, 500f, 8000f, 0f, 0.01f)]
    [InlineData(Kind.SvfLow, 2000f, 100f, 0.97f, 1.03f)]
    [InlineData(Kind.SvfHigh, 2000f, 100f, 0f, 0.01f)]
    [InlineData(Kind.SvfBand, 1000f, 1000f, 0.9f, 1.1f)]
    [InlineData(Kind.SvfBand, 1000f, 100f, 0f, 0.12f)]
    [InlineData(Kind.SvfBand, 1000f, 10000f, 0f, 0.12f)]
    public void Filters_PassAndStopWhereTheyShould(Kind kind, float cutoff, float tone, float minGain, float maxGain)
    {
        var b = new float[44100];
        new Oscillator(Waveform.Sine).Render(b, tone);
        // Taken over the same second half as the filtered signal, so the ratio is the filter's
        // gain alone.
        var before = Dsp.Rms(b.AsSpan(22050));
        switch (kind)
        {
            case Kind.OnePoleLow:
                Filter.LowPass(b, cutoff);
                break;
            case Kind.OnePoleHigh:
                Filter.HighPass(b, cutoff);
                break;
            case Kind.SvfLow:
                Filter.StateVariable(b, FilterMode.LowPass, cutoff);
                break;
            case Kind.SvfHigh:
                Filter.StateVariable(b, FilterMode.HighPass, cutoff);
                break;
            // Only SvfBand gets here; the limits in its rows go with the last argument of 1.
            default:
                Filter.StateVariable(b, FilterMode.BandPass, cutoff, 1f);
                break;
        }

        // Judge the settled second half.
        var gain = Dsp.Rms(b.AsSpan(22050)) / before;
        Assert.InRange(gain, minGain, maxGain);
    }

    [Fact]
    public void SweptFilter_StaysStableWhileItsCutoffMovesFast()
    {
        var b = new float[44100];
        new NoiseSource(1).Render(b);
        // The cutoff swings between 30 and 20030 Hz, staying below half the sample rate of 22050
        // Hz.
        Filter.Swept(b, FilterMode.LowPass, t => 20000f * MathF.Abs(MathF.Sin(t * 40f)) + 30f, 8f);
        Assert.All(b, x => Assert.True(float.IsFinite(x)));
        // The lower limit catches a filter that falls silent, the upper one a resonance that grows
        // out of hand.
        Assert.InRange(Dsp.Peak(b), 0.01f, 20f);
    }

    [Fact]
    public void RemoveDc_TakesAwayAnOffset()
    {
        var b = new float[44100];
        new Oscillator(Waveform.Sine).Render(b, 220f, 0.5f);
        for (var i = 0; i < b.Length; i++)
        {
            b[i] += 0.3f;
        }

        Filter.RemoveDc(b);
        // The mean covers the whole buffer, while the peak below skips the first half so that the
        // filter has settled.
        Assert.InRange(Math.Abs(Dsp.Mean(b)), 0f, 1e-4f);
        Assert.InRange(Dsp.Peak(b.AsSpan(22050)), 0.45f, 0.55f);
    }
}

public class BufferToolTests
{
    [Theory]
    [InlineData(-1f)]
    [InlineData(-6f)]
    [InlineData(0f)]
    public void Normalize_SetsThePeakToTheLevelAsked(float db)
    {
        var b = new float[1000];
        new Oscillator(Waveform.Saw).Render(b, 300f, 0.2f);
        // A negative sample larger than the 0.2 saw becomes the peak, so the test fails if only
        // positive values are searched.
        b[500] = -0.37f;
        Dsp.Normalize(b, db);
        Assert.Equal(Dsp.DbToGain(db), Dsp.Peak(b), 5);
    }

    [Fact]
    public void Normalize_LeavesSilenceAlone()
    {
        // The peak of silence is 0, so scaling by level / peak would divide by zero and fill the
        // buffer with NaN.
        var b = new float[100];
        Dsp.Normalize(b);
        Assert.All(b, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Fades_StartAndEndOnZeroAndLeaveTheMiddle()
    {
        var b = new float[4410];
        // On a constant buffer any change comes from the fades; 0.01 s covers 441 samples at each
        // end.
        Array.Fill(b, 0.8f);
        Dsp.FadeIn(b, 0.01f);
        Dsp.FadeOut(b, 0.01f);
        Assert.Equal(0f, b[0]);
        Assert.Equal(0f, b[^1], 6);
        Assert.Equal(0.8f, b[2205]);
        for (var i = 1; i < 441; i++)
        {
            Assert.True(b[i] >= b[i - 1], "fade-in rises steadily");
        }
    }

    [Fact]
    public void Mix_AddsAtAnOffsetAndDropsWhatDoesNotFit()
    {
        var target = new float[5];
        // Values 1 and 2 are doubled into slots 3 and 4; the 3 would land in slot 5 and is
        // dropped.
        Dsp.Mix(target, [1f, 2f, 3f], offset: 3, gain: 2f);
        Assert.Equal([0f, 0f, 0f, 2f, 4f], target);
        // The first two values fall before the start, so only the third is added, at slot 0.
        Dsp.Mix(target, [1f, 1f, 1f], offset: -2);
        Assert.Equal([1f, 0f, 0f, 2f, 4f], target);
        var loop = new float[5];
        // Here the third value belongs at slot 5, which wraps to slot 0.
        Dsp.MixLooped(loop, [1f, 2f, 3f], offset: 3);
        Assert.Equal([3f, 0f, 0f, 1f, 2f], loop);
    }

    [Fact]
    public void SoftClip_BoundsLoudInputAndKeepsQuietInputNearlyLinear()
    {
        float[] b = [5f, -7f, 0.01f, 1f];
        Dsp.SoftClip(b, 1f);
        Assert.InRange(b[0], 0.99f, 1.32f);
        // The expected values fit tanh(x) / tanh(1): an input of 1 stays 1, and no input can pass
        // 1 / tanh(1), about 1.313.
        Assert.True(b[0] <= 1f / MathF.Tanh(1f));
        Assert.True(b[1] < 0);
        Assert.Equal(0.01f / MathF.Tanh(1f), b[2], 3);
        Assert.Equal(1f, b[3], 5);
    }

    [Fact]
    public void Echo_RepeatsAnImpulseAtTheDelayEachTimeSofter_AndALoopedEchoComesRound()
    {
        var b = new float[1000];
        b[0] = 1f;
        // The delay is given in seconds, here exactly 100 samples. The first echo comes back at
        // full mix, and each later one is multiplied by the feedback of 0.5.
        Dsp.Echo(b, 100 / 44100f, 0.5f, 1f);
        Assert.Equal(1f, b[0]);
        Assert.Equal(1f, b[100], 5);
        Assert.Equal(0.5f, b[200], 5);
        Assert.Equal(0.25f, b[300], 5);
        Assert.Equal(0f, b[150]);

        var loop = new float[250];
        // Close enough to the end that the first echo, at 300, falls outside the 250 samples and
        // must come round.
        loop[200] = 1f;
        Dsp.Echo(loop, 100 / 44100f, 0.5f, 1f, looped: true);
        Assert.True(loop[50] > 0.9f, "the echo 100 samples after the hit wrapped to sample 50");
    }
}

public class SequencerTests
{
    /// <summary>
    /// Each render makes its own oscillator, so equal notes start at the same phase and give equal
    /// samples. The envelope has no decay and full sustain, and its 0.2 s release matches the 0.2
    /// given to the instrument.
    /// </summary>
    private static readonly Instrument Tone = new("tone", 0.2f, static (output, note) =>
    {
        var osc = new Oscillator(Waveform.Triangle);
        var env = new Adsr(0.01f, 0f, 1f, 0.2f);
        for (var i = 0; i < output.Length; i++)
        {
            output[i] = osc.Next(note.Frequency) * env.At(i / (float)note.SampleRate, note.Gate) * note.Velocity;
        }
    });

    [Fact]
    public void Notes_LandOnTheirBeats_AndRepeatedNotesRenderOnce()
    {
        // At 120 beats a minute a beat lasts 0.5 s or 22050 samples, so beat 2 starts at 44100 and
        // beat 3 at 66150.
        var seq = new Sequencer(120);
        seq.Note(Tone, 2, 0.5, 69);
        seq.Note(Tone, 3, 0.5, 69);
        var b = seq.Render(4, loop: false);
        Assert.Equal(1, seq.DistinctNotes);
        var first = Array.FindIndex(b, x => x != 0);
        // The envelope is 0 on the note's first sample, so the first non-zero sample may be one
        // later.
        Assert.InRange(first, 44100, 44101);
        Assert.True(b.Length >= 88200, "the buffer holds the last note's tail");
        Assert.Equal(Dsp.Rms(b.AsSpan(44100, 11025)), Dsp.Rms(b.AsSpan(66150, 11025)), 4);
    }

    [Fact]
    public void LoopedRender_IsExactlyTheLoopLong_AndCarriesTheTailRoundSeamlessly()
    {
        // A note held across the end of a two-beat loop.
        var seq = new Sequencer(120);
        // The note runs from beat 1.5 to 2.5, so its second half and its release must be added to
        // the start of the loop.
        seq.Note(Tone, 1.5, 1, 58, 0.8f);
        var loop = seq.Render(2, loop: true);
        var cut = seq.Render(2, loop: false).AsSpan(0, loop.Length).ToArray();
        Assert.Equal(44100, loop.Length);

        // The loop's own interior serves as the yardstick: the step from the last sample to the
        // first may be no rougher than that.
        var interior = Dsp.InteriorDiscontinuity(loop, 0.99f);
        Assert.True(Dsp.WrapDiscontinuity(loop) <= interior, $"looped wrap {Dsp.WrapDiscontinuity(loop)}, interior {interior}");
        // The same music simply cut at the loop length jumps at the wrap: the measure tells the two apart.
        Assert.True(Dsp.WrapDiscontinuity(cut) > 4 * interior, $"cut wrap {Dsp.WrapDiscontinuity(cut)}, interior {interior}");
    }

    [Fact]
    public void Pattern_CallsEveryNonRestStepOnItsBeat()
    {
        var hits = new List<(char, double)>();
        // Dot, dash and space are rests but still take up a step: 'o' is step 3, at 8 + 3 * 0.25 =
        // 8.75, and the last 'x' is step 5, at 9.25.
        Sequencer.Pattern("x.-o x", 8, 0.25, (c, beat) => hits.Add((c, beat)));
        Assert.Equal([('x', 8.0), ('o', 8.75), ('x', 9.25)], hits);
    }
}
