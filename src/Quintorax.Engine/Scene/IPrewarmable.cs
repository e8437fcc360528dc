namespace Quintorax.Engine;

/// <summary>
/// A component that builds objects of its own on first use (the particles of an emitter, the ribbon of a trail).
/// <see cref="InstancePool.Prewarm"/> asks copies made ahead of need to build them at once, switched off, so that
/// the first use of such a copy in play allocates nothing.
/// </summary>
internal interface IPrewarmable
{
    /// <summary>Builds what the component would build on its first use; its object is switched off and not awake yet.</summary>
    void PrewarmIdle();
}
