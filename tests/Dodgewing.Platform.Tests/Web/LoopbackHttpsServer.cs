using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Dodgewing.TestSupport;

namespace Dodgewing.Platform.Tests.Web;

/// <summary>A small HTTPS/1.1 server on 127.0.0.1 (plain HTTP when made without a certificate). "/echo" answers 200
/// with the request body, "/fail" answers 500, "/slow" never answers; "/redirect" sends to "/echo"; "/big/N" answers
/// N bytes; "/gzip/N" answers N bytes of zeros gzip-compressed (a few hundred bytes on the wire); "/endless" sends a
/// chunked body that never ends; "/trickle" sends its headers and then a byte of body every 100 ms. Every request it
/// read is kept.</summary>
public sealed class LoopbackHttpsServer : LoopbackTcpServer
{
    public sealed record Received(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    private readonly X509Certificate2? _certificate;

    public ConcurrentQueue<Received> Requests { get; } = new();

    public LoopbackHttpsServer(X509Certificate2? certificate)
    {
        _certificate = certificate;
        StartAccepting();
    }

    public string Url(string host, string path) => $"{(_certificate is null ? "http" : "https")}://{host}:{Port}{path}";

    protected override async Task Serve(TcpClient client)
    {
        try
        {
            Stream tls = client.GetStream();
            if (_certificate is not null)
            {
                var secure = new SslStream(tls);
                await secure.AuthenticateAsServerAsync(_certificate, false, false);
                tls = secure;
            }
            await using var _stream = tls;
            var request = await ReadRequest(tls);
            Requests.Enqueue(request);
            var path = request.Path;
            switch (path)
            {
                case "/echo": await Reply(tls, 200, "OK", request.Body); break;
                case "/fail": await Reply(tls, 500, "Internal Server Error", Encoding.UTF8.GetBytes("{\"errorMsg\":\"boom\"}")); break;
                case "/slow": await Task.Delay(Timeout.Infinite, Stopping); break;
                case "/redirect": await Reply(tls, 302, "Found", Encoding.UTF8.GetBytes("{\"seed\":\"moved\"}"), "Location: /echo\r\n"); break;
                case "/endless": await Endless(tls); break;
                case "/trickle": await Trickle(tls, 1000, TimeSpan.FromMilliseconds(100)); break;
                default:
                    if (path.StartsWith("/big/", StringComparison.Ordinal))
                        await Reply(tls, 200, "OK", Enumerable.Repeat((byte)'x', int.Parse(path[5..])).ToArray());
                    else if (path.StartsWith("/gzip/", StringComparison.Ordinal))
                        await Reply(tls, 200, "OK", Gzip(new byte[int.Parse(path[6..])]), "Content-Encoding: gzip\r\n");
                    else await Reply(tls, 404, "Not Found", []);
                    break;
            }
        }
        catch (Exception)
        {
            // A client that refused our certificate, or a test that ended: nothing to serve.
        }
    }

    private static async Task<Received> ReadRequest(Stream stream)
    {
        var raw = await RawHttpRequest.ReadAsync(stream);
        return new Received(raw.Method, raw.Path, raw.Headers, raw.Body);
    }

    private static byte[] Gzip(byte[] plain)
    {
        using var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal)) gzip.Write(plain);
        return packed.ToArray();
    }
}
