using Quintorax.Game.Content;

namespace Quintorax.Game;

/// <summary>The form the bot fights a mission in; the values are the form indices of <see cref="CanvasController.currentPlayer"/>.</summary>
public enum AutoplayForm
{
    Robot = 0,
    Cat = 1,
    Car = 2,
}

public static class AutoplayForms
{
    /// <summary>The names the command line takes, in form order.</summary>
    public static readonly IReadOnlyList<string> Names = ["robot", "cat", "car"];

    public static string Name(this AutoplayForm form) => Names[(int)form];

    /// <summary>"robot", "cat" or "car" (any case) as a form; null for anything else.</summary>
    public static AutoplayForm? Parse(string? text)
    {
        for (var i = 0; i < Names.Count; i++)
        {
            if (string.Equals(text?.Trim(), Names[i], StringComparison.OrdinalIgnoreCase))
            {
                return (AutoplayForm)i;
            }
        }

        return null;
    }

    /// <summary>
    /// The form that suits a level best: the cat, quick and low under the opponents' fire, where foot enemies
    /// make up the level; the robot, with rockets, the fireball and ground power, where tanks do. Level 0 does
    /// not offer the car.
    /// </summary>
    public static AutoplayForm SuitedTo(LevelEntry level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return level.Tanks * 2 > level.Robots + level.Cats ? AutoplayForm.Robot : AutoplayForm.Cat;
    }
}
