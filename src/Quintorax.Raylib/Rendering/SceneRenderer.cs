using System.Numerics;
using Quintorax.Engine;
using Raylib_cs;

namespace Quintorax.Raylib;

/// <summary>
/// Draws a scene's meshes with our lit shader from its main camera. <see cref="DrawList"/> decides what is drawn and
/// in which order; here each group becomes one draw: a single copy with a plain draw call, more copies as one
/// instanced call. Opaque surfaces come first, nearer first, with a shader variant that never discards (so hidden
/// pixels are rejected before shading) unless a texture, vertex colour or tint could make them see-through;
/// transparent ones follow farthest first, then additive ones, depth tested but not written. Nothing is allocated per
/// frame once the lists have grown to the scene's size.
/// </summary>
/// <remarks>
/// The frame's CPU half (<see cref="Prepare"/>) and its GL half (<see cref="Submit"/>) are here; the draw calls and
/// uniforms are in SceneRenderer.Drawing.cs, the copies' matrix buffer in SceneRenderer.Instancing.cs, the mesh
/// sections in SceneRenderer.Sections.cs and the occluders in SceneRenderer.Occlusion.cs.
/// </remarks>
internal sealed partial class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int GlFloat = 0x1406;

    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    private readonly GpuResources gpu;
    private readonly SurfaceShader?[] variants = new SurfaceShader?[SurfaceVariant.Count];
    private readonly SurfaceShader single;
    private readonly SurfaceShader instanced;
    private readonly DrawList list = new();
    private readonly Texture2D white;

    // What Prepare found for the frame Submit sends.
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
    private float frameFogStart;
    private float frameTanX;
    private float frameTanY;

    // The GL state while Submit runs.
    private Matrix4x4 frameView;
    private Matrix4x4 frameProjection;
    private Matrix4x4 frameViewProjection;
    private uint boundProgram;
    private uint boundTexture;
    private int flushedAt;

    // The copies' matrices of every instanced group, one buffer a frame.
    private uint instanceBuffer;
    private int instanceCapacity;
    private Matrix4x4[] instanceStaging = new Matrix4x4[256];

    // The scene's occluders, looked up now and then.
    private readonly OcclusionCuller occluder = new();
    private Scene? occludersScene;
    private Occluders? occluders;
    private long occludersFrame;

    // The scene whose renderers the draw list has made room for.
    private Scene? reservedScene;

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

    /// <summary>
    /// Draw opaque surfaces wholly nearer than the fog's start, and the sections of a mesh that are, with the shader
    /// variant that works no fog out (off only to compare pictures: it changes none).
    /// </summary>
    public bool SkipUnseenFog { get; set; } = true;

    /// <summary>Triangles sent in the last frame, every copy counted.</summary>
    public int Triangles { get; private set; }

    /// <summary>Sections of this frame's meshes drawn or left out.</summary>
    public int SectionsShown { get; private set; }

    public int SectionsHidden { get; private set; }

    /// <summary>
    /// Draw calls between flushes (0: none before the swap). On llvmpipe a flush starts the rasteriser threads on the
    /// draws so far while this thread sends the next ones; about twenty draws a flush was quickest for the mission
    /// (a frame 19.4 → 14.1 ms), fewer pays more in per-flush overhead than it gains.
    /// </summary>
    public int FlushEvery { get; set; } = 20;

    /// <summary>Counts each draw's fragments by material while set (a counter made with byMaterial).</summary>
    public FragmentCounter? Fragments { get; set; }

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
        frameFogStart = camera.FogStart;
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
        if (!ReferenceEquals(scene, reservedScene))
        {
            reservedScene = scene;
            list.Reserve(scene.Renderers, scene.ParticleEmitters, newScene: true);
        }

        list.Collect(scene.Renderers, scene.ParticleEmitters, frustum, eye, fogCull, occlusion);
        StageRoom();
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
        frameTanY = MathF.Tan(fov * MathF.PI / 360f);
        frameTanX = frameTanY * aspect;
    }

    /// <summary>
    /// Makes room for whatever the scene's renderers and particle emitters can draw (see <see cref="DrawList.Reserve"/>),
    /// and for all of its copies in the instance buffer's staging: for the frame a scene becomes active, and again in
    /// the frame copies are made in play, so that the frames in which they first show allocate nothing. A scene drawn
    /// without it has it done in its first frame, and the list makes more whenever a frame outgrows it.
    /// </summary>
    /// <param name="renderers">Every renderer the scene can draw: its own and those of the idle copies its pool holds.</param>
    /// <param name="emitters">Every emitter likewise, at work or not (the scene lists only those at work).</param>
    public void Reserve(Scene scene, IReadOnlyList<MeshRenderer> renderers, IReadOnlyList<ParticleEmitter> emitters)
    {
        var newScene = !ReferenceEquals(scene, reservedScene);
        reservedScene = scene;
        list.Reserve(renderers, emitters, newScene);
        StageRoom();
    }

    private void StageRoom()
    {
        if (instanceStaging.Length < list.ReservedCopies)
        {
            instanceStaging = new Matrix4x4[list.ReservedCopies];
        }
    }

    /// <summary>
    /// Compiles ahead every shader variant the materials (a scene's) can be drawn with: one copy or many, with fog or
    /// none, cut out or not. Otherwise a variant is compiled (and its source put together) in the frame something
    /// first shows with it: a blast's sparks, a robot near enough to need no fog. About half a millisecond each on
    /// llvmpipe, for a few dozen; returns how many were compiled now.
    /// </summary>
    public int PrepareShaders(IReadOnlyList<Engine.Material> materials)
    {
        var before = VariantCount;
        Span<bool> seen = stackalloc bool[1 << 6];
        for (var i = 0; i < materials.Count; i++)
        {
            var material = materials[i];

            var textured = material.MainTexture is not null;
            var lighting = LightingOf(material);
            var additive = material.Blend == Engine.BlendMode.Additive;
            var opaque = material.Blend == Engine.BlendMode.Opaque;
            var kind = (textured ? 1 : 0) | (additive ? 2 : 0) | (opaque ? 4 : 0) | (material.DoubleSided ? 8 : 0) | ((int)lighting << 4);
            if (seen[kind])
            {
                continue;
            }

            seen[kind] = true;
            for (var k = 0; k < 8; k++)
            {
                // Only opaque surfaces are drawn without the cut-out test (see DrawGroup).
                var cutout = (k & 2) != 0;
                if (!cutout && !opaque)
                {
                    continue;
                }

                var v = new SurfaceVariant((k & 1) != 0, cutout, textured, additive, lighting, material.DoubleSided, (k & 4) != 0);
                if (variants[v.Index] is null)
                {
                    Compile(v, v.Instanced ? instanced : single);
                }
            }
        }

        return VariantCount - before;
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
        BeginView();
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

        EndView();
        if (FlushEvery > 0)
        {
            GlFlush.Now();
        }
    }

    /// <summary>Starts the 3D pass from the prepared camera and notes its matrices.</summary>
    private void BeginView()
    {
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

        // A pixel's view ray, per unit of depth: its offset from the centre in the near plane's units, over the
        // pixels drawn into (the window's framebuffer, which on a high-density screen has more of them than the
        // window, or the smaller texture of a lower render scale).
        var (w, h) = GlViewport.Size((Rl.GetRenderWidth(), Rl.GetRenderHeight()));
        frameFogRay = new Vector4(2f * frameTanX / Math.Max(1, w), 2f * frameTanY / Math.Max(1, h), -frameTanX, -frameTanY);
    }

    /// <summary>Leaves rlgl's state as raylib's own drawing expects it and ends the 3D pass.</summary>
    private static void EndView()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rl.EndMode3D();
    }

    /// <summary>The compiled variant, its sun, fog and eye brought up to this frame on its first use in it.</summary>
    private SurfaceShader ShaderFor(SurfaceVariant v)
    {
        var s = variants[v.Index] ??= Compile(v, v.Instanced ? instanced : single);
        if (s.FrameUniformsFrame != drawFrame && frameCamera is not null)
        {
            s.FrameUniformsFrame = drawFrame;

            // raylib binds a shader to set its uniforms; an unlit variant without fog has none of these, and then
            // nothing was bound (taking it as bound drew its groups with the program bound before, after the first
            // frame, in which its surface uniforms happened to bind it).
            if (SetFrameUniforms(s, frameCamera, frameLight, frameEye, frameFogRay))
            {
                boundProgram = s.Shader.Id;
            }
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

    // An affine matrix that neither turns nor scales, in the engine's layout or raylib's (its upper 3x3 is the identity).
    private static bool OnlyMoves(in Matrix4x4 m) =>
        MathF.Abs(m.M11 - 1f) < 1e-5f && MathF.Abs(m.M22 - 1f) < 1e-5f && MathF.Abs(m.M33 - 1f) < 1e-5f &&
        MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M13) < 1e-5f && MathF.Abs(m.M21) < 1e-5f &&
        MathF.Abs(m.M23) < 1e-5f && MathF.Abs(m.M31) < 1e-5f && MathF.Abs(m.M32) < 1e-5f;

    private static bool SameColour(Engine.Color a, Engine.Color b) => a.R8 == b.R8 && a.G8 == b.G8 && a.B8 == b.B8;

    private static Raylib_cs.Color ToRl(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
