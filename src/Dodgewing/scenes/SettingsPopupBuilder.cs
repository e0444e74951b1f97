using System.Numerics;
using Dodgewing.Client;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;
using Dodgewing.Sound;
using static Dodgewing.Scenes.MenuWidgets;

namespace Dodgewing.Scenes;

/// <summary>The settings popup: the sound settings panel, and the nickname (shown, typed, confirmed).</summary>
public static class SettingsPopupBuilder
{
    public const string NickHint = "5 to 15 characters, with a letter or a digit";
    public const string ControlsLine = "Steer: arrows/WASD  Pause: P/Esc  Fullscreen: F11/Alt+Enter";

    /// <summary>The version line: the build's version name, as plain text of a length the label holds.</summary>
    public static string VersionText(string versionName) => "Version " + PlainText.Bounded(versionName, 40);

    public static SceneObject Build(SceneBuilder scene, SceneObject canvas, MainStart menu, AudioManager audio)
    {
        var (popup, panel) = Popup(scene, canvas, ObjectNames.SettingPopup, new Vector2(940, 1260), "Settings");
        CloseButton(scene, panel).OnClick.Bind(menu, nameof(MainStart.CloseSetting), popup);

        SoundSettingsPanelBuilder.Build(scene, panel, audio, new Vector2(0, 190)).SceneObject.SetActive(true);

        Label(scene, panel, "NickTitle", Centre, new Vector2(0, -190), new Vector2(800, 70), "Nickname", 48, MutedInk);
        menu.userNick = Label(scene, panel, ObjectNames.UserNick, Centre, new Vector2(0, -265), new Vector2(800, 90), "", 60, Accent);

        SceneObject field = scene.Create(ObjectNames.UserNickInput, panel.Transform);
        CanvasBuilder.Place(field, Centre, new Vector2(-125, -390), new Vector2(560, 120));
        UIInputField input = field.AddComponent<UIInputField>();
        // Room to type past the rule's 15, so that an over-long name meets the rule's message rather than a wall.
        input.CharacterLimit = 20;
        input.Placeholder = "New nickname";
        menu.userNickInput = input;

        TextButton(scene, panel, ObjectNames.NickConfirm, Centre, new Vector2(290, -390), new Vector2(240, 120), "Change", 44)
            .OnClick.Bind(menu, nameof(MainStart.ChangeUserNick), input);
        Label(scene, panel, "NickHint", Centre, new Vector2(0, -495), new Vector2(820, 60), NickHint, 34, MutedInk);
        Label(scene, panel, ObjectNames.ControlsLine, Centre, new Vector2(0, -560), new Vector2(880, 44), ControlsLine, 27, Ink);
        Label(scene, panel, ObjectNames.VersionLine, Centre, new Vector2(0, -598), new Vector2(880, 32),
            VersionText(scene.World.Services.Device.Package.VersionName), 23, MutedInk);
        return popup;
    }
}
