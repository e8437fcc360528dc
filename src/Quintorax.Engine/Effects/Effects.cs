/*
 * Builds each game effect by stacking several ParticleEmitters on one GameObject, one per visible
 * layer, and filling in their settings. The methods that take a target do this work; those that
 * take a scene first get an object from Place and pass it on, while the template getters build an
 * object once per key and hand out that same one afterwards. Every emitter takes its look from a
 * static lazy field or, for pickups, from a cache by colour, so a look is made on first use and
 * then shared. Sizes, speeds and shape radii follow the caller's scale or radius, while lifetimes
 * and drag stay fixed, so a larger effect keeps its timing.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// Ready-made effects built from <see cref="ParticleEmitter"/>s. The <c>Add…</c> methods put the emitters on an
/// object (a template the game copies, or a live object); the others make a new object at a place in a scene.
/// All effects of one kind share their looks, so many explosions at once still draw in a few batches.
/// One-shot effects remove their object when they are done unless told otherwise.
/// </summary>
public static class Effects
{
    /// <summary>
    /// Shared by the muzzle flash, the explosion and the ground blow, so a change of colour here
    /// shows in all three. The last colour has alpha 0, which under additive blending adds no
    /// light, so a particle ends without a visible pop.
    /// </summary>
    private static readonly Lazy<ParticleLook> FlashLook = new(() => ParticleLook.Create(
        "Flash",
        EffectTextures.SoftDot,
        BlendMode.Additive,
        new ColorGradient(new Color(1f, 1f, 0.95f), new Color(1f, 0.88f, 0.55f), new Color(1f, 0.55f, 0.15f, 0.8f), new Color(1f, 0.3f, 0.05f, 0f)),
        6));

    /// <summary>
    /// The spark image is narrow across and long along its height, so it has to face along the
    /// velocity to read as a streak; any other facing would show it lying across the flight.
    /// </summary>
    private static readonly Lazy<ParticleLook> SparkLook = new(() => ParticleLook.Create(
        "Spark",
        EffectTextures.Spark,
        BlendMode.Additive,
        new ColorGradient(new Color(1f, 1f, 0.85f), new Color(1f, 0.8f, 0.35f), new Color(1f, 0.45f, 0.08f, 0.7f), new Color(0.8f, 0.2f, 0f, 0f)),
        6,
        ParticleFacing.Velocity));

    /// <summary>
    /// Uses the same puff image as smoke and dust; only the additive blend and the hot colours turn
    /// it into fire.
    /// </summary>
    private static readonly Lazy<ParticleLook> FireLook = new(() => ParticleLook.Create(
        "Fire",
        EffectTextures.Smoke,
        BlendMode.Additive,
        new ColorGradient(new Color(1f, 0.95f, 0.75f), new Color(1f, 0.62f, 0.18f, 0.95f), new Color(0.85f, 0.28f, 0.06f, 0.55f), new Color(0.3f, 0.1f, 0.04f, 0f)),
        8));

    /// <summary>
    /// Blended as transparent because additive drawing can only brighten what lies behind, and dark
    /// smoke has to cover it. The gradient starts at alpha 0 so that the puffs fade in instead of
    /// hiding the flash at once.
    /// </summary>
    private static readonly Lazy<ParticleLook> SmokeLook = new(() => ParticleLook.Create(
        "Smoke",
        EffectTextures.Smoke,
        BlendMode.Transparent,
        new ColorGradient(new Color(0.2f, 0.18f, 0.16f, 0f), new Color(0.2f, 0.19f, 0.18f, 0.9f), new Color(0.3f, 0.29f, 0.28f, 0.6f), new Color(0.38f, 0.38f, 0.38f, 0f)),
        8));

    /// <summary>
    /// Serves both the ground blow and the dust puff. Like the smoke it begins and ends at alpha 0.
    /// </summary>
    private static readonly Lazy<ParticleLook> DustLook = new(() => ParticleLook.Create(
        "Dust",
        EffectTextures.Smoke,
        BlendMode.Transparent,
        new ColorGradient(new Color(0.62f, 0.55f, 0.45f, 0f), new Color(0.6f, 0.53f, 0.44f, 0.6f), new Color(0.62f, 0.58f, 0.5f, 0.35f), new Color(0.66f, 0.62f, 0.56f, 0f)),
        6));

    private static readonly Lazy<ParticleLook> DebrisLook = new(() => ParticleLook.Solid("Debris", new Color(0.2f, 0.19f, 0.18f)));

    private static readonly Lazy<ParticleLook> ClodLook = new(() => ParticleLook.Solid("Clods", new Color(0.42f, 0.34f, 0.25f), EffectMeshes.Shard));

    /// <summary>
    /// Lies flat because the wave runs along the ground. The ring image is brightest at 0.8 of its
    /// half-width, and the start size in AddGroundPower depends on that figure.
    /// </summary>
    private static readonly Lazy<ParticleLook> ShockwaveLook = new(() => ParticleLook.Create(
        "Shockwave",
        EffectTextures.Ring,
        BlendMode.Additive,
        new ColorGradient(new Color(1f, 0.92f, 0.7f), new Color(0.95f, 0.65f, 0.3f, 0.75f), new Color(0.6f, 0.4f, 0.2f, 0f)),
        6,
        ParticleFacing.Horizontal));

    private static readonly Lazy<ParticleLook> EmberLook = new(() => ParticleLook.Create(
        "Embers",
        EffectTextures.SoftDot,
        BlendMode.Additive,
        new ColorGradient(new Color(1f, 0.78f, 0.35f), new Color(1f, 0.42f, 0.08f, 0.9f), new Color(0.65f, 0.12f, 0.02f, 0f)),
        6));

    private static readonly Lazy<ParticleLook> FireCoreLook = new(() => ParticleLook.Create(
        "Fire core",
        EffectTextures.SoftDot,
        BlendMode.Additive,
        new ColorGradient(new Color(1f, 0.9f, 0.6f, 0.95f), new Color(1f, 0.6f, 0.2f, 0.9f), new Color(1f, 0.35f, 0.06f, 0f)),
        4));

    /// <summary>
    /// Starts and ends at alpha 0, since glows are replaced all the time while the fireball flies
    /// and a hard start or end would flicker.
    /// </summary>
    private static readonly Lazy<ParticleLook> FireGlowLook = new(() => ParticleLook.Create(
        "Fire glow",
        EffectTextures.SoftDot,
        BlendMode.Additive,
        new ColorGradient(new Color(1f, 0.5f, 0.12f, 0f), new Color(1f, 0.42f, 0.08f, 0.7f), new Color(1f, 0.28f, 0.04f, 0f)),
        4));

    /// <summary>
    /// One pair of looks per distinct colour, so pickups of the same colour share them. Nothing
    /// here removes an entry: pass colours from a small fixed set, as a colour that shifts from
    /// frame to frame would add a pair for each value.
    /// </summary>
    private static readonly ConcurrentDictionary<Color, (ParticleLook Sparkles, ParticleLook Halo)> PickupLooks = new();

    /// <summary>
    /// Kind keeps the effects apart when their sizes match: 1 is the explosion, 2 the dust puff, 3
    /// the muzzle flash; the last two pass 0 for the ground. The key holds the scale as the caller
    /// gave it, before Sanitize, so 0 and 1 get separate templates that are both built at size 1.
    /// The objects are shared, so changing one changes what later copies are made from.
    /// </summary>
    private static readonly ConcurrentDictionary<(int Kind, float Scale, float Ground), GameObject> Templates = new();

    /// <summary>
    /// A shared template of the blast of <see cref="Explosion"/> (one per size and ground height), to copy with
    /// <see cref="InstancePool.Spawn(GameObject, Vector3, Quaternion, GameObject?)"/> so repeated blasts reuse their objects.
    /// </summary>
    public static GameObject ExplosionTemplate(float scale = 1f, float groundHeight = 0f) =>
        Templates.GetOrAdd((1, scale, groundHeight), static k => AddExplosion(new GameObject("Explosion"), k.Scale, k.Ground));

    /// <summary>A shared template of the puff of <see cref="DustPuff"/>, for the scene's pool.</summary>
    public static GameObject DustPuffTemplate(float scale = 1f) =>
        Templates.GetOrAdd((2, scale, 0f), static k => AddDustPuff(new GameObject("Dust puff"), k.Scale));

    /// <summary>A shared template of the flash of <see cref="MuzzleFlash"/>, for the scene's pool.</summary>
    public static GameObject MuzzleFlashTemplate(float scale = 1f) =>
        Templates.GetOrAdd((3, scale, 0f), static k => AddMuzzleFlash(new GameObject("Muzzle flash"), k.Scale));

    /// <summary>A short bright burst at a gun's muzzle, with a few sparks along its forward axis.</summary>
    public static GameObject AddMuzzleFlash(GameObject target, float scale = 1f, bool destroyWhenDone = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Must come before the settings below, because the stretch is divided by the scale and a
        // zero would make it infinite. A scale of 0, -2 or NaN becomes 1.
        scale = Sanitize(scale);
        var core = target.AddComponent<ParticleEmitter>();
        core.Look = FlashLook.Value;
        core.Capacity = 4;
        core.BurstCount = 3;
        core.Lifetime = new(0.05f, 0.09f);
        core.StartSpeed = 0f;
        core.StartSize = new(0.5f * scale, 0.8f * scale);
        core.SizeOverLife = new(0.6f, 1.1f, 0.8f, 0.3f);
        core.DestroyWhenDone = destroyWhenDone;

        var streaks = target.AddComponent<ParticleEmitter>();
        streaks.Look = SparkLook.Value;
        streaks.Capacity = 6;
        streaks.BurstCount = 5;
        streaks.Shape = EmitShape.Cone;
        streaks.ConeAngle = 12f;
        streaks.StartSpeed = new(4f * scale, 9f * scale);
        streaks.Drag = 4f;
        streaks.Lifetime = new(0.06f, 0.12f);
        streaks.StartSize = new(0.08f * scale, 0.14f * scale);
        // Divided by the scale because the speed was multiplied by it, which keeps speed times
        // stretch the same at any size: the fastest streak gives 9 x 0.6 = 5.4 at scale 1 and 18 x
        // 0.3 = 5.4 at scale 2.
        streaks.Stretch = 0.6f / scale;
        streaks.DestroyWhenDone = destroyWhenDone;
        return target;
    }

    /// <summary>A blast: a flash, a ball of fire, rising smoke, flying sparks and bouncing debris.</summary>
    public static GameObject AddExplosion(GameObject target, float scale = 1f, float groundHeight = 0f, bool destroyWhenDone = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        scale = Sanitize(scale);

        var flash = target.AddComponent<ParticleEmitter>();
        flash.Look = FlashLook.Value;
        flash.Capacity = 2;
        flash.BurstCount = 2;
        flash.Lifetime = new(0.15f, 0.25f);
        flash.StartSpeed = 0f;
        flash.StartSize = new(5f * scale, 6.5f * scale);
        flash.SizeOverLife = new(0.5f, 1.2f, 1.4f, 0.3f);
        flash.DestroyWhenDone = destroyWhenDone;

        var fire = target.AddComponent<ParticleEmitter>();
        fire.Look = FireLook.Value;
        fire.Capacity = 16;
        fire.BurstCount = 16;
        fire.Shape = EmitShape.Sphere;
        fire.ShapeRadius = 0.5f * scale;
        fire.StartSpeed = new(2f * scale, 6f * scale);
        fire.Drag = 2.5f;
        // A negative factor makes the fire drift upwards, as it does for the smoke; the sparks and
        // the debris use 1 and fall.
        fire.Gravity = -0.15f;
        fire.Lifetime = new(0.45f, 0.8f);
        fire.StartSize = new(2f * scale, 3.2f * scale);
        fire.SizeOverLife = new(0.6f, 1.2f, 1.5f, 0.35f);
        fire.SpinSpeed = new(-90f, 90f);
        fire.DestroyWhenDone = destroyWhenDone;

        var smoke = target.AddComponent<ParticleEmitter>();
        smoke.Look = SmokeLook.Value;
        smoke.Capacity = 12;
        smoke.BurstCount = 10;
        smoke.Shape = EmitShape.Sphere;
        smoke.ShapeRadius = 0.8f * scale;
        smoke.StartSpeed = new(1f * scale, 2.5f * scale);
        smoke.Drag = 1.5f;
        smoke.Gravity = -0.12f;
        // The longest lives in the blast. The flash is over by 0.25 s and the fire and sparks by
        // 0.8 s, so smoke and debris are what remains at the end.
        smoke.Lifetime = new(1.4f, 2.4f);
        smoke.StartSize = new(2.4f * scale, 3.6f * scale);
        smoke.SizeOverLife = new(0.5f, 1.4f, 2f, 0.4f);
        smoke.SpinSpeed = new(-40f, 40f);
        smoke.DestroyWhenDone = destroyWhenDone;

        var sparks = target.AddComponent<ParticleEmitter>();
        sparks.Look = SparkLook.Value;
        sparks.Capacity = 24;
        sparks.BurstCount = 24;
        sparks.Shape = EmitShape.Hemisphere;
        sparks.ShapeRadius = 0.3f * scale;
        sparks.StartSpeed = new(8f * scale, 18f * scale);
        sparks.Gravity = 1f;
        sparks.Drag = 0.8f;
        sparks.Lifetime = new(0.35f, 0.8f);
        sparks.StartSize = new(0.14f * scale, 0.24f * scale);
        // Same balance as in the muzzle flash: 18 x 0.35 = 6.3 at the top speed, whatever the
        // scale.
        sparks.Stretch = 0.35f / scale;
        sparks.DestroyWhenDone = destroyWhenDone;

        var debris = target.AddComponent<ParticleEmitter>();
        debris.Look = DebrisLook.Value;
        debris.Capacity = 10;
        debris.BurstCount = 10;
        debris.Shape = EmitShape.Hemisphere;
        debris.ShapeRadius = 0.4f * scale;
        debris.StartSpeed = new(5f * scale, 10f * scale);
        debris.Gravity = 1f;
        debris.Lifetime = new(1.4f, 2.2f);
        debris.StartSize = new(0.2f * scale, 0.45f * scale);
        // The solid look has a single colour and no fade, so the size curve has to take the pieces
        // away.
        debris.SizeOverLife = new(1f, 1f, 0f, 0.8f);
        debris.SpinSpeed = new(-540f, 540f);
        debris.CollideWithGround = true;
        // Only the debris uses the ground height, as the other four layers do not collide. It is
        // not worked out from the target's position, so the caller has to pass the height of the
        // surface under the blast.
        debris.GroundHeight = groundHeight;
        debris.DestroyWhenDone = destroyWhenDone;
        return target;
    }

    /// <summary>A glowing ball of fire that leaves embers behind as it flies (the object carrying it moves it).</summary>
    public static GameObject AddFireball(GameObject target, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(target);
        scale = Sanitize(scale);

        var core = target.AddComponent<ParticleEmitter>();
        core.Look = FireCoreLook.Value;
        // The core and the glow are simulated in the object's space and so travel with the
        // fireball. The embers below are not, which is what leaves them behind as a trail.
        core.SimulateInLocalSpace = true;
        // Room for the burst plus all that the rate can keep alive: 4 + 40 x 0.2 = 12. The glow
        // needs 2 + 10 x 0.35 = 5.5, hence 6. Raise the capacity along with the rate or the
        // lifetime.
        core.Capacity = 12;
        core.BurstCount = 4;
        core.Rate = 40f;
        core.Lifetime = new(0.12f, 0.2f);
        core.StartSpeed = new(0f, 0.3f * scale);
        core.StartSize = new(1.4f * scale, 1.9f * scale);
        core.SizeOverLife = new(0.8f, 1f, 0.6f);
        core.SpinSpeed = new(-180f, 180f);

        var glow = target.AddComponent<ParticleEmitter>();
        glow.Look = FireGlowLook.Value;
        glow.SimulateInLocalSpace = true;
        glow.Capacity = 6;
        glow.BurstCount = 2;
        glow.Rate = 10f;
        glow.Lifetime = new(0.25f, 0.35f);
        glow.StartSpeed = 0f;
        glow.StartSize = new(2.4f * scale, 3f * scale);

        var embers = target.AddComponent<ParticleEmitter>();
        embers.Look = EmberLook.Value;
        // At 120 a second and at most 0.6 s each, up to about 72 embers live at once, which leaves
        // a little to spare.
        embers.Capacity = 80;
        embers.Rate = 120f;
        embers.Shape = EmitShape.Sphere;
        embers.ShapeRadius = 0.4f * scale;
        embers.StartSpeed = new(0.5f * scale, 2f * scale);
        embers.Drag = 1.5f;
        embers.Gravity = -0.05f;
        embers.Lifetime = new(0.3f, 0.6f);
        embers.StartSize = new(0.35f * scale, 0.7f * scale);
        embers.SizeOverLife = new(1f, 0.8f, 0.1f, 0.3f);
        return target;
    }

    /// <summary>A blow on the ground: rings racing outwards to <paramref name="radius"/>, a wall of dust and flung clods.</summary>
    public static GameObject AddGroundPower(GameObject target, float radius = 8f, bool destroyWhenDone = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        // An unusable radius becomes 1, not the default 8, so the result is a small blow with s =
        // 0.125.
        radius = Sanitize(radius);
        // The sizes below are written for a radius of 8, where s is 1; a radius of 4 halves them.
        var s = radius / 8f;

        var rings = target.AddComponent<ParticleEmitter>();
        rings.Look = ShockwaveLook.Value;
        rings.Capacity = 2;
        rings.BurstCount = 2;
        rings.StartSpeed = 0f;
        rings.StartRotation = new(0f, 360f);
        rings.Lifetime = new(0.5f, 0.8f);
        // The ring of the image sits at 80 % of its half-width: this size puts the wave at the radius.
        rings.StartSize = radius * 2.5f;
        // The curve tops out at 1, so the ring grows to its start size and no further. For radius
        // 8 that is 20 across, 10 from the middle to the edge, and the wave at 0.8 x 10 = 8. A
        // value above 1 would carry it past the radius.
        rings.SizeOverLife = new(0.08f, 0.75f, 1f, 0.35f);
        // Lifts the flat rings just clear of the ground, so that the two surfaces do not fight for
        // the same depth. It is only a clearance and so does not grow with the radius.
        rings.Offset = new Vector3(0f, 0.08f, 0f);
        rings.DestroyWhenDone = destroyWhenDone;

        var flash = target.AddComponent<ParticleEmitter>();
        flash.Look = FlashLook.Value;
        flash.Capacity = 1;
        flash.BurstCount = 1;
        flash.StartSpeed = 0f;
        flash.Lifetime = 0.25f;
        flash.StartSize = radius * 0.6f;
        flash.SizeOverLife = new(0.4f, 1f, 1.2f, 0.3f);
        flash.Offset = new Vector3(0f, 0.5f * s, 0f);
        flash.DestroyWhenDone = destroyWhenDone;

        var dust = target.AddComponent<ParticleEmitter>();
        dust.Look = DustLook.Value;
        dust.Capacity = 32;
        dust.BurstCount = 28;
        dust.Shape = EmitShape.Ring;
        dust.ShapeRadius = 0.5f * s;
        dust.ConeAngle = 15f;
        // Taken from the radius itself rather than from s, so the dust keeps pace with the rings:
        // 8 to 12.8 for radius 8, 4 to 6.4 for radius 4.
        dust.StartSpeed = new(radius * 1f, radius * 1.6f);
        dust.Drag = 2.2f;
        dust.Gravity = -0.05f;
        dust.Lifetime = new(0.8f, 1.4f);
        dust.StartSize = new(1.2f * s, 2.2f * s);
        dust.SizeOverLife = new(0.5f, 1.2f, 1.8f, 0.4f);
        dust.SpinSpeed = new(-60f, 60f);
        dust.Offset = new Vector3(0f, 0.3f * s, 0f);
        dust.DestroyWhenDone = destroyWhenDone;

        var clods = target.AddComponent<ParticleEmitter>();
        clods.Look = ClodLook.Value;
        clods.Capacity = 8;
        clods.BurstCount = 8;
        clods.Shape = EmitShape.Hemisphere;
        clods.ShapeRadius = 1f * s;
        clods.StartSpeed = new(4f * s, 8f * s);
        clods.Gravity = 1f;
        clods.Lifetime = new(0.9f, 1.4f);
        clods.StartSize = new(0.15f * s, 0.3f * s);
        clods.SizeOverLife = new(1f, 1f, 0f, 0.75f);
        clods.SpinSpeed = new(-400f, 400f);
        clods.CollideWithGround = true;
        clods.DestroyWhenDone = destroyWhenDone;
        return target;
    }

    /// <summary>Soft twinkling sparkles and a slowly pulsing halo in <paramref name="color"/> around a pickup.</summary>
    public static GameObject AddPickupGlow(GameObject target, Color color, float scale = 1f)
    {
        ArgumentNullException.ThrowIfNull(target);
        scale = Sanitize(scale);
        // The gradients set their own alpha, so only the red, green and blue of the given colour
        // show. The factory returns the sparkles first and the halo second, in the order of the
        // tuple's names.
        var looks = PickupLooks.GetOrAdd(color, static c =>
        (
            ParticleLook.Create("Sparkles", EffectTextures.SoftDot, BlendMode.Additive, new ColorGradient(c.WithAlpha(0f), Brighter(c), c.WithAlpha(0f)), 6),
            ParticleLook.Create("Halo", EffectTextures.SoftDot, BlendMode.Additive, new ColorGradient(c.WithAlpha(0f), c.WithAlpha(0.45f), c.WithAlpha(0f)), 6)));

        var sparkles = target.AddComponent<ParticleEmitter>();
        sparkles.Look = looks.Sparkles;
        sparkles.Capacity = 20;
        // At most 14 x 1.1 = 15.4 sparkles live at once, within the capacity of 20.
        sparkles.Rate = 14f;
        sparkles.Shape = EmitShape.Sphere;
        sparkles.ShapeRadius = 0.9f * scale;
        sparkles.StartSpeed = new(0.1f * scale, 0.4f * scale);
        sparkles.Gravity = -0.08f;
        sparkles.Lifetime = new(0.6f, 1.1f);
        sparkles.StartSize = new(0.12f * scale, 0.25f * scale);
        sparkles.SizeOverLife = new(0f, 1f, 0f);

        var halo = target.AddComponent<ParticleEmitter>();
        halo.Look = looks.Halo;
        halo.SimulateInLocalSpace = true;
        halo.Capacity = 3;
        halo.BurstCount = 1;
        // One halo every 0.8 s, half of its 1.6 s life, so a new one fades in while the last is
        // halfway through and the glow pulses without going dark. With the first burst that makes
        // at most 1 + 1.25 x 1.6 = 3, the capacity.
        halo.Rate = 1.25f;
        halo.StartSpeed = 0f;
        halo.Lifetime = 1.6f;
        halo.StartSize = 1.8f * scale;
        halo.SizeOverLife = new(0.8f, 1.05f, 0.8f);
        return target;
    }

    /// <summary>A small cloud of dust kicked up from the ground (landings, skids, bullet hits).</summary>
    public static GameObject AddDustPuff(GameObject target, float scale = 1f, bool destroyWhenDone = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        scale = Sanitize(scale);
        var dust = target.AddComponent<ParticleEmitter>();
        dust.Look = DustLook.Value;
        dust.Capacity = 8;
        dust.BurstCount = 8;
        dust.Shape = EmitShape.Hemisphere;
        dust.ShapeRadius = 0.3f * scale;
        dust.StartSpeed = new(0.6f * scale, 1.6f * scale);
        dust.Drag = 3f;
        dust.Gravity = -0.05f;
        dust.Lifetime = new(0.6f, 1f);
        dust.StartSize = new(0.4f * scale, 0.8f * scale);
        dust.SizeOverLife = new(0.5f, 1.1f, 1.5f, 0.3f);
        dust.SpinSpeed = new(-60f, 60f);
        dust.DestroyWhenDone = destroyWhenDone;
        return target;
    }

    /// <summary>
    /// Takes a rotation, unlike the other three, because the streaks leave in a cone along the
    /// object's forward axis and must follow the barrel.
    /// </summary>
    public static GameObject MuzzleFlash(Scene scene, Vector3 position, Quaternion rotation, float scale = 1f) =>
        AddMuzzleFlash(Place(scene, "Muzzle flash", position, rotation), scale);

    public static GameObject Explosion(Scene scene, Vector3 position, float scale = 1f, float groundHeight = 0f) =>
        AddExplosion(Place(scene, "Explosion", position, Quaternion.Identity), scale, groundHeight);

    public static GameObject GroundPower(Scene scene, Vector3 position, float radius = 8f) =>
        AddGroundPower(Place(scene, "Ground power", position, Quaternion.Identity), radius);

    public static GameObject DustPuff(Scene scene, Vector3 position, float scale = 1f) =>
        AddDustPuff(Place(scene, "Dust puff", position, Quaternion.Identity), scale);

    /// <summary>
    /// Runs to its end before the calling method adds any emitter, so the object already has its
    /// place and rotation when the emitters arrive.
    /// </summary>
    private static GameObject Place(Scene scene, string name, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var go = scene.CreateObject(name, position);
        go.Transform.LocalRotation = rotation;
        return go;
    }

    /// <summary>
    /// Moves each channel halfway to white, so (0.2, 0.6, 1) becomes (0.6, 0.8, 1). The alpha of
    /// the input is not carried over.
    /// </summary>
    private static Color Brighter(Color c) => new(
        MathUtil.Lerp(c.R, 1f, 0.5f),
        MathUtil.Lerp(c.G, 1f, 0.5f),
        MathUtil.Lerp(c.B, 1f, 0.5f));

    /// <summary>A size factor that is usable: finite and above zero, else 1.</summary>
    internal static float Sanitize(float value) => float.IsFinite(value) && value > 1e-3f ? value : 1f;
}
