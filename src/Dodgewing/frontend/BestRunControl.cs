using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Replays;

namespace Dodgewing.Frontend;

/// <summary>The main menu's "Best run" control: shown while the host keeps a best run, and a click asks the host to
/// play it. It sits on an object that stays active, beside the button it shows: a new best run reaches the disk
/// on a worker thread after the menu has started, and the button appears in the frame after the host has it.</summary>
public sealed class BestRunControl : Component
{
    public SceneObject? button;

    private IReplayShelf _shelf = null!;

    protected override void OnCreated() => _shelf = World.Services.Replays;

    protected override void OnStarted() => Show();

    protected override void OnFrame()
    {
        if (button is { IsAlive: true, ActiveSelf: false }) Show();
    }

    private void Show()
    {
        if (button is null || !button.IsAlive) return;
        bool kept = _shelf.HasBestRun;
        if (button.ActiveSelf != kept) button.SetActive(kept);
    }

    public void PlayBestRun() => _shelf.PlayBestRun();
}
