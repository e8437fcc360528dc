/*
 * Runs the same small piece of arithmetic through two drivers, a plain loop over an array and the
 * engine's headless host, and prints both with their ratio. Run calls MeasureBare and then
 * MeasureFrameLoop; each builds its own objects and hands one frame's work as a delegate to
 * Measure. Sharing Measure gives both cases the same warm-up, timing and allocation accounting.
 */
using System.Diagnostics;
using Quintorax.Engine;

namespace Quintorax.Bench;

/// <summary>
/// The frame loop with 10,000 behaviours that each do a little work in their frame step, against a bare loop of
/// 10,000 virtual calls doing the same work, in the same process. Prints ms per frame and bytes per frame.
/// </summary>
internal static class FrameLoopBench
{
    private const int Count = 10_000;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;

        var bare = MeasureBare(frames);
        var loop = MeasureFrameLoop(frames);

        Console.WriteLine($"frame loop, {Count:N0} behaviours ({frames} frames after 2 s warm-up)");
        Console.WriteLine("| case | median ms/frame | p99 ms/frame | bytes/frame |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine($"| bare loop of virtual calls | {bare.Median:0.000} | {bare.P99:0.000} | {bare.BytesPerFrame:0} |");
        Console.WriteLine($"| engine frame loop | {loop.Median:0.000} | {loop.P99:0.000} | {loop.BytesPerFrame:0} |");
        Console.WriteLine($"ratio (median): {loop.Median / bare.Median:0.00}x");
        return 0;
    }

    private static Result MeasureBare(int frames)
    {
        // The elements are typed as the abstract class, so the loop calls Tick as a virtual
        // method.
        var items = new Ticker[Count];
        for (var i = 0; i < Count; i++)
        {
            items[i] = new Spinner();
        }

        void Frame()
        {
            for (var i = 0; i < items.Length; i++)
            {
                items[i].Tick(1f / 60f);
            }
        }

        return Measure(Frame, frames);
    }

    private static Result MeasureFrameLoop(int frames)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        runtime.Scenes.Register("Bench", scene =>
        {
            for (var i = 0; i < Count; i++)
            {
                scene.CreateObject("Spinner").AddComponent<SpinnerBehaviour>();
            }
        });
        var host = new HeadlessHost(runtime);
        runtime.Start("Bench");
        return Measure(host.Step, frames);
    }

    private static Result Measure(Action frame, int frames)
    {
        // The warm-up is bounded by time, not by frames, which leaves the JIT time to replace its
        // quick first code with optimized code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2.0)
        {
            frame();
        }

        // Allocated before the byte counter is read, so this array is not charged to the frames.
        // The counter covers this thread alone.
        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // Indexes refer to the sorted array: 3000 frames read the median at 1500 and p99 at 2970.
        // At least one frame is required.
        return new Result(times[frames / 2], times[(int)(frames * 0.99)], bytes / (double)frames);
    }

    private readonly record struct Result(double Median, double P99, double BytesPerFrame);

    private abstract class Ticker
    {
        public abstract void Tick(float dt);
    }

    private sealed class Spinner : Ticker
    {
        private float angle;

        /// <summary>
        /// A step of 1/60 s adds 1.5, and the remainder keeps the angle below 360.
        /// SpinnerBehaviour.Update must do the same arithmetic, or the ratio no longer compares the
        /// loops alone.
        /// </summary>
        public override void Tick(float dt) => angle = (angle + (90f * dt)) % 360f;
    }

    private sealed class SpinnerBehaviour : Behaviour
    {
        private float angle;

        protected internal override void Update() => angle = (angle + (90f * Clock.DeltaTime)) % 360f;
    }
}
