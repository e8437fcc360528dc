using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Raylib;

namespace Quintorax.RaylibBench;

/// <summary>
/// explosions: the level 14 mission in a window (every opponent after the player, as in <c>mission</c>), and every
/// few seconds <see cref="AtOnce"/> blasts set off in one frame in front of the camera, from a few metres to 80 m
/// away, through the scene's pool as the rockets' impacts spawn them. Prints the median frame of the whole run, the
/// longest frame and their ratio, the longest frame after each volley, and what the particles cost at their peak:
/// how many were alive and how much of the screen they covered (in pixels: the fragments they add). With
/// <c>--no-budget</c> the scene's particle budget is switched off, to show what it saves; <c>--max-coverage</c> and
/// <c>--max-particles</c> try other limits.
/// </summary>
internal static class ExplosionBench
{
    /// <summary>Blasts in one volley.</summary>
    public const int AtOnce = 20;

    /// <summary>Frames from the first volley to the next: long enough for the smoke of one to be gone before the next.</summary>
    private const int Spacing = 240;

    /// <summary>Frames in a second at 60 fps: how long after a volley its cost is looked for.</summary>
    private const int Second = 60;

    /// <summary>Frames after the mission is ready before anything is measured (pools and the JIT settle).</summary>
    private const int Warmup = 300;

    // The game's blasts: the rocket's, the main gun's shell and a vehicle's.
    private static readonly float[] Scales = [1.3f, 0.8f, 1.2f];

    /// <param name="screenshots">Where to save the view 6 and 30 frames after the first volley (PREFIX-6.png, PREFIX-30.png), or null.</param>
    public static int Run(int volleys, bool msaa, bool budget, bool countFragments, float? maxCoverage, int? maxParticles, string? screenshots)
    {
        var shots = new List<(int Frame, string Path)>();
        Quintorax.Game.General.CurrentLevel = 14;
        var runtime = new Runtime(new RuntimeOptions { Log = DebugLog.ToConsole(), Seed = 1 });
        Quintorax.Game.GameSetup.RegisterScenes(runtime.Scenes);
        var scenario = new Quintorax.Bench.MissionScenario(runtime, 0, 0);
        var frameMs = new List<double>(Warmup + ((volleys + 1) * Spacing));
        var volleyAt = new List<int>();
        var ready = -1;
        var last = 0L;
        var peakLive = 0;
        var peakCoverage = 0f;
        long dropped = 0;
        var code = RaylibHost.Run(runtime, Quintorax.Game.SceneNames.GamePlay, new WindowOptions
        {
            Frames = 20_000,
            WarmupFrames = 600,
            ReportFrameTimes = true,
            ThrottleWhenUnfocused = false,
            Antialiasing = msaa,
            CountFragments = countFragments,
            ScreenshotFrames = screenshots is null ? null : shots,
            BeforeFrame = (rt, frame) =>
            {
                scenario.BeforeFrame();
                var now = Stopwatch.GetTimestamp();
                var since = ready < 0 ? -1 : frame - ready;
                if (since > Warmup)
                {
                    // The time from the last frame's start to this one's: the whole frame, drawing included.
                    frameMs.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                }

                last = now;
                if (!scenario.Ready)
                {
                    return;
                }

                var scene = rt.ActiveScene;
                if (ready < 0)
                {
                    ready = frame;
                    scene.Particles.Enabled = budget;
                    scene.Particles.MaxCoverage = maxCoverage ?? scene.Particles.MaxCoverage;
                    scene.Particles.MaxParticles = maxParticles ?? scene.Particles.MaxParticles;
                    return;
                }

                if (since >= Warmup && (since - Warmup) % Spacing == 0)
                {
                    if (volleyAt.Count == volleys)
                    {
                        peakLive = scene.Particles.PeakLive;
                        peakCoverage = scene.Particles.PeakCoverage;
                        dropped = scene.Particles.Dropped;
                        rt.RequestQuit();
                        return;
                    }

                    if (volleyAt.Count == 0)
                    {
                        scene.Particles.ResetPeaks();
                        if (screenshots is not null)
                        {
                            shots.Add((frame + 6, screenshots + "-6.png"));
                            shots.Add((frame + 30, screenshots + "-30.png"));
                        }
                    }

                    volleyAt.Add(frameMs.Count);
                    SetOff(scene);
                }
            },
        });

        if (frameMs.Count == 0 || volleyAt.Count == 0)
        {
            Console.WriteLine("explosions: the mission never got ready; nothing measured");
            return code == 0 ? 1 : code;
        }

        var sorted = frameMs.Order().ToArray();
        var median = sorted[sorted.Length / 2];
        var longest = sorted[^1];

        // Each volley's first second against the second before it: a spike of the machine's own (another process
        // taking the cores) shows in one volley, what the blasts cost shows in all of them.
        var perVolley = new List<string>();
        var worstVolley = 0.0;
        foreach (var at in volleyAt)
        {
            var after = frameMs.Skip(at).Take(Second).ToList();
            var before = frameMs.Skip(Math.Max(0, at - Second)).Take(Math.Min(Second, at)).ToList();
            if (after.Count == 0)
            {
                continue;
            }

            var peak = after.Max();
            worstVolley = Math.Max(worstVolley, peak);
            perVolley.Add(string.Create(CultureInfo.InvariantCulture, $"{peak:0.0} ms at frame {after.IndexOf(peak)} (mean {after.Average():0.0}, the second before {(before.Count > 0 ? before.Average() : 0):0.0})"));
        }

        var limits = budget
            ? string.Create(CultureInfo.InvariantCulture, $"{maxCoverage ?? ParticleBudget.DefaultMaxCoverage:0.0#} view heights squared, {maxParticles ?? ParticleBudget.DefaultMaxParticles} particles")
            : "off";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"explosions: {volleyAt.Count} volleys of {AtOnce} blasts at once, {Spacing} frames apart; particle budget {limits}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"explosions: {frameMs.Count} frames: median {median:0.00} ms, longest {longest:0.00} ms ({longest / median:0.00}x the median); longest in a volley's first second {worstVolley:0.00} ms ({worstVolley / median:0.00}x)"));
        Console.WriteLine("explosions: each volley's first second: " + string.Join("; ", perVolley));

        // A view height squared is the window's height squared in pixels: 720 x 720 at 1280x720.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"explosions: particles at the peak {peakLive} alive, covering {peakCoverage:0.00} view heights squared (about {peakCoverage * 720f * 720f / 1e6f:0.00} M fragments at 1280x720); {dropped} left out by the budget"));
        return code;
    }

    // In front of the camera along the street, from 4 m to 80 m, spread across the view.
    private static void SetOff(Scene scene)
    {
        if (Camera.FindMain(scene) is not { } camera)
        {
            return;
        }

        var forward = camera.Transform.Forward;
        forward = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var origin = camera.Transform.Position;
        for (var i = 0; i < AtOnce; i++)
        {
            var distance = 4f + (i * 4f);
            var across = (((i * 7) % 9) - 4) / 4f * distance * 0.3f;
            var at = new Vector3(origin.X, 1f, origin.Z) + (forward * distance) + (right * across);
            var scale = Scales[i % Scales.Length];
            scene.Pool.Spawn(Effects.ExplosionTemplate(scale), at, Quaternion.Identity);
        }
    }
}
