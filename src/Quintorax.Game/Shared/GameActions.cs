using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The actions a player can bind keys to, with their captions and default keys. Controls, the on-screen buttons and
/// the movement stick name these actions instead of keys, so the key table (<see cref="KeyBindings"/>) decides which
/// keys work and what the buttons' key caps say. The names are the keys of the settings file's "keys" object.
/// </summary>
public static class GameActions
{
    public const string MoveForward = "moveForward";
    public const string MoveBack = "moveBack";
    public const string MoveLeft = "moveLeft";
    public const string MoveRight = "moveRight";
    public const string Jump = "jump";
    public const string Fire = "fire";
    public const string Sprint = "sprint";
    public const string Rocket = "rocket";
    public const string Fireball = "fireball";
    public const string GroundPower = "groundPower";
    public const string Robot = "robot";
    public const string Cat = "cat";
    public const string Car = "car";
    public const string Pause = "pause";

    /// <summary>Every action in the order the settings panel lists them, with its default keys.</summary>
    public static readonly IReadOnlyList<KeyAction> All =
    [
        new(MoveForward, "MOVE FORWARD", Key.W, Key.Up),
        new(MoveBack, "MOVE BACK", Key.S, Key.Down),
        new(MoveLeft, "MOVE LEFT", Key.A, Key.Left),
        new(MoveRight, "MOVE RIGHT", Key.D, Key.Right),
        new(Jump, "JUMP / BRAKE", Key.Space),
        new(Fire, "FIRE", Key.LeftControl, Key.RightControl),
        new(Sprint, "SPRINT", Key.LeftShift, Key.RightShift),
        new(Rocket, "ROCKET", Key.R),
        new(Fireball, "FIREBALL", Key.E),
        new(GroundPower, "GROUND POWER", Key.Q),
        new(Robot, "ROBOT FORM", Key.Digit1),
        new(Cat, "CAT FORM", Key.Digit2),
        new(Car, "CAR FORM", Key.Digit3),
        new(Pause, "PAUSE", Key.Escape, AllowsEscape: true),
    ];

    /// <summary>What the gamepad does, for the settings panel (the pad's layout is fixed).</summary>
    public static readonly IReadOnlyList<(string Control, string Action)> GamepadLayout =
    [
        ("LEFT STICK", "move"),
        ("RIGHT STICK", "look"),
        ("A / CROSS", "jump, brake; press in the menus"),
        ("RT / RB", "fire"),
        ("LB / L3", "sprint"),
        ("START", "pause"),
        ("Y / TRIANGLE", "rocket"),
        ("B / CIRCLE", "fireball; back in the menus"),
        ("X / SQUARE", "ground power"),
        ("D-PAD \u2193 \u2190 \u2192", "robot, cat, car"),
        ("BACK", "back in the menus"),
    ];

    /// <summary>Puts the game's actions into a key table that lacks them (keeps the keys of those it has).</summary>
    public static void Ensure(KeyBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        foreach (var action in All)
        {
            if (!bindings.Contains(action.Name))
            {
                bindings.Define(action);
            }
        }
    }

    /// <summary>The action of that name; null when the game has none.</summary>
    public static KeyAction? Find(string name)
    {
        foreach (var action in All)
        {
            if (string.Equals(action.Name, name, StringComparison.Ordinal))
            {
                return action;
            }
        }

        return null;
    }
}
