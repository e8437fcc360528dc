/*
 * Checks the planned city and the meshes built from it: the plan's layout rules, the way geometry
 * is merged and cut into sections, and the template that puts it into a scene. Most tests read one
 * shared fixture, which plans the default city once and builds its meshes when a test first asks
 * for them. Tests that need another seed or size plan their own layout instead of changing the
 * shared one. In the layout's flat rectangles, Y holds the world's Z, which matters in many of the
 * comparisons.
 */
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Content;

/// <summary>
/// One instance serves the whole test class, so tests must only read it: a change made by one would
/// show up in the others.
/// </summary>
public sealed class CityFixture
{
    public CityLayout Layout { get; } = CityBuilder.Plan();

    public IReadOnlyList<CityMeshPart> Parts => parts.Value;

    /// <summary>
    /// Building the meshes is put off until Parts is first read and the result is then kept, so
    /// tests that need only the plan do not trigger it.
    /// </summary>
    private readonly Lazy<IReadOnlyList<CityMeshPart>> parts;

    public CityFixture()
    {
        // Created in the constructor because a field initializer may not refer to the instance's
        // Layout, which is already planned by the time this body runs.
        parts = new Lazy<IReadOnlyList<CityMeshPart>>(() => CityBuilder.BuildMeshes(Layout));
    }
}

public sealed class CityBuilderTests : IClassFixture<CityFixture>
{
    private readonly CityFixture city;

    public CityBuilderTests(CityFixture city)
    {
        this.city = city;
    }

    private CityLayout Layout => city.Layout;

    [Fact]
    public void The_same_seed_plans_and_builds_the_same_city()
    {
        // Only the seed is passed on, which is enough because the fixture also planned with
        // default settings; if the fixture set anything else, it would have to be repeated here.
        var again = CityBuilder.Plan(new CitySettings { Seed = Layout.Seed });
        // Lists are compared element by element in order, so planning the same buildings in a
        // different order fails too.
        Assert.Equal(Layout.Buildings, again.Buildings);
        Assert.Equal(Layout.Blocks, again.Blocks);
        Assert.Equal(Layout.Streets, again.Streets);
        Assert.Equal(Layout.Lanes, again.Lanes);
        Assert.Equal(Layout.StreetLights, again.StreetLights);
        Assert.Equal(Layout.Trees, again.Trees);
        Assert.Equal(Layout.SpawnPoints, again.SpawnPoints);

        var meshes = CityBuilder.BuildMeshes(again);
        // Comparing the names first also proves that both lists have the same length, which the
        // index loop below relies on.
        Assert.Equal(city.Parts.Select(p => p.Name), meshes.Select(p => p.Name));
        for (var i = 0; i < meshes.Count; i++)
        {
            Assert.Equal(city.Parts[i].Mesh.Vertices, meshes[i].Mesh.Vertices);
            Assert.Equal(city.Parts[i].Mesh.Uvs, meshes[i].Mesh.Uvs);
            Assert.Equal(city.Parts[i].Mesh.Indices, meshes[i].Mesh.Indices);
        }
    }

    [Fact]
    public void Another_seed_plans_another_city_on_the_same_streets()
    {
        var other = CityBuilder.Plan(new CitySettings { Seed = Layout.Seed + 1 });
        Assert.NotEqual(Layout.Buildings, other.Buildings);
        // Parks are compared by grid cell. Five parks fit on 36 blocks in 376,992 ways, so two
        // seeds are very unlikely to agree by chance.
        Assert.NotEqual(
            Layout.Blocks.Where(b => b.Kind == BlockKind.Park).Select(b => (b.Column, b.Row)),
            other.Blocks.Where(b => b.Kind == BlockKind.Park).Select(b => (b.Column, b.Row)));
        Assert.Equal(Layout.Streets, other.Streets);
    }

    [Fact]
    public void The_default_city_has_a_grid_of_blocks_parks_and_about_five_hundred_buildings()
    {
        // Together with the 49 intersections below, 36 blocks can only be a grid of 6 by 6: 7 * 7
        // crossings, and 2 * 6 * 7 = 84 streets between them.
        Assert.Equal(36, Layout.Blocks.Count);
        Assert.Equal(5, Layout.Blocks.Count(b => b.Kind == BlockKind.Park));
        Assert.InRange(Layout.Buildings.Count, 420, 620);
        Assert.Equal(49, Layout.Intersections.Count);
        Assert.Equal(84, Layout.Streets.Count);
        Assert.Equal(84 * 4, Layout.Lanes.Count);
        Assert.All(Enum.GetValues<FacadeStyle>(), style => Assert.True(Layout.Buildings.Count(b => b.Style == style) > 40, $"few {style} buildings"));

        // Parks hold no buildings; towers rise downtown.
        Assert.All(Layout.Buildings, b => Assert.Equal(BlockKind.Buildings, Layout.Blocks[b.Block].Kind));
        // Distances are measured from the origin, the middle of the city. Buildings between 80 and
        // 160 units out count in neither group, and Average throws on an empty group, so both
        // rings must hold buildings.
        var inner = Layout.Buildings.Where(b => new Vector2(b.Center.X, b.Center.Z).Length() < 80f).Average(b => b.Height);
        var outer = Layout.Buildings.Where(b => new Vector2(b.Center.X, b.Center.Z).Length() > 160f).Average(b => b.Height);
        Assert.True(inner > outer * 2f, $"downtown {inner:F0} vs outskirts {outer:F0}");
    }

    [Fact]
    public void Buildings_stay_off_streets_and_sidewalks_and_out_of_each_other()
    {
        var s = Layout.Settings;
        var h = s.StreetWidth / 2f;
        foreach (var b in Layout.Buildings)
        {
            foreach (var seg in Layout.Streets)
            {
                var (min, max) = seg.Bounds;
                Assert.False(b.FootprintOverlaps(min, max), $"building at {b.Center} stands on a street");
            }

            // Intersections need their own check because street segments run only along the blocks
            // and stop at the crossings.
            foreach (var c in Layout.Intersections)
            {
                Assert.False(b.FootprintOverlaps(new Vector2(c.X - h, c.Z - h), new Vector2(c.X + h, c.Z + h)), $"building at {b.Center} stands on an intersection");
            }

            var block = Layout.Blocks[b.Block];
            // The footprint must stay a sidewalk's width inside its block; the 0.001 slack absorbs
            // float rounding for buildings standing exactly on that line.
            Assert.True(b.Min.X >= block.Min.X + s.SidewalkWidth - 1e-3f && b.Max.X <= block.Max.X - s.SidewalkWidth + 1e-3f, "building on the sidewalk");
            Assert.True(b.Min.Z >= block.Min.Y + s.SidewalkWidth - 1e-3f && b.Max.Z <= block.Max.Y - s.SidewalkWidth + 1e-3f, "building on the sidewalk");
            Assert.Equal(s.CurbHeight, b.Min.Y, 3);
        }

        for (var i = 0; i < Layout.Buildings.Count; i++)
        {
            var a = Layout.Buildings[i];
            // Starting at i + 1 tests each pair once and never a building against itself; 500
            // buildings make 124,750 pairs.
            for (var j = i + 1; j < Layout.Buildings.Count; j++)
            {
                var b = Layout.Buildings[j];
                Assert.False(a.FootprintOverlaps(new Vector2(b.Min.X, b.Min.Z), new Vector2(b.Max.X, b.Max.Z)), $"buildings {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void Buildings_are_whole_bays_and_floors_so_facades_show_whole_windows()
    {
        var s = Layout.Settings;
        foreach (var b in Layout.Buildings)
        {
            AssertWhole(b.Size.X / s.BayWidth);
            AssertWhole(b.Size.Z / s.BayWidth);
            Assert.Equal(b.Floors * s.FloorHeight, b.Size.Y, 3);
            // Zero podium floors means a plain box. Otherwise the podium must end below the roof,
            // and the building must be at least four bays wide along X.
            Assert.True(b.PodiumFloors == 0 || (b.PodiumFloors < b.Floors && b.Size.X >= 4 * s.BayWidth), "a tower needs room above its podium");
        }

        // A wall 3.0004 bays long passes as whole, 3.01 does not, and a single bay is refused even
        // though it is whole.
        static void AssertWhole(float v) => Assert.True(MathF.Abs(v - MathF.Round(v)) < 1e-3f && v >= 2f, $"{v} bays");
    }

    [Fact]
    public void Lanes_run_inside_their_street_on_the_right_hand_side()
    {
        var s = Layout.Settings;
        foreach (var lane in Layout.Lanes)
        {
            var seg = Layout.Streets[lane.Segment];
            var d = lane.Direction;
            // The absolute value accepts both directions of travel, since a lane may run against
            // its segment's own direction.
            Assert.True(MathF.Abs(MathF.Abs(Vector3.Dot(d, seg.Direction)) - 1f) < 1e-4f, "lane not parallel to its street");
            // Direction cross up gives the driver's right: heading along -Z yields +X, and heading
            // along +X yields +Z.
            var right = Vector3.Cross(d, Vector3.UnitY);
            // Projecting onto the right-hand vector drops the distance along the street and leaves
            // a signed offset from the centre line; a lane on the left would come out negative.
            var fromCentre = Vector3.Dot(lane.Start - Layout.Intersections[lane.FromIntersection], right);
            // The upper limit keeps lanes half a unit clear of the curb, so a street 12 units wide
            // allows offsets up to 5.5.
            Assert.InRange(fromCentre, 0.1f, (s.StreetWidth / 2f) - 0.5f);
            Assert.True(Layout.IsOnStreet((lane.Start + lane.End) / 2f));
            Assert.True(lane.FromIntersection == seg.From || lane.FromIntersection == seg.To);
            Assert.NotEqual(lane.FromIntersection, lane.ToIntersection);
        }
    }

    [Fact]
    public void Spawn_points_lights_and_trees_are_where_they_belong()
    {
        Assert.NotEmpty(Layout.SpawnPoints);
        foreach (var p in Layout.SpawnPoints)
        {
            Assert.True(Layout.IsOnStreet(p.Position), $"spawn {p.Position} is off the street");
            // BuildingAt returns -1 where no building stands. The probe is lifted one unit because
            // buildings start at curb height, not at zero.
            Assert.Equal(-1, Layout.BuildingAt(p.Position + Vector3.UnitY));
            Assert.Equal(1f, p.Forward.Length(), 4);
        }

        // Each of the 84 streets has lights on both sides, so two per side would make 336.
        Assert.Equal(84 * 2 * Layout.Settings.LightsPerSide, Layout.StreetLights.Count);
        foreach (var light in Layout.StreetLights)
        {
            // The base and the lamp are tested apart because the pole stands on the sidewalk while
            // its arm reaches out over the road.
            Assert.False(Layout.IsOnStreet(light.Base), $"light at {light.Base} stands in the road");
            Assert.True(Layout.IsOnStreet(light.Lamp), $"lamp at {light.Lamp} does not hang over the road");
            Assert.Equal(-1, Layout.BuildingAt(light.Base + Vector3.UnitY));
        }

        Assert.True(Layout.Trees.Count > 100);
        foreach (var tree in Layout.Trees)
        {
            Assert.False(Layout.IsOnStreet(tree), $"tree at {tree} stands in the road");
            Assert.Equal(-1, Layout.BuildingAt(tree + Vector3.UnitY));
        }
    }

    [Fact]
    public void Street_queries_tell_road_from_block()
    {
        var c = Layout.Intersections[Layout.IntersectionIndex(3, 3)];
        Assert.True(Layout.IsOnStreet(c));
        // The point is 5 units from the crossing (4 along X, 3 along Z), so this checks a real
        // search and not just an exact hit.
        Assert.Equal(Layout.IntersectionIndex(3, 3), Layout.NearestIntersection(c + new Vector3(4f, 0f, -3f)));
        Assert.False(Layout.IsOnStreet(Layout.Blocks[0].Center));
        // One unit past the city's edge there is no street, so positions outside the grid must
        // give false.
        Assert.False(Layout.IsOnStreet(new Vector3(Layout.Max.X + 1f, 0f, 0f)));
        var b = Layout.Buildings[0];
        Assert.Equal(0, Layout.BuildingAt(b.Center));
    }

    [Fact]
    public void The_city_is_merged_per_surface_and_the_detailed_surfaces_are_tiled_along_the_streets()
    {
        // Every surface is there; the ground ones are one mesh each, the rest a handful of tiles.
        Assert.Equal(Enum.GetValues<CitySurface>().Length, city.Parts.Select(p => p.Surface).Distinct().Count());
        foreach (var surface in new[] { CitySurface.Road, CitySurface.Sidewalk, CitySurface.Grass })
        {
            Assert.Single(city.Parts, p => p.Surface == surface);
        }

        Assert.InRange(city.Parts.Count, 20, 300);
        Assert.Equal(city.Parts.Count, city.Parts.Select(p => p.Name).Distinct().Count());
        Assert.All(city.Parts, p => Assert.True(p.Mesh.Vertices.Length <= ushort.MaxValue + 1, $"{p.Name} needs more than 16-bit indices"));
        // A building with a podium adds 32 vertices and any other adds 16, so 500 buildings of
        // which 100 have podiums would give 9,600.
        var facadeVertices = city.Parts.Where(p => p.Surface is CitySurface.GlassFacade or CitySurface.BrickFacade or CitySurface.ConcreteFacade).Sum(p => p.Mesh.Vertices.Length);

        // Four walls of four corners per box; towers on podiums are two boxes (a wall is never cut between tiles).
        Assert.Equal(16 * (Layout.Buildings.Count + Layout.Buildings.Count(b => b.PodiumFloors > 0)), facadeVertices);

        // A one-block tile of props stays within its block and the half streets around it.
        var s = Layout.Settings;
        // Both the surface and the name prefix are needed to pick out the one-block tiles; parts
        // with other names are not held to this size.
        foreach (var part in city.Parts.Where(p => p.Surface == CitySurface.Props && p.Name.StartsWith("Props ", StringComparison.Ordinal)))
        {
            var size = part.Mesh.BoundsSize;
            Assert.True(size.X <= s.Pitch + 8f && size.Z <= s.Pitch + 8f, $"{part.Name} spans {size.X:F0} x {size.Z:F0}");
        }

        // Tree crowns have a coarse copy of the same trees for afar: one blob of an icosahedron's 20 faces a tree
        // where the near copy has two or three of 80, covering much the same space.
        var crowns = city.Parts.Where(p => p.Surface == CitySurface.Foliage).ToList();
        Assert.NotEmpty(crowns);
        foreach (var crown in crowns)
        {
            var far = crown.FarMesh!;
            Assert.Equal(CityBuilder.CrownDetailDistance, crown.FarMeshDistance);
            Assert.Equal(0, far.TriangleCount % 20);
            // The far copy has exactly one 20-triangle blob per tree, so it gives the tree count.
            // Ten trees make 200 far triangles and must have 1,600 to 2,400 near ones.
            var trees = far.TriangleCount / 20;
            Assert.InRange(crown.Mesh.TriangleCount, trees * 2 * 80, trees * 3 * 80);
            Assert.True(Vector3.Distance(crown.Mesh.BoundsCenter, far.BoundsCenter) < 3f, $"{crown.Name}: the far copy is elsewhere");
            // The coarse crowns may shrink a little, but no further than three quarters of the
            // width or six tenths of the height, so the swap at a distance keeps the outline.
            Assert.True(far.BoundsSize.X > crown.Mesh.BoundsSize.X * 0.75f && far.BoundsSize.Y > crown.Mesh.BoundsSize.Y * 0.6f, $"{crown.Name}: the far copy is too small");
        }

        // So do the roof clutter, fountains and trunks, with far fewer triangles.
        var props = city.Parts.Where(p => p.Surface == CitySurface.Props && p.Name.StartsWith("Props ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(props);
        foreach (var part in props)
        {
            var far = part.FarMesh!;
            Assert.Equal(CityBuilder.PropDetailDistance, part.FarMeshDistance);
            // The lower limit of one rejects an empty far copy; the upper one rounds down, so 301
            // near triangles allow at most 150.
            Assert.InRange(far.TriangleCount, 1, part.Mesh.TriangleCount / 2);
            Assert.True(Vector3.Distance(part.Mesh.BoundsCenter, far.BoundsCenter) < 3f, $"{part.Name}: the far copy is elsewhere");
        }

        // Street furniture too: its coarse copy has at most half the triangles and stands in the same place.
        var furniture = city.Parts.Where(p => p.Name.StartsWith("StreetFurniture", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(furniture);
        foreach (var part in furniture)
        {
            var far = part.FarMesh!;
            Assert.Equal(CityBuilder.FurnitureDetailDistance, part.FarMeshDistance);
            Assert.InRange(far.TriangleCount, 1, part.Mesh.TriangleCount / 2);
            // Both corners of the bounds are compared, which is stricter than the centre check
            // above: a copy that shrank around the same centre would fail here.
            Assert.True(Vector3.Distance(part.Mesh.BoundsMin, far.BoundsMin) < 0.5f && Vector3.Distance(part.Mesh.BoundsMax, far.BoundsMax) < 0.5f, $"{part.Name}: the far copy does not cover the same space");
        }

        // This uses the lists gathered above, so a new kind of part with a far copy fails here
        // until it gets checks of its own.
        Assert.All(city.Parts.Where(p => p.Surface != CitySurface.Foliage && !props.Contains(p) && !furniture.Contains(p)), p => Assert.Null(p.FarMesh));

        // Small street furniture has a draw distance; nothing else does.
        Assert.All(city.Parts, p => Assert.Equal(p.Name.StartsWith("StreetFurniture", StringComparison.Ordinal) ? CityBuilder.StreetFurnitureDistance : float.PositiveInfinity, p.CullDistance));

        // The meshes cover the planned city and no more than its surroundings.
        foreach (var part in city.Parts)
        {
            Assert.True(part.Mesh.BoundsMin.Y >= -0.01f, $"{part.Name} reaches below the ground");
            Assert.All(part.Mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        }

        var tallest = Layout.Buildings.Max(b => b.Max.Y);
        // Matching the glass mesh's top to the tallest glass building shows that no tower was cut
        // short or raised when the tiles were merged.
        var glassTop = city.Parts.Where(p => p.Surface == CitySurface.GlassFacade).Max(p => p.Mesh.BoundsMax.Y);
        Assert.Equal(Layout.Buildings.Where(b => b.Style == FacadeStyle.Glass).Max(b => b.Max.Y), glassTop, 3);
        Assert.True(tallest > 60f, $"the tallest tower is only {tallest:F0} units");
    }

    [Fact]
    public void Road_tiles_cover_every_street_and_face_up()
    {
        var road = city.Parts.Single(p => p.Surface == CitySurface.Road).Mesh;
        Assert.All(road.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // The layout's limits are flat, so Max.Y is compared with the mesh's Z.
        Assert.Equal(Layout.Min.X, road.BoundsMin.X, 3);
        Assert.Equal(Layout.Max.Y, road.BoundsMax.Z, 3);

        // Paved area equals streets plus intersections, with no tile laid twice.
        var area = 0f;
        for (var t = 0; t < road.Indices.Length; t += 3)
        {
            var a = road.Vertices[road.Indices[t]];
            var b = road.Vertices[road.Indices[t + 1]];
            var c = road.Vertices[road.Indices[t + 2]];
            // The length of the cross product is twice the triangle's area, and its sign in Y
            // shows the winding: corners (0,0,0), (0,0,1), (1,0,0) give (0,1,0), which faces up
            // with an area of one half.
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(cross.Y > 0f, "road triangle faces down");
            area += cross.Length() / 2f;
        }

        var s = Layout.Settings;
        // Segments are one block long and crossings are squares. With blocks of 60 and streets of
        // 12 that is 84 * 720 + 49 * 144 = 67,536.
        var expected = (Layout.Streets.Count * s.BlockSize * s.StreetWidth) + (Layout.Intersections.Count * s.StreetWidth * s.StreetWidth);
        // The tolerance grows with the area because rounding adds up over the sum. For 67,536 it
        // is about 7 square units, far less than one crossing of 144.
        Assert.Equal(expected, area, expected * 1e-4f);
    }

    [Fact]
    public void Walls_and_ground_come_in_one_quad_sections_and_props_and_lamps_in_one_section_per_thing()
    {
        // A renderer leaves out hidden sections one by one, so each must be one flat quad: a whole wall or a
        // ground tile, never half of two; a prop tile's sections are its things (a building's roof clutter, a
        // tree, a bench), each in one place, near copy and far copy alike.
        CitySurface[] sectioned = [CitySurface.GlassFacade, CitySurface.BrickFacade, CitySurface.ConcreteFacade, CitySurface.Road, CitySurface.Sidewalk, CitySurface.Grass];
        foreach (var part in city.Parts)
        {
            var mesh = part.Mesh;
            if (part.Surface is CitySurface.Props or CitySurface.Foliage)
            {
                // The far copy is held to the same limits as the near one, since either may be the
                // mesh being drawn.
                foreach (var m in new[] { mesh, part.FarMesh! })
                {
                    // A single section is accepted only in a small mesh of under 200 triangles,
                    // such as a tile with one thing on it.
                    Assert.True(m.Sections.Count > 1 || m.TriangleCount < 200, $"{m.Name}: {m.Sections.Count} sections for {m.TriangleCount} triangles");
                    Assert.All(m.Sections, x => Assert.True(x.Max.X - x.Min.X < 40f && x.Max.Z - x.Min.Z < 40f, $"{m.Name}: a section spans {x.Max - x.Min}"));
                }

                continue;
            }

            if (part.Surface == CitySurface.Lamps)
            {
                // One lamp head or signal light a section.
                Assert.All(mesh.Sections, x => Assert.True((x.Max - x.Min).Length() < 2f, $"{mesh.Name}: a section spans {x.Max - x.Min}"));
                Assert.True(mesh.Sections.Count > 1, mesh.Name);
                continue;
            }

            if (!sectioned.Contains(part.Surface))
            {
                // Surfaces outside the list must have no sections at all, so a new sectioned
                // surface has to be added to it.
                Assert.Empty(mesh.Sections);
                continue;
            }

            // A quad is two triangles, so a mesh of 400 triangles must have 200 sections.
            Assert.Equal(mesh.TriangleCount / 2, mesh.Sections.Count);
            foreach (var section in mesh.Sections)
            {
                Assert.Equal(6, section.IndexCount);
                var size = section.Max - section.Min;
                // One side of the box must be almost zero: Y for ground tiles, X or Z for walls,
                // which all run along the axes.
                Assert.True(size.X < 1e-4f || size.Y < 1e-4f || size.Z < 1e-4f, $"{part.Name}: a section spans {size}");
                var i = section.FirstIndex;
                var n1 = mesh.Normals[mesh.Indices[i]];
                // All six corners must share one normal, which rules out a section made of
                // triangles from walls facing different ways.
                Assert.All(Enumerable.Range(i, 6), k => Assert.Equal(n1, mesh.Normals[mesh.Indices[k]]));
            }
        }
    }

    /// <summary>
    /// The second and third rows each change one size from 60 and 12, so it is clear which value is
    /// refused; the expected text is only a fragment of the message.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 60f, 12f, "blocks a side")]
    [InlineData(6, 6, 10f, 12f, "do not leave room")]
    [InlineData(6, 6, 60f, 1f, "do not leave room")]
    public void Impossible_settings_are_refused_with_a_clear_message(int x, int z, float block, float street, string message)
    {
        var ex = Assert.Throws<ArgumentException>(() => CityBuilder.Plan(new CitySettings { BlocksX = x, BlocksZ = z, BlockSize = block, StreetWidth = street }));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows cover a single block without parks, an uneven grid, and a city whose nine blocks
    /// are all parks.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 3, 1)]
    [InlineData(3, 3, 9)]
    public void Small_and_odd_cities_still_plan_and_build(int x, int z, int parks)
    {
        var layout = CityBuilder.Plan(new CitySettings { BlocksX = x, BlocksZ = z, ParkCount = parks, Seed = 5 });
        Assert.Equal(x * z, layout.Blocks.Count);
        Assert.Equal(Math.Min(parks, x * z), layout.Blocks.Count(b => b.Kind == BlockKind.Park));
        // A grid has one more crossing than blocks each way, so 2 by 3 blocks give 3 * 4 = 12.
        Assert.Equal((x + 1) * (z + 1), layout.Intersections.Count);
        var parts = CityBuilder.BuildMeshes(layout);
        Assert.Contains(parts, p => p.Surface == CitySurface.Road);
    }

    [Fact]
    public void The_environment_is_one_root_with_a_renderer_per_part_and_works_as_a_template()
    {
        var materials = CityBuilder.CreateMaterials(CityTextures.Generate(3));
        var template = CityBuilder.CreateEnvironment(null, city.Parts, materials);
        Assert.True(template.IsTemplate);
        Assert.Equal(CityBuilder.RootName, template.Name);
        Assert.Equal(city.Parts.Count, template.Transform.ChildCount);

        var runtime = new Runtime();
        // The copy is made when the scene starts, so the checks below look at instantiated objects
        // and not at the template itself.
        runtime.Scenes.Register("copy", scene => scene.Instantiate(template));
        runtime.Start("copy");
        var renderers = runtime.ActiveScene.FindObjectsOfType<MeshRenderer>();
        Assert.Equal(city.Parts.Count, renderers.Count);
        // Looking a part up with Single works only because part names are unique. Assert.Same
        // requires the very material from the dictionary, so a copy made on instantiation would
        // fail.
        Assert.All(renderers, r => Assert.Same(materials[city.Parts.Single(p => p.Name == r.GameObject.Name).Surface], r.SharedMaterial));
        Assert.All(renderers, r => Assert.Equal(city.Parts.Single(p => p.Name == r.GameObject.Name).CullDistance, r.CullDistance));
        Assert.Equal(CityBuilder.RootName, runtime.ActiveScene.Find(CityBuilder.RootName)!.Name);
    }
}
