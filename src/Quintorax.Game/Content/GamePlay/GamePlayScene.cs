using System.Globalization;
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The mission scene "GamePlay": the city, the fifteen levels with their start points, the mission controller with
/// its HUD, objective panel, dialogs and loading picture, the player's materials, and the player's rig. The level
/// played is <see cref="General.CurrentLevel"/>; the mission controller builds it when the scene loads.
/// </summary>
public static class GamePlayScene
{
    public const string Name = SceneNames.GamePlay;

    private const float GroundDepth = 12f;

    private static readonly Lazy<CityContent> City = new(() => CityContent.Default);
    private static readonly Lazy<GameObject> Environment = new(() => MakeEnvironmentTemplate(City.Value));
    private static readonly Lazy<Texture> LoadingPicture = new(MakeLoadingPicture);

    /// <summary>The city the missions are played in (made once per process).</summary>
    public static CityContent CityContent => City.Value;

    /// <summary>Adds "GamePlay" to a runtime's scenes.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Name, scene => Build(scene, LevelTable.Game));
    }

    /// <summary>Builds the mission scene from a level table; an entry that does not fit the city is an error naming its level.</summary>
    public static MissionObjects Build(Scene scene, LevelTable table)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(table);
        FightWarmup.StopBeforeMission();
        PlayerMaterials.Renew();
        var objects = Build(scene, table, PlayerMaterials.Robot, PlayerMaterials.CarA, PlayerMaterials.CarB);
        PrepareSounds(scene.Runtime.Audio);
        return objects;
    }

    // The sounds go to the device while the mission loads, so a first shot, blast or engine start in the fight makes
    // nothing new. Only those built already: the content warm-up builds them all, and a load never waits for one.
    private static void PrepareSounds(AudioSystem audio)
    {
        foreach (var name in SoundBank.Names)
        {
            if (SoundBank.Shared.IsBuilt(name))
            {
                audio.Prepare(SoundBank.Shared.Get(name), SoundBank.IsLoop(name));
            }
        }
    }

    /// <summary>
    /// The same scene with the player in materials of its own rather than the process-wide ones: the content
    /// warm-up builds it on a worker thread, and must leave <see cref="PlayerMaterials"/> to the real missions.
    /// </summary>
    internal static MissionObjects BuildDetached(Scene scene, LevelTable table)
    {
        var (robot, carA, carB) = PlayerMaterials.MakeFresh();
        return Build(scene, table, robot, carA, carB);
    }

    private static MissionObjects Build(Scene scene, LevelTable table, Material robot, Material carA, Material carB)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(table);
        var layout = City.Value.Layout;
        var ui = AddController(scene, table);
        AddLevels(scene, ui, table, layout);
        DressPlayer(ui, robot, carA, carB);
        AddMusicAndSun(scene);

        // Parked cars, and the cars and taxis that drive their routes.
        OpponentContent.AddTraffic(scene, layout);

        var current = Math.Clamp(General.CurrentLevel, 0, table.Levels.Count - 1);
        var objects = MissionUi.Build(scene, ui, table.Levels[current], LoadingPicture.Value);

        // The mission's OK runs before the player's rig closes the panel.
        objects.OkButton.Clicked += ui.BtnOk;
        // The bodies wear the three shared materials, so the skin the mission puts on them shows on every form.
        var look = new PlayerLook(robot, carA, carB);
        var controller = PlayerRigBuilder.Build(new PlayerRigContext(scene, objects.Hud, objects.Objective, objects.OkButton) { Look = look });
        var pickups = PickupTemplates.Create();
        controller.bonus_health ??= pickups.Health;
        controller.bonus_time ??= pickups.Time;

        if (scene.Cameras.Count == 0)
        {
            AddOverviewCamera(scene, ui.posParent.GetChild(current).Transform);
        }

        // Last, so the rig and the level are in place when it fills the pool in the first frame.
        scene.CreateObject("Pools").AddComponent<MissionPools>();
        return objects;
    }

    // The controller comes first so its creation step runs before anything else of the scene.
    private static UIScript AddController(Scene scene, LevelTable table)
    {
        var controllerObject = scene.CreateObject("UIScript");
        var tick = controllerObject.AddComponent<AudioSource>();
        tick.Volume = SoundBank.SuggestedVolume(SoundBank.Tick);
        var ui = controllerObject.AddComponent<UIScript>();
        ui.tic = SoundBank.Shared.Get(SoundBank.Tick);
        ui.letterPause = table.LetterPause;
        ui.Environment_Template = Environment.Value;
        return ui;
    }

    // One level object (inactive, with its opponents) and one start point per level, and the level's counts and
    // allowances on the controller.
    private static void AddLevels(Scene scene, UIScript ui, LevelTable table, CityLayout layout)
    {
        var levelsParent = scene.CreateObject("LevelsParent");
        var posParent = scene.CreateObject("posParent");
        foreach (var entry in table.Levels)
        {
            var level = scene.CreateObject(string.Create(CultureInfo.InvariantCulture, $"Level {entry.Index}"), levelsParent);
            level.SetActive(false);

            // The level's opponents, with their patrol paths.
            OpponentContent.Populate(scene, level, entry, layout);
            LevelTable.CheckLevelObject(entry, level);

            if (entry.StartIntersection >= layout.Intersections.Count)
            {
                throw new InvalidDataException($"{LevelTable.FileName}: level {entry.Index}: \"start.intersection\" is {entry.StartIntersection} but the city has {layout.Intersections.Count} intersections.");
            }

            var start = scene.CreateObject(string.Create(CultureInfo.InvariantCulture, $"Start {entry.Index}"), posParent);
            start.Transform.LocalPosition = layout.Intersections[entry.StartIntersection];
            start.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -entry.StartHeading * MathF.PI / 180f);

            ui.EC.Add(entry.Counts());
            ui.healthArray.Add(entry.Health);
            ui.timeArray.Add(entry.Time);
        }

        ui.LevelsParent = levelsParent;
        ui.posParent = posParent;
    }

    // The player's three shared materials and the skins of every garage vehicle, for the controller to dress them.
    private static void DressPlayer(UIScript ui, Material robot, Material carA, Material carB)
    {
        ui.RoboMat_rob = robot;
        ui.RoboMat_car_a = carA;
        ui.RoboMat_car_b = carB;
        ui.Robo_robTex.AddRange(PlayerMaterials.Skins.RobotTextures);
        ui.Robo_carTex_a.AddRange(PlayerMaterials.Skins.CarTexturesA);
        ui.Robo_carTex_b.AddRange(PlayerMaterials.Skins.CarTexturesB);
    }

    // The mission's music (started by the objective's OK) on the object named "AudioSource", and the sun.
    private static void AddMusicAndSun(Scene scene)
    {
        var music = scene.CreateObject(ObjectNames.AudioSource);
        var musicSource = music.AddComponent(new AudioSource
        {
            Clip = SoundBank.Shared.Get(SoundBank.MusicMission),
            Loop = true,
            PlayOnAwake = true,
            Volume = SoundBank.SuggestedVolume(SoundBank.MusicMission),
        });

        // The music starts with the objective's OK.
        musicSource.Enabled = false;

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.55f, -0.72f, 0.42f)), Vector3.UnitY);
        sun.AddComponent(new Light { Color = Palette.Sun, Intensity = 1.05f, Ambient = Palette.Ambient });
    }

    /// <summary>The city scenery with its colliders (ground, buildings, scenery, the wall round it), as a template for the mission to copy in.</summary>
    private static GameObject MakeEnvironmentTemplate(CityContent city)
    {
        var root = city.CreateTemplate();
        var colliders = new GameObject("Colliders", root);
        // A deep slab as a margin: a body that lands hard on the road is pushed back up, never out underneath.
        CityColliders.AddTo(colliders, city.Layout, GroundDepth);
        return root;
    }

    /// <summary>Until the player's rig brings its cameras: a view over the start point.</summary>
    private static void AddOverviewCamera(Scene scene, Transform start)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        var forward = Vector3.Transform(Vector3.UnitZ, start.Rotation);
        var eye = start.Position - (forward * 26f) + new Vector3(0f, 16f, 0f);
        cameraObject.Transform.Position = eye;
        cameraObject.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(start.Position + (forward * 20f) - eye), Vector3.UnitY);
        cameraObject.AddComponent(new Camera
        {
            ClearColor = Palette.Sky,
            FogColor = Palette.Fog,
            FogStart = 180f,
            FogEnd = 600f,
            Far = 800f,
            FieldOfView = 60f,
        });
        cameraObject.AddComponent<AudioListener>();
    }

    // A night skyline over a deep blue dusk: the picture behind "loading".
    private static Texture MakeLoadingPicture()
    {
        const int w = 320;
        const int h = 180;
        var t = new TextureBuilder(w, h);
        var top = Color.FromHex("#0b1426");
        var bottom = Color.FromHex("#2a3d6b");
        for (var y = 0; y < h; y++)
        {
            t.FillRect(0, y, w, 1, Color.Lerp(top, bottom, y / (float)h));
        }

        var random = new ContentRandom(ContentRandom.CitySeed + 7);
        var x = 0;
        while (x < w)
        {
            var width = random.Range(10, 26);
            var height = random.Range(30, 110);
            t.FillRect(x, h - height, width, height, Color.FromHex("#070b14"));
            for (var wy = h - height + 4; wy < h - 4; wy += 6)
            {
                for (var wx = x + 2; wx < x + width - 3; wx += 5)
                {
                    if (random.Chance(0.28f))
                    {
                        t.FillRect(wx, wy, 2, 3, random.Chance(0.7f) ? Palette.WindowLit : Palette.WindowLitCool);
                    }
                }
            }

            x += width + random.Range(0, 3);
        }

        var texture = t.Build("ui/loading");
        texture.Filter = TextureFilter.Point;
        texture.Repeat = false;
        return texture;
    }
}
