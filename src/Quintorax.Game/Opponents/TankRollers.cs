using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Scrolls the treads of one track: the texture offset is the game clock times <see cref="scrollSpeed"/>, so a
/// switched-off track stands still and, switched on again, shows the offset the clock gives at that moment.
/// </summary>
public sealed class TankRollers : Behaviour
{
    /// <summary>Texture lengths per second of game time.</summary>
    public float scrollSpeed = 0.2f;

    private MeshRenderer? rend;

    // The track's own copy of its material is made as the mission loads, not in play, and before the pieces the tank
    // may break into are prepared (MissionPools), which then know its colour.
    protected override void Awake()
    {
        rend = GameObject.GetComponent<MeshRenderer>();
        _ = rend?.Material;
    }

    protected override void Update() =>
        rend!.Material!.SetTextureOffset(MaterialProps.MainTex, new Vector2(0f, (float)(Clock.GameTime * scrollSpeed)));
}
