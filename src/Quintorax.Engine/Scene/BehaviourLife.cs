namespace Quintorax.Engine;

/// <summary>
/// Where a behaviour is in its life. It goes one way, <see cref="Created"/>, <see cref="Awake"/>,
/// <see cref="StartQueued"/>, <see cref="Started"/>, one step at a time, and to <see cref="Destroyed"/> from any of
/// the three after <see cref="Created"/> once its <c>OnDestroy</c> has run. Only a pooled copy handed out again starts
/// a new life at <see cref="Created"/> (see <see cref="InstancePool"/>). <see cref="BehaviourLifeRules.CanMove"/> is
/// the table; a move it refuses is an engine fault and is reported (see <see cref="Behaviour.Life"/>).
/// </summary>
public enum BehaviourLife
{
    /// <summary>Made, <c>Awake</c> not yet run: on a template, on an object never switched on, or an idle pooled copy.</summary>
    Created,

    /// <summary><c>Awake</c> has run; no <c>Start</c> waits (the behaviour or its object is switched off).</summary>
    Awake,

    /// <summary><c>Awake</c> and <c>OnEnable</c> have run; its <c>Start</c> waits in the scene's start queue.</summary>
    StartQueued,

    /// <summary><c>Start</c> has run and the behaviour is in the frame lists.</summary>
    Started,

    /// <summary><c>OnDestroy</c> has run: removed with its object or on its own, or its scene was unloaded.</summary>
    Destroyed,
}

/// <summary>The moves a behaviour's life may make.</summary>
public static class BehaviourLifeRules
{
    /// <summary>True when a behaviour may go from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static bool CanMove(BehaviourLife from, BehaviourLife to) => (from, to) switch
    {
        (BehaviourLife.Created, BehaviourLife.Awake) => true,
        (BehaviourLife.Awake, BehaviourLife.StartQueued) => true,
        (BehaviourLife.StartQueued, BehaviourLife.Started) => true,
        (BehaviourLife.Awake or BehaviourLife.StartQueued or BehaviourLife.Started, BehaviourLife.Destroyed) => true,
        _ => false,
    };
}
