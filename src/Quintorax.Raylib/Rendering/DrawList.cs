using System.Numerics;
using Quintorax.Engine;
using EngineMaterial = Quintorax.Engine.Material;
using EngineMesh = Quintorax.Engine.Mesh;

namespace Quintorax.Raylib;

/// <summary>
/// Copies of one mesh with materials alike but for their colour, drawn together: their transforms in raylib's layout
/// with each copy's colour (material colour times renderer tint) packed into the matrix's spare last row (see
/// <see cref="DrawList.Pack"/>). <see cref="Material"/> is the first copy's, for everything but the colour.
/// </summary>
/// <remarks>
/// The copies of every group lie in one array of the list's, each group's from <see cref="First"/> on, so a group
/// never grows an array of its own however many copies come into view.
/// </remarks>
internal sealed class DrawGroup(EngineMesh mesh, EngineMaterial material)
{
    public EngineMesh Mesh { get; private set; } = mesh;

    public EngineMaterial Material { get; private set; } = material;

    /// <summary>The frame's copies of all groups (the list's array): this group's are <see cref="Count"/> from <see cref="First"/>.</summary>
    public Matrix4x4[] Transforms = [];

    /// <summary>Where the group's copies start in <see cref="Transforms"/>.</summary>
    public int First;

    public int Count;

    /// <summary>Copies put in place so far while the list fills <see cref="Transforms"/>.</summary>
    internal int Placed;

    /// <summary>Where this group's matrices start in the frame's instance buffer, in bytes (instanced draws only).</summary>
    public int InstanceOffset;

    /// <summary>Where the group goes among the opaque ones before distance decides (see <see cref="DrawList"/>).</summary>
    public int SortKey;

    /// <summary>How far the nearest copy's bounding sphere is from the eye (0 when the eye is inside it).</summary>
    public float Nearest;

    /// <summary>How far the far side of the farthest copy's bounding sphere is from the eye.</summary>
    public float Farthest;

    /// <summary>
    /// The first copy is ground: flat, level and below the eye (see <see cref="DrawList.IsGround"/>), so it goes after
    /// the other opaque groups.
    /// </summary>
    public bool Ground;

    /// <summary>The lowest colour alpha among the copies.</summary>
    public float MinTintAlpha;

    public long LastFrame;

    /// <summary>With <see cref="SomeSections"/>: the mesh's sections to draw this frame, one bit each.</summary>
    public ulong[] Shown = [];

    /// <summary>This frame draws only the mesh's sections marked in <see cref="Shown"/>; otherwise all of it.</summary>
    public bool SomeSections;

    /// <summary>With <see cref="SomeSections"/>: the shown sections' indices, nearest first (<see cref="OrderCount"/> of them).</summary>
    public int[] Order = [];

    public int OrderCount;

    /// <summary>Scratch beside <see cref="Order"/>: each shown section's squared distance from the eye.</summary>
    public float[] OrderDistance = [];

    /// <summary>The copy <paramref name="k"/> of this frame's (0 to <see cref="Count"/> - 1): its packed transform.</summary>
    public ref readonly Matrix4x4 Copy(int k) => ref Transforms[First + k];

    public void Reset(EngineMesh mesh, EngineMaterial material)
    {
        Mesh = mesh;
        Material = material;
        Count = 0;
    }

    /// <summary>Room for the choice of a mesh's <paramref name="sections"/>, so that choosing them allocates nothing.</summary>
    public void ReserveSections(int sections)
    {
        if (Order.Length < sections)
        {
            Shown = new ulong[(sections + 63) / 64];
            Order = new int[sections];
            OrderDistance = new float[sections];
        }
    }

    /// <summary>Counts a copy in: its distances and colour alpha (the list puts its transform in place).</summary>
    public void Note(float nearest, float farthest, float tintAlpha, long frame, bool ground = false)
    {
        if (Count == 0)
        {
            Ground = ground;
            Nearest = nearest;
            Farthest = farthest;
            MinTintAlpha = tintAlpha;
        }
        else
        {
            Nearest = MathF.Min(Nearest, nearest);
            Farthest = MathF.Max(Farthest, farthest);
            MinTintAlpha = MathF.Min(MinTintAlpha, tintAlpha);
        }

        Count++;
        LastFrame = frame;
    }
}

/// <summary>
/// A frame's draws, sorted out on the CPU before any GPU call: renderers outside the view or beyond their draw
/// distance are dropped, far ones with a coarser mesh draw that; opaque copies of a (mesh, material) pair form one group, nearer groups first (by
/// bands of distance, and within a band by shader), so the depth test rejects hidden surfaces before they are shaded; transparent surfaces go farthest first with runs of the same
/// pair merged; additive ones (whose order does not change the sum) form one group per pair. Nothing is allocated per
/// frame once the lists have grown to the scene's size.
/// </summary>
internal sealed class DrawList
{
    // Groups unused this long go back to a spare stack for the next new pair; a texture scrolled every frame (a tank's
    // treads) makes a new pair each frame, and reusing groups keeps that from allocating.
    private const long ForgetAfterFrames = 60;

    private readonly Dictionary<(EngineMesh, SurfaceLook), DrawGroup> opaqueByKey = [];
    private readonly Dictionary<(EngineMesh, SurfaceLook), DrawGroup> additiveByKey = [];
    private readonly List<DrawGroup> opaqueAll = [];
    private readonly List<DrawGroup> additiveAll = [];
    private readonly List<TransparentItem> transparentItems = [];
    private readonly List<DrawGroup> transparentPool = [];
    private readonly List<(EngineMesh, SurfaceLook)> staleKeys = [];
    private readonly Stack<DrawGroup> spare = new();

    // The opaque and additive pairs Reserve counted (kept to count again without allocating).
    private readonly Dictionary<(EngineMesh, SurfaceLook), EngineMaterial> tally = [];

    // The frame's copies of every group, each group's together (see DrawGroup.First): opaque, additive, then
    // transparent farthest first. Beside it, while the renderers are gone through: each opaque or additive copy kept
    // and its group, in the renderers' order.
    private Matrix4x4[] transforms = [];
    private Matrix4x4[] keptPacked = [];
    private DrawGroup[] keptGroup = [];
    private int keptCount;
    private int groupRoom;
    private int sectionRoom;
    private long frame;

    public DrawList()
    {
        // Groups ready for new pairs from the first frame: a scrolled texture takes a new one each frame until the
        // first go back after ForgetAfterFrames, so the frames after a tank appears would otherwise allocate.
        for (var i = 0; i < SpareGroupsAtStart; i++)
        {
            spare.Push(new DrawGroup(null!, null!));
        }
    }

    /// <summary>Transparent copies room is made for beyond the scene's blended renderers (surfaces that turn see-through).</summary>
    public const int BlendedMargin = 512;

    /// <summary>Groups made ahead: room for a few scrolled textures' worth of new pairs (about 100 bytes each).</summary>
    public const int SpareGroupsAtStart = 192;

    /// <summary>
    /// Opaque groups with copies this frame, nearer bands first, by shader within a band, nearest first within that;
    /// the ground after them all.
    /// </summary>
    public List<DrawGroup> Opaque { get; } = [];

    /// <summary>Transparent groups, farthest first; a group is a run of neighbours in that order sharing mesh and material.</summary>
    public List<DrawGroup> Transparent { get; } = [];

    /// <summary>Additive groups, one per (mesh, material).</summary>
    public List<DrawGroup> Additive { get; } = [];

    /// <summary>Renderers left out this frame: outside the view or beyond their draw distance.</summary>
    public int Culled { get; private set; }

    /// <summary>Of <see cref="Culled"/>, those hidden behind an occluder.</summary>
    public int Occluded { get; private set; }

    /// <summary>Renderers kept this frame.</summary>
    public int Kept { get; private set; }

    /// <summary>Room made by <see cref="Reserve"/>: the copies a frame holds without growing (the scene's renderers and particles, with a margin).</summary>
    public int ReservedCopies { get; private set; }

    /// <summary>
    /// Makes ahead the room that a scene's renderers and particle emitters can fill, shown or not (the copies a pool
    /// holds among them): room for every renderer and every particle an emitter holds among the frame's copies, and
    /// groups enough for every opaque and additive (mesh, look) pair they hold (far meshes and every band of a particle
    /// look too) with room for the largest choice of sections, besides the spare ones for pairs that come and go (a
    /// texture scrolled each frame). So the frame in which something first comes into view (the far side of the city,
    /// a pooled blast's sparks, a robot sent in) allocates nothing. A new scene (<paramref name="newScene"/>) lets the last one's groups go; otherwise what is
    /// missing is added. <c>Collect</c> calls it when a frame holds more copies than <see cref="ReservedCopies"/>.
    /// </summary>
    public void Reserve<TRenderers, TEmitters>(TRenderers renderers, TEmitters emitters, bool newScene)
        where TRenderers : IReadOnlyList<MeshRenderer>
        where TEmitters : IReadOnlyList<ParticleEmitter>
    {
        if (newScene)
        {
            ReleaseAll();
        }

        tally.Clear();
        var blended = 0;
        var sections = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not { Mesh: { } mesh, SharedMaterial: { } material } r)
            {
                continue;
            }

            if (material.Blend != Engine.BlendMode.Opaque)
            {
                blended++;
                if (material.Blend != Engine.BlendMode.Additive)
                {
                    continue;
                }
            }

            tally.TryAdd((mesh, SurfaceLook.Of(material)), material);
            sections = Math.Max(sections, mesh.Sections.Count);
            if (r.FarMesh is { } coarse)
            {
                tally.TryAdd((coarse, SurfaceLook.Of(material)), material);
                sections = Math.Max(sections, coarse.Sections.Count);
            }
        }

        var particles = 0;
        for (var i = 0; i < emitters.Count; i++)
        {
            if (emitters[i] is not { Look: { } look } e)
            {
                continue;
            }

            var capacity = Math.Max(0, e.Capacity);
            particles += capacity;
            var anyBlended = false;
            for (var b = 0; b < look.BandCount; b++)
            {
                var band = look.Band(b);
                if (band.Blend is Engine.BlendMode.Opaque or Engine.BlendMode.Additive)
                {
                    tally.TryAdd((look.Mesh, SurfaceLook.Of(band)), band);
                }

                anyBlended |= band.Blend != Engine.BlendMode.Opaque;
            }

            blended += anyBlended ? capacity : 0;
        }

        // Groups in use and spare ones together: one for every pair at once and the spare stock besides. A pair's
        // group goes back to the stock when unused for a while (see Forget) and a new pair takes one from it.
        var groups = tally.Count + SpareGroupsAtStart;
        spare.EnsureCapacity(groups);
        for (var have = opaqueAll.Count + additiveAll.Count + spare.Count; have < groups; have++)
        {
            spare.Push(new DrawGroup(null!, null!));
        }

        if (sectionRoom < sections)
        {
            sectionRoom = sections;
            foreach (var group in spare)
            {
                group.ReserveSections(sections);
            }

            foreach (var group in opaqueAll)
            {
                group.ReserveSections(sections);
            }

            foreach (var group in additiveAll)
            {
                group.ReserveSections(sections);
            }
        }

        // What is short gets room for a quarter more than there is, so that a pool growing by a few copies at a time
        // does not make it all again each time. The blended copies (sparks and smoke go from additive to see-through
        // over their lives, a fading piece from opaque) have a margin of their own.
        var copies = renderers.Count + particles;
        if (transforms.Length < copies)
        {
            var room = copies + (copies / 4) + 64;
            transforms = new Matrix4x4[room];
            keptPacked = new Matrix4x4[room];
            keptGroup = new DrawGroup[room];
        }

        var blendedCopies = Math.Min(copies, blended + BlendedMargin);
        if (transparentPool.Count < blendedCopies)
        {
            var room = Math.Min(transforms.Length, blendedCopies + (blendedCopies / 4));
            transparentItems.EnsureCapacity(room);
            Transparent.EnsureCapacity(room);
            while (transparentPool.Count < room)
            {
                transparentPool.Add(new DrawGroup(null!, null!));
            }
        }

        groups = opaqueAll.Count + additiveAll.Count + spare.Count;
        if (groupRoom < groups)
        {
            groupRoom = groups + (groups / 4);
            opaqueByKey.EnsureCapacity(groupRoom);
            additiveByKey.EnsureCapacity(groupRoom);
            opaqueAll.EnsureCapacity(groupRoom);
            additiveAll.EnsureCapacity(groupRoom);
            Opaque.EnsureCapacity(groupRoom);
            Additive.EnsureCapacity(groupRoom);
            staleKeys.EnsureCapacity(groupRoom);
        }

        ReservedCopies = transforms.Length;
    }

    /// <summary>Lets every group go back to the spare stack, holding nothing of the scene it was made for.</summary>
    private void ReleaseAll()
    {
        Release(opaqueByKey, opaqueAll);
        Release(additiveByKey, additiveAll);
        foreach (var run in transparentPool)
        {
            run.Reset(null!, null!);
        }

        Array.Clear(keptGroup);

        void Release(Dictionary<(EngineMesh, SurfaceLook), DrawGroup> byKey, List<DrawGroup> all)
        {
            foreach (var group in all)
            {
                group.Reset(null!, null!);
                spare.Push(group);
            }

            all.Clear();
            byKey.Clear();
        }
    }

    /// <summary>
    /// Sorts the scene's renderers, and the particles of its emitters, into groups for one view.
    /// <paramref name="fogCullDistance"/>: beyond it (measured to a bounding sphere's near side) a surface would be all
    /// fog and no different from the clear colour, so it is dropped; infinity keeps everything.
    /// </summary>
    public void Collect(ListView<MeshRenderer> renderers, in Frustum frustum, Vector3 eye, float fogCullDistance = float.PositiveInfinity, OcclusionCuller? occlusion = null) =>
        Collect(renderers, default, frustum, eye, fogCullDistance, occlusion);

    /// <inheritdoc cref="Collect(ListView{MeshRenderer}, in Frustum, Vector3, float, OcclusionCuller?)"/>
    public void Collect(ListView<MeshRenderer> renderers, ListView<ParticleEmitter> emitters, in Frustum frustum, Vector3 eye, float fogCullDistance = float.PositiveInfinity, OcclusionCuller? occlusion = null)
    {
        var copies = renderers.Count;
        for (var i = 0; i < emitters.Count; i++)
        {
            copies += emitters[i].DrawnCount;
        }

        if (copies > ReservedCopies)
        {
            Reserve(renderers, emitters, newScene: false);
        }

        frame++;
        Culled = 0;
        Occluded = 0;
        Kept = 0;
        keptCount = 0;
        for (var i = 0; i < opaqueAll.Count; i++)
        {
            opaqueAll[i].Count = 0;
        }

        for (var i = 0; i < additiveAll.Count; i++)
        {
            additiveAll[i].Count = 0;
        }

        transparentItems.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is { IsActiveAndEnabled: true, Mesh: { } mesh, SharedMaterial: { } material } r)
            {
                var look = new CopyLook(r.Tint, r.CullDistance, r.FarMesh, r.FarMeshDistance);
                Add(r.Transform.LocalToWorld, mesh, material, look, frustum, eye, fogCullDistance, occlusion);
            }
        }

        // Particles are drawn as copies of their look's mesh, untinted, at any distance.
        var plain = new CopyLook(Engine.Color.White, float.PositiveInfinity, null, float.PositiveInfinity);
        for (var i = 0; i < emitters.Count; i++)
        {
            if (emitters[i] is not { IsActiveAndEnabled: true, DrawnCount: > 0, Look.Mesh: { } mesh } e)
            {
                continue;
            }

            var worlds = e.DrawnWorlds;
            var materials = e.DrawnMaterials;
            for (var k = 0; k < worlds.Length; k++)
            {
                Add(worlds[k], mesh, materials[k], plain, frustum, eye, fogCullDistance, occlusion);
            }
        }

        Opaque.Clear();
        for (var i = 0; i < opaqueAll.Count; i++)
        {
            if (opaqueAll[i].Count > 0)
            {
                Opaque.Add(opaqueAll[i]);
            }
        }

        for (var i = 0; i < Opaque.Count; i++)
        {
            Opaque[i].SortKey = OpaqueSortKey(Opaque[i]);
        }

        Opaque.Sort(NearestFirst);

        Additive.Clear();
        for (var i = 0; i < additiveAll.Count; i++)
        {
            if (additiveAll[i].Count > 0)
            {
                Additive.Add(additiveAll[i]);
            }
        }

        var placed = Place(Additive, Place(Opaque, 0));
        for (var i = 0; i < keptCount; i++)
        {
            var g = keptGroup[i];
            transforms[g.First + g.Placed++] = keptPacked[i];
        }

        GroupTransparent(placed);
        if (frame % ForgetAfterFrames == 0)
        {
            Forget(opaqueByKey, opaqueAll);
            Forget(additiveByKey, additiveAll);
        }
    }

    /// <summary>Gives each group its place in the frame's copies, from <paramref name="at"/> on; returns where the next begins.</summary>
    private int Place(List<DrawGroup> groups, int at)
    {
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            g.Transforms = transforms;
            g.First = at;
            g.Placed = 0;
            at += g.Count;
        }

        return at;
    }

    /// <summary>
    /// An engine world matrix in raylib's layout with a tint in its last row. An affine transform leaves that row
    /// (0, 0, 0, 1), so it can carry one colour per copy into the instanced shader, which puts the row back.
    /// </summary>
    public static Matrix4x4 Pack(in Matrix4x4 engineWorld, Engine.Color tint)
    {
        var m = RaylibMatrix.ToRaylib(engineWorld);
        m.M41 = tint.R;
        m.M42 = tint.G;
        m.M43 = tint.B;
        m.M44 = tint.A;
        return m;
    }

    /// <summary>The raylib-layout matrix and tint a packed transform holds.</summary>
    public static Matrix4x4 Unpack(in Matrix4x4 packed, out Engine.Color tint)
    {
        tint = new Engine.Color(packed.M41, packed.M42, packed.M43, packed.M44);
        var m = packed;
        m.M41 = 0f;
        m.M42 = 0f;
        m.M43 = 0f;
        m.M44 = 1f;
        return m;
    }

    private void Add(in Matrix4x4 world, EngineMesh mesh, EngineMaterial material, in CopyLook copy, in Frustum frustum, Vector3 eye, float fogCullDistance, OcclusionCuller? occlusion)
    {
        var (center, radius) = Frustum.BoundingSphere(mesh.BoundsMin, mesh.BoundsMax, world);
        var distance = Vector3.Distance(center, eye);
        var nearSide = MathF.Max(0f, distance - radius);
        if (nearSide > copy.CullDistance || nearSide > fogCullDistance || !frustum.Intersects(center, radius))
        {
            Culled++;
            return;
        }

        if (occlusion is not null && occlusion.Hides(mesh.BoundsMin, mesh.BoundsMax, world))
        {
            Culled++;
            Occluded++;
            return;
        }

        Kept++;
        if (copy.FarMesh is { } coarse && nearSide > copy.FarMeshDistance)
        {
            mesh = coarse;
        }

        // The colour travels with the copy, so materials that differ only in colour share a draw.
        var mc = material.Color;
        var rt = copy.Tint;
        var colour = new Engine.Color(mc.R * rt.R, mc.G * rt.G, mc.B * rt.B, mc.A * rt.A);
        var packed = Pack(world, colour);
        switch (material.Blend)
        {
            case Engine.BlendMode.Opaque:
                KeepCopy(GroupOf(opaqueByKey, opaqueAll, mesh, material), packed).Note(nearSide, distance + radius, colour.A, frame, IsGround(mesh, world, eye));
                break;
            case Engine.BlendMode.Additive:
                KeepCopy(GroupOf(additiveByKey, additiveAll, mesh, material), packed).Note(nearSide, distance + radius, colour.A, frame);
                break;
            default:
                transparentItems.Add(new TransparentItem(mesh, material, packed, colour.A, distance, distance + radius));
                break;
        }
    }

    private DrawGroup KeepCopy(DrawGroup group, in Matrix4x4 packed)
    {
        keptGroup[keptCount] = group;
        keptPacked[keptCount++] = packed;
        return group;
    }

    private DrawGroup GroupOf(Dictionary<(EngineMesh, SurfaceLook), DrawGroup> byKey, List<DrawGroup> all, EngineMesh mesh, EngineMaterial material)
    {
        var key = (mesh, SurfaceLook.Of(material));
        if (!byKey.TryGetValue(key, out var group))
        {
            if (spare.TryPop(out group))
            {
                group.Reset(mesh, material);
            }
            else
            {
                group = new DrawGroup(mesh, material);
            }

            byKey.Add(key, group);
            all.Add(group);
        }

        return group;
    }

    /// <summary>Sorts the transparent copies farthest first into the frame's copies from <paramref name="at"/> on, in runs of the same pair.</summary>
    private void GroupTransparent(int at)
    {
        Transparent.Clear();
        if (transparentItems.Count == 0)
        {
            return;
        }

        transparentItems.Sort(FarthestFirst);
        DrawGroup? run = null;
        for (var i = 0; i < transparentItems.Count; i++)
        {
            var item = transparentItems[i];
            transforms[at + i] = item.Packed;
            if (run is null || !ReferenceEquals(run.Mesh, item.Mesh) || SurfaceLook.Of(run.Material) != SurfaceLook.Of(item.Material))
            {
                if (Transparent.Count == transparentPool.Count)
                {
                    transparentPool.Add(new DrawGroup(item.Mesh, item.Material));
                }

                run = transparentPool[Transparent.Count];
                run.Reset(item.Mesh, item.Material);
                run.Transforms = transforms;
                run.First = at + i;
                Transparent.Add(run);
            }

            run.Note(item.Distance, item.FarSide, item.TintAlpha, frame);
        }
    }

    private void Forget(Dictionary<(EngineMesh, SurfaceLook), DrawGroup> byKey, List<DrawGroup> all)
    {
        staleKeys.Clear();
        foreach (var (key, group) in byKey)
        {
            if (frame - group.LastFrame > ForgetAfterFrames)
            {
                staleKeys.Add(key);
            }
        }

        foreach (var key in staleKeys)
        {
            var group = byKey[key];

            // Found by reference: List.Remove goes through the default comparer, which allocated on its first use here.
            var at = all.Count - 1;
            while (at >= 0 && !ReferenceEquals(all[at], group))
            {
                at--;
            }

            all.RemoveAt(at);
            byKey.Remove(key);
            group.Reset(group.Mesh, group.Material);
            spare.Push(group);
        }
    }

    /// <summary>Everything about a material but its colour: what decides whether two copies can share a draw.</summary>
    private readonly record struct SurfaceLook(Texture? Texture, Vector2 Offset, Vector2 Scale, Engine.Color Emission, bool Unlit, Engine.BlendMode Blend, bool DoubleSided, bool Matte)
    {
        public static SurfaceLook Of(EngineMaterial m) => new(m.MainTexture, m.MainTextureOffset, m.MainTextureScale, m.Emission, m.Unlit, m.Blend, m.DoubleSided, m.Matte);
    }

    /// <summary>What a copy adds to its mesh and material: a renderer's tint and draw distances (particles have none).</summary>
    private readonly record struct CopyLook(Engine.Color Tint, float CullDistance, EngineMesh? FarMesh, float FarMeshDistance);

    private readonly record struct TransparentItem(EngineMesh Mesh, EngineMaterial Material, Matrix4x4 Packed, float TintAlpha, float Distance, float FarSide);

    // Delegates made once: sorting through an IComparer would wrap it in a new delegate on every call.
    private static readonly Comparison<DrawGroup> NearestFirst = (x, y) => x.SortKey != y.SortKey ? x.SortKey.CompareTo(y.SortKey) : x.Nearest.CompareTo(y.Nearest);

    /// <summary>Nearer distance bands first (upper limits in metres); within a band the groups go by look, then nearest first.</summary>
    internal static readonly float[] OpaqueBands = [20f, 60f, 150f];

    /// <summary>
    /// Opaque groups go in bands of distance, nearest band first, and within a band those drawn with the same shader
    /// go together: a software rasteriser pays for every change of shader, and inside a band the depth test still
    /// rejects most hidden surfaces.
    /// </summary>
    private static int OpaqueSortKey(DrawGroup g)
    {
        var band = g.Ground ? OpaqueBands.Length + 1 : OpaqueBands.Length;
        for (var i = 0; i < OpaqueBands.Length && !g.Ground; i++)
        {
            if (g.Nearest < OpaqueBands[i])
            {
                band = i;
                break;
            }
        }

        var m = g.Material;
        var look = (m.MainTexture is null ? 0 : 1) | (m.Unlit ? 2 : 0) | (m.DoubleSided ? 4 : 0) | (m.Matte ? 8 : 0);
        return (band << 8) | look;
    }

    /// <summary>Ground no thicker than this (metres) goes after the other opaque groups.</summary>
    internal const float GroundThickness = 0.5f;

    /// <summary>
    /// A flat, level slab under the eye (a street, a pavement, a lawn): everything else stands on it or beyond it, so
    /// drawn last its pixels behind a wall, a prop or a robot fail the depth test, which costs a software
    /// rasteriser about a quarter of shading them. Drawn first, by the nearness of its nearest point, all of it
    /// was shaded and much then painted over. Only turned-free transforms count (the box stays level).
    /// </summary>
    internal static bool IsGround(EngineMesh mesh, in Matrix4x4 world, Vector3 eye)
    {
        if (MathF.Abs(world.M12) > 1e-5f || MathF.Abs(world.M13) > 1e-5f || MathF.Abs(world.M21) > 1e-5f ||
            MathF.Abs(world.M23) > 1e-5f || MathF.Abs(world.M31) > 1e-5f || MathF.Abs(world.M32) > 1e-5f)
        {
            return false;
        }

        var size = mesh.BoundsSize * new Vector3(MathF.Abs(world.M11), MathF.Abs(world.M22), MathF.Abs(world.M33));
        var top = MathF.Max(mesh.BoundsMin.Y * world.M22, mesh.BoundsMax.Y * world.M22) + world.M42;
        return size.Y <= GroundThickness && size.Y < 0.25f * MathF.Min(size.X, size.Z) && top < eye.Y;
    }

    private static readonly Comparison<TransparentItem> FarthestFirst = (x, y) => y.Distance.CompareTo(x.Distance);
}
