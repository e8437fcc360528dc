using System.Numerics;
using Quintorax.Engine;
using Raylib_cs;
using EngineMaterial = Quintorax.Engine.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Quintorax.Raylib;

/// <summary>The draw calls: one group after another, its shader variant, texture, culling and uniforms.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// A group wholly nearer than this share of the fog's start is drawn without fog: every pixel of it would have
    /// none, and working the fog out is about a quarter of a textured surface's cost on a software rasteriser (for
    /// blended particles too, which a burst of explosions lays over much of the view). The margin covers the pixel's
    /// distance as the shader works it out from its depth.
    /// </summary>
    private const float FoglessMargin = 0.98f;

    private void DrawGroups(List<DrawGroup> groups, bool opaque)
    {
        for (var i = 0; i < groups.Count; i++)
        {
            DrawGroup(groups[i], opaque);
            if (FlushEvery > 0 && DrawCalls - flushedAt >= FlushEvery)
            {
                flushedAt = DrawCalls;
                GlFlush.Now();
            }
        }
    }

    private void DrawGroup(DrawGroup g, bool opaque)
    {
        var parts = gpu.Get(g.Mesh);
        if (parts.Length == 0)
        {
            return;
        }

        var material = g.Material;
        var texture = material.MainTexture is { } t ? gpu.Get(t) : white;
        var cutout = !opaque || g.MinTintAlpha < 1f || GpuResources.IsTranslucent(g.Mesh) ||
            (material.MainTexture is { } mt && GpuResources.IsTranslucent(mt));
        SetCulling(material);
        var textured = material.MainTexture is not null;
        var lighting = LightingOf(material);
        var additive = material.Blend == Engine.BlendMode.Additive;
        var fogless = SkipUnseenFog && g.Farthest < frameFogStart * FoglessMargin;
        var variant = new SurfaceVariant(false, cutout, textured, additive, lighting, material.DoubleSided, fogless);
        var nearIndices = SkipUnseenFog && opaque && !fogless ? FoglessIndices(g, parts) : 0;
        if (nearIndices > 0)
        {
            DrawNearAndFar(g, parts[0], variant, texture, nearIndices);
        }
        else if (!IsInstanced(g))
        {
            var s = ShaderFor(variant);
            Use(s, texture);
            Fragments?.BeginDraw(material.Name, s.Variant.Index);
            DrawCopies(g, s, parts);
        }
        else
        {
            var s = ShaderFor(new SurfaceVariant(true, cutout, textured, additive, lighting, material.DoubleSided, fogless));
            Use(s, texture);
            Fragments?.BeginDraw(material.Name, s.Variant.Index);
            DrawInstanced(g, s, parts);
        }

        Fragments?.EndDraw();

        Instances += g.Count;
    }

    /// <summary>A group's copies one by one, each with its own matrices and colour.</summary>
    private void DrawCopies(DrawGroup g, SurfaceShader s, RlMesh[] parts)
    {
        var material = g.Material;
        for (var k = 0; k < g.Count; k++)
        {
            var world = DrawList.Unpack(g.Copy(k), out var colour);
            SetSurface(s, material, colour);
            SetMatrices(s, world);
            for (var p = 0; p < parts.Length; p++)
            {
                var indices = parts.Length == 1 ? GpuResources.DrawnIndexCount(g.Mesh, parts[p]) : parts[p].TriangleCount * 3;
                if (indices == 0)
                {
                    continue;
                }

                DrawPart(parts[p], indices);
                DrawCalls++;
                Triangles += indices / 3;
            }
        }
    }

    /// <summary>
    /// For a mesh drawn once in sections, nearest first: the indices at the start of its buffer that belong to
    /// sections wholly nearer than the fog's start (0 when none, or when the mesh is drawn whole).
    /// </summary>
    private int FoglessIndices(DrawGroup g, RlMesh[] parts)
    {
        if (!g.SomeSections || g.Count != 1 || parts.Length != 1)
        {
            return 0;
        }

        var order = GpuResources.SectionOrder(g.Mesh);
        var sections = g.Mesh.Sections;
        var world = DrawList.Unpack(g.Copy(0), out _);
        var offset = new Vector3(world.M14, world.M24, world.M34);
        var reach = frameFogStart * FoglessMargin;
        var indices = 0;
        for (var i = 0; i < order.Length; i++)
        {
            var section = sections[order[i]];
            var centre = ((section.Min + section.Max) * 0.5f) + offset;
            if (Vector3.Distance(centre, frameEye) + ((section.Max - section.Min).Length() * 0.5f) >= reach)
            {
                break;
            }

            indices += section.IndexCount;
        }

        return indices;
    }

    /// <summary>
    /// A mesh in sections whose buffer starts with the sections wholly nearer than the fog: those drawn with the
    /// variant without fog, the rest with the fog, one draw each.
    /// </summary>
    private void DrawNearAndFar(DrawGroup g, RlMesh part, SurfaceVariant variant, Texture2D texture, int nearIndices)
    {
        var world = DrawList.Unpack(g.Copy(0), out var colour);
        var all = GpuResources.DrawnIndexCount(g.Mesh, part);
        var near = ShaderFor(variant with { Fogless = true });
        Fragments?.BeginDraw(g.Material.Name, near.Variant.Index);
        for (var pass = 0; pass < 2; pass++)
        {
            var s = pass == 0 ? near : ShaderFor(variant);
            var first = pass == 0 ? 0 : nearIndices;
            var count = pass == 0 ? nearIndices : all - nearIndices;
            if (count <= 0)
            {
                continue;
            }

            Use(s, texture);
            SetSurface(s, g.Material, colour);
            SetMatrices(s, world);
            DrawPart(part, count, first);
            DrawCalls++;
            Triangles += count / 3;
        }
    }

    private void Use(SurfaceShader s, Texture2D texture)
    {
        if (boundProgram != s.Shader.Id)
        {
            Rlgl.EnableShader(s.Shader.Id);
            boundProgram = s.Shader.Id;
        }

        if (boundTexture != texture.Id)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture.Id);
            boundTexture = texture.Id;
        }
    }

    /// <summary>The matrices raylib's DrawMesh would send for a copy drawn at <paramref name="world"/> (raylib's layout).</summary>
    private void SetMatrices(SurfaceShader s, in Matrix4x4 world)
    {
        if (s.Model >= 0)
        {
            Rlgl.SetUniformMatrix(s.Model, world);
        }

        if (s.NormalMatrix >= 0)
        {
            Rlgl.SetUniformMatrix(s.NormalMatrix, Raymath.MatrixTranspose(Raymath.MatrixInvert(world)));
        }

        if (s.Mvp >= 0)
        {
            Rlgl.SetUniformMatrix(s.Mvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(world, frameView), frameProjection));
        }
    }

    /// <param name="first">The first index to draw, counted from the buffer's start.</param>
    private static unsafe void DrawPart(RlMesh part, int indices, int first = 0)
    {
        Rlgl.EnableVertexArray(part.VaoId);
        Rlgl.DrawVertexArrayElements(first, indices, null);
    }

    /// <summary>How a material is lit: not at all, per vertex (textured or matte surfaces, where a highlight would not show) or per pixel.</summary>
    private static SurfaceLighting LightingOf(EngineMaterial material) =>
        material.Unlit ? SurfaceLighting.Unlit : material.MainTexture is not null || material.Matte ? SurfaceLighting.PerVertex : SurfaceLighting.PerPixel;

    private static void SetCulling(EngineMaterial material)
    {
        if (material.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <param name="colour">The copy's colour (material colour times tint); white for instanced draws, whose copies bring their own.</param>
    private static void SetSurface(SurfaceShader s, EngineMaterial material, Engine.Color colour)
    {
        s.SetBaseColor(new Vector4(colour.R, colour.G, colour.B, colour.A));
        var e = material.Emission;
        s.SetEmission(new Vector3(e.R, e.G, e.B));
        // Only the per-pixel variant has a highlight; its strength is all the surface vector still carries.
        s.SetSurface(new Vector4(0f, 0f, 0.22f, 0f));
        var offset = material.MainTextureOffset;
        var scale = material.MainTextureScale;
        s.SetUvTransform(new Vector4(offset.X, offset.Y, scale.X, scale.Y));
    }

    /// <summary>The sun, ambient, eye and fog of the frame; true when the variant has any of them (raylib then bound it).</summary>
    private static bool SetFrameUniforms(SurfaceShader s, Camera camera, Light? light, Vector3 eye, Vector4 fogRay)
    {
        Vector3 direction;
        Vector3 sun;
        Engine.Color ambient;
        if (light is not null)
        {
            direction = light.Transform.Forward;
            var lc = light.Color;
            var k = Math.Max(0f, light.Intensity);
            sun = new Vector3(lc.R * k, lc.G * k, lc.B * k);
            ambient = light.Ambient;
        }
        else
        {
            direction = DefaultSunDirection;
            sun = new Vector3(0.9f);
            ambient = new Engine.Color(0.42f, 0.46f, 0.55f);
        }

        var any = s.Set(s.SunDirection, direction, ShaderUniformDataType.Vec3);
        any |= s.Set(s.SunColor, sun, ShaderUniformDataType.Vec3);
        any |= s.Set(s.SkyAmbient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);

        // Light bounced off the ground is dimmer and a little warmer than the sky.
        any |= s.Set(s.GroundAmbient, new Vector3(ambient.R * 0.62f, ambient.G * 0.55f, ambient.B * 0.48f), ShaderUniformDataType.Vec3);
        any |= s.Set(s.ViewPosition, eye, ShaderUniformDataType.Vec3);
        var fog = camera.FogColor;
        any |= s.Set(s.FogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        any |= s.Set(s.FogRange, new Vector2(camera.FogStart, Math.Max(camera.FogStart + 0.01f, camera.FogEnd)), ShaderUniformDataType.Vec2);
        any |= s.Set(s.FogRay, fogRay, ShaderUniformDataType.Vec4);
        return any;
    }
}
