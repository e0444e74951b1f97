namespace Dodgewing.Client;

/// <summary>What the game's client reads of the player's saved record: the identity every request carries, the
/// seed of the message cipher and the request address.</summary>
public interface IClientRecord
{
    string? Uid { get; }
    string? GuestHash { get; }
    string? VersionCode { get; }
    string? Version { get; }
    string? Seed { get; }
    string? RequestUrl { get; }
}
