/*
 * Checks how MeshShatter breaks a body into pieces: their count, colours, start, flight and end,
 * how the body is hidden, and how the scene's shared piece pool keeps its cap. Tests build bodies
 * of boxes with the fixture, call Shatter, then read the result through the pool's enabled
 * renderers and the live count. Pieces move and expire only as the world is stepped, so what a
 * break does at once is checked before the next step.
 */
using System.Numerics;
using static Quintorax.Engine.Tests.EffectsFixture;

namespace Quintorax.Engine.Tests;

public class MeshShatterTests
{
    private static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    private static readonly Color Blue = new(0.1f, 0.2f, 0.9f);

    [Fact]
    public void Shattering_hides_the_body_at_once_and_makes_pieces_in_the_body_colours()
    {
        GameObject body = null!;
        var green = new Texture("green", 4, 4);
        green.Fill(new Color(0f, 1f, 0f));
        var textured = new Material("skin", Color.White, green);
        var red = Solid("red", Red);
        var blue = Solid("blue", Blue);
        // Four boxes but three distinct materials, since red is used twice; the pieces must share
        // materials accordingly.
        using var world = new TestWorld().Load(scene => body = MakeBody(scene, "Enemy", new Vector3(0f, 3f, 0f), 1f, red, blue, textured, red));
        world.Host.Step();

        var made = MeshShatter.Shatter(body);

        // At once, before any frame: the body shows nothing, the pieces show.
        Assert.All(Renderers(body), r => Assert.False(r.Enabled));
        Assert.True(body.ActiveSelf, "by default the object stays on, so its sounds and timed calls go on");
        var pieces = ShownPieces(world.Scene);
        // At least one piece for each of the four boxes, and at most twice the count the settings
        // ask for.
        Assert.InRange(made, 4, ShatterSettings.Default.PieceCount * 2);
        Assert.Equal(made, pieces.Count);
        Assert.Equal(made, MeshShatter.LivePieceCount(world.Scene));

        // One shared material per source material, in its colour (a texture's colour counts).
        var materials = pieces.Select(p => p.SharedMaterial!).Distinct().ToList();
        Assert.Equal(3, materials.Count);
        // Both sides are sorted because the order of the materials is not part of the rule. The
        // textured one has a white tint over a green image, so its pieces must come out green.
        Assert.Equal(
            new[] { Red, Blue, new Color(0f, 1f, 0f) }.Select(c => c.ToRgba32()).Order(),
            materials.Select(m => m.Color.ToRgba32()).Order());

        // Pieces start over the body's volume (4 boxes of 1 side by side around y = 3).
        Assert.All(pieces, p =>
        {
            // The box centres lie at x = -1.5, -0.5, 0.5 and 1.5, so the body spans -2 to 2; each
            // range here adds a margin of 0.1.
            var at = p.Transform.Position;
            Assert.InRange(at.X, -2.1f, 2.1f);
            Assert.InRange(at.Y, 2.4f, 3.6f);
            Assert.InRange(at.Z, -0.6f, 0.6f);
        });
    }

    [Fact]
    public void Pieces_fly_out_fall_bounce_on_the_ground_and_are_gone_after_their_lifetime()
    {
        GameObject body = null!;
        var settings = ShatterSettings.Default with { GroundHeight = 1f, Lifetime = 2f };
        using var world = new TestWorld().Load(scene => body = MakeBody(scene, "Tank", new Vector3(5f, 2.5f, 0f), 1.2f, Solid("a", Red), Solid("b", Blue)));
        world.Host.Step();
        var centre = new Vector3(5f, 2.5f, 0f);

        MeshShatter.Shatter(body, settings);
        var pieces = ShownPieces(world.Scene);
        // Reads the transforms anew on each call, so the same list gives the spread at the start
        // and later during the flight.
        float Spread() => pieces.Average(p => Vector3.Distance(p.Transform.Position, centre));
        var startSpread = Spread();
        var highest = pieces.Select(p => p.Transform.Position.Y).ToArray();
        var lowestSeen = float.MaxValue;

        for (var frame = 0; frame < 60; frame++)
        {
            world.Host.Step();
            for (var i = 0; i < pieces.Count; i++)
            {
                var t = pieces[i].Transform;
                highest[i] = MathF.Max(highest[i], t.Position.Y);
                // Takes half the piece's height below its centre as its lowest point and leaves
                // its turn out of account; the check below allows 0.05 under the ground at 1.
                lowestSeen = MathF.Min(lowestSeen, t.Position.Y - (t.LocalScale.Y * 0.5f));
            }
        }

        // After one second they flew apart, came down from their highest point and none sank into the ground.
        Assert.True(Spread() > startSpread + 2f, $"spread {startSpread} -> {Spread()}");
        Assert.True(pieces.Average(p => p.Transform.Position.Y) < highest.Average() - 0.5f);
        Assert.True(lowestSeen >= 1f - 0.05f, $"a piece sank to {lowestSeen}");
        Assert.Equal(pieces.Count, MeshShatter.LivePieceCount(world.Scene));

        // All gone once the lifetime is over; the pool objects stay for the next break.
        var objects = world.Scene.ObjectCount;
        // With the second already run this passes the lifetime of 2, by a margin of 0.05.
        world.Host.StepSeconds(1.05f);
        Assert.Equal(0, MeshShatter.LivePieceCount(world.Scene));
        Assert.Empty(ShownPieces(world.Scene));
        Assert.Equal(0, ShownRendererCount(world.Scene));
        // An equal count shows that expired pieces are only hidden, not destroyed.
        Assert.Equal(objects, world.Scene.ObjectCount);
    }

    [Theory]
    [InlineData(ShatterHide.DisableRenderers, true, false)]
    [InlineData(ShatterHide.Deactivate, false, true)]
    [InlineData(ShatterHide.None, true, true)]
    public void The_body_is_hidden_as_the_settings_say(ShatterHide hide, bool stillActive, bool renderersStillEnabled)
    {
        GameObject body = null!;
        using var world = new TestWorld().Load(scene =>
        {
            body = MakeBody(scene, "Car", Vector3.Zero, 1f, Solid("paint", Red));
            body.AddComponent<MeshShatter>().Settings = ShatterSettings.Default with { Hide = hide };
        });
        world.Host.Step();

        // The object's own settings apply when none are passed.
        Assert.True(body.GetComponent<MeshShatter>()!.Shatter() > 0);

        Assert.Equal(stillActive, body.ActiveSelf);
        // The fixture's list includes inactive objects by default; without that the Deactivate
        // case would find no renderers and the check would pass on nothing.
        Assert.All(Renderers(body), r => Assert.Equal(renderersStillEnabled, r.Enabled));
        Assert.NotEmpty(ShownPieces(world.Scene));
    }

    [Fact]
    public void An_inactive_body_breaks_into_what_it_would_show()
    {
        GameObject body = null!;
        using var world = new TestWorld().Load(scene =>
        {
            body = MakeBody(scene, "Cat", Vector3.Zero, 1f, Solid("fur", Red), Solid("hidden part", Blue));
            // The child is switched off by itself as well as through its parent, so it would stay
            // hidden even if the body were active. Only the red box may give pieces.
            body.GetChild(1).SetActive(false);
            body.SetActive(false);
        });
        world.Host.Step();

        // This must be above zero for the colour check to mean anything, as Assert.All passes on
        // an empty list.
        Assert.True(MeshShatter.Shatter(body) > 0);

        Assert.All(ShownPieces(world.Scene), p => Assert.Equal(Red, p.SharedMaterial!.Color));
    }

    [Fact]
    public void A_burst_of_fifty_shatters_keeps_the_cap_and_drops_the_oldest_pieces_first()
    {
        var bodies = new List<GameObject>();
        using var world = new TestWorld().Load(scene =>
        {
            for (var i = 0; i < 50; i++)
            {
                // Each body gets its own material names, m0 and n0 up to m49 and n49, so a piece
                // can be traced back to the body it came from.
                bodies.Add(MakeBody(scene, $"Enemy {i}", new Vector3(i * 3f, 1f, 0f), 1f, Solid($"m{i}", new Color(i / 50f, 0.5f, 0.5f)), Solid($"n{i}", new Color(i / 50f, 0.2f, 0.7f))));
            }
        });
        world.Host.Step();

        var made = new List<int>();
        foreach (var b in bodies)
        {
            made.Add(MeshShatter.Shatter(b));
        }

        var pool = ShatterPieces.Find(world.Scene)!;
        Assert.True(made.Sum() > pool.Capacity, "the burst must ask for more pieces than the cap");
        Assert.Equal(pool.Capacity, pool.LiveCount);
        var shown = ShownPieces(world.Scene);
        Assert.Equal(pool.Capacity, shown.Count);
        Assert.InRange(Renderers(pool.GameObject).Count, 0, pool.Capacity);

        // The newest bodies keep all their pieces; the first ones lost theirs.
        static string Source(MeshRenderer r) => r.SharedMaterial!.Name.Split(' ')[0];
        Assert.Equal(made[^1], shown.Count(r => Source(r) is "m49" or "n49"));
        Assert.DoesNotContain(shown, r => Source(r) is "m0" or "n0");

        // A lower cap keeps the newest pieces and lets go of the objects beyond it.
        pool.Capacity = 100;
        // The new cap is checked after a step. Both the live pieces and the pool's renderer
        // objects must then have come down to exactly 100.
        world.Host.Step();
        Assert.Equal(100, pool.LiveCount);
        Assert.Equal(100, Renderers(pool.GameObject).Count);
        Assert.Equal(Math.Min(made[^1], 100), ShownPieces(world.Scene).Count(r => Source(r) is "m49" or "n49"));

        // Steady breaking afterwards reuses the pool: no new objects and the cap still holds.
        var objects = world.Scene.ObjectCount;
        for (var round = 0; round < 20; round++)
        {
            foreach (var b in bodies.Take(5))
            {
                foreach (var r in Renderers(b))
                {
                    // The earlier break disabled these renderers, so they are shown again to give
                    // the next one something to break.
                    r.Enabled = true;
                }

                MeshShatter.Shatter(b);
            }

            world.Host.Step();
            Assert.InRange(pool.LiveCount, 1, pool.Capacity);
        }

        Assert.Equal(objects, world.Scene.ObjectCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_pieces()
    {
        GameObject body = null!;
        using var world = new TestWorld().Load(scene => body = MakeBody(scene, "Enemy", new Vector3(0f, 2f, 0f), 1f, Solid("a", Red)));
        world.Host.Step();
        MeshShatter.Shatter(body);
        world.Host.Step(5);
        var pieces = ShownPieces(world.Scene);
        var before = pieces.Select(p => p.Transform.Position).ToArray();

        world.Clock.TimeScale = 0f;
        // The frames still run, but game time stands still: the pieces must neither move nor age,
        // so the positions are compared exactly and the live count must not drop.
        world.Host.Step(600);

        Assert.Equal(before, pieces.Select(p => p.Transform.Position).ToArray());
        Assert.Equal(pieces.Count, MeshShatter.LivePieceCount(world.Scene));

        world.Clock.TimeScale = 1f;
        world.Host.Step();
        // One moved piece is enough to make the arrays differ; the check shows that the freeze
        // ends with the time scale.
        Assert.NotEqual(before, pieces.Select(p => p.Transform.Position).ToArray());
    }

    [Fact]
    public void A_body_without_renderers_or_outside_a_scene_makes_no_pieces()
    {
        GameObject empty = null!;
        using var world = new TestWorld().Load(scene => empty = scene.CreateObject("Nothing to break"));
        world.Host.Step();

        Assert.Equal(0, MeshShatter.Shatter(empty));
        // This object is built directly and never added to a scene, so there is no pool for it to
        // use; the call must return zero rather than throw.
        Assert.Equal(0, MeshShatter.Shatter(new GameObject("template")));
        Assert.Equal(0, MeshShatter.LivePieceCount(world.Scene));
        // A break that yields nothing leaves the object active.
        Assert.True(empty.ActiveSelf);
    }
}
