namespace Dodgewing.Gameplay;

/// <summary>The messages that other components send to the player's plane, by operation name.</summary>
public static class PlayerMessages
{
    public const string Death = nameof(PlayerController.ReceieveDeathMsg);
    public const string Continue = nameof(PlayerController.SetStartStatus);
    public const string RefreshPanel = nameof(PlayerController.setRestartPannelValue);
}
