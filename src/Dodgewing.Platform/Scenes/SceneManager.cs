using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Scenes;

/// <summary>Scenes registered by name with a builder that creates their objects. Every load is single mode:
/// it replaces everything loaded, and every component of the new scene is created anew.</summary>
public sealed class SceneManager
{
    public void Register(string name, Action<SceneBuilder> build) => throw new NotImplementedException();
    public bool IsRegistered(string name) => throw new NotImplementedException();
    /// <summary>Loads at the start of the next frame.</summary>
    public void Load(string name) => throw new NotImplementedException();
    /// <summary>Loads in the background; the handle is done when the scene has replaced the old one.</summary>
    public SceneLoad LoadAsync(string name) => throw new NotImplementedException();
    public string? ActiveSceneName => throw new NotImplementedException();
}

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
