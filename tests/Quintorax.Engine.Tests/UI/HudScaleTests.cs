using System.Numerics;

namespace Quintorax.Engine.Tests;

public class HudScaleTests
{
    // A 100x100 button 100 units in from the bottom-right corner, on a canvas that follows the HUD size or not.
    private static (TestWorld World, UIButton Button) World(bool follows, int percent)
    {
        UIButton? button = null;
        var world = new TestWorld();
        world.Runtime.Settings.UiScalePercent = percent;
        world.Load(scene =>
        {
            var canvas = scene.CreateObject("HUD");
            canvas.AddComponent(new Canvas { FollowsUiScale = follows });
            var go = scene.CreateObject("Button", canvas);
            go.AddComponent(UiLayout.At(Vector2.One, new Vector2(-100f, -100f), new Vector2(100f)));
            go.AddComponent<UIImage>();
            button = go.AddComponent<UIButton>();
        });
        return (world, button!);
    }

    [Theory]
    [InlineData(true, 120, 1.2f)]
    [InlineData(true, 80, 0.8f)]
    [InlineData(true, 150, 1.25f)]
    [InlineData(false, 150, 1f)]
    public void A_hud_canvas_grows_about_its_corners_and_clicks_land_where_it_is_drawn(bool follows, int percent, float expected)
    {
        var (world, button) = World(follows, percent);
        using var _ = world;
        var clicks = 0;
        button.Clicked += () => clicks++;
        var ui = world.Runtime.Ui;

        // At 1280x720 the growth stops where the top row would no longer fit side by side (1280 / 1024).
        var rect = ui.RectOf(button.GameObject);
        Assert.Equal(100f * expected, rect.Width, 3);
        Assert.Equal(1280f - (100f * expected), rect.Center.X, 3);
        Assert.Equal(720f - (100f * expected), rect.Center.Y, 3);

        // Clicks land where it is drawn: just inside its drawn left edge is a click, just outside is none.
        world.Host.ClickAt(rect.Center);
        world.Host.ClickAt(new Vector2(rect.X + 3f, rect.Center.Y));
        Assert.Equal(2, clicks);
        world.Host.ClickAt(new Vector2(rect.X - 3f, rect.Center.Y));
        Assert.Equal(2, clicks);
    }
}
