using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;
using Dodgewing.Sound;
using static Dodgewing.Scenes.MenuWidgets;

namespace Dodgewing.Scenes;

/// <summary>The settings a paused run can change without leaving it: the sound panel, in a popup over the pause
/// menu whose close keeps what was set.</summary>
public static class RunSettingsBuilder
{
    public static SceneObject Build(SceneBuilder scene, SceneObject canvas, MenuScript menu, AudioManager audio)
    {
        var (popup, panel) = Popup(scene, canvas, ObjectNames.RunSettingPopup, new Vector2(940, 900), "Settings");
        UIButton close = CloseButton(scene, panel);
        close.OnClick.Bind(menu, nameof(MenuScript.CloseSettings), popup);
        SoundSettingsPanelBuilder.Build(scene, panel, audio, new Vector2(0, -60)).SceneObject.SetActive(true);
        popup.AddComponent<PanelFocus>().main = close;
        return popup;
    }
}
