/*
 * Checks the parsing of level tables, the comparison of a table entry with a built level object,
 * the shipped levels, and that the vehicle skins differ. The parsing tests assemble JSON from
 * copies of one good level, with at most one entry replaced, so a failure can only come from that
 * entry or from the number of entries. Bad input must end in an InvalidDataException whose text
 * tells where the fault is.
 */
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Mission;

public sealed class LevelTableTests
{
    private const string GoodLevel = """{ "robots": 1, "tanks": 0, "cats": 0, "health": 100, "time": 60, "start": { "intersection": 3 } }""";

    /// <summary>
    /// The doubled dollar sign makes single braces plain JSON and double braces an interpolation,
    /// so File(a, b) gives a "levels" array holding a,b.
    /// </summary>
    private static string File(params string[] levels) => $$"""{ "letterPause": 0.05, "levels": [ {{string.Join(",", levels)}} ] }""";

    /// <summary>
    /// The index is zero-based: Fifteen(2, x) puts x where the parsed table has Levels[2] and
    /// leaves good levels around it.
    /// </summary>
    private static string[] Fifteen(int index, string level)
    {
        var all = Enumerable.Repeat(GoodLevel, LevelTable.LevelCount).ToArray();
        all[index] = level;
        return all;
    }

    [Fact]
    public void The_shipped_table_has_fifteen_levels_whose_enemies_grow()
    {
        var table = LevelTable.Game;
        Assert.Equal(LevelTable.LevelCount, table.Levels.Count);
        for (var i = 1; i < table.Levels.Count; i++)
        {
            var a = table.Levels[i - 1];
            var b = table.Levels[i];
            // The total must grow strictly while each kind may stand still, so every level adds at
            // least one enemy of some kind and takes none away.
            Assert.True(b.Robots + b.Tanks + b.Cats > a.Robots + a.Tanks + a.Cats, $"level {i} has no more enemies than level {i - 1}");
            Assert.True(b.Robots >= a.Robots && b.Tanks >= a.Tanks && b.Cats >= a.Cats, $"a kind shrinks at level {i}");
            Assert.True(b.Time >= a.Time && b.Health >= a.Health, $"allowances shrink at level {i}");
        }

        // The loop compares neighbours only, so the first level needs its own check.
        Assert.True(table.Levels[0].Robots > 0);
    }

    /// <summary>
    /// Each row breaks one rule: the number of entries, an unknown field, a missing time, a
    /// negative count, zero health, text in place of a number, a count that disagrees with the
    /// placed enemies, or an unknown kind. The row without a time expects only the level prefix, so
    /// it does not pin how the missing field is worded.
    /// </summary>
    [Theory]
    [InlineData(14, null, "\"levels\" has 14 entries")]
    [InlineData(16, null, "\"levels\" has 16 entries")]
    [InlineData(15, """{ "robots": 1, "tanks": 0, "cats": 0, "health": 100, "time": 60, "start": { "intersection": 3 }, "bosses": 2 }""", "level 6: \"bosses\"")]
    [InlineData(15, """{ "robots": 1, "tanks": 0, "cats": 0, "health": 100, "start": { "intersection": 3 } }""", "level 6: ")]
    [InlineData(15, """{ "robots": -1, "tanks": 0, "cats": 0, "health": 100, "time": 60, "start": { "intersection": 3 } }""", "level 6: \"robots\" is -1")]
    [InlineData(15, """{ "robots": 1, "tanks": 0, "cats": 0, "health": 0, "time": 60, "start": { "intersection": 3 } }""", "level 6: \"health\" is 0")]
    [InlineData(15, """{ "robots": "two", "tanks": 0, "cats": 0, "health": 100, "time": 60, "start": { "intersection": 3 } }""", "level 6: \"robots\"")]
    [InlineData(15, """{ "robots": 2, "tanks": 0, "cats": 0, "health": 100, "time": 60, "start": { "intersection": 3 }, "enemies": [ { "kind": "robot", "x": 1, "z": 2 } ] }""", "level 6: \"robots\" is 2 but \"enemies\" places 1")]
    [InlineData(15, """{ "robots": 1, "tanks": 0, "cats": 0, "health": 100, "time": 60, "start": { "intersection": 3 }, "enemies": [ { "kind": "dragon", "x": 1, "z": 2 } ] }""", "level 6: \"enemies[0].kind\" is \"dragon\"")]
    public void A_bad_table_is_an_error_naming_the_level_and_field(int count, string? sixth, string expected)
    {
        var levels = Enumerable.Repeat(GoodLevel, count).ToArray();
        if (sixth is not null)
        {
            // Index 6 is the seventh entry; the messages number levels from zero too, hence "level
            // 6". The rows with 14 or 16 entries pass null and keep every entry good.
            levels[6] = sixth;
        }

        var error = Assert.Throws<InvalidDataException>(() => LevelTable.Parse(File(levels)));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.StartsWith(LevelTable.FileName, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Placed_enemies_are_counted_and_kept()
    {
        // One cat, one tank and one robot are placed, in another order than the counts are
        // written; only the number of each kind has to agree.
        var table = LevelTable.Parse(File(Fifteen(2, """{ "robots": 1, "tanks": 1, "cats": 1, "health": 100, "time": 60, "start": { "intersection": 3, "heading": 90 }, "enemies": [ { "kind": "cat", "x": 1, "z": 2 }, { "kind": "tank", "x": 5, "z": 2, "heading": 45 }, { "kind": "robot", "x": 0, "z": 0 } ] }""")));
        Assert.Equal(3, table.Levels[2].Enemies!.Count);
        // A level without "enemies" gives null, the same value that makes CheckLevelObject skip
        // its check below.
        Assert.Null(table.Levels[3].Enemies);
        Assert.Equal(90f, table.Levels[2].StartHeading);
    }

    [Fact]
    public void A_level_object_holding_other_counts_than_its_entry_is_an_error()
    {
        var entry = new LevelEntry(5, 3, 1, 0, 100, 60, 0, 0f, [new("robot", 0, 0, 0), new("robot", 0, 0, 0), new("robot", 0, 0, 0), new("tank", 0, 0, 0)]);
        var level = new GameObject("Level 5");
        _ = new GameObject("Robot A", level) { Tag = Tags.EnemyRobot };
        _ = new GameObject("Robot B", level) { Tag = Tags.EnemyRobot };
        var squad = new GameObject("Squad", level);
        // This robot sits one level deeper. The first error below is about tanks, so the search
        // must have gone into Squad to find all three robots.
        _ = new GameObject("Robot C", squad) { Tag = Tags.EnemyRobot };
        _ = new GameObject("Cat", level) { Tag = Tags.EnemyCat };

        var error = Assert.Throws<InvalidDataException>(() => LevelTable.CheckLevelObject(entry, level));
        // Tanks and cats are both wrong at this point, and the tanks are reported first.
        Assert.Contains("level 5: \"tanks\" is 1 but the level object holds 0", error.Message, StringComparison.Ordinal);

        // This object gets no tag, unlike the robots and the cat, yet it settles the tank count
        // and lets the check move on to the cat.
        _ = new GameObject("Tank 1", level);
        error = Assert.Throws<InvalidDataException>(() => LevelTable.CheckLevelObject(entry, level));
        Assert.Contains("level 5: \"cats\" is 0 but the level object holds 1", error.Message, StringComparison.Ordinal);

        // A level whose enemies are not placed yet is not checked.
        LevelTable.CheckLevelObject(entry with { Enemies = null }, level);
    }

    [Fact]
    public void The_four_vehicle_skins_are_distinct()
    {
        var skins = VehicleSkins.Shared;
        Assert.Equal(4, skins.Count);
        // One pixel stands for each texture, so that spot must lie where the skins differ in
        // colour.
        var robot = skins.RobotTextures.Select(t => t.GetPixel(4, 4)).ToList();
        Assert.Equal(4, robot.Distinct().Count());
        Assert.Equal(4, skins.Schemes.Select(s => s.Trail).Distinct().Count());
        Assert.Equal(4, skins.CarTexturesA.Select(t => t.GetPixel(10, 10)).Distinct().Count());
    }
}
