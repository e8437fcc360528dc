using System.Collections.Concurrent;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>
/// Every sound and piece of music of the game, made by our own synthesis code. A clip is built the first time it is
/// asked for and kept; the same name always gives the same samples. Every clip peaks at -1 dBFS with no offset;
/// one-shots start and end on exactly zero, and the loops (<see cref="IsLoop"/>) run end to start without a seam.
/// </summary>
public sealed class SoundBank
{
    public const string Click = "click";
    public const string Tick = "tick";
    public const string Locked = "locked";
    public const string Gunshot = "gunshot";
    public const string EnemyGunshot = "enemy_gunshot";
    public const string Rocket = "rocket";
    public const string Explosion = "explosion";
    public const string Shatter = "shatter";
    public const string Destroy = "destroy";
    public const string PickupHealth = "pickup_health";
    public const string PickupTime = "pickup_time";
    public const string Transform = "transform";
    public const string EngineHum = "engine_hum";
    public const string GroundPower = "ground_power";
    public const string Fireball = "fireball";
    public const string TankFire = "tank_fire";
    public const string Success = "success";
    public const string Fail = "fail";
    public const string MusicMenu = "music_menu";
    public const string MusicMission = "music_mission";

    private static readonly Dictionary<string, Recipe> Recipes = new(StringComparer.Ordinal)
    {
        [Click] = new(SoundEffects.Click, false, 0.6f),
        [Tick] = new(SoundEffects.Tick, false, 0.35f),
        [Locked] = new(SoundEffects.Locked, false, 0.55f),
        [Gunshot] = new(SoundEffects.Gunshot, false, 0.7f),
        [EnemyGunshot] = new(SoundEffects.EnemyGunshot, false, 0.6f),
        [Rocket] = new(SoundEffects.Rocket, false, 0.8f),
        [Explosion] = new(SoundEffects.Explosion, false, 1f),
        [Shatter] = new(SoundEffects.Shatter, false, 0.8f),
        [Destroy] = new(SoundEffects.Destroy, false, 0.9f),
        [PickupHealth] = new(SoundEffects.PickupHealth, false, 0.7f),
        [PickupTime] = new(SoundEffects.PickupTime, false, 0.7f),
        [Transform] = new(SoundEffects.Transform, false, 0.8f),
        [EngineHum] = new(SoundEffects.EngineHum, true, 0.35f),
        [GroundPower] = new(SoundEffects.GroundPower, false, 1f),
        [Fireball] = new(SoundEffects.Fireball, false, 0.9f),
        [TankFire] = new(SoundEffects.TankFire, false, 0.9f),
        [Success] = new(Music.Success, false, 0.8f),
        [Fail] = new(Music.Fail, false, 0.8f),
        [MusicMenu] = new(Music.Menu, true, 0.6f),
        [MusicMission] = new(Music.Mission, true, 0.5f),
    };

    private static readonly string[] AllNames = [.. Recipes.Keys];

    private readonly ConcurrentDictionary<string, Lazy<AudioClip>> clips = new(StringComparer.Ordinal);

    /// <summary>One bank for the whole process: clips are immutable, so every scene and runtime can share them.</summary>
    public static SoundBank Shared { get; } = new();

    /// <summary>Every clip name the bank knows, in a fixed order.</summary>
    public static IReadOnlyList<string> Names => AllNames;

    public static bool Contains(string name) => name is not null && Recipes.ContainsKey(name);

    /// <summary>True for the clips meant to play with <see cref="AudioSource.Loop"/> set: the music and the engine.</summary>
    public static bool IsLoop(string name) => Recipes.TryGetValue(name, out var r) && r.Loop;

    /// <summary>
    /// The level the game's sources play a clip at, so that clips normalised to the same peak sit well together
    /// (a typing tick is quieter than an explosion). 1 for an unknown name.
    /// </summary>
    public static float SuggestedVolume(string name) => Recipes.TryGetValue(name, out var r) ? r.Volume : 1f;

    /// <summary>Builds a clip afresh, outside any cache.</summary>
    /// <exception cref="ArgumentException">No clip has that name.</exception>
    public static AudioClip Build(string name)
    {
        if (name is null || !Recipes.TryGetValue(name, out var recipe))
        {
            throw new ArgumentException($"The sound bank has no clip named '{name}'. Known: {string.Join(", ", AllNames)}.", nameof(name));
        }

        return new AudioClip(name, recipe.Make());
    }

    /// <summary>The clip of that name, built on first use.</summary>
    /// <exception cref="ArgumentException">No clip has that name.</exception>
    public AudioClip Get(string name)
    {
        if (!Contains(name))
        {
            _ = Build(name);
        }

        return clips.GetOrAdd(name, static n => new Lazy<AudioClip>(() => Build(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>The clip of that name, or null (and no exception) when there is none.</summary>
    public AudioClip? TryGet(string name) => Contains(name) ? Get(name) : null;

    public bool IsBuilt(string name) => clips.TryGetValue(name, out var lazy) && lazy.IsValueCreated;

    /// <summary>Builds every clip now (loading screens call this), spread over the machine's cores.</summary>
    public void BuildAll() => Parallel.ForEach(AllNames, name => Get(name));

    private sealed record Recipe(Func<float[]> Make, bool Loop, float Volume);
}
