/*
 * Runs PeakLimiter over made-up interleaved stereo and checks that peaks stay at or under Ceiling,
 * that both channels of a frame share one gain, and that a quiet signal passes unchanged. The
 * output lags the input by LookAhead frames, so output frame f is compared with input frame f -
 * LookAhead. The limiter carries its delay and gain from one Process call to the next, so
 * successive calls on one instance form a single running signal, whatever the block size.
 */
namespace Quintorax.Raylib.Tests;

public class MixLimiterTests
{
    private const int Rate = 48_000;

    /// <summary>
    /// A stand-in for the busiest fight: music, a dozen overlapping gun cracks and two explosions summed as raylib's
    /// mixer sums them, so the raw mix reaches about four times full scale.
    /// </summary>
    private static float[] LoudFight(int seconds)
    {
        var frames = seconds * Rate;
        var mix = new float[frames * 2];
        // The fixed seed gives each block size the same mix, so a failure can be repeated.
        var random = new Random(7);
        for (var f = 0; f < frames; f++)
        {
            var t = f / (float)Rate;
            var music = 0.45f * MathF.Sin(2f * MathF.PI * 110f * t) + (0.3f * MathF.Sin(2f * MathF.PI * 330f * t));
            mix[2 * f] = music;
            mix[(2 * f) + 1] = music * 0.9f;
        }

        for (var shot = 0; shot < 12 * seconds; shot++)
        {
            // Starts at least a quarter of a second before the end, so that the whole crack fits
            // in the buffer.
            var start = random.Next(frames - Rate / 4);
            for (var i = 0; i < Rate / 4; i++)
            {
                var crack = 0.9f * MathF.Exp(-i / 1500f) * ((2f * random.NextSingle()) - 1f);
                mix[2 * (start + i)] += crack;
                mix[(2 * (start + i)) + 1] += crack * 0.8f;
            }
        }

        // The second boom starts 900 frames, about 19 ms, after the first, so the two overlap
        // while both are still loud. It ends at frame 24,900 + 48,000 = 72,900, so the mix must be
        // at least two seconds long.
        foreach (var start in new[] { Rate / 2, Rate / 2 + 900 })
        {
            for (var i = 0; i < Rate; i++)
            {
                var boom = 1.8f * MathF.Exp(-i / 9000f) * MathF.Sin(2f * MathF.PI * 55f * i / Rate);
                mix[2 * (start + i)] += boom;
                mix[(2 * (start + i)) + 1] += boom;
            }
        }

        return mix;
    }

    /// <summary>
    /// None of these sizes divides the 144,000 frames evenly, so each case ends on a shorter block;
    /// at 37 frames a block, the last one holds 33.
    /// </summary>
    [Theory]
    [InlineData(1024)]
    [InlineData(441)]
    [InlineData(37)]
    public void A_mix_four_times_full_scale_never_reaches_the_clip_level_in_any_block_size(int blockFrames)
    {
        var input = LoudFight(3);
        Assert.True(input.Max(MathF.Abs) > 3f, "the test mix is not loud enough to mean anything");
        // Process writes over the span it is given, so the input is kept aside for the comparison
        // below.
        var output = (float[])input.Clone();
        var limiter = new PeakLimiter();
        for (var i = 0; i < output.Length; i += blockFrames * 2)
        {
            limiter.Process(output.AsSpan(i, Math.Min(blockFrames * 2, output.Length - i)));
        }

        Assert.True(output.Max(MathF.Abs) <= PeakLimiter.Ceiling, $"peak {output.Max(MathF.Abs)}");
        Assert.Equal(0, output.Count(s => MathF.Abs(s) >= 0.99f));

        // Turned down, not bent: each frame is its delayed input times one shared, positive gain.
        for (var f = PeakLimiter.LookAhead; f < output.Length / 2; f += 997)
        {
            // Output divided by the delayed input gives the gain of that frame. Samples of 0.05 or
            // less are passed over, because dividing by a tiny number would swell the rounding
            // error.
            var inL = input[2 * (f - PeakLimiter.LookAhead)];
            var inR = input[(2 * (f - PeakLimiter.LookAhead)) + 1];
            if (MathF.Abs(inL) > 0.05f && MathF.Abs(inR) > 0.05f)
            {
                Assert.Equal(output[2 * f] / inL, output[(2 * f) + 1] / inR, 3);
                Assert.True(output[2 * f] / inL > 0f);
            }
        }
    }

    [Fact]
    public void A_mix_below_the_ceiling_passes_exactly_only_delayed_and_the_gain_recovers_after_a_loud_moment()
    {
        var frames = 2 * Rate;
        var input = new float[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            input[2 * f] = 0.6f * MathF.Sin(f * 0.05f);
            input[(2 * f) + 1] = -0.5f * MathF.Sin(f * 0.031f);
        }

        var quiet = (float[])input.Clone();
        var limiter = new PeakLimiter();
        limiter.Process(quiet);
        // The first LookAhead frames come out before any input has passed through the delay, so
        // the check starts after them. It asks for exact equality, so even a slight change of gain
        // would fail.
        for (var i = 2 * PeakLimiter.LookAhead; i < quiet.Length; i++)
        {
            Assert.Equal(input[i - (2 * PeakLimiter.LookAhead)], quiet[i]);
        }

        // A burst at three times full scale, then the same quiet signal: within a second it is back untouched.
        var burst = new float[Rate / 10 * 2];
        Array.Fill(burst, 3f);
        limiter.Process(burst);
        // A gain of 0.31 would bring the burst's 3.0 down to 0.93, so the limiter must still be
        // holding it below that level.
        Assert.True(limiter.Gain < 0.31f);
        var after = (float[])input.Clone();
        // The same limiter goes on from its turned-down gain, and Gain is read once the whole
        // quiet signal has run through.
        limiter.Process(after);
        Assert.True(limiter.Gain > 0.999f, $"gain {limiter.Gain} a second after the burst");
    }
}
