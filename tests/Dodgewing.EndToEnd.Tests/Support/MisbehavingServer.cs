using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Dodgewing.TestSupport;

namespace Dodgewing.EndToEnd.Tests.Support;

/// <summary>
/// A server on loopback that speaks HTTPS (with a given certificate) and answers every request by a script: an
/// answer for the request's mode, a delay before the headers, a body that never ends, or no answer at all.
/// </summary>
public sealed class MisbehavingServer : IDisposable
{
    public enum Kind { Answer, Silent, Endless, Trickle }

    /// <param name="Status">The status line's code.</param>
    /// <param name="Body">The body for each mode ("SEED", "RESEED", ...); "*" for every mode.</param>
    /// <param name="Delay">Before the answer's first byte.</param>
    public sealed record Script(Kind Kind, int Status = 200, IReadOnlyDictionary<string, string>? Body = null, TimeSpan Delay = default,
        string ContentType = "application/json", string ExtraHeaders = "");

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 _certificate;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public MisbehavingServer(X509Certificate2 certificate, Script script)
    {
        _certificate = certificate;
        Behaviour = script;
        _listener.Start();
        Url = $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/api/vornelRequest";
        _ = Task.Run(AcceptLoop);
    }

    public string Url { get; }
    public Script Behaviour { get; }
    public int Requests => Volatile.Read(ref _requests);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using TcpClient _ = client;
        try
        {
            if (Behaviour.Kind == Kind.Silent)
            {
                // Accepts the connection and then says nothing, not even its half of the handshake.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            await using var tls = new SslStream(client.GetStream());
            await tls.AuthenticateAsServerAsync(_certificate, false, false);
            string body = await ReadRequestBody(tls);
            Interlocked.Increment(ref _requests);
            string mode = ModeOf(body);
            if (Behaviour.Delay > TimeSpan.Zero) await Task.Delay(Behaviour.Delay, _stop.Token);
            switch (Behaviour.Kind)
            {
                case Kind.Endless:
                    await tls.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n"));
                    byte[] chunk = Encoding.ASCII.GetBytes("4000\r\n" + new string(' ', 0x4000) + "\r\n");
                    while (!_stop.IsCancellationRequested) await tls.WriteAsync(chunk, _stop.Token);
                    return;
                case Kind.Trickle:
                    await tls.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100000\r\n\r\n{"));
                    while (!_stop.IsCancellationRequested)
                    {
                        await Task.Delay(200, _stop.Token);
                        await tls.WriteAsync(" "u8.ToArray(), _stop.Token);
                    }
                    return;
                default:
                    string answer = Behaviour.Body is null ? "" :
                        Behaviour.Body.TryGetValue(mode, out string? forMode) ? forMode : Behaviour.Body.GetValueOrDefault("*", "");
                    byte[] bytes = Encoding.UTF8.GetBytes(answer);
                    string head = $"HTTP/1.1 {Behaviour.Status} Scripted\r\nContent-Type: {Behaviour.ContentType}\r\n{Behaviour.ExtraHeaders}" +
                                  $"Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                    await tls.WriteAsync(Encoding.ASCII.GetBytes(head));
                    await tls.WriteAsync(bytes);
                    await tls.FlushAsync();
                    return;
            }
        }
        catch (Exception)
        {
            // A client that refused the certificate or gave up waiting: nothing more to serve.
        }
    }

    private static string ModeOf(string body)
    {
        int at = body.IndexOf("\"mode\":\"", StringComparison.Ordinal);
        return at < 0 ? "" : body[(at + 8)..body.IndexOf('"', at + 8)];
    }

    private static async Task<string> ReadRequestBody(Stream stream) => Encoding.UTF8.GetString((await RawHttpRequest.ReadAsync(stream)).Body);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
