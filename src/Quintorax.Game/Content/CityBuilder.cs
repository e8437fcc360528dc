using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>The kinds of surface the city is drawn with; each is one material and one merged mesh.</summary>
public enum CitySurface
{
    GlassFacade,
    BrickFacade,
    ConcreteFacade,
    Roof,
    Road,
    Sidewalk,
    Grass,
    Foliage,
    Props,
    Lamps,
}

/// <summary>
/// One merged mesh of the city (a whole surface, or one tile of it) and the surface it is drawn with; beyond
/// <paramref name="CullDistance"/> from the camera it is too small to see and is not drawn.
/// </summary>
public sealed record CityMeshPart(string Name, Mesh Mesh, CitySurface Surface, float CullDistance = float.PositiveInfinity)
{
    /// <summary>A coarser copy drawn beyond <see cref="FarMeshDistance"/>, or none.</summary>
    public Mesh? FarMesh { get; init; }

    public float FarMeshDistance { get; init; } = float.PositiveInfinity;
}

/// <summary>
/// Plans a city from <see cref="CitySettings"/> (a grid of blocks between four-lane streets, parks among them,
/// buildings on lots cut from each block, taller toward the centre) and builds it as a few merged meshes per
/// surface under one "Environment" object: the ground surfaces whole, the detailed ones (props, trees, lamps,
/// facades, roofs) cut into tiles along the street grid so what is out of view can be left out. The same settings
/// always give the same city.
/// </summary>
public static class CityBuilder
{
    public const string RootName = "Environment";

    /// <summary>
    /// Street furniture (lights, signals, hydrants, bins, benches) is not drawn beyond this distance: a lamp pole is
    /// under a pixel wide there, and the lamps themselves stay.
    /// </summary>
    public const float StreetFurnitureDistance = 200f;

    /// <summary>
    /// Street furniture farther than this is drawn from a coarser copy: poles of three sides, hydrants, bins and
    /// benches as blocks. A lamp pole is two pixels wide there.
    /// </summary>
    public const float FurnitureDetailDistance = 70f;

    /// <summary>
    /// Tree crowns farther than this are drawn as one coarse blob a tree instead of two or three fine ones; a crown
    /// is some 20 pixels across there.
    /// </summary>
    public const float CrownDetailDistance = 110f;

    /// <summary>
    /// Roof clutter, fountains and tree trunks farther than this are drawn from a coarser copy: round things with
    /// fewer sides, masts without their lamp.
    /// </summary>
    public const float PropDetailDistance = 110f;

    internal const float LampHeight = 6.2f;
    private const float LampReach = 1.7f;

    /// <summary>The woodland's first row stands this far beyond the ring street: its crowns (up to 3.2 from the trunk) stay clear of the wall.</summary>
    private const float OuterTreeInset = 9f;

    /// <summary>Length of one panel of the wall round the city, post to post.</summary>
    private const float EdgePanelLength = 6f;

    /// <summary>Height of the wall's concrete plinth.</summary>
    private const float EdgePlinthHeight = 0.9f;

    /// <summary>Lays the city out: the data colliders, traffic and the minimap are made from.</summary>
    public static CityLayout Plan(CitySettings? settings = null)
    {
        settings ??= new CitySettings();
        settings.Validate();
        var random = new ContentRandom(settings.Seed);
        var s = settings;
        var nx = s.BlocksX;
        var nz = s.BlocksZ;
        var halfX = ((nx * s.Pitch) + s.StreetWidth) / 2f;
        var halfZ = ((nz * s.Pitch) + s.StreetWidth) / 2f;
        float StreetX(int i) => -halfX + (s.StreetWidth / 2f) + (i * s.Pitch);
        float StreetZ(int k) => -halfZ + (s.StreetWidth / 2f) + (k * s.Pitch);

        var intersections = new List<Vector3>();
        for (var k = 0; k <= nz; k++)
        {
            for (var i = 0; i <= nx; i++)
            {
                intersections.Add(new Vector3(StreetX(i), 0f, StreetZ(k)));
            }
        }

        int Node(int i, int k) => (k * (nx + 1)) + i;
        var streets = new List<StreetSegment>();
        for (var k = 0; k <= nz; k++)
        {
            for (var i = 0; i < nx; i++)
            {
                streets.Add(new StreetSegment(Node(i, k), Node(i + 1, k), intersections[Node(i, k)], intersections[Node(i + 1, k)], s.StreetWidth));
            }
        }

        for (var i = 0; i <= nx; i++)
        {
            for (var k = 0; k < nz; k++)
            {
                streets.Add(new StreetSegment(Node(i, k), Node(i, k + 1), intersections[Node(i, k)], intersections[Node(i, k + 1)], s.StreetWidth));
            }
        }

        var lanes = new List<StreetLane>();
        var spawns = new List<CitySpawnPoint>();
        for (var si = 0; si < streets.Count; si++)
        {
            var seg = streets[si];
            var right = Vector3.Normalize(Vector3.Cross(seg.Direction, Vector3.UnitY));
            for (var lane = 0; lane < 2; lane++)
            {
                var offset = right * (s.LaneWidth * (lane + 0.5f));
                lanes.Add(new StreetLane(si, seg.Start + offset, seg.End + offset, seg.From, seg.To));
                lanes.Add(new StreetLane(si, seg.End - offset, seg.Start - offset, seg.To, seg.From));
            }

            // Inner lane of each direction, half way along.
            var mid = (seg.Start + seg.End) / 2f;
            spawns.Add(new CitySpawnPoint(mid + (right * s.LaneWidth * 0.5f), seg.Direction));
            spawns.Add(new CitySpawnPoint(mid - (right * s.LaneWidth * 0.5f), -seg.Direction));
        }

        // Parks: anywhere but downtown's middle blocks.
        var parkCells = new HashSet<(int, int)>();
        var candidates = new List<(int, int)>();
        for (var k = 0; k < nz; k++)
        {
            for (var i = 0; i < nx; i++)
            {
                var centre = Math.Abs(i - ((nx - 1) / 2f)) < 1f && Math.Abs(k - ((nz - 1) / 2f)) < 1f;
                if (!centre || nx * nz <= 4)
                {
                    candidates.Add((i, k));
                }
            }
        }

        // Only when every other block is already a park does downtown give way too.
        if (s.ParkCount > candidates.Count)
        {
            candidates.Clear();
            for (var k = 0; k < nz; k++)
            {
                for (var i = 0; i < nx; i++)
                {
                    candidates.Add((i, k));
                }
            }
        }

        while (parkCells.Count < Math.Min(s.ParkCount, candidates.Count))
        {
            var pick = random.Pick(candidates);
            if (ParkFits(pick, parkCells))
            {
                parkCells.Add(pick);
            }
            else if (random.Chance(0.2f))
            {
                parkCells.Add(pick); // a crowded small city may place neighbouring parks
            }
        }

        var blocks = new List<CityBlock>();
        var buildings = new List<CityBuilding>();
        var trees = new List<Vector3>();
        var maxRadius = MathF.Min(halfX, halfZ);
        for (var k = 0; k < nz; k++)
        {
            for (var i = 0; i < nx; i++)
            {
                var centre = new Vector3((StreetX(i) + StreetX(i + 1)) / 2f, 0f, (StreetZ(k) + StreetZ(k + 1)) / 2f);
                var kind = parkCells.Contains((i, k)) ? BlockKind.Park : BlockKind.Buildings;
                var block = new CityBlock(i, k, centre, new Vector2(s.BlockSize), kind);
                var blockIndex = blocks.Count;
                blocks.Add(block);
                var blockRandom = random.Fork(1000 + blockIndex);
                if (kind == BlockKind.Park)
                {
                    PlanParkTrees(s, block, blockRandom, trees);
                    continue;
                }

                var downtown = Math.Clamp(1f - (new Vector2(centre.X, centre.Z).Length() / maxRadius), 0f, 1f);
                var inner = s.BlockSize - (2f * s.SidewalkWidth);
                var min = block.Min + new Vector2(s.SidewalkWidth);
                SplitLots(s, blockRandom, new Rect(min.X, min.Y, inner, inner), downtown, blockIndex, buildings);
            }
        }

        var lights = PlanStreetLights(s, streets);
        PlanOuterTrees(random.Fork(77), halfX, halfZ, trees);
        var props = PlanProps(s, intersections, streets, blocks);
        return new CityLayout(s, blocks, buildings, intersections, streets, lanes, lights, trees, spawns, props);

        bool ParkFits((int X, int Z) cell, HashSet<(int, int)> taken)
        {
            foreach (var (x, z) in taken)
            {
                if (Math.Abs(x - cell.X) <= 1 && Math.Abs(z - cell.Z) <= 1)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The materials of the city's surfaces, made from its textures.</summary>
    public static IReadOnlyDictionary<CitySurface, Material> CreateMaterials(CityTextures textures)
    {
        ArgumentNullException.ThrowIfNull(textures);
        Material Textured(string name, Texture t) => new(name, Color.White, t);
        return new Dictionary<CitySurface, Material>
        {
            [CitySurface.GlassFacade] = Textured("city/glass", textures.GlassFacade),
            [CitySurface.BrickFacade] = Textured("city/brick", textures.BrickFacade),
            [CitySurface.ConcreteFacade] = Textured("city/concrete", textures.ConcreteFacade),
            [CitySurface.Roof] = Textured("city/roof", textures.Rooftop),
            [CitySurface.Road] = Textured("city/road", textures.Asphalt),
            [CitySurface.Sidewalk] = Textured("city/sidewalk", textures.Sidewalk),
            [CitySurface.Grass] = Textured("city/grass", textures.Grass),
            [CitySurface.Foliage] = Textured("city/foliage", textures.Foliage),
            [CitySurface.Props] = new Material("city/props", Color.White) { Matte = true },
            [CitySurface.Lamps] = new Material("city/lamps", Palette.LampGlow) { Unlit = true, Emission = Palette.LampGlow },
        };
    }

    /// <summary>Builds the merged meshes of a planned city, one per surface.</summary>
    public static IReadOnlyList<CityMeshPart> BuildMeshes(CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var s = layout.Settings;
        var random = new ContentRandom(layout.Seed).Fork(500);
        var b = new Dictionary<CitySurface, MeshBuilder>();
        foreach (var surface in Enum.GetValues<CitySurface>())
        {
            b[surface] = new MeshBuilder(4096);
        }

        var origin = layout.Min + new Vector2(s.StreetWidth / 2f);
        var crowns = new SortedDictionary<(int Z, int X), (MeshBuilder Near, MeshBuilder Far)>();
        var props = new SortedDictionary<(int Z, int X), (MeshBuilder Near, MeshBuilder Far)>();

        // Small things along the streets share the props' material but have a draw distance of their own.
        var furniture = new SortedDictionary<(int Z, int X), (MeshBuilder Near, MeshBuilder Far)>();
        (MeshBuilder Near, MeshBuilder Far) TileAt(SortedDictionary<(int Z, int X), (MeshBuilder Near, MeshBuilder Far)> tiles, Vector3 at)
        {
            var key = ((int)MathF.Floor((at.Z - origin.Y) / s.Pitch), (int)MathF.Floor((at.X - origin.X) / s.Pitch));
            if (!tiles.TryGetValue(key, out var pair))
            {
                pair = (new MeshBuilder(2048), new MeshBuilder(512));
                tiles.Add(key, pair);
            }

            // Each caller adds one thing (a building's roof clutter, a tree, a bench): what the last one added is a
            // section of its own, left out when the buildings hide it.
            pair.Near.EndSection();
            pair.Far.EndSection();
            return pair;
        }

        (MeshBuilder Near, MeshBuilder Far) CrownsAt(Vector3 foot) => TileAt(crowns, foot);
        (MeshBuilder Near, MeshBuilder Far) PropsAt(Vector3 at) => TileAt(props, at);
        (MeshBuilder Near, MeshBuilder Far) FurnitureAt(Vector3 at) => TileAt(furniture, at);

        BuildStreets(layout, random.Fork(1), b[CitySurface.Road]);
        BuildGround(layout, b[CitySurface.Grass]);
        foreach (var block in layout.Blocks)
        {
            if (block.Kind == BlockKind.Park)
            {
                BuildPark(s, block, layout.Props, b[CitySurface.Sidewalk], b[CitySurface.Grass], FurnitureAt);
            }
            else
            {
                b[CitySurface.Sidewalk].AddBox(
                    block.Center + new Vector3(0f, s.CurbHeight / 2f, 0f),
                    new Vector3(block.Size.X, s.CurbHeight, block.Size.Y),
                    BoxFaces.AllButBottom,
                    new Vector2(1f / CityTextures.SidewalkTileSize),
                    new Vector2(1f / CityTextures.SidewalkTileSize),
                    Vector2.Zero);
            }
        }

        BuildStreetLights(layout, FurnitureAt, b[CitySurface.Lamps]);
        BuildStreetFurniture(layout, FurnitureAt, b[CitySurface.Lamps]);

        foreach (var block in layout.Blocks)
        {
            if (block.Kind == BlockKind.Park)
            {
                BuildFountain(s, block, PropsAt(block.Center));
            }
        }

        var buildingRandom = random.Fork(2);
        foreach (var building in layout.Buildings)
        {
            var facade = building.Style switch
            {
                FacadeStyle.Glass => b[CitySurface.GlassFacade],
                FacadeStyle.Brick => b[CitySurface.BrickFacade],
                _ => b[CitySurface.ConcreteFacade],
            };
            BuildBuilding(s, building, buildingRandom, facade, b[CitySurface.Roof], PropsAt(building.Center));
        }

        BuildTrees(layout, random.Fork(4), PropsAt, CrownsAt);
        BuildEdgeWall(layout, PropsAt);

        // Tiles of two blocks (street centre line to street centre line) for the walls, roofs and the few triangles
        // of the lamps; the ground surfaces are few big quads and stay whole. Props and crowns are tiled below.
        var parts = new List<CityMeshPart>();
        foreach (var (surface, builder) in b)
        {
            if (builder.VertexCount > 0)
            {
                AddParts(parts, surface.ToString(), builder.Build("city/" + surface), surface, TileBlocks(surface) * s.Pitch, origin);
            }
        }

        // Crowns, props and street furniture are tiled by the place of the thing they belong to (a tree's foot, a
        // building's or a park's centre, a pole's base), so the near and the far copy of a tile hold the same things.
        AddNearAndFar(parts, "Foliage", crowns, CitySurface.Foliage, float.PositiveInfinity, CrownDetailDistance);
        AddNearAndFar(parts, "Props", props, CitySurface.Props, float.PositiveInfinity, PropDetailDistance);
        AddNearAndFar(parts, "StreetFurniture", furniture, CitySurface.Props, StreetFurnitureDistance, FurnitureDetailDistance);
        return parts;
    }

    private static bool IsFacade(CitySurface surface) => surface is CitySurface.GlassFacade or CitySurface.BrickFacade or CitySurface.ConcreteFacade;

    private static bool IsFlat(CitySurface surface) => surface is CitySurface.Road or CitySurface.Sidewalk or CitySurface.Grass;

    private static int TileBlocks(CitySurface surface) => surface switch
    {
        CitySurface.Lamps or CitySurface.Roof => 2,

        // Walls by the block, a draw per tile and material; within a tile each wall is left out on its own when hidden.
        CitySurface.GlassFacade or CitySurface.BrickFacade or CitySurface.ConcreteFacade => 1,
        _ => 0,
    };

    private static void AddParts(List<CityMeshPart> parts, string name, Mesh mesh, CitySurface surface, float tileSize, Vector2 origin)
    {
        if (tileSize <= 0f)
        {
            // The ground's quads, each on its own: the streets behind the buildings need not be drawn.
            if (IsFlat(surface))
            {
                mesh.SplitIntoSections(2);
            }

            parts.Add(new CityMeshPart(name, mesh, surface));
            return;
        }

        foreach (var tile in CityTiles.Split(mesh, origin, tileSize, mesh.Name))
        {
            // Every wall is one quad: the renderer may leave out, one by one, the walls that nearer buildings hide.
            if (IsFacade(surface))
            {
                tile.Mesh.SplitIntoSections(2);
            }

            parts.Add(new CityMeshPart(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} {tile.X},{tile.Z}"), tile.Mesh, surface));
        }
    }

    /// <summary>One part per tile with its coarse copy for beyond <paramref name="farDistance"/>.</summary>
    private static void AddNearAndFar(List<CityMeshPart> parts, string name, SortedDictionary<(int Z, int X), (MeshBuilder Near, MeshBuilder Far)> tiles, CitySurface surface, float cullDistance, float farDistance)
    {
        foreach (var ((z, x), (near, far)) in tiles)
        {
            var tileName = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} {x},{z}");
            parts.Add(new CityMeshPart(tileName, near.Build("city/" + tileName), surface, cullDistance)
            {
                FarMesh = far.Build("city/" + tileName + " far"),
                FarMeshDistance = farDistance,
            });
        }
    }

    /// <summary>
    /// Puts the city's objects under one "Environment" root: in <paramref name="scene"/>, or as a template (in no
    /// scene) to be copied in later when <paramref name="scene"/> is null.
    /// </summary>
    /// <param name="occluders">The buildings' masses (<see cref="OccluderBoxes"/>) for the renderer to skip what they hide; none when null.</param>
    public static GameObject CreateEnvironment(Scene? scene, IReadOnlyList<CityMeshPart> parts, IReadOnlyDictionary<CitySurface, Material> materials, IReadOnlyList<OccluderBox>? occluders = null)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(materials);
        var root = scene is null ? new GameObject(RootName) : scene.CreateObject(RootName);
        foreach (var part in parts)
        {
            var child = scene is null ? new GameObject(part.Name, root) : scene.CreateObject(part.Name, root);
            var renderer = child.AddComponent<MeshRenderer>();
            renderer.Mesh = part.Mesh;
            renderer.SharedMaterial = materials[part.Surface];
            renderer.CastShadows = part.Surface is not (CitySurface.Road or CitySurface.Sidewalk or CitySurface.Grass or CitySurface.Lamps);
            renderer.CullDistance = part.CullDistance;
            renderer.FarMesh = part.FarMesh;
            renderer.FarMeshDistance = part.FarMeshDistance;
        }

        if (occluders is { Count: > 0 })
        {
            root.AddComponent<Occluders>().SetBoxes(occluders);
        }

        return root;
    }

    // ---- Planning ----------------------------------------------------------------------------------------------

    private readonly record struct Rect(float X, float Z, float W, float D);

    private static void SplitLots(CitySettings s, ContentRandom random, Rect lot, float downtown, int blockIndex, List<CityBuilding> buildings)
    {
        var maxLot = 17f + (8f * downtown);
        if (lot.W > maxLot || lot.D > maxLot)
        {
            var f = random.Range(0.38f, 0.62f);
            if (lot.W >= lot.D)
            {
                var w = lot.W * f;
                SplitLots(s, random, lot with { W = w }, downtown, blockIndex, buildings);
                SplitLots(s, random, lot with { X = lot.X + w, W = lot.W - w }, downtown, blockIndex, buildings);
            }
            else
            {
                var d = lot.D * f;
                SplitLots(s, random, lot with { D = d }, downtown, blockIndex, buildings);
                SplitLots(s, random, lot with { Z = lot.Z + d, D = lot.D - d }, downtown, blockIndex, buildings);
            }

            return;
        }

        // A building of whole bays, set back from its lot's edges.
        var setback = random.Range(0.6f, 1.4f);
        var bays = (int)MathF.Floor((lot.W - (2f * setback)) / s.BayWidth);
        var depthBays = (int)MathF.Floor((lot.D - (2f * setback)) / s.BayWidth);
        if (bays < 2 || depthBays < 2)
        {
            return;
        }

        var style = PickStyle(random, downtown);
        var floors = style switch
        {
            FacadeStyle.Glass => 6 + (int)MathF.Round((4f + (28f * downtown * downtown)) * random.Range(0.35f, 1.2f)),
            FacadeStyle.Concrete => random.Range(4, 6 + (int)(16f * downtown)),
            _ => random.Range(2, 4 + (int)(3f * downtown)),
        };

        var podium = 0;
        if (style == FacadeStyle.Glass && floors >= 14 && bays >= 4 && depthBays >= 4 && random.Chance(0.6f))
        {
            podium = Math.Max(3, (int)(floors * random.Range(0.3f, 0.6f)));
        }

        var size = new Vector3(bays * s.BayWidth, floors * s.FloorHeight, depthBays * s.BayWidth);
        var centre = new Vector3(lot.X + (lot.W / 2f), s.CurbHeight + (size.Y / 2f), lot.Z + (lot.D / 2f));
        buildings.Add(new CityBuilding(centre, size, style, blockIndex, floors, podium));
    }

    private static FacadeStyle PickStyle(ContentRandom random, float downtown)
    {
        var glass = 0.08f + (0.5f * downtown * downtown);
        var brick = 0.15f + (0.45f * (1f - downtown));
        var r = random.Value();
        return r < glass ? FacadeStyle.Glass : r < glass + brick ? FacadeStyle.Brick : FacadeStyle.Concrete;
    }

    private static void PlanParkTrees(CitySettings s, CityBlock block, ContentRandom random, List<Vector3> trees)
    {
        var inner = (s.BlockSize / 2f) - s.SidewalkWidth - 1.5f;
        var placed = new List<Vector3>();
        for (var attempt = 0; attempt < 200 && placed.Count < 22; attempt++)
        {
            var x = random.Range(-inner, inner);
            var z = random.Range(-inner, inner);
            if (MathF.Abs(x) < ParkPathHalfWidth + 1.5f || MathF.Abs(z) < ParkPathHalfWidth + 1.5f)
            {
                continue;
            }

            var p = block.Center + new Vector3(x, s.CurbHeight, z);
            var clear = true;
            foreach (var q in placed)
            {
                clear &= Vector3.DistanceSquared(p, q) > 4.5f * 4.5f;
            }

            if (clear)
            {
                placed.Add(p);
            }
        }

        trees.AddRange(placed);
    }

    private static void PlanOuterTrees(ContentRandom random, float halfX, float halfZ, List<Vector3> trees)
    {
        // A belt of woodland around the city beyond its wall, far enough out that no crown grows through the wall.
        for (var row = 0; row < 2; row++)
        {
            var inset = OuterTreeInset + (row * 6f);
            var hx = halfX + inset;
            var hz = halfZ + inset;
            var perimeter = 4f * (hx + hz);
            var count = (int)(perimeter / 7f);
            for (var n = 0; n < count; n++)
            {
                var d = (n + random.Range(0f, 0.6f)) / count * perimeter;
                Vector3 p;
                if (d < 2f * hx)
                {
                    p = new Vector3(-hx + d, 0f, -hz);
                }
                else if (d < (2f * hx) + (2f * hz))
                {
                    p = new Vector3(hx, 0f, -hz + (d - (2f * hx)));
                }
                else if (d < (4f * hx) + (2f * hz))
                {
                    p = new Vector3(hx - (d - (2f * hx) - (2f * hz)), 0f, hz);
                }
                else
                {
                    p = new Vector3(-hx, 0f, hz - (d - (4f * hx) - (2f * hz)));
                }

                p += new Vector3(random.Range(-1.5f, 1.5f), 0f, random.Range(-1.5f, 1.5f));
                trees.Add(p);
            }
        }
    }

    /// <summary>
    /// Signals on two corners of every inner intersection, a hydrant and a bin near the ends of some street segments,
    /// and four benches facing the paths of every park. The hydrants and bins are drawn from the same random
    /// source the meshes were always made with, so the city looks as before.
    /// </summary>
    private static List<CityProp> PlanProps(CitySettings s, List<Vector3> intersections, List<StreetSegment> streets, List<CityBlock> blocks)
    {
        var props = new List<CityProp>();
        var h = s.StreetWidth / 2f;
        var columns = s.BlocksX + 1;
        for (var k = 1; k < s.BlocksZ; k++)
        {
            for (var i = 1; i < s.BlocksX; i++)
            {
                var c = intersections[(k * columns) + i];
                props.Add(new CityProp(CityPropKind.Signal, c + new Vector3(h + 1f, s.CurbHeight, h + 1f), Vector3.UnitX));
                props.Add(new CityProp(CityPropKind.Signal, c + new Vector3(-h - 1f, s.CurbHeight, -h - 1f), -Vector3.UnitX));
            }
        }

        var random = new ContentRandom(s.Seed).Fork(500).Fork(3);
        foreach (var seg in streets)
        {
            var d = seg.Direction;
            var right = Vector3.Normalize(Vector3.Cross(d, Vector3.UnitY));
            var edge = h + 0.9f;
            if (random.Chance(0.5f))
            {
                props.Add(new CityProp(CityPropKind.Hydrant, seg.Start + (d * (h + 4f)) + (right * edge) + new Vector3(0f, s.CurbHeight, 0f), d));
            }

            if (random.Chance(0.6f))
            {
                props.Add(new CityProp(CityPropKind.Bin, seg.End - (d * (h + 4f)) - (right * edge) + new Vector3(0f, s.CurbHeight, 0f), d));
            }
        }

        foreach (var block in blocks)
        {
            if (block.Kind != BlockKind.Park)
            {
                continue;
            }

            var c = block.Center;
            var p = ParkPathHalfWidth;
            foreach (var along in new[] { -14f, 14f })
            {
                props.Add(new CityProp(CityPropKind.Bench, new Vector3(c.X + p + 0.6f, s.CurbHeight, c.Z + along), Vector3.UnitZ));
                props.Add(new CityProp(CityPropKind.Bench, new Vector3(c.X + along, s.CurbHeight, c.Z - p - 0.6f), Vector3.UnitX));
            }
        }

        return props;
    }

    private static List<StreetLight> PlanStreetLights(CitySettings s, List<StreetSegment> streets)
    {
        var lights = new List<StreetLight>();
        var usable = s.Pitch - s.StreetWidth;
        foreach (var seg in streets)
        {
            var d = seg.Direction;
            var right = Vector3.Normalize(Vector3.Cross(d, Vector3.UnitY));
            for (var side = -1; side <= 1; side += 2)
            {
                for (var j = 0; j < s.LightsPerSide; j++)
                {
                    // Staggered: the two sides are offset by a quarter of the spacing.
                    var t = (j + (side < 0 ? 0.25f : 0.75f)) / s.LightsPerSide;
                    var along = (s.StreetWidth / 2f) + (t * usable);
                    var foot = seg.Start + (d * along) + (right * side * ((s.StreetWidth / 2f) + 0.6f)) + new Vector3(0f, s.CurbHeight, 0f);
                    var lamp = foot + new Vector3(0f, LampHeight, 0f) - (right * side * LampReach);
                    lights.Add(new StreetLight(foot, lamp));
                }
            }
        }

        return lights;
    }

    // ---- Meshes ------------------------------------------------------------------------------------------------

    private const float ParkPathHalfWidth = 2f;

    private static void BuildStreets(CityLayout layout, ContentRandom random, MeshBuilder road)
    {
        var w = layout.Settings.StreetWidth;
        var h = w / 2f;
        var (iMin, iMax) = CityTextures.AsphaltCell(0, 1);
        foreach (var c in layout.Intersections)
        {
            road.AddGroundQuad(new Vector2(c.X - h, c.Z - h), new Vector2(c.X + h, c.Z + h), 0f, iMin, iMax);
        }

        foreach (var seg in layout.Streets)
        {
            var d = seg.Direction;
            var right = Vector3.Normalize(Vector3.Cross(d, Vector3.UnitY));
            var length = seg.Length - w;
            var tiles = Math.Max(1, (int)MathF.Round(length / w));
            var tileLength = length / tiles;
            for (var t = 0; t < tiles; t++)
            {
                var s0 = h + (t * tileLength);
                var s1 = s0 + tileLength;
                int column, row;
                var turned = false;
                if (t == tiles - 1)
                {
                    (column, row) = (1, 0); // crossing at the far end
                }
                else if (t == 0)
                {
                    (column, row) = (1, 0);
                    turned = true; // crossing at the near end: the cell turned half a circle
                }
                else
                {
                    (column, row) = random.Chance(0.2f) ? (1, 1) : (0, 0);
                }

                var (uvMin, uvMax) = CityTextures.AsphaltCell(column, row);
                RoadTile(road, seg.Start, d, right, h, s0, s1, uvMin, uvMax, turned);
            }
        }
    }

    /// <summary>One road tile: u across the street (from -right to +right), v along it (toward the segment's end).</summary>
    private static void RoadTile(MeshBuilder road, Vector3 start, Vector3 d, Vector3 right, float half, float s0, float s1, Vector2 uvMin, Vector2 uvMax, bool turned)
    {
        Vector3 P(float across, float along) => start + (d * along) + (right * across);
        Vector2 Uv(float u, float v) => turned
            ? new Vector2(uvMax.X - (u * (uvMax.X - uvMin.X)), uvMax.Y - (v * (uvMax.Y - uvMin.Y)))
            : new Vector2(uvMin.X + (u * (uvMax.X - uvMin.X)), uvMin.Y + (v * (uvMax.Y - uvMin.Y)));
        var a = road.AddVertex(P(-half, s0), Vector3.UnitY, Uv(0f, 0f));
        var b = road.AddVertex(P(half, s0), Vector3.UnitY, Uv(1f, 0f));
        var c = road.AddVertex(P(half, s1), Vector3.UnitY, Uv(1f, 1f));
        var e = road.AddVertex(P(-half, s1), Vector3.UnitY, Uv(0f, 1f));

        // right x d is up, so a-b-c winds counter-clockwise seen from above.
        road.AddTriangle(a, b, c);
        road.AddTriangle(a, c, e);
    }

    private static void BuildGround(CityLayout layout, MeshBuilder grass)
    {
        // Open land around the city, as a frame that leaves the paved area free (no two surfaces on one plane).
        const float margin = 320f;
        var min = layout.Min;
        var max = layout.Max;
        var uv = 1f / CityTextures.GrassTileSize;
        void Patch(float x0, float z0, float x1, float z1) =>
            grass.AddGroundQuad(new Vector2(x0, z0), new Vector2(x1, z1), 0f, new Vector2(x0, z0) * uv, new Vector2(x1, z1) * uv);
        Patch(min.X - margin, min.Y - margin, max.X + margin, min.Y);
        Patch(min.X - margin, max.Y, max.X + margin, max.Y + margin);
        Patch(min.X - margin, min.Y, min.X, max.Y);
        Patch(max.X, min.Y, max.X + margin, max.Y);
    }

    private static void BuildPark(CitySettings s, CityBlock block, IReadOnlyList<CityProp> props, MeshBuilder paving, MeshBuilder grass, Func<Vector3, (MeshBuilder Near, MeshBuilder Far)> furnitureAt)
    {
        var c = block.Center;
        var half = s.BlockSize / 2f;
        var sw = s.SidewalkWidth;
        var ch = s.CurbHeight;
        var tile = new Vector2(1f / CityTextures.SidewalkTileSize);
        void Pave(float x0, float z0, float x1, float z1) =>
            paving.AddBox(new Vector3(c.X + ((x0 + x1) / 2f), ch / 2f, c.Z + ((z0 + z1) / 2f)), new Vector3(x1 - x0, ch, z1 - z0), BoxFaces.AllButBottom, tile, tile, Vector2.Zero);

        // Sidewalk ring, then a cross of paths meeting at a fountain; lawns fill the four quarters.
        Pave(-half, -half, half, -half + sw);
        Pave(-half, half - sw, half, half);
        Pave(-half, -half + sw, -half + sw, half - sw);
        Pave(half - sw, -half + sw, half, half - sw);
        var p = ParkPathHalfWidth;
        var inner = half - sw;
        Pave(-p, -inner, p, inner);
        Pave(-inner, -p, -p, p);
        Pave(p, -p, inner, p);

        var grassUv = new Vector2(1f / CityTextures.GrassTileSize);
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            var x0 = sx < 0 ? -inner : p;
            var x1 = sx < 0 ? -p : inner;
            var z0 = sz < 0 ? -inner : p;
            var z1 = sz < 0 ? -p : inner;
            grass.AddBox(new Vector3(c.X + ((x0 + x1) / 2f), ch / 2f, c.Z + ((z0 + z1) / 2f)), new Vector3(x1 - x0, ch, z1 - z0), BoxFaces.Top, grassUv, grassUv, Vector2.Zero);
        }

        // Benches facing the paths.
        foreach (var prop in props)
        {
            if (prop.Kind == CityPropKind.Bench && MathF.Abs(prop.Foot.X - c.X) < half && MathF.Abs(prop.Foot.Z - c.Z) < half)
            {
                Bench(furnitureAt, prop.Foot, rotate: prop.Along.Z != 0f);
            }
        }
    }

    /// <summary>A park's fountain: a stone basin with a rim, water, and a column in the middle; afar with fewer sides and no rim.</summary>
    private static void BuildFountain(CitySettings s, CityBlock block, (MeshBuilder Near, MeshBuilder Far) props)
    {
        var f = new Vector3(block.Center.X, s.CurbHeight, block.Center.Z);
        var (near, far) = props;
        near.VertexColor = Palette.Stone;
        near.AddCylinder(f, 3.4f, 0.5f, 24, bottomCap: false);
        near.AddTorus(f + new Vector3(0f, 0.55f, 0f), 3.3f, 0.22f, 24, 6);

        // The column stands in the water and holds up the bowl: neither of its ends shows.
        near.AddCylinder(f + new Vector3(0f, 0.5f, 0f), 0.35f, 1.6f, 10, caps: false);
        near.AddCylinder(f + new Vector3(0f, 2.1f, 0f), 1.1f, 0.25f, 16, caps: true, topRadius: 0.7f);
        near.VertexColor = Palette.Water;
        near.AddDisc(f + new Vector3(0f, 0.52f, 0f), 3.15f, 24);
        near.VertexColor = Color.White;

        far.VertexColor = Palette.Stone;
        far.AddCylinder(f, 3.4f, 0.6f, 8, bottomCap: false);
        far.AddCylinder(f + new Vector3(0f, 0.5f, 0f), 0.35f, 1.6f, 4, caps: false);
        far.AddCylinder(f + new Vector3(0f, 2.1f, 0f), 1.1f, 0.25f, 6, caps: true, topRadius: 0.7f);
        far.VertexColor = Palette.Water;
        far.AddDisc(f + new Vector3(0f, 0.62f, 0f), 3.15f, 8);
        far.VertexColor = Color.White;
    }

    /// <summary>A park bench: slatted seat and back on two metal legs; afar the seat and back only, without their undersides.</summary>
    private static void Bench(Func<Vector3, (MeshBuilder Near, MeshBuilder Far)> furnitureAt, Vector3 at, bool rotate)
    {
        var (near, far) = furnitureAt(at);
        var place = (rotate ? Matrix4x4.CreateRotationY(MathF.PI / 2f) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(at);
        var savedNear = near.Transform;
        var savedFar = far.Transform;
        near.Transform = place * savedNear;
        far.Transform = place * savedFar;
        near.VertexColor = Palette.BenchWood;
        near.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.08f, 0.5f));
        near.AddBox(new Vector3(0f, 0.8f, -0.22f), new Vector3(1.8f, 0.4f, 0.06f));
        near.VertexColor = Palette.Metal;
        near.AddBox(new Vector3(-0.8f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.45f), BoxFaces.Sides);
        near.AddBox(new Vector3(0.8f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.45f), BoxFaces.Sides);
        far.VertexColor = Palette.BenchWood;
        far.AddBox(new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.08f, 0.5f), BoxFaces.AllButBottom);
        far.AddBox(new Vector3(0f, 0.8f, -0.22f), new Vector3(1.8f, 0.4f, 0.06f), BoxFaces.AllButBottom);
        near.VertexColor = Color.White;
        far.VertexColor = Color.White;
        near.Transform = savedNear;
        far.Transform = savedFar;
    }

    /// <summary>A building's solid masses: podium and tower, or one box (centre and size).</summary>
    private static List<(Vector3 Centre, Vector3 Size)> Masses(CitySettings s, CityBuilding building)
    {
        var bottom = building.Min.Y;
        var boxes = new List<(Vector3 Centre, Vector3 Size)>(2);
        if (building.PodiumFloors > 0)
        {
            var podiumHeight = building.PodiumFloors * s.FloorHeight;
            boxes.Add((new Vector3(building.Center.X, bottom + (podiumHeight / 2f), building.Center.Z), new Vector3(building.Size.X, podiumHeight, building.Size.Z)));
            var towerHeight = building.Size.Y - podiumHeight;
            boxes.Add((new Vector3(building.Center.X, bottom + podiumHeight + (towerHeight / 2f), building.Center.Z), new Vector3(building.Size.X - (2f * s.BayWidth), towerHeight, building.Size.Z - (2f * s.BayWidth))));
        }
        else
        {
            boxes.Add((building.Center, building.Size));
        }

        return boxes;
    }

    /// <summary>
    /// The buildings' masses as occluders: each is closed by its four facades and its roof (its open bottom stands
    /// on the ground), all drawn opaque.
    /// </summary>
    public static IReadOnlyList<OccluderBox> OccluderBoxes(CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var boxes = new List<OccluderBox>(layout.Buildings.Count * 2);
        foreach (var building in layout.Buildings)
        {
            foreach (var (centre, size) in Masses(layout.Settings, building))
            {
                boxes.Add(new OccluderBox(centre - (size / 2f), centre + (size / 2f)));
            }
        }

        return boxes;
    }

    private static void BuildBuilding(CitySettings s, CityBuilding building, ContentRandom random, MeshBuilder facade, MeshBuilder roof, (MeshBuilder Near, MeshBuilder Far) pair)
    {
        var (props, far) = pair;
        var uvPerUnit = new Vector2(1f / (CityTextures.FacadeCells * s.BayWidth), 1f / (CityTextures.FacadeCells * s.FloorHeight));
        var roofUv = new Vector2(1f / CityTextures.RoofTileSize);
        var offset = new Vector2(random.Range(0, CityTextures.FacadeCells - 1), random.Range(0, CityTextures.FacadeCells - 1)) / CityTextures.FacadeCells;
        facade.VertexColor = Tint(building.Style, random);
        var min = building.Min;
        var max = building.Max;
        var boxes = Masses(s, building);

        foreach (var (centre, size) in boxes)
        {
            facade.AddBox(centre, size, BoxFaces.Sides, uvPerUnit, Vector2.Zero, offset);
            var top = centre.Y + (size.Y / 2f);
            roof.AddGroundQuad(new Vector2(centre.X - (size.X / 2f), centre.Z - (size.Z / 2f)), new Vector2(centre.X + (size.X / 2f), centre.Z + (size.Z / 2f)), top, Vector2.Zero, new Vector2(size.X, size.Z) * roofUv);

            // A low parapet around the roof edge, in the facade's tint; afar, where its inner side is a pixel or less,
            // the same rim as one box's outer walls and top.
            props.VertexColor = Palette.ConcreteDark;
            const float rim = 0.25f;
            const float lip = 0.5f;
            props.AddBox(new Vector3(centre.X, top + (lip / 2f), centre.Z - (size.Z / 2f) + (rim / 2f)), new Vector3(size.X, lip, rim), BoxFaces.AllButBottom);
            props.AddBox(new Vector3(centre.X, top + (lip / 2f), centre.Z + (size.Z / 2f) - (rim / 2f)), new Vector3(size.X, lip, rim), BoxFaces.AllButBottom);
            props.AddBox(new Vector3(centre.X - (size.X / 2f) + (rim / 2f), top + (lip / 2f), centre.Z), new Vector3(rim, lip, size.Z - (2f * rim)), BoxFaces.AllButBottom);
            props.AddBox(new Vector3(centre.X + (size.X / 2f) - (rim / 2f), top + (lip / 2f), centre.Z), new Vector3(rim, lip, size.Z - (2f * rim)), BoxFaces.AllButBottom);
            far.VertexColor = Palette.ConcreteDark;
            far.AddBox(new Vector3(centre.X, top + (lip / 2f), centre.Z), new Vector3(size.X, lip, size.Z), BoxFaces.Sides);
        }

        // Roof clutter on the highest roof: plant rooms, air conditioners, water tanks, masts.
        var (c, sz) = boxes[^1];
        var roofY = c.Y + (sz.Y / 2f);
        var units = random.Range(1, 3);
        for (var u = 0; u < units; u++)
        {
            var w = random.Range(1.2f, MathF.Min(4f, sz.X * 0.4f));
            var d = random.Range(1.2f, MathF.Min(4f, sz.Z * 0.4f));
            var h = random.Range(0.8f, 2.4f);
            var px = c.X + random.Range(-(sz.X / 2f) + (w / 2f) + 0.5f, (sz.X / 2f) - (w / 2f) - 0.5f);
            var pz = c.Z + random.Range(-(sz.Z / 2f) + (d / 2f) + 0.5f, (sz.Z / 2f) - (d / 2f) - 0.5f);
            props.VertexColor = Color.Lerp(Palette.Concrete, Palette.Metal, random.Value() * 0.6f);
            props.AddBox(new Vector3(px, roofY + (h / 2f), pz), new Vector3(w, h, d), BoxFaces.AllButBottom);
            far.VertexColor = props.VertexColor;
            far.AddBox(new Vector3(px, roofY + (h / 2f), pz), new Vector3(w, h, d), BoxFaces.AllButBottom);
        }

        if (building.Style == FacadeStyle.Brick && random.Chance(0.35f))
        {
            var at = new Vector3(c.X + (sz.X * 0.2f), roofY, c.Z - (sz.Z * 0.2f));
            props.VertexColor = Palette.Metal;
            props.AddCylinder(at, 0.7f, 1.2f, 6, caps: false, topRadius: 0.7f);
            props.VertexColor = Palette.BenchWood;
            props.AddCylinder(at + new Vector3(0f, 1.2f, 0f), 1.1f, 2f, 12);
            props.AddCone(at + new Vector3(0f, 3.2f, 0f), 1.2f, 0.7f, 12, cap: false);
            far.VertexColor = Palette.Metal;
            far.AddCylinder(at, 0.7f, 1.2f, 4, caps: false, topRadius: 0.7f);
            far.VertexColor = Palette.BenchWood;
            far.AddCylinder(at + new Vector3(0f, 1.2f, 0f), 1.1f, 2f, 6, caps: false);
            far.AddCone(at + new Vector3(0f, 3.2f, 0f), 1.2f, 0.7f, 6, cap: false);
        }

        if (building.Style == FacadeStyle.Glass && building.Floors >= 24)
        {
            props.VertexColor = Palette.Metal;
            props.AddCylinder(new Vector3(c.X, roofY, c.Z), 0.15f, 9f, 6, caps: false, topRadius: 0.05f);
            props.VertexColor = Palette.AntennaRed;
            props.AddIcosphere(new Vector3(c.X, roofY + 9f, c.Z), 0.25f, 0);
            far.VertexColor = Palette.Metal;
            far.AddCylinder(new Vector3(c.X, roofY, c.Z), 0.15f, 9f, 3, caps: false, topRadius: 0.05f);
        }

        props.VertexColor = Color.White;
        far.VertexColor = Color.White;
        facade.VertexColor = Color.White;
    }

    private static Color Tint(FacadeStyle style, ContentRandom random)
    {
        var v = random.Value();
        return style switch
        {
            FacadeStyle.Glass => Color.Lerp(new Color(0.85f, 0.95f, 1f), new Color(0.9f, 1f, 0.92f), v),
            FacadeStyle.Brick => Color.Lerp(new Color(1f, 0.92f, 0.85f), new Color(0.8f, 0.78f, 0.8f), v * v),
            _ => Color.Lerp(new Color(1f, 0.97f, 0.9f), new Color(0.86f, 0.88f, 0.92f), v),
        };
    }

    private static void BuildStreetLights(CityLayout layout, Func<Vector3, (MeshBuilder Near, MeshBuilder Far)> furnitureAt, MeshBuilder lamps)
    {
        // One light made once, then copied to every place with its own turn.
        var pole = new MeshBuilder(256);
        pole.VertexColor = Palette.Metal;
        pole.AddCylinder(Vector3.Zero, 0.22f, 0.6f, 8, bottomCap: false);
        pole.AddCylinder(new Vector3(0f, 0.6f, 0f), 0.11f, LampHeight - 0.45f, 8, caps: false, topRadius: 0.08f);
        pole.AddBox(new Vector3(0f, LampHeight + 0.05f, LampReach / 2f), new Vector3(0.12f, 0.12f, LampReach + 0.1f));
        pole.AddBox(new Vector3(0f, LampHeight, LampReach), new Vector3(0.45f, 0.18f, 0.8f), BoxFaces.AllButBottom);

        // Afar: one tapered shaft of three sides from the pavement, the arm without its ends.
        var farPole = new MeshBuilder(64);
        farPole.VertexColor = Palette.Metal;
        farPole.AddCylinder(Vector3.Zero, 0.2f, LampHeight + 0.1f, 3, caps: false, topRadius: 0.08f);
        farPole.AddBox(new Vector3(0f, LampHeight + 0.05f, LampReach / 2f), new Vector3(0.12f, 0.12f, LampReach + 0.1f), BoxFaces.Top | BoxFaces.Bottom | BoxFaces.PositiveX | BoxFaces.NegativeX);
        farPole.AddBox(new Vector3(0f, LampHeight, LampReach), new Vector3(0.45f, 0.18f, 0.8f), BoxFaces.AllButBottom);
        var head = new MeshBuilder(32);
        head.AddBox(new Vector3(0f, LampHeight - 0.11f, LampReach), new Vector3(0.36f, 0.05f, 0.66f));

        foreach (var light in layout.StreetLights)
        {
            // Turn the light's local +z (its arm) toward its lamp point.
            var reach = light.Lamp - light.Base;
            var yaw = MathF.Atan2(reach.X, reach.Z);
            var placement = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(light.Base);
            var (near, far) = furnitureAt(light.Base);
            near.AddTransformed(pole, placement);
            far.AddTransformed(farPole, placement);
            lamps.AddTransformed(head, placement).EndSection();
        }
    }

    private static void BuildStreetFurniture(CityLayout layout, Func<Vector3, (MeshBuilder Near, MeshBuilder Far)> furnitureAt, MeshBuilder lamps)
    {
        foreach (var prop in layout.Props)
        {
            var at = prop.Foot;
            switch (prop.Kind)
            {
                case CityPropKind.Signal:
                    {
                        var (props, far) = furnitureAt(at);
                        props.VertexColor = Palette.Metal;
                        props.AddCylinder(at, 0.1f, 3.6f, 6, caps: false);
                        props.AddBox(at + new Vector3(0f, 3.95f, 0f), new Vector3(0.4f, 1.1f, 0.4f));
                        far.VertexColor = Palette.Metal;
                        far.AddCylinder(at, 0.1f, 3.6f, 3, caps: false);
                        far.AddBox(at + new Vector3(0f, 3.95f, 0f), new Vector3(0.4f, 1.1f, 0.4f), BoxFaces.AllButBottom);
                        props.VertexColor = Color.White;
                        far.VertexColor = Color.White;

                        // The light faces the way the signal looks along (the corner's side toward the crossing).
                        lamps.AddBox(at + new Vector3(-prop.Along.X * 0.21f, 3.95f, 0f), new Vector3(0.02f, 0.25f, 0.25f), BoxFaces.PositiveX | BoxFaces.NegativeX).EndSection();
                        break;
                    }

                case CityPropKind.Hydrant:
                    {
                        var d = prop.Along;
                        var (props, far) = furnitureAt(at);
                        props.VertexColor = Palette.HydrantRed;
                        // The dome sits on the body's top, which needs no cap of its own, and the body on the pavement.
                        props.AddCylinder(at, 0.18f, 0.6f, 8, caps: false);
                        props.AddSphere(at + new Vector3(0f, 0.6f, 0f), 0.18f, 8, 4);
                        props.AddCylinder(at + new Vector3(0f, 0.35f, 0f) - (d * 0.25f), 0.07f, 0.12f, 6);
                        far.VertexColor = Palette.HydrantRed;
                        far.AddCylinder(at, 0.18f, 0.75f, 4, bottomCap: false, topRadius: 0.12f);
                        props.VertexColor = Color.White;
                        far.VertexColor = Color.White;
                        break;
                    }

                case CityPropKind.Bin:
                    {
                        var (props, far) = furnitureAt(at);
                        props.VertexColor = Palette.BinGreen;
                        props.AddCylinder(at, 0.3f, 0.9f, 10, caps: true, topRadius: 0.34f, bottomCap: false);
                        far.VertexColor = Palette.BinGreen;
                        far.AddCylinder(at, 0.3f, 0.9f, 4, caps: true, topRadius: 0.34f, bottomCap: false);
                        props.VertexColor = Color.White;
                        far.VertexColor = Color.White;
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// The wall round the city, just beyond the ring street's outer pavement: a concrete plinth, ribbed panels and a
    /// steel post every <see cref="EdgePanelLength"/>, with a coping along the top. Each panel is a prop of its own
    /// (a section the renderer may leave out when buildings hide it); afar, the plinth and panel are one slab and the
    /// post a plain block, their faces toward the city only.
    /// </summary>
    private static void BuildEdgeWall(CityLayout layout, Func<Vector3, (MeshBuilder Near, MeshBuilder Far)> propsAt)
    {
        var min = layout.PlayMin;
        var max = layout.PlayMax;
        var half = CityLayout.EdgeWallThickness / 2f;

        // Each side from one corner to the next, with its inward direction: local x runs along it, local +z to the city.
        (Vector3 From, Vector3 To, Vector3 Inward)[] sides =
        [
            (new Vector3(min.X, 0f, min.Y - half), new Vector3(max.X, 0f, min.Y - half), Vector3.UnitZ),
            (new Vector3(max.X + half, 0f, min.Y), new Vector3(max.X + half, 0f, max.Y), -Vector3.UnitX),
            (new Vector3(max.X, 0f, max.Y + half), new Vector3(min.X, 0f, max.Y + half), -Vector3.UnitZ),
            (new Vector3(min.X - half, 0f, max.Y), new Vector3(min.X - half, 0f, min.Y), Vector3.UnitX),
        ];
        var top = CityLayout.EdgeWallHeight;
        var plinth = EdgePlinthHeight;
        var panelTop = top - 0.35f;
        foreach (var (from, to, inward) in sides)
        {
            var along = to - from;
            var length = along.Length() + CityLayout.EdgeWallThickness;
            var direction = along / along.Length();
            var panels = Math.Max(1, (int)MathF.Round(length / EdgePanelLength));
            var panelLength = length / panels;
            var start = from - (direction * half);
            var yaw = MathF.Atan2(inward.X, inward.Z);
            for (var p = 0; p < panels; p++)
            {
                var centre = start + (direction * ((p + 0.5f) * panelLength));
                var placement = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(centre);
                var (near, far) = propsAt(centre);
                var savedNear = near.Transform;
                var savedFar = far.Transform;
                near.Transform = placement * savedNear;
                far.Transform = placement * savedFar;

                // Plinth and panel; the panel stands back from the plinth's city face, the ribs stand out of it.
                near.VertexColor = Palette.Concrete;
                near.AddBox(new Vector3(0f, plinth / 2f, 0f), new Vector3(panelLength, plinth, CityLayout.EdgeWallThickness), BoxFaces.AllButBottom);
                near.VertexColor = Palette.BarrierPanel;
                near.AddBox(new Vector3(0f, (plinth + panelTop) / 2f, -0.1f), new Vector3(panelLength - 0.3f, panelTop - plinth, 0.26f), BoxFaces.PositiveZ | BoxFaces.NegativeZ | BoxFaces.Top);
                near.VertexColor = Palette.BarrierRib;
                for (var r = 1; r <= 4; r++)
                {
                    var y = plinth + ((panelTop - plinth) * r / 5f);
                    near.AddBox(new Vector3(0f, y, 0.06f), new Vector3(panelLength - 0.3f, 0.14f, 0.06f), BoxFaces.PositiveZ | BoxFaces.Top | BoxFaces.Bottom);
                }

                near.VertexColor = Palette.Metal;
                // The post stands on the joint with the next panel, half on each.
                near.AddBox(new Vector3(panelLength / 2f, top / 2f, -0.05f), new Vector3(0.3f, top, 0.4f), BoxFaces.AllButBottom);
                near.AddBox(new Vector3(0f, panelTop + 0.06f, -0.1f), new Vector3(panelLength - 0.3f, 0.12f, 0.34f), BoxFaces.PositiveZ | BoxFaces.Top | BoxFaces.NegativeZ);

                far.VertexColor = Palette.BarrierPanel;
                far.AddBox(new Vector3(0f, panelTop / 2f, 0f), new Vector3(panelLength - 0.3f, panelTop, CityLayout.EdgeWallThickness), BoxFaces.PositiveZ | BoxFaces.Top);
                far.VertexColor = Palette.Metal;
                far.AddBox(new Vector3(panelLength / 2f, top / 2f, 0f), new Vector3(0.3f, top, 0.4f), BoxFaces.PositiveZ | BoxFaces.NegativeX | BoxFaces.PositiveX | BoxFaces.Top);

                near.VertexColor = Color.White;
                far.VertexColor = Color.White;
                near.Transform = savedNear;
                far.Transform = savedFar;
            }
        }
    }

    /// <summary>
    /// Each tree's trunk height and a sphere round its crown, drawn from the same random source in the same order as
    /// the trees' meshes, so the colliders fit the trees as drawn.
    /// </summary>
    public static IReadOnlyList<TreeShape> TreeShapes(CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var random = new ContentRandom(layout.Seed).Fork(500).Fork(4);
        var shapes = new List<TreeShape>(layout.Trees.Count);
        Span<Vector3> offsets = stackalloc Vector3[3];
        Span<float> radii = stackalloc float[3];
        foreach (var foot in layout.Trees)
        {
            var height = random.Range(2f, 3.2f);
            var crown = random.Range(1.6f, 2.6f);
            random.Value();
            var blobs = random.Range(2, 3);
            random.Range(0, 200);
            var middle = Vector3.Zero;
            for (var i = 0; i < blobs; i++)
            {
                offsets[i] = new Vector3(random.Range(-0.6f, 0.6f), height + crown + random.Range(-0.3f, 0.6f), random.Range(-0.6f, 0.6f));
                radii[i] = crown * random.Range(0.7f, 1f);
                middle += offsets[i];
            }

            middle /= blobs;
            var reach = 0f;
            for (var i = 0; i < blobs; i++)
            {
                // The blobs' lumps reach out to 1.15 of their radius.
                reach = MathF.Max(reach, Vector3.Distance(offsets[i], middle) + (radii[i] * 1.15f));
            }

            shapes.Add(new TreeShape(foot, height + (crown * 0.5f), foot + middle, reach));
        }

        return shapes;
    }

    /// <param name="crownsAt">The builders for a tree's crown, by its foot: full detail and a coarse copy for afar.</param>
    private static void BuildTrees(CityLayout layout, ContentRandom random, Func<Vector3, (MeshBuilder Near, MeshBuilder Far)> propsAt, Func<Vector3, (MeshBuilder Near, MeshBuilder Far)> crownsAt)
    {
        var noise = new ValueNoise(layout.Seed + 91);
        foreach (var foot in layout.Trees)
        {
            var height = random.Range(2f, 3.2f);
            var crown = random.Range(1.6f, 2.6f);
            var (trunk, farTrunk) = propsAt(foot);
            trunk.VertexColor = Palette.Bark;
            trunk.AddCylinder(foot, 0.2f, height + (crown * 0.5f), 6, caps: false, topRadius: 0.12f);
            farTrunk.VertexColor = Palette.Bark;
            farTrunk.AddCylinder(foot, 0.2f, height + (crown * 0.5f), 3, caps: false, topRadius: 0.12f);
            trunk.VertexColor = Color.White;
            farTrunk.VertexColor = Color.White;
            var (foliage, coarse) = crownsAt(foot);
            foliage.VertexColor = Color.Lerp(new Color(0.85f, 0.95f, 0.8f), new Color(1f, 1f, 0.9f), random.Value());
            coarse.VertexColor = foliage.VertexColor;
            var blobs = random.Range(2, 3);
            var seed = random.Range(0, 200);

            // Afar the blobs become one: centred among them and reaching as far as they do on average.
            var centres = Vector3.Zero;
            var radii = 0f;
            for (var i = 0; i < blobs; i++)
            {
                var offset = new Vector3(random.Range(-0.6f, 0.6f), height + crown + random.Range(-0.3f, 0.6f), random.Range(-0.6f, 0.6f));
                var r = crown * random.Range(0.7f, 1f);
                var shift = (seed * 7) + (i * 31);
                float Lumps(Vector3 dir) => 0.85f + (0.3f * noise.Sample((dir.X * 2f) + shift, (dir.Z * 2f) + (dir.Y * 3f)));
                foliage.AddIcosphere(foot + offset, r, 1, Lumps);
                centres += offset;
                radii += r;
            }

            var middle = centres / blobs;
            var farShift = seed * 7;
            float FarLumps(Vector3 dir) => 0.9f + (0.2f * noise.Sample((dir.X * 2f) + farShift, (dir.Z * 2f) + (dir.Y * 3f)));
            coarse.AddIcosphere(foot + middle, (radii / blobs) + 0.35f, 0, FarLumps);
        }
    }
}
