using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Sounds a clip once when its effect appears (the fireball leaving, the ground power striking). The clip plays on a
/// small object of its own that removes itself when the clip is over, so an effect that bursts or is removed early
/// does not cut its sound short.
/// </summary>
public sealed class EffectSound : Behaviour
{
    public AudioClip? clip;

    public float volume = 1f;

    protected override void Start()
    {
        if (clip is null)
        {
            return;
        }

        var holder = Scene.CreateObject("EffectSound", Transform.Position);
        holder.AddComponent(new AudioSource { Clip = clip, Volume = volume, PlayOnAwake = true });
        holder.AddComponent(new destroyMe { destryAfter = clip.Length + 0.1f });
    }
}
