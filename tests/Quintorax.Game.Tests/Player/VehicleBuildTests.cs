/*
 * Checks the shapes and the firepower of each vehicle in its three forms: 0 robot, 1 cat, 2 car.
 * The shape tests build bare models with Build and measure them through Bounds, with no mission
 * running. The firing test goes through a whole mission run with the vehicle chosen in the stored
 * preferences, and uses mesh names to confirm which build the rig made.
 */
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Player;

/// <summary>The four garage vehicles keep their own shape in every form, and every form's guns still hit what is ahead.</summary>
[Collection(MissionCollection.Name)]
public sealed class VehicleBuildTests
{
    /// <summary>
    /// One look is shared by the models built here, so measured differences come from the build and
    /// the form.
    /// </summary>
    private static readonly PlayerLook Look = PlayerLook.Painted(0);

    /// <summary>
    /// The rows follow the list of builds, so a vehicle added there is covered without a change
    /// here; four vehicles give 12 rows.
    /// </summary>
    public static TheoryData<int, int> VehiclesAndForms()
    {
        var data = new TheoryData<int, int>();
        for (var v = 0; v < VehicleBuilds.All.Count; v++)
        {
            for (var f = 0; f < 3; f++)
            {
                data.Add(v, f);
            }
        }

        return data;
    }

    [Fact]
    public void The_builds_follow_the_garage_order_and_a_bad_index_falls_back_to_the_first()
    {
        // Comparing whole name sequences checks both order and count, which matters because a
        // vehicle is picked by its index.
        Assert.Equal(GarageVehicles.All.Select(v => v.Name), VehicleBuilds.All.Select(b => b.Name));
        Assert.Same(VehicleBuilds.All[0], VehicleBuilds.For(-1));
        Assert.Same(VehicleBuilds.All[0], VehicleBuilds.For(VehicleBuilds.All.Count));
    }

    [Fact]
    public void Titan_is_the_broadest_Striker_the_slimmest_and_Phantom_the_lowest_in_every_form()
    {
        // These are indexes into VehicleBuilds.All, so reordering the builds changes which vehicle
        // each assertion speaks of.
        const int Striker = 1, Phantom = 2, Titan = 3;
        for (var form = 0; form < 3; form++)
        {
            var size = Enumerable.Range(0, 4).Select(v => Bounds(Build(v, form)).Size).ToArray();

            var sizes = $"form {form}: " + string.Join(", ", size);
            // Broadest is judged by the volume of the bounding box, not by width alone.
            Assert.True(Titan == ArgMax(size, s => s.X * s.Y * s.Z), sizes);
            Assert.True(Phantom == ArgMin(size, s => s.Y), sizes);

            // Striker is slim: the lowest width to height (to length for the car).
            Assert.True(Striker == ArgMin(size, s => s.X / (form == 2 ? s.Z : s.Y)), sizes);

            // No two vehicles share a shape: some measure differs by at least 8 %.
            for (var a = 0; a < 4; a++)
            {
                for (var b = a + 1; b < 4; b++)
                {
                    // Taking both quotients makes the test independent of which vehicle is larger.
                    // Heights 2.0 and 2.2 give 0.91 and 1.1, and the 1.1 passes the 1.08 limit.
                    var ratio = Vector3.Max(size[a] / size[b], size[b] / size[a]);
                    Assert.True(MathF.Max(ratio.X, MathF.Max(ratio.Y, ratio.Z)) > 1.08f, $"vehicles {a} and {b} look alike in form {form}: {size[a]} against {size[b]}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(VehiclesAndForms))]
    public void Every_form_has_both_muzzles_at_the_front_at_chest_height(int vehicle, int form)
    {
        var root = Build(vehicle, form);
        var bounds = Bounds(root);
        foreach (var name in new[] { "Muzzle_1", "Muzzle_2" })
        {
            var muzzle = Find(root.Transform, name);
            Assert.NotNull(muzzle);
            var at = muzzle!.Position;
            Assert.InRange(at.Y, 0.8f, 1.4f);
            // The muzzle must lie in the front fifth of the body: for a length of 4 centred on 0,
            // beyond z 1.2 of the 2 available.
            Assert.True(at.Z > bounds.Center.Z + (bounds.Size.Z * 0.3f), $"{name} of vehicle {vehicle} form {form} is not at the front: {at}, body {bounds.Min}..{bounds.Max}");
        }
    }

    [Theory]
    [MemberData(nameof(VehiclesAndForms))]
    public void Every_vehicle_in_every_form_hits_an_enemy_ten_metres_ahead(int vehicle, int form)
    {
        // The selection is handed over as the run is created, so that the rig is built from it.
        using var run = new MissionRun(0, store =>
        {
            store.SetInt(PrefKeys.SelectedCharacter, vehicle);
            store.SetInt(PrefKeys.UnlockedPrefix + vehicle, vehicle);
        });
        run.Begin();
        run.StepSeconds(0.2f);
        var rig = CanvasController.instance!;
        if (form != 0)
        {
            rig.EnableControls(form);
            // The change of form takes time, and the new body must be active before it can shoot.
            run.StepSeconds(3.2f);
        }

        var body = rig.players[form];
        Assert.True(body.ActiveInHierarchy);
        // Without this check the test could pass while firing from a different vehicle than the
        // one under test.
        Assert.Equal(VehicleBuilds.All[vehicle].Name, BuildOf(body));

        var guns = run.AddStillEnemyAhead(body, 10f, OpponentTemplates.EnemyRobot);

        run.Host.KeyDown(Key.LeftControl);
        run.StepSeconds(1.5f);
        run.Host.KeyUp(Key.LeftControl);
        run.StepSeconds(0.3f);
        Assert.True(guns.health < 20f, $"vehicle {vehicle} in form {form}: no bullet hit the enemy ahead");
    }

    // Which build a body was made from: its meshes are named after it.
    private static string BuildOf(GameObject body)
    {
        // Takes the part of the name before the slash. A body without meshes, or a name without a
        // slash, throws here.
        var mesh = Renderers(body).First(r => r.Mesh is not null).Mesh!;
        return mesh.Name[..mesh.Name.IndexOf('/', StringComparison.Ordinal)];
    }

    private static GameObject Build(int vehicle, int form)
    {
        var root = new GameObject("Form");
        var build = VehicleBuilds.All[vehicle];
        switch (form)
        {
            case 0:
                PlayerModels.Robot(root, Look, build);
                break;
            case 1:
                PlayerModels.Cat(root, Look, build);
                break;
            default:
                PlayerModels.Car(root, Look, build);
                break;
        }

        return root;
    }

    private static (Vector3 Min, Vector3 Max, Vector3 Size, Vector3 Center) Bounds(GameObject root)
    {
        // Starting from opposite extremes lets the first vertex replace both corners. Vertices are
        // taken to world space one by one, so rotated parts are measured exactly; each renderer
        // found must have a mesh.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in Renderers(root))
        {
            var world = r.Transform.LocalToWorld;
            foreach (var v in r.Mesh!.Vertices)
            {
                var p = Vector3.Transform(v, world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        return (min, max, max - min, (min + max) / 2f);
    }

    private static List<MeshRenderer> Renderers(GameObject root)
    {
        var list = new List<MeshRenderer>();
        // Inactive parts are included, so the measured size does not depend on what is shown at
        // the moment.
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// Searches depth first, testing an object before its children, and returns null when the name
    /// is nowhere below.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.GameObject.Name == name)
        {
            return t;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            if (Find(t.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Returns the index of the largest measure, which here is the vehicle number; on a tie the
    /// lowest index wins.
    /// </summary>
    private static int ArgMax(Vector3[] sizes, Func<Vector3, float> measure) =>
        Enumerable.Range(0, sizes.Length).MaxBy(i => measure(sizes[i]));

    private static int ArgMin(Vector3[] sizes, Func<Vector3, float> measure) =>
        Enumerable.Range(0, sizes.Length).MinBy(i => measure(sizes[i]));
}
