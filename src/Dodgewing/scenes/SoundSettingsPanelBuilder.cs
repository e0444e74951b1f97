/*
 * Lays out a music group and an effects group and ties each toggle and slider to one AudioManager
 * method. The private helpers only create, place and preset widgets; Build adds the bindings
 * afterwards. Build returns the panel's component rather than its object, so a caller reaches the
 * object through SceneObject. The caller also decides how the panel is shown: Scene01Placeholder
 * binds a button to Switch, while SettingsPopupBuilder activates it at once.
 */
using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;
using Dodgewing.Sound;

namespace Dodgewing.Scenes;

/// <summary>
/// The sound settings panel: music and effects, each a labelled switch over a volume slider, bound to the scene's
/// audio manager. The panel can load the settings when opened and save the volumes when closed
/// (<see cref="SoundSettingsPanel"/>); the main menu's settings popup does the same through its own operations.
/// </summary>
public static class SoundSettingsPanelBuilder
{
    public static readonly Vector2 PanelSize = new(820, 600);

    /// <summary>Builds the panel closed, centred in <paramref name="parent"/> at <paramref name="at"/>.</summary>
    public static SoundSettingsPanel Build(SceneBuilder scene, SceneObject parent, AudioManager audio, Vector2 at = default)
    {
        // Checked before anything is created, so a null manager leaves no half-built panel in the
        // scene.
        ArgumentNullException.ThrowIfNull(audio);
        SceneObject panel = scene.Create(ObjectNames.SoundPanel, parent.Transform);
        CanvasBuilder.Place(panel, new Vector2(0.5f, 0.5f), at, PanelSize);
        panel.AddComponent<UIImage>().SpriteId = AssetNames.UI.PanelDark;
        SoundSettingsPanel switcher = panel.AddComponent<SoundSettingsPanel>();

        // A label and its toggle share one height and the slider sits 115 below: 190 and 75 for
        // music, -80 and -195 for effects. Move the numbers of a group together.
        AddLabel(scene, panel, "MusicLabel", "Music", 190);
        UIToggle bgToggle = AddToggle(scene, panel, ObjectNames.BgToggle, 190);
        // The toggle is passed as its own argument, so the handler receives the control and can
        // read its state from it; the other three bindings follow the same pattern.
        bgToggle.OnValueChanged.Bind(audio, nameof(AudioManager.BgSoundMute), bgToggle);
        UISlider bgSlider = AddSlider(scene, panel, ObjectNames.BgSlider, 75);
        bgSlider.OnValueChanged.Bind(audio, nameof(AudioManager.BgSoundVolume), bgSlider);

        AddLabel(scene, panel, "EffectsLabel", "Effects", -80);
        UIToggle effectToggle = AddToggle(scene, panel, ObjectNames.EffeToggle, -80);
        effectToggle.OnValueChanged.Bind(audio, nameof(AudioManager.EffectSoundMute), effectToggle);
        UISlider effectSlider = AddSlider(scene, panel, ObjectNames.EffeSlider, -195);
        effectSlider.OnValueChanged.Bind(audio, nameof(AudioManager.EffectSoundVolume), effectSlider);

        panel.SetActive(false);
        return switcher;
    }

    private static void AddLabel(SceneBuilder scene, SceneObject panel, string name, string text, float y)
    {
        SceneObject label = scene.Create(name, panel.Transform);
        CanvasBuilder.Place(label, new Vector2(0.5f, 0.5f), new Vector2(-130, y), new Vector2(460, 90)).BlocksPointer = false;
        UIText widget = label.AddComponent<UIText>();
        widget.Text = text;
        widget.FontSize = 52;
        widget.Color = Color.White;
        widget.Alignment = Alignment.Left;
    }

    private static UIToggle AddToggle(SceneBuilder scene, SceneObject panel, string name, float y)
    {
        SceneObject toggle = scene.Create(name, panel.Transform);
        CanvasBuilder.Place(toggle, new Vector2(0.5f, 0.5f), new Vector2(265, y), new Vector2(180, 96));
        toggle.AddComponent<UIImage>().SpriteId = AssetNames.UI.ToggleOn;
        UIToggle widget = toggle.AddComponent<UIToggle>();
        // Sets the starting state without raising OnValueChanged, so it matches the ToggleOn
        // picture but is not reported as a choice by the player.
        widget.SetIsOnWithoutNotify(true);
        return widget;
    }

    private static UISlider AddSlider(SceneBuilder scene, SceneObject panel, string name, float y)
    {
        SceneObject slider = scene.Create(name, panel.Transform);
        CanvasBuilder.Place(slider, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(700, 80));
        slider.AddComponent<UIImage>().SpriteId = AssetNames.UI.SliderTrack;
        UISlider widget = slider.AddComponent<UISlider>();
        // The default volume is only a starting position, set without raising OnValueChanged.
        widget.SetValueWithoutNotify(AudioManager.DefaultVolume);
        return widget;
    }
}
