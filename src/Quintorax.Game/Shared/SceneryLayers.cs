using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Sets the scene's physics up for the city's scenery when the city comes into the scene: the tree crowns' layer
/// touches no layer at all, so bodies and shots pass through crowns without a contact, and only rays that ask for
/// that layer's volumes (the follow camera's) find them.
/// </summary>
public sealed class SceneryLayers : Behaviour
{
    private const int LayerCount = 32;

    /// <summary>The layer of the crowns' volumes; -1 for none.</summary>
    public int crownLayer = -1;

    protected override void Awake()
    {
        if (crownLayer is < 0 or >= LayerCount || PhysicsWorld.Of(Scene) is not { } physics)
        {
            return;
        }

        for (var layer = 0; layer < LayerCount; layer++)
        {
            physics.IgnoreLayerCollision(crownLayer, layer);
        }
    }
}
