using Dodgewing.Platform.Objects;

namespace Dodgewing.Frontend;

/// <summary>The main menu's "Best run" control: shown only while the host keeps a best run, and a click asks the
/// host to play it.</summary>
public sealed class BestRunControl : Component
{
    protected override void OnStarted() => SceneObject.SetActive(World.Services.Replays.HasBestRun);

    public void PlayBestRun() => World.Services.Replays.PlayBestRun();
}
