using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>Materials, textures and meshes of the opponents and the street traffic, made once per process.</summary>
internal static class OpponentLook
{
    // The opponents wear the team's colours (see Palette): dark plum armour, violet plates, glowing magenta eyes,
    // and a glowing band in their minimap colour that reads from across a square.
    public static readonly Material EnemyArmour = new("Enemy armour", Color.FromHex("#3d2c4e"));
    public static readonly Material EnemyArmourDark = new("Enemy armour dark", Color.FromHex("#231a2c"));
    public static readonly Material EnemyTeamPlate = new("Enemy team plate", Palette.OpponentTeam);
    public static readonly Material EnemyJoint = new("Enemy joint", Color.FromHex("#2b2d33"));
    public static readonly Material EnemyEye = new("Enemy eye", Palette.OpponentEye) { Emission = Palette.OpponentEye, Unlit = true };
    public static readonly Material RobotBand = new("Enemy robot band", Palette.EnemyRobotMarker) { Emission = Palette.EnemyRobotMarker, Unlit = true };
    public static readonly Material CatFur = new("Enemy cat", Color.FromHex("#2f2536"));
    public static readonly Material CatStripe = new("Enemy cat stripe", Palette.EnemyCatMarker);
    public static readonly Material CatBand = new("Enemy cat collar", Palette.EnemyCatMarker) { Emission = Palette.EnemyCatMarker, Unlit = true };
    public static readonly Material TankHull = new("Tank hull", Color.FromHex("#4b4158"));
    public static readonly Material TankHullDark = new("Tank hull dark", Color.FromHex("#2c2536"));
    public static readonly Material TankBand = new("Tank band", Palette.TankMarker) { Emission = Palette.TankMarker, Unlit = true };
    public static readonly Material Gun = new("Gun metal", Color.FromHex("#2f3237"));
    public static readonly Material BarBack = new("Health bar back", Color.FromHex("#1a1a1a")) { Unlit = true };
    public static readonly Material BarFill = new("Health bar", Color.FromHex("#e8402e")) { Emission = Color.FromHex("#a02010"), Unlit = true };
    /// <summary>The glow of enemy tracers and of the sparks where they strike: hot magenta, the team's light.</summary>
    public static readonly Color TracerColor = Color.FromHex("#ff4fb0");

    /// <summary>The glowing tail behind an enemy bullet.</summary>
    public static readonly Mesh TracerTail = ShotEffects.TracerMesh(2.2f, 0.26f, "Enemy tracer");

    /// <summary>The hot core of an enemy bullet, at its head.</summary>
    public static readonly Mesh BulletCore = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(0.08f, 0.08f, 0.9f)).Build("Enemy bullet");

    public static readonly Material BulletGlow = new("Enemy bullet", Color.FromHex("#ff6a4a")) { Emission = Color.FromHex("#ff3a20"), Unlit = true };
    public static readonly Material MissileBody = new("Enemy missile", Color.FromHex("#4a4f45"));
    public static readonly Material MissileFlame = new("Enemy missile flame", Color.FromHex("#ff8a2a")) { Emission = Color.FromHex("#ff6a10"), Unlit = true };
    public static readonly Material Tyre = new("Tyre", Color.FromHex("#1e1f22"));
    public static readonly Material CarGlass = new("Car glass", Color.FromHex("#2e4556"));
    public static readonly Material HeadLight = new("Head light", Color.FromHex("#fff6d8")) { Emission = Color.FromHex("#8a8060") };
    public static readonly Material TaxiBody = new("Taxi", Color.FromHex("#f2c12e"));
    public static readonly Material TaxiSign = new("Taxi sign", Color.FromHex("#fffbe8")) { Emission = Color.FromHex("#b0a070") };

    /// <summary>Body colours of compact and parked cars.</summary>
    public static readonly Material[] CarPaints =
    [
        new("Car paint blue", Color.FromHex("#2f5f9e")),
        new("Car paint red", Color.FromHex("#a8332c")),
        new("Car paint white", Color.FromHex("#d9d9d4")),
        new("Car paint green", Color.FromHex("#3f7a5a")),
        new("Car paint silver", Color.FromHex("#9aa1a8")),
    ];

    public static readonly Texture TreadTexture = MakeTreads();

    /// <summary>Tracks share this until their scroller takes its own copy.</summary>
    public static readonly Material Tread = new("Tank tread", Color.White, TreadTexture);

    public static readonly Mesh Cube = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One).Build("Opponent cube");
    public static readonly Mesh Ball = new MeshBuilder().AddSphere(Vector3.Zero, 0.5f, 12, 8).Build("Opponent ball");
    public static readonly Mesh Barrel = new MeshBuilder { Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) }.AddCylinder(Vector3.Zero, 0.5f, 1f, 10).Build("Opponent barrel");
    public static readonly Mesh Wheel = new MeshBuilder { Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.5f, 0f, 0f) }.AddCylinder(Vector3.Zero, 0.5f, 1f, 14).Build("Opponent wheel");
    public static readonly Mesh Cone = new MeshBuilder { Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) }.AddCone(Vector3.Zero, 0.5f, 1f, 10).Build("Opponent cone");
    public static readonly Mesh Track = MakeTrack(0.9f, 0.9f, 5.6f);

    /// <summary>A bar one unit long, centred, drawn from both sides.</summary>
    public static readonly Mesh Bar = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(1f, 0.12f, 0.04f)).Build("Health bar");

    /// <summary>Adds a child with a mesh at a place, scaled.</summary>
    public static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 at, Vector3 size, Quaternion? rotation = null)
    {
        var go = parent.CreateChild(name, at);
        go.Transform.LocalScale = size;
        if (rotation is { } r)
        {
            go.Transform.LocalRotation = r;
        }

        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
        return go;
    }

    /// <summary>An empty joint (a pivot the animator turns) holding a part that hangs below it.</summary>
    public static GameObject Joint(GameObject parent, string name, Vector3 at)
    {
        var go = parent.CreateChild(name, at);
        return go;
    }

    private static Texture MakeTreads()
    {
        const int w = 16;
        const int h = 32;
        var t = new TextureBuilder(w, h).Fill(Color.FromHex("#26272a"));
        for (var y = 0; y < h; y += 8)
        {
            t.FillRect(0, y, w, 4, Color.FromHex("#4b4c50"));
            t.FillRect(0, y + 4, w, 1, Color.FromHex("#151517"));
        }

        t.FillRect(7, 0, 2, h, Color.FromHex("#1b1c1f"));
        var texture = t.Build("opponents/treads");
        texture.Filter = TextureFilter.Point;
        return texture;
    }

    // A track: a box whose top and outer sides tile the tread texture along its length (v along z).
    private static Mesh MakeTrack(float width, float height, float length)
    {
        float x0 = -width / 2f, x1 = width / 2f, y0 = 0f, y1 = height, z0 = -length / 2f, z1 = length / 2f;
        var tiles = length / 1.2f;
        var b = new MeshBuilder();
        b.AddGroundQuad(new Vector2(x0, z0), new Vector2(x1, z1), y1, Vector2.Zero, new Vector2(1f, tiles));
        b.AddQuad(new Vector3(x1, y0, z0), new Vector3(x1, y1, z0), new Vector3(x1, y1, z1), new Vector3(x1, y0, z1), Vector2.Zero, new Vector2(1f, tiles));
        b.AddQuad(new Vector3(x0, y1, z0), new Vector3(x0, y0, z0), new Vector3(x0, y0, z1), new Vector3(x0, y1, z1), Vector2.Zero, new Vector2(1f, tiles));
        b.AddBox(new Vector3(0f, height / 2f, z1), new Vector3(width, height, 0.02f));
        b.AddBox(new Vector3(0f, height / 2f, z0), new Vector3(width, height, 0.02f));
        return b.Build("Tank track");
    }
}
