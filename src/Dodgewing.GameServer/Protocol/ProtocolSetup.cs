/*
 * Registers the request handler and maps the HTTP routes. Program calls AddGameProtocol before the
 * application is built and the two Map methods after it. A protocol POST passes the per-address
 * limit, then the content-type filter, and only then reaches GameRequestHandler, which reads the
 * body.
 */
using Dodgewing.GameServer.Hosting;
using Dodgewing.GameServer.Monitoring;
using Microsoft.Net.Http.Headers;

namespace Dodgewing.GameServer.Protocol;

public static class ProtocolSetup
{
    public const string EndpointPath = "/api/vornelRequest";

    /// <summary>
    /// One handler serves concurrent requests, so its decoy seed stays the same until the process
    /// ends.
    /// </summary>
    public static void AddGameProtocol(this WebApplicationBuilder builder) =>
        builder.Services.AddSingleton<GameRequestHandler>();

    public static void MapHealthCheck(this WebApplication app) =>
        app.MapGet("/healthz", () => Results.Text("ok"));

    /// The protocol's route group: the per-address quota and the content-type rule hold for every
    /// endpoint in it, set once here.
    public static void MapGameProtocol(this WebApplication app)
    {
        var group = app.MapGroup("/api")
            .RequireRateLimiting(RateLimitSetup.PerAddressPolicy)
            .AddEndpointFilter(async (context, next) =>
            {
                if (!IsJson(context.HttpContext.Request.ContentType))
                {
                    // Without registered metrics GetService gives null and only the count is
                    // skipped.
                    context.HttpContext.RequestServices.GetService<ServerMetrics>()?.Unread(RequestOutcome.WrongContentType);
                    return JsonReply.Error(StatusCodes.Status415UnsupportedMediaType, "the content type must be application/json");
                }
                return await next(context);
            });
        group.MapPost("/vornelRequest", (HttpContext context, GameRequestHandler handler, CancellationToken ct) => handler.HandleAsync(context, ct));
    }

    private static bool IsJson(string? contentType)
    {
        // A missing header fails to parse too, and so ends in 415.
        if (!MediaTypeHeaderValue.TryParse(contentType, out var parsed))
            return false;
        if (!parsed.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
            return false;
        var charset = parsed.Charset;
        // No charset passes, as does "UTF-8" in any letter case; "charset=iso-8859-1" ends in 415.
        return !charset.HasValue || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }
}
