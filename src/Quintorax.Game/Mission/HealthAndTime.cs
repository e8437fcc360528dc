using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>A health or time pickup: pays its bonus once when the player touches it, then goes away.</summary>
public sealed class HealthAndTime : Behaviour
{
    /// <summary>Health a "health" pickup gives, as designed (the game plays by <see cref="GameRules.Pickups"/>).</summary>
    public const float HealthBonus = 30f;

    /// <summary>Seconds a "time" pickup adds to the clock.</summary>
    public const float TimeBonus = 15f;

    /// <summary>Seconds between the touch and the pickup's removal (its sound is cut with it).</summary>
    public const float RemoveDelay = 0.1f;

    /// <summary>The bonus has been paid out.</summary>
    public bool flag;

    /// <summary>Removes the pickup; run as the timed call "DestroyObject".</summary>
    public void DestroyObject() => Destroy(GameObject);

    protected override void OnTriggerEnter(GameObject other)
    {
        if (!other.CompareTag(Tags.PlayerTag))
        {
            return;
        }

        if (GameObject.CompareTag(Tags.Health) && !flag)
        {
            UIScript.instance!.HealthItem(GameRules.Game.Pickups.Health);
            flag = true;
        }
        else if (GameObject.CompareTag(Tags.Time) && !flag)
        {
            UIScript.instance!.TimeItem(GameRules.Game.Pickups.Time);
            flag = true;
        }

        GameObject.GetComponent<AudioSource>()!.Play();
        Invoke(nameof(DestroyObject), GameRules.Game.Pickups.RemoveDelay);
    }
}
