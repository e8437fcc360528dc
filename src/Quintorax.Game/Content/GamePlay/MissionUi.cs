using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>The mission's screens as built: what the player's rig and the tests reach.</summary>
public sealed record MissionObjects(
    GameObject Hud,
    GameObject Objective,
    UIButton OkButton,
    UIButton PauseButton,
    UIButton ResumeButton,
    UIButton PauseRestartButton,
    UIButton PauseMainMenuButton,
    UIButton NextButton,
    UIButton SuccessGarageButton,
    UIButton SuccessMainMenuButton,
    UIButton RestartButton,
    UIButton LevelsButton,
    UIButton FailedGarageButton,
    UIButton FailedMainMenuButton,
    GameObject RobotTally,
    GameObject TankTally,
    GameObject CatTally);

/// <summary>
/// Lays out the mission's HUD (health, clock, tallies, pause), the objective panel, the pause, success and failure
/// dialogs and the loading picture, and hands them to the mission controller with the buttons bound.
/// </summary>
internal static class MissionUi
{
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 TopCentre = new(0.5f, 0f);
    private static readonly Vector2 TopRight = new(1f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static MissionObjects Build(Scene scene, UIScript ui, LevelEntry level, Texture loadingPicture)
    {
        var hud = UiKit.Canvas(scene, "HUD");
        hud.GetComponent<Canvas>()!.FollowsUiScale = true;

        // The HUD's buttons answer the pad through the mission's own controls; the pad's focus is for the dialogs.
        hud.GetComponent<Canvas>()!.PadNavigation = false;
        var screens = UiKit.Canvas(scene, "MissionCanvas", sortOrder: 10);
        var loading = UiKit.Canvas(scene, "LoadingCanvas", sortOrder: 100);

        // In this order: the objects are made one after another, and the later dialogs are drawn over the earlier.
        var (pause, robotTally, tankTally, catTally) = BuildHud(scene, hud, ui, level);
        var (objective, ok) = BuildObjective(screens, ui, level);
        var (resume, pauseRestart, pauseMenu) = BuildPauseDialog(scene, screens, ui);
        var (next, successGarage, successMenu) = BuildSuccessDialog(screens, ui);
        var (restart, levels, failedGarage, failedMenu) = BuildFailedDialog(screens, ui);
        BuildLoadingScreen(loading, ui, loadingPicture);
        return new MissionObjects(hud, objective, ok, pause, resume, pauseRestart, pauseMenu, next, successGarage, successMenu, restart, levels, failedGarage, failedMenu, robotTally, tankTally, catTally);
    }

    // Health, clock, minimap, the pause button, the tallies of the kinds the level has, and the hit feedback.
    private static (UIButton Pause, GameObject RobotTally, GameObject TankTally, GameObject CatTally) BuildHud(Scene scene, GameObject hud, UIScript ui, LevelEntry level)
    {
        BuildHealth(hud, ui);
        BuildClock(hud, ui);
        MissionMinimap.Build(hud);
        GameActions.Ensure(scene.Runtime.Settings.Bindings);
        var pause = UiKit.Button(hud, "PauseButton", "II", UiLayout.At(TopRight, new Vector2(-56f, 50f), new Vector2(72f, 64f)), UiColors.ButtonNeutral, textSize: 34f);
        pause.Action = GameActions.Pause;
        ui.btn_pause = pause.GameObject;

        // Pausing works from any state of the mission, over the objective and the failure dialog too.
        pause.WorksUnderModal = true;
        pause.Clicked += ui.Btn_Paused;

        var robotTally = Tally(hud, "RobotTally", "ROBOTS", 0, MissionMinimap.Markers.RobotColor, out ui.robotCounter);
        var tankTally = Tally(hud, "TankTally", "TANKS", 1, MissionMinimap.Markers.TankColor, out ui.tankCounter);
        var catTally = Tally(hud, "CatTally", "CATS", 2, MissionMinimap.Markers.CatColor, out ui.catCounter);
        robotTally.SetActive(level.Robots != 0);
        tankTally.SetActive(level.Tanks != 0);
        catTally.SetActive(level.Cats != 0);
        HitFeedbackUi.Build(hud);
        return (pause, robotTally, tankTally, catTally);
    }

    private static (GameObject Objective, UIButton Ok) BuildObjective(GameObject screens, UIScript ui, LevelEntry level)
    {
        // Objective: the level's targets typed out line by line, OK once typing is done.
        var (objective, objectivePanel) = UiKit.Dialog(screens, "Objective", "MISSION OBJECTIVE", new Vector2(640f, 430f));
        UiKit.Label(objectivePanel, "Level", $"LEVEL {level.Index + 1}  -  DESTROY EVERY ENEMY BEFORE TIME RUNS OUT", Band(84f, 112f), 19f, UiColors.TextDim, bold: true);
        var objectiveText = UiKit.Label(objectivePanel, "ObjectiveText", string.Empty, Band(130f, 300f, inset: 110f), 38f, UiColors.Text, TextAlign.Left, bold: true, outline: true);
        objectiveText.LineSpacing = 1.3f;
        ui.objText = objectiveText;
        var ok = UiKit.Button(objectivePanel, "OkButton", "OK", BottomButton(0f, 220f), UiColors.ButtonPrimary, Key.Enter, 34f);
        ok.AlternateShortcut = Key.Space;
        ui.btn_okay = ok.GameObject;
        ui.objective = objective;
        objective.SetActive(false);
        return (objective, ok);
    }

    private static (UIButton Resume, UIButton Restart, UIButton MainMenu) BuildPauseDialog(Scene scene, GameObject screens, UIScript ui)
    {
        // Pause. Escape opens it from the HUD's button and closes it again from here.
        var (pauseDialog, pausePanel) = UiKit.Dialog(screens, "PauseDialog", "PAUSED", new Vector2(520f, 420f));
        // Every dialog: Enter is its first button, the others show their letters. Four slimmer rows in the dialog's
        // old height keep RESUME and MAIN MENU where they were.
        var resume = UiKit.Button(pausePanel, "ResumeButton", "RESUME", PauseRow(114f), UiColors.ButtonPrimary, Key.Enter);
        resume.AlternateShortcut = Key.Escape;
        var pauseRestart = UiKit.Button(pausePanel, "RestartButton", "RESTART", PauseRow(176f), UiColors.ButtonSecondary, Key.R);
        var pauseSettings = UiKit.Button(pausePanel, "SettingsButton", "SETTINGS", PauseRow(238f), UiColors.ButtonSecondary, Key.S);
        SettingsPanelBuilder.BuildForPause(scene, pauseSettings);
        var pauseMenu = UiKit.Button(pausePanel, "MainMenuButton", "MAIN MENU", PauseRow(300f), UiColors.ButtonNeutral, Key.M);
        UiKit.Label(pausePanel, "Hint", "Esc  resume", Band(362f, 392f), 20f, UiColors.TextDim);
        resume.Clicked += ui.Btn_Resume;
        pauseRestart.Clicked += ui.Btn_Restart;
        pauseMenu.Clicked += ui.Btn_MainMenu;
        ui.dia_pause = pauseDialog;
        pauseDialog.SetActive(false);
        return (resume, pauseRestart, pauseMenu);
    }

    private static (UIButton Next, UIButton Garage, UIButton MainMenu) BuildSuccessDialog(GameObject screens, UIScript ui)
    {
        // Success: the coins won, then on to the next level, the garage or the menu.
        var (success, successPanel) = UiKit.Dialog(screens, "SuccessDialog", "MISSION COMPLETE", new Vector2(680f, 540f), UiColors.Good);
        ui.finishText = UiKit.Label(successPanel, "FinishText", string.Empty, Band(84f, 120f), 22f, UiColors.Text, bold: true);
        success.AddComponent(new MissionResultText { success = true, text = ui.finishText });
        UiKit.Label(successPanel, "CoinsLabel", "COINS EARNED", Band(122f, 156f), 24f, UiColors.TextDim, bold: true);
        var coin = UiKit.Panel(successPanel, "Coin", UiLayout.At(TopCentre, new Vector2(-100f, 196f), new Vector2(50f, 50f)), UiColors.Coin, 1f, UiColors.AccentDark);
        coin.BorderWidth = 4f;
        ui.scoreText = UiKit.Label(successPanel, "ScoreText", "0", UiLayout.At(TopCentre, new Vector2(50f, 196f), new Vector2(220f, 70f)), 60f, UiColors.Coin, TextAlign.Left, bold: true, outline: true);
        var next = UiKit.Button(successPanel, "NextButton", "NEXT", Row(290f), UiColors.ButtonPrimary, Key.Enter);
        next.AlternateShortcut = Key.N;
        var successGarage = UiKit.Button(successPanel, "GarageButton", "GARAGE", Row(370f), UiColors.ButtonSecondary, Key.G);
        var successMenu = UiKit.Button(successPanel, "MainMenuButton", "MAIN MENU", Row(450f), UiColors.ButtonNeutral, Key.M);
        next.Clicked += ui.Btn_Next;
        successGarage.Clicked += ui.VehicleSelection;
        successMenu.Clicked += ui.Btn_MainMenu;
        success.AddComponent(Sting(SoundBank.Success));
        ui.dia_success = success;
        success.SetActive(false);
        return (next, successGarage, successMenu);
    }

    private static (UIButton Restart, UIButton Levels, UIButton Garage, UIButton MainMenu) BuildFailedDialog(GameObject screens, UIScript ui)
    {
        // Failure: try again, pick another level, change vehicle or leave.
        var (failed, failedPanel) = UiKit.Dialog(screens, "FailedDialog", "MISSION FAILED", new Vector2(560f, 500f), UiColors.Bad);
        ui.failText = UiKit.Label(failedPanel, "FailText", string.Empty, Band(82f, 122f), 30f, UiColors.Text, bold: true, outline: true);
        failed.AddComponent(new MissionResultText { success = false, text = ui.failText });
        var restart = UiKit.Button(failedPanel, "RestartButton", "RESTART", Row(170f), UiColors.ButtonPrimary, Key.Enter);
        restart.AlternateShortcut = Key.R;
        var levels = UiKit.Button(failedPanel, "LevelsButton", "LEVELS", Row(250f), UiColors.ButtonSecondary, Key.L);
        var failedGarage = UiKit.Button(failedPanel, "GarageButton", "GARAGE", Row(330f), UiColors.ButtonSecondary, Key.G);
        var failedMenu = UiKit.Button(failedPanel, "MainMenuButton", "MAIN MENU", Row(410f), UiColors.ButtonNeutral, Key.M);
        restart.Clicked += ui.Btn_Restart;
        levels.Clicked += ui.BtnLevels;
        failedGarage.Clicked += ui.VehicleSelection;
        failedMenu.Clicked += ui.Btn_MainMenu;
        failed.AddComponent(Sting(SoundBank.Fail));
        ui.dia_failed = failed;
        failed.SetActive(false);
        return (restart, levels, failedGarage, failedMenu);
    }

    private static void BuildLoadingScreen(GameObject loading, UIScript ui, Texture loadingPicture)
    {
        // The loading picture covers everything while the next scene loads.
        var picture = UiKit.Group(loading, "LoadingScreen", UiLayout.Stretch());
        picture.AddComponent(new UIImage { Texture = loadingPicture, BlocksPointer = true });
        UiKit.Label(picture, "LoadingText", "LOADING...", UiLayout.At(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(700f, 90f)), 64f, UiColors.Text, bold: true, outline: true);
        ui.loadingScreenBG = picture;
    }

    // The dialog's jingle: it starts as the dialog opens and plays through the audio pause the dialog sets.
    private static AudioSource Sting(string clip) => new()
    {
        Clip = SoundBank.Shared.Get(clip),
        Volume = SoundBank.SuggestedVolume(clip),
        PlayOnAwake = true,
        IgnorePause = true,
    };

    private static void BuildHealth(GameObject hud, UIScript ui)
    {
        var panel = UiKit.Panel(hud, "HealthPanel", UiLayout.At(TopLeft, new Vector2(210f, 50f), new Vector2(380f, 64f)), UiColors.Panel, 0.3f, UiColors.Border).GameObject;
        var cross = UiKit.Group(panel, "HealthIcon", UiLayout.At(new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(36f, 36f)));
        var green = UiColors.Good;
        var bar = UiKit.Group(cross, "Bar", UiLayout.At(Centre, Vector2.Zero, new Vector2(32f, 11f)));
        bar.AddComponent(new UIImage { Color = green, Roundness = 0.3f });
        var post = UiKit.Group(cross, "Post", UiLayout.At(Centre, Vector2.Zero, new Vector2(11f, 32f)));
        post.AddComponent(new UIImage { Color = green, Roundness = 0.3f });
        var fill = UiKit.Bar(panel, "HealthBar", new UiLayout
        {
            AnchorMin = new Vector2(0f, 0.5f),
            AnchorMax = new Vector2(1f, 0.5f),
            OffsetMin = new Vector2(62f, -17f),
            OffsetMax = new Vector2(-14f, 17f),
        }, green, "100%");
        ui.healthBar = fill;
    }

    private static void BuildClock(GameObject hud, UIScript ui)
    {
        var panel = UiKit.Panel(hud, "ClockPanel", UiLayout.At(TopCentre, new Vector2(0f, 50f), new Vector2(200f, 64f)), UiColors.Panel, 0.3f, UiColors.Border).GameObject;
        ui.timeText = UiKit.Label(panel, "TimeText", "00:00", UiLayout.Stretch(), 42f, UiColors.Text, bold: true, outline: true);
    }

    private static GameObject Tally(GameObject hud, string name, string kind, int row, Color chip, out UIText counter)
    {
        var panel = UiKit.Panel(hud, name, UiLayout.At(TopRight, new Vector2(-112f, 124f + (row * 62f)), new Vector2(200f, 52f)), UiColors.PanelLight, 0.3f).GameObject;
        panel.GetComponent<UIImage>()!.BlocksPointer = false;
        var dot = UiKit.Group(panel, "Chip", UiLayout.At(new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(18f, 18f)));
        // The chip has the shape of the kind's minimap marker: the tallies are the map's legend.
        dot.AddComponent(new UIImage { Color = chip, Roundness = row == 0 ? 1f : 0.15f, Rotation = row == 2 ? 45f : 0f });
        UiKit.Label(panel, "Kind", kind, new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0.55f, 1f), OffsetMin = new Vector2(38f, 0f), OffsetMax = Vector2.Zero }, 18f, UiColors.TextDim, TextAlign.Left, bold: true);
        counter = UiKit.Label(panel, "Counter", "0/0", new UiLayout { AnchorMin = new Vector2(0.5f, 0f), AnchorMax = Vector2.One, OffsetMin = Vector2.Zero, OffsetMax = new Vector2(-14f, 0f) }, 30f, UiColors.Text, TextAlign.Right, bold: true, outline: true);
        return panel;
    }

    /// <summary>A full-width band of a panel between two heights from its top.</summary>
    private static UiLayout Band(float top, float bottom, float inset = 24f) => new()
    {
        AnchorMin = new Vector2(0f, 0f),
        AnchorMax = new Vector2(1f, 0f),
        OffsetMin = new Vector2(inset, top),
        OffsetMax = new Vector2(-inset, bottom),
    };

    private static UiLayout PauseRow(float y) => UiLayout.At(TopCentre, new Vector2(0f, y), new Vector2(320f, 56f));

    /// <summary>A wide button centred at a height from the panel's top.</summary>
    private static UiLayout Row(float y) => UiLayout.At(TopCentre, new Vector2(0f, y), new Vector2(320f, 64f));

    private static UiLayout BottomButton(float x, float width) => UiLayout.At(new Vector2(0.5f, 1f), new Vector2(x, -58f), new Vector2(width, 68f));
}
