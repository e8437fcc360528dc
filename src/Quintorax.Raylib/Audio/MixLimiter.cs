using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Quintorax.Raylib;

/// <summary>
/// A soft limiter on raylib's final mix: every clip peaks near full scale, so a shot over the music over an explosion
/// would clip hard in the sum. Below <see cref="Knee"/> the mix passes untouched; above it, it bends smoothly towards
/// full scale and never beyond. Runs on the audio thread, on the mixed interleaved float frames.
/// </summary>
internal static class MixLimiter
{
    public const float Knee = 0.75f;

    private const int Channels = 2;

    private static bool attached;

    public static unsafe void Attach()
    {
        if (attached)
        {
            return;
        }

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

    /// <summary>The curve itself: identity below the knee, a tanh shoulder above it, approaching but never reaching 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Shape(float x)
    {
        var a = MathF.Abs(x);
        if (a <= Knee)
        {
            return x;
        }

        var room = 1f - Knee;
        var y = Knee + (room * MathF.Tanh((a - Knee) / room));
        return x < 0 ? -y : y;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Process(void* buffer, uint frames)
    {
        var p = (float*)buffer;
        var n = (long)frames * Channels;
        for (long i = 0; i < n; i++)
        {
            p[i] = Shape(p[i]);
        }
    }
}
