using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// The street traffic of a mission: the parked group once, then cars at 0, 10 and 20 seconds and taxis at 8 and 15
/// seconds of game time, each put at its start place and sent along its route.
/// </summary>
public sealed class Traffic : Behaviour
{
    public const float CarInterval = 10f;
    public const float FirstTaxi = 8f;
    public const float TaxiInterval = 7f;

    public GameObject? parking_vehicles;
    public GameObject? compact3b_template;
    public GameObject? compact3b_path;
    public GameObject? compact3b_pos;
    public GameObject? taxi_template;
    public GameObject? taxi_path;
    public GameObject? taxi_pos;

    protected override void Start()
    {
        // The cars and taxis join the traffic as its children.
        Transform.ReserveChildren(MissionPools.CarsPerMission + MissionPools.TaxisPerMission);
        StartRoutine(Schedule());
    }

    private IEnumerator<Wait> Schedule()
    {
        Instantiate(parking_vehicles!, Transform.Position, Transform.Rotation);
        StartRoutine(Spawning_Cars());
        StartRoutine(Spawning_Taxis());
        yield break;
    }

    private IEnumerator<Wait> Spawning_Cars()
    {
        Compact3b();
        yield return Wait.ForSeconds(CarInterval);
        Compact3b();
        yield return Wait.ForSeconds(CarInterval);
        Compact3b();
    }

    private IEnumerator<Wait> Spawning_Taxis()
    {
        yield return Wait.ForSeconds(FirstTaxi);
        Taxi();
        yield return Wait.ForSeconds(TaxiInterval);
        Taxi();
    }

    private void Compact3b() => Put(compact3b_template!, compact3b_pos!, compact3b_path!);

    private void Taxi() => Put(taxi_template!, taxi_pos!, taxi_path!);

    // From the scene's pool, which the mission fills at its start, so a car joining the traffic allocates nothing.
    private void Put(GameObject template, GameObject at, GameObject path)
    {
        var copy = Scene.Pool.Spawn(template, at.Transform.Position, at.Transform.Rotation, GameObject);
        copy.GetComponent<PathFollower>()!.SetPath(path);
    }
}
