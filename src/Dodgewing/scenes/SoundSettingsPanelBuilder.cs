using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;

namespace Dodgewing.Scenes;

/// <summary>
/// The sound settings panel: music and effects toggles and sliders, bound to the scene's audio manager. The panel
/// loads the settings when opened and saves the volumes when closed.
/// </summary>
public static class SoundSettingsPanelBuilder
{
    public const string PanelName = "SoundPanel";

    public static SceneObject Build(SceneBuilder scene, SceneObject canvas)
    {
        SceneObject panel = scene.Create(PanelName, canvas.Transform);
        CanvasBuilder.Place(panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 700));
        panel.AddComponent<UIImage>().SpriteId = AssetNames.UI.Panel;

        UIToggle bgToggle = AddToggle(scene, panel, "BgToggle", 180);
        bgToggle.ValueChanged += _ => AudioManager.GetInstance()?.BgSoundMute(bgToggle);
        UISlider bgSlider = AddSlider(scene, panel, "BgSlider", 60);
        bgSlider.ValueChanged += _ => AudioManager.GetInstance()?.BgSoundVolume(bgSlider);

        UIToggle effectToggle = AddToggle(scene, panel, "EffeToggle", -80);
        effectToggle.ValueChanged += _ => AudioManager.GetInstance()?.EffectSoundMute(effectToggle);
        UISlider effectSlider = AddSlider(scene, panel, "EffeSlider", -200);
        effectSlider.ValueChanged += _ => AudioManager.GetInstance()?.EffectSoundVolume(effectSlider);

        panel.SetActive(false);
        return panel;
    }

    /// <summary>Opens the panel with the stored settings.</summary>
    public static void Open(SceneObject panel)
    {
        panel.SetActive(true);
        AudioManager.GetInstance()?.SoundSliderLoad();
    }

    /// <summary>Closes the panel and keeps the volumes.</summary>
    public static void Close(SceneObject panel)
    {
        AudioManager.GetInstance()?.SoundSliderSave();
        panel.SetActive(false);
    }

    private static UIToggle AddToggle(SceneBuilder scene, SceneObject panel, string name, float y)
    {
        SceneObject toggle = scene.Create(name, panel.Transform);
        CanvasBuilder.Place(toggle, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(160, 80));
        toggle.AddComponent<UIImage>().SpriteId = AssetNames.UI.ToggleOn;
        UIToggle widget = toggle.AddComponent<UIToggle>();
        widget.SetIsOnWithoutNotify(true);
        return widget;
    }

    private static UISlider AddSlider(SceneBuilder scene, SceneObject panel, string name, float y)
    {
        SceneObject slider = scene.Create(name, panel.Transform);
        CanvasBuilder.Place(slider, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(600, 60));
        slider.AddComponent<UIImage>().SpriteId = AssetNames.UI.SliderTrack;
        UISlider widget = slider.AddComponent<UISlider>();
        widget.SetValueWithoutNotify(AudioManager.DefaultVolume);
        return widget;
    }
}
