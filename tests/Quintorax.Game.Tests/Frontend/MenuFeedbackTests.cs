/*
 * Checks three pieces of menu feedback on the real menu scene, run headless through MenuRun. Each
 * test opens a panel, clicks or taps as a player would, steps the host so the interface catches
 * up, then reads texts, active flags or rectangles from the live objects. The class belongs to the
 * front-end collection because the menu keeps process-wide values, so these tests must not run
 * beside others that use them.
 */
using Quintorax.Engine;

namespace Quintorax.Game.Tests.Frontend;

/// <summary>The menus' small feedback: volume figures, the garage list's marks, toasts that leave the buttons free.</summary>
[Collection(FrontendCollection.Name)]
public sealed class MenuFeedbackTests
{
    /// <summary>
    /// Searches below the named bar first, because the sound and music bars each hold a child
    /// called "Figure".
    /// </summary>
    private static string Figure(MenuRun run, string bar) =>
        MenuRun.Find(run.Under("MainMenuPanel", bar), "Figure").GetComponent<UIText>()!.Text;

    [Fact]
    public void Each_volume_bar_shows_its_figure_and_follows_every_step()
    {
        using var run = new MenuRun().OpenMenu();
        run.Click("MainMenuPanel", "Settings");
        run.Host.Step();
        Assert.Equal("100 %", Figure(run, "SoundBar"));
        Assert.Equal("100 %", Figure(run, "MusicBar"));

        run.Click("MainMenuPanel", "SoundDown");
        run.Host.Step();
        Assert.Equal("80 %", Figure(run, "SoundBar"));
        // Five more clicks from 80 %, at 20 a click: the fourth reaches 0 and the fifth must leave
        // it there.
        for (var i = 0; i < 5; i++)
        {
            run.Click("MainMenuPanel", "SoundDown");
        }

        run.Host.Step();
        Assert.Equal("0 %", Figure(run, "SoundBar"));
        // By keyboard: down to the music row, two steps down.
        run.Host.Tap(Key.Down);
        run.Host.Tap(Key.Left);
        run.Host.Tap(Key.Left);
        run.Host.Step();
        Assert.Equal("60 %", Figure(run, "MusicBar"));
    }

    [Fact]
    public void The_garage_list_marks_the_vehicle_in_use_the_one_shown_and_the_ones_not_owned()
    {
        using var run = new MenuRun().OpenGarageFresh();
        run.Host.Step();
        GameObject Chip(int i) => run.Under("GaragePanel", "Pick" + i);
        bool InUse(int i) => MenuRun.Find(Chip(i), "InUse").ActiveSelf;
        bool Locked(int i) => MenuRun.Find(Chip(i), "Padlock").ActiveSelf;
        float Frame(int i) => Chip(i).GetComponent<UIImage>()!.BorderWidth;

        Assert.True(InUse(0));
        Assert.False(Locked(0));
        Assert.All([1, 2, 3], i => Assert.True(Locked(i)));
        Assert.All([1, 2, 3], i => Assert.False(InUse(i)));
        Assert.True(Frame(0) > Frame(1));

        // Vehicle 1 shown, bought and taken: its padlock goes, its frame lights, and after NEXT it is the one in use.
        run.Store.SetInt(PrefKeys.TotalScore, 15000);
        run.Click("GaragePanel", "Pick1");
        run.Host.Step();
        // The frame follows the vehicle shown, not the one in use: vehicle 1 is not yet bought
        // here.
        Assert.True(Frame(1) > Frame(0));
        run.Click("GaragePanel", "Buy");
        run.Host.Step();
        Assert.False(Locked(1));
        Assert.True(Locked(2));
        run.Click("GaragePanel", "Next");
        run.Host.Step();
        Assert.Equal(1, run.Store.GetInt(PrefKeys.SelectedCharacter));
        // Returns to the garage so that its marks can be read again after the choice was stored.
        run.Click("MissionSelectionPanel", "Back");
        run.Host.Step(2);
        Assert.True(InUse(1));
        Assert.False(InUse(0));
    }

    [Theory]
    [InlineData("H")]
    [InlineData("R")]
    public void A_toast_covers_none_of_the_main_menus_buttons(string key)
    {
        // With link settings that are no addresses, H and R each leave a toast on screen to
        // measure.
        using var run = new MenuRun(links: new LinkSettings("not a link", "not a link", "not a link")).OpenMenu();
        run.Host.Tap(key == "H" ? Key.H : Key.R);
        var toast = run.Scene.FindObjectOfType<MenuToast>()!;
        Assert.NotNull(toast.Current);
        var box = run.Runtime.Ui.RectOf(toast.box!);
        var buttons = run.Scene.FindObjectsOfType<UIButton>().Where(b => b.GameObject.ActiveInHierarchy).ToList();
        // Proves the list holds real menu buttons, so the loop below cannot pass by having nothing
        // to compare.
        Assert.Contains(buttons, b => b.GameObject.Name == "RateUs");
        foreach (var button in buttons)
        {
            var r = run.Runtime.Ui.RectOf(button.GameObject);
            // Two boxes overlap when they cross on both axes; the strict comparisons let edges
            // that merely touch pass.
            var overlap = r.X < box.Right && box.X < r.Right && r.Y < box.Bottom && box.Y < r.Bottom;
            Assert.False(overlap, $"the toast covers {button.GameObject.Name}");
        }
    }
}
