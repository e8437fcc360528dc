using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// What goes where in the city: the plan of <see cref="CitySettings"/>, and what is made from it besides the meshes
/// (the buildings' masses as occluders, the trees' shapes for their colliders). It draws on its own random sources
/// only, so the same settings always give the same plan.
/// </summary>
public static class CityPlanner
{
    /// <summary>Half the width of the cross of paths through a park (its benches face them, its trees keep off them).</summary>
    internal const float ParkPathHalfWidth = 2f;

    /// <summary>The woodland's first row stands this far beyond the ring street: its crowns (up to 3.2 from the trunk) stay clear of the wall.</summary>
    private const float OuterTreeInset = 9f;

    /// <summary>
    /// Lays the city out: streets, lanes and spawn points, parks, buildings on lots cut from each block, street lights,
    /// trees and props. The data colliders, traffic and the minimap are made from, and what <see cref="CityMesher"/> builds.
    /// </summary>
    public static CityLayout Plan(CitySettings? settings = null)
    {
        settings ??= new CitySettings();
        settings.Validate();
        var s = settings;
        var random = new ContentRandom(s.Seed);
        var grid = new StreetGrid(s);
        var intersections = PlanIntersections(grid);
        var streets = PlanStreets(grid, intersections);
        var (lanes, spawns) = PlanLanes(s, streets);
        var parkCells = PlanParks(s, random);
        var (blocks, buildings, trees) = PlanBlocks(s, grid, parkCells, random);
        var lights = PlanStreetLights(s, streets);
        PlanOuterTrees(random.Fork(77), grid.HalfX, grid.HalfZ, trees);
        var props = PlanProps(s, intersections, streets, blocks);
        return new CityLayout(s, blocks, buildings, intersections, streets, lanes, lights, trees, spawns, props);
    }

    /// <summary>The centre lines of the streets: street i across x and street k across z, the outer ones the ring street.</summary>
    private readonly record struct StreetGrid(CitySettings Settings)
    {
        public int Columns => Settings.BlocksX;

        public int Rows => Settings.BlocksZ;

        public float HalfX => ((Columns * Settings.Pitch) + Settings.StreetWidth) / 2f;

        public float HalfZ => ((Rows * Settings.Pitch) + Settings.StreetWidth) / 2f;

        public float StreetX(int i) => -HalfX + (Settings.StreetWidth / 2f) + (i * Settings.Pitch);

        public float StreetZ(int k) => -HalfZ + (Settings.StreetWidth / 2f) + (k * Settings.Pitch);

        /// <summary>The intersection of street i and street k, as an index into the intersections.</summary>
        public int Node(int i, int k) => (k * (Columns + 1)) + i;
    }

    private static List<Vector3> PlanIntersections(StreetGrid grid)
    {
        var intersections = new List<Vector3>();
        for (var k = 0; k <= grid.Rows; k++)
        {
            for (var i = 0; i <= grid.Columns; i++)
            {
                intersections.Add(new Vector3(grid.StreetX(i), 0f, grid.StreetZ(k)));
            }
        }

        return intersections;
    }

    /// <summary>Every street segment between two neighbouring intersections: first those along x, then those along z.</summary>
    private static List<StreetSegment> PlanStreets(StreetGrid grid, List<Vector3> intersections)
    {
        var width = grid.Settings.StreetWidth;
        var streets = new List<StreetSegment>();
        for (var k = 0; k <= grid.Rows; k++)
        {
            for (var i = 0; i < grid.Columns; i++)
            {
                streets.Add(new StreetSegment(grid.Node(i, k), grid.Node(i + 1, k), intersections[grid.Node(i, k)], intersections[grid.Node(i + 1, k)], width));
            }
        }

        for (var i = 0; i <= grid.Columns; i++)
        {
            for (var k = 0; k < grid.Rows; k++)
            {
                streets.Add(new StreetSegment(grid.Node(i, k), grid.Node(i, k + 1), intersections[grid.Node(i, k)], intersections[grid.Node(i, k + 1)], width));
            }
        }

        return streets;
    }

    /// <summary>Two lanes each way on every segment, and a traffic spawn point on the inner lane of each direction, half way along.</summary>
    private static (List<StreetLane> Lanes, List<CitySpawnPoint> Spawns) PlanLanes(CitySettings s, List<StreetSegment> streets)
    {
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

            var mid = (seg.Start + seg.End) / 2f;
            spawns.Add(new CitySpawnPoint(mid + (right * s.LaneWidth * 0.5f), seg.Direction));
            spawns.Add(new CitySpawnPoint(mid - (right * s.LaneWidth * 0.5f), -seg.Direction));
        }

        return (lanes, spawns);
    }

    /// <summary>The blocks that are parks: anywhere but downtown's middle blocks, and rarely two side by side.</summary>
    private static HashSet<(int, int)> PlanParks(CitySettings s, ContentRandom random)
    {
        var nx = s.BlocksX;
        var nz = s.BlocksZ;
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

        return parkCells;

        static bool ParkFits((int X, int Z) cell, HashSet<(int, int)> taken)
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

    /// <summary>Every block in order, each a park with its trees or lots with their buildings, taller toward the centre.</summary>
    private static (List<CityBlock> Blocks, List<CityBuilding> Buildings, List<Vector3> Trees) PlanBlocks(
        CitySettings s, StreetGrid grid, HashSet<(int, int)> parkCells, ContentRandom random)
    {
        var blocks = new List<CityBlock>();
        var buildings = new List<CityBuilding>();
        var trees = new List<Vector3>();
        var maxRadius = MathF.Min(grid.HalfX, grid.HalfZ);
        for (var k = 0; k < grid.Rows; k++)
        {
            for (var i = 0; i < grid.Columns; i++)
            {
                var centre = new Vector3((grid.StreetX(i) + grid.StreetX(i + 1)) / 2f, 0f, (grid.StreetZ(k) + grid.StreetZ(k + 1)) / 2f);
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

        return (blocks, buildings, trees);
    }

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
                    var lamp = foot + new Vector3(0f, CityBuilder.LampHeight, 0f) - (right * side * CityBuilder.LampReach);
                    lights.Add(new StreetLight(foot, lamp));
                }
            }
        }

        return lights;
    }

    /// <summary>A building's solid masses: podium and tower, or one box (centre and size).</summary>
    internal static List<(Vector3 Centre, Vector3 Size)> Masses(CitySettings s, CityBuilding building)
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

    /// <summary>
    /// Each tree's trunk height and a sphere round its crown, drawn from the same random source in the same order as
    /// the trees' meshes (<see cref="CityMesher"/>), so the colliders fit the trees as drawn.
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
}
