using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Raylib;

/// <summary>
/// Finds draws hidden behind solid boxes (the buildings) with a coarse depth picture of the view drawn on the CPU.
/// Each box is laid into a grid of <see cref="Width"/> x <see cref="Height"/> cells, nearest boxes first; a cell
/// takes a box only where the box covers the whole cell, and keeps the farthest depth of the box's front over the
/// cell. Something whose every cell holds a box nearer than its own nearest point is hidden, whichever boxes those
/// are, so a wall standing behind two buildings together is found hidden when neither hides it alone.
/// <para>
/// The depth of a box's front along a cell corner's view ray comes from a ray and box slab test; a box covers a cell
/// when the rays through all four corners hit it (its outline is convex), and its front over the cell lies no farther
/// than the deepest of the four, since the front is made of planes each nearest at a corner. Boxes are shrunk a
/// little, so their own surface and a neighbour touching them are never hidden, and kept only when the eye is well
/// outside them (beyond the near plane's reach, so no box is cut open by the near plane) and above their open bottom.
/// Allocates nothing per frame once its buffers fit the boxes.
/// </para>
/// </summary>
public sealed class OcclusionCuller
{
    /// <summary>Cells across and down the view.</summary>
    public const int Width = 80;

    public const int Height = 45;

    /// <summary>Taken off every side of a box, so that its own surface and a neighbour touching it are never hidden.</summary>
    public const float Shrink = 0.05f;

    private const int Corners = (Width + 1) * (Height + 1);

    private readonly float[] depth = new float[Width * Height];
    private readonly float[] inverseX = new float[Corners];
    private readonly float[] inverseY = new float[Corners];
    private readonly float[] inverseZ = new float[Corners];
    private readonly float[] cornerDepth = new float[Corners];
    private float[] order = new float[64];
    private int[] candidates = new int[64];
    private Vector3[] boxMins = new Vector3[64];
    private Vector3[] boxMaxs = new Vector3[64];
    private Vector3 eye;
    private Vector3 forward;
    private Vector3 right;
    private Vector3 up;
    private float scaleX;
    private float scaleY;

    /// <summary>Boxes laid into the depth picture this frame.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Lays this frame's boxes into the depth picture for a view from <paramref name="eye"/> along
    /// <paramref name="viewForward"/>, <paramref name="tanX"/> and <paramref name="tanY"/> the tangents of half the
    /// view's width and height. <paramref name="offset"/> moves the boxes into the world; a box nearer the eye than
    /// <paramref name="clearance"/> (how far the near plane reaches out at the view's corners) or farther than
    /// <paramref name="reach"/> is not used.
    /// </summary>
    public void Prepare(IReadOnlyList<OccluderBox> boxes, Vector3 offset, Vector3 eye, Vector3 viewForward, Vector3 viewUp, float tanX, float tanY, float clearance, float reach)
    {
        ArgumentNullException.ThrowIfNull(boxes);
        Count = 0;
        Array.Fill(depth, float.PositiveInfinity);
        if (!SetView(eye, viewForward, viewUp, tanX, tanY))
        {
            return;
        }

        var n = 0;
        if (order.Length < boxes.Count)
        {
            var size = Math.Max(boxes.Count, order.Length * 2);
            order = new float[size];
            candidates = new int[size];
            boxMins = new Vector3[size];
            boxMaxs = new Vector3[size];
        }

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

            boxMins[n] = mn;
            boxMaxs[n] = mx;
            order[n] = distance;
            candidates[n] = n;
            n++;
        }

        // Nearest first: a box already hidden by nearer ones adds nothing and is passed over.
        Array.Sort(order, candidates, 0, n);
        for (var c = 0; c < n; c++)
        {
            var k = candidates[c];
            if (!Project(boxMins[k], boxMaxs[k], out var i0, out var j0, out var i1, out var j1, out var nearest) ||
                IsCovered(i0, j0, i1, j1, nearest))
            {
                continue;
            }

            Lay(boxMins[k], boxMaxs[k], i0, j0, i1, j1);
            Count++;
        }
    }

    /// <summary>True when the mesh bounds under <paramref name="world"/> (row vectors) lie wholly behind the boxes.</summary>
    public bool Hides(Vector3 boundsMin, Vector3 boundsMax, in Matrix4x4 world)
    {
        if (Count == 0)
        {
            return false;
        }

        var minX = float.PositiveInfinity;
        var minY = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxY = float.NegativeInfinity;
        var nearest = float.PositiveInfinity;
        for (var c = 0; c < 8; c++)
        {
            var local = new Vector3((c & 1) == 0 ? boundsMin.X : boundsMax.X, (c & 2) == 0 ? boundsMin.Y : boundsMax.Y, (c & 4) == 0 ? boundsMin.Z : boundsMax.Z);
            if (!Accumulate(Vector3.Transform(local, world), ref minX, ref minY, ref maxX, ref maxY, ref nearest))
            {
                return false;
            }
        }

        return Cells(minX, minY, maxX, maxY, out var i0, out var j0, out var i1, out var j1) && IsCovered(i0, j0, i1, j1, nearest);
    }

    /// <summary>True when the world-space box from <paramref name="min"/> to <paramref name="max"/> lies wholly behind the boxes.</summary>
    /// <remarks>
    /// A box flat in one axis (a wall) is tried cell by cell over the cells its outline touches, each against the
    /// wall's own nearest depth in that cell: a wall seen at a slant has a long, thin outline whose bounding
    /// rectangle would reach into the sky over nearer roofs, and whose near end is much nearer than its far one.
    /// </remarks>
    public bool Hides(Vector3 min, Vector3 max)
    {
        if (Count == 0)
        {
            return false;
        }

        var size = max - min;
        const float flat = 1e-4f;
        if (size.X <= flat)
        {
            return HidesWall(0, min.X, new Vector3(min.X, min.Y, min.Z), new Vector3(min.X, max.Y, min.Z), new Vector3(min.X, max.Y, max.Z), new Vector3(min.X, min.Y, max.Z));
        }

        if (size.Z <= flat)
        {
            return HidesWall(2, min.Z, new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, min.Y, min.Z), new Vector3(max.X, max.Y, min.Z), new Vector3(min.X, max.Y, min.Z));
        }

        if (size.Y <= flat)
        {
            return HidesWall(1, min.Y, new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, min.Y, min.Z), new Vector3(max.X, min.Y, max.Z), new Vector3(min.X, min.Y, max.Z));
        }

        return Project(min, max, out var i0, out var j0, out var i1, out var j1, out var nearest) && IsCovered(i0, j0, i1, j1, nearest);
    }

    // A rectangle in the plane where coordinate `axis` equals `plane`, corners a-b-c-d in order around it.
    private bool HidesWall(int axis, float plane, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        if (!ToCell(a, out p[0]) || !ToCell(b, out p[1]) || !ToCell(c, out p[2]) || !ToCell(d, out p[3]))
        {
            return false;
        }

        var minX = MathF.Min(MathF.Min(p[0].X, p[1].X), MathF.Min(p[2].X, p[3].X));
        var maxX = MathF.Max(MathF.Max(p[0].X, p[1].X), MathF.Max(p[2].X, p[3].X));
        var minY = MathF.Min(MathF.Min(p[0].Y, p[1].Y), MathF.Min(p[2].Y, p[3].Y));
        var maxY = MathF.Max(MathF.Max(p[0].Y, p[1].Y), MathF.Max(p[2].Y, p[3].Y));
        if (!Cells(minX, minY, maxX, maxY, out var i0, out var j0, out var i1, out var j1))
        {
            return false;
        }

        var offset = axis switch { 0 => eye.X, 1 => eye.Y, _ => eye.Z } - plane;
        var inverse = axis switch { 0 => inverseX, 1 => inverseY, _ => inverseZ };
        var touched = false;
        for (var j = j0; j < j1; j++)
        {
            // The outline's reach across this row of cells: its edges cut to the row's band (it is convex, so the
            // ends of that reach lie on its edges).
            var from = float.PositiveInfinity;
            var to = float.NegativeInfinity;
            for (var e = 0; e < 4; e++)
            {
                ClipToBand(p[e], p[(e + 1) & 3], j, j + 1, ref from, ref to);
            }

            var start = Math.Max(i0, (int)MathF.Floor(from));
            var end = Math.Min(i1 - 1, (int)MathF.Floor(to));
            for (var i = start; i <= end; i++)
            {
                // The wall's plane is nearest over the cell at one of its corners; one reached behind the eye (or
                // never) means the plane passes by the eye here, and the wall is taken as seen.
                var k = (j * (Width + 1)) + i;
                var t = MathF.Min(MathF.Min(-offset * inverse[k], -offset * inverse[k + 1]), MathF.Min(-offset * inverse[k + Width + 1], -offset * inverse[k + Width + 2]));
                if (!(t > 0f) || !(depth[(j * Width) + i] < t))
                {
                    return false;
                }

                touched = true;
            }
        }

        return touched;
    }

    // Widens [from, to] by the x the segment a-b takes while y lies within [y0, y1].
    private static void ClipToBand(Vector2 a, Vector2 b, float y0, float y1, ref float from, ref float to)
    {
        if (a.Y > b.Y)
        {
            (a, b) = (b, a);
        }

        if (b.Y < y0 || a.Y > y1)
        {
            return;
        }

        var dy = b.Y - a.Y;
        float xa, xb;
        if (dy < 1e-6f)
        {
            xa = a.X;
            xb = b.X;
        }
        else
        {
            var slope = (b.X - a.X) / dy;
            xa = a.X + (slope * (MathF.Max(a.Y, y0) - a.Y));
            xb = a.X + (slope * (MathF.Min(b.Y, y1) - a.Y));
        }

        from = MathF.Min(from, MathF.Min(xa, xb));
        to = MathF.Max(to, MathF.Max(xa, xb));
    }

    private bool ToCell(Vector3 point, out Vector2 cell)
    {
        var d = point - eye;
        var z = Vector3.Dot(d, forward);
        if (!(z > 1e-3f))
        {
            cell = default;
            return false;
        }

        cell = new Vector2((Width * 0.5f) + (Vector3.Dot(d, right) * scaleX / z), (Height * 0.5f) + (Vector3.Dot(d, up) * scaleY / z));
        return true;
    }

    // The view's axes, and one ray per cell corner: forward plus the corner's offsets, so that the distance a ray
    // runs to a point is that point's depth.
    private bool SetView(Vector3 eye, Vector3 viewForward, Vector3 viewUp, float tanX, float tanY)
    {
        if (!(viewForward.LengthSquared() > 1e-12f) || !(tanX > 0f) || !(tanY > 0f) || !float.IsFinite(tanX) || !float.IsFinite(tanY))
        {
            return false;
        }

        var f = Vector3.Normalize(viewForward);
        var r = Vector3.Cross(viewUp, f);
        if (!(r.LengthSquared() > 1e-12f))
        {
            return false;
        }

        r = Vector3.Normalize(r);
        this.eye = eye;
        forward = f;
        right = r;
        up = Vector3.Cross(f, r);
        scaleX = 0.5f * Width / tanX;
        scaleY = 0.5f * Height / tanY;
        for (var j = 0; j <= Height; j++)
        {
            var v = ((2f * j / Height) - 1f) * tanY;
            for (var i = 0; i <= Width; i++)
            {
                var u = ((2f * i / Width) - 1f) * tanX;
                var d = forward + (right * u) + (up * v);
                var k = (j * (Width + 1)) + i;
                inverseX[k] = Inverse(d.X);
                inverseY[k] = Inverse(d.Y);
                inverseZ[k] = Inverse(d.Z);
            }
        }

        return true;
    }

    private static float Inverse(float v) => MathF.Abs(v) < 1e-12f ? (v < 0f ? -1e12f : 1e12f) : 1f / v;

    // The cells a box's outline touches and its nearest depth; false when part of it is at or behind the eye.
    private bool Project(Vector3 mn, Vector3 mx, out int i0, out int j0, out int i1, out int j1, out float nearest)
    {
        var minX = float.PositiveInfinity;
        var minY = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxY = float.NegativeInfinity;
        nearest = float.PositiveInfinity;
        i0 = j0 = i1 = j1 = 0;
        for (var c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? mn.X : mx.X, (c & 2) == 0 ? mn.Y : mx.Y, (c & 4) == 0 ? mn.Z : mx.Z);
            if (!Accumulate(p, ref minX, ref minY, ref maxX, ref maxY, ref nearest))
            {
                return false;
            }
        }

        return Cells(minX, minY, maxX, maxY, out i0, out j0, out i1, out j1);
    }

    private bool Accumulate(Vector3 p, ref float minX, ref float minY, ref float maxX, ref float maxY, ref float nearest)
    {
        var d = p - eye;
        var z = Vector3.Dot(d, forward);
        if (!(z > 1e-3f))
        {
            return false;
        }

        var x = (Width * 0.5f) + (Vector3.Dot(d, right) * scaleX / z);
        var y = (Height * 0.5f) + (Vector3.Dot(d, up) * scaleY / z);
        minX = MathF.Min(minX, x);
        maxX = MathF.Max(maxX, x);
        minY = MathF.Min(minY, y);
        maxY = MathF.Max(maxY, y);
        nearest = MathF.Min(nearest, z);
        return true;
    }

    // Cells [i0, i1) x [j0, j1) that a screen rectangle touches; false when it lies off the view.
    private static bool Cells(float minX, float minY, float maxX, float maxY, out int i0, out int j0, out int i1, out int j1)
    {
        i0 = (int)MathF.Max(0f, MathF.Floor(minX));
        j0 = (int)MathF.Max(0f, MathF.Floor(minY));
        i1 = (int)MathF.Min(Width, MathF.Ceiling(maxX));
        j1 = (int)MathF.Min(Height, MathF.Ceiling(maxY));
        return i0 < i1 && j0 < j1;
    }

    private bool IsCovered(int i0, int j0, int i1, int j1, float nearest)
    {
        for (var j = j0; j < j1; j++)
        {
            var row = j * Width;
            for (var i = i0; i < i1; i++)
            {
                if (!(depth[row + i] < nearest))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void Lay(Vector3 mn, Vector3 mx, int i0, int j0, int i1, int j1)
    {
        var a = mn - eye;
        var b = mx - eye;
        for (var j = j0; j <= j1; j++)
        {
            var row = j * (Width + 1);
            for (var i = i0; i <= i1; i++)
            {
                var k = row + i;
                var x1 = a.X * inverseX[k];
                var x2 = b.X * inverseX[k];
                var y1 = a.Y * inverseY[k];
                var y2 = b.Y * inverseY[k];
                var z1 = a.Z * inverseZ[k];
                var z2 = b.Z * inverseZ[k];
                var enter = MathF.Max(MathF.Max(MathF.Min(x1, x2), MathF.Min(y1, y2)), MathF.Min(z1, z2));
                var leave = MathF.Min(MathF.Min(MathF.Max(x1, x2), MathF.Max(y1, y2)), MathF.Max(z1, z2));
                cornerDepth[k] = enter < leave && enter > 0f ? enter : float.PositiveInfinity;
            }
        }

        for (var j = j0; j < j1; j++)
        {
            var row = j * (Width + 1);
            for (var i = i0; i < i1; i++)
            {
                var k = row + i;
                var d = MathF.Max(MathF.Max(cornerDepth[k], cornerDepth[k + 1]), MathF.Max(cornerDepth[k + Width + 1], cornerDepth[k + Width + 2]));
                ref var cell = ref depth[(j * Width) + i];
                if (d < cell)
                {
                    cell = d;
                }
            }
        }
    }
}
