using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using static Dodgewing.Scenes.MenuWidgets;

namespace Dodgewing.Scenes;

/// <summary>The quit popup: "yes" quits the game, "no" only closes the popup.</summary>
public static class QuitPopupBuilder
{
    public static SceneObject Build(SceneBuilder scene, SceneObject canvas, MainStart menu)
    {
        var (popup, panel) = Popup(scene, canvas, ObjectNames.QuitPopup, new Vector2(820, 480), "Quit the game?");
        PopupDismiss dismiss = popup.AddComponent<PopupDismiss>();
        TextButton(scene, panel, ObjectNames.QuitYes, Centre, new Vector2(-185, -60), new Vector2(320, 140), "Yes", 56)
            .OnClick.Bind(menu, nameof(MainStart.GameExit));
        TextButton(scene, panel, ObjectNames.QuitNo, Centre, new Vector2(185, -60), new Vector2(320, 140), "No", 56)
            .OnClick.Bind(dismiss, nameof(PopupDismiss.Close));
        return popup;
    }
}
