/*
 * Checks which buttons react while modal layers are up, using a HUD canvas and two full-size
 * layers on a canvas drawn above it. The fixture puts its buttons at the same place and counts
 * clicks per button, so a test can tell which one answered a key or pointer. Layers start hidden;
 * a test activates them, drives keys and clicks through the host, which steps frames, and then
 * reads the counts. Covering is also asked for directly through IsBeneathModal, without a frame in
 * between where it must hold at once.
 */
using System.Numerics;

namespace Quintorax.Engine.Tests;

/// <summary>Modal layers: the one shown last is drawn on top and takes the input; what lies beneath does not react.</summary>
public class ModalLayerTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            World = new TestWorld().Load(scene =>
            {
                var hud = scene.CreateObject("Hud");
                hud.AddComponent(new Canvas());
                Beneath = Button(hud, "Beneath", Key.Q);
                Escape = Button(hud, "Escape", Key.Escape);
                Escape.WorksUnderModal = true;
                var screens = scene.CreateObject("Screens");
                screens.AddComponent(new Canvas { SortOrder = 10 });
                First = Layer(screens, "First");
                Second = Layer(screens, "Second");
                FirstButton = Button(First, "FirstButton", Key.Enter);
                SecondButton = Button(Second, "SecondButton", Key.Enter);
            });
            // One frame with both layers hidden, so that a test starts from a HUD that is up and
            // uncovered.
            World.Host.Step();
        }

        public TestWorld World { get; }

        public UIButton Beneath { get; private set; } = null!;

        public UIButton Escape { get; private set; } = null!;

        public GameObject First { get; private set; } = null!;

        public GameObject Second { get; private set; } = null!;

        public UIButton FirstButton { get; private set; } = null!;

        public UIButton SecondButton { get; private set; } = null!;

        /// <summary>
        /// A button that was not clicked has no entry, so the tests read it with GetValueOrDefault
        /// and get 0.
        /// </summary>
        public Dictionary<UIButton, int> Clicks { get; } = [];

        public void Dispose() => World.Dispose();

        private UIButton Button(GameObject parent, string name, Key key)
        {
            var go = parent.CreateChild(name);
            // The same centre and size for every button is on purpose: a click at one button's
            // place could hit any of them, so the counts show which one is on top.
            go.AddComponent(UiLayout.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 80f)));
            go.AddComponent(new UIImage());
            var button = go.AddComponent(new UIButton { Shortcut = key });
            button.Clicked += () => Clicks[button] = Clicks.GetValueOrDefault(button) + 1;
            return button;
        }

        private static GameObject Layer(GameObject canvas, string name)
        {
            var layer = canvas.CreateChild(name);
            layer.AddComponent(UiLayout.Stretch());
            layer.AddComponent<UIModal>();
            layer.SetActive(false);
            return layer;
        }
    }

    [Fact]
    public void The_layer_shown_last_is_drawn_on_top_and_only_its_buttons_take_keys_and_clicks()
    {
        using var f = new Fixture();
        var ui = f.World.Runtime.Ui;
        Assert.False(ui.IsBeneathModal(f.Beneath.GameObject));

        // The second layer is shown first, the first one later: the first one goes on top.
        f.Second.SetActive(true);
        f.World.Host.Step();
        f.First.SetActive(true);
        Assert.True(ui.IsBeneathModal(f.Beneath.GameObject), "a layer shown this frame covers at once");
        f.World.Host.Step();
        // First was created before Second and so began with the lower index; the higher one now
        // shows that being shown last moved it up.
        Assert.True(f.First.Transform.GetSiblingIndex() > f.Second.Transform.GetSiblingIndex());
        Assert.True(ui.IsBeneathModal(f.SecondButton.GameObject));
        Assert.False(ui.IsBeneathModal(f.FirstButton.GameObject));

        // Both layers' buttons share Enter and sit at the same place: only the top one answers, to key and pointer.
        f.World.Host.Tap(Key.Enter);
        f.World.Host.Tap(Key.Q);
        f.World.Host.Click(f.SecondButton.GameObject);
        // One from the Enter key, and one from the click aimed at SecondButton, whose place
        // FirstButton covers.
        Assert.Equal(2, f.Clicks.GetValueOrDefault(f.FirstButton));
        Assert.Equal(0, f.Clicks.GetValueOrDefault(f.SecondButton));
        Assert.Equal(0, f.Clicks.GetValueOrDefault(f.Beneath));

        // A button marked to work under layers keeps its key.
        f.World.Host.Tap(Key.Escape);
        Assert.Equal(1, f.Clicks.GetValueOrDefault(f.Escape));

        // Hidden, the top layer uncovers the one beneath it; both hidden, nothing is covered.
        f.First.SetActive(false);
        // SecondButton's count was 0 until here, so this Enter must be the one click it gets.
        f.World.Host.Tap(Key.Enter);
        Assert.Equal(1, f.Clicks.GetValueOrDefault(f.SecondButton));
        f.Second.SetActive(false);
        Assert.False(ui.IsBeneathModal(f.Beneath.GameObject));
        f.World.Host.Tap(Key.Q);
        Assert.Equal(1, f.Clicks.GetValueOrDefault(f.Beneath));
    }

    [Fact]
    public void A_key_held_from_before_a_layer_came_up_is_still_let_go_beneath_it()
    {
        using var f = new Fixture();
        // Held down before the layer appears, unlike the key taps in the test above, which start
        // while a layer is up.
        f.World.Host.KeyDown(Key.Q);
        f.World.Host.Step();
        Assert.True(f.Beneath.IsHeld);
        f.First.SetActive(true);
        f.World.Host.Step();
        f.World.Host.KeyUp(Key.Q);
        f.World.Host.Step();
        Assert.False(f.Beneath.IsHeld);
        // Letting go completes the press, so it still counts as a click although the button is
        // covered by then.
        Assert.Equal(1, f.Clicks.GetValueOrDefault(f.Beneath));
    }
}
