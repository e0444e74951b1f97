using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Frontend;

/// <summary>A text that shows the player's coins: the amount when it starts and after every change of the coins'
/// owner, formatted here and nowhere else.</summary>
public sealed class CoinCounter : Component
{
    private Coins _coins = null!;
    private UIText? _text;
    private Action<Change<int>>? _onChanged;

    protected override void OnCreated()
    {
        _coins = GameContext.Of(World).State<Coins>();
        _text = GetComponent<UIText>();
        _onChanged = change => Show(change.New);
        Show(_coins.Observe(_onChanged));
    }

    // The data manager of a newly loaded scene may have started after this counter was made.
    protected override void OnStarted() => Show();

    protected override void OnDestroyed()
    {
        // A counter that was never active never listened.
        if (_onChanged is not null) _coins.Changed -= _onChanged;
    }

    /// <summary>Shows the amount the coins' owner holds now.</summary>
    public void Show() => Show(_coins.Amount);

    private void Show(int amount)
    {
        if (_text is not null) _text.Text = NumberText.FormatInt(amount);
    }
}
