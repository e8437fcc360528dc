using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quintorax.Engine;

/// <summary>A Jitter shape that knows the collider it was made for, so a hit maps straight back to the scene.</summary>
internal interface IOwnedShape
{
    Collider Collider { get; }
}

internal sealed class OwnedBoxShape(JVector size, Collider collider) : BoxShape(size), IOwnedShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class OwnedSphereShape(float radius, Collider collider) : SphereShape(radius), IOwnedShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class OwnedCapsuleShape(float radius, float length, Collider collider) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>A shape moved off its body's origin (a collider with a centre offset).</summary>
internal sealed class OwnedOffsetShape(RigidBodyShape inner, JVector offset, Collider collider) : TransformedShape(inner, offset), IOwnedShape
{
    public Collider Collider { get; } = collider;
}
