namespace Dodgewing.Platform.Web;

/// <summary>A blocking request failed: no reply (status 0) or a reply with a status other than success.</summary>
public sealed class WebRequestException(string message, int statusCode = 0, Exception? inner = null) : Exception(message, inner)
{
    public int StatusCode { get; } = statusCode;
}
