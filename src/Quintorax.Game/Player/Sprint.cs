using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>The sprint control: the whole game runs 1.5 times as fast while it is held.</summary>
public sealed class Sprint : Behaviour
{
    /// <summary>The control went down: time runs at 1.5.</summary>
    public void PointerDown() => Clock.TimeScale = 1.5f;

    /// <summary>The control came up: time runs at exactly 1, whatever it was.</summary>
    public void PointerUp() => Clock.TimeScale = 1f;
}
