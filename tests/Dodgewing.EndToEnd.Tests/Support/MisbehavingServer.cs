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
public sealed class MisbehavingServer : LoopbackTcpServer
{
    public enum Kind { Answer, Silent, Endless, Trickle }

    /// <param name="Status">The status line's code.</param>
    /// <param name="Body">The body for each mode ("SEED", "RESEED", ...); "*" for every mode.</param>
    /// <param name="Delay">Before the answer's first byte.</param>
    public sealed record Script(Kind Kind, int Status = 200, IReadOnlyDictionary<string, string>? Body = null, TimeSpan Delay = default,
        string ContentType = "application/json", string ExtraHeaders = "");

    private readonly X509Certificate2 _certificate;
    private int _requests;

    public MisbehavingServer(X509Certificate2 certificate, Script script)
    {
        _certificate = certificate;
        Behaviour = script;
        Url = $"https://127.0.0.1:{Port}/api/vornelRequest";
        StartAccepting();
    }

    public string Url { get; }
    public Script Behaviour { get; }
    public int Requests => Volatile.Read(ref _requests);

    protected override async Task Serve(TcpClient client)
    {
        try
        {
            if (Behaviour.Kind == Kind.Silent)
            {
                // Accepts the connection and then says nothing, not even its half of the handshake.
                await Task.Delay(Timeout.Infinite, Stopping);
                return;
            }
            await using var tls = new SslStream(client.GetStream());
            await tls.AuthenticateAsServerAsync(_certificate, false, false);
            string body = await ReadRequestBody(tls);
            Interlocked.Increment(ref _requests);
            string mode = ModeOf(body);
            if (Behaviour.Delay > TimeSpan.Zero) await Task.Delay(Behaviour.Delay, Stopping);
            switch (Behaviour.Kind)
            {
                case Kind.Endless:
                    await Endless(tls);
                    return;
                case Kind.Trickle:
                    await Trickle(tls, 100000, TimeSpan.FromMilliseconds(200));
                    return;
                default:
                    string answer = Behaviour.Body is null ? "" :
                        Behaviour.Body.TryGetValue(mode, out string? forMode) ? forMode : Behaviour.Body.GetValueOrDefault("*", "");
                    await Reply(tls, Behaviour.Status, "Scripted", Encoding.UTF8.GetBytes(answer), Behaviour.ExtraHeaders, Behaviour.ContentType);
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
}
