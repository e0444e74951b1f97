using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Web;

/// <summary>Handle of an asynchronous request. Its fields are set together, on the game thread, when it is done.</summary>
public sealed class WebRequest : IWaitable
{
    internal WebRequest() { }
    public bool IsDone { get; internal set; }
    /// <summary>Null on success; otherwise what failed (transport, or "HTTP 4xx ...").</summary>
    public string? Error { get; internal set; }
    /// <summary>The reply body; also set for a reply with an error status.</summary>
    public string Text { get; internal set; } = "";
    /// <summary>The reply's status, or 0 when no reply came.</summary>
    public int StatusCode { get; internal set; }

    /// <summary>Ends the request with its outcome, all fields at once (on the game thread).</summary>
    internal void Complete(int statusCode, string text, string? error)
    {
        StatusCode = statusCode;
        Text = text;
        Error = error;
        IsDone = true;
    }
}
