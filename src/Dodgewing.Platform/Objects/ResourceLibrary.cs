namespace Dodgewing.Platform.Objects;

/// <summary>
/// The game's built-in templates, looked up by path ("planes/plane1") rather than handed to a scene: each is built by
/// its registered function the first time it is loaded and kept for the life of the world (scene loads do not
/// remove it). The template's root is named after the last part of the path.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly GameWorld _world;
    private readonly Dictionary<string, Action<SceneObject>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _loaded = new(StringComparer.Ordinal);

    internal ResourceLibrary(GameWorld world) => _world = world;

    /// <summary>Registers how to build the template at <paramref name="path"/>: the function receives the empty
    /// template root and adds components and children (with <see cref="GameWorld.CreateObject"/> under it).</summary>
    /// <exception cref="ArgumentException">The path is empty or already registered.</exception>
    public void Register(string path, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(build);
        if (!_builders.TryAdd(path, build)) throw new ArgumentException($"A resource '{path}' is already registered.", nameof(path));
    }

    public bool Contains(string path) => path is not null && _builders.ContainsKey(path);

    /// <summary>The template at that path, or null when none is registered.</summary>
    public SceneObject? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_loaded.TryGetValue(path, out var template) && template.IsAlive) return template;
        if (!_builders.TryGetValue(path, out var build)) return null;
        var slash = path.LastIndexOf('/');
        template = _world.CreateTemplate(slash < 0 ? path : path[(slash + 1)..], global: true);
        build(template);
        _loaded[path] = template;
        return template;
    }
}
