using System.Numerics;

namespace Quintorax.Engine;

/// <summary>Physics queries on a scene, for behaviours that only hold their scene.</summary>
public static class ScenePhysicsExtensions
{
    /// <summary>The nearest collider along a ray in this scene; false when the scene has no physics world yet.</summary>
    public static bool Raycast(this Scene scene, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, RaycastFilter filter = default)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Physics is PhysicsWorld world)
        {
            return world.Raycast(origin, direction, maxDistance, out hit, filter);
        }

        hit = default;
        return false;
    }

    /// <summary>
    /// Where <paramref name="mover"/> gets to moving by <paramref name="displacement"/> when solid colliders stop it
    /// and it slides along them (see <see cref="PhysicsWorld.MoveAndSlide"/>); the whole move when the scene has no
    /// physics world. The mover is not moved.
    /// </summary>
    public static Vector3 MoveAndSlide(this Scene scene, GameObject mover, Vector3 displacement, RaycastFilter filter = default)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(mover);
        return scene.Physics is PhysicsWorld world ? world.MoveAndSlide(mover, displacement, filter) : mover.Transform.Position + displacement;
    }

    /// <summary>
    /// The first solid collider in the way of <paramref name="mover"/>'s colliders swept along
    /// <paramref name="displacement"/> (see <see cref="PhysicsWorld.SweepTest"/>); false when nothing is in the way
    /// or the scene has no physics world.
    /// </summary>
    public static bool SweepTest(this Scene scene, GameObject mover, Vector3 displacement, out RaycastHit hit, RaycastFilter filter = default)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(mover);
        if (scene.Physics is PhysicsWorld world)
        {
            return world.SweepTest(mover, displacement, out hit, filter);
        }

        hit = default;
        return false;
    }
}
