using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Dodgewing.EndToEnd.Tests.Support;

/// <summary>
/// Stands between the game and the real server on loopback: takes the game's request over plain http, keeps its
/// exact body bytes and headers, passes them on to the server over HTTPS and hands back the server's answer as it came.
/// So the tests see every byte the game sends, and the server still judges every one.
/// </summary>
public sealed class RecordingRelay : IDisposable
{
    public sealed record Exchange(byte[] Body, string? ContentType, string? Hash, int Status, string Answer);

    private readonly HttpListener _listener = new();
    private readonly HttpClient _server;
    private readonly string _target;

    public RecordingRelay(GameServerProcess server)
    {
        int port = GameServerProcess.FreeLoopbackPort();
        Url = $"http://127.0.0.1:{port}/api/vornelRequest";
        _target = server.Url;
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false };
        handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
            CustomTrustStore = { X509Certificate2.CreateFromPem(File.ReadAllText(server.AuthorityPem)) },
        };
        _server = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public string Url { get; }
    public ConcurrentQueue<Exchange> Exchanges { get; } = new();

    private async Task Loop()
    {
        while (true)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; } // stopped
            try
            {
                using var body = new MemoryStream();
                await context.Request.InputStream.CopyToAsync(body);
                byte[] bytes = body.ToArray();
                string? hash = context.Request.Headers["xx-plane-hash"];
                using var forward = new HttpRequestMessage(HttpMethod.Post, _target) { Content = new ByteArrayContent(bytes) };
                forward.Content.Headers.TryAddWithoutValidation("Content-Type", context.Request.ContentType);
                if (hash is not null) forward.Headers.TryAddWithoutValidation("xx-plane-hash", hash);
                using var answer = await _server.SendAsync(forward);
                byte[] answerBytes = await answer.Content.ReadAsByteArrayAsync();
                Exchanges.Enqueue(new Exchange(bytes, context.Request.ContentType, hash, (int)answer.StatusCode, System.Text.Encoding.UTF8.GetString(answerBytes)));
                context.Response.StatusCode = (int)answer.StatusCode;
                context.Response.ContentType = answer.Content.Headers.ContentType?.ToString();
                context.Response.ContentLength64 = answerBytes.Length;
                await context.Response.OutputStream.WriteAsync(answerBytes);
                context.Response.Close();
            }
            catch (Exception)
            {
                context.Response.Abort(); // the game then sees a failed exchange, and the test says why
            }
        }
    }

    public void Dispose()
    {
        _listener.Close();
        _server.Dispose();
    }
}
