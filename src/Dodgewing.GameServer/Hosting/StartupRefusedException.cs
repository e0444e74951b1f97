namespace Dodgewing.GameServer.Hosting;

/// A setting or address the server will not start with; its message tells the operator what to change.
public sealed class StartupRefusedException(string message) : InvalidOperationException(message);
