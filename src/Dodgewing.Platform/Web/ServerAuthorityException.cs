namespace Dodgewing.Platform.Web;

/// <summary>The configured extra certificate authority (the setting ServerCa) cannot be used: the file is missing or
/// unreadable, or holds no certificate. A bad setting like any other, reported before anything is sent.</summary>
public sealed class ServerAuthorityException(string message, Exception? inner = null) : Exception(message, inner);
