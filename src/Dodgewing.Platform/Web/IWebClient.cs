namespace Dodgewing.Platform.Web;

/// <summary>The game's way to the network: an asynchronous POST whose result the game thread receives, and a
/// blocking POST.</summary>
public interface IWebClient : IDisposable
{
    /// <summary>Starts an asynchronous POST; the handle's fields change only on the game thread (through
    /// <paramref name="completion"/>). Every failure ends in the handle's <see cref="WebRequest.Error"/>.</summary>
    WebRequest Post(string url, byte[] body, IReadOnlyDictionary<string, string> headers, MainThreadQueue completion);

    /// <summary>A POST that blocks the calling thread until the reply; returns the reply text.</summary>
    /// <exception cref="WebRequestException">Transport failure or a status other than success.</exception>
    string PostBlocking(string url, string body, string contentType, IReadOnlyDictionary<string, string> headers);
}

/// <summary>The argument checks every web client makes at its entry points.</summary>
internal static class WebArguments
{
    public static void CheckPost(string url, byte[] body, IReadOnlyDictionary<string, string> headers, object completion)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(headers);
        ArgumentNullException.ThrowIfNull(completion);
    }

    public static void CheckBlocking(string url, string body, string contentType, IReadOnlyDictionary<string, string> headers)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(contentType);
        ArgumentNullException.ThrowIfNull(headers);
    }
}
