using System.Runtime.InteropServices;
using Quintorax.Engine;
using Raylib_cs;
using EngineMesh = Quintorax.Engine.Mesh;
using EngineTexture = Quintorax.Engine.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace Quintorax.Raylib;

/// <summary>An engine mesh on the GPU: one or more raylib meshes (16-bit indices) and the version they hold.</summary>
internal sealed class GpuMesh
{
    public RlMesh[] Parts = [];
    public int Version = -1;

    /// <summary>The parts were uploaded with vertex colours.</summary>
    public bool HasColors;

    /// <summary>Some vertex colour is not fully opaque (its surface needs the alpha test).</summary>
    public bool Translucent;
    public long LastUsedFrame;

    /// <summary>Sections whose triangles the index buffer holds now, one bit each, unless <see cref="Whole"/>.</summary>
    public ulong[] Shown = [];

    /// <summary>The index buffer holds every triangle, as uploaded.</summary>
    public bool Whole = true;

    /// <summary>Indices to draw from the index buffer while not <see cref="Whole"/>.</summary>
    public int DrawnIndices;

    /// <summary>While not <see cref="Whole"/>: the sections the index buffer holds, in its order (<see cref="OrderCount"/> of them).</summary>
    public int[] Order = [];

    public int OrderCount;

    /// <summary>The frame the sections were last chosen for, so a mesh drawn twice in a frame is drawn whole.</summary>
    public long SectionsFrame = -1;
}

internal sealed class GpuTexture
{
    public Texture2D Texture;
    public int Version = -1;

    /// <summary>Some texel is not fully opaque (a surface using it needs the alpha test), as of <see cref="TranslucentVersion"/>.</summary>
    public bool Translucent;
    public int TranslucentVersion = -1;
    public long LastUsedFrame;
}

/// <summary>
/// Uploads engine meshes and textures on first use and again when their version changes, keeps the GPU handle
/// on the engine object, and frees what has not been drawn for a while (after scene changes).
/// </summary>
internal sealed class GpuResources : IDisposable
{
    private const long EvictAfterFrames = 600;

    private readonly DebugLog log;
    private readonly List<EngineMesh> meshes = [];
    private readonly List<EngineTexture> textures = [];
    private long frame;

    public GpuResources(DebugLog log)
    {
        this.log = log;
    }

    public int MeshCount => meshes.Count;

    public int TextureCount => textures.Count;

    public void BeginFrame()
    {
        frame++;
        if (frame % EvictAfterFrames == 0)
        {
            Evict();
        }
    }

    /// <summary>True when the mesh is on the GPU at its current version.</summary>
    public static bool IsReady(EngineMesh mesh) => mesh.BackendData is GpuMesh gpu && gpu.Version == mesh.Version;

    /// <summary>True when the texture is on the GPU at its current version.</summary>
    public static bool IsReady(EngineTexture texture) => texture.BackendData is GpuTexture gpu && gpu.Version == texture.Version;

    /// <summary>The GPU parts of a mesh, uploading when needed; empty when the mesh has no triangles.</summary>
    public RlMesh[] Get(EngineMesh mesh)
    {
        if (mesh.BackendData is not GpuMesh gpu)
        {
            gpu = new GpuMesh();
            mesh.BackendData = gpu;
            meshes.Add(mesh);
        }

        gpu.LastUsedFrame = frame;
        if (gpu.Version != mesh.Version)
        {
            if (!UpdateInPlace(gpu, mesh))
            {
                Unload(gpu);
                gpu.Parts = Upload(mesh);
                gpu.HasColors = mesh.Colors is not null;
            }

            gpu.Version = mesh.Version;
            gpu.Translucent = HasTranslucentColors(mesh);
            // Room for the choice of sections made now, so that choosing them later allocates nothing.
            gpu.Whole = true;
            var words = (mesh.Sections.Count + 63) / 64;
            if (gpu.Shown.Length != words)
            {
                gpu.Shown = new ulong[words];
            }

            if (mesh.Sections.Count > 0)
            {
                if (gpu.Order.Length < mesh.Sections.Count)
                {
                    gpu.Order = new int[mesh.Sections.Count];
                }

                if (sectionScratch.Length < mesh.Indices.Length)
                {
                    sectionScratch = new ushort[mesh.Indices.Length];
                }
            }
        }

        return gpu.Parts;
    }

    public Texture2D Get(EngineTexture texture)
    {
        if (texture.BackendData is not GpuTexture gpu)
        {
            gpu = new GpuTexture();
            texture.BackendData = gpu;
            textures.Add(texture);
        }

        gpu.LastUsedFrame = frame;
        if (gpu.Version != texture.Version)
        {
            Upload(texture, gpu);
            gpu.Version = texture.Version;
        }

        return gpu.Texture;
    }

    /// <summary>After <see cref="Get(EngineMesh)"/>: whether some vertex colour of the mesh is not fully opaque.</summary>
    public static bool IsTranslucent(EngineMesh mesh) => mesh.BackendData is GpuMesh { Translucent: true };

    /// <summary>
    /// After <see cref="Get(EngineTexture)"/>: whether some texel is not fully opaque. Worked out on first asking for
    /// each version, so textures the interface rewrites every frame are not scanned.
    /// </summary>
    public static bool IsTranslucent(EngineTexture texture)
    {
        if (texture.BackendData is not GpuTexture gpu)
        {
            return HasTranslucentTexels(texture);
        }

        if (gpu.TranslucentVersion != gpu.Version)
        {
            gpu.Translucent = HasTranslucentTexels(texture);
            gpu.TranslucentVersion = gpu.Version;
        }

        return gpu.Translucent;
    }

    public void Dispose()
    {
        foreach (var m in meshes)
        {
            if (m.BackendData is GpuMesh gpu)
            {
                Unload(gpu);
            }

            m.BackendData = null;
        }

        foreach (var t in textures)
        {
            if (t.BackendData is GpuTexture gpu && gpu.Texture.Id != 0)
            {
                Rl.UnloadTexture(gpu.Texture);
            }

            t.BackendData = null;
        }

        meshes.Clear();
        textures.Clear();
    }

    private void Evict()
    {
        for (var i = meshes.Count - 1; i >= 0; i--)
        {
            var m = meshes[i];
            if (m.BackendData is GpuMesh gpu && frame - gpu.LastUsedFrame > EvictAfterFrames)
            {
                Unload(gpu);
                m.BackendData = null;
                meshes.RemoveAt(i);
            }
        }

        for (var i = textures.Count - 1; i >= 0; i--)
        {
            var t = textures[i];
            if (t.BackendData is GpuTexture gpu && frame - gpu.LastUsedFrame > EvictAfterFrames)
            {
                Rl.UnloadTexture(gpu.Texture);
                t.BackendData = null;
                textures.RemoveAt(i);
            }
        }
    }

    private static bool HasTranslucentColors(EngineMesh mesh)
    {
        if (mesh.Colors is not { } colors)
        {
            return false;
        }

        foreach (var c in colors)
        {
            if (c.A < 1f)
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasTranslucentTexels(EngineTexture texture)
    {
        var pixels = texture.Pixels;
        for (var i = 3; i < pixels.Length; i += 4)
        {
            if (pixels[i] != 255)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The sections a one-part mesh's index buffer holds, in its order; empty while it holds every triangle.</summary>
    public static ReadOnlySpan<int> SectionOrder(EngineMesh mesh) =>
        mesh.BackendData is GpuMesh { Whole: false } gpu ? gpu.Order.AsSpan(0, gpu.OrderCount) : default;

    /// <summary>Indices to draw of a one-part mesh's buffer (fewer than all while some of its sections are left out).</summary>
    public static int DrawnIndexCount(EngineMesh mesh, RlMesh part) =>
        mesh.BackendData is GpuMesh { Whole: false } gpu ? gpu.DrawnIndices : part.TriangleCount * 3;

    /// <summary>
    /// Makes a one-part mesh's index buffer hold only the sections whose bit is set in <paramref name="shown"/>
    /// (one bit per section of <see cref="EngineMesh.Sections"/>), or every triangle when it is empty. The buffer is
    /// written only when the choice differs from the one it holds; call before the frame's first draw of the mesh.
    /// A second call for the same mesh with the same <paramref name="drawFrame"/> draws it whole. <paramref name="order"/>,
    /// when given, lists the shown sections in the order their triangles go into the buffer.
    /// </summary>
    public unsafe void ShowSections(EngineMesh mesh, ReadOnlySpan<ulong> shown, long drawFrame, ReadOnlySpan<int> order = default)
    {
        if (mesh.BackendData is not GpuMesh { Parts.Length: 1 } gpu)
        {
            return;
        }

        var part = gpu.Parts[0];
        var all = part.TriangleCount * 3;
        var sections = mesh.Sections;
        var words = gpu.Shown.Length;
        if (gpu.SectionsFrame == drawFrame || sections.Count == 0 || part.Indices == null || shown.Length < words)
        {
            shown = default;
        }

        gpu.SectionsFrame = drawFrame;
        if (shown.IsEmpty)
        {
            if (!gpu.Whole)
            {
                Rl.UpdateMeshBuffer(part, 6, part.Indices, all * sizeof(ushort), 0);
                gpu.Whole = true;
            }

            return;
        }

        if (!gpu.Whole && shown[..words].SequenceEqual(gpu.Shown))
        {
            return;
        }

        if (sectionScratch.Length < all)
        {
            sectionScratch = new ushort[Math.Max(all, sectionScratch.Length * 2)];
        }

        var count = 0;
        var ordered = !order.IsEmpty;
        if (gpu.Order.Length < sections.Count)
        {
            gpu.Order = new int[sections.Count];
        }

        gpu.OrderCount = 0;
        for (var i = 0; i < (ordered ? order.Length : sections.Count); i++)
        {
            var s = ordered ? order[i] : i;
            if ((shown[s >> 6] & (1UL << (s & 63))) == 0)
            {
                continue;
            }

            gpu.Order[gpu.OrderCount++] = s;
            var section = sections[s];
            new ReadOnlySpan<ushort>(part.Indices + section.FirstIndex, section.IndexCount).CopyTo(sectionScratch.AsSpan(count));
            count += section.IndexCount;
        }

        if (count > 0)
        {
            fixed (ushort* idx = sectionScratch)
            {
                Rl.UpdateMeshBuffer(part, 6, idx, count * sizeof(ushort), 0);
            }
        }

        shown[..words].CopyTo(gpu.Shown);
        gpu.Whole = false;
        gpu.DrawnIndices = count;
    }

    private ushort[] sectionScratch = [];
    private ushort[] indexScratch = [];
    private byte[] colourScratch = [];

    /// <summary>
    /// A mesh rebuilt every frame with the same layout (a trail, a bending ribbon) has its buffers rewritten where
    /// they are, instead of being freed and made again; false when the layout changed and it needs a new upload.
    /// </summary>
    private unsafe bool UpdateInPlace(GpuMesh gpu, EngineMesh mesh)
    {
        var n = mesh.Vertices.Length;
        if (gpu.Parts.Length != 1 || gpu.HasColors != mesh.Colors is not null || n > MeshSplitter.MaxVertices ||
            gpu.Parts[0].VertexCount != n || gpu.Parts[0].TriangleCount * 3 != mesh.Indices.Length ||
            mesh.Normals.Length != n || mesh.Uvs.Length != n)
        {
            return false;
        }

        var part = gpu.Parts[0];
        if (indexScratch.Length < mesh.Indices.Length)
        {
            indexScratch = new ushort[mesh.Indices.Length];
        }

        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            indexScratch[i] = (ushort)mesh.Indices[i];
        }

        fixed (System.Numerics.Vector3* v = mesh.Vertices)
        fixed (System.Numerics.Vector3* normals = mesh.Normals)
        fixed (System.Numerics.Vector2* uv = mesh.Uvs)
        fixed (ushort* idx = indexScratch)
        {
            Rl.UpdateMeshBuffer(part, 0, v, n * sizeof(System.Numerics.Vector3), 0);
            Rl.UpdateMeshBuffer(part, 1, uv, n * sizeof(System.Numerics.Vector2), 0);
            Rl.UpdateMeshBuffer(part, 2, normals, n * sizeof(System.Numerics.Vector3), 0);
            Rl.UpdateMeshBuffer(part, 6, idx, mesh.Indices.Length * sizeof(ushort), 0);
        }

        if (mesh.Colors is { } colors)
        {
            if (colourScratch.Length < n * 4)
            {
                colourScratch = new byte[n * 4];
            }

            for (var i = 0; i < n; i++)
            {
                var c = colors[i];
                colourScratch[(i * 4) + 0] = c.R8;
                colourScratch[(i * 4) + 1] = c.G8;
                colourScratch[(i * 4) + 2] = c.B8;
                colourScratch[(i * 4) + 3] = c.A8;
            }

            fixed (byte* c = colourScratch)
            {
                Rl.UpdateMeshBuffer(part, 3, c, n * 4, 0);
            }
        }

        return true;
    }

    private static void Unload(GpuMesh gpu)
    {
        foreach (var part in gpu.Parts)
        {
            Rl.UnloadMesh(part);
        }

        gpu.Parts = [];
    }

    private RlMesh[] Upload(EngineMesh mesh)
    {
        if (mesh.Indices.Length == 0)
        {
            return [];
        }

        var parts = MeshSplitter.Split(mesh);
        if (parts.Count > 1)
        {
            log.Log($"Mesh '{mesh.Name}' has {mesh.Vertices.Length} vertices; drawn as {parts.Count} parts.");
        }

        var result = new RlMesh[parts.Count];
        for (var i = 0; i < parts.Count; i++)
        {
            result[i] = UploadPart(parts[i]);
        }

        return result;
    }

    private static unsafe RlMesh UploadPart(MeshPart part)
    {
        var n = part.Vertices.Length;
        var m = new RlMesh
        {
            VertexCount = n,
            TriangleCount = part.Indices.Length / 3,
            Vertices = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Rl.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Rl.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Rl.MemAlloc((uint)(part.Indices.Length * sizeof(ushort))),
        };
        MemoryMarshal.AsBytes(part.Vertices.AsSpan()).CopyTo(new Span<byte>(m.Vertices, n * 3 * sizeof(float)));
        MemoryMarshal.AsBytes(part.Normals.AsSpan()).CopyTo(new Span<byte>(m.Normals, n * 3 * sizeof(float)));
        MemoryMarshal.AsBytes(part.Uvs.AsSpan()).CopyTo(new Span<byte>(m.TexCoords, n * 2 * sizeof(float)));
        part.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, part.Indices.Length));
        if (part.Colors is { } colors)
        {
            m.Colors = (byte*)Rl.MemAlloc((uint)(n * 4));
            for (var i = 0; i < n; i++)
            {
                var c = colors[i];
                m.Colors[(i * 4) + 0] = c.R8;
                m.Colors[(i * 4) + 1] = c.G8;
                m.Colors[(i * 4) + 2] = c.B8;
                m.Colors[(i * 4) + 3] = c.A8;
            }
        }

        Rl.UploadMesh(ref m, false);

        // The GPU holds the data now; drop raylib's CPU copy of the vertices so big merged meshes are not kept
        // twice. The index array stays: raylib draws indexed only while the mesh has one.
        Rl.MemFree(m.Vertices);
        Rl.MemFree(m.Normals);
        Rl.MemFree(m.TexCoords);
        Rl.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
        return m;
    }

    private const int GlTextureMinFilter = 0x2801;
    private const int GlLinearMipmapNearest = 0x2701;

    private static unsafe void Upload(EngineTexture texture, GpuTexture gpu)
    {
        var filter = texture.Filter switch
        {
            Engine.TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            Engine.TextureFilter.Bilinear => Raylib_cs.TextureFilter.Bilinear,
            _ => Raylib_cs.TextureFilter.Trilinear,
        };
        var mipmapped = filter == Raylib_cs.TextureFilter.Trilinear;
        if (gpu.Texture.Id != 0 && gpu.Texture.Mipmaps > 1 != mipmapped)
        {
            Rl.UnloadTexture(gpu.Texture);
            gpu.Texture = default;
        }

        if (gpu.Texture.Id == 0)
        {
            // The mip chain is averaged here rather than by glGenerateMipmap, which on Mesa's software renderer
            // costs up to 200 ms the first time it runs and 10 to 40 ms for each 512x512 texture after that.
            var levels = mipmapped ? MipChain.LevelCount(texture.Width, texture.Height) : 1;
            var data = levels > 1 ? MipChain.Build(texture.Pixels, texture.Width, texture.Height, levels) : texture.Pixels;
            fixed (byte* pixels = data)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = levels,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu.Texture = Rl.LoadTextureFromImage(image);
            }
        }
        else
        {
            fixed (byte* pixels = texture.Pixels)
            {
                Rl.UpdateTexture(gpu.Texture, pixels);
            }

            if (mipmapped)
            {
                Rl.GenTextureMipmaps(ref gpu.Texture);
            }
        }

        Rl.SetTextureFilter(gpu.Texture, filter);
        if (mipmapped)
        {
            // Mipmapped, but each texel read from the nearer level only (GL_LINEAR_MIPMAP_NEAREST) instead of a blend
            // of two: half the texel reads on llvmpipe (about 14 ms of processor time a mission frame) and in
            // screenshots side by side no seam or shimmer to be seen.
            Rlgl.TextureParameters(gpu.Texture.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        }

        Rl.SetTextureWrap(gpu.Texture, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }
}
