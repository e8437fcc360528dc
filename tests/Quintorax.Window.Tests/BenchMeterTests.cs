/*
 * Tests the measuring tools of the performance suite against amounts the tests produce themselves:
 * known allocations and sleeps for FrameMeter, known processor time for ProcessTimes, and a small
 * hand-made city for StandInCity's Write and Read. The allocation figures come from the current
 * thread's own counter, so marking, allocating and excluding all happen on the test's thread. The
 * file tests write to the temporary folder and delete their file in a finally block.
 */
using System.Numerics;
using Quintorax.Bench;
using Quintorax.RaylibBench;

namespace Quintorax.Window.Tests;

/// <summary>What the performance suite measures with: the frame meter, the process's processor time, the stand-in's city file.</summary>
public sealed class BenchMeterTests
{
    [Fact]
    public void The_frame_meter_keeps_the_early_frames_apart_and_leaves_out_the_set_up_bytes()
    {
        var meter = new FrameMeter(capacity: 10, early: 4);
        var kept = new List<byte[]>();
        // A frame runs from one Mark to the next, so 13 marks close 12 frames. The capacity of 10
        // keeps 4 early and 6 steady ones; the last two are beyond it and must not be counted.
        for (var i = 0; i <= 12; i++)
        {
            meter.Mark();

            // Each early frame allocates about 10 KB of its own; every frame also has 5 KB of set-up, excluded.
            if (i < 4)
            {
                kept.Add(new byte[10_000]);
            }

            // The counter is read on both sides of the set-up, so the exclusion covers what was
            // really allocated: the array with its header and, at times, the list's growth. The
            // ninth Add, in frame 4, grows the list inside this bracket, which keeps that steady
            // frame at zero.
            var before = GC.GetAllocatedBytesForCurrentThread();
            kept.Add(new byte[5_000]);
            meter.Exclude(GC.GetAllocatedBytesForCurrentThread() - before);
            Thread.Sleep(2);
        }

        var (early, steady) = meter.Summarise();
        Assert.True(meter.Full);
        Assert.Equal(4, early.Frames);
        Assert.Equal(6, steady.Frames);
        // The mean may exceed 10,000 by up to 200 bytes, which leaves room for the array header
        // and the list growing within early frames. One set-up array let through in each frame
        // would add 5,000 and fail.
        Assert.InRange(early.BytesMean, 10_000, 10_200);
        Assert.Equal(4, early.FramesAllocating);
        Assert.Equal(0, steady.FramesAllocating);
        // Each frame sleeps 2 ms; the low bound allows for timer rounding and the high one for a
        // busy machine.
        Assert.InRange(steady.Median, 1.5, 500);
        Assert.InRange(steady.MeanWall, 1.5, 500);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void Marking_a_frame_allocates_nothing()
    {
        var meter = new FrameMeter(capacity: 2000);
        // The first Mark stays outside the measurement, so one-off costs of a first call do not
        // count. The 1000 that follow fit within the capacity of 2000.
        meter.Mark();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            meter.Mark();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Processor_time_counts_every_thread_of_the_process()
    {
        var start = ProcessTimes.CpuSeconds();
        Assert.False(double.IsNaN(start));

        // Three threads each spin until they have had 150 ms of processor time of their own (however busy the machine
        // is), while this one only waits: the process's figure must count all of theirs.
        var threads = Enumerable.Range(0, 3).Select(_ => new Thread(() =>
        {
            // The limit is set inside the thread because ThreadCpuSeconds reads the calling
            // thread's time. Waiting on wall time instead would give no fixed amount on a loaded
            // machine.
            var until = ProcessTimes.ThreadCpuSeconds() + 0.15;
            while (ProcessTimes.ThreadCpuSeconds() < until)
            {
                Thread.SpinWait(1000);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Read only after the joins, when all three have used their share: 3 x 0.15 s = 0.45 s is
        // the least the difference may be.
        var cpu = ProcessTimes.CpuSeconds() - start;
        Assert.True(cpu >= 0.45, $"{cpu:0.000} s of processor time counted for 3 x 0.15 s spent");
    }

    [Fact]
    public void The_stand_in_city_file_reads_back_what_was_written()
    {
        var city = new StandInCity.City
        {
            Eye = new Vector3(1f, 2f, 3f),
            Forward = Vector3.UnitZ,
            Up = Vector3.UnitY,
            Fov = 55f,
            Near = 0.1f,
            Far = 600f,
            Fog = new Vector2(120f, 420f),
            SunDirection = -Vector3.UnitY,
        };
        // A 2 x 1 texture with 8 bytes, so 4 to a pixel; the mesh below likewise has 12 colour
        // bytes for its 3 vertices.
        city.Textures.Add(new StandInCity.TextureData(2, 1, true, false, [1, 2, 3, 4, 5, 6, 7, 8]));
        city.Meshes.Add(new StandInCity.MeshData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], [9, 8, 7, 6, 5, 4, 3, 2, 1, 0, 1, 2], [0, 1, 2]));
        var world = Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(4f, 5f, 6f);
        city.Draws.Add(new StandInCity.Draw(0, 0, world, new Vector4(0.5f, 0.6f, 0.7f, 1f), 2, true, true, new Vector4(2f, 3f, 0.25f, 0.5f), true));
        city.Bullet = new StandInCity.Draw(0, -1, Matrix4x4.Identity, Vector4.One, 0, false, false, new Vector4(1f, 1f, 0f, 0f), false);
        city.Bullets.Add((new Vector3(7f, 8f, 9f), new Vector3(0f, 0f, 60f)));
        city.Hud.Add(new StandInCity.HudItem(new Vector4(10f, 20f, 30f, 40f), Vector4.One, 0.5f, Vector4.Zero, 2f, 1, 0.75f, 0, new Vector4(0f, 0f, 1f, 1f), 15f, null, 0f, 0, false, false));
        // The item above has a null text, this one a line break and a character outside ASCII, so
        // both forms of the string have to survive the file.
        city.Hud.Add(new StandInCity.HudItem(new Vector4(1f, 2f, 3f, 4f), Vector4.One, 0f, Vector4.Zero, 0f, 0, 0f, -1, Vector4.Zero, 0f, "166:39\n\u2605", 28f, 1, true, true));
        // The process id keeps test processes running side by side off each other's file.
        var path = Path.Combine(Path.GetTempPath(), $"quintorax-city-test-{Environment.ProcessId}.bin");
        try
        {
            StandInCity.Write(city, path);
            var back = StandInCity.Read(path);
            Assert.Equal((city.Eye, city.Fov, city.Near, city.Far, city.Fog), (back.Eye, back.Fov, back.Near, back.Far, back.Fog));
            // xUnit compares arrays element by element, so the copies read back match by content
            // although they are other objects.
            Assert.Equal(city.Textures[0].Pixels, back.Textures[0].Pixels);
            Assert.Equal(city.Meshes[0].Indices, back.Meshes[0].Indices);
            Assert.Equal(city.Meshes[0].Colours, back.Meshes[0].Colours);
            Assert.Equal(city.Meshes[0].Uvs, back.Meshes[0].Uvs);
            Assert.Equal(city.Draws[0], back.Draws[0]);
            Assert.Equal(city.Bullet, back.Bullet);
            Assert.Equal(city.Bullets, back.Bullets);
            Assert.Equal(city.Hud, back.Hud);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_file_that_is_no_stand_in_city_is_refused_with_a_message()
    {
        var path = Path.Combine(Path.GetTempPath(), $"quintorax-city-bad-{Environment.ProcessId}.bin");
        try
        {
            File.WriteAllText(path, "not a city");
            // Assert.Throws wants exactly this type: the EndOfStreamException that a reader could
            // meet in a file of 10 bytes would fail the test.
            var e = Assert.Throws<InvalidDataException>(() => StandInCity.Read(path));
            Assert.Contains("capture it again", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
