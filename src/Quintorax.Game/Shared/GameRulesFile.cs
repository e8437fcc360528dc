/*
 * Turns the text of the game's rules into a GameRules object and refuses it at the first value out
 * of range. Parse is the way in: it deserialises through the source-generated JSON context, then
 * passes the result to Check, which walks the entries in a fixed order. LoadShipped feeds the
 * embedded copy through the same path. A Checker lives for one run and remembers the entry being
 * checked, so Entry has to be called before the field checks that belong to it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quintorax.Game;

/// <summary>
/// Reads and checks the designer's Rules.json, which stands beside Levels.json in the game's content. Every entry and
/// field must be there, nothing else may be, and every value must be in its range; any problem is an
/// <see cref="InvalidDataException"/> naming the entry and the field (<c>Rules.json: "opponents.tank": "health" is -5;
/// it must be above 0.</c>).
/// </summary>
public static class GameRulesFile
{
    public const string FileName = "Rules.json";

    /// <summary>Reads and checks a rules file's text.</summary>
    public static GameRules Parse(string json, string source = FileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        // The context's options make unknown members and missing constructor parameters errors,
        // while comments and trailing commas are accepted. An explicit null can still satisfy a
        // required parameter, which is why Check looks for null entries afterwards.
        var rules = DataFileJson.Read(json, GameRulesJsonContext.Default.GameRules, source, Where);
        Check(rules, source);
        return rules;
    }

    internal static GameRules LoadShipped()
    {
        const string resource = "Quintorax.Game.Content." + FileName;
        // The lookup is by exact, case-sensitive resource name and gives null when nothing
        // matches, so moving or renaming the embedded file ends in this exception.
        using var stream = typeof(GameRulesFile).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidDataException($"{FileName} is missing from the game's content.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>
    /// The names passed here are plain strings used only in messages; they have to follow the
    /// camelCase names of the JSON by hand. A new numeric field gets no range check until a line is
    /// added here.
    /// </summary>
    private static void Check(GameRules r, string source)
    {
        var c = new Checker(source);
        var coins = c.Entry("coins", r.Coins);
        c.AtLeastZero("robot", coins.Robot);
        c.AtLeastZero("tank", coins.Tank);
        c.AtLeastZero("cat", coins.Cat);

        var dialogs = c.Entry("dialogs", r.Dialogs);
        c.AtLeastZero("successDelay", dialogs.SuccessDelay);
        c.AtLeastZero("failDelay", dialogs.FailDelay);

        var hurt = c.Entry("playerDamage", r.PlayerDamage);
        c.AtLeastZero("enemyBullet", hurt.EnemyBullet);
        c.AtLeastZero("enemyMissile", hurt.EnemyMissile);

        var pickups = c.Entry("pickups", r.Pickups);
        c.AtLeastZero("health", pickups.Health);
        c.AtLeastZero("time", pickups.Time);
        c.AtLeastZero("removeDelay", pickups.RemoveDelay);

        var hits = c.Entry("opponentHits", r.OpponentHits);
        c.AtLeastZero("playerBullet", hits.PlayerBullet);
        c.AtLeastZero("playerMissile", hits.PlayerMissile);
        c.AtLeastZero("fireBall", hits.FireBall);
        c.AtLeastZero("groundPower", hits.GroundPower);
        c.Chance("dropChance", hits.DropChance);
        c.AtLeastZero("removeAfter", hits.RemoveAfter);

        var vehicles = c.Entry("vehicles", r.Vehicles);
        c.Chance("dropChance", vehicles.DropChance);
        c.AtLeastZero("removeAfter", vehicles.RemoveAfter);

        var forms = c.Entry("forms", r.Forms);
        c.AboveZero("catChange", forms.CatChange);
        c.AboveZero("carChange", forms.CarChange);

        var attacks = c.Entry("attacks", r.Attacks);
        c.AboveZero("groundPowerEffect", attacks.GroundPowerEffect);
        c.AboveZero("groundPowerFlag", attacks.GroundPowerFlag);
        c.AboveZero("fireBallLaunch", attacks.FireBallLaunch);
        c.AboveZero("fireBallFlag", attacks.FireBallFlag);
        c.AboveZero("buttonLock", attacks.ButtonLock);
        c.AboveZero("fireBallSpeed", attacks.FireBallSpeed);

        var opponents = c.Entry("opponents", r.Opponents);
        // The dotted name replaces "opponents" as the current entry, so a bad value is reported
        // under its own opponent.
        CheckOpponent(c, "opponents.robot", opponents.Robot);
        CheckOpponent(c, "opponents.cat", opponents.Cat);
        CheckOpponent(c, "opponents.tank", opponents.Tank);
    }

    private static void CheckOpponent(Checker c, string entry, OpponentStats? stats)
    {
        var o = c.Entry(entry, stats);
        c.AboveZero("health", o.Health);
        c.AboveZero("chaseSpeed", o.ChaseSpeed);
        c.AboveZero("patrolSpeed", o.PatrolSpeed);
        c.AboveZero("shotSpeed", o.ShotSpeed);
        c.AboveZero("timeToShoot", o.TimeToShoot);
        // Both ranges may be 0, unlike the health, speeds and shooting time above; the muzzle
        // offsets below may also be negative.
        c.AtLeastZero("shootingRange", o.ShootingRange);
        c.AtLeastZero("chaseRange", o.ChaseRange);
        c.Finite("muzzle.x", o.Muzzle.X);
        c.Finite("muzzle.y", o.Muzzle.Y);
        c.Finite("muzzle.z", o.Muzzle.Z);
    }

    // The JSON reader's path ($.opponents.tank.health) as the entry and field it names.
    private static string Where(string? path)
    {
        // An empty path or a bare "$" is the whole document, so there is no entry to name and the
        // prefix stays empty.
        if (string.IsNullOrEmpty(path) || path == "$")
        {
            return string.Empty;
        }

        var parts = path.TrimStart('$').TrimStart('.');
        // Splits at the last dot, since entries can be nested: "$.opponents.tank.health" is cut at
        // index 14 into "opponents.tank" and "health". "$.coins" leaves no dot and is named alone.
        var cut = parts.LastIndexOf('.');
        return cut < 0
            ? $"\"{parts}\": "
            : string.Create(CultureInfo.InvariantCulture, $"\"{parts[..cut]}\": \"{parts[(cut + 1)..]}\": ");
    }

    /// <summary>Checks the fields of one entry after another, each error naming the entry and the field.</summary>
    private sealed class Checker(string source)
    {
        /// <summary>
        /// Set by Entry and read by Fail.
        /// </summary>
        private string entry = string.Empty;

        /// <summary>Starts checking the entry <paramref name="name"/>, which must be there.</summary>
        public T Entry<T>(string name, T? value)
            where T : class
        {
            entry = name;
            return value ?? throw new InvalidDataException($"{source}: \"{name}\" is null; it must be an object.");
        }

        public void AtLeastZero(string field, float value)
        {
            // The negated comparison also catches NaN, for which every ordering test is false; a
            // plain value < 0f would let it through. Positive infinity passes the comparison and
            // needs its own test.
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                Fail(field, value, "it cannot be negative");
            }
        }

        public void AboveZero(string field, float value)
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Fail(field, value, "it must be above 0");
            }
        }

        public void Chance(string field, int value)
        {
            // Both ends are allowed: 0 and 100 pass, -1 and 101 fail.
            if (value is < 0 or > 100)
            {
                Fail(field, value, "it must be a chance in 100, 0 to 100");
            }
        }

        public void Finite(string field, float value)
        {
            if (!float.IsFinite(value))
            {
                Fail(field, value, "it must be a number");
            }
        }

        /// <summary>
        /// Throwing here ends the whole check, so one error is reported at a time. The invariant
        /// culture keeps the decimal point, as in -0.5, whatever the machine's locale.
        /// </summary>
        private void Fail(string field, float value, string rule) =>
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{source}: \"{entry}\": \"{field}\" is {value}; {rule}."));
    }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectRequiredConstructorParameters = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(GameRules))]
internal sealed partial class GameRulesJsonContext : JsonSerializerContext
{
}
