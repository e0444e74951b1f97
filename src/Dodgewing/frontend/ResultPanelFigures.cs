using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Frontend;

/// <summary>The result panel's figures: this run's score beside the best, as the record holds them when the panel
/// opens (the death has filed the score by then).</summary>
public sealed class ResultPanelFigures : Component
{
    public const string ScorePrefix = "Score ";
    public const string BestPrefix = "Best ";
    /// <summary>Scores are the timer's own numbers; a damaged record's text is bounded all the same.</summary>
    private const int MaxScoreChars = 16;

    public UIText? score;
    public UIText? best;

    private Role<GameDataManage> _data;

    protected override void OnCreated() => _data = GameContext.Of(World).Role<GameDataManage>();

    protected override void OnActivated()
    {
        GameData? record = _data.Value?.gameData;
        if (record is null) return;
        if (score is not null) score.Text = ScorePrefix + Client.PlainText.Bounded(record.Score, MaxScoreChars);
        if (best is not null) best.Text = BestPrefix + Client.PlainText.Bounded(record.BestScore, MaxScoreChars);
    }
}
