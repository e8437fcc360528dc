using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Quintorax.Raylib;

/// <summary>Groups of more than one copy: their matrices in one buffer a frame, each group one instanced call.</summary>
internal sealed partial class SceneRenderer
{
    private bool IsInstanced(DrawGroup g) => g.Count > 1 && Instancing;

    /// <summary>A group's copies in one call per part, their matrices and tints read from the frame's buffer.</summary>
    private void DrawInstanced(DrawGroup g, SurfaceShader s, RlMesh[] parts)
    {
        SetSurface(s, g.Material, Engine.Color.White);
        if (s.Mvp >= 0)
        {
            Rlgl.SetUniformMatrix(s.Mvp, frameViewProjection);
        }

        for (var p = 0; p < parts.Length; p++)
        {
            DrawPartInstanced(parts[p], s, g.InstanceOffset, g.Count);
            DrawCalls++;
            Triangles += parts[p].TriangleCount * g.Count;
        }
    }

    /// <summary>
    /// Puts every instanced group's matrices into one buffer before the first draw of the frame (the last frame's
    /// draws are done with it by now, so writing it never waits) and notes where each group's begin.
    /// </summary>
    private unsafe void UploadInstances()
    {
        var total = CountInstances(list.Opaque) + CountInstances(list.Transparent) + CountInstances(list.Additive);
        if (total == 0)
        {
            return;
        }

        if (instanceStaging.Length < total)
        {
            Array.Resize(ref instanceStaging, Math.Max(total, instanceStaging.Length * 2));
        }

        var at = 0;
        at = StageInstances(list.Opaque, at);
        at = StageInstances(list.Transparent, at);
        StageInstances(list.Additive, at);
        if (instanceBuffer == 0 || instanceCapacity < total)
        {
            if (instanceBuffer != 0)
            {
                Rlgl.UnloadVertexBuffer(instanceBuffer);
            }

            instanceCapacity = Math.Max(total, instanceCapacity * 2);
            instanceBuffer = Rlgl.LoadVertexBuffer(null, instanceCapacity * sizeof(Matrix4x4), true);
        }

        fixed (Matrix4x4* data = instanceStaging)
        {
            Rlgl.UpdateVertexBuffer(instanceBuffer, data, total * sizeof(Matrix4x4), 0);
        }
    }

    private int CountInstances(List<DrawGroup> groups)
    {
        var n = 0;
        for (var i = 0; i < groups.Count; i++)
        {
            n += IsInstanced(groups[i]) ? groups[i].Count : 0;
        }

        return n;
    }

    private unsafe int StageInstances(List<DrawGroup> groups, int at)
    {
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (!IsInstanced(g))
            {
                continue;
            }

            g.InstanceOffset = at * sizeof(Matrix4x4);
            for (var k = 0; k < g.Count; k++)
            {
                // raylib's matrix as the shader reads it, column after column (what its MatrixToFloatV gives).
                instanceStaging[at++] = Matrix4x4.Transpose(g.Copy(k));
            }
        }

        return at;
    }

    private unsafe void DrawPartInstanced(RlMesh part, SurfaceShader s, int offset, int count)
    {
        Rlgl.EnableVertexArray(part.VaoId);
        if (s.InstanceTransform >= 0)
        {
            Rlgl.EnableVertexBuffer(instanceBuffer);
            var loc = (uint)s.InstanceTransform;
            for (var i = 0u; i < 4; i++)
            {
                Rlgl.EnableVertexAttribute(loc + i);
                Rlgl.SetVertexAttribute(loc + i, 4, GlFloat, false, sizeof(Matrix4x4), offset + ((int)i * sizeof(Vector4)));
                Rlgl.SetVertexAttributeDivisor(loc + i, 1);
            }
        }

        Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, count);
    }
}
