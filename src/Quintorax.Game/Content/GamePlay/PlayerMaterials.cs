using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The three materials the player's bodies share: the robot body, and the car's two. Each build of the gameplay
/// scene makes them anew (the mission dresses them in the chosen vehicle's skin); the player's rig reads them here
/// when it builds the bodies, so every body shows the skin the mission sets.
/// </summary>
public static class PlayerMaterials
{
    /// <summary>Material of the robot body ("_MainTex" takes the vehicle's robot texture).</summary>
    public static Material Robot { get; private set; } = MakeRobot();

    /// <summary>First material of the car form.</summary>
    public static Material CarA { get; private set; } = MakeCarA();

    /// <summary>Second material of the car form.</summary>
    public static Material CarB { get; private set; } = MakeCarB();

    /// <summary>The garage vehicles' textures and trail colours.</summary>
    public static VehicleSkins Skins => VehicleSkins.Shared;

    /// <summary>Makes fresh materials, dressed in vehicle 0's skin until the mission sets the chosen one.</summary>
    public static void Renew() => (Robot, CarA, CarB) = MakeFresh();

    /// <summary>A fresh set of the three, not put in place (for a scene built apart from the game's own).</summary>
    internal static (Material Robot, Material CarA, Material CarB) MakeFresh() => (MakeRobot(), MakeCarA(), MakeCarB());

    private static Material MakeRobot() => new("player/robot", Color.White, Skins.RobotTexture(0));

    private static Material MakeCarA() => new("player/car-a", Color.White, Skins.CarTextureA(0));

    private static Material MakeCarB() => new("player/car-b", Color.White, Skins.CarTextureB(0));
}
