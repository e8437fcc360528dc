using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Quintorax.Raylib;

/// <summary>
/// The limiter on raylib's final mix. Every clip peaks near full scale, so in a busy fight the player's guns, a dozen
/// enemy volleys, explosions and the music add up to three or four times full scale. The limiter turns the whole mix
/// down just enough that it never passes <see cref="PeakLimiter.Ceiling"/>, a decibel below full scale, which leaves
/// room for the resampling and conversion after it. It runs on the audio thread, on the mixed interleaved stereo
/// float frames, after raylib has summed the voices.
/// </summary>
/// <remarks>
/// The earlier curve here bent each sample on its own towards full scale: a mix twice as loud as full scale came out
/// at 0.999 and counted as clipped (about a thousand samples in a minute of the level-14 fight), and bending the wave
/// itself distorts. Turning the gain down, smoothly and ahead of the peak, does neither.
/// </remarks>
internal static class MixLimiter
{
    private static readonly PeakLimiter Limiter = new();
    private static bool attached;

    public static unsafe void Attach()
    {
        if (attached)
        {
            return;
        }

        Limiter.Reset();
        RL.AttachAudioMixedProcessor(&Process);
        attached = true;
    }

    public static unsafe void Detach()
    {
        if (!attached)
        {
            return;
        }

        RL.DetachAudioMixedProcessor(&Process);
        attached = false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void Process(void* buffer, uint frames)
    {
        Limiter.Process(new Span<float>(buffer, checked((int)frames * PeakLimiter.Channels)));
    }
}

/// <summary>
/// A look-ahead peak limiter for interleaved stereo: both channels share one gain, so the stereo picture stays put.
/// </summary>
/// <remarks>
/// Algorithm, per frame: the gain the frame needs is <see cref="Ceiling"/> over its louder channel (1 when that is
/// below the ceiling). The lowest need over the last <see cref="LookAhead"/> + 1 frames is held (a sliding minimum
/// kept in a monotonic queue); the envelope follows it down at once and back up with a <see cref="ReleaseSeconds"/>
/// time constant; the gain applied is the average of the envelope over the last <see cref="LookAhead"/> frames, and it
/// is applied to the input delayed by <see cref="LookAhead"/> frames. Every envelope value in that average is at most
/// the need of the frame being sent out, so no output passes the ceiling, while the gain slides down over 1.3 ms
/// before a peak instead of jumping (no click) and the sound itself is never bent. Allocates nothing after it is made.
/// </remarks>
internal sealed class PeakLimiter
{
    public const int Channels = 2;

    /// <summary>The highest output: -1 dBFS.</summary>
    public const float Ceiling = 0.891f;

    /// <summary>Frames the gain starts falling before a peak arrives (1.3 ms at 48 kHz); also the delay added.</summary>
    public const int LookAhead = 64;

    /// <summary>Time constant of the gain's recovery after a loud moment.</summary>
    public const float ReleaseSeconds = 0.15f;

    /// <summary>The rate the time constants are figured at; the mixer runs at 44.1 or 48 kHz.</summary>
    public const float AssumedRate = 48_000f;

    private const int Window = LookAhead + 1;

    private readonly float[] delay = new float[LookAhead * Channels];
    private readonly float[] average = new float[LookAhead];
    private readonly float[] queueNeed = new float[Window];
    private readonly long[] queueFrame = new long[Window];
    private readonly float release = 1f - MathF.Exp(-1f / (ReleaseSeconds * AssumedRate));
    private int queueHead;
    private int queueCount;
    private double averageSum;
    private float envelope;
    private long frame;

    public PeakLimiter() => Reset();

    /// <summary>The gain applied to the latest frame sent out (1: untouched).</summary>
    public float Gain { get; private set; }

    public void Reset()
    {
        Array.Clear(delay);
        Array.Fill(average, 1f);
        averageSum = LookAhead;
        envelope = 1f;
        Gain = 1f;
        queueHead = 0;
        queueCount = 0;
        frame = 0;
    }

    /// <summary>Limits interleaved stereo samples in place; an odd last sample is left as it is.</summary>
    public void Process(Span<float> samples)
    {
        for (var i = 0; i + 1 < samples.Length; i += Channels)
        {
            var left = samples[i];
            var right = samples[i + 1];
            if (!float.IsFinite(left))
            {
                left = 0f;
            }

            if (!float.IsFinite(right))
            {
                right = 0f;
            }

            var previous = average[(int)(frame % LookAhead)];
            var peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            var need = peak > Ceiling ? Ceiling / peak : 1f;
            var held = HoldLowest(need);
            envelope = held < envelope ? held : envelope + ((held - envelope) * release);

            var slot = (int)(frame % LookAhead);
            average[slot] = envelope;
            averageSum = slot == 0 ? Sum(average) : averageSum + envelope - previous;
            var gain = (float)(averageSum / LookAhead);
            Gain = gain;

            var d = slot * Channels;
            samples[i] = Math.Clamp(delay[d] * gain, -Ceiling, Ceiling);
            samples[i + 1] = Math.Clamp(delay[d + 1] * gain, -Ceiling, Ceiling);
            delay[d] = left;
            delay[d + 1] = right;
            frame++;
        }
    }

    // Summed afresh once per window, so rounding in the running sum never builds up over a long session.
    private static double Sum(float[] values)
    {
        var sum = 0.0;
        foreach (var v in values)
        {
            sum += v;
        }

        return sum;
    }

    // The lowest need of the last Window frames, this one included: a queue of needs rising from front to back.
    private float HoldLowest(float need)
    {
        while (queueCount > 0 && queueNeed[(queueHead + queueCount - 1) % Window] >= need)
        {
            queueCount--;
        }

        var back = (queueHead + queueCount) % Window;
        queueNeed[back] = need;
        queueFrame[back] = frame;
        queueCount++;
        while (queueFrame[queueHead] <= frame - Window)
        {
            queueHead = (queueHead + 1) % Window;
            queueCount--;
        }

        return queueNeed[queueHead];
    }
}
