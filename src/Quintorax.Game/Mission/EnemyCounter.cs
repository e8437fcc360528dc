namespace Quintorax.Game;

/// <summary>
/// The enemies of one level, per kind. Loaded with the designed counts; during a mission the current level's
/// record is counted down and holds the enemies still alive.
/// </summary>
public sealed class EnemyCounter
{
    public int totalRobots;

    public int totalTanks;

    public int totalCats;

    public EnemyCounter()
    {
    }

    public EnemyCounter(int robots, int tanks, int cats)
    {
        totalRobots = robots;
        totalTanks = tanks;
        totalCats = cats;
    }

    public override string ToString() => $"{totalRobots} robots, {totalTanks} tanks, {totalCats} cats";
}
