using System.Numerics;
using Dodgewing.Frontend;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.UI;
using Dodgewing.Shared;
using static Dodgewing.Scenes.MenuWidgets;

namespace Dodgewing.Scenes;

/// <summary>
/// The ranking popup: the player's own rank, a scrolling list whose rows are copies of a row template, and a refresh
/// control, the line that says where the player's best stands, and the legend of the mark of a proved score. The
/// board's component sits on the popup, which the menu asks to fetch the board when it opens.
/// </summary>
public static class RankPopupBuilder
{
    public const float RowHeight = 96;
    public const float RowSpacing = 10;
    /// <summary>The visible height of the list of rows.</summary>
    public const float ListHeight = 966;
    /// <summary>The rows' own colour; the top three rows show theirs in yellow.</summary>
    public static readonly Color RowTextColour = Color.White;
    public static readonly Color RowColour = new(0.11f, 0.14f, 0.25f, 0.92f);

    public static SceneObject Build(SceneBuilder scene, SceneObject canvas, MainStart menu)
    {
        var (popup, panel) = Popup(scene, canvas, ObjectNames.RankPopup, new Vector2(960, 1640), "Ranking");
        CloseButton(scene, panel).OnClick.Bind(menu, nameof(MainStart.ClosePopupRank), popup);
        RankList board = popup.AddComponent<RankList>();
        IconButton(scene, panel, ObjectNames.RankRefresh, TopLeft, new Vector2(78, -78), 120, AssetNames.UI.IconRestart)
            .OnClick.Bind(board, nameof(RankList.MyRankUpdate));

        SceneObject mine = Panel(scene, panel, "MyRankPanel", new Vector2(0, 560), new Vector2(860, 150), AssetNames.UI.PanelDark);
        Label(scene, mine, "MyRankTitle", Centre, new Vector2(-200, 26), new Vector2(400, 80), "My rank", 48, Color.White, Alignment.Left);
        board.MyRank = Label(scene, mine, ObjectNames.MyRank, Centre, new Vector2(200, 26), new Vector2(400, 90), "-", 64, Gold, Alignment.Right);
        board.MyProof = Label(scene, mine, ObjectNames.MyProof, Centre, new Vector2(0, -38), new Vector2(800, 52), "", 36, RankList.StandingColor, Alignment.Left);

        // The all-time board and the period's: a switch of two controls, the shown one bright.
        board.AllTimeTab = TextButton(scene, panel, ObjectNames.RankAllTimeTab, Centre, new Vector2(-215, 415), new Vector2(410, 96), "All time", 44);
        board.AllTimeTab.OnClick.Bind(board, nameof(RankList.ShowAllTime));
        board.PeriodTab = TextButton(scene, panel, ObjectNames.RankPeriodTab, Centre, new Vector2(215, 415), new Vector2(410, 96), "This week", 44);
        board.PeriodTab.OnClick.Bind(board, nameof(RankList.ShowPeriod));
        UIImage mark = Picture(scene, panel, ObjectNames.RankAllTimeTab + "Mark", Centre, new Vector2(-215, 358), new Vector2(330, 10), AssetNames.UI.White);
        mark.Color = Accent;
        board.TabMark = mark.GetComponent<UIRect>();

        Label(scene, panel, "HeadRank", Centre, new Vector2(-340, 325), new Vector2(140, 56), "#", 36, MutedInk);
        Label(scene, panel, "HeadNick", Centre, new Vector2(-60, 325), new Vector2(380, 56), "Nickname", 36, MutedInk, Alignment.Left);
        Label(scene, panel, "HeadScore", Centre, new Vector2(250, 325), new Vector2(220, 56), "Score", 36, MutedInk, Alignment.Right);

        SceneObject backing = Panel(scene, panel, "RankListBacking", new Vector2(0, -210), new Vector2(880, 1010), AssetNames.UI.PanelDark);
        // The list (and so the clip of its rows) lies inside the backing's rim; its content fills it.
        SceneObject scroll = scene.Create(ObjectNames.RankScroll, backing.Transform);
        CanvasBuilder.Place(scroll, Centre, Vector2.Zero, new Vector2(840, ListHeight));
        UIScrollList list = scroll.AddComponent<UIScrollList>();
        list.RowSpacing = RowSpacing;
        SceneObject content = scene.Create(ObjectNames.RankContent, scroll.Transform);
        list.Content = content.Transform;
        board.RankContent = content.Transform;
        board.RankScroll = list;
        board.RowPitch = RowHeight + RowSpacing;
        board.ViewHeight = ListHeight;
        board.ItemObject = BuildRowTemplate(scene);
        board.BoardNote = Label(scene, panel, ObjectNames.RankBoardNote, Centre, new Vector2(0, -743), new Vector2(860, 40), "", 30, Accent);
        board.Status = Label(scene, backing, ObjectNames.RankStatus, Centre, new Vector2(0, 300), new Vector2(820, 90), "", 44, Color.White);
        board.Status.SceneObject.SetActive(false);
        Label(scene, panel, ObjectNames.ProofLegend, Centre, new Vector2(0, -785), new Vector2(860, 40), RankList.ProofLegendText, 30, MutedInk);
        return popup;
    }

    /// <summary>One row: its button, the rank, the nickname and the score, in the template's colour.</summary>
    private static SceneObject BuildRowTemplate(SceneBuilder scene)
    {
        SceneObject row = scene.Template(ObjectNames.RankItem);
        CanvasBuilder.Place(row, TopCentre, Vector2.Zero, new Vector2(820, RowHeight));
        UIImage backing = row.AddComponent<UIImage>();
        backing.SpriteId = AssetNames.UI.White;
        backing.Color = RowColour;
        RankObject item = row.AddComponent<RankObject>();
        item.Item = row.AddComponent<UIButton>();
        item.Item.OnClick.Bind(item, nameof(RankObject.Watch));
        item.Rank = Label(scene, row, ObjectNames.RowRank, Centre, new Vector2(-340, 0), new Vector2(120, 80), "", 42, RowTextColour);
        item.UserNick = Label(scene, row, ObjectNames.RowNick, Centre, new Vector2(-60, 0), new Vector2(400, 80), "", 42, RowTextColour, Alignment.Left);
        item.Score = Label(scene, row, ObjectNames.RowScore, Centre, new Vector2(250, 0), new Vector2(220, 80), "", 42, RowTextColour, Alignment.Right);
        item.Proof = Label(scene, row, ObjectNames.RowProof, Centre, new Vector2(386, 0), new Vector2(48, 80), "", 44, RankList.ProvedColor);
        return row;
    }
}
