/*
 * Plays through the garage panel of the menu: prices, buying, browsing, choosing a vehicle and
 * leaving again. Each test opens a menu through MenuRun, drives it by clicks, key taps and frame
 * steps, and reads the result from the garage behaviour, the preference store and the static panel
 * selector. FreshGarage and ShowVehicle bring most tests to their starting point. The vehicle
 * index is zero-based and shared by the model, its spec panel and its ownership key.
 */
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Frontend;

[Collection(FrontendCollection.Name)]
public sealed class GarageTests
{
    /// <summary>
    /// The coins go into the store when the garage is already open, so a frame has to run before a
    /// test relies on them. With 0 coins nothing is written here.
    /// </summary>
    private static MenuRun FreshGarage(int coins = 0)
    {
        var run = new MenuRun().OpenGarageFresh();
        if (coins > 0)
        {
            run.Store.SetInt(PrefKeys.TotalScore, coins);
        }

        run.Host.Step();
        return run;
    }

    /// <summary>
    /// Browses with the right arrow until the wanted index shows; from 0, index 3 takes three
    /// clicks. The limit of 8 keeps a broken arrow from looping for ever, and the assertion then
    /// reports where browsing stopped.
    /// </summary>
    private static void ShowVehicle(MenuRun run, int index)
    {
        for (var i = 0; i < 8 && run.Garage.count != index; i++)
        {
            run.Click("GaragePanel", "RightArrow");
        }

        Assert.Equal(index, run.Garage.count);
    }

    /// <summary>
    /// Vehicle 0 is free and shows as owned from the start. The other labels are the prices a first
    /// run writes to the store, so a changed starting price must be changed here too.
    /// </summary>
    [Theory]
    [InlineData(0, "Owned")]
    [InlineData(1, "15000")]
    [InlineData(2, "30000")]
    [InlineData(3, "70000")]
    public void A_fresh_install_prices_the_vehicles_from_the_store(int vehicle, string label)
    {
        using var run = FreshGarage();
        ShowVehicle(run, vehicle);
        var g = run.Garage;
        var owned = vehicle == 0;
        Assert.Equal(label, g.price!.Text);
        Assert.Equal(!owned, g.buyBtn!.ActiveSelf);
        Assert.Equal(owned, g.nextBtn!.ActiveSelf);
        Assert.Equal(!owned, g.lockPic!.ActiveSelf);
        // One index serves both lists, so specs must be at least as long as characters. Exactly
        // the chosen model and panel may be active.
        for (var i = 0; i < g.characters.Count; i++)
        {
            Assert.Equal(i == vehicle, g.characters[i].ActiveSelf);
            Assert.Equal(i == vehicle, g.specs[i].ActiveSelf);
        }
    }

    [Fact]
    public void The_garage_has_at_least_four_vehicles_each_with_a_spec_panel_and_its_own_look()
    {
        using var run = FreshGarage();
        var g = run.Garage;
        Assert.True(g.characters.Count >= 4);
        Assert.True(g.specs.Count >= g.characters.Count);
        Assert.True(g.prices.Count >= 4);
        Assert.Equal(GarageVehicles.All.Count, g.characters.Count);
        // As many distinct trails as vehicles means that no two vehicles share one; the texture
        // check below works the same way.
        Assert.Equal(g.characters.Count, GarageVehicles.All.Select(v => v.Trail).Distinct().Count());
        // The search includes inactive objects because the garage activates one character at a
        // time; without it the hidden vehicles would yield no renderer.
        var skins = g.characters.Select(c => c.GetChild(0).GetComponentInChildren<MeshRenderer>(true)!.SharedMaterial!.MainTexture).ToList();
        Assert.Equal(skins.Count, skins.Distinct().Count());
        Assert.All(g.characters, c => Assert.Equal("Model", c.GetChild(0).Name));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_no_coins_and_owns_the_vehicle()
    {
        using var run = FreshGarage(15000);
        ShowVehicle(run, 1);
        // The B key buys just as the Buy button does. 15000 coins against a price of 15000 leaves
        // 0, so the comparison must accept equality.
        run.Host.Tap(Key.B);
        var g = run.Garage;
        Assert.Equal(0, run.Store.GetInt(PrefKeys.TotalScore));
        Assert.Equal(1, run.Store.GetInt(PrefKeys.Unlocked(1)));
        Assert.Equal(Garrage.OwnedText, g.price!.Text);
        Assert.False(g.buyBtn!.ActiveSelf);
        Assert.False(g.lockPic!.ActiveSelf);
        Assert.True(g.nextBtn!.ActiveSelf);
        Assert.Equal("0", g.TotalEarning!.Text);
        Assert.False(g.cashDialog!.ActiveSelf);
    }

    /// <summary>
    /// 14999 coins against a price of 15000 is the nearest refusal. It must change neither the
    /// coins nor the ownership key, though the click itself still counts.
    /// </summary>
    [Fact]
    public void One_coin_short_opens_the_not_enough_coins_dialog_and_ok_brings_the_vehicle_back()
    {
        using var run = FreshGarage(14999);
        ShowVehicle(run, 1);
        var clicks = run.Clicks;
        run.Click("GaragePanel", "Buy");
        var g = run.Garage;
        Assert.True(g.cashDialog!.ActiveSelf);
        // The models are hidden while the dialog is open, the current one included; OK has to
        // activate it again.
        Assert.All(g.characters, c => Assert.False(c.ActiveSelf));
        Assert.Equal(14999, run.Store.GetInt(PrefKeys.TotalScore));
        Assert.False(run.Store.HasKey(PrefKeys.Unlocked(1)));
        Assert.Equal(clicks + 1, run.Clicks);

        // The arrows behind the dialog stay shut; OK closes it on the same vehicle.
        run.Host.Tap(Key.Right);
        Assert.Equal(1, g.count);
        run.Click("GaragePanel", "Ok");
        Assert.False(g.cashDialog.ActiveSelf);
        Assert.True(g.characters[1].ActiveSelf);
        Assert.Equal("15000", g.price!.Text);
    }

    /// <summary>
    /// The wrapping rows hold for exactly four vehicles: Left from 0 lands on 3 and Right from 3 on
    /// 0. With a fifth vehicle, Left from 0 would land on 4.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, 0, 3)]
    [InlineData(Key.Right, 3, 0)]
    [InlineData(Key.Right, 1, 2)]
    [InlineData(Key.Left, 2, 1)]
    public void The_arrows_wrap_round_the_vehicle_list(Key arrow, int from, int to)
    {
        using var run = FreshGarage();
        ShowVehicle(run, from);
        run.Host.Tap(arrow);
        Assert.Equal(to, run.Garage.count);
        Assert.True(run.Garage.characters[to].ActiveSelf);
        Assert.Single(run.Garage.characters, c => c.ActiveSelf);
    }

    [Fact]
    public void A_vehicle_chip_picks_that_vehicle_directly()
    {
        using var run = FreshGarage();
        // The number in the chip's name is the zero-based index, so Pick3 is the fourth vehicle.
        run.Click("GaragePanel", "Pick3");
        Assert.Equal(3, run.Garage.count);
        Assert.True(run.Garage.specs[3].ActiveSelf);
        Assert.Equal("70000", run.Garage.price!.Text);
    }

    [Fact]
    public void Next_on_a_vehicle_not_owned_does_nothing_at_all()
    {
        using var run = FreshGarage();
        ShowVehicle(run, 2);
        var clicks = run.Clicks;
        // Called directly because the Next button is inactive for a vehicle that is not owned.
        // This proves that the method checks ownership itself and does not rely on the hidden
        // button.
        run.Garage.Next();
        run.Host.Step();
        Assert.Equal(clicks, run.Clicks);
        Assert.True(run.Panel("GaragePanel").ActiveSelf);
        Assert.False(run.Panel("MissionSelectionPanel").ActiveSelf);
        Assert.Equal(2, EnableRespectivePanel.menuPanelNum);
        Assert.Equal(0, run.Store.GetInt(PrefKeys.SelectedCharacter));
    }

    [Fact]
    public void Next_on_an_owned_vehicle_stores_the_choice_and_opens_mission_selection_with_the_models_hidden()
    {
        // 30000 is exactly the price of vehicle 2, so the purchase succeeds and Enter then acts on
        // an owned vehicle.
        using var run = FreshGarage(30000);
        ShowVehicle(run, 2);
        run.Click("GaragePanel", "Buy");
        run.Host.Tap(Key.Enter);
        Assert.Equal(2, run.Store.GetInt(PrefKeys.SelectedCharacter));
        Assert.Equal(3, EnableRespectivePanel.menuPanelNum);
        Assert.False(run.Panel("GaragePanel").ActiveSelf);
        Assert.False(run.Garage.Enabled);
        Assert.True(run.Missions.IsActiveAndEnabled);
        Assert.All(run.Garage.characters, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void Back_returns_to_the_main_menu_and_reopening_starts_at_the_first_vehicle_keeping_the_choice()
    {
        using var run = FreshGarage(15000);
        ShowVehicle(run, 1);
        run.Click("GaragePanel", "Buy");
        run.Host.Tap(Key.Enter);
        // The first Escape leads from mission selection to the garage, which starts again at
        // vehicle 0 although vehicle 1 was chosen.
        run.Host.Tap(Key.Escape);
        Assert.True(run.Garage.IsActiveAndEnabled);
        Assert.Equal(0, run.Garage.count);
        run.Host.Tap(Key.Escape);
        Assert.True(run.Panel("MainMenuPanel").ActiveSelf);
        Assert.True(run.MainMenu.IsActiveAndEnabled);
        // Escape also opens the quit dialog on the main menu, so the press that leaves the garage
        // must not be handled there a second time.
        Assert.False(run.MainMenu.quitPanel!.ActiveSelf);
        Assert.All(run.Garage.characters, c => Assert.False(c.ActiveSelf));

        run.Click("MainMenuPanel", "Play");
        Assert.Equal(0, run.Garage.count);
        Assert.True(run.Garage.characters[0].ActiveSelf);
        Assert.Equal(1, run.Store.GetInt(PrefKeys.SelectedCharacter));
    }

    /// <summary>
    /// Opening on the garage, panel 2, sets the stored choice back to 0. Opening on mission
    /// selection or the main menu leaves the garage unmade, and the 3 survives.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 3)]
    [InlineData(1, 3)]
    public void A_new_menu_load_resets_the_choice_once_the_garage_is_made(int panel, int expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.FirstTime, 1);
        store.SetInt(PrefKeys.SelectedCharacter, 3);
        using var run = new MenuRun(store).OpenMenu(panel);
        run.Host.Step();
        Assert.Equal(expected, store.GetInt(PrefKeys.SelectedCharacter));
    }

    [Fact]
    public void The_shown_model_turns_and_is_put_back_at_the_display_pose_when_browsing()
    {
        using var run = FreshGarage();
        var model = run.Garage.characters[0].GetChild(0).Transform;
        var start = model.Rotation;
        run.Host.Step(30);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // below 0.9999 means a turn of more than about 1.6 degrees.
        Assert.True(System.Numerics.Quaternion.Dot(start, model.Rotation) < 0.9999f, "the model does not turn");
        run.Click("GaragePanel", "RightArrow");
        var pose = run.Garage.POS_ROT!.Transform;
        Assert.Equal(pose.Position, model.LocalPosition);
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        // Above 0.999 allows a difference of about 5 degrees.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(pose.Rotation, model.Rotation)) > 0.999f);
    }

    [Fact]
    public void The_specification_panel_slides_in_and_its_tween_is_removed_when_the_slide_ends()
    {
        // Goes through Play instead of FreshGarage, whose extra frame would already have moved the
        // panel from its starting shift of -420.
        using var run = new MenuRun().OpenMenu(1);
        run.Click("MainMenuPanel", "Play");
        var specs = run.Under("GaragePanel", "Specs");
        Assert.Equal(-420f, specs.GetComponent<UiLayout>()!.Shift.X);
        run.Host.Step();
        var tween = specs.GetComponent<Tween>();
        Assert.NotNull(tween);
        Assert.True(tween.IsPlaying);
        Assert.NotEqual(System.Numerics.Vector2.Zero, specs.GetComponent<UiLayout>()!.Shift);

        // 0.6 seconds outlasts the slide. The tween must then be gone and the shift exactly zero,
        // with no rounding left over.
        run.Host.StepSeconds(0.6f);
        Assert.Null(specs.GetComponent<Tween>());
        Assert.Equal(System.Numerics.Vector2.Zero, specs.GetComponent<UiLayout>()!.Shift);

        // Leaving and coming back slides it in again.
        run.Click("GaragePanel", "Back");
        run.Click("MainMenuPanel", "Play");
        Assert.True(specs.GetComponent<Tween>() is { IsPlaying: true });
        Assert.Empty(run.Errors);
    }
}
