using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;

namespace Dodgewing.Scenes;

/// <summary>
/// The sound settings panel: music and effects toggles and sliders, bound to the scene's audio manager. The panel
/// loads the settings when opened and saves the volumes when closed (<see cref="SoundSettingsPanel"/>).
/// </summary>
public static class SoundSettingsPanelBuilder
{
    public static SoundSettingsPanel Build(SceneBuilder scene, SceneObject canvas, AudioManager audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        SceneObject panel = scene.Create(ObjectNames.SoundPanel, canvas.Transform);
        CanvasBuilder.Place(panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 700));
        panel.AddComponent<UIImage>().SpriteId = AssetNames.UI.Panel;
        SoundSettingsPanel switcher = panel.AddComponent<SoundSettingsPanel>();

        UIToggle bgToggle = AddToggle(scene, panel, ObjectNames.BgToggle, 180);
        bgToggle.OnValueChanged.Bind(audio, nameof(AudioManager.BgSoundMute), bgToggle);
        UISlider bgSlider = AddSlider(scene, panel, ObjectNames.BgSlider, 60);
        bgSlider.OnValueChanged.Bind(audio, nameof(AudioManager.BgSoundVolume), bgSlider);

        UIToggle effectToggle = AddToggle(scene, panel, ObjectNames.EffeToggle, -80);
        effectToggle.OnValueChanged.Bind(audio, nameof(AudioManager.EffectSoundMute), effectToggle);
        UISlider effectSlider = AddSlider(scene, panel, ObjectNames.EffeSlider, -200);
        effectSlider.OnValueChanged.Bind(audio, nameof(AudioManager.EffectSoundVolume), effectSlider);

        panel.SetActive(false);
        return switcher;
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
