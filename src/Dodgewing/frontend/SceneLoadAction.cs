using Dodgewing.Platform.Objects;

namespace Dodgewing.Frontend;

/// <summary>A control's action that opens a scene at normal speed (the menu stand-in's start button).</summary>
public sealed class SceneLoadAction : Component
{
    public string sceneName = "";

    public void Load()
    {
        World.Scenes.Load(sceneName);
        World.Time.TimeScale = 1f;
    }
}
