using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>One garage vehicle's colours: the paint of the robot and car bodies, and the colour of its trail.</summary>
/// <param name="Name">What the garage calls it.</param>
/// <param name="Primary">Main body paint.</param>
/// <param name="Secondary">Second paint: panels, stripes.</param>
/// <param name="Accent">Glowing details: eyes, lights, seams.</param>
/// <param name="Trail">Colour of the trail the player leaves.</param>
public sealed record VehicleScheme(string Name, Color Primary, Color Secondary, Color Accent, Color Trail);

/// <summary>
/// The skins of the garage's vehicles, in garage order: for vehicle d its robot texture, the two car textures and
/// its trail colour. The textures are painted by code, the same on every run, and made once per process.
/// </summary>
public sealed class VehicleSkins
{
    public const int TextureSize = 128;

    private readonly VehicleScheme[] schemes;
    private readonly Texture[] robot;
    private readonly Texture[] carA;
    private readonly Texture[] carB;

    private VehicleSkins(IReadOnlyList<VehicleScheme> schemes)
    {
        this.schemes = [.. schemes];
        robot = new Texture[schemes.Count];
        carA = new Texture[schemes.Count];
        carB = new Texture[schemes.Count];
        for (var d = 0; d < schemes.Count; d++)
        {
            var s = schemes[d];
            robot[d] = PaintRobot(s, d);
            carA[d] = PaintCarBody(s, d);
            carB[d] = PaintCarTrim(s, d);
        }
    }

    /// <summary>The garage's vehicles, painted in the colours the garage shows them in.</summary>
    public static IReadOnlyList<VehicleScheme> DefaultSchemes { get; } =
        [.. GarageVehicles.All.Select(static v => new VehicleScheme(v.Name, v.Body, v.Trim, v.Trail, v.Trail))];

    private static readonly Lazy<VehicleSkins> SharedSkins = new(() => new VehicleSkins(DefaultSchemes));

    /// <summary>The game's vehicles, made on first use.</summary>
    public static VehicleSkins Shared => SharedSkins.Value;

    public int Count => schemes.Length;

    public IReadOnlyList<VehicleScheme> Schemes => schemes;

    public IReadOnlyList<Texture> RobotTextures => robot;

    public IReadOnlyList<Texture> CarTexturesA => carA;

    public IReadOnlyList<Texture> CarTexturesB => carB;

    public Texture RobotTexture(int d) => robot[d];

    public Texture CarTextureA(int d) => carA[d];

    public Texture CarTextureB(int d) => carB[d];

    public Color TrailColor(int d) => schemes[d].Trail;

    // Armour plates with dark seams, a chest stripe of the second paint and glowing accent rivets.
    private static Texture PaintRobot(VehicleScheme s, int d)
    {
        var noise = new ValueNoise(9100 + d);
        var t = new TextureBuilder(TextureSize, TextureSize).Fill(s.Primary);
        t.FillRect(0, 44, TextureSize, 40, s.Secondary);
        t.FillRect(0, 60, TextureSize, 8, s.Primary.Scaled(0.7f));
        var seam = s.Primary.Scaled(0.35f);
        for (var i = 0; i <= TextureSize; i += 32)
        {
            t.FillRect(i - 1, 0, 2, TextureSize, seam);
            t.FillRect(0, i - 1, TextureSize, 2, seam);
        }

        for (var y = 8; y < TextureSize; y += 32)
        {
            for (var x = 8; x < TextureSize; x += 32)
            {
                t.FillCircle(x, y, 2.2f, s.Accent);
                t.FillCircle(x + 16, y + 16, 1.6f, s.Secondary.Scaled(0.8f));
            }
        }

        t.ModulateNoise(noise, 8, 0.12f);
        return t.Build($"skin/{s.Name}/robot");
    }

    // Car body: the main paint with a pair of racing stripes and a darker sill.
    private static Texture PaintCarBody(VehicleScheme s, int d)
    {
        var noise = new ValueNoise(9200 + d);
        var t = new TextureBuilder(TextureSize, TextureSize).Fill(s.Primary);
        t.FillRect(46, 0, 12, TextureSize, s.Secondary);
        t.FillRect(70, 0, 12, TextureSize, s.Secondary);
        t.FillRect(0, 104, TextureSize, 24, s.Primary.Scaled(0.55f));
        t.FillRect(0, 100, TextureSize, 3, s.Accent);
        t.ModulateNoise(noise, 6, 0.08f);
        return t.Build($"skin/{s.Name}/car-a");
    }

    // Car trim: the second paint in a chequer of plates with accent lights along one edge.
    private static Texture PaintCarTrim(VehicleScheme s, int d)
    {
        var noise = new ValueNoise(9300 + d);
        var t = new TextureBuilder(TextureSize, TextureSize).Fill(s.Secondary);
        for (var y = 0; y < TextureSize; y += 16)
        {
            for (var x = (y / 16 % 2) * 16; x < TextureSize; x += 32)
            {
                t.FillRect(x, y, 16, 16, s.Secondary.Scaled(0.82f));
            }
        }

        for (var x = 8; x < TextureSize; x += 24)
        {
            t.FillCircle(x, 6, 3f, s.Accent);
        }

        t.FillRect(0, 120, TextureSize, 8, s.Primary);
        t.ModulateNoise(noise, 6, 0.08f);
        return t.Build($"skin/{s.Name}/car-b");
    }
}
