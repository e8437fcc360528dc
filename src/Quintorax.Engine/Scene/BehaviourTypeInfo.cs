/*
 * Inspects a behaviour type by reflection on first request, prepares its named calls, and keeps
 * the answers cached per type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quintorax.Engine;

/// <summary>Which frame callbacks a behaviour type overrides, so only those join the per-frame lists.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    private BehaviourTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
        Scheduler.PrepareNamedCalls(type);
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFixedUpdate { get; }

    /// <summary>
    /// Racing first requests may each run the constructor, but all get the one stored instance.
    /// </summary>
    public static BehaviourTypeInfo Get(Type type) => Cache.GetOrAdd(type, static t => new BehaviourTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a method that hides the
        // callback with new has its own base definition and does not.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
