/*
 * Sends a body serialized beforehand; the array is only read here, so GameRequestHandler can wrap
 * its one refusal array in many replies.
 */
namespace Dodgewing.GameServer.Protocol;

/// An answer of the protocol: a status and a prepared JSON body.
public sealed class JsonReply(byte[] body, int statusCode = StatusCodes.Status200OK) : IResult
{
    public int StatusCode => statusCode;

    public static JsonReply Of(RequestResult result, int statusCode = StatusCodes.Status200OK) =>
        new(ProtocolJson.Serialize(result), statusCode);

    public static JsonReply Error(int statusCode, string error) =>
        Of(new RequestResult { ErrorMsg = error }, statusCode);

    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = statusCode;
        response.ContentType = ProtocolJson.ContentType;
        // Counts UTF-8 bytes, not characters; like the status and the other headers it must be set
        // before the body write, which sends them.
        response.ContentLength = body.Length;
        response.Headers.CacheControl = "no-store";
        return response.Body.WriteAsync(body).AsTask();
    }
}
