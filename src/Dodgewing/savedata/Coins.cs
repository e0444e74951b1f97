using Dodgewing.Shared;

namespace Dodgewing.SaveData;

/// <summary>
/// The one owner of the player's coins, per world: every gain and every payment goes through it, into the record of
/// the live data manager, and it tells its listeners (the coin counters, the coin sound) after each. The record
/// itself only holds the number.
/// </summary>
public sealed class Coins : IWorldState<Coins>
{
    private readonly Role<GameDataManage> _data;

    private Coins(GameContext game) => _data = game.Role<GameDataManage>();

    static Coins IWorldState<Coins>.Create(GameContext context) => new(context);

    /// <summary>Raised on the game thread after coins were added or spent, with the new amount.</summary>
    public event Action<int>? Changed;

    /// <summary>The coins in the purse; 0 without a live data manager.</summary>
    public int Amount => _data.Value?.gameData.Money ?? 0;

    /// <summary>Adds coins (nothing is saved here); without a live data manager nothing happens.</summary>
    public void Add(int coin)
    {
        GameData? record = _data.Value?.gameData;
        if (record is null) return;
        record.PlusMoney(coin);
        Changed?.Invoke(record.Money);
    }

    /// <summary>Spends coins without a lower bound (callers test the balance first); without a live data manager
    /// nothing happens.</summary>
    public void Spend(int coin)
    {
        GameData? record = _data.Value?.gameData;
        if (record is null) return;
        record.UseMoney(coin);
        Changed?.Invoke(record.Money);
    }
}
