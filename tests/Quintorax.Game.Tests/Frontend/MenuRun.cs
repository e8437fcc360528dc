using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Frontend;

/// <summary>The front end's process-wide values are shared: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrontendCollection
{
    public const string Name = "Front end (static values)";
}

/// <summary>
/// The real splash and menu scenes on a headless runtime, with a memory store and a recording platform. The
/// gameplay scene is a stand-in here: it only notes the level it was built for.
/// </summary>
public sealed class MenuRun : IDisposable
{
    public MenuRun(IPreferenceStore? store = null, LinkSettings? links = null)
    {
        Store = store ?? new MemoryPreferenceStore();
        Log.AddSink((level, line) =>
        {
            if (level == DebugLog.LogLevel.Error)
            {
                Errors.Add(line);
            }
        });
        Runtime = new Runtime(new RuntimeOptions { Seed = 3, Store = Store, Log = Log, Platform = Platform });
        GameSetup.RegisterScenes(Runtime.Scenes, links);
        Runtime.Scenes.Register(SceneNames.GamePlay, scene =>
        {
            GamePlayBuilds.Add(General.CurrentLevel);
            scene.CreateObject("Stand-in mission");
        });
        Host = new HeadlessHost(Runtime);
    }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public IPreferenceStore Store { get; }

    public DebugLog Log { get; } = new();

    public RecordingPlatformServices Platform { get; } = new();

    public List<string> Errors { get; } = [];

    /// <summary>The level each build of the gameplay scene saw.</summary>
    public List<int> GamePlayBuilds { get; } = [];

    public Scene Scene => Runtime.ActiveScene;

    /// <summary>Opens the menu scene on a panel and runs its first frame.</summary>
    public MenuRun OpenMenu(int panel = 0)
    {
        EnableRespectivePanel.menuPanelNum = panel;
        Runtime.Start(SceneNames.Menu);
        Host.Step();
        return this;
    }

    /// <summary>A fresh player: the main menu runs once (first-run set-up), then play opens the garage.</summary>
    public MenuRun OpenGarageFresh()
    {
        OpenMenu(1);
        Click("MainMenuPanel", "Play");
        return this;
    }

    public Main_Menu MainMenu => Panel("MainMenuPanel").GetComponent<Main_Menu>()!;

    public Garrage Garage => Panel("GaragePanel").GetComponent<Garrage>()!;

    public MissionSelection Missions => Panel("MissionSelectionPanel").GetComponent<MissionSelection>()!;

    public GameObject Panel(string name) => Find(Scene.RootObjects.ToList().Single(o => o.Name == "Menu Canvas"), name);

    /// <summary>The object of that name under the named panel (active or not).</summary>
    public GameObject Under(string panel, string name) => Find(Panel(panel), name);

    /// <summary>Clicks a button of a panel with the pointer, as the player would.</summary>
    public void Click(string panel, string button) => Host.Click(Under(panel, button));

    public int Clicks => Runtime.Audio.CountPlayed(SoundBank.Click);

    public void Dispose() => Host.Dispose();

    public static GameObject Find(GameObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            if (TryFind(root.GetChild(i), name) is { } hit)
            {
                return hit;
            }
        }

        throw new InvalidOperationException($"No '{name}' under '{root.Name}'.");
    }

    private static GameObject? TryFind(GameObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            if (TryFind(root.GetChild(i), name) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }
}
