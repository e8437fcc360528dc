/*
 * Checks the minimap through a small running scene: whom it follows, which part of the picture it
 * shows, where markers land, how their images are pooled and what a frame allocates. MinimapWorld
 * builds the scene and converts laid-out rectangles into offsets from the map's centre, which the
 * tests compare with hand-worked numbers. A typical test picks the target with FindPlayer, changes
 * objects or settings, steps a frame and then reads the map, because the picture window and
 * markers are brought up to date by the frame. World z points north while UI y points down, so
 * signs flip between the two. MinimapMover supplies the motion for the allocation test.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests.UI;

/// <summary>
/// A gameplay-like scene: two player bodies (robot active, cat inactive), each with a tagged collider child, a
/// canvas with a 200x200 minimap whose centre is at (150, 150) showing 50 world units each way (2 UI units per
/// world unit), and opponents with markers.
/// </summary>
internal sealed class MinimapWorld : IDisposable
{
    public const string Tag = "PlayerTag";
    public static readonly Vector2 MapCentre = new(150f, 150f);

    private readonly TestWorld world;

    /// <summary>
    /// The build callback runs inside Load, before the world field is assigned. Robot, Cat and Map
    /// are already set by then, but the Scene, Runtime and Headless properties are not usable yet,
    /// so a callback must work with the scene it is handed.
    /// </summary>
    public MinimapWorld(Action<MinimapWorld, Scene>? build = null)
    {
        world = new TestWorld().Load(scene =>
        {
            Robot = MakeBody(scene, "Robot", active: true);
            Cat = MakeBody(scene, "Cat", active: false);
            var canvas = scene.CreateObject("Hud");
            canvas.AddComponent<Canvas>();
            var mapObj = scene.CreateObject("Minimap", canvas);
            mapObj.AddComponent(UiLayout.At(Vector2.Zero, MapCentre, new Vector2(200f)));
            Map = mapObj.AddComponent<Minimap>();
            Map.ViewRadius = 50f;
            // The expected rim offsets rest on these three values: half the map (100) less half a
            // marker (5) less no inset gives 95. Change one and the rim test's numbers move.
            Map.MarkerSize = 10f;
            Map.EdgeArrowSize = 10f;
            Map.RimInset = 0f;
            build?.Invoke(this, scene);
        });
    }

    public HeadlessHost Headless => world.Host;

    public Runtime Runtime => world.Runtime;

    public Scene Scene => world.Scene;

    public GameObject Robot { get; private set; } = null!;

    public GameObject Cat { get; private set; } = null!;

    public Minimap Map { get; private set; } = null!;

    /// <summary>
    /// Takes the scene as an argument so that it can be called from the build callback, where the
    /// Scene property does not work yet. The red colour is checked later on a pooled image.
    /// </summary>
    public MinimapMarker AddOpponent(Scene scene, string name, Vector3 position, bool markerEnabled = true, GameObject? parent = null)
    {
        var go = scene.CreateObject(name, position, parent);
        var marker = go.AddComponent<MinimapMarker>();
        marker.Color = Color.Red;
        marker.Enabled = markerEnabled;
        return marker;
    }

    /// <summary>
    /// For adding an opponent once the world is loaded; inside the build callback use the overload
    /// that takes a scene.
    /// </summary>
    public MinimapMarker AddOpponent(string name, Vector3 position, bool markerEnabled = true) => AddOpponent(Scene, name, position, markerEnabled);

    /// <summary>Where the marker's image sits relative to the map's centre, in UI units, as the UI lays it out.</summary>
    public Vector2 ScreenOffsetOf(MinimapMarker marker)
    {
        // A marker without an image has no position to report, so this throws with the object's
        // name instead of letting a test compare a meaningless offset.
        var obj = Map.MarkerObjectOf(marker) ?? throw new InvalidOperationException($"{marker.GameObject.Name} is not shown.");
        return Runtime.Ui.RectOf(obj).Center - Runtime.Ui.RectOf(Map.GameObject).Center;
    }

    /// <summary>A small street grid: grey blocks between white roads every 16 pixels.</summary>
    public static Texture StreetTexture()
    {
        var texture = new Texture("streets", 64, 64);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Pixels 0 to 2 of each 16 are road, in either direction: x = 18 is white in any
                // row, while x = 19 is grey unless its row is a road.
                texture.SetPixel(x, y, x % 16 < 3 || y % 16 < 3 ? Color.White : Color.Gray);
            }
        }

        texture.Apply();
        return texture;
    }

    public void Dispose() => world.Dispose();

    private static GameObject MakeBody(Scene scene, string name, bool active)
    {
        var body = scene.CreateObject(name);
        var collider = scene.CreateObject(name + "Collider", body);
        // The tag goes on the child and not on the body, because the tests expect FindPlayer to
        // find the tagged object and then target its parent.
        collider.Tag = Tag;
        body.SetActive(active);
        return body;
    }
}

public class MinimapTests
{
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static void AssertAngle(float expected, float actual)
    {
        // Gives the shortest way round, so equal directions match whatever their number. Expected
        // 0 and actual 359.995 give 359.995 + 540 = 899.995, which wraps to 179.995, and less 180
        // that is 0.005 off. Adding 540 rather than 180 keeps the sum positive, since % keeps the
        // sign of its left side.
        var diff = MathF.Abs(((actual - expected) % 360f + 540f) % 360f - 180f);
        Assert.True(diff < 0.01f, $"expected {expected} degrees, got {actual}");
    }

    [Fact]
    public void Follows_the_parent_of_the_active_tagged_object_and_moves_on_after_a_form_change()
    {
        using var w = new MinimapWorld();
        Assert.True(w.Map.FindPlayer(MinimapWorld.Tag));
        Assert.Same(w.Robot.Transform, w.Map.Target);

        // The robot turns into the cat: only the cat's collider can be found now.
        w.Robot.SetActive(false);
        w.Cat.SetActive(true);
        w.Cat.Transform.Position = new Vector3(12f, 0f, 7f);
        Assert.True(w.Map.FindPlayer(MinimapWorld.Tag));
        Assert.Same(w.Cat.Transform, w.Map.Target);

        w.Headless.Step();
        var uv = w.Map.MapImage!.UvRect;
        // Turns the window's centre back into a world position. The vertical part is 1 - v because
        // v grows down the picture while z grows northwards.
        AssertNear(new Vector2(12f, 7f), w.Map.WorldMin + ((w.Map.WorldMax - w.Map.WorldMin) * new Vector2(uv.Center.X, 1f - uv.Center.Y)));
    }

    [Theory]
    [InlineData("nothing active")]
    [InlineData("tagged root")]
    [InlineData("other tag")]
    public void Find_player_keeps_the_old_target_when_there_is_no_tagged_object_with_a_parent(string situation)
    {
        using var w = new MinimapWorld();
        w.Map.FindPlayer(MinimapWorld.Tag);
        w.Robot.SetActive(false);
        // "nothing active" needs no case: the robot has just been switched off and the cat starts
        // switched off, so neither tagged collider is active.
        switch (situation)
        {
            case "tagged root":
                // This object is active and has the tag but no parent, so there is no body to
                // follow.
                w.Scene.CreateObject("Loose").Tag = MinimapWorld.Tag;
                break;
            case "other tag":
                w.Cat.SetActive(true);
                // Child 0 is the cat's collider; without the tag the active cat must not be found
                // either.
                w.Cat.GetChild(0).Tag = "Untagged";
                break;
        }

        Assert.False(w.Map.FindPlayer(MinimapWorld.Tag));
        // A failed search leaves the target alone, even though the robot it points to is inactive
        // now.
        Assert.Same(w.Robot.Transform, w.Map.Target);
    }

    [Fact]
    public void Map_picture_window_is_centred_on_the_target_and_spans_the_view_radius()
    {
        using var w = new MinimapWorld();
        w.Map.SetMap(MinimapWorld.StreetTexture(), new Vector2(-100f, -100f), new Vector2(100f, 100f));
        w.Map.FindPlayer(MinimapWorld.Tag);
        // The height of 5 must have no effect: the map reads x and z.
        w.Robot.Transform.Position = new Vector3(30f, 5f, -20f);
        w.Headless.Step();

        var uv = w.Map.MapImage!.UvRect;
        // x runs left to right from -100, north (z = 100) is the top row.
        Assert.Equal(0.65f, uv.Center.X, 4);
        // The map is 200 units wide and high. Across: (30 + 100) / 200 = 0.65. Down: 1 - (-20 +
        // 100) / 200 = 0.6. The window spans twice the view radius, 100 of 200 units, hence 0.5
        // below.
        Assert.Equal(0.6f, uv.Center.Y, 4);
        Assert.Equal(0.5f, uv.Width, 4);
        Assert.Equal(0.5f, uv.Height, 4);
        Assert.Equal(2f, w.Map.MapScale, 4);
        Assert.Same(w.Map.MapTexture, w.Map.MapImage.Texture);
        Assert.False(w.Map.MapTexture!.Repeat);
    }

    [Theory]
    // heading (degrees, 0 = north, 90 = east), map turns with it, opponent offset (x east, z north), expected UI offset (y down)
    [InlineData(0f, false, 0f, 10f, 0f, -20f)]
    [InlineData(0f, false, 10f, 0f, 20f, 0f)]
    [InlineData(0f, false, -5f, -15f, -10f, 30f)]
    [InlineData(90f, false, 0f, 10f, 0f, -20f)]
    [InlineData(90f, true, 10f, 0f, 0f, -20f)]
    [InlineData(90f, true, 0f, 10f, -20f, 0f)]
    [InlineData(180f, true, 0f, -10f, 0f, -20f)]
    public void Markers_sit_where_their_objects_are_around_the_player(float heading, bool rotate, float dx, float dz, float ex, float ey)
    {
        MinimapMarker? marker = null;
        // The offset is added to (40, -30), where the robot is moved next, so dx and dz are
        // distances from the player and not from the world's origin.
        using var w = new MinimapWorld((w, scene) => marker = w.AddOpponent(scene, "Enemy", new Vector3(40f + dx, 0f, -30f + dz)));
        w.Map.RotateWithTarget = rotate;
        w.Robot.Transform.Position = new Vector3(40f, 0f, -30f);
        // A positive turn about the y axis takes north (+z) to east (+x), which matches the
        // heading convention of the rows.
        w.Robot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad);
        w.Map.FindPlayer(MinimapWorld.Tag);
        w.Headless.Step();

        // At two UI units per world unit, 10 units north give (0, -20) on a north-up map. With the
        // map turning and the player facing east, north lies to the left, so the same opponent is
        // expected at (-20, 0).
        AssertNear(new Vector2(ex, ey), w.ScreenOffsetOf(marker!));
        Assert.False(w.Map.IsOnRim(marker!));
        // North up: the player's arrow shows the heading; turning map: the arrow stays up and the map turns back.
        Assert.Equal(rotate ? 0f : heading, w.Map.PlayerArrow!.Rotation, 3);
        // Compared as a direction, so -90 and 270 both pass for a heading of 90.
        AssertAngle(rotate ? -heading : 0f, w.Map.MapImage!.Rotation);
    }

    [Theory]
    // outline, opponent offset, expected offset on the rim (rim at 100 - marker half size 5 = 95), arrow rotation
    [InlineData(MinimapShape.Circle, 0f, 200f, 0f, -95f, 0f)]
    [InlineData(MinimapShape.Circle, -300f, 0f, -95f, 0f, -90f)]
    [InlineData(MinimapShape.Circle, 100f, -100f, 67.175f, 67.175f, 135f)]
    [InlineData(MinimapShape.RoundedSquare, 100f, -100f, 95f, 95f, 135f)]
    [InlineData(MinimapShape.RoundedSquare, 100f, 50f, 95f, -47.5f, 63.4349f)]
    public void Markers_beyond_the_edge_sit_on_the_rim_as_arrows_pointing_at_them(MinimapShape shape, float dx, float dz, float ex, float ey, float rotation)
    {
        MinimapMarker? far = null;
        MinimapMarker? near = null;
        using var w = new MinimapWorld((w, scene) =>
        {
            far = w.AddOpponent(scene, "Far", new Vector3(dx, 0f, dz));
            // A control inside the view: 3 units away on each axis is 6 UI units from the centre,
            // far from the rim, so it must stay an ordinary marker.
            near = w.AddOpponent(scene, "Near", new Vector3(3f, 0f, 3f));
        });
        w.Map.Shape = shape;
        w.Map.FindPlayer(MinimapWorld.Tag);
        w.Headless.Step();

        Assert.True(w.Map.IsOnRim(far!));
        Assert.False(w.Map.IsOnRim(near!));
        // The player stands at the origin. For the square outline, an offset of (100, 50) is
        // scaled until its larger part reaches 95, giving (95, -47.5). For the circle, (100, -100)
        // is scaled to a length of 95, or 67.175 on each axis. The arrow's angle is clockwise from
        // north: 100 east and 50 north make 63.4349 degrees.
        AssertNear(new Vector2(ex, ey), w.ScreenOffsetOf(far!));
        var arrow = w.Map.MarkerObjectOf(far!)!.GetComponent<UIImage>()!;
        Assert.Equal(rotation, arrow.Rotation, 2);
        Assert.NotNull(arrow.Texture);

        // With hiding chosen the far one leaves the map and the near one stays.
        w.Map.EdgeMode = MinimapEdgeMode.Hide;
        // The new edge mode shows in the markers after a frame, so step before looking.
        w.Headless.Step();
        Assert.Null(w.Map.MarkerObjectOf(far!));
        Assert.NotNull(w.Map.MarkerObjectOf(near!));
        Assert.Equal(1, w.Map.ShownMarkerCount);
    }

    [Fact]
    public void Only_enabled_markers_on_active_objects_are_shown_and_they_leave_when_switched_off_or_removed()
    {
        MinimapMarker[] m = [];
        using var w = new MinimapWorld((w, scene) =>
        {
            var otherLevel = scene.CreateObject("Level 2");
            // The sleeping opponent is hidden through this inactive parent; its own marker is
            // enabled, which tells the two conditions apart.
            otherLevel.SetActive(false);
            m =
            [
                w.AddOpponent(scene, "Robot enemy", new Vector3(5f, 0f, 0f)),
                w.AddOpponent(scene, "Tank", new Vector3(-5f, 0f, 0f)),
                w.AddOpponent(scene, "Dead cat", new Vector3(0f, 0f, 5f), markerEnabled: false),
                w.AddOpponent(scene, "Sleeping", new Vector3(0f, 0f, -5f), parent: otherLevel),
            ];
        });
        w.Map.FindPlayer(MinimapWorld.Tag);
        w.Headless.Step();

        Assert.Equal(2, w.Map.ShownMarkerCount);
        Assert.NotNull(w.Map.MarkerObjectOf(m[0]));
        Assert.NotNull(w.Map.MarkerObjectOf(m[1]));
        Assert.Null(w.Map.MarkerObjectOf(m[2]));
        Assert.Null(w.Map.MarkerObjectOf(m[3]));

        // The enemy dies and switches its marker off; the tank is removed.
        m[0].Enabled = false;
        Behaviour.Destroy(m[1].GameObject);
        w.Headless.Step();
        Assert.Equal(0, w.Map.ShownMarkerCount);
        Assert.Null(w.Map.MarkerObjectOf(m[0]));
        Assert.Null(w.Map.MarkerObjectOf(m[1]));
        // Looks at the pooled images themselves: forgetting a marker is not enough, since an image
        // left switched on would still be drawn.
        Assert.All(w.Map.MapImage!.GameObject.Parent!.Transform.Find("Markers")!.Children, c => Assert.False(c.GameObject.ActiveSelf));

        // Switches on the two that were hidden from the start, one by its marker and the other by
        // its parent, so both conditions must be looked at again while the scene runs.
        m[2].Enabled = true;
        m[3].GameObject.Parent!.SetActive(true);
        w.Headless.Step();
        Assert.Equal(2, w.Map.ShownMarkerCount);
        AssertNear(new Vector2(0f, -10f), w.ScreenOffsetOf(m[2]));
        AssertNear(new Vector2(0f, 10f), w.ScreenOffsetOf(m[3]));
        // The image may have served another marker before, so its colour has to come from the
        // marker it shows now.
        Assert.Equal(Color.Red, w.Map.MarkerObjectOf(m[2])!.GetComponent<UIImage>()!.Color);
    }

    [Fact]
    public void Marker_images_are_pooled_and_made_only_when_more_are_shown_than_ever_before()
    {
        var markers = new List<MinimapMarker>();
        using var w = new MinimapWorld((w, scene) =>
        {
            for (var i = 0; i < 3; i++)
            {
                markers.Add(w.AddOpponent(scene, $"E{i}", new Vector3(i * 4f, 0f, 0f)));
            }
        });
        w.Map.FindPlayer(MinimapWorld.Tag);
        w.Headless.Step();
        Assert.Equal(3, w.Map.PooledMarkerCount);

        markers[0].Enabled = false;
        markers[1].Enabled = false;
        w.Headless.Step();
        Assert.Equal(1, w.Map.ShownMarkerCount);
        // The pool keeps its size when fewer markers are shown; the two idle images serve again
        // when the markers come back below.
        Assert.Equal(3, w.Map.PooledMarkerCount);

        markers[0].Enabled = true;
        markers[1].Enabled = true;
        w.Headless.Step();
        Assert.Equal(3, w.Map.PooledMarkerCount);

        // A fourth marker shown at once exceeds the earlier peak of three, so exactly one more
        // image is expected.
        markers.Add(w.AddOpponent("E3", new Vector3(0f, 0f, 8f)));
        w.Headless.Step();
        Assert.Equal(4, w.Map.ShownMarkerCount);
        Assert.Equal(4, w.Map.PooledMarkerCount);
    }

    [Fact]
    public void Minimap_with_moving_player_and_opponents_allocates_nothing_per_frame()
    {
        var markers = new List<MinimapMarker>();
        using var w = new MinimapWorld((w, scene) =>
        {
            for (var i = 0; i < 12; i++)
            {
                markers.Add(w.AddOpponent(scene, $"E{i}", new Vector3((i * 17f) - 90f, 0f, (i * 11f) - 60f)));
            }

            // The mover is handed the same list that the loop has just filled, and w.Robot is
            // already set when this callback runs.
            scene.CreateObject("Mover").AddComponent(new MinimapMover { Player = w.Robot, Opponents = markers });
        });
        w.Map.SetMap(MinimapWorld.StreetTexture(), new Vector2(-200f), new Vector2(200f));
        w.Map.RotateWithTarget = true;
        w.Map.FindPlayer(MinimapWorld.Tag);

        // A long warm-up: under load the runtime's second compilation of hot code can land late.
        w.Headless.Step(600);

        // The fewest bytes of three windows: a one-off of the runtime's lands in one, what a frame allocates in each.
        var fewest = long.MaxValue;
        // Stops at the first window without allocations; a fourth round is not tried, so a cost
        // that recurs in all three windows fails the test.
        for (var round = 0; round < 3 && fewest > 0; round++)
        {
            // Counts the current thread's allocations, so what other threads allocate meanwhile
            // does not disturb the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            w.Headless.Step(120);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Without a marker on the map, zero bytes would say nothing about the cost of drawing
        // markers.
        Assert.True(w.Map.ShownMarkerCount > 0);
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void Find_returns_the_active_minimap_of_the_scene()
    {
        using var w = new MinimapWorld();
        Assert.Same(w.Map, Minimap.Find(w.Scene));

        w.Map.GameObject.SetActive(false);
        // No frame runs after the switch, so Find must go by the present state and not by one
        // remembered from the last frame.
        Assert.Null(Minimap.Find(w.Scene));

        w.Map.GameObject.SetActive(true);
        Assert.Same(w.Map, Minimap.Find(w.Scene));

        // Both worlds are alive at once, so the result has to depend on the scene passed in; a
        // single shared "current minimap" would fail one of the two checks below.
        using var other = new MinimapWorld();
        Assert.Same(other.Map, Minimap.Find(other.Scene));
        Assert.Same(w.Map, Minimap.Find(w.Scene));
    }

    [Fact]
    public void An_empty_map_area_is_refused_with_a_log_line_and_the_old_map_stays()
    {
        using var w = new MinimapWorld();
        var streets = MinimapWorld.StreetTexture();
        w.Map.SetMap(streets, new Vector2(-10f), new Vector2(10f));
        // West and east edge are both 5, so the area has no width. One empty axis is enough for
        // refusal, although the other spans 10 units.
        w.Map.SetMap(MinimapWorld.StreetTexture(), new Vector2(5f, 0f), new Vector2(5f, 10f));

        Assert.Same(streets, w.Map.MapTexture);
        // The bounds must stay along with the picture, or the old streets would be placed by the
        // refused area.
        Assert.Equal(new Vector2(10f), w.Map.WorldMax);
        Assert.Contains(w.Runtime.Log.Recent, l => l.Contains("is empty", StringComparison.Ordinal));
    }
}

/// <summary>Walks the player in a circle, turning it, and drifts the opponents, every frame.</summary>
internal sealed class MinimapMover : Behaviour
{
    public GameObject Player { get; set; } = null!;

    public List<MinimapMarker> Opponents { get; set; } = [];

    /// <summary>
    /// Runs inside the measured frames, so it must not allocate itself: it handles structs and
    /// reads the list by index.
    /// </summary>
    protected internal override void Update()
    {
        var t = Clock.Time;
        // Clock time serves as the angle in radians: one lap on a radius of 40 takes about 6.28
        // seconds. Starting north and going round by east, the player faces away from the origin,
        // as its heading is the same angle.
        Player.Transform.Position = new Vector3(MathF.Sin(t) * 40f, 0f, MathF.Cos(t) * 40f);
        Player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t);
        for (var i = 0; i < Opponents.Count; i++)
        {
            // A fixed step per frame, whatever the frame time: after 600 frames an opponent is 300
            // units further east and 180 further south, far outside the view radius of 50.
            Opponents[i].Transform.Position += new Vector3(0.5f, 0f, -0.3f);
        }
    }
}
