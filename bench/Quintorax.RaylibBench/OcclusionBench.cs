using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quintorax.Game.Content;
using Quintorax.Raylib;

namespace Quintorax.RaylibBench;

/// <summary>
/// The CPU side of leaving out what the buildings hide, without a window: the game's city, a camera walked along
/// its streets at eye height and at roof height, and each frame the depth picture laid and every section of the
/// city's meshes tried against it. Prints the time and the bytes a frame costs and how much was found hidden.
/// </summary>
internal static class OcclusionBench
{
    public static int Run(int frames)
    {
        var layout = CityBuilder.Plan();
        var parts = CityBuilder.BuildMeshes(layout);
        var boxes = CityBuilder.OccluderBoxes(layout);
        var sections = new List<(Vector3 Min, Vector3 Max)>();
        foreach (var part in parts)
        {
            foreach (var s in part.Mesh.Sections)
            {
                sections.Add((s.Min, s.Max));
            }
        }

        var streets = layout.Streets;
        var tanY = MathF.Tan(MathF.PI / 6f);
        var tanX = tanY * 16f / 9f;
        var culler = new OcclusionCuller();
        var times = new double[frames];
        var layTimes = new double[frames];
        long hidden = 0;
        long tried = 0;
        var warmup = Math.Min(200, frames / 4);
        long allocated = 0;
        for (var f = -warmup; f < frames; f++)
        {
            // Along one street after another, a few metres a frame; every fourth street seen from a roof.
            var k = (f + warmup) / 120;
            var street = streets[k % streets.Count];
            var along = ((f + warmup) % 120) / 120f;
            var high = k % 4 == 3;
            var eye = Vector3.Lerp(street.Start, street.End, along) + new Vector3(0f, high ? 30f : 3.5f, 0f);
            var forward = Vector3.Normalize((street.End - street.Start) + new Vector3(0f, high ? -12f : -1f, 0f));
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            culler.Prepare(boxes, Vector3.Zero, eye, forward, Vector3.UnitY, tanX, tanY, clearance: 0.3f, reach: 400f);
            var laid = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var n = 0;
            for (var i = 0; i < sections.Count; i++)
            {
                n += culler.Hides(sections[i].Min, sections[i].Max) ? 1 : 0;
            }

            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (f >= 0)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                times[f] = elapsed;
                layTimes[f] = laid;
                hidden += n;
                tried += sections.Count;
            }
        }

        Array.Sort(times);
        Array.Sort(layTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"occlusion (CPU, no window): {boxes.Count} buildings, {sections.Count} sections tried a frame; {times[frames / 2]:0.000} ms median, {times[frames * 99 / 100]:0.000} ms p99 per frame (laying the buildings {layTimes[frames / 2]:0.000} ms median); {hidden * 100.0 / Math.Max(1, tried):0.0}% of sections found hidden; {allocated / (double)frames:0} bytes per frame over {frames} frames"));
        return 0;
    }
}
