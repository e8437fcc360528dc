using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Frontend;

/// <summary>
/// The main menu's replays page, headless on the real menu and mission: E opens it, it lists the folder's replays,
/// 1 watches the first with pause and 2x, the replay reaches its end, and Escape comes back to the page with the
/// player's store and the recorder as they were.
/// </summary>
[Collection(MissionCollection.Name)]
public sealed class ReplaysPageTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("quintorax-replays-page-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void The_page_lists_the_replays_and_watches_one_with_pause_and_2x_then_escape_comes_back()
    {
        var folder = Path.Combine(root, "replays");
        Directory.CreateDirectory(folder);
        var source = Path.Combine(AppContext.BaseDirectory, "Mission", "Replays", "level00-cat.qxr");
        File.Copy(source, Path.Combine(folder, "20261224-100000-000-level01.qxr"));
        File.WriteAllText(Path.Combine(folder, "20261224-090000-000-level02.qxr"), "not a replay");
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.TotalScore, 77);
        using var run = new MenuRun(store);
        GamePlayScene.Register(run.Runtime.Scenes);
        var recorder = ReplayRecorder.Attach(run.Runtime, new ReplayLibrary(folder, new DebugLog()));
        run.OpenMenu(1);

        run.Host.Tap(Key.E);
        Assert.True(run.Panel("ReplaysPanel").ActiveSelf);
        Assert.False(run.Panel("MainMenuPanel").ActiveSelf);
        var page = run.Panel("ReplaysPanel").GetComponent<ReplaysPage>()!;
        Assert.Equal(2, page.Entries.Count);
        Assert.Equal(["LEVEL 1  CAT", "WON"], ReplaysPage.Describe(page.Entries[0])[..2]);
        Assert.Equal("DAMAGED", ReplaysPage.Describe(page.Entries[1])[1]);
        Assert.True(page.Rows[0].Interactable);
        Assert.False(page.Rows[1].Interactable);
        Assert.False(page.Rows[2].GameObject.ActiveSelf);

        run.Host.Tap(Key.Digit1);
        var playback = Assert.IsType<ReplayPlayback>(run.Runtime.Driver);
        Assert.Equal(SceneNames.GamePlay, run.Scene.Name);
        Assert.True(recorder.Suspended);
        Assert.NotNull(run.Scene.Find(ReplayOverlay.Name));

        // P holds the replay still; F plays two recorded frames a frame.
        run.Host.Tap(Key.P);
        var held = playback.Steps;
        run.Host.Step(20);
        Assert.Equal(held, playback.Steps);
        run.Host.Tap(Key.P);
        run.Host.Tap(Key.F);
        var before = playback.Steps;
        run.Host.Step(10);
        Assert.InRange(playback.Steps, before + 19, before + 21);

        Assert.True(run.Host.StepUntil(() => playback.Verdict is not null, 5000), $"no end after {playback.Steps} steps");
        Assert.True(playback.Verdict!.SameEnd, playback.Verdict.ToString());
        run.Host.Step(30);
        Assert.Equal(SceneNames.GamePlay, run.Scene.Name);

        run.Host.Tap(Key.Escape);
        Assert.Null(run.Runtime.Driver);
        Assert.Equal(SceneNames.Menu, run.Scene.Name);
        run.Host.Step();
        Assert.True(run.Panel("ReplaysPanel").ActiveSelf);
        Assert.False(recorder.Suspended);
        Assert.Null(run.Runtime.StoreSandbox);
        Assert.Equal(77, store.GetInt(PrefKeys.TotalScore));
        Assert.Equal(2, Directory.GetFiles(folder).Length);

        // Escape on the page goes back to the main menu.
        run.Host.Tap(Key.Escape);
        Assert.True(run.Panel("MainMenuPanel").ActiveSelf);
        Assert.False(run.Panel("ReplaysPanel").ActiveSelf);
    }
}
