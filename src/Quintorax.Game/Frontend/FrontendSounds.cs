using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>The click every front-end button makes.</summary>
internal static class FrontendSounds
{
    /// <summary>
    /// Plays the audio source of the scene object named "ClickSound". False when there is no such object (or it has
    /// no source): the button's operation stops there.
    /// </summary>
    public static bool PlayClick(Scene scene)
    {
        var source = scene.Find(ObjectNames.ClickSound)?.GetComponent<AudioSource>();
        if (source is null)
        {
            return false;
        }

        source.Play();
        return true;
    }
}
