/*
 * Checks the answers to oversized headers, a body sent too slowly and headers that are never
 * finished. The first case uses the ordinary protocol client. The two slow ones open a TLS
 * connection with ConnectAsync, write raw HTTP/1.1 text with Write and collect the reply with
 * ReadAnswer, on a server whose timeouts are cut to two seconds.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using Dodgewing.GameServer.Tests.Support;

namespace Dodgewing.GameServer.Tests;

/// Limits the connection layer answers before the protocol sees the request. Slow senders are played by
/// hand over a TLS socket, since an HTTP client never sends that slowly.
[Collection(ServerCollection.Name)]
public sealed class KestrelLimitTests(ServerPool pool)
{
    /// <summary>
    /// Two seconds keep the tests short and leave ample room within the 15 seconds that they wait
    /// for an answer.
    /// </summary>
    private static readonly Dictionary<string, string> QuickTimeouts = new()
    {
        ["Limits:RequestHeadersTimeoutSeconds"] = "2",
        ["Limits:MinRequestBodyRateGraceSeconds"] = "2",
    };

    /// <summary>
    /// Each row breaks a different limit. Forty headers with 10-character values come to under 1
    /// KB, so it is their number that is refused; the single header of 9000 characters is refused
    /// for its size.
    /// </summary>
    [Theory]
    [InlineData(40, 10)]
    [InlineData(1, 9000)]
    public async Task Too_many_or_too_large_headers_get_431(int headers, int valueLength)
    {
        var server = await pool.GetAsync(StoreKinds.Sqlite);
        using var client = server.CreateProtocolClient();
        var extra = Enumerable.Range(0, headers).Select(i => ($"x-extra-{i}", new string('v', valueLength)));
        var reply = await client.PostAsync("{}", null, extraHeaders: extra);
        Assert.Equal(HttpStatusCode.RequestHeaderFieldsTooLarge, reply.Status);
    }

    [Fact]
    public async Task A_body_trickled_too_slowly_gets_408()
    {
        var server = await pool.GetAsync(StoreKinds.Sqlite, "quick-timeouts", QuickTimeouts);
        await using var tls = await ConnectAsync(server);
        // Content-Length promises 4000 bytes but only "{" follows, so the server has to go on
        // waiting for the body.
        await Write(tls, "POST /api/vornelRequest HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: 4000\r\n\r\n{");
        var response = await TrickleUntilAnswered(tls, TimeSpan.FromSeconds(15));
        Assert.StartsWith("HTTP/1.1 408", response);
    }

    [Fact]
    public async Task Headers_that_never_end_get_408()
    {
        var server = await pool.GetAsync(StoreKinds.Sqlite, "quick-timeouts", QuickTimeouts);
        await using var tls = await ConnectAsync(server);
        // The blank line that ends the headers is missing and nothing more is sent, so only the
        // headers timeout can bring an answer.
        await Write(tls, "POST /api/vornelRequest HTTP/1.1\r\nHost: 127.0.0.1\r\n");
        var response = await ReadAnswer(tls, TimeSpan.FromSeconds(15));
        Assert.StartsWith("HTTP/1.1 408", response);
    }

    /// <summary>
    /// The stream owns the connection: leaveInnerStreamOpen is false, so when the caller disposes
    /// it the socket closes too.
    /// </summary>
    private static async Task<SslStream> ConnectAsync(TestServer server)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
        var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false, TestServer.TrustingValidator(server.CaPath));
        // Only HTTP/1.1 is offered in the handshake, because the requests are written by hand as
        // text, which HTTP/2 would not accept.
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = "127.0.0.1",
            ApplicationProtocols = [SslApplicationProtocol.Http11],
        });
        return tls;
    }

    private static async Task Write(SslStream tls, string text)
    {
        await tls.WriteAsync(Encoding.ASCII.GetBytes(text));
        await tls.FlushAsync();
    }

    // One byte every half second (2 bytes a second, far below the minimum rate) until the server answers.
    private static async Task<string> TrickleUntilAnswered(SslStream tls, TimeSpan limit)
    {
        // Reading starts before the first byte is trickled, so the answer is picked up whenever it
        // comes. SslStream allows one read and one write at the same time.
        var read = ReadAnswer(tls, limit);
        var deadline = DateTime.UtcNow + limit;
        while (!read.IsCompleted && DateTime.UtcNow < deadline)
        {
            try
            {
                await Write(tls, " ");
            }
            catch (IOException)
            {
                break; // the server closed the connection after answering
            }
            // Wakes as soon as the answer is complete, or after half a second to send the next
            // byte.
            await Task.WhenAny(read, Task.Delay(500));
        }
        return await read;
    }

    /// <summary>
    /// Returns what arrived up to the end of the response headers, perhaps with part of the body.
    /// If nothing came within the limit the result is empty and the caller's StartsWith fails.
    /// </summary>
    private static async Task<string> ReadAnswer(SslStream tls, TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        var buffer = new byte[4096];
        var answer = new StringBuilder();
        try
        {
            int n;
            // A read of 0 bytes means that the server closed the connection.
            while ((n = await tls.ReadAsync(buffer, timeout.Token)) > 0)
            {
                answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
                // Looks at all the text so far, since the blank line may be split between two
                // reads.
                if (answer.ToString().Contains("\r\n\r\n")) break;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // A reset after the answer, or no answer at all: the assertion tells which.
        }
        return answer.ToString();
    }
}
