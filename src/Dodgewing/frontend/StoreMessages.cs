using Dodgewing.Platform;
using Dodgewing.SaveData;
using Dodgewing.Shared;

namespace Dodgewing.Frontend;

/// <summary>What the store says when a dimmed control is pressed: what it is waiting for.</summary>
public static class StoreMessages
{
    public const string SelectedLabel = "Selected";
    public const string BuyFirst = "Buy this plane first";
    public const string RateAtMost = "This box drops at its highest rate already";

    public static string NotEnoughCoins(int have, int price) =>
        "Not enough coins: " + NumberText.FormatInt(Math.Max(0, have)) + " of " + NumberText.FormatInt(price);

    /// <summary>Shown as a toast, as the menu's other answers are.</summary>
    public static void Say(GameWorld world, string text)
    {
        ArgumentNullException.ThrowIfNull(world);
        GameManager? manager = GameContext.Of(world).Role<GameManager>().Value;
        if (manager is not null && manager.IsAlive) manager.showToastOnUiThread(text);
    }
}
