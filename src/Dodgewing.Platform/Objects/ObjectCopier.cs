using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Dodgewing.Platform.Objects;

/// <summary>
/// Makes deep copies of objects for <see cref="GameWorld.Instantiate"/>. Rules for the components' fields (public and
/// private, including auto-property backing fields, over the component's whole class chain):
/// <list type="bullet">
/// <item>references to objects, transforms and components inside the copied tree point at their copies; references
/// outside it stay as they are;</item>
/// <item>arrays and <see cref="List{T}"/> values are new collections for the copy, their elements remapped the same way;</item>
/// <item>values that implement <see cref="ICopyOnInstantiate"/> (materials) are copied; control bindings
/// (<see cref="ICopyWithinTree"/>) are copied with their targets and reference arguments remapped like fields;</item>
/// <item>delegates and event subscriptions are not copied (the copy keeps what its constructor set);</item>
/// <item>everything else (numbers, strings, structs, other objects) is copied as the value or reference it is.</item>
/// </list>
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>Builds an unattached copy of the tree: new objects and component instances with copied fields.
    /// The copy is not yet in a scene and its components are not registered with the world.</summary>
    public static SceneObject Copy(GameWorld world, SceneObject original, List<SceneObject> copiedObjects)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component From, Component To)>();
        var root = CloneStructure(world, original, map, components, copiedObjects);
        foreach (var (from, to) in components)
        {
            CopyFields(from, to, map);
            to.ResetAfterCopy();
        }
        return root;
    }

    private static SceneObject CloneStructure(GameWorld world, SceneObject source, Dictionary<object, object> map,
        List<(Component, Component)> components, List<SceneObject> copiedObjects)
    {
        var copy = new SceneObject(world, source.Name, isTemplate: false) { Tag = source.Tag };
        copy.SetActiveSelfRaw(source.ActiveSelf);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        copiedObjects.Add(copy);
        foreach (var c in source._components)
        {
            if (c.IsDestroyed) continue;
            var type = c.GetType();
            var clone = (Component)(Activator.CreateInstance(type, nonPublic: true)
                ?? throw new InvalidOperationException($"{type.Name} cannot be constructed for a copy."));
            clone._owner = copy;
            copy._components.Add(clone);
            map[c] = clone;
            components.Add((c, clone));
        }
        foreach (var child in source.Transform._children)
        {
            if (!child.SceneObject.IsAlive) continue;
            var childCopy = CloneStructure(world, child.SceneObject, map, components, copiedObjects);
            childCopy.Transform.AttachRaw(copy.Transform);
        }
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var field in GetFields(from.GetType()))
            field.SetValue(to, Remap(field.GetValue(from), map));
    }

    private static FieldInfo[] GetFields(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(Component); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case ICopyWithinTree bound:
                return bound.CopyWithin(map);
            case ICopyOnInstantiate own:
                return own.CopyForInstance();
            case Delegate:
                return null;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default:
                return value;
        }
    }
}
