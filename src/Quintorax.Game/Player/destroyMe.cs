using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>Removes its own object, with everything under it, after a lifetime in seconds of game time.</summary>
public sealed class destroyMe : Behaviour
{
    private float timer;

    /// <summary>Lifetime in seconds of game time, counted from the object's first frame step.</summary>
    public float destryAfter = 5f;

    protected override void Update()
    {
        timer += Clock.DeltaTime;
        if (timer >= destryAfter)
        {
            Destroy(GameObject);
        }
    }
}
