namespace Dodgewing.Platform.Objects;

/// <summary>
/// An object of a scene (or a template, when <see cref="IsTemplate"/>): a name, a tag, an activation flag,
/// a transform that places it under its parent, and the components that give it behaviour.
/// Activation and destruction requested during a frame are applied at fixed points of the frame (see <see cref="GameWorld"/>).
/// </summary>
public sealed class SceneObject
{
    internal SceneObject(GameWorld world, string name, bool isTemplate)
    {
        throw new NotImplementedException();
    }

    public GameWorld World => throw new NotImplementedException();
    public string Name { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public string Tag { get => throw new NotImplementedException(); set => throw new NotImplementedException(); }
    public Transform Transform => throw new NotImplementedException();

    /// <summary>The object's own flag; it takes part in the frame only when it and all its parents are active.</summary>
    public bool ActiveSelf => throw new NotImplementedException();
    public bool ActiveInHierarchy => throw new NotImplementedException();
    public void SetActive(bool active) => throw new NotImplementedException();

    /// <summary>A template is a stored object that copies are made from; it never receives handlers.</summary>
    public bool IsTemplate => throw new NotImplementedException();

    /// <summary>False once the object has been destroyed (explicitly, or with the scene it belonged to).</summary>
    public bool IsAlive => throw new NotImplementedException();

    public T AddComponent<T>() where T : Component, new() => throw new NotImplementedException();
    public T? GetComponent<T>() where T : class => throw new NotImplementedException();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => throw new NotImplementedException();
    public IReadOnlyList<Component> Components => throw new NotImplementedException();

    /// <summary>Calls the public or private instance method <paramref name="operation"/> (no parameter or one) on every component that has it.
    /// The method lookup is resolved once per component type and cached.</summary>
    public void SendMessage(string operation) => throw new NotImplementedException();
    public void SendMessage<TArg>(string operation, TArg argument) => throw new NotImplementedException();
}
