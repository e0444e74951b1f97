namespace Dodgewing.Platform.Web;

/// <summary>A blocking request failed: no reply (status 0) or a reply with a status other than success.</summary>
/// <param name="heldOff">True when nothing was sent: the client holds blocking posts off after a time-out, and has
/// said so in its log already.</param>
public sealed class WebRequestException(string message, int statusCode = 0, Exception? inner = null, bool heldOff = false)
    : Exception(message, inner)
{
    public int StatusCode { get; } = statusCode;
    public bool HeldOff { get; } = heldOff;
}
