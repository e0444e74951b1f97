using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;

namespace Dodgewing.Frontend;

/// <summary>One row of the ranking board: its button and its three texts. No behaviour of its own.</summary>
public sealed class RankObject : Component
{
    public UIButton? Item;
    public UIText? Rank;
    public UIText? UserNick;
    public UIText? Score;
}
