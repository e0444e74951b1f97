/*
 * Builds the survival timer's label and a hidden new-best notice as siblings under the canvas,
 * then attaches the Elapsed component to the label and hands it the objects it works on. Both text
 * components and the notice must exist before that last step, because the three references are
 * taken from them. The caller gets the component back with all three set.
 */
using System.Numerics;
using Dodgewing.Gameplay;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;

namespace Dodgewing.Scenes;

/// <summary>The survival timer's label "Time" at the top of the game screen, with the new-best notice it shows.</summary>
public static class TimerLabelBuilder
{
    public static Elapsed Build(SceneBuilder scene, SceneObject canvas)
    {
        SceneObject label = scene.Create(ObjectNames.Time, canvas.Transform);
        CanvasBuilder.Place(label, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(500, 90));
        UIText text = label.AddComponent<UIText>();
        text.Text = "0.00";
        text.FontSize = 64;

        // Parented to the canvas, not to the label, so the notice does not inherit the label's
        // position, scale or active state.
        SceneObject notice = scene.Create(ObjectNames.BestNotice, canvas.Transform);
        CanvasBuilder.Place(notice, new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(700, 220));
        notice.AddComponent<UIImage>().SpriteId = AssetNames.UI.PanelDark;
        SceneObject title = scene.Create("BestNoticeTitle", notice.Transform);
        CanvasBuilder.Place(title, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(640, 80));
        UIText titleText = title.AddComponent<UIText>();
        titleText.Text = "NEW BEST";
        titleText.FontSize = 56;
        SceneObject score = scene.Create(ObjectNames.BestNoticeScore, notice.Transform);
        CanvasBuilder.Place(score, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(640, 80));
        UIText scoreText = score.AddComponent<UIText>();
        scoreText.FontSize = 56;
        // Title and score are children of the notice, so this one switch hides both.
        notice.SetActive(false);

        Elapsed timer = label.AddComponent<Elapsed>();
        timer.timeLabel = text;
        timer.showBestNotice = notice;
        timer.showBestNoticeScore = scoreText;
        return timer;
    }
}
