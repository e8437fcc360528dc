using System.Numerics;
using Quintorax.Engine;
using Raylib_cs;
using EngineMaterial = Quintorax.Engine.Material;
using EngineMesh = Quintorax.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Quintorax.Raylib;

/// <summary>
/// Draws a scene's meshes with our lit shader from its main camera. <see cref="DrawList"/> decides what is drawn and
/// in which order; here each group becomes one draw: a single copy with a plain draw call, more copies as one
/// instanced call. Opaque surfaces come first, nearer first, with a shader variant that never discards (so hidden
/// pixels are rejected before shading) unless a texture, vertex colour or tint could make them see-through;
/// transparent ones follow farthest first, then additive ones, depth tested but not written. Nothing is allocated per
/// frame once the lists have grown to the scene's size.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    private readonly GpuResources gpu;
    private readonly SurfaceShader?[] variants = new SurfaceShader?[SurfaceVariant.Count];
    private readonly SurfaceShader single;
    private readonly SurfaceShader instanced;
    private readonly DrawList list = new();
    private readonly Texture2D white;

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        // The plainest lit variants are built now (they tell whether the shader compiles here at all) and stand in
        // for any other that fails; the rest are compiled on first use.
        single = Compile(new SurfaceVariant(false, false, false, false, SurfaceLighting.PerPixel, false), null);
        instanced = Compile(new SurfaceVariant(true, false, false, false, SurfaceLighting.PerPixel, false), null);
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public bool ShadersReady => single.Ready && instanced.Ready;

    /// <summary>Shader variants compiled so far.</summary>
    public int VariantCount
    {
        get
        {
            var n = 0;
            foreach (var v in variants)
            {
                n += v is not null ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Draw shared (mesh, material) groups as one instanced call; off draws every renderer on its own.</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Draws of the last frame: mesh draw calls, instances inside them, renderers skipped as out of view.</summary>
    public int DrawCalls { get; private set; }

    public int Instances { get; private set; }

    public int Culled { get; private set; }

    /// <summary>Of <see cref="Culled"/>, those hidden wholly behind the scene's occluders.</summary>
    public int Occluded { get; private set; }

    /// <summary>Skip draws hidden behind the scene's <see cref="Occluders"/>.</summary>
    public bool OcclusionCulling { get; set; } = true;

    /// <summary>Triangles sent in the last frame, every copy counted.</summary>
    public int Triangles { get; private set; }

    /// <summary>Clears to the camera's sky and draws the scene; with no camera only clears.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        Prepare(scene, width, height);
        Submit();
    }

    /// <summary>
    /// The CPU half of a frame's drawing, no GL call in it: the camera's view, what the occluders hide, the draw
    /// list and which sections of each mesh to draw. <see cref="Submit"/> sends it; a window loop can prepare the
    /// next frame while the rasteriser still draws the last one.
    /// </summary>
    public void Prepare(Scene scene, int width, int height)
    {
        Culled = 0;
        Occluded = 0;
        SectionsShown = 0;
        SectionsHidden = 0;
        drawFrame++;
        frameLight = null;
        frameCamera = Camera.FindMain(scene);
        if (frameCamera is not { } camera)
        {
            return;
        }

        frameClear = camera.ClearColor.WithAlpha(1f);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var up = camera.Transform.Up;
        var near = Math.Max(0.01f, camera.Near);
        var far = Math.Max(near + 0.01f, camera.Far);
        var fov = Math.Clamp(camera.FieldOfView, 1f, 170f);
        var aspect = width / (float)Math.Max(1, height);
        var viewProjection = Matrix4x4.CreateLookAt(eye, eye + forward, up) *
            Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, near, far);
        var frustum = Frustum.FromViewProjection(viewProjection);

        // Past the fog's far end a surface is all fog colour; when that is the clear colour too it need not be drawn.
        var fogCull = SameColour(camera.FogColor, frameClear) ? Math.Max(camera.FogStart, camera.FogEnd) : float.PositiveInfinity;
        var occlusion = PrepareOcclusion(scene, eye, forward, up, near, fov, aspect, MathF.Min(far, fogCull)) ? occluder : null;
        list.Collect(scene.Renderers, frustum, eye, fogCull, occlusion);
        Culled = list.Culled;
        Occluded = list.Occluded;
        frameLight = FindLight(scene);
        frameEye = eye;
        frameForward = forward;
        frameUp = up;
        frameNear = near;
        frameFar = far;
        frameFov = fov;
        ChooseSections(list.Opaque, frustum, occlusion);
        ChooseSections(list.Transparent, frustum, null);
        ChooseSections(list.Additive, frustum, null);

        // A pixel's view ray, per unit of depth: its offset from the centre in the near plane's units (the pixels
        // counted in the framebuffer, which on a high-density screen has more of them than the window).
        var tanY = MathF.Tan(fov * MathF.PI / 360f);
        var tanX = tanY * aspect;
        frameFogRay = new Vector4(2f * tanX / Math.Max(1, Rl.GetRenderWidth()), 2f * tanY / Math.Max(1, Rl.GetRenderHeight()), -tanX, -tanY);
    }

    /// <summary>Clears and draws what the last <see cref="Prepare"/> chose (with no camera: only clears).</summary>
    public void Submit()
    {
        DrawCalls = 0;
        flushedAt = 0;
        Triangles = 0;
        Instances = 0;
        if (frameCamera is null)
        {
            Rl.ClearBackground(new Raylib_cs.Color(12, 14, 20, 255));
            return;
        }

        Rl.ClearBackground(ToRl(frameClear));
        var eye = frameEye;
        Rlgl.SetClipPlanes(frameNear, frameFar);
        Rl.BeginMode3D(new Camera3D(eye, eye + frameForward, frameUp, frameFov, CameraProjection.Perspective));

        // The engine's axes: a camera looks along its local +Z with its Right (local +X, up x forward) on the
        // right of the screen. OpenGL's view is right-handed and would show +X on the left, so the projection is
        // mirrored in x. Mirroring turns front faces (outward normal = cross(b - a, c - a)) clockwise on screen,
        // so the other face is culled while the 3D pass runs.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(CullFront);

        // The meshes are drawn straight through rlgl rather than raylib's DrawMesh, which unbinds the shader and makes
        // a new buffer for the copies' matrices on every call: on llvmpipe each draw then paid for a full state check.
        frameView = Rlgl.GetMatrixModelview();
        frameProjection = Rlgl.GetMatrixProjection();
        frameViewProjection = Raymath.MatrixMultiply(frameView, frameProjection);
        boundProgram = 0;
        boundTexture = uint.MaxValue;
        UploadInstances();
        ApplySections(list.Opaque);
        ApplySections(list.Transparent);
        ApplySections(list.Additive);

        // Opaque: no blending, depth written, nearer first (see DrawList for the order).
        Rlgl.DisableColorBlend();
        DrawGroups(list.Opaque, opaque: true);

        // Transparent, farthest first, then additive light: depth tested but not written.
        if (list.Transparent.Count > 0 || list.Additive.Count > 0)
        {
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            DrawGroups(list.Transparent, opaque: false);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
            DrawGroups(list.Additive, opaque: false);
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rl.EndMode3D();
        if (FlushEvery > 0)
        {
            GlFlush.Now();
        }
    }

    private Engine.Color frameClear;
    private Vector3 frameForward;
    private Vector3 frameUp;
    private float frameNear;
    private float frameFar;
    private float frameFov;
    private long drawFrame;
    private Camera? frameCamera;
    private Light? frameLight;
    private Vector3 frameEye;
    private Vector4 frameFogRay;

    /// <summary>The compiled variant, its sun, fog and eye brought up to this frame on its first use in it.</summary>
    private SurfaceShader ShaderFor(SurfaceVariant v)
    {
        var s = variants[v.Index] ??= Compile(v, v.Instanced ? instanced : single);
        if (s.FrameUniformsFrame != drawFrame && frameCamera is not null)
        {
            SetFrameUniforms(s, frameCamera, frameLight, frameEye, frameFogRay);
            s.FrameUniformsFrame = drawFrame;

            // raylib binds a shader to set its uniforms.
            boundProgram = s.Shader.Id;
        }

        return s;
    }

    private SurfaceShader Compile(SurfaceVariant v, SurfaceShader? fallback)
    {
        var s = new SurfaceShader(v);
        if (!s.Ready && fallback is not null)
        {
            s.Dispose();
            s = fallback;
        }

        variants[v.Index] = s;
        return s;
    }


    public void Dispose()
    {
        if (instanceBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(instanceBuffer);
            instanceBuffer = 0;
        }

        for (var i = 0; i < variants.Length; i++)
        {
            // A failed variant's slot holds its stand-in, which is disposed under its own index.
            if (variants[i] is { } s && s.Variant.Index == i)
            {
                s.Dispose();
            }

            variants[i] = null;
        }
    }

    private readonly OcclusionCuller occluder = new();
    private Scene? occludersScene;
    private Occluders? occluders;
    private long occludersFrame;

    private bool PrepareOcclusion(Scene scene, Vector3 eye, Vector3 forward, Vector3 up, float near, float fovDegrees, float aspect, float reach)
    {
        if (!OcclusionCulling)
        {
            return false;
        }

        // Looked up again now and then (a scan of the scene's objects), not every frame.
        occludersFrame++;
        if (!ReferenceEquals(scene, occludersScene) || occludersFrame % 120 == 0 || occluders is { IsActiveAndEnabled: false })
        {
            occludersScene = scene;
            occluders = scene.FindObjectOfType<Occluders>();
        }

        if (occluders is not { IsActiveAndEnabled: true } || occluders.Boxes.Count == 0)
        {
            return false;
        }

        // Only moved, never turned or scaled: the boxes stay axis-aligned.
        var m = occluders.Transform.LocalToWorld;
        if (!OnlyMoves(m))
        {
            return false;
        }

        // How far the near plane reaches from the eye at the view's corners: a box nearer than that may be cut open.
        var tanY = MathF.Tan(fovDegrees * MathF.PI / 360f);
        var clearance = (near * MathF.Sqrt(1f + (tanY * tanY * (1f + (aspect * aspect))))) + 0.25f;
        occluder.Prepare(occluders.Boxes, m.Translation, eye, forward, up, tanY * aspect, tanY, clearance, reach);
        return occluder.Count > 0;
    }

    private static Light? FindLight(Scene scene)
    {
        var lights = scene.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            if (lights[i].IsActiveAndEnabled)
            {
                return lights[i];
            }
        }

        return null;
    }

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

    private int flushedAt;

    /// <summary>
    /// Draw calls between flushes (0: none before the swap). On llvmpipe a flush starts the rasteriser threads on the
    /// draws so far while this thread sends the next ones; about twenty draws a flush was quickest for the mission
    /// (a frame 19.4 → 14.1 ms), fewer pays more in per-flush overhead than it gains.
    /// </summary>
    public int FlushEvery { get; set; } = 20;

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
        var lighting = material.Unlit ? SurfaceLighting.Unlit : textured || material.Matte ? SurfaceLighting.PerVertex : SurfaceLighting.PerPixel;
        var additive = material.Blend == Engine.BlendMode.Additive;
        if (!IsInstanced(g))
        {
            var s = ShaderFor(new SurfaceVariant(false, cutout, textured, additive, lighting, material.DoubleSided));
            Use(s, texture);
            for (var k = 0; k < g.Count; k++)
            {
                var world = DrawList.Unpack(g.Transforms[k], out var colour);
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
        else
        {
            var s = ShaderFor(new SurfaceVariant(true, cutout, textured, additive, lighting, material.DoubleSided));
            Use(s, texture);
            SetSurface(s, material, Engine.Color.White);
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

        Instances += g.Count;
    }

    private bool IsInstanced(DrawGroup g) => g.Count > 1 && Instancing;

    /// <summary>Sections of this frame's meshes drawn or left out.</summary>
    public int SectionsShown { get; private set; }

    public int SectionsHidden { get; private set; }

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

            var world = DrawList.Unpack(g.Transforms[0], out _);
            if (g.Count != 1 || !OnlyMoves(world))
            {
                continue;
            }

            var offset = new Vector3(world.M14, world.M24, world.M34);
            var localEye = frameEye - offset;
            var culledBack = !g.Material.DoubleSided;
            var words = (sections.Count + 63) / 64;
            if (g.Shown.Length < words)
            {
                g.Shown = new ulong[words];
            }

            var shown = g.Shown.AsSpan(0, words);
            shown.Clear();
            g.SomeSections = true;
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
            }
        }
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

            gpu.ShowSections(g.Mesh, g.SomeSections ? g.Shown.AsSpan(0, (g.Mesh.Sections.Count + 63) / 64) : default, drawFrame);
        }
    }

    // An affine matrix that neither turns nor scales, in the engine's layout or raylib's (its upper 3x3 is the identity).
    private static bool OnlyMoves(in Matrix4x4 m) =>
        MathF.Abs(m.M11 - 1f) < 1e-5f && MathF.Abs(m.M22 - 1f) < 1e-5f && MathF.Abs(m.M33 - 1f) < 1e-5f &&
        MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M13) < 1e-5f && MathF.Abs(m.M21) < 1e-5f &&
        MathF.Abs(m.M23) < 1e-5f && MathF.Abs(m.M31) < 1e-5f && MathF.Abs(m.M32) < 1e-5f;

    private Matrix4x4 frameView;
    private Matrix4x4 frameProjection;
    private Matrix4x4 frameViewProjection;
    private uint boundProgram;
    private uint boundTexture;
    private uint instanceBuffer;
    private int instanceCapacity;
    private Matrix4x4[] instanceStaging = new Matrix4x4[256];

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
                instanceStaging[at++] = Matrix4x4.Transpose(g.Transforms[k]);
            }
        }

        return at;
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

    private static unsafe void DrawPart(RlMesh part, int indices)
    {
        Rlgl.EnableVertexArray(part.VaoId);
        Rlgl.DrawVertexArrayElements(0, indices, null);
    }

    private const int GlFloat = 0x1406;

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

    private static void SetFrameUniforms(SurfaceShader s, Camera camera, Light? light, Vector3 eye, Vector4 fogRay)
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

        s.Set(s.SunDirection, direction, ShaderUniformDataType.Vec3);
        s.Set(s.SunColor, sun, ShaderUniformDataType.Vec3);
        s.Set(s.SkyAmbient, new Vector3(ambient.R, ambient.G, ambient.B), ShaderUniformDataType.Vec3);

        // Light bounced off the ground is dimmer and a little warmer than the sky.
        s.Set(s.GroundAmbient, new Vector3(ambient.R * 0.62f, ambient.G * 0.55f, ambient.B * 0.48f), ShaderUniformDataType.Vec3);
        s.Set(s.ViewPosition, eye, ShaderUniformDataType.Vec3);
        var fog = camera.FogColor;
        s.Set(s.FogColor, new Vector3(fog.R, fog.G, fog.B), ShaderUniformDataType.Vec3);
        s.Set(s.FogRange, new Vector2(camera.FogStart, Math.Max(camera.FogStart + 0.01f, camera.FogEnd)), ShaderUniformDataType.Vec2);
        s.Set(s.FogRay, fogRay, ShaderUniformDataType.Vec4);
    }

    private static bool SameColour(Engine.Color a, Engine.Color b) => a.R8 == b.R8 && a.G8 == b.G8 && a.B8 == b.B8;

    private static Raylib_cs.Color ToRl(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
