using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// Sets the scene's physics up for the city's scenery when the city comes into the scene: the tree crowns' layer
/// touches no layer at all, so bodies and shots pass through crowns without a contact, and only rays that ask for
/// that layer's volumes (the follow camera's) find them; and shots fly past the thin street furniture (a pole or a
/// trunk would otherwise soak up a whole fight's fire between two fighters), which still stops every body.
/// </summary>
public sealed class SceneryLayers : Behaviour
{
    private const int LayerCount = 32;

    /// <summary>The layer of the crowns' volumes; -1 for none.</summary>
    public int crownLayer = -1;

    /// <summary>The layer of the street furniture's solids; -1 for none.</summary>
    public int propLayer = -1;

    /// <summary>The layers of the shots that pass the street furniture.</summary>
    public List<int> shotLayers = [];

    protected override void Awake()
    {
        if (PhysicsWorld.Of(Scene) is not { } physics)
        {
            return;
        }

        if (crownLayer is >= 0 and < LayerCount)
        {
            for (var layer = 0; layer < LayerCount; layer++)
            {
                physics.IgnoreLayerCollision(crownLayer, layer);
            }
        }

        if (propLayer is >= 0 and < LayerCount)
        {
            foreach (var shots in shotLayers)
            {
                physics.IgnoreLayerCollision(propLayer, shots);
            }
        }
    }
}
