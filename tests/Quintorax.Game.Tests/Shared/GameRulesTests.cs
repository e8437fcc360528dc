/*
 * Checks that the rules file embedded in the game assembly, the defaults in code and the values
 * the behaviours start with agree, and that bad rules text is refused with a useful message.
 * ShippedText reads the embedded file, and With makes a copy of it with one entry changed. The
 * bad-value cases therefore start from text known to load, so the changed entry alone can cause
 * the error. A change to a designed value has to be made in the shipped file, in the defaults and
 * in the numbers here.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quintorax.Game.Tests.Shared;

public sealed class GameRulesTests
{
    [Fact]
    public void The_shipped_rules_load_and_are_the_designed_values()
    {
        Assert.Equal(GameRules.Default, GameRulesFile.Parse(ShippedText()));
        Assert.Equal(GameRules.Default, GameRules.Game);
    }

    [Fact]
    public void The_designed_values_are_the_behaviours_own()
    {
        var d = GameRules.Default;
        Assert.Equal((500, 750, 300), (d.Coins.Robot, d.Coins.Tank, d.Coins.Cat));
        Assert.Equal((3.5f, 1.5f), (d.Dialogs.SuccessDelay, d.Dialogs.FailDelay));
        Assert.Equal((2f, 10f), (d.PlayerDamage.EnemyBullet, d.PlayerDamage.EnemyMissile));
        Assert.Equal((30f, 15f, 0.1f), (d.Pickups.Health, d.Pickups.Time, d.Pickups.RemoveDelay));
        Assert.Equal((5f, 25f, 25f, 40f, 60, 3f), (d.OpponentHits.PlayerBullet, d.OpponentHits.PlayerMissile, d.OpponentHits.FireBall, d.OpponentHits.GroundPower, d.OpponentHits.DropChance, d.OpponentHits.RemoveAfter));
        Assert.Equal((35, 1.5f), (d.Vehicles.DropChance, d.Vehicles.RemoveAfter));
        Assert.Equal((2.1f, 2.5f), (d.Forms.CatChange, d.Forms.CarChange));
        Assert.Equal((1.75f, 0.5f, 1.1f, 0.5f, 3.2f, 150f), (d.Attacks.GroundPowerEffect, d.Attacks.GroundPowerFlag, d.Attacks.FireBallLaunch, d.Attacks.FireBallFlag, d.Attacks.ButtonLock, d.Attacks.FireBallSpeed));
        // Health is compared with a freshly built behaviour instead of a number, so the rules and
        // the field initialisers cannot drift apart.
        Assert.Equal(new EnemyShooting().health, d.Opponents.Robot.Health);
        Assert.Equal(new TankShooting().health, d.Opponents.Tank.Health);
    }

    /// <summary>
    /// Each row holds a dotted path, the JSON text to put there and a part of the expected message.
    /// The value is JSON, so "\"15\"" puts a string where a number belongs, and a C# null removes
    /// the entry.
    /// </summary>
    [Theory]
    [InlineData("opponents.tank.health", "-5", "\"opponents.tank\": \"health\" is -5; it must be above 0")]
    [InlineData("opponents.cat.timeToShoot", "0", "\"opponents.cat\": \"timeToShoot\" is 0")]
    [InlineData("opponents.robot.shootingRange", "-1", "\"opponents.robot\": \"shootingRange\" is -1")]
    [InlineData("coins.cat", "-300", "\"coins\": \"cat\" is -300; it cannot be negative")]
    [InlineData("opponentHits.dropChance", "101", "\"opponentHits\": \"dropChance\" is 101")]
    [InlineData("vehicles.dropChance", "-1", "\"vehicles\": \"dropChance\" is -1")]
    [InlineData("forms.carChange", "0", "\"forms\": \"carChange\" is 0")]
    [InlineData("attacks.buttonLock", "-3.2", "\"attacks\": \"buttonLock\" is -3.2")]
    [InlineData("pickups.time", "\"15\"", "\"pickups\": \"time\": ")]
    [InlineData("opponents.robot.armour", "3", "\"opponents.robot\": \"armour\": ")]
    [InlineData("dialogs.failDelay", null, "\"dialogs\": ")]
    [InlineData("attacks", "null", "\"attacks\" is null")]
    [InlineData("opponents.tank.muzzle.z", "\"far\"", "\"opponents.tank.muzzle\": \"z\": ")]
    public void A_bad_value_is_an_error_naming_the_entry_and_field(string path, string? value, string expected)
    {
        var json = With(path, value);
        var error = Assert.Throws<InvalidDataException>(() => GameRulesFile.Parse(json));
        Assert.StartsWith(GameRulesFile.FileName + ": ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // The one row that removes an entry expects only the section name, so the missing field is
        // checked here. Another null row for a different field would fail on this name.
        if (value is null)
        {
            Assert.Contains("failDelay", error.Message, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    public void A_file_that_is_not_the_rules_is_an_error_not_a_crash(string json)
    {
        var error = Assert.Throws<InvalidDataException>(() => GameRulesFile.Parse(json));
        Assert.StartsWith(GameRulesFile.FileName + ": ", error.Message, StringComparison.Ordinal);
    }

    private static string ShippedText()
    {
        // Resource names are matched exactly, and a name that is not found gives null, which makes
        // the StreamReader constructor throw.
        using var stream = typeof(GameRules).Assembly.GetManifestResourceStream("Quintorax.Game.Content." + GameRulesFile.FileName)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    // The shipped file with one value replaced (as JSON text), or removed when value is null.
    private static string With(string path, string? value)
    {
        // JsonNode.Parse rejects comments by default, so they are skipped here and are absent from
        // the returned text.
        var root = JsonNode.Parse(ShippedText(), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        var names = path.Split('.');
        var parent = root;
        // Stops at the object that holds the last name: "opponents.tank.muzzle.z" walks to muzzle,
        // while "attacks" stays at the root. A misspelt section throws here, but an unknown last
        // name is simply added, which the "armour" row relies on.
        foreach (var name in names[..^1])
        {
            parent = parent[name]!.AsObject();
        }

        if (value is null)
        {
            parent.Remove(names[^1]);
        }
        else
        {
            // For the text "null" Parse returns a null reference, which is written back as a JSON
            // null and not as a missing entry.
            parent[names[^1]] = JsonNode.Parse(value);
        }

        return root.ToJsonString();
    }
}
