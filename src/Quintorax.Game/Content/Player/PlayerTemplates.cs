using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// The short-lived objects the player's weapons and attacks copy into the scene.
/// Every one removes itself: projectiles on impact or after their lifetime, effects when they are done.
/// </summary>
public static class PlayerTemplates
{
    /// <summary>Object layer of the player's bodies; the player's own shots pass them.</summary>
    public const int PlayerLayer = 8;

    /// <summary>Object layer of the player's bullets, rockets and fireball.</summary>
    public const int ShotLayer = 9;

    private static readonly Material BulletGlow = new("Player bullet", Color.FromHex("#fff6d8")) { Emission = Color.FromHex("#fff0c0"), Unlit = true };
    private static readonly Material RocketBody = new("Player rocket", Color.FromHex("#d9dde3"));
    private static readonly Material RocketFlame = new("Player rocket flame", Color.FromHex("#ff9a3a")) { Emission = Color.FromHex("#ff7a1a"), Unlit = true };
    private static readonly Material SmokeTrail = new("Rocket smoke", new Color(0.85f, 0.85f, 0.85f, 0.55f)) { Blend = BlendMode.Transparent, Unlit = true };

    // A bullet is a white-hot core with a glowing tail behind it: a tracer the eye can follow down the street.
    private static readonly Mesh BulletMesh = new MeshBuilder().AddBox(new Vector3(0f, 0f, -0.4f), new Vector3(0.09f, 0.09f, 1.3f)).Build("Player bullet");
    private static readonly Mesh TracerTail = ShotEffects.TracerMesh(3.2f, 0.42f, "Player tracer");

    /// <summary>The colour of the player's tracers and of the sparks where they strike.</summary>
    public static readonly Color TracerColor = Color.FromHex("#ffc84a");

    private static readonly Mesh RocketMesh = BuildRocket();
    private static readonly Mesh FlameMesh = new MeshBuilder { Transform = Matrix4x4.CreateRotationX(-MathF.PI / 2f) }.AddCone(Vector3.Zero, 0.09f, 0.35f, 8).Build("Rocket flame");

    public static GameObject Bullet()
    {
        var go = new GameObject("PlayerBullet") { Tag = Tags.PlayerBullet, Layer = ShotLayer };
        go.AddComponent(new MeshRenderer { Mesh = BulletMesh, SharedMaterial = BulletGlow, CastShadows = false });
        ShotEffects.AddTracer(go, TracerTail, TracerColor);
        go.AddComponent(new SphereCollider { Radius = 0.12f });
        go.AddComponent(new Rigidbody { ContinuousSweep = true, UseGravity = false });
        go.AddComponent(new destroyMe { destryAfter = 2.5f });
        go.AddComponent(new ProjectileImpact { sparkColor = TracerColor });
        return go;
    }

    public static GameObject Rocket()
    {
        var go = new GameObject("PlayerRocket") { Tag = Tags.PlayerMissile, Layer = ShotLayer };
        go.AddComponent(new MeshRenderer { Mesh = RocketMesh, SharedMaterial = RocketBody });
        go.AddComponent(new SphereCollider { Radius = 0.18f });
        go.AddComponent(new Rigidbody { ContinuousSweep = true, UseGravity = false });
        go.AddComponent(new destroyMe { destryAfter = 4f });
        go.AddComponent(new ProjectileImpact { explosionScale = 0.8f });
        var flame = go.CreateChild("Flame", new Vector3(0f, 0f, -0.45f));
        flame.AddComponent(new MeshRenderer { Mesh = FlameMesh, SharedMaterial = RocketFlame, CastShadows = false });
        // The smoke spreads as it hangs behind the rocket, so its path stays in the air a moment after it struck.
        go.AddComponent(new TrailRenderer { SharedMaterial = SmokeTrail, Time = 1.1f, Width = 0.22f, EndWidth = 0.95f, MinVertexDistance = 0.35f });
        return go;
    }

    public static GameObject BulletFlash()
    {
        var go = new GameObject("MuzzleFlash");
        Effects.AddMuzzleFlash(go, 0.7f);
        go.AddComponent(new destroyMe { destryAfter = 0.5f });
        return go;
    }

    public static GameObject MissileFlash()
    {
        var go = new GameObject("MissileFlash");
        Effects.AddMuzzleFlash(go, 1.4f);
        go.AddComponent(new destroyMe { destryAfter = 0.6f });
        return go;
    }

    /// <summary>The magic attack's fireball: flies through opponents and vehicles, bursts on buildings and the ground.</summary>
    public static GameObject Fireball()
    {
        var go = new GameObject("FireBall") { Tag = Tags.FireBall, Layer = ShotLayer };
        Effects.AddFireball(go, 1.1f);
        go.AddComponent(new SphereCollider { Radius = 0.7f });
        go.AddComponent(new Rigidbody { ContinuousSweep = true, UseGravity = false, PassThrough = true });
        go.AddComponent(new destroyMe { destryAfter = 3f });
        go.AddComponent(new ProjectileImpact { explosionScale = 1.3f, onlyScenery = true });
        return go;
    }

    /// <summary>The ground-power blow: a trigger volume of radius 8 around the point it is placed at.</summary>
    public static GameObject GroundPower()
    {
        var go = new GameObject("GroundPower") { Tag = Tags.GroundPower, Layer = ShotLayer };
        Effects.AddGroundPower(go, 8f, destroyWhenDone: false);
        go.AddComponent(new SphereCollider { Radius = 8f, IsTrigger = true });
        go.AddComponent(new destroyMe { destryAfter = 2f });
        return go;
    }

    private static Mesh BuildRocket()
    {
        var b = new MeshBuilder { Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 0f, -0.35f) };
        b.AddCylinder(Vector3.Zero, 0.09f, 0.55f, 10);
        b.AddCone(new Vector3(0f, 0.55f, 0f), 0.09f, 0.2f, 10);
        b.Transform = Matrix4x4.Identity;
        b.AddBox(new Vector3(0f, 0f, -0.3f), new Vector3(0.34f, 0.03f, 0.14f));
        b.AddBox(new Vector3(0f, 0f, -0.3f), new Vector3(0.03f, 0.34f, 0.14f));
        return b.Build("Player rocket");
    }
}
