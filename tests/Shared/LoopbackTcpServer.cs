using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dodgewing.TestSupport;

/// <summary>
/// The common part of the tests' small HTTP servers on 127.0.0.1: a listener on a free port, an accept loop that
/// serves each connection on its own task, and the answers more than one of them gives (a plain reply, a body that
/// never ends, a body that trickles). A derived server calls <see cref="StartAccepting"/> once its own fields are
/// set, and serves in <see cref="Serve"/>.
/// </summary>
public abstract class LoopbackTcpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    protected LoopbackTcpServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>Cancelled when the server is disposed: every wait of a connection ends with it.</summary>
    protected CancellationToken Stopping => _stop.Token;

    protected void StartAccepting() => _ = Task.Run(AcceptLoop);

    /// <summary>Serves one connection; the base disposes the client afterwards.</summary>
    protected abstract Task Serve(TcpClient client);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; } // stopped
            _ = Task.Run(async () =>
            {
                using TcpClient _ = client;
                await Serve(client);
            });
        }
    }

    protected static async Task Reply(Stream stream, int status, string reason, byte[] body, string extraHeaders = "",
        string contentType = "application/json")
    {
        string head = string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\n{extraHeaders}Content-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    /// <summary>A chunked body of spaces that goes on until the server stops.</summary>
    protected async Task Endless(Stream stream)
    {
        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n"u8.ToArray());
        byte[] chunk = Encoding.ASCII.GetBytes("4000\r\n" + new string(' ', 0x4000) + "\r\n");
        while (!_stop.IsCancellationRequested) await stream.WriteAsync(chunk, _stop.Token);
    }

    /// <summary>Headers announcing <paramref name="contentLength"/> bytes, then "{" and a space every
    /// <paramref name="interval"/>, never the whole body.</summary>
    protected async Task Trickle(Stream stream, int contentLength, TimeSpan interval)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {contentLength}\r\n\r\n{{")));
        await stream.FlushAsync();
        for (int i = 0; i < contentLength - 2 && !_stop.IsCancellationRequested; i++)
        {
            await Task.Delay(interval, _stop.Token);
            await stream.WriteAsync(" "u8.ToArray(), _stop.Token);
            await stream.FlushAsync();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
