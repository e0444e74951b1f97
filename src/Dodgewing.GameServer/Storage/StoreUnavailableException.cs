namespace Dodgewing.GameServer.Storage;

/// The store refuses an operation because acknowledging it would lose it (the database file is no longer the one
/// that was opened). Reason is one of the fixed words the operators' metrics use.
public sealed class StoreUnavailableException(string reason, string message) : InvalidOperationException(message)
{
    public string Reason { get; } = reason;
}
