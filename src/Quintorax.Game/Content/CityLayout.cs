using System.Numerics;

namespace Quintorax.Game.Content;

public enum FacadeStyle
{
    Glass,
    Brick,
    Concrete,
}

public enum BlockKind
{
    Buildings,
    Park,
}

/// <summary>The numbers a city is planned from. The defaults make the game's city.</summary>
public sealed record CitySettings
{
    public int Seed { get; init; } = ContentRandom.CitySeed;

    public int BlocksX { get; init; } = 6;

    public int BlocksZ { get; init; } = 6;

    /// <summary>Side of one block, kerb to kerb, in world units.</summary>
    public float BlockSize { get; init; } = 60f;

    public float StreetWidth { get; init; } = 12f;

    public float SidewalkWidth { get; init; } = 3f;

    /// <summary>Height of the kerb: blocks stand this far above the road.</summary>
    public float CurbHeight { get; init; } = 0.15f;

    public int ParkCount { get; init; } = 5;

    /// <summary>Facade grid: width of one window bay and height of one floor; buildings are whole numbers of both.</summary>
    public float BayWidth { get; init; } = 3f;

    public float FloorHeight { get; init; } = 3.2f;

    /// <summary>Street lights per side of each street segment.</summary>
    public int LightsPerSide { get; init; } = 2;

    /// <summary>Distance between street centre lines.</summary>
    public float Pitch => BlockSize + StreetWidth;

    public float LaneWidth => StreetWidth / 4f;

    /// <summary>Checks the numbers; a clear message names the one that cannot work.</summary>
    public void Validate()
    {
        if (BlocksX < 1 || BlocksZ < 1 || BlocksX > 40 || BlocksZ > 40)
        {
            throw new ArgumentException($"A city needs 1 to 40 blocks a side, not {BlocksX}x{BlocksZ}.");
        }

        if (!(BlockSize >= 20f) || !(StreetWidth >= 4f) || !(SidewalkWidth >= 0.5f) || SidewalkWidth * 2f >= BlockSize - 8f)
        {
            throw new ArgumentException($"Block {BlockSize}, street {StreetWidth} and sidewalk {SidewalkWidth} do not leave room for buildings.");
        }

        if (!(BayWidth > 0.5f) || !(FloorHeight > 1f))
        {
            throw new ArgumentException($"Bay width {BayWidth} and floor height {FloorHeight} must be positive and sensible.");
        }

        if (ParkCount < 0 || ParkCount > BlocksX * BlocksZ)
        {
            throw new ArgumentException($"{ParkCount} parks do not fit in {BlocksX * BlocksZ} blocks.");
        }
    }
}

/// <summary>One city block: column and row in the grid, its centre on the ground and its kerb-to-kerb size.</summary>
public readonly record struct CityBlock(int Column, int Row, Vector3 Center, Vector2 Size, BlockKind Kind)
{
    public Vector2 Min => new(Center.X - (Size.X / 2f), Center.Z - (Size.Y / 2f));

    public Vector2 Max => new(Center.X + (Size.X / 2f), Center.Z + (Size.Y / 2f));
}

/// <summary>
/// A building's solid box: <see cref="Center"/> is the middle of the box, <see cref="Size"/> its full extent. A tower
/// with <see cref="PodiumFloors"/> above 0 stands on a podium of that many floors and is one bay narrower on every
/// side above it; the box still bounds the whole building.
/// </summary>
public readonly record struct CityBuilding(Vector3 Center, Vector3 Size, FacadeStyle Style, int Block, int Floors, int PodiumFloors)
{
    public Vector3 Min => Center - (Size / 2f);

    public Vector3 Max => Center + (Size / 2f);

    public float Height => Size.Y;

    /// <summary>True when the footprint (on the ground) overlaps the rectangle <paramref name="min"/>..<paramref name="max"/> (x, z).</summary>
    public bool FootprintOverlaps(Vector2 min, Vector2 max) =>
        Min.X < max.X && Max.X > min.X && Min.Z < max.Y && Max.Z > min.Y;
}

/// <summary>
/// A street between two intersections (indices into <see cref="CityLayout.Intersections"/>); Start and End are the
/// intersection centres on the centre line.
/// </summary>
public readonly record struct StreetSegment(int From, int To, Vector3 Start, Vector3 End, float Width)
{
    public Vector3 Direction => Vector3.Normalize(End - Start);

    public float Length => Vector3.Distance(Start, End);

    /// <summary>The paved rectangle of this street between the two intersection squares (x, z).</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var half = Width / 2f;
            var min = Vector3.Min(Start, End);
            var max = Vector3.Max(Start, End);
            return Math.Abs(End.X - Start.X) > Math.Abs(End.Z - Start.Z)
                ? (new Vector2(min.X + half, min.Z - half), new Vector2(max.X - half, max.Z + half))
                : (new Vector2(min.X - half, min.Z + half), new Vector2(max.X + half, max.Z - half));
        }
    }
}

/// <summary>
/// One traffic lane of a street segment, driven from Start to End, both at intersection centres. Vehicles keep to
/// the right: the lanes of a direction lie on the side of Cross(direction, up).
/// </summary>
public readonly record struct StreetLane(int Segment, Vector3 Start, Vector3 End, int FromIntersection, int ToIntersection)
{
    public Vector3 Direction => Vector3.Normalize(End - Start);
}

/// <summary>A place to put something down on open street, with the way it should face.</summary>
public readonly record struct CitySpawnPoint(Vector3 Position, Vector3 Forward);

/// <summary>A street light: the foot of its pole and the point of its lamp.</summary>
public readonly record struct StreetLight(Vector3 Base, Vector3 Lamp);

/// <summary>The kinds of small solid things on the pavements and in the parks.</summary>
public enum CityPropKind
{
    /// <summary>A traffic signal on the corner of an intersection.</summary>
    Signal,

    Hydrant,

    Bin,

    /// <summary>A park bench along x; <see cref="CityProp.Along"/> turns it.</summary>
    Bench,
}

/// <summary>A tree as its colliders see it: the foot and height of its trunk and a sphere round its crown.</summary>
public readonly record struct TreeShape(Vector3 Foot, float TrunkHeight, Vector3 CrownCentre, float CrownRadius);

/// <summary>A small solid thing: its kind, where it stands (on the pavement) and the way it is turned along.</summary>
public readonly record struct CityProp(CityPropKind Kind, Vector3 Foot, Vector3 Along);

/// <summary>
/// The plan of the city: blocks, buildings, streets with their lanes, intersections and where lights, trees and
/// spawn points stand. Physics colliders, traffic routes and the minimap are built from it. Positions are world
/// units on the ground (y = 0 is the road surface); the city is centred on the origin.
/// </summary>
public sealed class CityLayout
{
    internal CityLayout(
        CitySettings settings,
        IReadOnlyList<CityBlock> blocks,
        IReadOnlyList<CityBuilding> buildings,
        IReadOnlyList<Vector3> intersections,
        IReadOnlyList<StreetSegment> streets,
        IReadOnlyList<StreetLane> lanes,
        IReadOnlyList<StreetLight> streetLights,
        IReadOnlyList<Vector3> trees,
        IReadOnlyList<CitySpawnPoint> spawnPoints,
        IReadOnlyList<CityProp> props)
    {
        Settings = settings;
        Blocks = blocks;
        Buildings = buildings;
        Intersections = intersections;
        Streets = streets;
        Lanes = lanes;
        StreetLights = streetLights;
        Trees = trees;
        SpawnPoints = spawnPoints;
        Props = props;
        var halfX = ((settings.BlocksX * settings.Pitch) + settings.StreetWidth) / 2f;
        var halfZ = ((settings.BlocksZ * settings.Pitch) + settings.StreetWidth) / 2f;
        Min = new Vector2(-halfX, -halfZ);
        Max = new Vector2(halfX, halfZ);
    }

    public CitySettings Settings { get; }

    public int Seed => Settings.Seed;

    public IReadOnlyList<CityBlock> Blocks { get; }

    public IReadOnlyList<CityBuilding> Buildings { get; }

    /// <summary>Intersection centres, row by row (z), then column by column (x).</summary>
    public IReadOnlyList<Vector3> Intersections { get; }

    public IReadOnlyList<StreetSegment> Streets { get; }

    public IReadOnlyList<StreetLane> Lanes { get; }

    public IReadOnlyList<StreetLight> StreetLights { get; }

    /// <summary>Foot of every tree trunk.</summary>
    public IReadOnlyList<Vector3> Trees { get; }

    public IReadOnlyList<CitySpawnPoint> SpawnPoints { get; }

    /// <summary>Signals, hydrants, bins and benches: drawn by the city's meshes and solid in its colliders.</summary>
    public IReadOnlyList<CityProp> Props { get; }

    /// <summary>Corners of the paved city (outer edge of the ring street), x and z.</summary>
    public Vector2 Min { get; }

    public Vector2 Max { get; }

    /// <summary>
    /// Gap between the ring street's outer edge and the inner face of the wall round the city: room for the lamps,
    /// hydrants and bins on the outer pavement (the farthest reaches about 1.25 beyond the road).
    /// </summary>
    public const float EdgeWallSetback = 1.6f;

    /// <summary>Thickness of the wall round the city, plinth included.</summary>
    public const float EdgeWallThickness = 0.7f;

    /// <summary>Height of the wall as drawn: above the highest jump of the cat (about 5.1) from the street.</summary>
    public const float EdgeWallHeight = 6.2f;

    /// <summary>
    /// Height the wall stops bodies to, more than it shows: a cat jumping from a car's roof beside it still meets it.
    /// </summary>
    public const float EdgeWallSolidHeight = 30f;

    /// <summary>Corners of the playable area: the inner faces of the wall round the city, x and z.</summary>
    public Vector2 PlayMin => Min - new Vector2(EdgeWallSetback);

    public Vector2 PlayMax => Max + new Vector2(EdgeWallSetback);

    /// <summary>
    /// The point on a street's centre line nearest to <paramref name="point"/> (on the ground, y = 0): where a body
    /// lost under the ground or beyond the wall is put back.
    /// </summary>
    public Vector3 NearestStreetPoint(Vector3 point)
    {
        var first = Intersections[0];
        var last = Intersections[^1];
        var x = Math.Clamp(point.X, first.X, last.X);
        var z = Math.Clamp(point.Z, first.Z, last.Z);
        var pitch = Settings.Pitch;
        var lineX = first.X + (MathF.Round((x - first.X) / pitch) * pitch);
        var lineZ = first.Z + (MathF.Round((z - first.Z) / pitch) * pitch);

        // On the nearer of the street running along z through lineX and the one running along x through lineZ.
        return MathF.Abs(x - lineX) <= MathF.Abs(z - lineZ) ? new Vector3(lineX, 0f, z) : new Vector3(x, 0f, lineZ);
    }

    public int IntersectionsX => Settings.BlocksX + 1;

    public int IntersectionsZ => Settings.BlocksZ + 1;

    /// <summary>The intersection at grid column <paramref name="column"/> and row <paramref name="row"/>.</summary>
    public int IntersectionIndex(int column, int row) => (row * IntersectionsX) + column;

    /// <summary>The index of the intersection nearest to a point.</summary>
    public int NearestIntersection(Vector3 point)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < Intersections.Count; i++)
        {
            var d = Vector2.DistanceSquared(new Vector2(point.X, point.Z), new Vector2(Intersections[i].X, Intersections[i].Z));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    /// <summary>True when the point lies on a street or an intersection (x, z only).</summary>
    public bool IsOnStreet(Vector3 point)
    {
        var s = Settings;
        var half = s.StreetWidth / 2f;
        var lx = point.X - Min.X - half;
        var lz = point.Z - Min.Y - half;
        if (point.X < Min.X || point.X > Max.X || point.Z < Min.Y || point.Z > Max.Y)
        {
            return false;
        }

        static bool NearLine(float v, float pitch, float half)
        {
            var m = v - (MathF.Round(v / pitch) * pitch);
            return MathF.Abs(m) <= half;
        }

        return NearLine(lx, s.Pitch, half) || NearLine(lz, s.Pitch, half);
    }

    /// <summary>The building whose box holds the point, or -1.</summary>
    public int BuildingAt(Vector3 point)
    {
        for (var i = 0; i < Buildings.Count; i++)
        {
            var b = Buildings[i];
            var min = b.Min;
            var max = b.Max;
            if (point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z)
            {
                return i;
            }
        }

        return -1;
    }
}
