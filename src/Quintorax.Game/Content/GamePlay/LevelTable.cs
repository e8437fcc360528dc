using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Quintorax.Game.Content;

/// <summary>
/// The designer's mission data, read from Levels.json: per level its enemy counts, health allowance, time limit,
/// the intersection the player starts at, and (once opponents are placed) where each enemy stands.
/// </summary>
public sealed partial class LevelTable
{
    /// <summary>The game is built for this many levels, 0 to 14.</summary>
    public const int LevelCount = 15;

    public const string FileName = "Levels.json";

    private static readonly Lazy<LevelTable> Shipped = new(LoadShipped);

    private LevelTable(float letterPause, IReadOnlyList<LevelEntry> levels)
    {
        LetterPause = letterPause;
        Levels = levels;
    }

    /// <summary>Seconds between two typed letters of the objective.</summary>
    public float LetterPause { get; }

    public IReadOnlyList<LevelEntry> Levels { get; }

    /// <summary>The table the game ships with (read and checked once per process).</summary>
    public static LevelTable Game => Shipped.Value;

    /// <summary>Reads and checks a level file's text. Every problem is an <see cref="InvalidDataException"/> naming the level and field.</summary>
    public static LevelTable Parse(string json, string source = FileName)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Check(DataFileJson.Read(json, LevelJsonContext.Default.LevelFileJson, source, Where), source);
    }

    /// <summary>Counts the enemies a level object holds: objects tagged "EnemyRobot" and "EnemyCat", and tanks (named "Tank...").</summary>
    public static EnemyCounter CountEnemies(Engine.GameObject levelObject)
    {
        ArgumentNullException.ThrowIfNull(levelObject);
        var counts = new EnemyCounter();
        CountUnder(levelObject, counts);
        return counts;
    }

    /// <summary>
    /// Checks a built level object against its entry: when the entry places its enemies, the object must hold
    /// exactly its counts. Levels whose enemies are not placed yet are not checked.
    /// </summary>
    public static void CheckLevelObject(LevelEntry entry, Engine.GameObject levelObject, string source = FileName)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Enemies is null)
        {
            return;
        }

        var held = CountEnemies(levelObject);
        Compare(source, entry.Index, "robots", entry.Robots, held.totalRobots, "the level object holds");
        Compare(source, entry.Index, "tanks", entry.Tanks, held.totalTanks, "the level object holds");
        Compare(source, entry.Index, "cats", entry.Cats, held.totalCats, "the level object holds");
    }

    private static void CountUnder(Engine.GameObject go, EnemyCounter counts)
    {
        for (var i = 0; i < go.ChildCount; i++)
        {
            var child = go.GetChild(i);
            if (child.CompareTag(Tags.EnemyRobot))
            {
                counts.totalRobots++;
            }
            else if (child.CompareTag(Tags.EnemyCat))
            {
                counts.totalCats++;
            }
            else if (child.Name.StartsWith(EnemyPlacement.TankPrefix, StringComparison.Ordinal))
            {
                counts.totalTanks++;
            }
            else
            {
                CountUnder(child, counts);
            }
        }
    }

    private static LevelTable LoadShipped()
    {
        using var stream = typeof(LevelTable).Assembly.GetManifestResourceStream(typeof(LevelTable).Namespace + "." + FileName)
            ?? throw new InvalidDataException($"{FileName} is missing from the game's content.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    private static LevelTable Check(LevelFileJson file, string source)
    {
        if (file.LetterPause is not (>= 0f and <= 1f))
        {
            throw new InvalidDataException($"{source}: \"letterPause\" is {file.LetterPause}; it must be 0 to 1 seconds.");
        }

        if (file.Levels.Count != LevelCount)
        {
            throw new InvalidDataException($"{source}: \"levels\" has {file.Levels.Count} entries; the game has {LevelCount} levels (0 to {LevelCount - 1}).");
        }

        var entries = new List<LevelEntry>(LevelCount);
        for (var i = 0; i < file.Levels.Count; i++)
        {
            var l = file.Levels[i] ?? throw new InvalidDataException($"{source}: level {i}: the entry is null.");
            NotNegative(source, i, "robots", l.Robots);
            NotNegative(source, i, "tanks", l.Tanks);
            NotNegative(source, i, "cats", l.Cats);
            Positive(source, i, "health", l.Health);
            Positive(source, i, "time", l.Time);
            if (l.Start.Intersection < 0)
            {
                throw new InvalidDataException($"{source}: level {i}: \"start.intersection\" is {l.Start.Intersection}; it must be an intersection index, 0 or more.");
            }

            List<EnemyPlacement>? placements = null;
            if (l.Enemies is not null)
            {
                placements = [];
                int r = 0, t = 0, c = 0;
                for (var e = 0; e < l.Enemies.Count; e++)
                {
                    var p = l.Enemies[e] ?? throw new InvalidDataException($"{source}: level {i}: \"enemies[{e}]\" is null.");
                    switch (p.Kind)
                    {
                        case EnemyPlacement.Robot:
                            r++;
                            break;
                        case EnemyPlacement.Tank:
                            t++;
                            break;
                        case EnemyPlacement.Cat:
                            c++;
                            break;
                        default:
                            throw new InvalidDataException($"{source}: level {i}: \"enemies[{e}].kind\" is \"{p.Kind}\"; it must be \"robot\", \"tank\" or \"cat\".");
                    }

                    if (p.ShootingRange is < 0f || p.ChaseRange is < 0f)
                    {
                        throw new InvalidDataException($"{source}: level {i}: \"enemies[{e}]\": a range cannot be negative.");
                    }

                    placements.Add(new EnemyPlacement(p.Kind, p.X, p.Z, p.Heading) { ShootingRange = p.ShootingRange, ChaseRange = p.ChaseRange });
                }

                Compare(source, i, "robots", l.Robots, r, "\"enemies\" places");
                Compare(source, i, "tanks", l.Tanks, t, "\"enemies\" places");
                Compare(source, i, "cats", l.Cats, c, "\"enemies\" places");
            }

            entries.Add(new LevelEntry(i, l.Robots, l.Tanks, l.Cats, l.Health, l.Time, l.Start.Intersection, l.Start.Heading, placements));
        }

        return new LevelTable(file.LetterPause, entries);
    }

    private static void Compare(string source, int level, string field, int counted, int actual, string what)
    {
        if (counted != actual)
        {
            throw new InvalidDataException($"{source}: level {level}: \"{field}\" is {counted} but {what} {actual}.");
        }
    }

    private static void NotNegative(string source, int level, string field, int value)
    {
        if (value < 0)
        {
            throw new InvalidDataException($"{source}: level {level}: \"{field}\" is {value}; it cannot be negative.");
        }
    }

    private static void Positive(string source, int level, string field, int value)
    {
        if (value <= 0)
        {
            throw new InvalidDataException($"{source}: level {level}: \"{field}\" is {value}; it must be above 0.");
        }
    }

    private static string Where(string? path)
    {
        if (path is null)
        {
            return string.Empty;
        }

        var m = LevelPath().Match(path);
        if (!m.Success)
        {
            return $"at {path}: ";
        }

        var field = path[m.Length..].TrimStart('.');
        return string.IsNullOrEmpty(field)
            ? $"level {m.Groups[1].Value}: "
            : string.Create(CultureInfo.InvariantCulture, $"level {m.Groups[1].Value}: \"{field}\": ");
    }

    [GeneratedRegex(@"^\$\.levels\[(\d+)\]")]
    private static partial Regex LevelPath();
}

/// <summary>One level of the table.</summary>
/// <param name="Index">The level, 0 to 14.</param>
/// <param name="Robots">Enemy robots to destroy.</param>
/// <param name="Tanks">Tanks to destroy.</param>
/// <param name="Cats">Enemy cats to destroy.</param>
/// <param name="Health">The player's health allowance.</param>
/// <param name="Time">Time limit in whole seconds.</param>
/// <param name="StartIntersection">The city intersection the player starts on.</param>
/// <param name="StartHeading">Which way the player faces at the start, degrees clockwise from +z.</param>
/// <param name="Enemies">Where the enemies stand; null while the level's enemies are not placed yet.</param>
public sealed record LevelEntry(int Index, int Robots, int Tanks, int Cats, int Health, int Time, int StartIntersection, float StartHeading, IReadOnlyList<EnemyPlacement>? Enemies)
{
    /// <summary>A fresh record of the designed counts (the mission counts it down).</summary>
    public EnemyCounter Counts() => new(Robots, Tanks, Cats);
}

/// <summary>Where one enemy of a level stands: its kind ("robot", "tank", "cat"), ground position and heading.</summary>
public sealed record EnemyPlacement(string Kind, float X, float Z, float Heading)
{
    public const string Robot = "robot";
    public const string Tank = "tank";
    public const string Cat = "cat";

    /// <summary>Tanks carry no tag the game tests; a level's tanks are the objects whose names start with this.</summary>
    public const string TankPrefix = "Tank";

    /// <summary>At or below this distance the enemy stops and fires; null for its kind's usual range.</summary>
    public float? ShootingRange { get; init; }

    /// <summary>At or below this distance the enemy leaves its path for the player (running or driving); null for its kind's usual range.</summary>
    public float? ChaseRange { get; init; }
}

internal sealed class LevelFileJson
{
    public required float LetterPause { get; init; }

    public required List<LevelJson?> Levels { get; init; }
}

internal sealed class LevelJson
{
    public required int Robots { get; init; }

    public required int Tanks { get; init; }

    public required int Cats { get; init; }

    public required int Health { get; init; }

    public required int Time { get; init; }

    public required StartJson Start { get; init; }

    public List<EnemyJson?>? Enemies { get; init; }
}

internal sealed class StartJson
{
    public required int Intersection { get; init; }

    public float Heading { get; init; }
}

internal sealed class EnemyJson
{
    public required string Kind { get; init; }

    public required float X { get; init; }

    public required float Z { get; init; }

    public float Heading { get; init; }

    public float? ShootingRange { get; init; }

    public float? ChaseRange { get; init; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(LevelFileJson))]
internal sealed partial class LevelJsonContext : JsonSerializerContext
{
}
