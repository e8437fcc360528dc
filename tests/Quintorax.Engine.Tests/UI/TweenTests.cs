/*
 * Checks tweens that slide, fade and scale interface objects, the easing curves behind them, and
 * the separate TweenValue that animates a plain number. The component tests build a canvas with
 * one panel, start a tween, run a fixed number of frames and compare the panel's layout shift,
 * rectangle or colours. Frames last 0.05 s unless MakeMenu is told otherwise, so step counts
 * translate directly into tween time: 5 frames are 0.25 s. The easing and TweenValue tests need no
 * world and call the code directly.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it. The image's alpha of 0.8 matters
    /// to the fade test, which needs a graphic that is not fully opaque, and the Title child shows
    /// whether a fade reaches below the panel.
    /// </summary>
    private static (TestWorld World, GameObject Panel) MakeMenu(float frameLength = 0.05f)
    {
        GameObject? panel = null;
        var world = new TestWorld(frameLength).Load(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            panel = canvas.CreateChild("Specs");
            panel.AddComponent(UiLayout.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 300f)));
            panel.AddComponent<UIImage>().Color = new Color(0.2f, 0.3f, 0.4f, 0.8f);
            panel.CreateChild("Title").AddComponent<UIText>().Text = "Vehicle";
        });
        return (world, panel!);
    }

    /// <summary>
    /// Needs a UiLayout on the object; without one the lookup gives null and this throws.
    /// </summary>
    private static Vector2 ShiftOf(GameObject go) => go.GetComponent<UiLayout>()!.Shift;

    [Fact]
    public void A_slide_ends_exactly_at_its_target_and_completes_once()
    {
        var (world, panel) = MakeMenu();
        using var _ = world;
        var completed = 0;
        var tween = Tween.Slide(panel, new Vector2(-900f, 0f), Vector2.Zero, 0.5f, Ease.OutCubic);
        tween.OnComplete += () => completed++;
        // Checked before any frame runs: Slide puts the panel at its start at once, so it is not
        // drawn at its resting place first.
        Assert.Equal(new Vector2(-900f, 0f), ShiftOf(panel));

        world.Host.Step(5); // half-way in time; ease-out is further than half-way in distance
        Assert.True(tween.IsPlaying);
        // At progress 0.5 OutCubic gives 1 - 0.5³ = 0.875, which leaves the panel at about -112.5,
        // well inside the range from -450 to -1.
        Assert.InRange(ShiftOf(panel).X, -900f * 0.5f, -1f);
        Assert.Equal(0.5f, tween.Progress, 1e-3f);

        world.Host.Step(5);
        Assert.Equal(Vector2.Zero, ShiftOf(panel));
        Assert.False(tween.IsPlaying);
        // Ten more frames after the end would show a second completion or a drift away from the
        // target.
        world.Host.Step(10);
        Assert.Equal(1, completed);
        Assert.Equal(Vector2.Zero, ShiftOf(panel));
    }

    /// <summary>
    /// RectOf is read straight after Slide, with no frame between, so the shift must already count
    /// in the rectangle. Six frames of 0.05 s make up the 0.3 s duration, and the rectangle is then
    /// equal to the one taken before the slide.
    /// </summary>
    [Fact]
    public void A_slide_moves_the_rectangle_that_clicks_and_drawing_use()
    {
        var (world, panel) = MakeMenu();
        using var _ = world;
        var placed = world.Runtime.Ui.RectOf(panel);
        Tween.Slide(panel, new Vector2(0f, 720f), Vector2.Zero, 0.3f, Ease.Linear);
        Assert.Equal(placed.Y + 720f, world.Runtime.Ui.RectOf(panel).Y);
        world.Host.Step(6);
        Assert.Equal(placed, world.Runtime.Ui.RectOf(panel));
    }

    /// <summary>
    /// With the time scale at 0, 20 frames still pass 1 s of real time, more than the 0.4 s the
    /// slide takes. The real-time tween therefore finishes, while the game-time one stays at 300
    /// and still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(false, true)] // real time: the menu moves while the game is frozen
    [InlineData(true, false)]
    public void With_the_game_frozen_only_a_real_time_tween_moves(bool useGameTime, bool expectMoved)
    {
        var (world, panel) = MakeMenu();
        using var _ = world;
        world.Clock.TimeScale = 0f;
        var tween = Tween.Slide(panel, new Vector2(300f, 0f), Vector2.Zero, 0.4f, Ease.Linear);
        tween.UseGameTime = useGameTime;
        world.Host.Step(20);
        Assert.Equal(expectMoved ? Vector2.Zero : new Vector2(300f, 0f), ShiftOf(panel));
        Assert.Equal(!expectMoved, tween.IsPlaying);
    }

    [Fact]
    public void Find_active_finds_the_tween_and_after_its_removal_finds_none_and_the_object_stays_where_it_is()
    {
        var (world, panel) = MakeMenu();
        using var _ = world;
        var tween = Tween.Slide(panel, new Vector2(-600f, 0f), Vector2.Zero, 1f, Ease.Linear);
        world.Host.Step(5);
        Assert.Same(tween, Tween.FindActive(world.Scene));

        // As the garage's designer hook does: destroy the active tween component.
        Behaviour.Destroy(Tween.FindActive(world.Scene));
        // FindActive must stop returning a destroyed tween at once, before the next frame has run.
        Assert.Null(Tween.FindActive(world.Scene));
        world.Host.Step();
        var stopped = ShiftOf(panel);
        // Five frames cover a quarter of the 1 s slide: -600 × 0.75 = -450. One more frame of
        // movement would give -420, so the 0.5 tolerance also proves that the step after Destroy
        // moved nothing.
        Assert.Equal(-450f, stopped.X, 0.5f);
        Assert.Null(panel.GetComponent<Tween>());
        Assert.False(tween.IsPlaying);

        world.Host.Step(40);
        Assert.Equal(stopped, ShiftOf(panel));
        Assert.Null(Tween.FindActive(world.Scene));
    }

    /// <summary>
    /// Both tweens here have been started and are unfinished, so only the inactive object and the
    /// disabled component keep them from being found. The third is found until its panel is
    /// destroyed, again without waiting for a frame.
    /// </summary>
    [Fact]
    public void Find_active_skips_tweens_on_inactive_or_removed_objects_and_disabled_tweens()
    {
        var (world, panel) = MakeMenu();
        using var _ = world;
        var hidden = world.Scene.CreateObject("Hidden");
        Tween.Slide(hidden, Vector2.One, Vector2.Zero, 1f);
        hidden.SetActive(false);
        var off = world.Scene.CreateObject("Off");
        Tween.Slide(off, Vector2.One, Vector2.Zero, 1f).Enabled = false;
        Assert.Null(Tween.FindActive(world.Scene));

        var tween = Tween.Slide(panel, Vector2.One, Vector2.Zero, 1f);
        Assert.Same(tween, Tween.FindActive(world.Scene));
        Behaviour.Destroy(panel);
        Assert.Null(Tween.FindActive(world.Scene));
        world.Host.Step(3);
        Assert.Null(Tween.FindActive(world.Scene));
    }

    /// <summary>
    /// The second call comes 0.1 s into the first slide. Its own two frames are half of 0.2 s, so
    /// the shift is midway between 50 and -50, at 0. If the earlier 0.1 s still counted, the slide
    /// would already be at -50.
    /// </summary>
    [Fact]
    public void Sliding_again_reuses_the_tween_and_starts_over()
    {
        var (world, panel) = MakeMenu();
        using var _ = world;
        var first = Tween.Slide(panel, new Vector2(100f, 0f), Vector2.Zero, 0.2f);
        world.Host.Step(2);
        var second = Tween.Slide(panel, new Vector2(0f, 50f), new Vector2(0f, -50f), 0.2f, Ease.Linear);
        Assert.Same(first, second);
        Assert.Single(panel.Components, c => c is Tween);
        world.Host.Step(2);
        Assert.Equal(new Vector2(0f, 0f), ShiftOf(panel));
    }

    /// <summary>
    /// The tween's alpha multiplies the alpha each graphic had of its own: at 1 the image returns
    /// to 0.8 and the child text to 1. Play comes after the settings and applies the start values
    /// at once. OutBack passes its target on the way, yet the scale must end at exactly 1.
    /// </summary>
    [Fact]
    public void A_fade_and_scale_reach_their_ends_and_keep_each_graphics_own_alpha()
    {
        var (world, panel) = MakeMenu();
        using var _ = world;
        var tween = panel.AddComponent<Tween>();
        tween.Move = false;
        tween.Fade = true;
        tween.FromAlpha = 0f;
        tween.ToAlpha = 1f;
        tween.AnimateScale = true;
        tween.FromScale = 0.5f;
        tween.ToScale = 1f;
        tween.Duration = 0.2f;
        tween.Ease = Ease.OutBack;
        tween.Play();
        Assert.Equal(0f, panel.GetComponent<UIImage>()!.Color.A);
        Assert.Equal(0.5f, panel.GetComponent<UiLayout>()!.Scale);

        world.Host.Step(4);
        Assert.Equal(0.8f, panel.GetComponent<UIImage>()!.Color.A, 1e-5f);
        Assert.Equal(1f, panel.Transform.Find("Title")!.GameObject.GetComponent<UIText>()!.Color.A, 1e-5f);
        Assert.Equal(1f, panel.GetComponent<UiLayout>()!.Scale);

        // Played again, it fades to the same values rather than compounding.
        tween.Play();
        world.Host.Step(4);
        Assert.Equal(0.8f, panel.GetComponent<UIImage>()!.Color.A, 1e-5f);
    }

    /// <summary>
    /// The tween is added while the panel is inactive, so From, Duration and PlayOnEnable are all
    /// set before the enabling that starts it. Six frames are 0.3 s, past the 0.25 s duration.
    /// Closing and reopening within one frame must still put the panel back at -400.
    /// </summary>
    [Fact]
    public void A_tween_set_to_play_on_enable_slides_in_each_time_its_panel_opens()
    {
        var (world, panel) = MakeMenu();
        using var _ = world;
        panel.SetActive(false); // the garage panel waits hidden while another panel shows
        var tween = panel.AddComponent<Tween>();
        tween.From = new Vector2(0f, -400f);
        tween.Duration = 0.25f;
        tween.PlayOnEnable = true;
        panel.SetActive(true);
        Assert.Equal(new Vector2(0f, -400f), ShiftOf(panel));
        world.Host.Step(6);
        Assert.Equal(Vector2.Zero, ShiftOf(panel));

        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(new Vector2(0f, -400f), ShiftOf(panel));
        Assert.True(tween.IsPlaying);
    }

    /// <summary>
    /// Inner has no UiLayout when Slide is called, and the slide needs one to shift. The layout it
    /// gains must leave the object's rectangle as it was once the shift is back at zero, here after
    /// 0.15 s of a 0.1 s slide.
    /// </summary>
    [Fact]
    public void An_object_without_a_layout_gets_one_that_keeps_its_place()
    {
        var (world, panel) = MakeMenu();
        using var _ = world;
        var inner = panel.CreateChild("Inner");
        var before = world.Runtime.Ui.RectOf(inner);
        Tween.Slide(inner, new Vector2(10f, 0f), Vector2.Zero, 0.1f);
        world.Host.Step(3);
        Assert.Equal(before, world.Runtime.Ui.RectOf(inner));
    }

    public static TheoryData<Ease> Eases => [Ease.Linear, Ease.OutCubic, Ease.InOutCubic, Ease.OutBack];

    /// <summary>
    /// Inputs below 0 and above 1 must give the end values. Between them the curve is sampled every
    /// 0.01: each ease except OutBack may never fall, and OutBack alone must exceed 1 somewhere,
    /// which is why it is left out of the rising check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_clamps_outside(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f));
        Assert.Equal(1f, Easing.Apply(ease, 1f), 1e-6f);
        Assert.Equal(0f, Easing.Apply(ease, -3f));
        Assert.Equal(1f, Easing.Apply(ease, 7f), 1e-6f);

        var overshoots = false;
        var previous = 0f;
        for (var t = 0.01f; t < 1f; t += 0.01f)
        {
            var v = Easing.Apply(ease, t);
            overshoots |= v > 1f;
            if (ease != Ease.OutBack)
            {
                Assert.True(v >= previous, $"{ease} went back at {t}");
            }

            previous = v;
        }

        Assert.Equal(ease == Ease.OutBack, overshoots);
    }

    /// <summary>
    /// OutCubic gives 1 - 0.5³ = 0.875, and InOutCubic gives 4 × 0.5³ = 0.5, where its two halves
    /// meet.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    public void Eases_have_their_shape_at_the_half_way_point(Ease ease, float expected) =>
        Assert.Equal(expected, Easing.Apply(ease, 0.5f), 1e-6f);

    [Fact]
    public void A_tween_value_reaches_its_target_exactly_and_can_be_sent_on_from_where_it_is()
    {
        var coins = new TweenValue(100f);
        coins.Start(100f, 600f, 1f, Ease.Linear);
        Assert.Equal(350f, coins.Step(0.5f), 1e-3f);
        // To takes no start value: it sets out from the current 350 and drops the unfinished run
        // to 600.
        coins.To(0f, 0.5f, Ease.OutCubic);
        Assert.True(coins.IsPlaying);
        for (var i = 0; i < 9; i++)
        {
            coins.Step(0.05f);
            Assert.InRange(coins.Value, 0f, 350f);
        }

        // Nine steps made 0.45 s, so 0.06 s overruns the 0.5 s duration by 0.01 s. The value must
        // land on exactly 0 and not go past it, and a later Step must leave it there.
        coins.Step(0.06f);
        Assert.Equal(0f, coins.Value);
        Assert.False(coins.IsPlaying);
        Assert.Equal(0f, coins.Step(1f));
    }
}
