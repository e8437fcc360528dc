using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The ways out of a mission for <see cref="UIScript"/>: each sets the menu panel the front end opens on, shows the
/// loading picture and loads "Menu" or "GamePlay" in a routine of the controller, which the new scene ends.
/// </summary>
public static class MissionNavigation
{
    /// <summary>
    /// Leaves the mission of <paramref name="owner"/> for <paramref name="scene"/>: <paramref name="menuPanel"/> (when given) chooses the front end's panel, the
    /// clock runs again when <paramref name="runClock"/>, and the audio pause is cleared when <paramref name="unpauseAudio"/>.
    /// </summary>
    public static void Leave(UIScript owner, string scene, int? menuPanel, bool runClock, bool unpauseAudio)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (menuPanel is { } panel)
        {
            EnableRespectivePanel.menuPanelNum = panel;
        }

        if (runClock)
        {
            owner.Clock.TimeScale = 1f;
        }

        owner.StartRoutine(AsynchronousLoad(owner, scene));
        owner.loadingScreenBG.SetActive(true);
        if (unpauseAudio)
        {
            owner.Audio.Paused = false;
        }
    }

    /// <summary>Loads a scene by build index behind the loading picture.</summary>
    public static void LoadByIndex(UIScript owner, int buildIndex)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.loadingScreenBG.SetActive(true);
        owner.StartRoutine(LoadLevelWithRealProgressBar(owner, buildIndex));
    }

    /// <summary>Loads a scene by name with its activation held until it has finished loading.</summary>
    public static IEnumerator<Wait> AsynchronousLoad(Behaviour owner, string scene)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Load();

        IEnumerator<Wait> Load()
        {
            yield return Wait.NextFrame;
            var load = owner.Scenes.LoadSceneAsync(scene);
            load.AllowSceneActivation = false;
            while (!load.IsDone)
            {
                if (load.Progress == SceneManager.HeldProgress)
                {
                    load.AllowSceneActivation = true;
                }

                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>Loads a scene by build index with its activation allowed from the start.</summary>
    public static IEnumerator<Wait> LoadLevelWithRealProgressBar(Behaviour owner, int buildIndex)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Load();

        IEnumerator<Wait> Load()
        {
            owner.Scenes.LoadSceneAsync(buildIndex).AllowSceneActivation = true;
            yield return Wait.NextFrame;
        }
    }
}
