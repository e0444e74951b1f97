using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Dodgewing.GameServer.Hosting;

public static class LimitsSetup
{
    /// Connection-level limits that Kestrel itself answers: an oversized body (413), too many or too large
    /// headers (431), headers or a body that arrive too slowly (408).
    public static void AddRequestLimits(this WebApplicationBuilder builder, ServerSettings settings)
    {
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            var limits = kestrel.Limits;
            limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
            limits.MaxRequestHeaderCount = settings.MaxRequestHeaderCount;
            limits.MaxRequestHeadersTotalSize = settings.MaxRequestHeadersTotalBytes;
            limits.MaxRequestLineSize = Math.Min(limits.MaxRequestLineSize, settings.MaxRequestHeadersTotalBytes);
            limits.RequestHeadersTimeout = settings.RequestHeadersTimeout;
            limits.MinRequestBodyDataRate = new MinDataRate(settings.MinRequestBodyBytesPerSecond, settings.MinRequestBodyRateGrace);
            limits.Http2.MaxRequestHeaderFieldSize = Math.Min(limits.Http2.MaxRequestHeaderFieldSize, settings.MaxRequestHeadersTotalBytes);
        });
    }
}
