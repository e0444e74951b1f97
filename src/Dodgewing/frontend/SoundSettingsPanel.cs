using Dodgewing.Platform.Objects;
using Dodgewing.Shared;
using Dodgewing.Sound;

namespace Dodgewing.Frontend;

/// <summary>The sound settings panel's own operations: it loads the settings when opened and keeps the volumes
/// when closed. Controls bind to <see cref="Switch"/>, <see cref="Open"/> and <see cref="Close"/>.</summary>
public sealed class SoundSettingsPanel : Component
{
    private Needed<AudioManager> _audio;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _audio = game.Need<AudioManager>(this);
    }

    protected override void OnStarted()
    {
        _audio.Check();
    }

    /// <summary>Opens the panel with the stored settings.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        _audio.Value.SoundSliderLoad();
    }

    /// <summary>Closes the panel and keeps the volumes.</summary>
    public void Close()
    {
        _audio.Value.SoundSliderSave();
        SceneObject.SetActive(false);
    }

    /// <summary>Closes an open panel, opens a closed one.</summary>
    public void Switch()
    {
        if (SceneObject.ActiveSelf) Close();
        else Open();
    }
}
