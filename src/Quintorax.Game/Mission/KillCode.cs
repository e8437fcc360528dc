namespace Quintorax.Game;

/// <summary>What a dying opponent reports to <see cref="UIScript.UpdateEnemyCounter(int)"/>: the kind destroyed, by its code.</summary>
public enum KillCode
{
    /// <summary>An enemy robot (an opponent tagged "EnemyRobot").</summary>
    Robot = 1,

    /// <summary>A tank, whatever its tag.</summary>
    Tank = 2,

    /// <summary>An enemy cat (an opponent tagged "EnemyCat").</summary>
    Cat = 3,
}
