using Dodgewing.Platform.Scenes;

namespace Dodgewing.Platform.Objects;

/// <summary>Lookups by name, tag and component type over the loaded scene's active objects, in hierarchy order
/// (a parent before its children, roots in creation order). Walks the tree: components look up once and keep
/// what they found.</summary>
internal sealed class ObjectFinder(SceneManager scenes)
{
    /// <summary>The first active object of that name; "a/b" names a child b of an active a.</summary>
    public SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var slash = name.IndexOf('/');
        if (slash >= 0)
        {
            var head = Find(name[..slash]);
            var found = head?.Transform.Find(name[(slash + 1)..]);
            return found is not null && found.SceneObject.ActiveInHierarchy ? found.SceneObject : null;
        }
        var roots = scenes.Active?.Roots;
        if (roots is null) return null;
        foreach (var root in roots)
        {
            var found = FindActive(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy || !o.IsAlive) return null;
        if (o.Name == name) return o;
        foreach (var child in o.Transform._children)
        {
            var found = FindActive(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first active object with that tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var roots = scenes.Active?.Roots;
        if (roots is null) return null;
        foreach (var root in roots)
        {
            var found = FindTagged(root, tag, null);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every active object with that tag (not for use per frame).</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var result = new List<SceneObject>();
        var roots = scenes.Active?.Roots;
        if (roots is not null)
            foreach (var root in roots) FindTagged(root, tag, result);
        return result.ToArray();
    }

    private static SceneObject? FindTagged(SceneObject o, string tag, List<SceneObject>? all)
    {
        if (!o.ActiveInHierarchy || !o.IsAlive) return null;
        if (o.CompareTag(tag))
        {
            if (all is null) return o;
            all.Add(o);
        }
        foreach (var child in o.Transform._children)
        {
            var found = FindTagged(child.SceneObject, tag, all);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All live components of a type in active objects (not for use per frame).</summary>
    public IReadOnlyList<T> FindAll<T>() where T : Component
    {
        var result = new List<T>();
        var roots = scenes.Active?.Roots;
        if (roots is not null)
            foreach (var root in roots) result.AddRange(root.GetComponentsInChildren<T>());
        return result;
    }
}
