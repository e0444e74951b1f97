using Dodgewing.Client;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;

namespace Dodgewing.Frontend;

/// <summary>One row of the ranking board: its button, its three texts and the mark of a proved score. Pressing the
/// row (pointer, Enter or the pad's confirm) asks its board to play the row's proved run.</summary>
public sealed class RankObject : Component
{
    public UIButton? Item;
    public UIText? Rank;
    public UIText? UserNick;
    public UIText? Score;
    /// <summary>Beside the score: the mark when a checked run proves it, else empty.</summary>
    public UIText? Proof;
    /// <summary>The board that made the row and the answer's row it shows; set by the board on each copy.</summary>
    public RankList? Board;
    public RankData? Source;

    /// <summary>The row's control.</summary>
    public void Watch() => Board?.Watch(Source);
}
