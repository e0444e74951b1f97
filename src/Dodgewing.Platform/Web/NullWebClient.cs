namespace Dodgewing.Platform.Web;

/// <summary>No network: every request fails as one would without a connection (status 0), the asynchronous one
/// through the game thread's queue like a real reply.</summary>
public sealed class NullWebClient : IWebClient
{
    public const string NoNetwork = "No network: this world has no web client.";

    public WebRequest Post(string url, byte[] body, IReadOnlyDictionary<string, string> headers, MainThreadQueue completion)
    {
        WebArguments.CheckPost(url, body, headers, completion);
        var request = new WebRequest();
        completion.Post(() => request.Complete(0, "", NoNetwork));
        return request;
    }

    public string PostBlocking(string url, string body, string contentType, IReadOnlyDictionary<string, string> headers)
    {
        WebArguments.CheckBlocking(url, body, contentType, headers);
        throw new WebRequestException(NoNetwork);
    }

    public void Dispose() { }
}
