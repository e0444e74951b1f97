using System.Collections;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Frontend;

/// <summary>The boot scene's one job: show the logo for a moment, then load the main menu in its place.</summary>
public sealed class Scene0 : Component
{
    public const float BootWaitSeconds = 1f;

    /// <summary>The menu's load while the routine waits for it, or null before the wait is over.</summary>
    public SceneLoad? Load { get; private set; }

    protected override void OnStarted() => StartRoutine(Boot());

    private IEnumerator Boot()
    {
        yield return Wait.Seconds(BootWaitSeconds);
        Load = World.Scenes.LoadAsync(SceneNames.Menu);
        while (!Load.IsDone) yield return null;
    }
}
