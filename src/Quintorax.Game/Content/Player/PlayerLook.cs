using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The materials the player's forms are drawn with. The three skinned ones carry the skins "Robo_robTex" (robot and
/// cat plating), "Robo_carTex_a" (the car's paint) and "Robo_carTex_b" (the car's chassis and wheels); the rest are
/// fixed trims shared by all vehicles.
/// </summary>
public sealed class PlayerLook
{
    public PlayerLook(Material robot, Material carA, Material carB)
    {
        Robot = robot;
        CarA = carA;
        CarB = carB;
    }

    public Material Robot { get; }

    public Material CarA { get; }

    public Material CarB { get; }

    public Material Joint { get; } = new("Player joints", Color.FromHex("#2a2e35"));

    /// <summary>Visor, core and eyes; the garage lights them in the vehicle's trail colour.</summary>
    public Material Glow { get; init; } = new("Player glow", Color.FromHex("#7df9ff")) { Emission = Color.FromHex("#5fe8ff"), Unlit = true };

    public Material Glass { get; } = new("Player glass", Color.FromHex("#1d3550")) { Emission = Color.FromHex("#0b1a2a") };

    public Material HeadLight { get; } = new("Player head lights", Color.FromHex("#fff6d0")) { Emission = Color.FromHex("#fff2c0"), Unlit = true };

    public Material TailLight { get; } = new("Player tail lights", Color.FromHex("#ff3030")) { Emission = Color.FromHex("#ff2020"), Unlit = true };

    public Material Tyre { get; } = new("Player tyres", Color.FromHex("#1b1c1f"));

    /// <summary>The look for the vehicle chosen in the garage, with skins painted here (0 red, 1 cyan, 2 yellow, 3 green).</summary>
    public static PlayerLook Painted(int vehicle)
    {
        var (main, trim) = vehicle switch
        {
            1 => (Color.FromHex("#22b8c8"), Color.FromHex("#e8eef2")),
            2 => (Color.FromHex("#f2c21b"), Color.FromHex("#2b2f36")),
            3 => (Color.FromHex("#3fbf4a"), Color.FromHex("#e8eef2")),
            _ => (Color.FromHex("#d63a2f"), Color.FromHex("#eef1f4")),
        };

        return new PlayerLook(
            new Material("Robo_robTex", Color.White, PlateSkin("Robo_robTex", main, trim)),
            new Material("Robo_carTex_a", Color.White, PaintSkin("Robo_carTex_a", main, trim)),
            new Material("Robo_carTex_b", Color.White, ChassisSkin("Robo_carTex_b", main)));
    }

    // Armour plating: each box face shows one plate with a bevelled rim, a stripe and four rivets.
    private static Texture PlateSkin(string name, Color main, Color trim)
    {
        const int size = 128;
        var noise = new ValueNoise(17);
        var t = new TextureBuilder(size, size).Fill(main);
        t.Apply((x, y, c) =>
        {
            var shade = 1.08f - (y / (float)size * 0.22f);
            return new System.Numerics.Vector4(c.X * shade, c.Y * shade, c.Z * shade, 1f);
        });
        t.FillRect(0, 50, size, 20, trim);
        t.FillRect(0, 54, size, 3, main.Scaled(0.6f));
        t.FillRect(0, 63, size, 3, main.Scaled(0.6f));
        t.StrokeRect(0, 0, size, size, 5, main.Scaled(0.45f));
        t.StrokeRect(5, 5, size - 10, size - 10, 2, main.Scaled(1.3f).WithAlpha(1f));
        foreach (var (cx, cy) in new[] { (14, 14), (size - 14, 14), (14, size - 14), (size - 14, size - 14) })
        {
            t.FillCircle(cx, cy, 4f, trim.Scaled(0.75f));
            t.FillCircle(cx - 1, cy - 1, 2f, Color.White);
        }

        t.ModulateNoise(noise, 8, 0.06f);
        return t.Build(name);
    }

    // Glossy paint with a racing stripe down the middle and a thin pin line.
    private static Texture PaintSkin(string name, Color main, Color trim)
    {
        const int size = 128;
        var t = new TextureBuilder(size, size).Fill(main);
        t.Apply((x, y, c) =>
        {
            var gloss = 1.15f - (MathF.Abs((y / (float)size) - 0.3f) * 0.5f);
            return new System.Numerics.Vector4(c.X * gloss, c.Y * gloss, c.Z * gloss, 1f);
        });
        t.FillRect(48, 0, 32, size, trim);
        t.FillRect(56, 0, 4, size, main.Scaled(0.7f));
        t.FillRect(68, 0, 4, size, main.Scaled(0.7f));
        t.StrokeRect(0, 0, size, size, 3, main.Scaled(0.5f));
        return t.Build(name);
    }

    // Dark gunmetal with a tread of grooves and a coloured hub ring.
    private static Texture ChassisSkin(string name, Color accent)
    {
        const int size = 128;
        var noise = new ValueNoise(23);
        var t = new TextureBuilder(size, size).Fill(Color.FromHex("#3a3f47"));
        for (var y = 0; y < size; y += 16)
        {
            t.FillRect(0, y, size, 5, Color.FromHex("#24272c"));
        }

        t.FillCircle(64, 64, 30, accent.Scaled(0.8f));
        t.FillCircle(64, 64, 22, Color.FromHex("#8d96a3"));
        t.FillCircle(64, 64, 8, Color.FromHex("#24272c"));
        t.ModulateNoise(noise, 8, 0.1f);
        return t.Build(name);
    }
}
