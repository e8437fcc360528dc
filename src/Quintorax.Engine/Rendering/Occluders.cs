using System.Numerics;

namespace Quintorax.Engine;

/// <summary>An axis-aligned box, in its owner's local space.</summary>
public readonly record struct OccluderBox(Vector3 Min, Vector3 Max);

/// <summary>
/// Solid, opaque boxes of scenery (a city's buildings) that a renderer may use to skip whatever lies wholly behind
/// them. Every box must be closed and drawn opaque on every side the camera can reach; the boxes are in this
/// object's local space and are used only while it is placed without rotation or scale.
/// </summary>
public sealed class Occluders : Behaviour
{
    private OccluderBox[] boxes = [];

    public IReadOnlyList<OccluderBox> Boxes => boxes;

    /// <summary>Bumped whenever the boxes change.</summary>
    public int Version { get; private set; }

    public void SetBoxes(IEnumerable<OccluderBox> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        boxes = [.. value];
        Version++;
    }
}
