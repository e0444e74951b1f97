namespace Dodgewing.Client;

/// <summary>The holder of the player's record as the client reads it (the live data manager), read at each use.</summary>
public interface IClientRecordSource
{
    IClientRecord? ClientRecord { get; }
}
