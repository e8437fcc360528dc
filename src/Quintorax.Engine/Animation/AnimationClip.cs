/*
 * Keys added through the Add methods are sorted into tracks, one for each pairing of part and
 * channel, and every Add call returns the clip so calls can be chained. Sampling turns the
 * position in the state's cycle into clip time, evaluates the tracks and overwrites those channels
 * in the pose. Channels without a track keep what the pose already held: the rest pose, or the
 * result of an earlier motion in a composite. Sampling changes nothing in the clip, so several
 * animators can share one.
 */
using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// A keyframed motion: per part, keys of position, rotation or scale at times in seconds, interpolated linearly
/// (rotations spherically). Before its first key a track holds that key, after its last it holds the last. A state
/// that plays a clip stretches it to the state's length.
/// </summary>
public sealed class AnimationClip : AnimationMotion
{
    private readonly List<Track> tracks = [];

    public AnimationClip(string name = "clip")
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Time of the latest key, in seconds.</summary>
    public float Length { get; private set; }

    public int TrackCount => tracks.Count;

    public AnimationClip AddPositionKey(int part, float time, Vector3 position) =>
        AddKey(part, MotionChannel.Position, time, new Vector4(position, 0f));

    public AnimationClip AddRotationKey(int part, float time, Quaternion rotation)
    {
        // Slerp in Evaluate expects unit quaternions, so the length is taken out once here rather
        // than at each sample.
        var q = Quaternion.Normalize(rotation);
        return AddKey(part, MotionChannel.Rotation, time, new Vector4(q.X, q.Y, q.Z, q.W));
    }

    public AnimationClip AddRotationKey(int part, float time, Vector3 eulerDegrees) =>
        AddRotationKey(part, time, MathUtil.FromEulerDegrees(eulerDegrees));

    public AnimationClip AddScaleKey(int part, float time, Vector3 scale) =>
        AddKey(part, MotionChannel.Scale, time, new Vector4(scale, 0f));

    public AnimationClip AddPoseKey(int part, float time, in PartPose pose)
    {
        AddPositionKey(part, time, pose.Position);
        AddRotationKey(part, time, pose.Rotation);
        return AddScaleKey(part, time, pose.Scale);
    }

    public override void Sample(float seconds, float normalizedTime, AnimationPose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        // The seconds argument goes unused: with Length 0.5, a state a quarter through its cycle
        // samples at 0.125 s, whatever the state's duration.
        var time = normalizedTime * Length;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (!pose.Has(track.Part))
            {
                continue;
            }

            var v = track.Evaluate(time);
            switch (track.Channel)
            {
                case MotionChannel.Position:
                    pose.SetPosition(track.Part, new Vector3(v.X, v.Y, v.Z));
                    break;
                case MotionChannel.Rotation:
                    pose.SetRotation(track.Part, new Quaternion(v.X, v.Y, v.Z, v.W));
                    break;
                default:
                    pose.SetScale(track.Part, new Vector3(v.X, v.Y, v.Z));
                    break;
            }
        }
    }

    private AnimationClip AddKey(int part, MotionChannel channel, float time, Vector4 value)
    {
        // NaN has to be refused because it compares false with every key time and would break the
        // ascending order that Insert and Evaluate rely on.
        if (!float.IsFinite(time) || time < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Clip '{Name}': a key time must be 0 or more.");
        }

        Track? track = null;
        foreach (var t in tracks)
        {
            if (t.Part == part && t.Channel == channel)
            {
                track = t;
                break;
            }
        }

        if (track is null)
        {
            track = new Track(part, channel);
            tracks.Add(track);
        }

        track.Insert(time, value);
        // A state added earlier keeps the duration it was given then, so a later key that raises
        // Length makes the clip play faster in that state.
        Length = Math.Max(Length, time);
        return this;
    }

    private sealed class Track(int part, MotionChannel channel)
    {
        private readonly List<float> times = [];
        private readonly List<Vector4> values = [];

        public int Part { get; } = part;

        public MotionChannel Channel { get; } = channel;

        /// <summary>
        /// Keeps times strictly ascending and values parallel to it. With keys at 0, 0.5 and 1, a
        /// key at 0.7 goes in at index 2, while another at 0.5 replaces the value there.
        /// </summary>
        public void Insert(float time, Vector4 value)
        {
            var i = 0;
            while (i < times.Count && times[i] < time)
            {
                i++;
            }

            if (i < times.Count && times[i] == time)
            {
                values[i] = value;
                return;
            }

            times.Insert(i, time);
            values.Insert(i, value);
        }

        public Vector4 Evaluate(float time)
        {
            var n = times.Count;
            // Reading index 0 needs at least one key, which holds because AddKey inserts into a
            // track as soon as it creates it.
            if (n == 1 || time <= times[0])
            {
                return values[0];
            }

            if (time >= times[n - 1])
            {
                return values[n - 1];
            }

            // Binary search for the last key at or before the time.
            int lo = 0, hi = n - 1;
            // Throughout, times[lo] <= time < times[hi]. For keys at 0, 1, 2, 3 and time 1.5, the
            // pair (lo, hi) goes (0, 3), (1, 3), (1, 2), and t below becomes 0.5.
            while (hi - lo > 1)
            {
                var mid = (lo + hi) >> 1;
                if (times[mid] <= time)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }

            var span = times[hi] - times[lo];
            var t = span > 0f ? (time - times[lo]) / span : 0f;
            if (Channel != MotionChannel.Rotation)
            {
                return Vector4.Lerp(values[lo], values[hi], t);
            }

            var a = values[lo];
            var b = values[hi];
            var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
    }
}
