/*
 * Builds the popup closed, with a fixed set of rows whose date and score texts start empty.
 * MyRunsList sits on the popup object and is handed the row objects, their labels and the empty
 * notice. The loop index ties a row together: it is the position in the list's rows, dates and
 * scores, and the argument the Watch button passes.
 */
using System.Globalization;
using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;
using static Dodgewing.Scenes.MenuWidgets;

namespace Dodgewing.Scenes;

/// <summary>The "My runs" popup: the ten best runs kept, best first, with a Watch button each.</summary>
public static class MyRunsPopupBuilder
{
    public const int Rows = 10;

    public static SceneObject Build(SceneBuilder scene, SceneObject canvas, MainStart menu)
    {
        var (popup, panel) = Popup(scene, canvas, ObjectNames.MyRunsPopup, new Vector2(960, 1400), "My runs");
        CloseButton(scene, panel).OnClick.Bind(menu, nameof(MainStart.ClosePopup), popup);
        MyRunsList list = popup.AddComponent<MyRunsList>();
        // Each head repeats the x, width and alignment of its column below, so change them
        // together.
        Label(scene, panel, "MyRunsHeadDate", Centre, new Vector2(-160, 520), new Vector2(390, 60), "Date", 40, MutedInk, Alignment.Left);
        Label(scene, panel, "MyRunsHeadScore", Centre, new Vector2(130, 520), new Vector2(200, 60), "Score", 40, MutedInk, Alignment.Right);
        for (int i = 0; i < Rows; i++)
        {
            // Rows step down from 430 to -470 (i = 9), within the panel's half height of 700.
            float y = 430 - i * 100;
            string n = i.ToString(CultureInfo.InvariantCulture);
            // The row itself is not placed, so its labels and button each carry y.
            SceneObject row = scene.Create(ObjectNames.MyRunsRow + n, panel.Transform);
            Label(scene, row, ObjectNames.MyRunsRow + n + "Rank", Centre, new Vector2(-405, y), new Vector2(70, 80), (i + 1).ToString(CultureInfo.InvariantCulture), 44, Ink);
            list.dates.Add(Label(scene, row, ObjectNames.MyRunsRow + n + "Date", Centre, new Vector2(-160, y), new Vector2(390, 80), "", 42, Ink, Alignment.Left));
            list.scores.Add(Label(scene, row, ObjectNames.MyRunsRow + n + "Score", Centre, new Vector2(130, y), new Vector2(200, 80), "", 44, Ink, Alignment.Right));
            TextButton(scene, row, ObjectNames.MyRunsWatch + n, Centre, new Vector2(345, y), new Vector2(200, 84), "Watch", 40)
                .OnClick.Bind(list, nameof(MyRunsList.Watch), i);
            list.rows.Add(row);
        }
        // At y = 200 this overlaps rows 2 and 3, centred at 230 and 130.
        list.empty = Label(scene, panel, "MyRunsEmpty", Centre, new Vector2(0, 200), new Vector2(860, 80), MyRunsList.EmptyText, 46, MutedInk);
        return popup;
    }
}
