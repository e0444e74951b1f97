using Dodgewing.Platform.Objects;

namespace Dodgewing.Frontend;

/// <summary>The sound settings panel's own operations: it loads the settings when opened and keeps the volumes
/// when closed. Controls bind to <see cref="Switch"/>, <see cref="Open"/> and <see cref="Close"/>.</summary>
public sealed class SoundSettingsPanel : Component
{
    /// <summary>Opens the panel with the stored settings.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        AudioManager.GetInstance()?.SoundSliderLoad();
    }

    /// <summary>Closes the panel and keeps the volumes.</summary>
    public void Close()
    {
        AudioManager.GetInstance()?.SoundSliderSave();
        SceneObject.SetActive(false);
    }

    /// <summary>Closes an open panel, opens a closed one.</summary>
    public void Switch()
    {
        if (SceneObject.ActiveSelf) Close();
        else Open();
    }
}
