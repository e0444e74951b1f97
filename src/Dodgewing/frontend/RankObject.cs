using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;

namespace Dodgewing.Frontend;

/// <summary>One row of the ranking board: its button, its three texts and the mark of a proved score. No behaviour of its own.</summary>
public sealed class RankObject : Component
{
    public UIButton? Item;
    public UIText? Rank;
    public UIText? UserNick;
    public UIText? Score;
    /// <summary>Beside the score: the mark when a checked run proves it, else empty.</summary>
    public UIText? Proof;
}
