using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Replays;
using Dodgewing.Platform.UI;

namespace Dodgewing.Frontend;

/// <summary>The "My runs" popup's table: the host's best runs with their dates and scores, each watchable in the
/// replay view; filled each time the popup opens.</summary>
public sealed class MyRunsList : Component
{
    public const string EmptyText = "No runs kept yet: play one!";
    /// <summary>What the host says is bounded before it is shown.</summary>
    private const int MaxChars = 20;

    public readonly List<SceneObject> rows = new();
    public readonly List<UIText> dates = new();
    public readonly List<UIText> scores = new();
    public UIText? empty;

    private IReplayShelf _shelf = null!;

    protected override void OnCreated() => _shelf = World.Services.Replays;

    protected override void OnActivated()
    {
        IReadOnlyList<KeptRun> runs = _shelf.MyRuns;
        for (int i = 0; i < rows.Count; i++)
        {
            bool shown = i < runs.Count;
            if (rows[i].ActiveSelf != shown) rows[i].SetActive(shown);
            if (!shown) continue;
            if (i < dates.Count) dates[i].Text = Client.PlainText.Bounded(runs[i].Date, MaxChars);
            if (i < scores.Count) scores[i].Text = Client.PlainText.Bounded(runs[i].Score, MaxChars);
        }
        if (empty is not null && empty.SceneObject.ActiveSelf != (runs.Count == 0)) empty.SceneObject.SetActive(runs.Count == 0);
    }

    /// <summary>A row's Watch button.</summary>
    public void Watch(int index)
    {
        if (index >= 0 && index < _shelf.MyRuns.Count) _shelf.PlayRun(index);
    }
}
