using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The sound and music volumes of the settings panel in a mission's pause dialog. The main menu holds the volumes
/// in its own bars; here these two bars hold them, start from the stored values and, when one moves, set the sound
/// output and the mission's music and store the value, in steps of <see cref="Main_Menu.VolumeStep"/>.
/// </summary>
public sealed class PauseVolumes : Behaviour
{
    public UIImage? soundB;

    public UIImage? musicB;

    private float appliedSound = -1f;
    private float appliedMusic = -1f;

    public void IncSound() => Step(soundB, Main_Menu.VolumeStep);

    public void DecSound() => Step(soundB, -Main_Menu.VolumeStep);

    public void IncMusic() => Step(musicB, Main_Menu.VolumeStep);

    public void DecMusic() => Step(musicB, -Main_Menu.VolumeStep);

    protected override void OnEnable()
    {
        // The menu may have changed them since this mission started; the bars show what is stored.
        if (soundB is not null)
        {
            soundB.FillAmount = Store.GetFloat(PrefKeys.Volume);
            appliedSound = soundB.FillAmount;
        }

        if (musicB is not null)
        {
            musicB.FillAmount = Store.GetFloat(PrefKeys.Music);
            appliedMusic = musicB.FillAmount;
        }
    }

    protected override void Update()
    {
        if (soundB is not null && soundB.FillAmount != appliedSound)
        {
            appliedSound = soundB.FillAmount;
            Audio.MasterVolume = appliedSound;
            Store.SetFloat(PrefKeys.Volume, appliedSound);
        }

        if (musicB is not null && musicB.FillAmount != appliedMusic)
        {
            appliedMusic = musicB.FillAmount;
            if (Scene.Find(ObjectNames.AudioSource)?.GetComponent<AudioSource>() is { } music)
            {
                music.Volume = appliedMusic;
            }

            Store.SetFloat(PrefKeys.Music, appliedMusic);
        }
    }

    private static void Step(UIImage? bar, float step)
    {
        if (bar is not null)
        {
            Main_Menu.StepVolume(bar, step);
        }
    }
}
