using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Web;

/// <summary>HTTPS with standard certificate validation; a configured extra authority is trusted as an anchor as well.</summary>
public sealed class WebClient : IDisposable
{
    /// <param name="extraAuthorityPemPath">A PEM certificate authority trusted besides the system's, or null.</param>
    public WebClient(string? extraAuthorityPemPath, TimeSpan timeout) => throw new NotImplementedException();

    /// <summary>Starts an asynchronous POST; the handle's fields change only on the game thread (through the main-thread queue).</summary>
    public WebRequest Post(string url, byte[] body, IReadOnlyDictionary<string, string> headers, MainThreadQueue completion) => throw new NotImplementedException();

    /// <summary>A POST that blocks the calling thread until the reply; returns the reply text.</summary>
    /// <exception cref="WebRequestException">Transport failure or a status other than success.</exception>
    public string PostBlocking(string url, string body, string contentType, IReadOnlyDictionary<string, string> headers) => throw new NotImplementedException();

    public void Dispose() => throw new NotImplementedException();
}

public sealed class WebRequest : IWaitable
{
    internal WebRequest() { }
    public bool IsDone { get; internal set; }
    /// <summary>Null on success; otherwise what failed (transport, or "HTTP 4xx ...").</summary>
    public string? Error { get; internal set; }
    public string Text { get; internal set; } = "";
    public int StatusCode { get; internal set; }
}

public sealed class WebRequestException(string message, int statusCode = 0, Exception? inner = null) : Exception(message, inner)
{
    public int StatusCode { get; } = statusCode;
}
