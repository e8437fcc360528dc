using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// What the particles of one scene (<see cref="Scene.Particles"/>) may cost to draw. Particles are blended quads (cut to
/// the part of their image that shows, <see cref="EffectMeshes.FittedQuad"/>), and the rasteriser shades every pixel
/// of each one however many lie on top of each other, so their cost is the screen area their meshes cover, summed
/// (<see cref="ParticleLook.AreaShare"/> of each particle's square). The budget holds that sum, in <em>view heights
/// squared</em> (a quad as tall and as wide as the view is 1; a 16:9 screen is 1.78), and the number of particles
/// alive, to three limits:
/// <list type="bullet">
/// <item>No particle covers more than <see cref="MaxParticleHeight"/> of the view's height: one at the camera's
/// face is made smaller (it would fill the screen many times over).</item>
/// <item>Emitters far from the camera emit fewer particles: all of them up to <see cref="FullCountDistance"/>,
/// down to <see cref="FarCountShare"/> of them from <see cref="ThinCountDistance"/> on, where they are a few pixels
/// each.</item>
/// <item>When the particles alive and those about to be emitted would cover more than <see cref="MaxCoverage"/>,
/// every particle is drawn smaller by the same factor, so that they cover exactly that; and bursts emit only the
/// share of their particles that keeps the scene under <see cref="MaxParticles"/>, the same share for every burst
/// of the frame.</item>
/// </list>
/// The frame's figures are settled at the first emitter's late step of each frame, from what the emitters measured
/// in the one before and what was asked to play since (<see cref="ParticleEmitter.Play"/> and
/// <see cref="ParticleEmitter.Burst"/> say how many particles, of what size, are coming). So twenty blasts set off in
/// one frame share the budget from their first frame on, and a lone blast in an otherwise quiet view is drawn whole.
/// Without a main camera only the particle count is limited.
/// </summary>
public sealed class ParticleBudget
{
    /// <summary>
    /// Default for <see cref="MaxCoverage"/>: about 0.8 screens of blended pixels (0.73 M at 1280x720), what a rocket's
    /// blast 14 m ahead covers at its fullest, so that one is drawn whole. Twenty blasts at once then add about a third
    /// of the fragments of the mission's scene (1.9 M), and the frame's processor time about a quarter
    /// (RaylibBench <c>burst</c>): little enough that the frames of a burst stay within the spread of the others.
    /// </summary>
    public const float DefaultMaxCoverage = 1.4f;

    /// <summary>Default for <see cref="MaxParticles"/>: eight or nine full blasts.</summary>
    public const int DefaultMaxParticles = 640;

    /// <summary>The nearest a particle is taken to be to the camera, in world units, when its on-screen size is worked out.</summary>
    private const float NearestDepth = 0.5f;

    /// <summary>Bursts announced in one frame that the list has room for from the start (a fight's impacts, twenty blasts).</summary>
    private const int AnnouncedRoom = 256;

    private long frame = -1;
    private long viewFrame = -1;
    private View frameView;
    private Quaternion frameCameraRotation = Quaternion.Identity;
    private readonly List<Announcement> announced = new(AnnouncedRoom);
    private int announcedCount;
    private int measuredLive;
    private float measuredAhead;
    private float measuredDrawn;

    /// <summary>The most screen the scene's particles may cover, in view heights squared.</summary>
    public float MaxCoverage { get; set; } = DefaultMaxCoverage;

    /// <summary>The most particles alive at once that bursts fill up to.</summary>
    public int MaxParticles { get; set; } = DefaultMaxParticles;

    /// <summary>The most of the view's height one particle covers.</summary>
    public float MaxParticleHeight { get; set; } = 0.8f;

    /// <summary>Emitters nearer the camera than this emit all their particles.</summary>
    public float FullCountDistance { get; set; } = 40f;

    /// <summary>Emitters this far from the camera or farther emit only <see cref="FarCountShare"/> of their particles.</summary>
    public float ThinCountDistance { get; set; } = 120f;

    public float FarCountShare { get; set; } = 0.35f;

    /// <summary>Off: every particle is emitted and drawn at its own size (to measure what the budget saves).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>This frame's factor on every particle's size (1 while the particles fit).</summary>
    public float SizeScale { get; private set; } = 1f;

    /// <summary>This frame's share of each burst that is emitted (1 while the scene has room).</summary>
    public float CountShare { get; private set; } = 1f;

    /// <summary>The screen the particles covered as drawn in the last whole frame, in view heights squared.</summary>
    public float Coverage { get; private set; }

    /// <summary>
    /// The screen the particles alive will cover in this frame at their own sizes (after the per-particle limit), as
    /// foreseen in the last one: what the size factor is worked out from.
    /// </summary>
    public float NaturalCoverage { get; private set; }

    /// <summary>Particles alive at the end of the last whole frame.</summary>
    public int Live { get; private set; }

    /// <summary>The most <see cref="Coverage"/> and <see cref="Live"/> reached since <see cref="ResetPeaks"/>.</summary>
    public float PeakCoverage { get; private set; }

    public int PeakLive { get; private set; }

    /// <summary>Particles left out of bursts and continuous emission since <see cref="ResetPeaks"/>.</summary>
    public long Dropped { get; private set; }

    public void ResetPeaks()
    {
        PeakCoverage = 0f;
        PeakLive = 0;
        Dropped = 0;
    }

    /// <summary>The share of an emitter's particles emitted at <paramref name="distance"/> from the camera.</summary>
    public float DistanceShare(float distance)
    {
        if (!Enabled || !(distance > FullCountDistance))
        {
            return 1f;
        }

        var span = MathF.Max(1e-3f, ThinCountDistance - FullCountDistance);
        return MathUtil.Lerp(1f, Math.Clamp(FarCountShare, 0f, 1f), MathUtil.Clamp01((distance - FullCountDistance) / span));
    }

    /// <summary>
    /// Says that a burst of <paramref name="count"/> particles, covering <paramref name="coverage"/> between them, will
    /// be emitted at the next late step <paramref name="distance"/> from the camera.
    /// </summary>
    internal void Announce(int count, float coverage, float distance)
    {
        if (count <= 0)
        {
            return;
        }

        announcedCount += count;
        announced.Add(new Announcement(count, MathF.Max(0f, coverage), DistanceShare(distance)));
    }

    /// <summary>Settles the frame's size factor and burst share, once per frame, before the first emitter uses them.</summary>
    internal void BeginFrame(long frameCount)
    {
        if (frameCount == frame)
        {
            return;
        }

        frame = frameCount;
        Coverage = measuredDrawn;
        NaturalCoverage = measuredAhead;
        Live = measuredLive;
        PeakCoverage = MathF.Max(PeakCoverage, Coverage);
        PeakLive = Math.Max(PeakLive, Live);
        measuredDrawn = 0f;
        measuredAhead = 0f;
        measuredLive = 0;

        if (!Enabled)
        {
            SizeScale = 1f;
            CountShare = 1f;
        }
        else
        {
            var room = Math.Max(0, MaxParticles - Live);
            CountShare = announcedCount == 0 ? (room > 0 ? 1f : 0f) : MathF.Min(1f, room / (float)announcedCount);

            // The coming bursts with the particles they will be granted, on top of what is alive.
            var expected = NaturalCoverage;
            foreach (var a in announced)
            {
                expected += a.Coverage * Granted(a.Count, CountShare * a.DistanceShare) / a.Count;
            }

            SizeScale = expected > MaxCoverage ? MathF.Sqrt(MaxCoverage / expected) : 1f;
        }

        announcedCount = 0;
        announced.Clear();
    }

    /// <summary>How many of a burst of <paramref name="count"/> to emit; counts the others as dropped.</summary>
    internal int Grant(int count, float distanceShare)
    {
        if (count <= 0)
        {
            return 0;
        }

        var granted = Granted(count, CountShare * distanceShare);
        Dropped += count - granted;
        return granted;
    }

    // Every burst keeps at least one particle while there is any room: a blast never vanishes altogether.
    private static int Granted(int count, float share) =>
        share >= 1f ? count : share <= 0f ? 0 : Math.Clamp((int)MathF.Round(count * share), 1, count);

    /// <summary>Counts <paramref name="dropped"/> particles of continuous emission as left out.</summary>
    internal void Drop(int dropped) => Dropped += Math.Max(0, dropped);

    /// <summary>An emitter's living particles: how many, what they will cover a frame from now at their own sizes, and what they cover as drawn.</summary>
    internal void Measure(int live, float ahead, float drawn)
    {
        measuredLive += live;
        measuredAhead += ahead;
        measuredDrawn += drawn;
    }

    /// <summary>
    /// The main camera's view and turn as the emitters' late steps see it, worked out at the first of them in each
    /// frame: they all run one after the other, with nothing in between to move the camera, and a fight has a few
    /// hundred emitters, each of which looked the camera up and walked its parents twice.
    /// </summary>
    internal View LateView(Scene scene, long frameCount, out Quaternion cameraRotation)
    {
        if (viewFrame != frameCount)
        {
            var camera = Camera.FindMain(scene);
            frameView = new View(camera);
            frameCameraRotation = camera?.Transform.Rotation ?? Quaternion.Identity;
            viewFrame = frameCount;
        }

        cameraRotation = frameCameraRotation;
        return frameView;
    }

    private readonly record struct Announcement(int Count, float Coverage, float DistanceShare);

    /// <summary>The camera's place and spread, to size particles on screen; <see cref="IsValid"/> false without a camera.</summary>
    internal readonly struct View
    {
        private readonly Vector3 position;
        private readonly Vector3 forward;
        private readonly float tanHalf;

        public View(Camera? camera)
        {
            if (camera is null)
            {
                this = default;
                return;
            }

            position = camera.Transform.Position;
            forward = camera.Transform.Forward;
            tanHalf = MathF.Tan(MathUtil.Deg2Rad * Math.Clamp(camera.FieldOfView, 1f, 179f) * 0.5f);
            IsValid = true;
        }

        public bool IsValid { get; }

        public float DistanceTo(Vector3 point) => IsValid ? Vector3.Distance(point, position) : 0f;

        /// <summary>The view's height at <paramref name="point"/>'s depth, or 0 when the point is wholly behind the camera.</summary>
        public float HeightAt(Vector3 point, float extent)
        {
            var depth = Vector3.Dot(point - position, forward);
            return depth < -extent ? 0f : 2f * MathF.Max(depth, NearestDepth) * tanHalf;
        }
    }
}
