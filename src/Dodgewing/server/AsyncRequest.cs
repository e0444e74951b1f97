using System.Text;
using Dodgewing.Platform;
using Dodgewing.Platform.Web;

namespace Dodgewing.Server;

/// <summary>The requests that the menus make over the engine's asynchronous web request (the ranking board and the
/// nickname change): the record as its compact body, sent as UTF-8 with its two headers to the address.</summary>
public static class AsyncRequest
{
    /// <exception cref="InvalidOperationException">No seed is stored: the digest of the body cannot be made, and
    /// nothing is sent.</exception>
    /// <exception cref="WebRequestException">The transport refused to make the request.</exception>
    public static WebRequest Post(GameWorld world, string url, SendData request)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(request);
        string body = request.ToBody();
        IReadOnlyDictionary<string, string> headers = RequestHeaders.ForAsynchronous(body);
        return world.Services.Web.Post(url, Encoding.UTF8.GetBytes(body), headers, world.MainThread);
    }
}
