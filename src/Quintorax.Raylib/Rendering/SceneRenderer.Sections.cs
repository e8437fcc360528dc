using System.Numerics;

namespace Quintorax.Raylib;

/// <summary>
/// Meshes in sections (a tile of walls): only the sections in view and not behind the occluders go into the index
/// buffer for the frame.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// For a mesh in sections (a tile of walls) drawn once, at a place reached by moving alone: marks in its group
    /// the sections in view and not behind the occluders (nor flat and turned away). Everything else is drawn whole.
    /// </summary>
    private void ChooseSections(List<DrawGroup> groups, in Frustum frustum, OcclusionCuller? occlusion)
    {
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            g.SomeSections = false;
            var sections = g.Mesh.Sections;

            // A mesh drawn in parts (more vertices than 16-bit indices reach) is drawn whole.
            if (sections.Count == 0 || g.Mesh.Vertices.Length > MeshSplitter.MaxVertices)
            {
                continue;
            }

            var world = DrawList.Unpack(g.Copy(0), out _);
            if (g.Count != 1 || !OnlyMoves(world))
            {
                continue;
            }

            var words = (sections.Count + 63) / 64;
            if (g.Shown.Length < words)
            {
                g.Shown = new ulong[words];
            }

            g.SomeSections = true;
            MarkShownSections(g, new Vector3(world.M14, world.M24, world.M34), frustum, occlusion);
        }
    }

    /// <summary>Sets the bit of each of the group's sections that shows from the eye, its mesh moved by <paramref name="offset"/>.</summary>
    private void MarkShownSections(DrawGroup g, Vector3 offset, in Frustum frustum, OcclusionCuller? occlusion)
    {
        var sections = g.Mesh.Sections;
        var localEye = frameEye - offset;
        var culledBack = !g.Material.DoubleSided;
        var shown = g.Shown.AsSpan(0, (sections.Count + 63) / 64);
        shown.Clear();
        if (g.Order.Length < sections.Count)
        {
            g.Order = new int[sections.Count];
            g.OrderDistance = new float[sections.Count];
        }

        g.OrderCount = 0;
        for (var s = 0; s < sections.Count; s++)
        {
            // A flat section seen from behind shows nothing while back faces are culled.
            if (culledBack && sections[s].FacesAwayFrom(localEye))
            {
                SectionsHidden++;
                continue;
            }

            var min = sections[s].Min + offset;
            var max = sections[s].Max + offset;
            var centre = (min + max) * 0.5f;
            if (!frustum.Intersects(centre, (max - min).Length() * 0.5f) || (occlusion is not null && occlusion.Hides(min, max)))
            {
                SectionsHidden++;
                continue;
            }

            shown[s >> 6] |= 1UL << (s & 63);
            SectionsShown++;
            g.Order[g.OrderCount] = s;
            g.OrderDistance[g.OrderCount++] = Vector3.DistanceSquared(centre, frameEye);
        }

        // Nearest first inside the mesh too: a wall behind another of the same tile then fails the depth test
        // instead of being shaded and painted over.
        Array.Sort(g.OrderDistance, g.Order, 0, g.OrderCount);
    }

    /// <summary>
    /// Puts the chosen sections into the meshes' index buffers before the frame's first draw, so no buffer is
    /// rewritten while a draw of this frame may still read it.
    /// </summary>
    private void ApplySections(List<DrawGroup> groups)
    {
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Mesh.Sections.Count == 0 || gpu.Get(g.Mesh).Length != 1)
            {
                continue;
            }

            gpu.ShowSections(g.Mesh, g.SomeSections ? g.Shown.AsSpan(0, (g.Mesh.Sections.Count + 63) / 64) : default, drawFrame, g.Order.AsSpan(0, g.SomeSections ? g.OrderCount : 0));
        }
    }
}
