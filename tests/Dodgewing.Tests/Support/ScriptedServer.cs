using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dodgewing.Tests.Support;

/// <summary>
/// A plain-http server on loopback that answers each request as the test scripts it, and keeps every request it got
/// (body text and the two headers). It stands for the game server where a test needs answers the real one never gives.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    public sealed record Received(string Body, string? Hash, string? ContentType)
    {
        /// <summary>The request's "mode" member, read loosely (the test checks the body exactly where it matters).</summary>
        public string Mode
        {
            get
            {
                int at = Body.IndexOf("\"mode\":\"", StringComparison.Ordinal);
                return at < 0 ? "" : Body[(at + 8)..Body.IndexOf('"', at + 8)];
            }
        }
    }

    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();

    public ScriptedServer(Func<Received, (int Status, string Body)> answer)
    {
        Answer = answer;
        // A probed free port can be taken by a test running beside this one before the listener binds it: try again.
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener.Close();
                continue;
            }
            _listener = listener;
            Url = $"http://127.0.0.1:{port}/api/vornelRequest";
            break;
        }
        _ = Task.Run(Loop);
    }

    public string Url { get; }
    public Func<Received, (int Status, string Body)> Answer { get; set; }
    public ConcurrentQueue<Received> Requests { get; } = new();

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; } // stopped
            try
            {
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var received = new Received(await reader.ReadToEndAsync(), context.Request.Headers["xx-plane-hash"], context.Request.ContentType);
                Requests.Enqueue(received);
                var (status, body) = Answer(received);
                byte[] bytes = Encoding.UTF8.GetBytes(body);
                context.Response.StatusCode = status;
                context.Response.ContentType = "application/json";
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
            catch (Exception)
            {
                // The client gave up (a time-out test): nothing to answer.
            }
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}
