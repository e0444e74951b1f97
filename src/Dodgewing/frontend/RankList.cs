using System.Collections;
using System.Numerics;
using Dodgewing.Client;
using Dodgewing.Platform.Json;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.UI;
using Dodgewing.Platform.Web;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Frontend;

/// <summary>
/// The ranking board on its popup: reports the best score, coins and total score with a "RANK" request and shows the
/// server's board from the reply (the player's own rank and the rows in the order sent). A reply naming the player's
/// data corrupted resets the game and sends the game data report.
/// </summary>
public sealed class RankList : Component
{
    private Role<GameDataManage> _data;
    private GameClient _client = null!;
    private MessageCipher _cipher = null!;
    private ProofStanding _proofs = null!;
    private ProvedRunFetch _runs = null!;
    private Platform.Replays.IReplayShelf _shelf = null!;

    protected override void OnCreated()
    {
        GameContext game = GameContext.Of(World);
        _runs = game.State<ProvedRunFetch>();
        _shelf = World.Services.Replays;
        _data = game.Role<GameDataManage>();
        _client = game.State<GameClient>();
        _cipher = game.State<MessageCipher>();
        _proofs = game.State<ProofStanding>();
    }

    public const string CorruptedUser = "corruptedUser";
    /// <summary>Seconds after a guarded refresh before the next one may be sent.</summary>
    public const float GuardSeconds = 1.5f;
    /// <summary>A board longer than this shows its first rows only: nobody scrolls further, and each row is objects.</summary>
    public const int MaxRows = 100;
    public const int RankChars = 10;
    public const int NickChars = 16;
    /// <summary>A nickname shrinks to this share of its size before it is cut.</summary>
    public const float NickShrink = 0.75f;
    /// <summary>Canvas points kept between a nickname and the score after it.</summary>
    public const float NameGap = 24f;
    public const int ScoreChars = 16;
    public const int MyRankChars = 12;
    /// <summary>The mark beside a score that a checked run proves, and the board's line that says what it means.</summary>
    public const string ProvedMark = "\u2713";
    public const string ProofLegendText = ProvedMark + " proved by a check of its run: press the row to watch it";
    /// <summary>The board's line while a proved run is on its way.</summary>
    public const string FetchingText = "Fetching the run...";
    /// <summary>The colour of the top three rows' texts.</summary>
    public static readonly Color TopRowColor = new(1f, 0.9215686f, 0.01568628f, 1f);
    public static readonly Vector3 RowScale = new(1, 1, 0);
    /// <summary>The backing of the player's own row, apart from the others'.</summary>
    public static readonly Color OwnRowColor = new(0.16f, 0.36f, 0.52f, 0.96f);
    public const int NoteChars = 80;

    /// <summary>The last answer, so that the switch between the boards needs no new request.</summary>
    private RequestResult? _shown;
    /// <summary>The last top rows that arrived: an answer without rows keeps the board's rows.</summary>
    private List<RankData> _top = [];
    /// <summary>Whether the period's board is the one shown.</summary>
    public bool ShowsPeriod { get; private set; }
    /// <summary>The mark of a proved score and the own line of a proved best: green, apart from the rows' white and
    /// the top three's yellow.</summary>
    public static readonly Color ProvedColor = new(0.35f, 0.9f, 0.45f, 1f);
    /// <summary>The own line of a best that is not proved (yet).</summary>
    public static readonly Color StandingColor = new(0.86f, 0.86f, 0.92f, 1f);

    /// <summary>Template of one row; carries a <see cref="RankObject"/>.</summary>
    public SceneObject? ItemObject;
    /// <summary>Holds the rows as its children.</summary>
    public Transform? RankContent;
    public UIText? MyRank;
    /// <summary>The one line that says what part of an answer could not be shown (empty when all could).</summary>
    public UIText? BoardNote;
    /// <summary>The switch between the all-time board and the period's board; the one not shown is dimmed.</summary>
    public UIButton? AllTimeTab;
    public UIButton? PeriodTab;
    /// <summary>The mark under the tab of the board shown.</summary>
    public UIRect? TabMark;
    /// <summary>The list the rows scroll in, the points from one row's top to the next and the list's visible height:
    /// a board that holds the player's own row opens scrolled to it.</summary>
    public UIScrollList? RankScroll;
    public float RowPitch;
    public float ViewHeight;
    /// <summary>Says in the board's place why there is no board (offline); hidden while a board can be asked for.</summary>
    public UIText? Status;
    /// <summary>Where the player's best stands: proved, waiting for its check, or not proved and why.</summary>
    public UIText? MyProof;
    /// <summary>Guard of <see cref="MyRankUpdate"/>: true while a refresh may be sent.</summary>
    public bool availBtnClick = true;

    /// <summary>The text of the last reply applied or refused (the reply body, or the transport's error).</summary>
    public string txt = "";

    /// <summary>Builds and sends the request; the reply is applied by <see cref="WaitForWWW"/> when it comes.
    /// Without a seed or an address nothing can be sent: the board says it is offline instead.</summary>
    /// <exception cref="InvalidOperationException">No data manager is live: nothing is sent.</exception>
    public void GetUserRank()
    {
        GameDataManage manager = _data.Value
            ?? throw new InvalidOperationException("The ranking board needs a live game data manager.");
        bool offline = !_client.CanPost;
        if (Status is not null)
        {
            Status.Text = offline ? GameClient.OfflineText : "";
            Status.SceneObject.SetActive(offline);
        }
        if (offline) return;
        GameData data = manager.gameData;
        var request = new SendData
        {
            mode = SendData.ModeRank,
            score = _cipher.Encrypt(data.BestScore),
            coin = _cipher.Encrypt(NumberText.FormatInt(data.Money)),
            totalScore = _cipher.Encrypt(data.GetTotalScore()),
            userNickname = data.GetUserNick(),
        };
        manager.SetDefaultSendData(request);
        WebRequest sent;
        try
        {
            sent = _client.Post(request);
        }
        catch (WebRequestException)
        {
            // The transport refused to make the request: a failed ranking request is silent.
            return;
        }
        StartRoutine(WaitForWWW(sent));
    }

    public void ShowLinkList() => GetUserRank();

    /// <summary>A refresh at most every 1.5 s. When the request cannot even be built the guard stays closed until
    /// the menu loads again, as its re-opening is scheduled only after the request went out.</summary>
    public void MyRankUpdate()
    {
        if (!availBtnClick) return;
        availBtnClick = false;
        GetUserRank();
        // Real time: a slowed or stopped game clock must not keep the menu's guard shut.
        CallLaterRealtime(nameof(AvailNickBtn), GuardSeconds);
    }

    public void AvailNickBtn() => availBtnClick = true;

    public IEnumerator WaitForWWW(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        yield return request;
        if (!string.IsNullOrEmpty(request.Error))
        {
            txt = request.Error;
            yield break;
        }
        txt = request.Text;
        // A reply that is not an answer of the protocol counts as a failed request: silent, the board stays.
        if (!TryReadReply(request.Text, out RequestResult? reply)) yield break;
        if (!string.IsNullOrEmpty(reply.errorMsg))
        {
            GameDataManage manager = _data.Value
                ?? throw new InvalidOperationException("The ranking board needs a live game data manager.");
            if (string.Equals(reply.errorMsg, CorruptedUser, StringComparison.Ordinal)) manager.ResetUserGame();
            try
            {
                manager.SendUserGameData();
            }
            catch (WebRequestException e)
            {
                // The report is the game's own courtesy to the server: when it fails, the player keeps the board,
                // and the record keeps its seed only when no reset dropped it. A hold-off was logged when it began.
                if (!e.HeldOff) World.Log.Write("The game data report to the game server failed: " + e.Message);
            }
        }
        PrintUserRankList(reply);
    }

    /// <summary>Shows the own rank, and the rows when the reply has any (a reply without rows keeps the board).</summary>
    public void PrintUserRankList(RequestResult rankItem)
    {
        ArgumentNullException.ThrowIfNull(rankItem);
        if (MyProof is not null)
        {
            string standing = _proofs.Describe(rankItem.myProof, _data.Value?.gameData.BestScore);
            MyProof.Color = string.Equals(standing, ProofStanding.ProvedText, StringComparison.Ordinal) ? ProvedColor : StandingColor;
            // A refusal's reason is the server's text: cut by its drawn width like a nickname.
            MyProof.Text = LabelFit.Cut(MyProof, standing, World.Services.TextMeasure);
        }
        List<RankData>? rows = rankItem.rankData;
        bool hasRows = rows is { Count: > 0 };
        if (hasRows) _top = rows!;
        _shown = rankItem;
        if (PeriodTab?.Label is { } title) title.Text = BoardLines.PeriodTitle(rankItem.periodName) ?? "This week";
        // On the all-time board an answer without rows changes the own rank only, as it always has.
        ShowBoard(rebuildRows: ShowsPeriod || hasRows);
        if (_watchBest)
        {
            _watchBest = false;
            RankData? best = _top.Count > 0 ? _top[0] : null;
            if (ProvedRunFetch.IsWatchable(best)) Watch(best);
            else Note(NoBestRunText);
        }
    }

    /// <summary>The all-time board (a control of the popup); the last answer is shown again, nothing is sent.</summary>
    public void ShowAllTime()
    {
        ShowsPeriod = false;
        ShowBoard(rebuildRows: true);
    }

    /// <summary>The period's board (a control of the popup).</summary>
    public void ShowPeriod()
    {
        ShowsPeriod = true;
        ShowBoard(rebuildRows: true);
    }

    private void ShowBoard(bool rebuildRows)
    {
        // Both boards can always be shown: the shown one is marked, the other stays a bright control.
        UIButton? shown = ShowsPeriod ? PeriodTab : AllTimeTab;
        if (TabMark is not null && shown?.GetComponent<UIRect>() is { } tab)
            TabMark.AnchoredPosition = new Vector2(tab.AnchoredPosition.X, TabMark.AnchoredPosition.Y);
        RequestResult? reply = _shown;
        if (reply is null) return;
        if (MyRank is not null)
            MyRank.Text = ShowsPeriod ? PlainText.Bounded(BoardLines.OwnRank(reply.periodRank), MyRankChars) : PlainText.Bounded(reply.myRank, MyRankChars);
        if (!rebuildRows || RankContent is null || ItemObject is null) return;

        string note;
        List<BoardLine> lines = ShowsPeriod ? BoardLines.Period(reply, MaxRows, out note) : BoardLines.AllTime(_top, reply, MaxRows, out note);
        Note(note);
        for (int i = RankContent.ChildCount - 1; i >= 0; i--)
        {
            SceneObject old = RankContent.GetChild(i).SceneObject;
            // Out of the layout at once; the object itself goes at the end of the frame.
            old.SetActive(false);
            Destroy(old);
        }
        int own = -1;
        for (int i = 0; i < lines.Count; i++)
        {
            BoardLine line = lines[i];
            if (line.Kind == BoardLineKind.Own && own < 0) own = i;
            SceneObject copy = Instantiate(ItemObject);
            RankObject? item = copy.GetComponent<RankObject>();
            copy.Transform.SetParent(RankContent, keepWorldPlacement: true);
            copy.Transform.LocalScale = RowScale;
            if (item is null) continue;
            item.Board = this;
            item.Source = line.Source;
            // The top three are the first three places of a board, not the first three lines of a view.
            int position = line.Kind == BoardLineKind.Gap ? MaxRows : i;
            // Fitted where the row will be drawn, so that no column runs into the next at any window size: numbers
            // shrink before they would be cut; a nickname takes the room the score leaves free, shrinks a little, and
            // only then is cut by its drawn width.
            SetRowText(item.Rank, line.Rank, RankChars, position, cut: false);
            SetRowText(item.Score, line.Score, ScoreChars, position, cut: false);
            WidenBeside(item.UserNick, item.Score);
            SetRowText(item.UserNick, line.Nick, NickChars, position, cut: true);
            // Only the exact flag marks a row: any other value from outside is no proof.
            if (item.Proof is not null) item.Proof.Text = string.Equals(line.Source?.proved, RankData.Proved, StringComparison.Ordinal) ? ProvedMark : "";
            if (line.Kind == BoardLineKind.Own && copy.GetComponent<UIImage>() is { } backing) backing.Color = OwnRowColor;
            if (line.Kind == BoardLineKind.Gap)
            {
                if (copy.GetComponent<UIImage>() is { } gapBacking) gapBacking.Color = new Color(0, 0, 0, 0);
                // Nothing to press on the gap: focus passes over it.
                if (item.Item is not null) item.Item.Interactable = false;
            }
        }
        // The player's own row in the middle of the view (the list clamps the offset at its ends), so that its
        // neighbours are on the screen and within reach of the arrows and the pad; a board without it opens at its top.
        if (RankScroll is not null)
            RankScroll.ScrollOffset = own < 0 ? 0 : Math.Max(0, own * RowPitch - (ViewHeight - RowPitch) / 2);
    }

    /// <summary>The board's line when the best row has no proved run to watch.</summary>
    public const string NoBestRunText = "The best score has no proved run to watch";
    /// <summary>Whether the next board that arrives plays its best row's run ("Watch the best" on the menu).</summary>
    private bool _watchBest;

    /// <summary>Plays the best row's proved run once the board that is being asked for has come.</summary>
    public void WatchBestWhenShown() => _watchBest = true;

    /// <summary>The request of the run being fetched, if any: one at a time.</summary>
    private WebRequest? _fetching;

    /// <summary>Plays the proved run of <paramref name="row"/> (a row's control): from the host's cache when it keeps
    /// it, else fetched from the server. Anything that keeps it from playing says so in the board's one line; the
    /// board itself stays as it is. Rows without a run to watch do nothing.</summary>
    public void Watch(RankData? row)
    {
        if (_fetching is { IsDone: false } || !ProvedRunFetch.IsWatchable(row) || _client.Address is not { Length: > 0 } address) return;
        string proofId = row!.proofId!;
        string key = ProvedRunFetch.KeyOf(address, proofId);
        string title = PlainText.Bounded(row.userNickname, NickChars) + "  " + PlainText.Bounded(row.score, ScoreChars);
        if (_shelf.WatchKept(key, title))
        {
            Note("");
            return;
        }
        if (!_client.CanPost)
        {
            Note(GameClient.OfflineText);
            return;
        }
        try
        {
            _fetching = _runs.Post(proofId);
        }
        catch (Exception e) when (e is WebRequestException or InvalidOperationException)
        {
            Note(ProvedRunFetch.FailedText);
            return;
        }
        Note(FetchingText);
        StartRoutine(WaitForRun(_fetching, key, title));
    }

    private IEnumerator WaitForRun(WebRequest request, string key, string title)
    {
        yield return request;
        byte[]? replay = ProvedRunFetch.Read(request, out string line);
        if (replay is not null) line = _shelf.WatchRun(key, replay, title) ?? "";
        Note(line);
    }

    /// <summary>The board's one line (what could not be shown, or what became of a run to watch).</summary>
    private void Note(string text)
    {
        if (BoardNote is not null) BoardNote.Text = LabelFit.Cut(BoardNote, PlainText.Bounded(text, NoteChars), World.Services.TextMeasure);
    }

    private void SetRowText(UIText? label, string? text, int maxChars, int position, bool cut)
    {
        if (label is null) return;
        string shown = PlainText.Bounded(text, maxChars);
        ITextMeasure measure = World.Services.TextMeasure;
        label.Text = cut ? LabelFit.ShrinkThenCut(label, shown, label.FontSize, measure, NickShrink) : LabelFit.ShrinkThenCut(label, shown, label.FontSize, measure);
        if (position < 3) label.Color = TopRowColor;
    }

    /// <summary>Gives a left-aligned label the room that the right-aligned label beside it leaves free before its
    /// drawn text, keeping a gap between the two.</summary>
    private void WidenBeside(UIText? label, UIText? next)
    {
        if (label?.GetComponent<UIRect>() is not { } rect || next?.GetComponent<UIRect>() is not { } nextRect) return;
        float scale = LabelFit.CanvasScale(label.Transform);
        if (scale <= 0 || rect.Anchor != nextRect.Anchor) return;
        float drawn = next.Text.Length == 0 ? 0 : World.Services.TextMeasure.Width(next.Text, next.FontSize, scale) / scale;
        float left = rect.AnchoredPosition.X - rect.Pivot.X * rect.Size.X;
        float nextStart = nextRect.AnchoredPosition.X + (1 - nextRect.Pivot.X) * nextRect.Size.X - drawn;
        float extra = nextStart - NameGap - (left + rect.Size.X);
        if (extra <= 0) return;
        rect.Size += new Vector2(extra, 0);
        rect.AnchoredPosition += new Vector2(rect.Pivot.X * extra, 0);
    }

    /// <summary>Reads a reply. A row that is JSON null shows as an empty row instead of failing the whole board.</summary>
    private static bool TryReadReply(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RequestResult? reply)
    {
        reply = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            reply = JsonFields.FromJson<RequestResult>(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
