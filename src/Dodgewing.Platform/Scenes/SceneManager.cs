using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Scenes;

/// <summary>Scenes registered by name with a builder that creates their objects, and the loaded scene. Every load
/// is single mode: it replaces everything loaded, and every component of the new scene is created anew. Loads
/// requested during a frame (or between frames) take effect at the start of the next frame, in the order they were
/// asked for.</summary>
public sealed class SceneManager
{
    private readonly GameWorld _world;
    private readonly Dictionary<string, Action<SceneBuilder>> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> _pending = new();
    private Scene? _active;
    private Scene? _building;

    internal SceneManager(GameWorld world) => _world = world;

    /// <exception cref="ArgumentException">A scene of that name is already registered.</exception>
    public void Register(string name, Action<SceneBuilder> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!_builders.TryAdd(name, build)) throw new ArgumentException($"A scene named '{name}' is already registered.", nameof(name));
    }

    public bool IsRegistered(string name) => name is not null && _builders.ContainsKey(name);

    /// <summary>Loads at the start of the next frame.</summary>
    /// <exception cref="ArgumentException">No scene of that name is registered.</exception>
    public void Load(string name) => Enqueue(name);

    /// <summary>Loads in the background; the handle is done when the scene has replaced the old one
    /// (at the start of the next frame, after the new objects' creation handlers).</summary>
    public SceneLoad LoadAsync(string name) => Enqueue(name);

    private SceneLoad Enqueue(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var load = new SceneLoad(name);
        _pending.Add(load);
        LoadRequested?.Invoke(name);
        return load;
    }

    public string? ActiveSceneName => _active?.Name;

    /// <summary>Raised when a load is asked for (it takes effect at the start of the next frame): a host that
    /// must know when a scene is about to begin listens here instead of asking every frame.</summary>
    public event Action<string>? LoadRequested;

    /// <summary>Whether a load waits for the next frame.</summary>
    public bool IsLoadPending => _pending.Count > 0;

    /// <summary>The scene that the pending loads leave in place at the start of the next frame (the last one asked
    /// for), or null when none waits: a host tells from it, before the frame, that a scene is about to begin.</summary>
    public string? PendingSceneName => _pending.Count > 0 ? _pending[^1].SceneName : null;

    internal void ApplyPendingLoads()
    {
        // Loads asked for by the new scene's own creation handlers wait for the next frame.
        var count = _pending.Count;
        if (count == 0) return;
        for (var i = 0; i < count; i++)
        {
            // Taken off the queue before it is built: a builder that throws fails this frame once,
            // instead of failing every later frame with the same load.
            var load = _pending[0];
            _pending.RemoveAt(0);
            try
            {
                LoadNow(load.SceneName, _builders[load.SceneName]);
            }
            catch (Exception e)
            {
                throw new InvalidOperationException($"Building the scene '{load.SceneName}' failed: {e.Message}", e);
            }
            load.Progress = 1f;
            load.IsDone = true;
        }
    }

    /// <summary>The loaded scene, or null before the first load.</summary>
    internal Scene? Active => _active;

    /// <summary>The root objects of the loaded scene, in creation order.</summary>
    internal IReadOnlyList<SceneObject> RootObjects => _active?.Roots ?? (IReadOnlyList<SceneObject>)Array.Empty<SceneObject>();

    /// <summary>Where a new root object goes: the scene being built, else the loaded one (made untitled if none).</summary>
    internal Scene SceneForNewObject() => _building ?? (_active ??= new Scene(""));

    /// <summary>Where a template made now goes: the scene being built (it goes with it), else none.</summary>
    internal Scene? SceneForNewTemplate() => _building;

    private void LoadNow(string name, Action<SceneBuilder> build)
    {
        UnloadAll();
        var scene = new Scene(name);
        _active = scene;
        _building = scene;
        var lifecycle = _world.Lifecycle;
        lifecycle.BeginDefer();
        try
        {
            build(new SceneBuilder(_world, name));
        }
        finally
        {
            _building = null;
            lifecycle.EndDefer();
        }
    }

    private void UnloadAll()
    {
        // The old scene's objects go before the new scene is built, so its singletons count as gone. Objects that
        // destruction handlers make meanwhile land in a fresh untitled scene, which goes the same way.
        var lifecycle = _world.Lifecycle;
        for (var pass = 0; pass < 8 && _active is { } scene; pass++)
        {
            _active = null;
            for (var i = scene.Roots.Count - 1; i >= 0; i--)
                if (i < scene.Roots.Count) lifecycle.DestroyTree(scene.Roots[i]);
            foreach (var t in scene.Templates) lifecycle.DestroyTree(t);
            scene.Roots.Clear();
        }
        if (_active is not null) throw new InvalidOperationException("Destruction handlers keep making objects while their scene unloads.");
    }

    /// <summary>Drops destroyed roots from the loaded scene's list, in one sweep.</summary>
    internal void DropGoneRoots() => _active?.Roots.RemoveAll(static o => !o.IsAlive);
}

/// <summary>Handle of an asynchronous load; a routine can yield it to wait until the scene is in place.</summary>
public sealed class SceneLoad : IWaitable
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
}

/// <summary>Handed to a scene's builder: creates the scene's objects and its templates.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(GameWorld world, string sceneName) { World = world; SceneName = sceneName; }
    public GameWorld World { get; }
    public string SceneName { get; }
    public SceneObject Create(string name, Transform? parent = null) => World.CreateObject(name, parent);
    public SceneObject Template(string name) => World.CreateTemplate(name);
}
