using Dodgewing.Shared;

namespace Dodgewing.SaveData;

/// <summary>
/// The one owner of the player's coins, per world: every gain and every payment goes through it, into the record of
/// the live data manager, and it tells its listeners (the coin counters, the coin sound, the store's entries) after
/// each that changed the amount. The record itself only holds the number.
/// </summary>
public sealed class Coins : IWorldState<Coins>, IObservedValue<int>
{
    private readonly Role<GameDataManage> _data;

    private Coins(GameContext game) => _data = game.Role<GameDataManage>();

    static Coins IWorldState<Coins>.Create(GameContext context) => new(context);

    /// <summary>Raised on the game thread after coins were added or spent, when the amount changed.</summary>
    public event Action<Change<int>>? Changed;

    /// <summary>The coins in the purse; 0 without a live data manager.</summary>
    public int Amount => _data.Value?.gameData.Money ?? 0;

    int IObservedValue<int>.Value => Amount;

    public int Observe(Action<Change<int>> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Changed += listener;
        return Amount;
    }

    /// <summary>Adds coins (nothing is saved here); without a live data manager, or for 0 coins, nothing happens.</summary>
    public void Add(int coin)
    {
        GameData? record = _data.Value?.gameData;
        if (record is null || coin == 0) return;
        int old = record.Money;
        record.PlusMoney(coin);
        Tell(old, record.Money);
    }

    /// <summary>Spends coins without a lower bound (callers test the balance first); without a live data manager,
    /// or for 0 coins, nothing happens.</summary>
    public void Spend(int coin)
    {
        GameData? record = _data.Value?.gameData;
        if (record is null || coin == 0) return;
        int old = record.Money;
        record.UseMoney(coin);
        Tell(old, record.Money);
    }

    private void Tell(int old, int now)
    {
        if (old != now) Changed?.Invoke(new Change<int>(old, now));
    }
}
