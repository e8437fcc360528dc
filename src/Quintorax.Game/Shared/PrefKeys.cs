using System.Globalization;

namespace Quintorax.Game;

/// <summary>
/// Every key the game keeps in the progress store. Integers unless noted; an absent key reads 0 (or 0.0).
/// </summary>
public static class PrefKeys
{
    /// <summary>First-run marker: any value other than 1 makes the main menu initialise the store.</summary>
    public const string FirstTime = "FirstTime";

    /// <summary>Index of the highest level the player may play.</summary>
    public const string UnlockedLevels = "UnlockedLevels";

    /// <summary>The player's coins.</summary>
    public const string TotalScore = "TotalScore";

    /// <summary>Sound volume, float 0 to 1 in steps of 0.2.</summary>
    public const string Volume = "Volume";

    /// <summary>Music volume, float 0 to 1 in steps of 0.2.</summary>
    public const string Music = "Music";

    /// <summary>Float, written on the first run only.</summary>
    public const string Sensitivity = "Sensitivity";

    public const string JetPrice01 = "jetPrice_01";
    public const string JetPrice02 = "jetPrice_02";
    public const string JetPrice03 = "jetPrice_03";

    /// <summary>Index of the vehicle chosen in the garage.</summary>
    public const string SelectedCharacter = "SelectedCharacter";

    /// <summary>Prefix of the ownership keys; see <see cref="Unlocked"/>.</summary>
    public const string UnlockedPrefix = "Unlocked";

    /// <summary>Highest value "UnlockedLevels" takes after a win.</summary>
    public const int MaxUnlockedLevel = 14;

    /// <summary>The ownership key of a vehicle: "Unlocked" followed by its index in plain decimal (Unlocked2, Unlocked12).</summary>
    public static string Unlocked(int vehicleIndex) => UnlockedPrefix + vehicleIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The price key of vehicles 1 to 3; null for the others (vehicle 0 is free, later ones are priced by the garage).</summary>
    public static string? JetPrice(int vehicleIndex) => vehicleIndex switch
    {
        1 => JetPrice01,
        2 => JetPrice02,
        3 => JetPrice03,
        _ => null,
    };
}
