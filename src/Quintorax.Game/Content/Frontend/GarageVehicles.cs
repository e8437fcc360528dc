using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>How a vehicle's skin is painted over its body colour.</summary>
public enum SkinPattern
{
    /// <summary>Two racing stripes down the middle.</summary>
    Stripes,

    /// <summary>Chevrons pointing up.</summary>
    Chevrons,

    /// <summary>Blotches of the trim colour.</summary>
    Camo,

    /// <summary>A grid of armour plates with trim seams.</summary>
    Plates,
}

/// <summary>One vehicle of the garage: its name and look, its price rule and the figures of its specification panel (0 to 1).</summary>
/// <param name="Name">Shown on the specification panel and the vehicle chip.</param>
/// <param name="Tagline">One line under the name.</param>
/// <param name="Body">Main colour of the display model's skin.</param>
/// <param name="Trim">Second colour of the skin pattern.</param>
/// <param name="Trail">Colour of the vehicle's trail and glowing parts.</param>
/// <param name="Pattern">How the skin is painted.</param>
/// <param name="DesignerPrice">The garage's own price; used from index 4 on (0 to 3 are priced by the store).</param>
public sealed record GarageVehicle(
    string Name,
    string Tagline,
    Color Body,
    Color Trim,
    Color Trail,
    SkinPattern Pattern,
    int DesignerPrice,
    float Armor,
    float Firepower,
    float Speed,
    float Agility);

/// <summary>The garage's vehicles in vehicle order.</summary>
public static class GarageVehicles
{
    public static IReadOnlyList<GarageVehicle> All { get; } =
    [
        // Each vehicle's trail is the colour the mission's trail takes for its index: red, cyan, yellow, green.
        new("VANGUARD", "Reliable all-rounder. Yours from day one.", Color.FromHex("#c8242c"), Color.FromHex("#e9e6df"), new Color(1f, 0f, 0f), SkinPattern.Stripes, 0, 0.55f, 0.5f, 0.6f, 0.55f),
        new("STRIKER", "Light frame, hot guns, quick on its feet.", Color.FromHex("#1f5fd1"), Color.FromHex("#b9c4d3"), new Color(0f, 1f, 1f), SkinPattern.Chevrons, 15000, 0.45f, 0.7f, 0.8f, 0.75f),
        new("PHANTOM", "Night-black stealth plating with a hornet's sting.", Color.FromHex("#24232c"), Color.FromHex("#f2c21b"), new Color(1f, 235f / 255f, 4f / 255f), SkinPattern.Camo, 30000, 0.6f, 0.75f, 0.85f, 0.9f),
        new("TITAN", "Heavy racing-green armour. Nothing stops it.", Color.FromHex("#1f9d55"), Color.FromHex("#1c1f24"), new Color(0f, 1f, 0f), SkinPattern.Plates, 70000, 0.95f, 0.9f, 0.65f, 0.6f),
    ];

    /// <summary>The price list the garage starts with: the designer prices in vehicle order.</summary>
    public static List<int> DesignerPrices()
    {
        var list = new List<int>(All.Count);
        foreach (var v in All)
        {
            list.Add(v.DesignerPrice);
        }

        return list;
    }
}
