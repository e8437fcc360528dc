using System.Numerics;
using Quintorax.Engine;
using Raylib_cs;
using EngineMaterial = Quintorax.Engine.Material;
using EngineMesh = Quintorax.Engine.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Quintorax.Raylib;

/// <summary>
/// Draws a scene's meshes with our lit shader from its main camera. Opaque renderers that share a mesh and a
/// material go out as one instanced draw; a renderer with its own tint is drawn on its own; transparent and
/// additive surfaces follow, back to front, without writing depth. Nothing is allocated per frame once the
/// batches have grown to the scene's size.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    private readonly GpuResources gpu;
    private readonly SurfaceShader single;
    private readonly SurfaceShader instanced;
    private readonly Dictionary<(EngineMesh, EngineMaterial), Batch> batchByKey = [];
    private readonly List<Batch> batches = [];
    private readonly List<DrawItem> tinted = [];
    private readonly List<DrawItem> blended = [];
    private readonly List<(EngineMesh, EngineMaterial)> staleKeys = [];
    private readonly Texture2D white;
    private long frame;

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        single = new SurfaceShader(LitShader.Vertex, instancedShader: false);
        instanced = new SurfaceShader(LitShader.InstancedVertex, instancedShader: true);
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public bool ShadersReady => single.Ready && instanced.Ready;

    /// <summary>Draw shared (mesh, material) groups as one instanced call; off draws every renderer on its own.</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Draws of the last frame: mesh draw calls, instances inside them, renderers skipped as out of view.</summary>
    public int DrawCalls { get; private set; }

    public int Instances { get; private set; }

    public int Culled { get; private set; }

    /// <summary>Clears to the camera's sky and draws the scene; with no camera only clears.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        frame++;
        DrawCalls = 0;
        Instances = 0;
        Culled = 0;

        var camera = Camera.FindMain(scene);
        if (camera is null)
        {
            Rl.ClearBackground(new Raylib_cs.Color(12, 14, 20, 255));
            return;
        }

        Rl.ClearBackground(ToRl(camera.ClearColor.WithAlpha(1f)));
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

        var light = Collect(scene, frustum, eye);
        SetFrameUniforms(single, camera, light, eye);
        SetFrameUniforms(instanced, camera, light, eye);

        Rlgl.SetClipPlanes(near, far);
        Rl.BeginMode3D(new Camera3D(eye, eye + forward, up, fov, CameraProjection.Perspective));

        // The engine's axes: a camera looks along its local +Z with its Right (local +X, up x forward) on the
        // right of the screen. OpenGL's view is right-handed and would show +X on the left, so the projection is
        // mirrored in x. Mirroring turns front faces (outward normal = cross(b - a, c - a)) clockwise on screen,
        // so the other face is culled while the 3D pass runs.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(CullFront);

        // Opaque: no blending, depth written.
        Rlgl.DisableColorBlend();
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0)
            {
                continue;
            }

            var parts = gpu.Get(b.Mesh);
            SetCulling(b.Material);
            if (b.Count == 1 || !Instancing)
            {
                SetSurface(single, b.Material, Engine.Color.White);
                for (var k = 0; k < b.Count; k++)
                {
                    for (var p = 0; p < parts.Length; p++)
                    {
                        Rl.DrawMesh(parts[p], single.Material, b.Transforms[k]);
                        DrawCalls++;
                    }
                }
            }
            else
            {
                SetSurface(instanced, b.Material, Engine.Color.White);
                for (var p = 0; p < parts.Length; p++)
                {
                    Rl.DrawMeshInstanced(parts[p], instanced.Material, b.Transforms, b.Count);
                    DrawCalls++;
                }
            }

            Instances += b.Count;
        }

        DrawSingles(tinted);

        // Transparent and additive: farthest first, depth tested but not written.
        if (blended.Count > 0)
        {
            blended.Sort(FarthestFirst.Instance);
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
            DrawSingles(blended);
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        }

        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rl.EndMode3D();

        if (frame % 600 == 0)
        {
            PruneBatches();
        }
    }

    public void Dispose()
    {
        single.Dispose();
        instanced.Dispose();
    }

    private Light? Collect(Scene scene, in Frustum frustum, Vector3 eye)
    {
        for (var i = 0; i < batches.Count; i++)
        {
            batches[i].Count = 0;
        }

        tinted.Clear();
        blended.Clear();
        Light? light = null;
        var renderers = scene.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is { IsActiveAndEnabled: true, Mesh: { } mesh, SharedMaterial: { } material } r)
            {
                Add(r, mesh, material, frustum, eye);
            }
        }

        var lights = scene.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            if (lights[i].IsActiveAndEnabled)
            {
                light = lights[i];
                break;
            }
        }

        return light;
    }

    private void Add(MeshRenderer renderer, EngineMesh mesh, EngineMaterial material, in Frustum frustum, Vector3 eye)
    {
        var world = renderer.Transform.LocalToWorld;
        var (center, radius) = Frustum.BoundingSphere(mesh.BoundsMin, mesh.BoundsMax, world);
        if (!frustum.Intersects(center, radius))
        {
            Culled++;
            return;
        }

        var tint = renderer.Tint;
        if (material.Blend != Engine.BlendMode.Opaque)
        {
            blended.Add(new DrawItem(mesh, material, RaylibMatrix.ToRaylib(world), tint, Vector3.DistanceSquared(center, eye)));
        }
        else if (tint != Engine.Color.White)
        {
            tinted.Add(new DrawItem(mesh, material, RaylibMatrix.ToRaylib(world), tint, 0f));
        }
        else
        {
            if (!batchByKey.TryGetValue((mesh, material), out var batch))
            {
                batch = new Batch(mesh, material);
                batchByKey.Add((mesh, material), batch);
                batches.Add(batch);
            }

            batch.Add(RaylibMatrix.ToRaylib(world), frame);
        }
    }

    private void DrawSingles(List<DrawItem> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var parts = gpu.Get(item.Mesh);
            SetCulling(item.Material);
            switch (item.Material.Blend)
            {
                case Engine.BlendMode.Transparent:
                    Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                    break;
                case Engine.BlendMode.Additive:
                    Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                    break;
            }

            SetSurface(single, item.Material, item.Tint);
            for (var p = 0; p < parts.Length; p++)
            {
                Rl.DrawMesh(parts[p], single.Material, item.World);
                DrawCalls++;
            }

            Instances++;
        }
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

    private unsafe void SetSurface(SurfaceShader s, EngineMaterial material, Engine.Color tint)
    {
        var c = material.Color;
        s.SetBaseColor(new Vector4(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        var e = material.Emission;
        s.SetEmission(new Vector3(e.R, e.G, e.B));
        var additive = material.Blend == Engine.BlendMode.Additive;
        s.SetSurface(new Vector4(material.Unlit ? 1f : 0f, additive ? 1f : 0f, material.MainTexture is null ? 0.22f : 0.12f, 0f));
        var offset = material.MainTextureOffset;
        var scale = material.MainTextureScale;
        s.SetUvTransform(new Vector4(offset.X, offset.Y, scale.X, scale.Y));
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = material.MainTexture is { } t ? gpu.Get(t) : white;
    }

    private static void SetFrameUniforms(SurfaceShader s, Camera camera, Light? light, Vector3 eye)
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
    }

    private void PruneBatches()
    {
        staleKeys.Clear();
        foreach (var (key, batch) in batchByKey)
        {
            if (frame - batch.LastFrame > 600)
            {
                staleKeys.Add(key);
            }
        }

        foreach (var key in staleKeys)
        {
            batches.Remove(batchByKey[key]);
            batchByKey.Remove(key);
        }
    }

    private static Raylib_cs.Color ToRl(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private readonly record struct DrawItem(EngineMesh Mesh, EngineMaterial Material, Matrix4x4 World, Engine.Color Tint, float DistanceSquared);

    private sealed class Batch(EngineMesh mesh, EngineMaterial material)
    {
        public EngineMesh Mesh { get; } = mesh;

        public EngineMaterial Material { get; } = material;

        public Matrix4x4[] Transforms = new Matrix4x4[4];

        public int Count;

        public long LastFrame;

        public void Add(in Matrix4x4 raylibWorld, long frame)
        {
            if (Count == Transforms.Length)
            {
                Array.Resize(ref Transforms, Transforms.Length * 2);
            }

            Transforms[Count++] = raylibWorld;
            LastFrame = frame;
        }
    }

    private sealed class FarthestFirst : IComparer<DrawItem>
    {
        public static readonly FarthestFirst Instance = new();

        public int Compare(DrawItem x, DrawItem y) => y.DistanceSquared.CompareTo(x.DistanceSquared);
    }
}
