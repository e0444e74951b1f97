using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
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
        UIButton no = TextButton(scene, panel, ObjectNames.QuitNo, Centre, new Vector2(185, -60), new Vector2(320, 140), "No", 56);
        no.OnClick.Bind(dismiss, nameof(PopupDismiss.Close));
        // The back key and a first key in the popup answer "no": quitting takes a deliberate choice.
        no.IsCancel = true;
        scene.World.UI.Focus.Prefer(no);
        return popup;
    }
}
