namespace Quintorax.Game.Content;

/// <summary>The head a robot wears: the feature that tells the vehicles apart face on.</summary>
public enum HeadStyle
{
    /// <summary>A square helmet with a visor bar and one antenna (Vanguard).</summary>
    Visor,

    /// <summary>A narrow head with a swept fin and a V visor (Striker).</summary>
    Crest,

    /// <summary>A flat, wide wedge sunk between the shoulders with a slit visor (Phantom).</summary>
    Wedge,

    /// <summary>A broad helmet with a jaw guard and one round eye (Titan).</summary>
    Dome,
}

/// <summary>
/// The proportions of one garage vehicle in its three forms. <see cref="PlayerModels"/> builds every form from
/// these, so a vehicle keeps its character from robot to cat to car: a heavy Titan is broad in all three, a
/// Striker slim and long, a Phantom low. Lengths are metres; factors are relative to the Vanguard (1).
/// </summary>
/// <param name="Name">The garage's name for it.</param>
/// <param name="LegLength">Robot: hip to sole.</param>
/// <param name="ChestWidth">Robot: width of the chest armour.</param>
/// <param name="ChestHeight">Robot: height of the chest armour.</param>
/// <param name="ChestDepth">Robot: front to back of the chest.</param>
/// <param name="Limb">Robot and cat: thickness factor of arms, legs and paws.</param>
/// <param name="ShoulderPad">Robot: size factor of the shoulder armour.</param>
/// <param name="Head">Robot: the head's shape.</param>
/// <param name="Barrels">Robot and car: gun barrels per gun (1 to 3).</param>
/// <param name="GunLength">Robot: length of the forearm guns.</param>
/// <param name="GunRadius">Robot: radius of one barrel.</param>
/// <param name="CatLength">Cat: shoulder to hip.</param>
/// <param name="CatLeg">Cat: shoulder height of the body over the ground.</param>
/// <param name="CatBulk">Cat: girth factor of the body and head.</param>
/// <param name="EarSize">Cat: ear height factor.</param>
/// <param name="TailLength">Cat: tail length.</param>
/// <param name="TailLift">Cat: how steeply the tail leaves the rump (radians over the horizontal; it curls up from there).</param>
/// <param name="CarLength">Car: bumper to bumper.</param>
/// <param name="CarWidth">Car: the body's width.</param>
/// <param name="CarHeight">Car: height of the body shell (without the cabin).</param>
/// <param name="CabinLength">Car: length of the cabin.</param>
/// <param name="CabinBack">Car: how far behind the middle the cabin sits.</param>
/// <param name="WheelRadius">Car: tyre radius.</param>
/// <param name="Wing">Car: rear wing height over the boot (0 for none).</param>
public sealed record VehicleBuild(
    string Name,
    float LegLength,
    float ChestWidth,
    float ChestHeight,
    float ChestDepth,
    float Limb,
    float ShoulderPad,
    HeadStyle Head,
    int Barrels,
    float GunLength,
    float GunRadius,
    float CatLength,
    float CatLeg,
    float CatBulk,
    float EarSize,
    float TailLength,
    float TailLift,
    float CarLength,
    float CarWidth,
    float CarHeight,
    float CabinLength,
    float CabinBack,
    float WheelRadius,
    float Wing);

/// <summary>The builds of the garage's vehicles, in vehicle order (the same order as <see cref="GarageVehicles.All"/>).</summary>
public static class VehicleBuilds
{
    public static IReadOnlyList<VehicleBuild> All { get; } =
    [
        // The all-rounder: the reference every other build is measured against.
        new("VANGUARD", LegLength: 1.0f, ChestWidth: 0.92f, ChestHeight: 0.6f, ChestDepth: 0.52f, Limb: 1f, ShoulderPad: 1f, HeadStyle.Visor, Barrels: 1, GunLength: 0.42f, GunRadius: 0.06f,
            CatLength: 0.95f, CatLeg: 0.72f, CatBulk: 1f, EarSize: 1f, TailLength: 0.8f, TailLift: 0.6f,
            CarLength: 4.1f, CarWidth: 1.94f, CarHeight: 0.42f, CabinLength: 1.6f, CabinBack: 0.35f, WheelRadius: 0.42f, Wing: 0f),

        // Light and quick: long legs, a narrow chest, swept fins, long thin guns; a long lean cat; a low wedge racer with a wing.
        new("STRIKER", LegLength: 1.18f, ChestWidth: 0.7f, ChestHeight: 0.62f, ChestDepth: 0.4f, Limb: 0.76f, ShoulderPad: 0.75f, HeadStyle.Crest, Barrels: 1, GunLength: 0.72f, GunRadius: 0.045f,
            CatLength: 1.15f, CatLeg: 0.8f, CatBulk: 0.82f, EarSize: 1.3f, TailLength: 1.15f, TailLift: 0.75f,
            CarLength: 4.7f, CarWidth: 1.84f, CarHeight: 0.3f, CabinLength: 1.3f, CabinBack: 0.55f, WheelRadius: 0.4f, Wing: 0.42f),

        // Low and dark: short legs, a wide flat chest, the head sunk between the shoulders, twin stings; a crouching
        // panther; a flat, wide coupe close to the road.
        new("PHANTOM", LegLength: 0.82f, ChestWidth: 1.04f, ChestHeight: 0.5f, ChestDepth: 0.56f, Limb: 0.92f, ShoulderPad: 0.9f, HeadStyle.Wedge, Barrels: 2, GunLength: 0.5f, GunRadius: 0.045f,
            CatLength: 1.05f, CatLeg: 0.62f, CatBulk: 0.95f, EarSize: 0.8f, TailLength: 1.1f, TailLift: -0.35f,
            CarLength: 4.3f, CarWidth: 2.1f, CarHeight: 0.3f, CabinLength: 1.5f, CabinBack: 0.5f, WheelRadius: 0.38f, Wing: 0.12f),

        // Heavy: a broad deep chest, huge shoulder plates, thick limbs, a triple cannon; a big-pawed heavy cat; a tall
        // armoured truck on big wheels.
        new("TITAN", LegLength: 0.95f, ChestWidth: 1.28f, ChestHeight: 0.74f, ChestDepth: 0.68f, Limb: 1.32f, ShoulderPad: 1.45f, HeadStyle.Dome, Barrels: 3, GunLength: 0.5f, GunRadius: 0.055f,
            CatLength: 1.05f, CatLeg: 0.78f, CatBulk: 1.3f, EarSize: 0.75f, TailLength: 0.65f, TailLift: 0.45f,
            CarLength: 4.2f, CarWidth: 2.1f, CarHeight: 0.5f, CabinLength: 1.9f, CabinBack: 0.2f, WheelRadius: 0.48f, Wing: 0f),
    ];

    /// <summary>The build of vehicle <paramref name="vehicle"/>; an index out of range (an old or damaged save) gets the Vanguard's.</summary>
    public static VehicleBuild For(int vehicle) => vehicle >= 0 && vehicle < All.Count ? All[vehicle] : All[0];
}
