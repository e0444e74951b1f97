using Dodgewing.Platform.Scenes;

namespace Dodgewing.Platform.Objects;

/// <summary>
/// An object of a scene (or a template, when <see cref="IsTemplate"/>): a name, a tag, an activation flag,
/// a transform that places it under its parent, and the components that give it behaviour.
/// Activation takes effect at once (handlers included); destruction is applied at the end of the frame
/// (see <see cref="GameWorld"/>).
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> _components = new();
    private readonly GameWorld _world;
    private readonly Transform _transform;
    private readonly bool _isTemplate;
    private string _name;
    private string _tag = Untagged;
    private bool _activeSelf = true;
    /// <summary>Where the object stands in its lifecycle; only <see cref="Lifecycle"/> changes it.</summary>
    internal ObjectLife Life;
    internal Scene? _scene;

    /// <summary>Asked to be destroyed (it or a parent): it takes no further part in the frame.</summary>
    internal bool IsLeaving => Life.Leaving;

    internal SceneObject(GameWorld world, string name, bool isTemplate)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(name);
        _world = world;
        _name = name;
        _isTemplate = isTemplate;
        _transform = new Transform(this);
    }

    public GameWorld World => _world;

    public string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Tag
    {
        get => _tag;
        set => _tag = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public Transform Transform => _transform;

    /// <summary>The object's own flag; it takes part in the frame only when it and all its parents are active.</summary>
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => Life.ActiveInHierarchy;

    /// <summary>Activates or deactivates the object and its subtree at once: <see cref="Component.OnActivated"/> or
    /// <see cref="Component.OnDeactivated"/> run before this returns, and deactivation stops the subtree's routines.</summary>
    public void SetActive(bool active)
    {
        if (!IsAlive || _activeSelf == active) return;
        _activeSelf = active;
        // Rows of a scroll list count by their own flag, even where the hierarchy's activity does not change.
        _world.UI.NoteTreeChange(this);
        _world.Lifecycle.RefreshActivation(this);
    }

    /// <summary>A template is a stored object that copies are made from; it never receives handlers.</summary>
    public bool IsTemplate => _isTemplate;

    /// <summary>False once the object has been destroyed (explicitly, or with the scene it belonged to).</summary>
    public bool IsAlive => !Life.Gone;

    /// <summary>The name of the scene the object belongs to (templates made by a scene's builder belong to it too).</summary>
    public string? SceneName => _scene?.Name;

    public T AddComponent<T>() where T : Component, new()
    {
        CheckAlive();
        var component = new T();
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component._owner = this;
        _components.Add(component);
        _world.Lifecycle.OnComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of that type on this object or its descendants (depth first, this object first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => FindInChildren<T>(this, includeInactive);

    private static T? FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o._isTemplate && !o.Life.ActiveInHierarchy) return null;
        var own = o.GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in o._transform._children)
        {
            var found = FindInChildren<T>(child.SceneObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of that type on this object and its descendants, depth first (not for use per frame).</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, includeInactive, result);
        return result;

        static void Collect(SceneObject o, bool includeInactive, List<T> into)
        {
            if (!includeInactive && !o._isTemplate && !o.Life.ActiveInHierarchy) return;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in o._transform._children) Collect(child.SceneObject, includeInactive, into);
        }
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Calls the public or private instance method <paramref name="operation"/> (no parameter) on every component
    /// that has it, active or not, in component order. A component without it is skipped; the lookup is resolved once per
    /// component type and cached.</summary>
    public void SendMessage(string operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            OperationCache.GetAction(c.GetType(), operation)?.Invoke(c);
        }
    }

    /// <summary>Like <see cref="SendMessage(string)"/>, for methods taking one parameter that accepts the argument;
    /// a component whose method of that name takes no parameter is called without it.</summary>
    public void SendMessage<TArg>(string operation, TArg argument)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            var withArg = OperationCache.GetAction<TArg>(c.GetType(), operation);
            if (withArg is not null) withArg(c, argument);
            else OperationCache.GetAction(c.GetType(), operation)?.Invoke(c);
        }
    }

    public override string ToString() => _isTemplate ? $"{_name} (template)" : _name;

    internal void CheckAlive()
    {
        if (!IsAlive) throw new InvalidOperationException($"'{_name}' has been destroyed.");
    }

    internal void SetActiveSelfRaw(bool active) => _activeSelf = active;

    internal void DetachFromRootList() => _scene?.Roots.Remove(this);

    internal void AttachToRootList()
    {
        if (!_isTemplate) _scene?.Roots.Add(this);
    }

    internal void OnParentChanged()
    {
        var parent = _transform.Parent;
        if (parent is not null) _scene = parent.SceneObject._scene;
        _world.Lifecycle.RefreshActivation(this);
    }
}
