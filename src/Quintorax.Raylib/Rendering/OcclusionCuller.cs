using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Raylib;

/// <summary>
/// Finds draws hidden wholly behind a solid box (a building) as seen from the eye. The region a convex solid hides
/// from a point is itself convex, so a bounding box whose eight corners are all hidden is hidden as a whole: a
/// corner is hidden when the straight line from the eye to it passes through the box's inside first. The boxes are
/// shrunk a little and kept only when the eye is well outside them (beyond the near plane's reach, so no box is cut
/// open by the near plane) and above their open bottom; only the few that look biggest from the eye are tried.
/// Allocates nothing per frame.
/// </summary>
public sealed class OcclusionCuller
{
    /// <summary>How many boxes a frame tries at most.</summary>
    public const int MaxOccluders = 24;

    /// <summary>Taken off every side of a box, so that its own surface and a neighbour touching it are never hidden.</summary>
    public const float Shrink = 0.05f;

    private readonly Vector3[] mins = new Vector3[MaxOccluders];
    private readonly Vector3[] maxs = new Vector3[MaxOccluders];
    private readonly float[] scores = new float[MaxOccluders];
    private Vector3 eye;

    /// <summary>Boxes chosen for this frame.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Picks this frame's occluders. <paramref name="offset"/> moves the boxes into the world; a box nearer the eye
    /// than <paramref name="clearance"/> (how far the near plane reaches out at the view's corners) or farther than
    /// <paramref name="reach"/> is not used.
    /// </summary>
    public void Prepare(IReadOnlyList<OccluderBox> boxes, Vector3 offset, Vector3 eye, float clearance, float reach)
    {
        ArgumentNullException.ThrowIfNull(boxes);
        this.eye = eye;
        Count = 0;
        for (var i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            var mn = b.Min + offset + new Vector3(Shrink);
            var mx = b.Max + offset - new Vector3(Shrink);
            if (!(mn.X < mx.X && mn.Y < mx.Y && mn.Z < mx.Z) || eye.Y <= b.Min.Y + offset.Y)
            {
                continue;
            }

            var distance = Vector3.Distance(eye, Vector3.Clamp(eye, b.Min + offset, b.Max + offset));
            if (!(distance > clearance) || distance > reach)
            {
                continue;
            }

            Insert(mn, mx, (mx - mn).Length() / distance);
        }
    }

    /// <summary>True when the mesh bounds under <paramref name="world"/> (row vectors) lie wholly behind one chosen box.</summary>
    public bool Hides(Vector3 boundsMin, Vector3 boundsMax, in Matrix4x4 world)
    {
        if (Count == 0)
        {
            return false;
        }

        Span<Vector3> corners = stackalloc Vector3[8];
        for (var c = 0; c < 8; c++)
        {
            var local = new Vector3((c & 1) == 0 ? boundsMin.X : boundsMax.X, (c & 2) == 0 ? boundsMin.Y : boundsMax.Y, (c & 4) == 0 ? boundsMin.Z : boundsMax.Z);
            corners[c] = Vector3.Transform(local, world);
        }

        for (var k = 0; k < Count; k++)
        {
            var all = true;
            for (var c = 0; c < 8 && all; c++)
            {
                all = PassesThrough(eye, corners[c], mins[k], maxs[k]);
            }

            if (all)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when the segment from <paramref name="from"/> to <paramref name="to"/> runs through the box's inside.</summary>
    public static bool PassesThrough(Vector3 from, Vector3 to, Vector3 min, Vector3 max)
    {
        var d = to - from;
        var t0 = 0f;
        var t1 = 1f;
        return Slab(from.X, d.X, min.X, max.X, ref t0, ref t1) &&
            Slab(from.Y, d.Y, min.Y, max.Y, ref t0, ref t1) &&
            Slab(from.Z, d.Z, min.Z, max.Z, ref t0, ref t1) &&
            t1 - t0 > 1e-6f;
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(direction) < 1e-12f)
        {
            return origin > min && origin < max;
        }

        var a = (min - origin) / direction;
        var b = (max - origin) / direction;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 < t1;
    }

    // Keeps the boxes that look biggest, biggest first.
    private void Insert(Vector3 mn, Vector3 mx, float score)
    {
        var at = Count;
        while (at > 0 && scores[at - 1] < score)
        {
            at--;
        }

        if (at >= MaxOccluders)
        {
            return;
        }

        var last = Math.Min(Count, MaxOccluders - 1);
        for (var i = last; i > at; i--)
        {
            mins[i] = mins[i - 1];
            maxs[i] = maxs[i - 1];
            scores[i] = scores[i - 1];
        }

        mins[at] = mn;
        maxs[at] = mx;
        scores[at] = score;
        Count = Math.Min(Count + 1, MaxOccluders);
    }
}
