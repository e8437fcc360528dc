using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// Builds a planned city (<see cref="CityPlanner"/>) as a few merged meshes per surface: the ground surfaces whole,
/// the detailed ones (props, trees, lamps, facades, roofs) cut into tiles along the street grid so what is out of view
/// can be left out, and a coarser copy of the small things for afar. The same plan always gives the same meshes.
/// </summary>
public static class CityMesher
{
    /// <summary>Length of one panel of the wall round the city, post to post.</summary>
    private const float EdgePanelLength = 6f;

    /// <summary>Height of the wall's concrete plinth.</summary>
    private const float EdgePlinthHeight = 0.9f;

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
        var crowns = new Tiles(origin, s.Pitch);
        var props = new Tiles(origin, s.Pitch);

        // Small things along the streets share the props' material but have a draw distance of their own.
        var furniture = new Tiles(origin, s.Pitch);

        BuildStreets(layout, random.Fork(1), b[CitySurface.Road]);
        BuildGround(layout, b[CitySurface.Grass]);
        BuildBlockGround(layout, b[CitySurface.Sidewalk], b[CitySurface.Grass], furniture.At);
        BuildStreetLights(layout, furniture.At, b[CitySurface.Lamps]);
        BuildStreetFurniture(layout, furniture.At, b[CitySurface.Lamps]);
        foreach (var block in layout.Blocks)
        {
            if (block.Kind == BlockKind.Park)
            {
                BuildFountain(s, block, props.At(block.Center));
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
            BuildBuilding(s, building, buildingRandom, facade, b[CitySurface.Roof], props.At(building.Center));
        }

        BuildTrees(layout, random.Fork(4), props.At, crowns.At);
        BuildEdgeWall(layout, props.At);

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
        AddNearAndFar(parts, "Foliage", crowns, CitySurface.Foliage, float.PositiveInfinity, CityBuilder.CrownDetailDistance);
        AddNearAndFar(parts, "Props", props, CitySurface.Props, float.PositiveInfinity, CityBuilder.PropDetailDistance);
        AddNearAndFar(parts, "StreetFurniture", furniture, CitySurface.Props, CityBuilder.StreetFurnitureDistance, CityBuilder.FurnitureDetailDistance);
        return parts;
    }

    /// <summary>
    /// One surface's small things, cut into tiles of one block along the street grid, each tile a near builder and a
    /// coarse far one, in tile order (row, then column).
    /// </summary>
    private sealed class Tiles(Vector2 origin, float pitch)
    {
        public SortedDictionary<(int Z, int X), (MeshBuilder Near, MeshBuilder Far)> ByTile { get; } = new();

        /// <summary>The near and far builders of the tile that holds <paramref name="at"/>.</summary>
        public (MeshBuilder Near, MeshBuilder Far) At(Vector3 at)
        {
            var key = ((int)MathF.Floor((at.Z - origin.Y) / pitch), (int)MathF.Floor((at.X - origin.X) / pitch));
            if (!ByTile.TryGetValue(key, out var pair))
            {
                pair = (new MeshBuilder(2048), new MeshBuilder(512));
                ByTile.Add(key, pair);
            }

            // Each caller adds one thing (a building's roof clutter, a tree, a bench): what the last one added is a
            // section of its own, left out when the buildings hide it.
            pair.Near.EndSection();
            pair.Far.EndSection();
            return pair;
        }
    }

    /// <summary>The blocks' ground: a park's paving, lawns and benches, or a plain raised pavement under the buildings.</summary>
    private static void BuildBlockGround(CityLayout layout, MeshBuilder sidewalk, MeshBuilder grass, Func<Vector3, (MeshBuilder Near, MeshBuilder Far)> furnitureAt)
    {
        var s = layout.Settings;
        foreach (var block in layout.Blocks)
        {
            if (block.Kind == BlockKind.Park)
            {
                BuildPark(s, block, layout.Props, sidewalk, grass, furnitureAt);
            }
            else
            {
                sidewalk.AddBox(
                    block.Center + new Vector3(0f, s.CurbHeight / 2f, 0f),
                    new Vector3(block.Size.X, s.CurbHeight, block.Size.Y),
                    BoxFaces.AllButBottom,
                    new Vector2(1f / CityTextures.SidewalkTileSize),
                    new Vector2(1f / CityTextures.SidewalkTileSize),
                    Vector2.Zero);
            }
        }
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
    private static void AddNearAndFar(List<CityMeshPart> parts, string name, Tiles tiles, CitySurface surface, float cullDistance, float farDistance)
    {
        foreach (var ((z, x), (near, far)) in tiles.ByTile)
        {
            var tileName = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} {x},{z}");
            parts.Add(new CityMeshPart(tileName, near.Build("city/" + tileName), surface, cullDistance)
            {
                FarMesh = far.Build("city/" + tileName + " far"),
                FarMeshDistance = farDistance,
            });
        }
    }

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
        var p = CityPlanner.ParkPathHalfWidth;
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

    private static void BuildBuilding(CitySettings s, CityBuilding building, ContentRandom random, MeshBuilder facade, MeshBuilder roof, (MeshBuilder Near, MeshBuilder Far) pair)
    {
        var (props, far) = pair;
        var uvPerUnit = new Vector2(1f / (CityTextures.FacadeCells * s.BayWidth), 1f / (CityTextures.FacadeCells * s.FloorHeight));
        var roofUv = new Vector2(1f / CityTextures.RoofTileSize);
        var offset = new Vector2(random.Range(0, CityTextures.FacadeCells - 1), random.Range(0, CityTextures.FacadeCells - 1)) / CityTextures.FacadeCells;
        facade.VertexColor = Tint(building.Style, random);
        var min = building.Min;
        var max = building.Max;
        var boxes = CityPlanner.Masses(s, building);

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
        pole.AddCylinder(new Vector3(0f, 0.6f, 0f), 0.11f, CityBuilder.LampHeight - 0.45f, 8, caps: false, topRadius: 0.08f);
        pole.AddBox(new Vector3(0f, CityBuilder.LampHeight + 0.05f, CityBuilder.LampReach / 2f), new Vector3(0.12f, 0.12f, CityBuilder.LampReach + 0.1f));
        pole.AddBox(new Vector3(0f, CityBuilder.LampHeight, CityBuilder.LampReach), new Vector3(0.45f, 0.18f, 0.8f), BoxFaces.AllButBottom);

        // Afar: one tapered shaft of three sides from the pavement, the arm without its ends.
        var farPole = new MeshBuilder(64);
        farPole.VertexColor = Palette.Metal;
        farPole.AddCylinder(Vector3.Zero, 0.2f, CityBuilder.LampHeight + 0.1f, 3, caps: false, topRadius: 0.08f);
        farPole.AddBox(new Vector3(0f, CityBuilder.LampHeight + 0.05f, CityBuilder.LampReach / 2f), new Vector3(0.12f, 0.12f, CityBuilder.LampReach + 0.1f), BoxFaces.Top | BoxFaces.Bottom | BoxFaces.PositiveX | BoxFaces.NegativeX);
        farPole.AddBox(new Vector3(0f, CityBuilder.LampHeight, CityBuilder.LampReach), new Vector3(0.45f, 0.18f, 0.8f), BoxFaces.AllButBottom);
        var head = new MeshBuilder(32);
        head.AddBox(new Vector3(0f, CityBuilder.LampHeight - 0.11f, CityBuilder.LampReach), new Vector3(0.36f, 0.05f, 0.66f));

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
