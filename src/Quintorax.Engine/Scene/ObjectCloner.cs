/*
 * Makes a live copy of an object tree in a scene, for plain instantiation and for the instance
 * pool. Clone first has CopyTree build the whole tree, filling a map from each original object,
 * transform and component to its copy, and a list of component pairs. Only then does Remap go
 * through the reference fields of each copy and swap in mapped values, so a component may point at
 * one that is copied after it. OnCloned, the pool's capture, registration with the scene and
 * activation follow in that order, each relying on the step before. PoolEntry also uses FieldsOf
 * and IsReferenceList, so changes to them affect reuse as well.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Quintorax.Engine;

/// <summary>
/// Copies an object with its children. Components are copied field by field; any field that points at an object,
/// transform or component inside the copied hierarchy (also inside lists, arrays and bound delegates) is pointed at
/// its copy. Everything else (meshes, materials, clips, other objects) stays shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject original, Scene scene, GameObject? parent, Vector3 position, Quaternion rotation, PoolEntry? pooled = null, bool activate = true)
    {
        // Keys are compared by reference, so a type that overrides Equals cannot make two
        // originals share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Original, Component Copy)>();

        // Build the copy inactive so no callback runs before its references are in place.
        var root = CopyTree(original, scene, parent, map, copies, isRoot: true);
        // CopyTree leaves the root's position and rotation alone, so the caller's pose is set
        // here, once the parent is in place.
        root.Transform.SetPositionAndRotation(position, rotation);

        foreach (var (_, copy) in copies)
        {
            Remap(copy, map);
        }

        // A separate pass, so OnCloned sees remapped fields on every component of the copy, not
        // just its own.
        foreach (var (_, copy) in copies)
        {
            copy.OnCloned();
        }

        // A pooled copy remembers how it was made, before anything of it runs, so every reuse starts from here.
        pooled?.Capture(original, root, map, copies);

        // Attach components in order now that they are complete; behaviours wake if the copy is active.
        foreach (var entry in copies)
        {
            entry.Copy.GameObject.Scene?.OnComponentAdded(entry.Copy);
        }

        // The root stays off when the original is off or when the caller passes false, as Prewarm
        // does for copies that must not wake yet.
        if (activate && original.ActiveSelf)
        {
            root.SetActive(true);
        }

        return root;
    }

    private static GameObject CopyTree(
        GameObject source,
        Scene scene,
        GameObject? parent,
        Dictionary<object, object> map,
        List<(Component, Component)> copies,
        bool isRoot)
    {
        var copy = new GameObject(source.Name, scene, parent)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };

        // The root is kept inactive while being built; children keep their own flags.
        copy.SetActive(!isRoot && source.ActiveSelf);
        if (!isRoot)
        {
            copy.Transform.LocalPosition = source.Transform.LocalPosition;
            copy.Transform.LocalRotation = source.Transform.LocalRotation;
        }

        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var component in source.Components)
        {
            var c = component.CloneShallow();
            copy.AttachClonedComponent(c);
            map[component] = c;
            copies.Add((component, c));
        }

        // Walks depth first, parents before children, and keeps child order: PoolEntry later pairs
        // original and copy by child index.
        foreach (var child in source.Transform.Children)
        {
            CopyTree(child.GameObject, scene, copy, map, copies, isRoot: false);
        }

        return copy;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            var mapped = MapValue(value, map);
            // MapValue hands back the same reference when nothing changed, which saves a
            // reflection write.
            if (!ReferenceEquals(mapped, value))
            {
                field.SetValue(copy, mapped);
            }
        }
    }

    private static object? MapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var direct))
        {
            return direct;
        }

        switch (value)
        {
            case Delegate d:
                return MapDelegate(d, map);
            case Array array when array.GetType().GetElementType() is { } elementType && IsReferenceList(elementType):
                {
                    // A new array is made even if no item is mapped, so the copy owns it;
                    // PoolEntry tells owned collections by their differing reference. For example,
                    // [child, material, null] becomes [child's copy, same material, null].
                    var copy = Array.CreateInstance(elementType, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        var item = array.GetValue(i);
                        copy.SetValue(item is null ? null : MapValue(item, map), i);
                    }

                    return copy;
                }

            case Array array:
                return array.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var elementType = value.GetType().GetGenericArguments()[0];
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        // Value types and strings cannot refer into the tree and are added as they
                        // are; other items recurse, so nested lists are copied too.
                        copy.Add(item is null || !IsReferenceList(elementType) ? item : MapValue(item, map));
                    }

                    return copy;
                }

            default:
                return value;
        }
    }

    internal static bool IsReferenceList(Type elementType) => !elementType.IsValueType && elementType != typeof(string);

    private static Delegate? MapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        var mapped = new Delegate[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            // Handlers are mapped one by one. With one bound to a copied component and one to an
            // outside object, only the first is rebound; static handlers have no target and stay.
            if (p.Target is not null && map.TryGetValue(p.Target, out var newTarget))
            {
                mapped[i] = Delegate.CreateDelegate(p.GetType(), newTarget, p.Method);
                changed = true;
            }
            else
            {
                mapped[i] = p;
            }
        }

        return changed ? Delegate.Combine(mapped) : d;
    }

    internal static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Reflection does not return a base class's private fields through a derived type, so each
        // level is read on its own, stopping at Component.
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
        {
            if (x == typeof(Behaviour))
            {
                continue;
            }

            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Only fields of reference types are listed; struct fields are not looked into.
                if (!f.FieldType.IsValueType || f.FieldType.IsArray)
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    });
}
