using System.Numerics;

namespace Quintorax.Game;

/// <summary>
/// The numbers of the game's rules: what a kill pays, how long the dialogs wait, what hurts how much, how long form
/// changes and attacks take, and each opponent's stats. The game plays by <see cref="Game"/>, read once per process
/// from the designer's Rules.json (<see cref="GameRulesFile"/>) and checked there; <see cref="Default"/> holds the
/// values the game was designed with, which the behaviours keep as their own constants.
/// </summary>
public sealed record GameRules(
    CoinRules Coins,
    DialogRules Dialogs,
    PlayerDamageRules PlayerDamage,
    PickupRules Pickups,
    OpponentHitRules OpponentHits,
    VehicleRules Vehicles,
    FormRules Forms,
    AttackRules Attacks,
    OpponentRules Opponents)
{
    private static readonly Lazy<GameRules> Shipped = new(GameRulesFile.LoadShipped);

    /// <summary>The rules the game plays by: the shipped Rules.json, read and checked once per process.</summary>
    public static GameRules Game => Shipped.Value;

    /// <summary>The values the game was designed with.</summary>
    public static GameRules Default { get; } = new(
        new CoinRules(UIScript.RobotCoins, UIScript.TankCoins, UIScript.CatCoins),
        new DialogRules(UIScript.SuccessDelay, UIScript.FailDelay),
        new PlayerDamageRules(Quintorax.Game.PlayerDamage.BulletDamage, Quintorax.Game.PlayerDamage.MissileDamage),
        new PickupRules(HealthAndTime.HealthBonus, HealthAndTime.TimeBonus, HealthAndTime.RemoveDelay),
        new OpponentHitRules(
            OpponentShooting.BulletDamage,
            OpponentShooting.MissileDamage,
            OpponentShooting.FireBallDamage,
            OpponentShooting.GroundPowerDamage,
            OpponentShooting.DropChance,
            OpponentShooting.RemoveAfter),
        new VehicleRules(VehicleDestruction.DropChance, VehicleDestruction.RemoveAfter),
        new FormRules(CanvasController.CatChangeSeconds, CanvasController.CarChangeSeconds),
        new AttackRules(
            CanvasController.GroundPowerEffectSeconds,
            CanvasController.GroundPowerFlagSeconds,
            CanvasController.FireBallLaunchSeconds,
            CanvasController.FireBallFlagSeconds,
            CanvasController.AttackLockSeconds,
            CanvasController.FireBallSpeed),
        new OpponentRules(
            Robot: new OpponentStats(Health: 20f, ChaseSpeed: 5f, PatrolSpeed: 2.2f, ShotSpeed: 60f, TimeToShoot: 0.9f, ShootingRange: 18f, ChaseRange: 32f, Muzzle: new RulePoint(0.82f, 1.35f, 0.9f)),
            Cat: new OpponentStats(Health: 20f, ChaseSpeed: 6f, PatrolSpeed: 2.8f, ShotSpeed: 55f, TimeToShoot: 1.1f, ShootingRange: 14f, ChaseRange: 30f, Muzzle: new RulePoint(0.34f, 0.87f, 0.95f)),
            Tank: new OpponentStats(Health: 75f, ChaseSpeed: 4f, PatrolSpeed: 3f, ShotSpeed: 45f, TimeToShoot: 1.6f, ShootingRange: 26f, ChaseRange: 40f, Muzzle: new RulePoint(0f, 0.3f, 3.45f))));
}

/// <summary>Coins a won mission pays per enemy robot, tank and cat destroyed.</summary>
public sealed record CoinRules(int Robot, int Tank, int Cat);

/// <summary>Game seconds between the last kill and the success dialog, and between a failure and its dialog.</summary>
public sealed record DialogRules(float SuccessDelay, float FailDelay);

/// <summary>Health the player loses to one enemy bullet and to one tank missile.</summary>
public sealed record PlayerDamageRules(float EnemyBullet, float EnemyMissile);

/// <summary>What a health and a time pickup pay, and the seconds from the touch to the pickup's removal.</summary>
public sealed record PickupRules(float Health, float Time, float RemoveDelay);

/// <summary>
/// Damage an opponent takes from the player's bullet, rocket, fireball and ground power; the chance in 100 that a dying
/// opponent drops a pickup; seconds from its death to its removal.
/// </summary>
public sealed record OpponentHitRules(float PlayerBullet, float PlayerMissile, float FireBall, float GroundPower, int DropChance, float RemoveAfter);

/// <summary>The chance in 100 that a shot-up street vehicle drops a pickup, and the seconds until its wreck is removed.</summary>
public sealed record VehicleRules(int DropChance, float RemoveAfter);

/// <summary>Seconds a change between the robot and the cat, and between the robot and the car, takes (either way).</summary>
public sealed record FormRules(float CatChange, float CarChange);

/// <summary>
/// The robot's special attacks: seconds from the press to the ground-power effect and to its animation flag's reset,
/// to the fireball's launch and to its flag's reset, and until the ability buttons come back; the fireball's speed.
/// </summary>
public sealed record AttackRules(float GroundPowerEffect, float GroundPowerFlag, float FireBallLaunch, float FireBallFlag, float ButtonLock, float FireBallSpeed);

/// <summary>The stats of each kind of opponent.</summary>
public sealed record OpponentRules(OpponentStats Robot, OpponentStats Cat, OpponentStats Tank);

/// <summary>
/// One kind of opponent: starting health; speed chasing the player and along its patrol path; launch speed of its
/// shots and seconds between volleys; the usual shooting and chase ranges (a level may set its own per enemy); and its
/// right gun's muzzle (a robot or cat has a left one mirrored across its middle; a tank's one muzzle is on its turret).
/// </summary>
public sealed record OpponentStats(float Health, float ChaseSpeed, float PatrolSpeed, float ShotSpeed, float TimeToShoot, float ShootingRange, float ChaseRange, RulePoint Muzzle);

/// <summary>A point in an object's own space, as the rules file writes it.</summary>
public readonly record struct RulePoint(float X, float Y, float Z)
{
    public Vector3 ToVector3() => new(X, Y, Z);
}
