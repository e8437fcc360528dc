using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>Colours the trail on its object after the vehicle chosen in the garage, once, when it is created.</summary>
public sealed class Trails : Behaviour
{
    /// <summary>The trail colour of vehicle <paramref name="selected"/>; null for a vehicle that keeps the material's own.</summary>
    public static Color? ColourOf(int selected) => selected switch
    {
        0 => new Color(1f, 0f, 0f, 1f),
        1 => new Color(0f, 1f, 1f, 1f),
        2 => new Color(1f, 0.92156863f, 0.015686275f, 1f),
        3 => new Color(0f, 1f, 0f, 1f),
        _ => null,
    };

    protected override void Awake()
    {
        var selected = Store.GetInt(PrefKeys.SelectedCharacter);
        if (ColourOf(selected) is not { } colour)
        {
            return;
        }

        var trail = GameObject.GetComponent<TrailRenderer>();
        trail?.Material.SetColor(MaterialProps.Color, colour);
    }
}
