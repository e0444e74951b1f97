using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Scenes;

/// <summary>A loaded scene: its root objects in creation order and the templates its builder made.</summary>
internal sealed class Scene(string name)
{
    public string Name { get; } = name;
    public List<SceneObject> Roots { get; } = new();
    public List<SceneObject> Templates { get; } = new();
}
