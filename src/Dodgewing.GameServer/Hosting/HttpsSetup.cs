/*
 * Decides at start which addresses may be served and which certificate HTTPS uses. AddHttpsOnly
 * gathers the configured addresses, puts each through the plain HTTP check, and only then turns to
 * the certificate. A configured certificate is left to Kestrel after its files are probed;
 * otherwise a local one is set as the HTTPS default. An address or certificate file that fails its
 * check ends in a StartupRefusedException that names it.
 */
using System.Net;
using Dodgewing.GameServer.Tls;

namespace Dodgewing.GameServer.Hosting;

public static class HttpsSetup
{
    private const string DefaultUrl = "https://127.0.0.1:5443";

    /// Serves HTTPS only. With no certificate configured for Kestrel, a local authority and a loopback
    /// server certificate are made once in the data folder. A plain http:// address stops the start,
    /// unless the loopback-test setting allows it and the address is a loopback one.
    public static void AddHttpsOnly(this WebApplicationBuilder builder, ServerSettings settings)
    {
        var urls = ConfiguredUrls(builder.Configuration);
        // The default applies only when no address was found in any source; it joins the list so
        // that it passes the same check as the others.
        if (urls.Count == 0)
        {
            builder.WebHost.UseUrls(DefaultUrl);
            urls.Add(DefaultUrl);
        }
        foreach (var url in urls)
            RefusePlainHttp(url, settings.AllowPlainHttpOnLoopback);

        if (builder.Configuration.GetSection("Kestrel:Certificates:Default").Exists())
        {
            // Kestrel would read them only while binding, and fail there with a trace that names no setting.
            foreach (var setting in new[] { "Kestrel:Certificates:Default:Path", "Kestrel:Certificates:Default:KeyPath" })
                RefuseUnreadable(builder.Configuration, setting);
            return;
        }
        // Reached only after the addresses have passed, so a start refused for plain HTTP leaves
        // no new certificate behind.
        var certificate = LocalCertificateAuthority.EnsureServerCertificate(settings.DataDir, TimeProvider.System);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate));
    }

    /// <summary>
    /// Opens the file for reading and closes it at once; the content is not examined. A blank
    /// setting is skipped.
    /// </summary>
    private static void RefuseUnreadable(IConfiguration config, string setting)
    {
        var path = config[setting];
        if (string.IsNullOrWhiteSpace(path))
            return;
        try
        {
            using var probe = File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupRefusedException($"The file {path} ({setting}) cannot be read: {e.Message}");
        }
    }

    private static List<string> ConfiguredUrls(IConfiguration config)
    {
        var urls = new List<string>();
        var text = config["urls"];
        if (!string.IsNullOrWhiteSpace(text))
            urls.AddRange(text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        foreach (var endpoint in config.GetSection("Kestrel:Endpoints").GetChildren())
        {
            var url = endpoint["Url"];
            if (!string.IsNullOrWhiteSpace(url)) urls.Add(url.Trim());
        }
        if (!string.IsNullOrWhiteSpace(config["http_ports"]))
            urls.Add("http://*:" + config["http_ports"]);
        return urls;
    }

    private static void RefusePlainHttp(string url, bool allowOnLoopback)
    {
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
            return;
        if (allowOnLoopback && IsLoopback(url))
            return;
        throw new StartupRefusedException(
            $"Refusing to serve plain HTTP at {url}: the game server speaks HTTPS only. Use an https:// address " +
            "(set Server:AllowPlainHttpOnLoopback=true only for tests on a loopback address).");
    }

    private static bool IsLoopback(string url)
    {
        var rest = url["http://".Length..];
        var end = rest.IndexOfAny(['/', '?']);
        var authority = end < 0 ? rest : rest[..end];
        string host;
        if (authority.StartsWith('['))
        {
            // An unclosed bracket counts as not loopback, so the address is refused.
            var close = authority.IndexOf(']');
            if (close < 0) return false;
            host = authority[1..close];
        }
        else
        {
            var colon = authority.LastIndexOf(':');
            host = colon < 0 ? authority : authority[..colon];
        }
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address);
    }
}
