/*
 * Assembles the whole menu in code when the scene loads. Build places the city, light, sounds and
 * garage stage, then has one builder per panel create its objects, attach the behaviour that runs
 * it and wire the buttons to that behaviour's methods. The panels start inactive and refer to one
 * another, so Build links them once they exist, adds the guard and camera that watch them, and
 * finishes with the object that opens the first one. The vehicle models are one shared list, used
 * by the garage and by mission selection, and its order is the vehicle index used throughout.
 */
using System.Globalization;
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The menu scene: the city behind the menus under a slowly circling camera, the three panels (main menu, garage,
/// mission selection) with their dialogs, the loading screen, the click and the menu music, and the garage stage
/// with the turning vehicle models. The panel holder is made last, so it alone opens the first panel.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Equals the three pages made in BuildMissionSelection times LevelsPerPage. The page count is
    /// written there as a plain 3, and again in PageLabel, so a change here does not add pages by
    /// itself.
    /// </summary>
    public const int LevelCount = 15;
    /// <summary>
    /// Also the number of digit keys a page uses: slot 0 to 4 becomes key 1 to 5.
    /// </summary>
    public const int LevelsPerPage = 5;

    /// <summary>Where the garage's vehicles stand: high over the city, which lies under them in the haze.</summary>
    public static readonly Vector3 StagePosition = new(0f, 150f, 0f);

    /// <summary>
    /// Lazy puts the work off until the city is first asked for and then hands out the same
    /// content, so reloading the menu does not make it again.
    /// </summary>
    private static readonly Lazy<CityContent> City = new(() => CityContent.Default);

    /// <summary>The city behind the menus, made once for the whole process.</summary>
    public static CityContent SharedCity => City.Value;

    /// <summary>
    /// The links are settled at registration, and each later load of the scene reuses that choice.
    /// </summary>
    public static void Register(SceneManager scenes, LinkSettings? links = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var chosen = links ?? LinkSettings.Default;
        scenes.Register(SceneNames.Menu, scene => Build(scene, chosen));
    }

    /// <summary>
    /// The order matters in places: the toast before the main menu that takes it, the panels before
    /// the links between them, and the panel holder at the end.
    /// </summary>
    public static void Build(Scene scene, LinkSettings links)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(links);
        SharedCity.Instantiate(scene);
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.5f, -0.7f, -0.5f)), Vector3.UnitY);
        sun.AddComponent(new Light { Color = Palette.Sun, Intensity = 1.05f, Ambient = Palette.Ambient });

        var click = scene.CreateObject(ObjectNames.ClickSound);
        // The click has just a clip and a volume, while the music below loops and starts by
        // itself.
        click.AddComponent(new AudioSource { Clip = SoundBank.Shared.Get(SoundBank.Click), Volume = SoundBank.SuggestedVolume(SoundBank.Click) });
        var music = scene.CreateObject(ObjectNames.AudioSource);
        music.AddComponent(new AudioSource { Clip = SoundBank.Shared.Get(SoundBank.MusicMenu), Loop = true, PlayOnAwake = true });

        // The garage stage: its pose reference and one display object per vehicle, all hidden until the garage shows them.
        var pose = scene.CreateObject("POS_ROT", StagePosition);
        // The garage receives this object as POS_ROT, the pose reference for its models, so the
        // 200 degree turn belongs here and not on the podium.
        pose.Transform.EulerAngles = new Vector3(0f, 200f, 0f);
        var podium = scene.CreateObject("Podium", StagePosition);
        // Two stacked discs: the upper runs from -0.3 to 0 and the wider foot of the stage is its
        // 2.6 radius; the lower fills -0.9 to -0.3. The top is therefore level with StagePosition,
        // where the vehicles stand.
        var podiumMesh = new MeshBuilder().AddCylinder(new Vector3(0f, -0.3f, 0f), 2.6f, 0.3f, 40).AddCylinder(new Vector3(0f, -0.9f, 0f), 2.2f, 0.6f, 40).Build("garage-podium");
        podium.AddComponent(new MeshRenderer { Mesh = podiumMesh, SharedMaterial = new Material("garage-podium", Color.FromHex("#2a3140")) });
        var ringMesh = new MeshBuilder().AddTorus(new Vector3(0f, -0.02f, 0f), 2.45f, 0.06f, 48, 6).Build("garage-ring");
        // Unlit with its own emission, so the ring keeps its colour whatever the sun does, and it
        // casts no shadow on the podium.
        podium.CreateChild("Ring").AddComponent(new MeshRenderer { Mesh = ringMesh, SharedMaterial = new Material("garage-ring", UiColors.Border) { Unlit = true, Emission = UiColors.Border }, CastShadows = false });
        // Position in this list is the vehicle index. The garage and mission selection both get
        // this same list, so reordering or removing an entry affects both.
        var characters = new List<GameObject>();
        for (var i = 0; i < GarageVehicles.All.Count; i++)
        {
            var display = VehicleDisplay.Create(scene, GarageVehicles.All[i], i, StagePosition);
            display.SetActive(false);
            characters.Add(display);
        }

        var canvas = UiKit.Canvas(scene, "Menu Canvas");
        var shade = UiKit.Group(canvas, "Shade", UiLayout.Stretch());
        // A faint dark tint over the city, at 22% opacity, that helps the menu text stand out.
        shade.AddComponent(new UIImage { Color = new Color(0.02f, 0.03f, 0.08f, 0.22f) });

        // Made before the main menu, because BuildMainMenu hands it to both the menu and the share
        // behaviour.
        var toast = BuildToast(scene);
        var menu = BuildMainMenu(canvas, links, toast, out var menuButtons);
        var garage = BuildGarage(canvas, pose, characters, out var garageButtons);
        var missions = BuildMissionSelection(canvas, characters);
        var replays = BuildReplays(canvas);
        // The panels point at one another in both directions, so these links cannot be set inside
        // the builders: when one panel is built, its partner may not exist yet.
        replays.MainMenuPanel = menu.Main.GameObject;
        menu.Main.ReplaysPanel = replays.GameObject;

        menu.Main.SelectionPanel = garage.GameObject;
        garage.MainMenuPanel = menu.Main.GameObject;
        garage.MissionSelectionPanel = missions.GameObject;
        missions.SelectionPanel = garage.GameObject;

        // Sits on the canvas, not on a panel, so it keeps running whichever panel is hidden. The
        // null-forgiving marks rely on the builders above having set all three dialogs.
        var guard = canvas.AddComponent<ModalGuard>();
        guard.dialogs.AddRange([menu.Main.quitPanel!, menu.Main.settingsPanel!, garage.cashDialog!]);
        // Takes the buttons behind the dialogs and leaves the dialogs' own buttons out, or an open
        // dialog could not be answered. On closing, the guard makes every listed button
        // interactable again, so a button that manages that flag itself does not belong here.
        guard.behind.AddRange(menuButtons);
        guard.behind.AddRange(garageButtons);

        var cameraObject = scene.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Palette.Sky;
        camera.FogColor = Palette.Fog;
        camera.FogStart = 200f;
        camera.FogEnd = 720f;
        camera.Far = 900f;
        camera.FieldOfView = 50f;
        cameraObject.AddComponent<AudioListener>();
        var size = SharedCity.Layout.Max - SharedCity.Layout.Min;
        var orbit = cameraObject.AddComponent<MenuCamera>();
        // The orbit scales with the longer side of the city: a 400 by 300 layout would give a
        // radius of 200 and a height of 88.
        orbit.radius = MathF.Max(size.X, size.Y) * 0.5f;
        orbit.height = MathF.Max(size.X, size.Y) * 0.22f;
        // MenuCamera checks each frame whether this panel is active and glides to the stage or
        // back, so the garage needs no call to the camera.
        orbit.garagePanel = garage.GameObject;
        // The eye is 9.6 m from the stage centre and 3.6 m up, looking at a point 1.6 m above the
        // podium, roughly the middle of a standing model.
        orbit.stageEye = StagePosition + new Vector3(0f, 3.6f, 9.6f);
        orbit.stageLook = StagePosition + new Vector3(0f, 1.6f, 0f);

        // Made last: activating a panel from here wakes it once, after everything else is in place.
        var holderObject = scene.CreateObject("PanelHolder");
        var holder = holderObject.AddComponent<EnableRespectivePanel>();
        // The holder needs a reference to each of the four panels, since they are inactive and one
        // of them has to be chosen.
        holder.MenuPanel = menu.Main.GameObject;
        holder.GunSelectionPanel = garage.GameObject;
        holder.MissionSelectionPanel = missions.GameObject;
        holder.ReplaysPanel = replays.GameObject;
    }

    /// <summary>A panel sliding in from an offset each time it is shown.</summary>
    private static Tween SlideIn(Vector2 from, float seconds) => new() { From = from, To = Vector2.Zero, Duration = seconds, PlayOnEnable = true };

    /// <summary>A dialog box rising and fading in each time it opens.</summary>
    private static Tween PopIn(Vector2 from) => new() { From = from, To = Vector2.Zero, Duration = 0.3f, PlayOnEnable = true, Fade = true, FromAlpha = 0f, ToAlpha = 1f };

    private static MenuToast BuildToast(Scene scene)
    {
        // A canvas of its own with sort order 20, separate from the menu canvas, so messages are
        // independent of which panel is showing.
        var canvas = UiKit.Canvas(scene, "Toast Canvas", sortOrder: 20);
        // The behaviour lives on the canvas and reaches the box by reference, so hiding the box
        // does not switch the behaviour off with it.
        var toast = canvas.AddComponent<MenuToast>();
        // Right of the main menu's column and above the bottom line: it covers none of the buttons (RATE US sits
        // in the column's bottom row) nor the key hints.
        var box = UiKit.Panel(canvas, "Toast", UiLayout.At(new Vector2(1f, 1f), new Vector2(-390f, -118f), new Vector2(460f, 56f)), UiColors.Panel, 0.5f, UiColors.Accent).GameObject;
        toast.box = box;
        toast.label = UiKit.Label(box, "Text", string.Empty, UiLayout.Stretch(), 26f, UiColors.Text, bold: true);
        return toast;
    }

    /// <summary>
    /// Returns the panel's two behaviours, and through buttons the ones a dialog must shut. The
    /// caller still has to set the links to the garage and replays panels.
    /// </summary>
    private static (Main_Menu Main, ShareApp Share) BuildMainMenu(GameObject canvas, LinkSettings links, MenuToast toast, out List<UIButton> buttons)
    {
        var panel = UiKit.Group(canvas, "MainMenuPanel", UiLayout.Stretch());
        // Hidden before any behaviour is added, so nothing wakes while its fields are still empty.
        // The other panel builders do the same.
        panel.SetActive(false);
        var main = panel.AddComponent<Main_Menu>();
        var share = panel.AddComponent<ShareApp>();
        // Three addresses serve four uses: the game page is both the rating link and the text that
        // is shared.
        main.moreGamesUrl = links.DeveloperPage;
        main.privacyUrl = links.PrivacyPolicy;
        main.rateUsUrl = links.GamePage;
        main.toast = toast;
        share.body = links.GamePage;
        share.toast = toast;

        // Pinned to the left edge over the full height, 500 units wide. The slide below starts at
        // -500, exactly one width away, so the column begins fully outside the screen.
        var column = UiKit.Panel(panel, "Column", MenuWidgets.Rect(Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(500f, 0f)), new Color(0.03f, 0.05f, 0.1f, 0.72f), 0f).GameObject;
        column.AddComponent(SlideIn(new Vector2(-500f, 0f), 0.45f));
        // A strip 4 units wide down the right side of the column; as a child it slides along with
        // it.
        var edge = UiKit.Group(column, "Edge", MenuWidgets.Rect(new Vector2(1f, 0f), Vector2.One, new Vector2(-4f, 0f), Vector2.Zero));
        edge.AddComponent(new UIImage { Color = UiColors.Accent });
        UiKit.Label(column, "Title", DemoScenes.Title, UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 112f), new Vector2(470f, 110f)), 72f, UiColors.Accent, bold: true, outline: true);
        UiKit.Label(column, "Subtitle", DemoScenes.Subtitle, UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 178f), new Vector2(470f, 36f)), 22f, UiColors.TextDim, outline: true);

        // These eight go back to Build for the modal guard. The quit and settings buttons made
        // further down are left out on purpose, as they must work while their dialog is open.
        buttons =
        [
            MenuWidgets.Button(column, "Play", "PLAY", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 284f), new Vector2(370f, 88f)), UiColors.ButtonPrimary, main.Play, Key.Enter, 46f),
            MenuWidgets.Button(column, "Settings", "SETTINGS", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 374f), new Vector2(370f, 60f)), UiColors.ButtonSecondary, main.Settings, Key.S),
            MenuWidgets.Button(column, "Replays", "REPLAYS", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 442f), new Vector2(370f, 60f)), UiColors.ButtonSecondary, main.Replays, Key.E),
            MenuWidgets.Button(column, "Share", "SHARE", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 510f), new Vector2(370f, 60f)), UiColors.ButtonSecondary, share.shareText, Key.H),
            MenuWidgets.Button(column, "Exit", "EXIT", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 578f), new Vector2(370f, 60f)), UiColors.ButtonNeutral, main.Exit, Key.Q),
            MenuWidgets.Button(column, "More", "MORE GAMES", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(-152f, -52f), new Vector2(144f, 50f)), UiColors.ButtonNeutral, main.More, Key.M, 19f),
            MenuWidgets.Button(column, "Privacy", "PRIVACY", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(144f, 50f)), UiColors.ButtonNeutral, main.Privacy, Key.P, 19f),
            MenuWidgets.Button(column, "RateUs", "RATE US", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(152f, -52f), new Vector2(144f, 50f)), UiColors.ButtonNeutral, main.RateUs, Key.R, 19f),
        ];

        // Main_Menu gets the chip's text to write the coin total into; the garage and mission
        // panels each have their own chip.
        main.TotalEarning = MenuWidgets.CoinChip(panel);
        UiKit.Label(panel, "Hint", "Esc  quit", MenuWidgets.Rect(Vector2.One, Vector2.One, new Vector2(-300f, -56f), new Vector2(-30f, -20f)), 20f, UiColors.TextDim, TextAlign.Right, outline: true);

        // Settings: sound and music as the menu's two bars, and the player's display, keys and HUD settings.
        var runtime = canvas.Scene!.Runtime;
        // The builder is given the four volume steps as callbacks and returns the two bars, which
        // are passed to Main_Menu below so that the object changing the volume can also show it.
        var (settings, soundBar, musicBar) = SettingsPanelBuilder.Build(panel, runtime, new VolumeSteps(main.IncSound, main.DecSound, main.IncMusic, main.DecMusic), withProgressReset: true);
        // Runs the reset with the menu's FirstTime as a callback and shows the resulting message
        // in the settings panel itself.
        settings.resetProgress = () => settings.Say(ProgressReset.Run(runtime, main.FirstTime).Message);
        main.soundB = soundBar;
        main.musicB = musicBar;
        // Finds the inner box by its child name, so the builder must keep a direct path called
        // "Panel"; the null-forgiving mark means a rename fails here when the menu is built.
        var settingsBox = settings.GameObject.Transform.Find("Panel")!.GameObject;
        MenuWidgets.Button(settingsBox, "Back", "BACK", UiLayout.At(new Vector2(1f, 1f), new Vector2(-130f, -46f), new Vector2(200f, 56f)), UiColors.ButtonSecondary, main.BackFromSettings, textSize: 26f);
        main.settingsPanel = settings.GameObject;
        main.settings = settings;

        var (quit, quitBox) = UiKit.Dialog(panel, "QuitPanel", "QUIT GAME?", new Vector2(580f, 330f), UiColors.Bad);
        // Dialog returns the whole dialog and its inner box. The animation goes on the box, so the
        // outer part does not move with it.
        quitBox.AddComponent(PopIn(new Vector2(0f, 50f)));
        UiKit.Label(quitBox, "Text", "Your progress is saved.\nSee you back on the streets!", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(520f, 80f)), 26f, UiColors.TextDim);
        MenuWidgets.Button(quitBox, "Yes", "YES", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(-125f, -60f), new Vector2(210f, 68f)), UiColors.Bad, main.Quit_Yes, Key.Y);
        // A gamepad's focus starts on NO, so B then A never quits by accident.
        MenuWidgets.Button(quitBox, "No", "NO", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(125f, -60f), new Vector2(210f, 68f)), UiColors.ButtonSecondary, main.Quit_No, Key.N).FocusFirst = true;
        // Hidden once its contents are in place. Main_Menu opens it through the reference set
        // next, and the guard watches the same object.
        quit.SetActive(false);
        main.quitPanel = quit;
        return (main, share);
    }

    /// <summary>
    /// Builds a fixed set of empty rows, which ReplaysPage fills with text for the page being
    /// shown. Rows are reused between pages, so their number never follows the number of
    /// recordings.
    /// </summary>
    private static ReplaysPage BuildReplays(GameObject canvas)
    {
        var panel = UiKit.Group(canvas, "ReplaysPanel", UiLayout.Stretch());
        panel.SetActive(false);
        var page = panel.AddComponent<ReplaysPage>();
        MenuWidgets.Heading(panel, "REPLAYS");
        panel.AddComponent(SlideIn(new Vector2(0f, 60f), 0.35f));

        // The columns of a row, from its left edge: what, outcome, when, time left, kept.
        var columns = new (float Left, float Right, TextAlign Align)[] { (70f, 330f, TextAlign.Left), (330f, 450f, TextAlign.Left), (450f, 640f, TextAlign.Left), (640f, 820f, TextAlign.Right), (850f, 930f, TextAlign.Right) };
        var list = UiKit.Panel(panel, "List", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 372f), new Vector2(1040f, 492f)), UiColors.Panel, 0.04f, UiColors.Border.WithAlpha(0.6f)).GameObject;
        string[] captions = ["MISSION", "OUTCOME", "PLAYED", "TIME LEFT", string.Empty];
        // Captions sit on the list and cell texts on the row buttons. The list is 1040 wide and a
        // row 1000, so rows begin 20 further in; that is why captions add 40 and cells 20. The
        // first column starts at 70 + 40 = 110 either way.
        for (var c = 0; c < columns.Length; c++)
        {
            UiKit.Label(list, "Caption" + c, captions[c], MenuWidgets.Rect(Vector2.Zero, Vector2.Zero, new Vector2(columns[c].Left + 40f, 14f), new Vector2(columns[c].Right + 40f, 44f)), 18f, UiColors.TextDim, columns[c].Align, bold: true);
        }

        for (var i = 0; i < ReplaysPage.RowsPerPage; i++)
        {
            // The click handler needs its own copy: a for loop has one shared variable, so without
            // it each row would play the index left after the loop.
            var row = i;
            // Rows are 60 high at a pitch of 70, leaving gaps of 10. The shortcut is counted up
            // from Digit1, so it runs out of digits after nine rows, and the key hint below names
            // 1 to 6.
            var button = MenuWidgets.Button(list, "Row" + (i + 1), string.Empty, UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 84f + (i * 70f)), new Vector2(1000f, 60f)), UiColors.ButtonNeutral, () => page.Play(row), Key.Digit1 + i, 24f);
            // Enter plays the top row as well as its digit does.
            if (i == 0)
            {
                button.AlternateShortcut = Key.Enter;
            }

            // One text per column, in column order, because the page writes to them by position.
            var texts = new UIText[columns.Length];
            for (var c = 0; c < columns.Length; c++)
            {
                // The first two columns are bold, and the last, which marks a kept replay, takes
                // the coin colour.
                texts[c] = UiKit.Label(button.GameObject, "Column" + c, string.Empty, MenuWidgets.Rect(Vector2.Zero, new Vector2(0f, 1f), new Vector2(columns[c].Left + 20f, 0f), new Vector2(columns[c].Right + 20f, 0f)), 24f, c == 4 ? UiColors.Coin : UiColors.Text, columns[c].Align, bold: c < 2, outline: true);
            }

            // Rows and RowTexts run in parallel: entry i of each belongs to the same row, so add
            // to both or neither.
            page.Rows.Add(button);
            page.RowTexts.Add(texts);
        }

        var empty = UiKit.Label(list, "Empty", "No replays yet: every mission you finish is recorded here.", UiLayout.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 60f)), 26f, UiColors.TextDim);
        // Handed over as an object so that the page can show or hide the note.
        page.EmptyNote = empty.GameObject;
        page.PageLabel = UiKit.Label(panel, "PageLabel", "PAGE 1 / 1", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 594f), new Vector2(300f, 30f)), 22f, UiColors.TextDim, bold: true, outline: true);
        MenuWidgets.Button(panel, "Left", "<", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(-572f, 372f), new Vector2(60f, 110f)), UiColors.ButtonSecondary, page.Previous, Key.Left, 44f);
        MenuWidgets.Button(panel, "Right", ">", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(572f, 372f), new Vector2(60f, 110f)), UiColors.ButtonSecondary, page.Next, Key.Right, 44f);
        UiKit.Label(panel, "Keys", "1-6  watch     Left / Right  page     while watching:  P pause   F 2x   Esc back", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(900f, 30f)), 20f, UiColors.TextDim, outline: true);
        MenuWidgets.Button(panel, "Back", "BACK", UiLayout.At(new Vector2(0f, 1f), new Vector2(120f, -62f), new Vector2(180f, 62f)), UiColors.ButtonNeutral, page.Back, textSize: 28f);
        return page;
    }

    /// <summary>
    /// Builds the garage from the vehicle list, so specifications, chips and prices share one
    /// index. It returns in buttons what the guard shuts while the coin dialog is open.
    /// </summary>
    private static Garrage BuildGarage(GameObject canvas, GameObject pose, List<GameObject> characters, out List<UIButton> buttons)
    {
        var panel = UiKit.Group(canvas, "GaragePanel", UiLayout.Stretch());
        panel.SetActive(false);
        var garage = panel.AddComponent<Garrage>();
        garage.POS_ROT = pose;
        garage.characters = characters;
        // A fresh list each time, starting at 0, 15000, 30000 and 70000, so changing it does not
        // touch the vehicle table.
        garage.prices = GarageVehicles.DesignerPrices();
        buttons = [];

        var top = UiKit.Group(panel, "Top", UiLayout.Stretch());
        MenuWidgets.Heading(top, "GARAGE");
        garage.TotalEarning = MenuWidgets.CoinChip(top);

        // The specification panel of each vehicle, at the left; the shown one slides in.
        var specsArea = UiKit.Group(panel, "Specs", UiLayout.At(new Vector2(0f, 0.5f), new Vector2(200f, 10f), new Vector2(340f, 420f)));
        // The slide sits on the area that holds the sheets, so one tween moves whichever sheet is
        // visible. The area covers 30 to 370 from the left edge; shifted by -420 it lies wholly
        // outside.
        specsArea.AddComponent(new GarageSlide { garage = garage, from = new Vector2(-420f, 0f), seconds = 0.4f });
        for (var i = 0; i < GarageVehicles.All.Count; i++)
        {
            // Added in vehicle order, so specs[i] describes vehicle i.
            garage.specs.Add(SpecPanel(specsArea, GarageVehicles.All[i], i));
        }

        // The vehicle list at the right: a chip per vehicle picks it directly.
        var list = UiKit.Panel(panel, "VehicleList", UiLayout.At(new Vector2(1f, 0.5f), new Vector2(-160f, 0f), new Vector2(260f, 86f + (GarageVehicles.All.Count * 74f))), UiColors.Panel, 0.08f, UiColors.Border.WithAlpha(0.6f)).GameObject;
        UiKit.Label(list, "Caption", "VEHICLES", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(220f, 36f)), 24f, UiColors.TextDim, bold: true);
        // GarageListMarks sizes its key array from the padlocks when it wakes. The panel is still
        // inactive here, which leaves time for the loop below to fill the lists first.
        var marks = list.AddComponent(new GarageListMarks { garage = garage });
        for (var i = 0; i < GarageVehicles.All.Count; i++)
        {
            // A copy per chip for the click handler; the loop variable itself is shared and would
            // have moved on by the time of a click.
            var index = i;
            var v = GarageVehicles.All[i];
            var chip = MenuWidgets.Button(list, "Pick" + i, v.Name, UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 92f + (i * 74f)), new Vector2(220f, 60f)), UiColors.ButtonNeutral, () => garage.Select_Sniper(index), Key.Digit1 + i, 24f);
            // A slim stripe in the trail colour at the chip's left side, inset by 14 at top and
            // bottom.
            var stripe = UiKit.Group(chip.GameObject, "Colour", MenuWidgets.Rect(Vector2.Zero, new Vector2(0f, 1f), new Vector2(10f, 14f), new Vector2(18f, -14f)));
            stripe.AddComponent(new UIImage { Color = v.Trail, Roundness = 1f });
            MarkChip(marks, chip.GameObject);
            buttons.Add(chip);
        }

        // The arrows stand either side of the centre, leaving the model on the stage visible
        // between them.
        buttons.Add(MenuWidgets.Button(panel, "LeftArrow", "<", UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(-225f, 0f), new Vector2(78f, 110f)), UiColors.ButtonSecondary, garage.LeftArrow, Key.Left, 52f));
        buttons.Add(MenuWidgets.Button(panel, "RightArrow", ">", UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(225f, 0f), new Vector2(78f, 110f)), UiColors.ButtonSecondary, garage.RightArrow, Key.Right, 52f));

        var lockPic = UiKit.Group(panel, "LockPic", UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(150f, 170f)));
        MenuWidgets.Padlock(lockPic, "Padlock", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(96f, 116f)), new Color(1f, 1f, 1f, 0.85f));
        UiKit.Label(lockPic, "Text", "LOCKED", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(200f, 36f)), 28f, UiColors.Text, bold: true, outline: true);
        // The padlock picture and its caption are one object, so the garage can switch both
        // together.
        garage.lockPic = lockPic;

        var priceBox = UiKit.Panel(panel, "PriceBox", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(0f, -156f), new Vector2(340f, 66f)), UiColors.Panel, 0.5f, UiColors.Coin.WithAlpha(0.7f)).GameObject;
        MenuWidgets.Coin(priceBox, UiLayout.At(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(42f, 42f)));
        garage.price = UiKit.Label(priceBox, "Price", "0", MenuWidgets.Rect(Vector2.Zero, Vector2.One, new Vector2(70f, 0f), new Vector2(-20f, 0f)), 38f, UiColors.Coin, bold: true, outline: true);

        // Buy and Next fill the same rectangle and would overlap if both were active. The garage
        // gets the two objects separately to switch between them.
        var buy = MenuWidgets.Button(panel, "Buy", "BUY", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(0f, -72f), new Vector2(300f, 80f)), UiColors.ButtonPrimary, garage.Buy, Key.B, 40f);
        var next = MenuWidgets.Button(panel, "Next", "NEXT", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(0f, -72f), new Vector2(300f, 80f)), UiColors.Good, garage.Next, Key.Enter, 40f);
        garage.buyBtn = buy.GameObject;
        garage.nextBtn = next.GameObject;
        // Both go to the guard whichever is visible, since the garage may swap them later.
        buttons.Add(buy);
        buttons.Add(next);
        buttons.Add(MenuWidgets.Button(panel, "Back", "BACK", UiLayout.At(new Vector2(0f, 1f), new Vector2(120f, -62f), new Vector2(180f, 62f)), UiColors.ButtonNeutral, garage.Back, textSize: 28f));
        UiKit.Label(panel, "Hint", "Esc  back", MenuWidgets.Rect(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(222f, -80f), new Vector2(420f, -44f)), 20f, UiColors.TextDim, TextAlign.Left, outline: true);

        var (cash, cashBox) = UiKit.Dialog(panel, "CashDialog", "NOT ENOUGH COINS", new Vector2(620f, 330f), UiColors.Coin);
        cashBox.AddComponent(PopIn(new Vector2(0f, 50f)));
        UiKit.Label(cashBox, "Text", "Win missions to earn more coins,\nthen come back for this one.", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(560f, 80f)), 26f, UiColors.TextDim);
        // Enter is also the key of Next. The guard makes Next non-interactable while this dialog
        // is open, and this button is not on the guard's list, so the key answers the dialog.
        MenuWidgets.Button(cashBox, "Ok", "OK", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(220f, 68f)), UiColors.ButtonPrimary, garage.Ok, Key.Enter);
        cash.SetActive(false);
        garage.cashDialog = cash;
        return garage;
    }

    // The chip's marks: its frame (bright for the vehicle on the stage), an "IN USE" tag, a small padlock.
    private static void MarkChip(GarageListMarks marks, GameObject chip)
    {
        // Each call adds one entry to frames, inUse and padlocks, and GarageListMarks reads them
        // by vehicle index, so chips must be marked once each and in vehicle order. The chip must
        // already have a UIImage.
        marks.frames.Add(chip.GetComponent<UIImage>()!);
        var tag = UiKit.Panel(chip, "InUse", UiLayout.At(new Vector2(1f, 0f), new Vector2(-44f, 0f), new Vector2(70f, 20f)), UiColors.Good, 1f).GameObject;
        UiKit.Label(tag, "Text", "IN USE", UiLayout.Stretch(), 13f, Color.FromHex("#0c2a16"), bold: true);
        // Starts hidden; GarageListMarks shows it on the vehicle whose index is stored as
        // selected.
        tag.SetActive(false);
        marks.inUse.Add(tag);

        var padlock = UiKit.Group(chip, "Padlock", UiLayout.At(new Vector2(1f, 0.5f), new Vector2(-22f, -8f), new Vector2(16f, 20f)));
        // The anchors are fractions of the 16 by 20 icon. The shackle takes the top 60% and the
        // body starts at 42%, so they overlap by 3.6 units and read as one shape.
        var shackle = UiKit.Group(padlock, "Shackle", new UiLayout { AnchorMin = new Vector2(0.18f, 0f), AnchorMax = new Vector2(0.82f, 0.6f), OffsetMin = Vector2.Zero, OffsetMax = Vector2.Zero });
        // A clear fill with a border leaves just the outline, which makes the bow of the lock.
        shackle.AddComponent(new UIImage { Color = Color.Clear, Roundness = 1f, BorderColor = UiColors.TextDim, BorderWidth = 2.5f });
        var body = UiKit.Group(padlock, "Body", new UiLayout { AnchorMin = new Vector2(0f, 0.42f), AnchorMax = Vector2.One, OffsetMin = Vector2.Zero, OffsetMax = Vector2.Zero });
        body.AddComponent(new UIImage { Color = UiColors.TextDim, Roundness = 0.3f });
        // Left visible here: GarageListMarks hides it for a vehicle that is free or bought.
        marks.padlocks.Add(padlock);
    }

    /// <summary>
    /// Makes one vehicle's sheet. The sheets stretch over the same area and lie on top of one
    /// another, so each is returned hidden for the garage to show one.
    /// </summary>
    private static GameObject SpecPanel(GameObject area, GarageVehicle v, int index)
    {
        var sheet = UiKit.Panel(area, "Sheet" + index, UiLayout.Stretch(), UiColors.Panel, 0.06f, v.Trail.WithAlpha(0.8f)).GameObject;
        UiKit.Label(sheet, "Name", v.Name, UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(320f, 60f)), 42f, v.Trail, bold: true, outline: true);
        UiKit.Label(sheet, "Tagline", v.Tagline, UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(320f, 30f)), 16f, UiColors.TextDim);
        var rows = new (string Label, float Value)[] { ("ARMOR", v.Armor), ("FIREPOWER", v.Firepower), ("SPEED", v.Speed), ("AGILITY", v.Agility) };
        for (var r = 0; r < rows.Length; r++)
        {
            // Rows are 62 apart: 160, 222, 284 and 346. The text sits 16 above this line and the
            // bar 10 below, so the last bar is centred at 356 of the area's 420; a fifth row would
            // not fit.
            var y = 160f + (r * 62f);
            UiKit.Label(sheet, rows[r].Label, rows[r].Label, UiLayout.At(new Vector2(0f, 0f), new Vector2(112f, y - 16f), new Vector2(180f, 26f)), 19f, UiColors.Text, TextAlign.Left, bold: true);
            // Rounds before the cast, because the cast alone cuts off: a product landing just
            // under 70 would show as 69.
            UiKit.Label(sheet, rows[r].Label + "Value", ((int)MathF.Round(rows[r].Value * 100f)).ToString(CultureInfo.InvariantCulture), UiLayout.At(new Vector2(1f, 0f), new Vector2(-58f, y - 16f), new Vector2(80f, 26f)), 19f, UiColors.TextDim, TextAlign.Right);
            var bar = UiKit.Bar(sheet, rows[r].Label + "Bar", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, y + 10f), new Vector2(300f, 18f)), v.Trail);
            // The figures already run from 0 to 1, so they set the bar directly.
            bar.FillAmount = rows[r].Value;
        }

        sheet.SetActive(false);
        return sheet;
    }

    /// <summary>
    /// Builds three pages of five mission cards plus the loading screen, and gives MissionSelection
    /// references to them. The cards start locked; opening them is left to that behaviour.
    /// </summary>
    private static MissionSelection BuildMissionSelection(GameObject canvas, List<GameObject> characters)
    {
        var panel = UiKit.Group(canvas, "MissionSelectionPanel", UiLayout.Stretch());
        panel.SetActive(false);
        var missions = panel.AddComponent<MissionSelection>();
        // The same list the garage uses, not a second set of models.
        missions.characters = characters;
        MenuWidgets.Heading(panel, "SELECT MISSION");
        missions.TotalEarning = MenuWidgets.CoinChip(panel);

        var pages = UiKit.Group(panel, "Pages", UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(1100f, 280f)));
        pages.AddComponent(SlideIn(new Vector2(0f, 80f), 0.4f));
        var pageObjects = new GameObject[3];
        for (var p = 0; p < 3; p++)
        {
            var page = UiKit.Group(pages, "Page" + (p + 1), UiLayout.Stretch());
            pageObjects[p] = page;
            for (var k = 0; k < LevelsPerPage; k++)
            {
                // Levels count from 0 across the pages: page 2, slot 3 is 2 * 5 + 3 = 13, shown to
                // the player as mission 14.
                var level = (p * LevelsPerPage) + k;
                // Added page by page, so the position in Buttons is the level number.
                missions.Buttons.Add(LevelButton(page, missions, level, k));
            }

            // The pages lie on top of one another and reuse the keys 1 to 5, so one page at a time
            // should be active.
            page.SetActive(p == 0);
        }

        // MissionSelection has a separate field for each page, which is another place to extend if
        // pages are added.
        missions.p1 = pageObjects[0];
        missions.p2 = pageObjects[1];
        missions.p3 = pageObjects[2];

        MenuWidgets.Button(panel, "Left", "<", UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(-596f, 10f), new Vector2(68f, 120f)), UiColors.ButtonSecondary, missions.LEFT, Key.Left, 48f);
        MenuWidgets.Button(panel, "Right", ">", UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(596f, 10f), new Vector2(68f, 120f)), UiColors.ButtonSecondary, missions.RIGHT, Key.Right, 48f);
        var pageText = UiKit.Label(panel, "PageLabel", "PAGE 1 / 3", UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 192f), new Vector2(300f, 36f)), 24f, UiColors.TextDim, bold: true, outline: true);
        // Compares the selection's page number each frame and rewrites the label when it changes,
        // so the arrows need not update it. The text above is just the starting value.
        var pageLabel = panel.AddComponent<PageLabel>();
        pageLabel.missions = missions;
        pageLabel.label = pageText;
        UiKit.Label(panel, "Keys", "1-5  play     Left / Right  page", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(600f, 30f)), 20f, UiColors.TextDim, outline: true);
        MenuWidgets.Button(panel, "Back", "BACK", UiLayout.At(new Vector2(0f, 1f), new Vector2(120f, -62f), new Vector2(180f, 62f)), UiColors.ButtonNeutral, missions.Back, textSize: 28f);
        UiKit.Label(panel, "Hint", "Esc  back", MenuWidgets.Rect(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(222f, -80f), new Vector2(420f, -44f)), 20f, UiColors.TextDim, TextAlign.Left, outline: true);

        // The loading screen covers everything while the mission loads.
        var loading = UiKit.Group(panel, "LoadingUI", UiLayout.Stretch());
        // Blocks the pointer so that clicks do not reach the cards and buttons beneath while a
        // mission loads.
        loading.AddComponent(new UIImage { Color = Color.FromHex("#0a0f1c"), BlocksPointer = true });
        UiKit.Label(loading, "Title", "LOADING", UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(800f, 90f)), 72f, UiColors.Accent, bold: true, outline: true);
        var caption = UiKit.Label(loading, "Mission", "MISSION 1", UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -24f), new Vector2(800f, 44f)), 32f, UiColors.Text, bold: true);
        // Writes the mission number each time the screen is enabled, so the current level must be
        // set before the screen is shown.
        loading.AddComponent(new LoadingCaption { label = caption });
        var bar = UiKit.Bar(loading, "LoadingBar", UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(640f, 34f)), UiColors.Accent);
        bar.FillAmount = 0f;
        UiKit.Label(loading, "Tip", "Tip: turn into the car to cross the city fast, into the cat to slip past patrols.", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(1100f, 36f)), 22f, UiColors.TextDim);
        // Being hidden inside the panel, the screen does not appear when the panel opens;
        // MissionSelection gets it and its bar to show and fill.
        loading.SetActive(false);
        missions.loadingUI = loading;
        missions.loadingBar = bar;
        return missions;
    }

    /// <summary>
    /// Takes both numbers because they differ: level is the mission across the pages, slot the
    /// place on this page. Level 7 has slot 2, so it shows 8, stands in the middle and answers to
    /// key 3.
    /// </summary>
    private static GameObject LevelButton(GameObject page, MissionSelection missions, int level, int slot)
    {
        // Centres five cards of width 196 at a pitch of 216: -432, -216, 0, 216 and 432, with gaps
        // of 20.
        var x = (slot - 2) * 216f;
        var card = UiKit.Group(page, "Level" + (level + 1), UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(196f, 260f)));

        // The lock marker comes first: the game opens a level by hiding its first child.
        var lockMarker = UiKit.Group(card, "Lock", UiLayout.Stretch());
        // A translucent dark cover over the whole card, so the mission number can still be made
        // out while locked.
        lockMarker.AddComponent(new UIImage { Color = new Color(0.02f, 0.03f, 0.06f, 0.55f), Roundness = 0.12f });
        MenuWidgets.Padlock(lockMarker, "Padlock", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(52f, 64f)), new Color(1f, 1f, 1f, 0.8f));

        card.AddComponent(new UIImage { Color = Color.FromHex("#2a5fc4"), Roundness = 0.12f, BorderColor = UiColors.Border, BorderWidth = 3f });
        UiKit.Label(card, "Caption", "MISSION", UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 38f), new Vector2(180f, 34f)), 24f, UiColors.TextDim, bold: true);
        UiKit.Label(card, "Number", (level + 1).ToString(CultureInfo.InvariantCulture), UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -14f), new Vector2(180f, 110f)), 96f, UiColors.Text, bold: true, outline: true);
        // Starts non-interactable, so a press is refused until the level is opened. The button
        // must be on the card before the two behaviours below wake, because they look it up once
        // in Awake.
        var button = card.AddComponent(new UIButton { Interactable = false, Shortcut = Key.Digit1 + slot });
        // No copy is needed here: level is a parameter, so each call captures its own.
        button.Clicked += () => missions.LevelSelected(level);
        card.AddComponent<ButtonFeel>();
        var locked = card.AddComponent(new AudioSource { Clip = SoundBank.Shared.Get(SoundBank.Locked), Volume = SoundBank.SuggestedVolume(SoundBank.Locked) });
        // Answers a refused press with the sound and a shake. It moves the layout's Shift while
        // ButtonFeel changes its Scale, so the two effects do not overwrite each other.
        card.AddComponent(new LockedShake { sound = locked });
        return card;
    }
}
