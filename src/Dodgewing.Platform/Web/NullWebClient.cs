namespace Dodgewing.Platform.Web;

/// <summary>No network: every request fails as one would without a connection (status 0), the asynchronous one
/// through the game thread's queue like a real reply.</summary>
public sealed class NullWebClient : IWebClient
{
    public const string NoNetwork = "No network: this world has no web client.";

    public WebRequest Post(string url, byte[] body, IReadOnlyDictionary<string, string> headers, MainThreadQueue completion)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(headers);
        ArgumentNullException.ThrowIfNull(completion);
        var request = new WebRequest();
        completion.Post(() =>
        {
            request.Error = NoNetwork;
            request.IsDone = true;
        });
        return request;
    }

    public string PostBlocking(string url, string body, string contentType, IReadOnlyDictionary<string, string> headers)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(contentType);
        ArgumentNullException.ThrowIfNull(headers);
        throw new WebRequestException(NoNetwork);
    }

    public void Dispose() { }
}
